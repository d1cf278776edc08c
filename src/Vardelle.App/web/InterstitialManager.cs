using System.Collections;
using System.Globalization;
using Vardelle.Engine;
using Interstitial = vardelle.APIResponseInterstitials.Interstitial;

namespace vardelle;

/// <summary>
/// The promotional pictures shown after a change of root view: the backend's candidates that fit the
/// screen best, one of them downloaded in advance, and the earliest time of the next showing, which
/// is kept on the device.
/// </summary>
public class InterstitialManager : Component, IInjectable
{
    public enum LoadState { None = 0, Loading = 1, Loaded = 2 }

    public const int MinutesBetweenInterstitial = 720;

    // A picture whose orientation differs from the screen's loses to any of the screen's orientation.
    private const double OtherOrientationPenalty = 100000;

    [Inject] private APIManager apiManager = null!;
    [Inject] private UserManager userManager = null!;

    private List<Interstitial>? items;
    private Picture? interstitial;
    private string? store;
    private int minutesBetween = MinutesBetweenInterstitial;
    private LoadState loadState = LoadState.None;
    private DateTime showNext;

    /// <summary>The candidates of the best-fitting size; null before the backend's first answer.</summary>
    public IReadOnlyList<Interstitial>? Items => items;

    public LoadState State => loadState;

    /// <summary>No interstitial before this moment (UTC).</summary>
    public DateTime ShowNext => showNext;

    public int MinutesBetween => minutesBetween;

    public void OnBindComplete()
    {
        this.Inject();
        showNext = World.Time.UtcNow;
        var settings = World.App.Settings;
        if (settings.HasKey(SettingsKeys.Interstitials))
        {
            var text = settings.GetString(SettingsKeys.Interstitials);
            if (TryParseTime(text, out var stored)) showNext = stored;
            else Log.Warning($"The stored time of the next interstitial \"{text}\" cannot be read; one may show at once.");
        }
        // A sign-in may change what the backend offers.
        userManager.OnUserLoginChanged += loggedIn => { if (loggedIn) RequestInterstitial(); };
    }

    /// <summary>Starts the download when one is due, then tells whether a picture is ready.</summary>
    public bool IsInterstitialReady
    {
        get
        {
            TryLoadInterstitial();
            return loadState == LoadState.Loaded;
        }
    }

    public bool IsTimeToShowInterstitial => World.Time.UtcNow > showNext;

    /// <summary>Hands out the picture and its store address, and starts the interval to the next one.</summary>
    public void GetInterstitial(out Picture? texture, out string? url)
    {
        texture = interstitial;
        url = store;
        showNext = World.Time.UtcNow.AddMinutes(minutesBetween);
        var settings = World.App.Settings;
        settings.SetString(SettingsKeys.Interstitials, FormatTime(showNext));
        settings.Save();
        loadState = LoadState.None;
        interstitial = null;
    }

    /// <summary>Fetches the candidates; a failure changes nothing.</summary>
    public void RequestInterstitial()
    {
        apiManager.Request<APIRequestInterstitials, APIResponseInterstitials>(Urls.GetInterstitials, new APIRequestInterstitials(),
            OnInterstitials, (_, _) => { }, APIManager.Get);
    }

    private void OnInterstitials(APIResponseInterstitials response)
    {
        if (response.minutesBetweenViews > 0) minutesBetween = response.minutesBetweenViews;
        store = response.playStore;
        items = ChooseItems(response.items, World.Screen.Width, World.Screen.Height);
        TryLoadInterstitial();
    }

    /// <summary>
    /// The entries for this platform whose size fits the screen best: the screen's orientation first,
    /// then the diagonal nearest the screen's. Ties are all kept, in the order received.
    /// </summary>
    internal static List<Interstitial> ChooseItems(Interstitial[]? entries, int screenWidth, int screenHeight)
    {
        var chosen = new List<Interstitial>();
        if (entries == null) return chosen;
        var screenDiagonal = Math.Sqrt((double)screenWidth * screenWidth + (double)screenHeight * screenHeight);
        bool screenPortrait = screenWidth < screenHeight;
        var scored = new List<(Interstitial Entry, double Score)>();
        foreach (var entry in entries)
        {
            if (entry == null) continue;
            if (entry.platform != APIResponseInterstitials.PlatformAny && entry.platform != APIResponseInterstitials.PlatformAndroid) continue;
            if (!TryParseSize(entry.size, out var w, out var h))
            {
                Log.Info($"Skipping an interstitial whose size \"{entry.size}\" is not a width and a height joined by x.");
                continue;
            }
            var diagonal = Math.Sqrt((double)w * w + (double)h * h);
            bool pictureLandscape = w >= h;
            if (pictureLandscape == screenPortrait) diagonal += OtherOrientationPenalty;
            scored.Add((entry, Math.Abs(diagonal - screenDiagonal)));
        }
        if (scored.Count == 0) return chosen;
        var best = scored.Min(s => s.Score);
        // Equal scores come from equal sizes, so comparing the doubles exactly is what is meant.
        foreach (var (entry, score) in scored)
            if (score == best) chosen.Add(entry);
        return chosen;
    }

    /// <summary>Exactly two positive decimal numbers joined by a lower-case x, as "1080x1920".</summary>
    internal static bool TryParseSize(string? size, out int width, out int height)
    {
        width = height = 0;
        if (string.IsNullOrEmpty(size)) return false;
        var at = size.IndexOf('x');
        if (at <= 0 || at != size.LastIndexOf('x')) return false;
        return int.TryParse(size.AsSpan(0, at), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(size.AsSpan(at + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width > 0 && height > 0;
    }

    private void TryLoadInterstitial()
    {
        if (items == null || items.Count == 0 || !IsTimeToShowInterstitial || loadState != LoadState.None) return;
        loadState = LoadState.Loading;
        var pick = items[Random.Shared.Next(items.Count)];
        StartRoutine(CoLoadInterstitial(pick.url ?? ""));
    }

    private IEnumerator CoLoadInterstitial(string url)
    {
        // Shown whole on the screen, the picture never needs more pixels than the screen has.
        var scale = Math.Max(1, World.PresentScale);
        var download = new PictureDownload(url, (int)Math.Ceiling(World.Screen.Width * scale), (int)Math.Ceiling(World.Screen.Height * scale));
        yield return download;
        if (download.Picture is not { } picture)
        {
            Log.Warning(download.Failure == PictureDownloadFailure.Transfer
                ? $"The interstitial {url} could not be downloaded: {download.Error}."
                : $"The interstitial {url} is not a picture: {download.Error}");
            loadState = LoadState.None;
            yield break;
        }
        interstitial = picture;
        loadState = LoadState.Loaded;
    }

    // The device culture's general form, as the stored setting has always been written.
    private static string FormatTime(DateTime utc) => utc.ToString("G", LanguageUtil.UserCultureInfo);

    private static bool TryParseTime(string text, out DateTime utc) =>
        DateTime.TryParse(text, LanguageUtil.UserCultureInfo, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out utc);
}
