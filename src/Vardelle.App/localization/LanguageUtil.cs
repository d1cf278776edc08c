using System.Globalization;

namespace vardelle;

/// <summary>
/// The codes the app derives from the device locale: the string table's language, the language of
/// the website and news addresses, the country for the legal age, and the culture for dates.
/// Each is worked out on first use and kept for the run (the current world's app).
/// </summary>
public sealed class LanguageUtil
{
    /// <summary>What one running app has worked out so far.</summary>
    private sealed class Cache
    {
        public LanguageUtil? Instance;
        public string? LanguageCode;
        public string? CountryCode;
        public CultureInfo? CultureInfo;
    }

    private static Cache Current => WorldState.Of<Cache>();

    /// <summary>Languages the website and the news service serve, as they spell them ("se" for Swedish).</summary>
    private static readonly List<string> whitelist =
        ["en", "se", "de", "es", "no", "fr", "ru", "nl", "hu", "it", "pl", "pt", "fi", "da"];

    [Inject] private LocalizationManager? localizationManager = null;

    private LanguageUtil() { }

    /// <summary>The shared instance; first use must come after the persistent root is built, so it finds its services.</summary>
    public static LanguageUtil Instance
    {
        get
        {
            var cache = Current;
            if (cache.Instance == null)
            {
                cache.Instance = new LanguageUtil();
                cache.Instance.Inject();
            }
            return cache.Instance;
        }
    }

    /// <summary>The device language in two lower-case letters; both Norwegian written forms share "no".</summary>
    public static string LanguageCode
    {
        get
        {
            var cache = Current;
            if (cache.LanguageCode == null)
            {
                var code = NativeLocale.GetLanguage();
                cache.LanguageCode = code is "nb" or "nn" ? "no" : code;
            }
            return cache.LanguageCode;
        }
    }

    /// <summary>The website and news service call Swedish "se".</summary>
    public static string LanguageCodeSVFix => LanguageCode == "sv" ? "se" : LanguageCode;

    public static string LanguageCodeSVFixWhitelist => whitelist.Contains(LanguageCodeSVFix) ? LanguageCodeSVFix : "en";

    public static string CountryCode => Current.CountryCode ??= NativeLocale.GetCountryCode();

    public static CultureInfo UserCultureInfo => Current.CultureInfo ??= FindUserCulture();

    public static string FriendlyDateString(DateTime date)
    {
        var today = DateTime.Now.Date;
        var key = InDay(date, today) ? LocalizationEnum.APP_DATE_TODAY
            : InDay(date, today.AddDays(1)) ? LocalizationEnum.APP_DATE_TOMORROW
            : InDay(date, today.AddDays(-1)) ? LocalizationEnum.APP_DATE_YESTERDAY
            : (LocalizationEnum?)null;
        if (key is { } k && Instance.localizationManager is { } texts) return texts.Get(k);
        return CultureShortDate(date);
    }

    public static string CultureShortDate(DateTime date)
    {
        try
        {
            var culture = UserCultureInfo;
            return date.ToString(culture.DateTimeFormat.ShortDatePattern, culture);
        }
        catch (Exception e) when (e is FormatException or NotSupportedException or ArgumentException)
        {
            return date.ToShortDateString();
        }
    }

    public static string CultureShortTime(DateTime date)
    {
        try
        {
            var culture = UserCultureInfo;
            return date.ToString(culture.DateTimeFormat.ShortTimePattern, culture);
        }
        catch (Exception e) when (e is FormatException or NotSupportedException or ArgumentException)
        {
            return date.ToShortTimeString();
        }
    }

    /// <summary>Forgets every cached value, so a new application root reads the device afresh.</summary>
    internal static void Reset()
    {
        var cache = Current;
        cache.Instance = null;
        cache.LanguageCode = null;
        cache.CountryCode = null;
        cache.CultureInfo = null;
    }

    // A day runs from its midnight up to, not including, the next one.
    private static bool InDay(DateTime date, DateTime dayStart) => date >= dayStart && date < dayStart.AddDays(1);

    private static CultureInfo FindUserCulture()
    {
        var culture = KnownCulture(NativeLocale.GetLanguage(true)) ?? KnownCulture(NativeLocale.GetLanguage());
        if (culture is { IsNeutralCulture: true })
        {
            var language = culture.TwoLetterISOLanguageName;
            culture = CultureInfo.GetCultures(CultureTypes.AllCultures)
                .FirstOrDefault(c => !c.IsNeutralCulture && c.Name.Length > 0 && c.TwoLetterISOLanguageName == language);
        }
        return culture ?? CultureInfo.CurrentCulture;
    }

    private static CultureInfo? KnownCulture(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        try
        {
            // Only cultures the runtime actually has data for; made-up names must fall through.
            return CultureInfo.GetCultureInfo(name, predefinedOnly: true);
        }
        catch (CultureNotFoundException)
        {
            return null;
        }
    }
}
