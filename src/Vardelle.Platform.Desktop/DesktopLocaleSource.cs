using System.Globalization;
using vardelle;

namespace Vardelle.Platform.Desktop;

/// <summary>
/// The desktop's locale: an explicit choice when given, else the POSIX locale variables
/// (LC_ALL, then LC_MESSAGES, then LANG; "C" and "POSIX" name no language), else the runtime's culture.
/// </summary>
public sealed class DesktopLocaleSource : ILocaleSource
{
    public DesktopLocaleSource(string? explicitLocale = null, Func<string, string?>? environment = null, CultureInfo? culture = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        (Language, Country) = Resolve(explicitLocale, environment, culture ?? CultureInfo.CurrentCulture);
    }

    public string Language { get; }
    public string Country { get; }

    private static (string, string) Resolve(string? explicitLocale, Func<string, string?> environment, CultureInfo culture)
    {
        if (!string.IsNullOrWhiteSpace(explicitLocale)) return LocaleText.Parse(explicitLocale);

        foreach (var variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = environment(variable);
            // An empty variable does not count; the first one set decides, even when it names "C".
            if (string.IsNullOrEmpty(value)) continue;
            var parsed = LocaleText.Parse(value);
            if (parsed.Language.Length > 0) return parsed;
            break;
        }

        if (culture.Name.Length == 0) return ("", ""); // the invariant culture names no language
        var language = culture.TwoLetterISOLanguageName;
        var country = "";
        if (!culture.IsNeutralCulture)
        {
            try { country = new RegionInfo(culture.Name).TwoLetterISORegionName; }
            catch (ArgumentException) { }
        }
        return (language, country);
    }
}
