namespace vardelle;

public static partial class PlatformServices
{
    /// <summary>The device's language and country; the executable provides it. Unset, the device reports none.</summary>
    public static ILocaleSource? Locale
    {
        get => Current.Locale;
        set => Current.Locale = value;
    }
}
