namespace vardelle;

/// <summary>A country whose age of digital consent differs from the default legal age.</summary>
/// <param name="CountryCode">Two lower-case letters; lookups lower-case the code they are given.</param>
public readonly record struct CountryAgeData(string CountryCode, int LegalAge);

/// <summary>The app's design-time settings. One instance, owned by <see cref="Core"/>.</summary>
public sealed class AppSettings
{
    public int highFPS = 60;
    public int lowFPS = 30;
    public int tcVersionMajor;
    public int legalAge;
    public CountryAgeData[] countrySpecificLegalAge = [];
    /// <summary>The largest backend answer read, in bytes; a larger one fails its exchange. 0 or less: no limit.</summary>
    public long maxAnswerBytes = DefaultMaxAnswerBytes;

    public const long DefaultMaxAnswerBytes = 16 * 1024 * 1024;

    public int HighFPS => highFPS;
    public int LowFPS => lowFPS;
    public int TcVersionMajor => tcVersionMajor;
    public int LegalAge => legalAge;
    public long MaxAnswerBytes => maxAnswerBytes;

    /// <summary>The legal age for a country code; unknown or empty codes get <see cref="LegalAge"/>.</summary>
    public int CountrySpecificLegalAge(string? countryCode)
    {
        if (string.IsNullOrEmpty(countryCode)) return legalAge;
        var code = countryCode.ToLowerInvariant();
        foreach (var entry in countrySpecificLegalAge)
            if (string.Equals(entry.CountryCode, code, StringComparison.Ordinal)) return entry.LegalAge;
        return legalAge;
    }

    /// <summary>The record the app ships with (see README-settings.md).</summary>
    public static AppSettings Shipped() => new()
    {
        highFPS = 60,
        lowFPS = 30,
        tcVersionMajor = 1,
        legalAge = 13,
        maxAnswerBytes = DefaultMaxAnswerBytes,
        // Ages of digital consent where they are not 13.
        countrySpecificLegalAge =
        [
            new("de", 16), new("at", 14), new("es", 14), new("fr", 15), new("it", 14),
            new("nl", 16), new("hu", 16), new("pl", 16), new("ie", 16), new("ru", 14),
            new("lu", 16),
            // Listed although they equal the default, so a change of the default leaves them right.
            new("se", 13), new("no", 13), new("fi", 13), new("dk", 13), new("pt", 13),
            new("gb", 13), new("be", 13),
        ],
    };
}
