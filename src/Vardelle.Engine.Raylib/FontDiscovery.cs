using System.Diagnostics;
using System.Globalization;

namespace Vardelle.Engine.Raylib;

/// <summary>A font file that fontconfig offers, with the code points it covers.</summary>
public sealed record FontFace(string File, int Index, IReadOnlyList<(int First, int Last)> Charset)
{
    public bool Covers(int cp)
    {
        // Ranges come sorted from fontconfig; binary search keeps a thousand look-ups cheap.
        int lo = 0, hi = Charset.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            var (first, last) = Charset[mid];
            if (cp < first) hi = mid - 1;
            else if (cp > last) lo = mid + 1;
            else return true;
        }
        return false;
    }
}

/// <summary>Which code points to load from which file: the main face first, then fallbacks for what it lacks.</summary>
public sealed record FontPlan(IReadOnlyList<(string File, int[] Codepoints)> Files, IReadOnlyList<int> Missing)
{
    public string MainFile => Files[0].File;
}

public sealed class FontNotFoundException(string message) : Exception(message);

/// <summary>Finds system fonts through fontconfig, so every script we ship has real glyphs.</summary>
public static class FontDiscovery
{
    public const string RegularPattern = "sans-serif:lang=ru";
    public const string BoldPattern = "sans-serif:bold:lang=ru";
    private const string Format = "%{file}\t%{index}\t%{charset}\n";
    private const int MaxFiles = 4;

    /// <summary>Runs fc-match (an argument list, never a shell) and plans the glyphs of the pattern.</summary>
    public static FontPlan Discover(string pattern, IReadOnlyList<int> needed) =>
        Plan(ParseSortedList(RunFcMatch(pattern)), needed);

    public static string RunFcMatch(string pattern)
    {
        var psi = new ProcessStartInfo("fc-match")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-s", "-f", Format, pattern }) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi) ?? throw new FontNotFoundException("Could not start fc-match.");
            var errTask = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(10_000))
            {
                p.Kill();
                throw new FontNotFoundException("fc-match did not answer within 10 seconds.");
            }
            if (p.ExitCode != 0)
                throw new FontNotFoundException($"fc-match failed (exit code {p.ExitCode}): {errTask.Result.Trim()}. Install fontconfig and a font such as fonts-dejavu-core.");
            return output;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new FontNotFoundException("fontconfig's fc-match was not found; install fontconfig and a font such as fonts-dejavu-core.");
        }
    }

    /// <summary>Reads fc-match's sorted list, one "file TAB index TAB charset" line per face.</summary>
    public static List<FontFace> ParseSortedList(string output)
    {
        var faces = new List<FontFace>();
        foreach (var raw in output.Split('\n'))
        {
            var parts = raw.TrimEnd('\r').Split('\t');
            if (parts.Length < 3 || parts[0].Length == 0) continue;
            if (!int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int index)) index = 0;
            faces.Add(new FontFace(parts[0], index, ParseCharset(parts[2])));
        }
        return faces;
    }

    /// <summary>fontconfig's charset text: hexadecimal code points and ranges ("20-7e a0 100-17f").</summary>
    public static List<(int First, int Last)> ParseCharset(string text)
    {
        var ranges = new List<(int, int)>();
        foreach (var token in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var dash = token.IndexOf('-');
            var a = dash < 0 ? token : token[..dash];
            var b = dash < 0 ? token : token[(dash + 1)..];
            if (int.TryParse(a, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int first) &&
                int.TryParse(b, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int last) && last >= first)
                ranges.Add((first, last));
        }
        ranges.Sort();
        return ranges;
    }

    /// <summary>
    /// Gives each needed code point to the first loadable face that covers it. The first face must
    /// cover printable ASCII, or there is no usable font.
    /// </summary>
    public static FontPlan Plan(IReadOnlyList<FontFace> sorted, IReadOnlyList<int> needed)
    {
        var faces = sorted.Where(Loadable).ToList();
        if (faces.Count == 0)
            throw new FontNotFoundException("No scalable font (TrueType or OpenType) was found through fontconfig; install fonts-dejavu-core or fonts-noto-core.");
        var main = faces[0];
        for (int cp = 0x21; cp <= 0x7E; cp++)
            if (!main.Covers(cp))
                throw new FontNotFoundException($"The system font {main.File} lacks basic Latin letters; install fonts-dejavu-core or fonts-noto-core.");

        var perFile = new List<(FontFace Face, List<int> Cps)>();
        var missing = new List<int>();
        foreach (var cp in needed)
        {
            var slot = perFile.FindIndex(f => f.Face.Covers(cp));
            if (slot >= 0) { perFile[slot].Cps.Add(cp); continue; }
            var face = perFile.Count < MaxFiles ? faces.FirstOrDefault(f => f.Covers(cp) && !perFile.Any(p => p.Face.File == f.File)) : null;
            if (face == null) { missing.Add(cp); continue; }
            perFile.Add((face, new List<int> { cp }));
        }
        // The main face goes first even if an earlier code point had to come from elsewhere.
        perFile.Sort((x, y) => (x.Face == main ? 0 : 1).CompareTo(y.Face == main ? 0 : 1));
        return new FontPlan(perFile.Select(p => (p.Face.File, p.Cps.ToArray())).ToList(), missing);
    }

    private static bool Loadable(FontFace f)
    {
        var ext = Path.GetExtension(f.File).ToLowerInvariant();
        return ext switch
        {
            ".ttf" or ".otf" => true,
            ".ttc" => f.Index == 0, // the loader reads only the first face of a collection
            _ => false,
        };
    }
}
