namespace vardelle;

/// <summary>
/// Every address the app uses: backend endpoints, the news feed, the website's pages, the video
/// channel and the photo feed. The base addresses are deployment settings that the executable gives
/// through <see cref="Configure"/>, for the app of the current world; until then they are empty and
/// every exchange fails as unreachable.
/// </summary>
public static class Urls
{
    public const string Version10 = "1.0";
    public const string Version11 = "1.1";

    public static string AppieURL => Current.AppieURL;
    public static string Www => Current.Www;
    public static string NewsBase => Current.NewsBase;

    /// <summary>The video list of the game's channel; unless configured, the website's stand-in page.</summary>
    public static string YouTube => Current.YouTube ?? Www + "channel/videos";

    /// <summary>The game's photo feed; unless configured, the website's stand-in page.</summary>
    public static string Instagram => Current.Instagram ?? Www + "photos/vardelle";

    public static string LoginWithEmail => Current.Endpoints.LoginWithEmail;
    public static string UserData => Current.Endpoints.UserData;
    public static string RestoreSession => Current.Endpoints.RestoreSession;
    public static string GetLumoraCoins => Current.Endpoints.GetLumoraCoins;
    public static string CanBuyLumoraCoins => Current.Endpoints.CanBuyLumoraCoins;
    public static string RegisterPush => Current.Endpoints.RegisterPush;
    public static string GetMessages => Current.Endpoints.GetMessages;
    public static string MarkRead => Current.Endpoints.MarkRead;
    public static string SendMessage => Current.Endpoints.SendMessage;
    public static string DeleteMessage => Current.Endpoints.DeleteMessage;
    public static string GetFriends => Current.Endpoints.GetFriends;
    public static string GetProducts => Current.Endpoints.GetProducts;
    public static string SendReceipt => Current.Endpoints.SendReceipt;
    public static string InitTransactions => Current.Endpoints.InitTransactions;
    public static string StableCare => Current.Endpoints.StableCare;
    public static string GetInterstitials => Current.Endpoints.GetInterstitials;

    private static Table Current => WorldState.Of<Table>();

    /// <summary>The addresses of one running app.</summary>
    private sealed class Table
    {
        public string AppieURL = "";
        public string Www = "";
        public string NewsBase = "";
        public string? YouTube;
        public string? Instagram;
        public Endpoints Endpoints = new("");
    }

    /// <summary>The backend's endpoints under one base address.</summary>
    private sealed class Endpoints(string appie)
    {
        public readonly string LoginWithEmail = appie + Version11 + "/auth/";
        public readonly string UserData = appie + Version10 + "/character_data";
        public readonly string RestoreSession = appie + Version10 + "/verify_token";
        public readonly string GetLumoraCoins = appie + Version10 + "/coins/";
        public readonly string CanBuyLumoraCoins = appie + Version10 + "/purchase_allowed";
        public readonly string RegisterPush = appie + Version10 + "/update_device_push_token";
        public readonly string GetMessages = appie + Version10 + "/character_mail";
        public readonly string MarkRead = appie + Version10 + "/character_mark_mail_read";
        public readonly string SendMessage = appie + Version10 + "/send_character_mail";
        public readonly string DeleteMessage = appie + Version10 + "/character_delete_mail";
        public readonly string GetFriends = appie + Version10 + "/character_friends";
        public readonly string GetProducts = appie + Version11 + "/offers/";
        public readonly string SendReceipt = appie + Version11 + "/receipt/";
        public readonly string InitTransactions = appie + Version10 + "/init_transaction";
        public readonly string StableCare = appie + Version11 + "/stable_care/";
        public readonly string GetInterstitials = appie + Version10 + "/get_interstitials";
    }

    /// <summary>
    /// Sets the base addresses: the backend's (its path ends in "appie/"), the news service's (its path
    /// is "news/1.0/items/") and the website's. A missing final "/" is added. The video channel and the
    /// photo feed are taken as given; null keeps the website's stand-in pages.
    /// </summary>
    public static void Configure(string appieUrl, string newsBase, string www, string? youTubeUrl = null, string? instagramUrl = null)
    {
        var table = Current;
        table.AppieURL = WithSlash(appieUrl);
        table.NewsBase = WithSlash(newsBase);
        table.Www = WithSlash(www);
        table.YouTube = youTubeUrl;
        table.Instagram = instagramUrl;
        table.Endpoints = new Endpoints(table.AppieURL);
    }

    public static string Appie(string version) => AppieURL + version + "/";

    /// <summary>The news feed of a language: the user's web language unless another is given.</summary>
    public static string News(string? overrideLanguage = null) =>
        NewsBase + (string.IsNullOrEmpty(overrideLanguage) ? LanguageUtil.LanguageCodeSVFixWhitelist : overrideLanguage) + "/0/50";

    public static string Terms => Page("/terms");
    public static string Privacy => Page("/privacy");
    public static string Support => Page("/support");
    public static string ForgotPassword => Page("/forgot_password");
    public static string Register => Page("/creation?affiliate=APP&AffId=friends-app&utm_source=APP&utm_medium=Friends");

    private static string Page(string path) => Www + LanguageUtil.LanguageCodeSVFixWhitelist + path;

    private static string WithSlash(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        return address.Length == 0 || address.EndsWith('/') ? address : address + "/";
    }
}
