namespace vardelle;

// Wire records of the promotional pictures: field names are the JSON keys.

public class APIRequestInterstitials : APIRequest
{
    public string appId = "friends";
    public int platform = APIResponseInterstitials.PlatformAndroid;
}

public class APIResponseInterstitials : APIResponse
{
    public const int PlatformAny = 0;
    public const int PlatformIOS = 1;
    public const int PlatformAndroid = 2;

    public Interstitial[]? items;
    /// <summary>The other platform's store; not read by this app.</summary>
    public string? appstore;
    /// <summary>Where a tap on the picture leads.</summary>
    public string? playStore;
    /// <summary>0 or less keeps the current interval.</summary>
    public int minutesBetweenViews;

    public class Interstitial
    {
        /// <summary>Width and height in pixels joined by a lower-case x, for example "1080x1920".</summary>
        public string? size;
        public string? url;
        public int platform;
    }
}
