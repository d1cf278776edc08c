using System.Globalization;

namespace vardelle;

/// <summary>
/// The codes the app derives from the device locale: the string table's language, the language of
/// the website and news addresses, the country for the legal age, and the cultures for dates: one
/// that reads and writes what is stored or exchanged, one that the screens show them in.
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
        public CultureInfo? DisplayCultureInfo;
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
                cache.LanguageCode = TableLanguage(NativeLocale.GetLanguage());
            }
            return cache.LanguageCode;
        }
    }

    /// <summary>The website and news service call Swedish "se".</summary>
    public static string LanguageCodeSVFix => LanguageCode == "sv" ? "se" : LanguageCode;

    public static string LanguageCodeSVFixWhitelist => whitelist.Contains(LanguageCodeSVFix) ? LanguageCodeSVFix : "en";

    public static string CountryCode => Current.CountryCode ??= NativeLocale.GetCountryCode();

    /// <summary>
    /// The culture of the device language alone. Dates the app stores or receives are read and written
    /// in it, so files written by earlier versions still read; screens use <see cref="DisplayCultureInfo"/>.
    /// </summary>
    public static CultureInfo UserCultureInfo => Current.CultureInfo ??= FindUserCulture();

    /// <summary>
    /// The culture the screens write dates and times in: the device's own (language and country, so
    /// en-GB writes 22:50 and en-US 10:50 PM) where its language is the one the texts are shown in;
    /// otherwise <see cref="UserCultureInfo"/>.
    /// </summary>
    public static CultureInfo DisplayCultureInfo
    {
        get
        {
            var cache = Current;
            if (cache.DisplayCultureInfo != null) return cache.DisplayCultureInfo;
            // Until the texts are loaded it is not known which language they are in.
            if (Instance.localizationManager is not { IsLoaded: true } texts) return UserCultureInfo;
            return cache.DisplayCultureInfo = DeviceCultureShowing(texts.Language) ?? UserCultureInfo;
        }
    }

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
            var culture = DisplayCultureInfo;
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
            var culture = DisplayCultureInfo;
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
        cache.DisplayCultureInfo = null;
    }

    // Both Norwegian written forms read the one Norwegian table.
    private static string TableLanguage(string code) => code is "nb" or "nn" ? "no" : code;

    /// <summary>The culture of the device's language and country, when it is a known one of that language.</summary>
    private static CultureInfo? DeviceCultureShowing(string language)
    {
        var country = PlatformServices.Locale?.Country;
        if (string.IsNullOrEmpty(country)) return null;
        var culture = KnownCulture(NativeLocale.GetLanguage(true) + "-" + country);
        if (culture is not { IsNeutralCulture: false }) return null;
        return TableLanguage(culture.TwoLetterISOLanguageName) == language ? culture : null;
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
