/*
 * Checks how fonts are found through fontconfig and how a FaceChain picks a fallback face for a
 * code point, mostly against the fonts installed on the machine. SystemFonts decides whether a
 * test can run: its Require methods skip when something is not installed, except that a missing
 * fc-match fails the test under CI. The FaceChain tests pass in a lookup that records each
 * question, so they can check how often fontconfig is asked as well as which face comes back.
 */
using System.Diagnostics;
using Vardelle.Engine.Raylib;

namespace Vardelle.Engine.Raylib.Tests;

/// <summary>What the system offers, asked independently of the code under test (fc-list, not fc-match).</summary>
public static class SystemFonts
{
    public static bool HasFontconfig => ScreenSaverInhibitor.FindOnPath("fc-match") != null;

    /// <summary>Whether some installed face with outlines has the code point.</summary>
    public static bool HaveOutlineFontFor(int codepoint)
    {
        // Without fc-list the answer is false, the same as when no font has the code point.
        if (ScreenSaverInhibitor.FindOnPath("fc-list") == null) return false;
        var psi = new ProcessStartInfo("fc-list") { RedirectStandardOutput = true, UseShellExecute = false };
        // The format prints path, tab and face index, the layout ParseList reads. The code point
        // goes in as hex, so 0x4E2D becomes ":charset=4e2d".
        foreach (var a in new[] { "-f", "%{file}\t%{index}\n", $":charset={codepoint:x}" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Read to the end before waiting: a child that fills the pipe while nobody reads it would
        // never exit.
        var lines = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        foreach (var (file, index) in FontDiscovery.ParseList(lines))
        {
            // A listed face counts only if it opens, has outlines and really holds the code point.
            // One that cannot be opened is passed over and the search goes on.
            try
            {
                using var f = new FontFile(file, index);
                if (f.HasOutlines && f.Has(codepoint)) return true;
            }
            catch (FontFileException) { }
        }
        return false;
    }

    public static void RequireFontconfig()
    {
        if (HasFontconfig) return;
        // Comes before the skip, so that a CI machine without fontconfig fails instead of quietly
        // skipping these tests.
        Assert.True(Environment.GetEnvironmentVariable("CI") == null, "fc-match must be installed under CI (.ci/run installs fontconfig).");
        Skip.If(true, "fontconfig is not installed.");
    }

    public static void RequireFontFor(string script, int codepoint)
    {
        RequireFontconfig();
        Skip.IfNot(HaveOutlineFontFor(codepoint), $"No installed font with outlines has {script} (U+{codepoint:X4}).");
    }
}

public class FontDiscoveryTests
{
    [Fact]
    public void Fc_match_lines_give_file_and_face_index()
    {
        // The empty line and the line without a tab are dropped. An index that is no number, here
        // "x" with a carriage return, gives face 0.
        var faces = FontDiscovery.ParseList("/f/Main.ttf\t0\n/f/Coll.ttc\t2\n\n/f/broken line\n/f/Sym.ttf\tx\r\n");
        Assert.Equal(new[] { ("/f/Main.ttf", 0), ("/f/Coll.ttc", 2), ("/f/Sym.ttf", 0) }, faces);
    }

    /// <summary>
    /// The language part gives way to the charset, while family and weight stay, so a bold text
    /// asks for a bold fallback.
    /// </summary>
    [Theory]
    [InlineData("sans-serif:lang=ru", 0x4E2D, "sans-serif:charset=4e2d")]
    [InlineData("sans-serif:bold:lang=ru", 0x1F600, "sans-serif:bold:charset=1f600")]
    public void Fallbacks_are_asked_for_by_code_point_in_the_main_family_and_weight(string pattern, int cp, string expected) =>
        Assert.Equal(expected, FontDiscovery.FallbackPattern(pattern, cp));

    [SkippableFact]
    public void The_system_has_faces_for_every_shipped_script()
    {
        SystemFonts.RequireFontconfig();
        using var chain = new FaceChain(FontDiscovery.FindMain(FontDiscovery.RegularPattern), FontDiscovery.RegularPattern);
        Assert.True(chain.Main.HasOutlines);
        foreach (var cp in "AéÅőłЖя—€✓★♪✉".EnumerateRunes())
            Assert.True(chain.FaceFor(cp.Value) != null, $"U+{cp.Value:X4} has no face");
        Assert.All(chain.Fallbacks.Append(chain.Main), f => Assert.True(File.Exists(f.Path), f.Path));
    }
}

public class FaceChainTests
{
    /// <summary>
    /// Records the code point before answering, so questions without a result count too. Without an
    /// answer function the real fontconfig search is used. The caller disposes the chain.
    /// </summary>
    private static (FaceChain Chain, List<int> Asked) Counting(Func<string, int, List<(string, int)>>? answer = null)
    {
        var asked = new List<int>();
        var chain = new FaceChain(FontDiscovery.FindMain(FontDiscovery.RegularPattern), FontDiscovery.RegularPattern,
            (pattern, cp) => { asked.Add(cp); return (answer ?? FontDiscovery.FallbackCandidates)(pattern, cp); });
        return (chain, asked);
    }

    [SkippableFact]
    public void A_paragraph_of_one_script_asks_fontconfig_once()
    {
        SystemFonts.RequireFontFor("Chinese", 0x4E2D);
        var (chain, asked) = Counting();
        using var _ = chain;
        const string text = "中文的段落里有很多不同的汉字每一个都需要字形";
        foreach (var r in text.EnumerateRunes()) Assert.NotNull(chain.FaceFor(r.Value));
        foreach (var r in text.EnumerateRunes()) chain.FaceFor(r.Value);
        // The first character brings in a face that must serve all the others, and the second pass
        // must not ask again.
        Assert.Single(asked);
        Assert.Single(chain.Fallbacks);
    }

    [SkippableFact]
    public void A_code_point_no_font_has_is_asked_for_once()
    {
        SystemFonts.RequireFontconfig();
        Skip.If(SystemFonts.HaveOutlineFontFor(0x10FFFD), "Some font has U+10FFFD.");
        var (chain, asked) = Counting();
        using var _ = chain;
        Assert.Null(chain.FaceFor(0x10FFFD));
        Assert.Null(chain.FaceFor(0x10FFFD));
        // The second lookup has to answer null from what the chain remembers, or the list would
        // hold the code point twice.
        Assert.Equal(new[] { 0x10FFFD }, asked);
    }

    [SkippableFact]
    public void Colour_bitmap_faces_are_passed_over_for_one_with_outlines()
    {
        SystemFonts.RequireFontconfig();
        // fc-match gives its nearest match even when the named font is absent, so the file name is
        // checked before the face is used.
        var colour = FontDiscovery.ParseList(FontDiscovery.RunFcMatch("Noto Color Emoji")).FirstOrDefault();
        Skip.IfNot(colour.File?.Contains("Color", StringComparison.OrdinalIgnoreCase) == true, "Noto Color Emoji is not installed.");
        using var colourFace = new FontFile(colour.File!, colour.Index);
        Assert.False(colourFace.HasOutlines);
        Skip.IfNot(SystemFonts.HaveOutlineFontFor(0x1F434), "No font with outlines has U+1F434.");

        // Puts the colour face ahead of the real candidates, so the chain meets it first and has
        // to reject it.
        var (chain, _) = Counting((pattern, cp) => FontDiscovery.FallbackCandidates(pattern, cp).Prepend(colour).ToList());
        using var __ = chain;
        var face = chain.FaceFor(0x1F434); // horse face
        Assert.NotNull(face);
        Assert.True(face!.HasOutlines);
        Assert.NotEqual(colour.File, face.Path);
    }
}
