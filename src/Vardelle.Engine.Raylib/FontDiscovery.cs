using System.Diagnostics;
using System.Globalization;

namespace Vardelle.Engine.Raylib;

public sealed class FontNotFoundException(string message) : Exception(message);

/// <summary>Finds system fonts through fontconfig: the main faces, and a face for any code point they lack.</summary>
public static class FontDiscovery
{
    public const string RegularPattern = "sans-serif:lang=ru";
    public const string BoldPattern = "sans-serif:bold:lang=ru";
    private const string Format = "%{file}\t%{index}\n";

    /// <summary>
    /// The face fontconfig picks for the pattern, skipping what the rasteriser cannot read. It must
    /// cover printable ASCII, or there is no usable font.
    /// </summary>
    public static FontFile FindMain(string pattern)
    {
        foreach (var (file, index) in ParseList(RunFcMatch("-s", pattern)))
        {
            var face = TryOpen(file, index);
            if (face == null || !face.HasOutlines) { face?.Dispose(); continue; }
            for (int cp = 0x21; cp <= 0x7E; cp++)
                if (!face.Has(cp))
                {
                    var name = face.Path;
                    face.Dispose();
                    throw new FontNotFoundException($"The system font {name} lacks basic Latin letters; install fonts-dejavu-core or fonts-noto-core.");
                }
            return face;
        }
        throw new FontNotFoundException("No scalable font (TrueType or OpenType) was found through fontconfig; install fonts-dejavu-core or fonts-noto-core.");
    }

    /// <summary>The pattern asking for a face like the main one that has this code point.</summary>
    public static string FallbackPattern(string pattern, int codepoint)
    {
        // The language would outrank coverage; the family and weight are kept.
        var kept = string.Join(':', pattern.Split(':').Where(p => !p.StartsWith("lang=", StringComparison.Ordinal)));
        return $"{kept}:charset={codepoint.ToString("x", CultureInfo.InvariantCulture)}";
    }

    /// <summary>Faces fontconfig ranks for a code point, best first (those that cover it come first).</summary>
    // The whole ranking: the trimmed one (-s) drops a face that covers nothing a better one lacks,
    // even when that better one is a colour-bitmap face we cannot draw.
    public static List<(string File, int Index)> FallbackCandidates(string pattern, int codepoint) =>
        ParseList(RunFcMatch("-a", FallbackPattern(pattern, codepoint)));

    public static FontFile? TryOpen(string file, int index)
    {
        if (!Loadable(file)) return null;
        try { return new FontFile(file, index); }
        catch (FontFileException e)
        {
            Log.Warning(e.Message);
            return null;
        }
    }

    /// <summary>Runs fc-match with an argument list, never through a shell.</summary>
    public static string RunFcMatch(params string[] args)
    {
        var psi = new ProcessStartInfo("fc-match")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("-f");
        psi.ArgumentList.Add(Format);
        foreach (var a in args) psi.ArgumentList.Add(a);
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

    /// <summary>Reads fc-match's list, one "file TAB index" line per face.</summary>
    public static List<(string File, int Index)> ParseList(string output)
    {
        var faces = new List<(string, int)>();
        foreach (var raw in output.Split('\n'))
        {
            var parts = raw.TrimEnd('\r').Split('\t');
            if (parts.Length < 2 || parts[0].Length == 0) continue;
            if (!int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int index)) index = 0;
            faces.Add((parts[0], index));
        }
        return faces;
    }

    private static bool Loadable(string file) =>
        Path.GetExtension(file).ToLowerInvariant() is ".ttf" or ".otf" or ".ttc" or ".otc";
}
