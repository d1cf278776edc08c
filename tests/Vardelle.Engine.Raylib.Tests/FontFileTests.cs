/*
 * Checks FontFile on real and damaged files: the metrics and glyphs it reports, the exception for
 * a file it cannot use, and the data it exposes for a face inside a collection. The real fonts
 * come from fontconfig, so tests that need one skip where it is not installed.
 */
using System.Text;
using Vardelle.Engine.Raylib;

namespace Vardelle.Engine.Raylib.Tests;

public class FontFileTests
{
    /// <summary>
    /// Only the path is handed out. The face opened to learn it is closed again, and each test
    /// opens its own.
    /// </summary>
    private static string MainFontPath()
    {
        SystemFonts.RequireFontconfig();
        using var f = FontDiscovery.FindMain(FontDiscovery.RegularPattern);
        return f.Path;
    }

    [SkippableFact]
    public void A_face_tells_its_glyphs_and_widths_from_its_own_tables()
    {
        using var f = new FontFile(MainFontPath());
        Assert.True(f.UnitsPerEm > 0 && f.Ascent > 0 && f.Descent < 0);
        Assert.True(f.Has('A') && f.Has('Ж'));
        Assert.False(f.Has(0x10FFFD));
        Assert.NotEqual(f.GlyphIndex('A'), f.GlyphIndex('B'));
        Assert.True(f.AdvanceUnits(f.GlyphIndex('W')) > f.AdvanceUnits(f.GlyphIndex('i')));
        Assert.True(f.AdvanceUnits(f.GlyphIndex('W')) < 2 * f.UnitsPerEm);
    }

    [SkippableTheory]
    [InlineData("empty")]
    [InlineData("text")]
    [InlineData("truncated")]
    [InlineData("collection without that face")]
    public void A_damaged_file_is_a_clear_error(string kind)
    {
        var path = Path.Combine(Path.GetTempPath(), $"vardelle-font-{Guid.NewGuid():N}.ttf");
        int index = 0;
        switch (kind)
        {
            case "empty": File.WriteAllBytes(path, Array.Empty<byte>()); break;
            case "text": File.WriteAllText(path, "this is not a font, just some text of a reasonable length"); break;
            // The first 2000 bytes still begin like a font, so the damage shows only in what lies
            // beyond the cut.
            case "truncated": File.WriteAllBytes(path, File.ReadAllBytes(MainFontPath())[..2000]); break;
            default:
                // A 16-byte collection header: tag, version 1.0, a count of one face and that
                // face's offset, 16, which is the end of the file. Index 3 is beyond the count.
                File.WriteAllBytes(path, Encoding.ASCII.GetBytes("ttcf").Concat(new byte[] { 0, 1, 0, 0, 0, 0, 0, 1, 0, 0, 0, 16 }).ToArray());
                index = 3;
                break;
        }
        try
        {
            var e = Assert.Throws<FontFileException>(() => new FontFile(path, index));
            Assert.Contains(path, e.Message);
        }
        finally { File.Delete(path); }
    }

    [SkippableFact]
    public void A_face_inside_a_collection_is_what_the_rasteriser_sees_first()
    {
        SystemFonts.RequireFontconfig();
        // Prefers a match that is not the collection's first face. Failing that, any collection
        // will do, and face 1 is opened below.
        var ttc = FontDiscovery.ParseList(FontDiscovery.RunFcMatch("-s", ":charset=4e2d")).FirstOrDefault(f => f.File.EndsWith(".ttc") && f.Index > 0);
        if (ttc.File == null)
            ttc = FontDiscovery.ParseList(FontDiscovery.RunFcMatch("-s", ":charset=4e2d")).FirstOrDefault(f => f.File.EndsWith(".ttc"));
        Skip.If(ttc.File == null, "No font collection with Chinese is installed.");
        using var face = new FontFile(ttc.File!, Math.Max(ttc.Index, 1));
        Assert.True(face.Has(0x4E2D));
        unsafe
        {
            // The mapping starts with this face's own table directory instead of the collection's header.
            var tag = Encoding.ASCII.GetString(face.Data, 4);
            Assert.True(tag is "OTTO" or "\0\u0001\0\0", $"starts with '{tag}'");
        }
        // Read from disk while the face is still open, so a change written through to the file
        // would show.
        var head = new byte[4];
        using (var file = File.OpenRead(ttc.File!)) file.ReadExactly(head);
        Assert.Equal("ttcf", Encoding.ASCII.GetString(head)); // the file itself is untouched
    }
}
