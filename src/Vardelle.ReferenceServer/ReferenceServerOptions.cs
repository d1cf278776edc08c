namespace Vardelle.ReferenceServer;

/// <summary>The services an instance stands in for. Pictures and the analytics sink come with any of them.</summary>
[Flags]
public enum ServerRoles
{
    None = 0,
    Backend = 1,
    News = 2,
    Website = 4,
    All = Backend | News | Website,
}

/// <summary>Settings of one reference server instance.</summary>
public sealed class ReferenceServerOptions
{
    public static readonly IReadOnlyList<string> DefaultFilterWords = ["idiot", "stupid", "dumb", "loser", "shut up"];

    /// <summary>Folder of the SQLite database. Null: a per-user data folder.</summary>
    public string? DataDirectory { get; set; }

    /// <summary>Address to listen on; port 0 picks a free port.</summary>
    public string Url { get; set; } = "http://127.0.0.1:0";

    /// <summary>Listening on a non-loopback address is refused unless this is set.</summary>
    public bool AllowRemote { get; set; }

    /// <summary>Which services to serve; the others' routes do not exist.</summary>
    public ServerRoles Roles { get; set; } = ServerRoles.All;

    /// <summary>Password of every demo account; a change takes effect before the first sign-in or session of the run.</summary>
    public string DemoPassword { get; set; } = "demo";

    /// <summary>Turns on the /admin routes (fault injection, what the server received, test controls). They answer on loopback only.</summary>
    public bool EnableAdmin { get; set; }

    /// <summary>Keep the last requests for /admin/requests. Defaults to <see cref="EnableAdmin"/>.</summary>
    public bool? RecordRequests { get; set; }

    /// <summary>Words refused in mail subjects and bodies.</summary>
    public IReadOnlyList<string> FilterWords { get; set; } = DefaultFilterWords;

    /// <summary>PEM (SubjectPublicKeyInfo) of the ECDSA P-256 key that signs purchase receipts. Null: the shipped development key.</summary>
    public string? ReceiptPublicKeyPem { get; set; }

    /// <summary>Bonus factor sent with the offers and applied when a receipt is credited.</summary>
    public double CoinsMultiplier { get; set; } = 1.0;

    /// <summary>
    /// Largest balance an account may hold. The app keeps balances in 32-bit numbers, so a credit that
    /// would go above this is refused before it is stored.
    /// </summary>
    public long MaxCoins { get; set; } = int.MaxValue;

    /// <summary>Coins that one day of stable care costs.</summary>
    public int StableCareCostPerDay { get; set; } = 5;

    /// <summary>Largest accepted request body of the game backend.</summary>
    public int MaxBodyBytes { get; set; } = 64 * 1024;

    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromDays(30);

    /// <summary>Sessions kept per account; a sign-in beyond that drops the oldest.</summary>
    public int MaxSessionsPerAccount { get; set; } = 20;

    // Limits per minute; 0 turns one off. Each allows its whole minute at once and refills over the minute.

    /// <summary>Sign-in attempts from one address, right or wrong.</summary>
    public int SignInsPerAddressPerMinute { get; set; } = 300;

    /// <summary>
    /// Failed sign-ins to one account from one address; past it that address's sign-ins to the account are refused
    /// without checking the password. Counted per address too, so a guesser cannot lock the owner out.
    /// </summary>
    public int SignInFailuresPerAccountAndAddressPerMinute { get; set; } = 5;

    /// <summary>Mails one character may send.</summary>
    public int MailsPerCharacterPerMinute { get; set; } = 60;

    /// <summary>Analytics events from one installation (its "Device-Id" header, else its address).</summary>
    public int AnalyticsEventsPerInstallationPerMinute { get; set; } = 6000;

    /// <summary>
    /// Analytics events from one address, whatever installations it names: a caller that sends a new
    /// "Device-Id" with every post is held to this.
    /// </summary>
    public int AnalyticsEventsPerAddressPerMinute { get; set; } = 12000;

    /// <summary>Analytics posts from one address.</summary>
    public int AnalyticsRequestsPerAddressPerMinute { get; set; } = 1200;

    /// <summary>Events one analytics post may carry (besides its size limit of 1 MB).</summary>
    public int AnalyticsEventsPerRequest { get; set; } = 1000;

    /// <summary>Public base address used in links and picture addresses. Null: the address the server listens on.</summary>
    public string? PublicBaseUrl { get; set; }

    public LogLevel MinimumLogLevel { get; set; } = LogLevel.Warning;

    internal bool ShouldRecordRequests => RecordRequests ?? EnableAdmin;

    /// <summary>How often expired sessions of every account are dropped.</summary>
    internal TimeSpan SessionSweepInterval { get; set; } = TimeSpan.FromMinutes(1);

    internal static string DefaultDataDirectory()
    {
        var root = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(root))
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "vardelle-reference-server");
    }
}
