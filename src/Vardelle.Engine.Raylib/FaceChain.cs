namespace Vardelle.Engine.Raylib;

/// <summary>
/// The main face of a font and the fallback faces found for what it lacks. Which face draws a code
/// point is decided once: faces already open are asked first, so a paragraph of one script asks
/// fontconfig once; faces stay open for the whole run.
/// </summary>
public sealed class FaceChain : IDisposable
{
    private const int CandidatesTried = 8;
    private readonly string pattern;
    private readonly Func<string, int, List<(string File, int Index)>> candidates;
    private readonly List<FontFile> fallbacks = new();
    private readonly Dictionary<int, FontFile?> chosen = new();
    private readonly HashSet<(string, int)> unusable = new();

    /// <param name="candidates">Faces to consider for a code point, best first (fontconfig's answer).</param>
    public FaceChain(FontFile main, string pattern, Func<string, int, List<(string File, int Index)>>? candidates = null)
    {
        Main = main;
        this.pattern = pattern;
        this.candidates = candidates ?? FontDiscovery.FallbackCandidates;
    }

    public FontFile Main { get; }
    public IReadOnlyList<FontFile> Fallbacks => fallbacks;

    /// <summary>How many times fontconfig was asked.</summary>
    public int Lookups { get; private set; }

    /// <summary>The face that draws the code point, or null when no system font has it.</summary>
    public FontFile? FaceFor(int codepoint)
    {
        if (Main.Has(codepoint)) return Main;
        if (chosen.TryGetValue(codepoint, out var face)) return face;
        face = fallbacks.FirstOrDefault(f => f.Has(codepoint)) ?? Find(codepoint);
        chosen[codepoint] = face;
        return face;
    }

    private FontFile? Find(int codepoint)
    {
        Lookups++;
        List<(string File, int Index)> list;
        try { list = candidates(pattern, codepoint); }
        catch (FontNotFoundException e)
        {
            Log.Warning($"Could not look for a font for U+{codepoint:X4}: {e.Message}");
            return null;
        }
        // Faces that cover the code point come first; the rest of the list cannot help.
        foreach (var (file, index) in list.Take(CandidatesTried))
        {
            if (file == Main.Path && index == Main.Index) continue;
            if (fallbacks.Any(f => f.Path == file && f.Index == index) || unusable.Contains((file, index))) continue;
            var face = FontDiscovery.TryOpen(file, index);
            if (face != null && face.HasOutlines && face.Has(codepoint))
            {
                fallbacks.Add(face);
                return face;
            }
            // Kept closed; a colour-bitmap face, for one, would be opened again for every emoji otherwise.
            if (face != null && !face.HasOutlines) unusable.Add((file, index));
            face?.Dispose();
        }
        return null;
    }

    public void Dispose()
    {
        foreach (var f in fallbacks) f.Dispose();
        fallbacks.Clear();
        Main.Dispose();
    }
}
