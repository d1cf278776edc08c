namespace vardelle;

/// <summary>The device's language and country, as the platform reports them.</summary>
public static class NativeLocale
{
    public const string DefaultLanguageShort = "sv";
    public const string DefaultLanguageFull = "sv-SE";
    public const string DefaultCountryCode = "se";

    public static string GetLanguage() => GetLanguage(false);

    /// <summary>The language in lower case: its first two letters, or the whole code when asked for.</summary>
    public static string GetLanguage(bool returnFullLanguage)
    {
        var language = PlatformServices.Locale?.Language;
        if (string.IsNullOrEmpty(language)) language = DefaultLanguage(returnFullLanguage);
        else if (!returnFullLanguage && language.Length > 2) language = language[..2];
        return language.ToLowerInvariant();
    }

    /// <summary>The country's first two letters in lower case, "se" when the device reports none.</summary>
    public static string GetCountryCode()
    {
        var country = PlatformServices.Locale?.Country;
        if (string.IsNullOrEmpty(country)) return DefaultCountryCode;
        if (country.Length > 2) country = country[..2];
        return country.ToLowerInvariant();
    }

    public static string DefaultLanguage(bool returnFull) => returnFull ? DefaultLanguageFull : DefaultLanguageShort;
}
