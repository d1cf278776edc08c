/*
 * Checks how the device's locale turns into language and country codes, a culture, date texts and
 * web addresses. Device puts a locale into PlatformServices and resets LanguageUtil, which then
 * reads its codes and keeps them until the next reset. Urls joins its configured base addresses
 * with the web form of the language code. This state is static but belongs to the current World,
 * so a test must set its locale, and its addresses where it reads them, before it asserts.
 */
using System.Globalization;
using Vardelle.App.Tests;

namespace vardelle.Tests;

public sealed class LanguageTests : IDisposable
{
    // The locale seam, the codes and the addresses belong to a world: each test has its own.
    private readonly Vardelle.Engine.World world = new();

    /// <summary>
    /// xUnit makes a new instance of the class for each test case and disposes of it afterwards, so
    /// the world lasts for exactly one case.
    /// </summary>
    public void Dispose() => world.Dispose();

    /// <summary>
    /// The locale is set first and the codes dropped after it. Without the reset, codes already
    /// read for an earlier locale would stay in use.
    /// </summary>
    private static void Device(string language, string country)
    {
        PlatformServices.Locale = new FixedLocaleSource(language, country);
        LanguageUtil.Reset();
    }

    /// <summary>
    /// After language and country come the plain code, the code with sv turned into se, the same
    /// limited to the website's languages, and the country. Japanese stays ja in the first two but
    /// becomes en for the web; nb and nn both become no; an empty locale counts as Swedish.
    /// </summary>
    [Theory]
    [InlineData("de", "DE", "de", "de", "de", "de")]
    [InlineData("sv", "SE", "sv", "se", "se", "se")]
    [InlineData("nb", "NO", "no", "no", "no", "no")]
    [InlineData("nn", "NO", "no", "no", "no", "no")]
    [InlineData("ja", "JP", "ja", "ja", "en", "jp")]
    [InlineData("pt", "BR", "pt", "pt", "pt", "br")]
    [InlineData("", "", "sv", "se", "se", "se")]
    [InlineData("fil", "PH", "fi", "fi", "fi", "ph")] // the first two letters, as the device reports them
    public void Codes_follow_the_device_locale(string language, string country, string code, string svFix, string web, string countryCode)
    {
        Device(language, country);
        Assert.Equal(code, LanguageUtil.LanguageCode);
        Assert.Equal(svFix, LanguageUtil.LanguageCodeSVFix);
        Assert.Equal(web, LanguageUtil.LanguageCodeSVFixWhitelist);
        Assert.Equal(countryCode, LanguageUtil.CountryCode);
    }

    [Fact]
    public void Values_are_read_once_per_run()
    {
        Device("de", "AT");
        Assert.Equal("de", LanguageUtil.LanguageCode);
        Assert.Equal("at", LanguageUtil.CountryCode);
        // Set directly and not through Device, so no reset happens: the codes already read stay de
        // and at although the device now says fr and FR.
        PlatformServices.Locale = new FixedLocaleSource("fr", "FR");
        Assert.Equal("de", LanguageUtil.LanguageCode);
        Assert.Equal("at", LanguageUtil.CountryCode);
    }

    /// <summary>
    /// The country is left empty, so only the language can choose the culture. Dates need a
    /// specific culture, one with a country such as pt-BR; which country is chosen is left open
    /// here, and only the language is checked.
    /// </summary>
    [Theory]
    [InlineData("pt", "pt")]
    [InlineData("de", "de")]
    [InlineData("sv", "sv")]
    [InlineData("", "sv")]
    public void The_user_culture_is_a_specific_culture_of_the_device_language(string language, string cultureLanguage)
    {
        Device(language, "");
        var culture = LanguageUtil.UserCultureInfo;
        Assert.False(culture.IsNeutralCulture);
        Assert.Equal(cultureLanguage, culture.TwoLetterISOLanguageName);
    }

    [Fact]
    public void An_unknown_language_uses_the_current_culture()
    {
        // An unknown language falls back to the culture the process runs in, unlike an empty one,
        // which gives Swedish.
        Device("qq", "");
        Assert.Equal(CultureInfo.CurrentCulture, LanguageUtil.UserCultureInfo);
    }

    [Fact]
    public void Short_dates_and_times_use_the_user_culture()
    {
        Device("de", "DE");
        var date = new DateTime(2026, 3, 7, 14, 5, 0);
        var german = LanguageUtil.UserCultureInfo.DateTimeFormat;
        // The expected texts are built from the culture's own patterns, so they follow the culture
        // data of the machine. The two fragments below pin what must hold anyway: a two-digit day,
        // 07, and a 24-hour clock, 14.
        Assert.Equal(date.ToString(german.ShortDatePattern, LanguageUtil.UserCultureInfo), LanguageUtil.CultureShortDate(date));
        Assert.Equal(date.ToString(german.ShortTimePattern, LanguageUtil.UserCultureInfo), LanguageUtil.CultureShortTime(date));
        Assert.Contains("07", LanguageUtil.CultureShortDate(date));
        Assert.Contains("14", LanguageUtil.CultureShortTime(date));
    }

    [Fact]
    public void Friendly_dates_name_today_tomorrow_and_yesterday()
    {
        // The words for the days come from the LocalizationManager, so this test needs a running
        // app; its own locale, en and GB, also decides the form of the short dates.
        using var app = AppHarness.RootOnly(new Uri("http://127.0.0.1:9/"), new InMemoryCredentialStore(), locale: new FixedLocaleSource("en", "GB"));
        var texts = DependencyManager.Instance.Get<LocalizationManager>()!;
        var today = DateTime.Today;
        // A day runs from midnight to the last millisecond before the next. If today is 10 March,
        // 9 March 00:00 and 23:59:59.999 are both yesterday, while 8 March 23:59:59.999 is already
        // written as a short date.
        var cases = new (DateTime Date, string Expected)[]
        {
            (today, texts.Get(LocalizationEnum.APP_DATE_TODAY)),
            (today.AddDays(1).AddMilliseconds(-1), texts.Get(LocalizationEnum.APP_DATE_TODAY)),
            (today.AddMilliseconds(-1), texts.Get(LocalizationEnum.APP_DATE_YESTERDAY)),
            (today.AddDays(-1), texts.Get(LocalizationEnum.APP_DATE_YESTERDAY)),
            (today.AddDays(1), texts.Get(LocalizationEnum.APP_DATE_TOMORROW)),
            (today.AddDays(2).AddMilliseconds(-1), texts.Get(LocalizationEnum.APP_DATE_TOMORROW)),
            (today.AddDays(-1).AddMilliseconds(-1), LanguageUtil.CultureShortDate(today.AddDays(-1).AddMilliseconds(-1))),
            (today.AddDays(-2), LanguageUtil.CultureShortDate(today.AddDays(-2))),
        };
        foreach (var (date, expected) in cases)
            Assert.True(expected == LanguageUtil.FriendlyDateString(date), $"{date:O}: expected {expected}, got {LanguageUtil.FriendlyDateString(date)}");
    }

    [Fact]
    public void Addresses_follow_the_web_language()
    {
        Urls.Configure("https://api.example.test/appie", "https://news.example.test/news/1.0/items/", "https://www.example.test/");
        Device("fr", "FR");
        Assert.Equal("https://www.example.test/fr/terms", Urls.Terms);
        Assert.Equal("https://news.example.test/news/1.0/items/fr/0/50", Urls.News());
        // A language passed to News replaces the device's for that one address.
        Assert.Equal("https://news.example.test/news/1.0/items/en/0/50", Urls.News("en"));

        // The addresses follow the new locale without another Configure. Swedish appears as se,
        // and Japanese, which the website does not have, as en.
        Device("sv", "SE");
        Assert.Equal("https://www.example.test/se/privacy", Urls.Privacy);
        Device("ja", "JP");
        Assert.Equal("https://www.example.test/en/support", Urls.Support);
        Assert.Equal("https://www.example.test/en/forgot_password", Urls.ForgotPassword);
        Assert.Equal("https://www.example.test/en/creation?affiliate=APP&AffId=friends-app&utm_source=APP&utm_medium=Friends", Urls.Register);
    }

    [Fact]
    public void The_video_channel_and_photo_feed_are_the_website_s_stand_ins_unless_configured()
    {
        // With three arguments, both addresses are made from the website's address and a fixed
        // path.
        Urls.Configure("https://api.example.test/appie/", "https://news.example.test/news/1.0/items/", "https://www.example.test/");
        Assert.Equal("https://www.example.test/channel/videos", Urls.YouTube);
        Assert.Equal("https://www.example.test/photos/vardelle", Urls.Instagram);
        // Configuring again replaces the earlier addresses. Given explicitly, the two are used
        // exactly as written, down to the closing slash.
        Urls.Configure("https://api.example.test/appie/", "https://news.example.test/news/1.0/items/", "https://www.example.test/",
            "https://m.example.test/@vardelle/videos", "https://photos.example.test/vardelle/");
        Assert.Equal("https://m.example.test/@vardelle/videos", Urls.YouTube);
        Assert.Equal("https://photos.example.test/vardelle/", Urls.Instagram);
    }

    [Fact]
    public void Endpoints_are_built_from_the_backend_address()
    {
        Urls.Configure("https://api.example.test/appie/", "https://news.example.test/news/1.0/items/", "https://www.example.test/");
        const string b = "https://api.example.test/appie/";
        // Each key is the address the app builds and each value the one wanted. Sign-in, offers,
        // receipts and stable care use version 1.1, the others 1.0. The comparison is exact, so a
        // closing slash counts: coins has one, character_data has none.
        var expected = new Dictionary<string, string>
        {
            [Urls.LoginWithEmail] = b + "1.1/auth/",
            [Urls.UserData] = b + "1.0/character_data",
            [Urls.RestoreSession] = b + "1.0/verify_token",
            [Urls.GetLumoraCoins] = b + "1.0/coins/",
            [Urls.CanBuyLumoraCoins] = b + "1.0/purchase_allowed",
            [Urls.RegisterPush] = b + "1.0/update_device_push_token",
            [Urls.GetMessages] = b + "1.0/character_mail",
            [Urls.MarkRead] = b + "1.0/character_mark_mail_read",
            [Urls.SendMessage] = b + "1.0/send_character_mail",
            [Urls.DeleteMessage] = b + "1.0/character_delete_mail",
            [Urls.GetFriends] = b + "1.0/character_friends",
            [Urls.GetProducts] = b + "1.1/offers/",
            [Urls.SendReceipt] = b + "1.1/receipt/",
            [Urls.InitTransactions] = b + "1.0/init_transaction",
            [Urls.StableCare] = b + "1.1/stable_care/",
            [Urls.GetInterstitials] = b + "1.0/get_interstitials",
        };
        foreach (var (actual, want) in expected) Assert.Equal(want, actual);
        // Appie adds the version and a closing slash to the backend address, ready for an
        // endpoint's name.
        Assert.Equal(b + "1.1/", Urls.Appie("1.1"));
    }
}
