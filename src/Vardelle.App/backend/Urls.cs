namespace vardelle;

/// <summary>
/// Every address the app uses: backend endpoints, the news feed, the website's pages, the video
/// channel and the photo feed. The base addresses are deployment settings that the executable gives
/// through <see cref="Configure"/>; until then they are empty and every exchange fails as unreachable.
/// </summary>
public static class Urls
{
    public const string Version10 = "1.0";
    public const string Version11 = "1.1";

    public static string AppieURL { get; private set; } = "";
    public static string Www { get; private set; } = "";
    public static string NewsBase { get; private set; } = "";

    /// <summary>The video list of the game's channel; unless configured, the website's stand-in page.</summary>
    public static string YouTube => youTube ?? Www + "channel/videos";

    /// <summary>The game's photo feed; unless configured, the website's stand-in page.</summary>
    public static string Instagram => instagram ?? Www + "photos/vardelle";

    private static string? youTube;
    private static string? instagram;

    public static string LoginWithEmail { get; private set; } = "";
    public static string UserData { get; private set; } = "";
    public static string RestoreSession { get; private set; } = "";
    public static string GetLumoraCoins { get; private set; } = "";
    public static string CanBuyLumoraCoins { get; private set; } = "";
    public static string RegisterPush { get; private set; } = "";
    public static string GetMessages { get; private set; } = "";
    public static string MarkRead { get; private set; } = "";
    public static string SendMessage { get; private set; } = "";
    public static string DeleteMessage { get; private set; } = "";
    public static string GetFriends { get; private set; } = "";
    public static string GetProducts { get; private set; } = "";
    public static string SendReceipt { get; private set; } = "";
    public static string InitTransactions { get; private set; } = "";
    public static string StableCare { get; private set; } = "";
    public static string GetInterstitials { get; private set; } = "";

    static Urls() => Compute();

    /// <summary>
    /// Sets the base addresses: the backend's (its path ends in "appie/"), the news service's (its path
    /// is "news/1.0/items/") and the website's. A missing final "/" is added. The video channel and the
    /// photo feed are taken as given; null keeps the website's stand-in pages.
    /// </summary>
    public static void Configure(string appieUrl, string newsBase, string www, string? youTubeUrl = null, string? instagramUrl = null)
    {
        AppieURL = WithSlash(appieUrl);
        NewsBase = WithSlash(newsBase);
        Www = WithSlash(www);
        youTube = youTubeUrl;
        instagram = instagramUrl;
        Compute();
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

    private static void Compute()
    {
        LoginWithEmail = Appie(Version11) + "auth/";
        UserData = Appie(Version10) + "character_data";
        RestoreSession = Appie(Version10) + "verify_token";
        GetLumoraCoins = Appie(Version10) + "coins/";
        CanBuyLumoraCoins = Appie(Version10) + "purchase_allowed";
        RegisterPush = Appie(Version10) + "update_device_push_token";
        GetMessages = Appie(Version10) + "character_mail";
        MarkRead = Appie(Version10) + "character_mark_mail_read";
        SendMessage = Appie(Version10) + "send_character_mail";
        DeleteMessage = Appie(Version10) + "character_delete_mail";
        GetFriends = Appie(Version10) + "character_friends";
        GetProducts = Appie(Version11) + "offers/";
        SendReceipt = Appie(Version11) + "receipt/";
        InitTransactions = Appie(Version10) + "init_transaction";
        StableCare = Appie(Version11) + "stable_care/";
        GetInterstitials = Appie(Version10) + "get_interstitials";
    }

    private static string WithSlash(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        return address.Length == 0 || address.EndsWith('/') ? address : address + "/";
    }
}
