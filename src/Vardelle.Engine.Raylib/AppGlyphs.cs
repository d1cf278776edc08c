namespace Vardelle.Engine.Raylib;

/// <summary>Every code point the app's texts may use; the one place to widen when a language or symbol is added.</summary>
public static class AppGlyphs
{
    private static readonly (int First, int Last)[] Ranges =
    {
        (0x0020, 0x007E), // Basic Latin
        (0x00A0, 0x00FF), // Latin-1 Supplement
        (0x0100, 0x017F), // Latin Extended-A
        (0x0180, 0x024F), // Latin Extended-B
        (0x0400, 0x04FF), // Cyrillic
        (0x2000, 0x206F), // General Punctuation
        (0x20A0, 0x20C0), // Currency Symbols
        (0x2190, 0x21FF), // Arrows
        (0x2116, 0x2116), // numero sign
        (0x2122, 0x2122), // trade mark
        (0xFFFD, 0xFFFD), // replacement character, drawn for anything missing
    };

    private static readonly int[] Symbols =
    {
        0x2713, 0x2714, 0x2715, 0x2716, // check marks and crosses
        0x2605, 0x2606, 0x2665,         // stars, heart
        0x266A, 0x266B,                 // notes
        0x25B6, 0x25C0, 0x25B2, 0x25BC, // play and other triangles
        0x275A, 0x2709, 0x2699,         // pause bar, envelope, gear
        0x25CF, 0x25CB, 0x25A0, 0x2026, // discs, square, ellipsis
    };

    private static int[]? all;

    /// <summary>The set, sorted and without duplicates.</summary>
    public static IReadOnlyList<int> All => all ??= Build();

    private static int[] Build()
    {
        var set = new SortedSet<int>();
        foreach (var (first, last) in Ranges)
            for (int cp = first; cp <= last; cp++)
                // Holes in a block are no characters at all; no font has them, and none is needed.
                if (System.Globalization.CharUnicodeInfo.GetUnicodeCategory(cp) != System.Globalization.UnicodeCategory.OtherNotAssigned)
                    set.Add(cp);
        foreach (var cp in Symbols) set.Add(cp);
        return set.ToArray();
    }
}
