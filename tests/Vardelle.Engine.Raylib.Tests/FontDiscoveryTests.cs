using Vardelle.Engine.Raylib;

namespace Vardelle.Engine.Raylib.Tests;

public class FontDiscoveryTests
{
    private static FontFace Face(string file, string charset, int index = 0) =>
        new(file, index, FontDiscovery.ParseCharset(charset));

    [Theory]
    [InlineData("20-7e", new[] { 0x20, 0x7E })]
    [InlineData("a0 20-7e 400-4ff", new[] { 0x20, 0x7E, 0xA0, 0xA0, 0x400, 0x4FF })]
    [InlineData("  2713  ", new[] { 0x2713, 0x2713 })]
    [InlineData("zz 7e-20 41", new[] { 0x41, 0x41 })] // unreadable and reversed ranges are dropped
    [InlineData("", new int[0])]
    public void Charset_text_becomes_sorted_ranges(string text, int[] flat)
    {
        var ranges = FontDiscovery.ParseCharset(text);
        Assert.Equal(flat, ranges.SelectMany(r => new[] { r.First, r.Last }).ToArray());
    }

    [Fact]
    public void Sorted_list_lines_give_file_index_and_coverage()
    {
        var faces = FontDiscovery.ParseSortedList(
            "/f/Main.ttf\t0\t20-7e 400-4ff\n/f/Coll.ttc\t2\t20-7e\n\n/f/broken line\n/f/Sym.ttf\tx\t2700-27bf\r\n");
        Assert.Equal(new[] { "/f/Main.ttf", "/f/Coll.ttc", "/f/Sym.ttf" }, faces.Select(f => f.File));
        Assert.Equal(new[] { 0, 2, 0 }, faces.Select(f => f.Index));
        Assert.True(faces[0].Covers('Ж'));
        Assert.False(faces[0].Covers(0x2713));
        Assert.True(faces[2].Covers(0x2713));
    }

    [Fact]
    public void Main_face_gets_what_it_covers_and_fallbacks_get_the_rest()
    {
        var plan = FontDiscovery.Plan(new[]
        {
            Face("/f/Bitmap.pcf", "20-7e 2713"),   // not loadable: skipped even though first
            Face("/f/Main.ttf", "20-7e 400-4ff"),
            Face("/f/Other.ttc", "2713", index: 1), // second face of a collection: not loadable
            Face("/f/Sym.otf", "2605 2713"),
        }, new[] { 'A', 'Ж', 0x2713, 0x2605, 0x266A });

        Assert.Equal("/f/Main.ttf", plan.MainFile);
        Assert.Equal(new[] { "/f/Main.ttf", "/f/Sym.otf" }, plan.Files.Select(f => f.File));
        Assert.Equal(new[] { 'A', (int)'Ж' }, plan.Files[0].Codepoints);
        Assert.Equal(new[] { 0x2713, 0x2605 }, plan.Files[1].Codepoints);
        Assert.Equal(new[] { 0x266A }, plan.Missing);
    }

    [Theory]
    [InlineData("/f/Only.pcf", "20-7e", "No scalable font")]
    [InlineData("/f/Symbols.ttf", "2700-27bf", "lacks basic Latin")]
    public void No_usable_main_face_is_a_clear_error(string file, string charset, string message)
    {
        var e = Assert.Throws<FontNotFoundException>(() => FontDiscovery.Plan(new[] { Face(file, charset) }, AppGlyphs.All));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Empty_list_is_a_clear_error() =>
        Assert.Throws<FontNotFoundException>(() => FontDiscovery.Plan(Array.Empty<FontFace>(), AppGlyphs.All));

    [Fact]
    public void The_system_has_fonts_for_every_shipped_script()
    {
        if (ScreenSaverInhibitor.FindOnPath("fc-match") == null)
        {
            Assert.True(Environment.GetEnvironmentVariable("CI") == null, "fc-match must be installed under CI (.ci/run installs fontconfig).");
            return;
        }
        var plan = FontDiscovery.Discover(FontDiscovery.RegularPattern, AppGlyphs.All);
        foreach (var cp in new[] { 'A', 'é', 'Å', 'ő', 'ł', 'Ж', 'я', '—', '€', '✓', '★' })
            Assert.DoesNotContain(cp, plan.Missing);
        Assert.All(plan.Files, f => Assert.True(File.Exists(f.File), f.File));
    }

    [Fact]
    public void Glyph_set_is_sorted_unique_and_has_the_app_symbols()
    {
        var all = AppGlyphs.All;
        Assert.Equal(all.Distinct().OrderBy(c => c), all);
        foreach (var cp in "AzÅÖÜéñŁőЖя—€←✓✕★♪▶❚◀✉⚙\uFFFD".EnumerateRunes())
            Assert.Contains(cp.Value, all);
    }

    [Theory]
    [InlineData(10, 0)]
    [InlineData(24, 0)]
    [InlineData(26, 1)]
    [InlineData(48, 1)]
    [InlineData(60, 2)]
    [InlineData(150, 3)]
    [InlineData(1000, 3)]
    public void Text_is_drawn_from_the_smallest_atlas_not_smaller_than_it_appears(float size, int atlas) =>
        Assert.Equal(atlas, RaylibFont.AtlasFor(size));
}
