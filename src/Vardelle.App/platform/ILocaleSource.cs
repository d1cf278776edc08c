namespace vardelle;

/// <summary>
/// The device's language and country as the operating system reports them: the language as an
/// ISO 639 code ("de", "pt", "fil"), the country as an ISO 3166 code ("DE", "BR"); empty when unknown.
/// </summary>
public interface ILocaleSource
{
    string Language { get; }
    string Country { get; }
}

/// <summary>A locale given outright, for an explicit choice on the command line or a test.</summary>
public sealed record FixedLocaleSource(string Language, string Country) : ILocaleSource
{
    /// <summary>Reads "de_DE", "de-DE", "pt_BR.UTF-8" or "sv"; a text that names no language gives an empty one.</summary>
    public static FixedLocaleSource Parse(string? text)
    {
        var (language, country) = LocaleText.Parse(text);
        return new FixedLocaleSource(language, country);
    }
}

/// <summary>Splits POSIX locale names and culture names into a language and a country.</summary>
public static class LocaleText
{
    public static (string Language, string Country) Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return ("", "");
        var name = text.Trim();
        // POSIX names carry an encoding and a modifier after the territory: de_DE.UTF-8@euro.
        var cut = name.IndexOfAny(['.', '@']);
        if (cut >= 0) name = name[..cut];
        if (name is "C" or "POSIX") return ("", "");

        var parts = name.Split(['_', '-'], StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0 || !IsLetters(parts[0]) || parts[0].Length is < 2 or > 8) return ("", "");
        var language = parts[0].ToLowerInvariant();
        var country = "";
        foreach (var part in parts.Skip(1))
        {
            // A four-letter part is a script (zh-Hans-CN); the region is two letters or three digits.
            if ((part.Length == 2 && IsLetters(part)) || (part.Length == 3 && part.All(char.IsAsciiDigit)))
            {
                country = part.ToUpperInvariant();
                break;
            }
        }
        return (language, country);
    }

    private static bool IsLetters(string s) => s.All(char.IsAsciiLetter);
}
