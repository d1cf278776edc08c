using System.Text.RegularExpressions;

namespace Vardelle.ReferenceServer.Mail;

/// <summary>Masks the configured words (whole words, any case) with asterisks.</summary>
internal sealed class TextFilter
{
    private readonly Regex? pattern;

    public TextFilter(IEnumerable<string> words)
    {
        var alternatives = words.Select(w => w.Trim()).Where(w => w.Length > 0).Select(Regex.Escape).ToList();
        if (alternatives.Count > 0)
            pattern = new Regex($@"(?<![\p{{L}}\p{{N}}])(?:{string.Join('|', alternatives)})(?![\p{{L}}\p{{N}}])",
                RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1));
    }

    /// <summary>The text with every filtered word masked; <paramref name="changed"/> tells whether any was found.</summary>
    public string Mask(string text, out bool changed)
    {
        if (pattern is null)
        {
            changed = false;
            return text;
        }
        var found = false;
        var masked = pattern.Replace(text, m =>
        {
            found = true;
            return new string('*', m.Length);
        });
        changed = found;
        return masked;
    }
}
