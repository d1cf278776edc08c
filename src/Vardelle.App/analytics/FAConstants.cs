/*
 * Holds the texts that analytics calls carry, as constants without state or logic. Screen names go
 * to FAHelper.SetScreen or PushScreen, event names to FAHelper.Event, and parameter names serve as
 * keys of the AnalyticsParameter values sent with an event. The texts leave the app exactly as
 * written, so editing a value changes what is reported, while renaming a constant does not.
 */
namespace vardelle;

/// <summary>Every screen, event and parameter name the app reports, in one place.</summary>
public static class FAConstants
{
    /// <summary>
    /// SetScreen passes the chosen name as both arguments of LogScreenView. With Mail current,
    /// PushScreen(MailRead) logs MailRead and PopScreen then logs Mail again, so returning counts
    /// as another view.
    /// </summary>
    public static class Screens
    {
        public const string Splash = "Splash";
        public const string Login = "Login";
        public const string Profile = "Profile";
        public const string Settings = "Settings";
        public const string News = "News";
        public const string NewsRead = "NewsRead";
        public const string Mail = "Mail";
        public const string MailRead = "MailRead";
        public const string MailNew = "MailNew";
        public const string MailReply = "MailReply";
        public const string Friends = "Friends";
        public const string Shop = "Shop";
        public const string StableCare = "StableCare";
        public const string CameraShare = "CameraShare";
        public const string Music = "Music";
        public const string YouTube = "YouTube";
        public const string Instagram = "Instagram";
        public const string WebPrivacy = "WebPrivacy";
        public const string WebTerms = "WebTerms";
        public const string WebRegister = "WebRegister";
        public const string WebForgotPassword = "WebForgotPassword";
        public const string WebKestrixDataPrivacy = "WebKestrixDataPrivacy";
        public const string WebDeleteAccount = "WebDeleteAccount";
    }

    /// <summary>
    /// Values join a family prefix and an action, which keeps equal actions apart: shop_buyFailed
    /// and stableCare_buyFailed. Transaction has a bare name instead. Some groups share their name
    /// with a screen, so Events.Login is a class while Screens.Login is a string.
    /// </summary>
    public static class Events
    {
        public static class Splash
        {
            public const string PrivacyPolicy = "splash_privacyPolicy";
            public const string AgeGateBelow = "splash_ageGateBelow";
            public const string AgeGateAbove = "splash_ageGateAbove";
        }

        public static class Login
        {
            public const string Start = "login_start";
            public const string Success = "login_success";
            public const string Failed = "login_failed";
            public const string Cancel = "login_cancel";
            public const string ForgotPassword = "login_forgotPassword";
            public const string RegisterNew = "login_registerNew";
            public const string PrivacyPolicy = "login_privacyPolicy";
            public const string DeleteAccount = "login_deleteAccount";
        }

        /// <summary>
        /// The prefix is the singular message_, so these values cannot be derived from the class
        /// name.
        /// </summary>
        public static class Messages
        {
            public const string New = "message_new";
            public const string NewReply = "message_newReply";
            public const string Sent = "message_sent";
            public const string SentReply = "message_sentReply";
        }

        public static class News
        {
            public const string Read = "news_read";

            public static class Parameters
            {
                /// <summary>The article identifier, sent as a floating-point number.</summary>
                public const string ArticleId = "articleId";
            }
        }

        public static class Music
        {
            public const string PlaySong = "music_playSong";
            public const string HitSong = "music_hitSong";
            public const string PlayedPercent = "music_playedPercent";

            public static class Parameters
            {
                /// <summary>Text: the track's song identifier.</summary>
                public const string SongId = "songId";
                /// <summary>Integer: the whole percentage of the track that was played.</summary>
                public const string Percent = "percent";
            }
        }

        public static class Shop
        {
            public const string BuyStart = "shop_buyStart";
            public const string BuySuccess = "shop_buySuccess";
            public const string BuyFailed = "shop_buyFailed";

            public static class Parameters
            {
                /// <summary>Text: the store product identifier.</summary>
                public const string ProductId = "productId";
            }
        }

        public static class StableCare
        {
            public const string BuyStart = "stableCare_buyStart";
            public const string BuySuccess = "stableCare_buySuccess";
            public const string BuyFailed = "stableCare_buyFailed";

            public static class Parameters
            {
                /// <summary>Integer: the number of days bought.</summary>
                public const string Days = "days";
            }
        }

        /// <summary>A completed store purchase, built by <see cref="FAHelper.Transaction"/>.</summary>
        public static class Transaction
        {
            public const string Name = "transaction";

            /// <summary>
            /// FAHelper.Transaction sends all of these keys with each purchase, the price as a
            /// number and the rest as text.
            /// </summary>
            public static class Parameters
            {
                public const string Affiliation = "affiliation";
                /// <summary>
                /// Ends in a capital ID, unlike articleId, songId and productId; matching their
                /// spelling would send a different key.
                /// </summary>
                public const string TransactionID = "transactionID";
                /// <summary>
                /// Carries the product identifier given to FAHelper.Transaction, not a display
                /// title. Within Parameters it hides the event's own Name, which must be qualified
                /// there.
                /// </summary>
                public const string Name = "name";
                public const string CurrencyCode = "currencyCode";
                /// <summary>
                /// Sent as a double, so no culture's decimal separator affects it; the currency
                /// travels separately under CurrencyCode.
                /// </summary>
                public const string Price = "price";
            }

            /// <summary>
            /// The value sent under the Affiliation key, not a key itself, hence its place outside
            /// Parameters.
            /// </summary>
            public const string StoreAffiliation = "Google Playstore";
        }
    }
}
