using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Vardelle.Engine.Raylib;

/// <summary>
/// A system font drawn from distance-field glyphs, one image per glyph for every size, rasterised
/// the first time a code point is drawn. A code point the main face lacks comes from a fallback
/// face, scaled so its em matches the main face's. Widths come from the faces' own tables and are
/// what both the app's layout and the drawing use.
/// </summary>
public sealed unsafe class RaylibFont : IFontMetrics, IDisposable
{
    /// <summary>Pixel height the main face's glyph images are rendered at.</summary>
    public const int ImageSize = 64;
    public const float LineSpacing = 1.2f;
    private const int Replacement = 0xFFFD;
    private const int Fine = 2;          // how much finer cubic outlines are rasterised before measuring
    private const int FieldPadding = 4;  // room around a glyph, as the rasteriser's own fields have

    private readonly FaceChain faces;
    private readonly GlyphAtlas atlas = new();
    private readonly SdfShader shader = new();
    private readonly DistanceField field = new();
    private readonly Dictionary<int, Glyph> glyphs = new();
    private readonly Dictionary<FontFile, FaceScale> scales = new();
    private readonly float unitScale;  // main face: font-size pixels per font unit
    private readonly float baseline;   // main face: baseline below the top, per pixel of font size
    private readonly Glyph invisible = new() { Rasterised = true };
    private readonly Stopwatch rasterising = new();
    // Glyph images made beside the frame loop, waiting to be placed in the atlas when first drawn.
    private readonly ConcurrentDictionary<int, PreparedImage> prepared = new();
    private Task? preparing;

    /// <summary>The glyph images being made beside the frame loop, if any; for tests.</summary>
    public Task? Preparing => preparing;
    private volatile bool disposing;

    private sealed record PreparedImage(byte[] Pixels, int Width, int Height, int OffsetX, int OffsetY);

    /// <summary>
    /// Letters, digits and signs of Latin script (Latin-1 and Extended-A), which nearly every screen draws; the
    /// most used first, as they are made in this order.
    /// </summary>
    public static IEnumerable<int> CommonCodepoints =>
        Enumerable.Range('a', 26).Concat(Enumerable.Range('A', 26)).Concat(Enumerable.Range('0', 10))
            .Concat(Enumerable.Range(0x21, 0x7E - 0x20)).Concat(Enumerable.Range(0xC0, 0x180 - 0xC0))
            .Concat([0x2013, 0x2014, 0x2019, 0x201C, 0x201D, 0x2026]).Distinct();

    /// <summary>How a face's units and images map to pixels of font size.</summary>
    private sealed record FaceScale(float Unit, int ImageHeight, float ImagePixel, int ImageBaseline);

    private sealed class Glyph
    {
        public FontFile? Face;
        public int Codepoint;
        public float Advance;          // per pixel of font size
        public bool Rasterised;
        public int Page = -1;          // -1: nothing to draw
        public Rectangle Rect;
        public float X0, Y0, W, H;     // quad from the pen and the line's top, per pixel of font size
        public float ImagePixel;       // pixels of font size per image pixel
    }

    public RaylibFont(FaceChain faces)
    {
        this.faces = faces;
        var main = faces.Main;
        unitScale = 1f / (main.Ascent - main.Descent);
        baseline = main.Ascent * unitScale;
    }

    public string MainFile => faces.Main.Path;
    public FaceChain Faces => faces;
    public GlyphAtlas Atlas => atlas;

    /// <summary>Glyph images made so far, and the time spent making them.</summary>
    public int GlyphsRasterised { get; private set; }
    public TimeSpan RasterisingTime => rasterising.Elapsed;

    /// <summary>
    /// Makes the glyph images of these code points on a worker thread, so the first screens that draw them
    /// need only place them in the atlas (a glyph made on the frame loop costs about a millisecond).
    /// Code points the main face lacks, and faces with cubic outlines, are left to the first draw.
    /// </summary>
    public void PrepareGlyphs(IEnumerable<int> codepoints)
    {
        var main = faces.Main;
        if (main.CubicOutlines || preparing != null) return;
        // Looked up here: the face's own lookups are not for two threads.
        var wanted = codepoints.Where(cp => !glyphs.ContainsKey(cp) && main.Has(cp) && !char.IsWhiteSpace((char)cp)).ToArray();
        int height = ScaleOf(main).ImageHeight;
        preparing = Task.Run(() =>
        {
            foreach (var cp in wanted)
            {
                if (disposing) return;
                var info = Load(main, height, cp, FontType.Sdf);
                try
                {
                    if (info == null || info->Image.Data == null || info->Image.Width <= 0 || info->Image.Height <= 0) continue;
                    var pixels = new byte[info->Image.Width * info->Image.Height];
                    new ReadOnlySpan<byte>(info->Image.Data, pixels.Length).CopyTo(pixels);
                    prepared[cp] = new PreparedImage(pixels, info->Image.Width, info->Image.Height, info->OffsetX, info->OffsetY);
                }
                finally { if (info != null) RL.UnloadFontData(info, 1); }
            }
        });
    }

    /// <summary>Where the bold face comes from (found on first use); without one, bold text uses this face.</summary>
    public Func<RaylibFont?>? BoldSource { get; set; }

    public IFontMetrics Bold => BoldSource?.Invoke() ?? this;

    /// <summary>The file of the system's bold face, or null without one; needs no window, so it may run on any thread.</summary>
    public static (FontFile? Face, TimeSpan Took) FindBoldFace()
    {
        var clock = Stopwatch.StartNew();
        try { return (FontDiscovery.FindMain(FontDiscovery.BoldPattern), clock.Elapsed); }
        catch (FontNotFoundException e)
        {
            Log.Info($"No bold font: {e.Message}");
            return (null, clock.Elapsed);
        }
    }

    /// <summary>The bold font made from a face that <see cref="FindBoldFace"/> found.</summary>
    public static RaylibFont? FromBoldFace(RaylibFont regular, (FontFile? Face, TimeSpan Took) found)
    {
        var main = found.Face;
        if (main == null) return null;
        RaylibFont? bold = null;
        if (main.Path == regular.MainFile && main.Index == regular.faces.Main.Index) main.Dispose();
        else bold = new RaylibFont(new FaceChain(main, FontDiscovery.BoldPattern));
        Log.Info($"Bold font {bold?.MainFile ?? "none"}, found in {found.Took.TotalMilliseconds:0.0} ms.");
        return bold;
    }

    // ---- metrics, per pixel of font size ----

    public float Advance(int codepoint, float fontSize)
    {
        if (codepoint < 0x20 || codepoint is >= 0x7F and < 0xA0)
            return codepoint == '\t' ? 4 * GlyphOf(' ').Advance * fontSize : 0;
        return GlyphOf(codepoint).Advance * fontSize;
    }

    public float LineHeight(float fontSize) => fontSize * LineSpacing;

    /// <summary>The face that draws a code point, or null where it shows the replacement mark.</summary>
    public FontFile? FaceOf(int codepoint) => GlyphOf(codepoint) is { Face: { } f } g && g.Codepoint == codepoint ? f : null;

    // ---- drawing ----

    /// <summary>
    /// Draws laid-out text. p0 is the box's top-left in Y-up virtual pixels, axis is one local unit
    /// along the text's x direction; lines go down perpendicular to it. pixelScale is target pixels
    /// per virtual pixel, so the text is fontSize·|axis|·pixelScale pixels high on the target.
    /// </summary>
    public void Draw(TextLayout layout, float fontSize, Vector2 p0, Vector2 axis, Engine.Color color, float pixelScale)
    {
        float scale = axis.Length();
        float screenSize = fontSize * scale * pixelScale;
        if (scale <= 0 || fontSize <= 0 || screenSize <= 0) return;
        var down = new Vector2(axis.Y, -axis.X);
        float pad = (layout.LineHeight - fontSize) / 2;

        if (shader.Get() is { } s) Rlgl.SetShader(s.Id, s.Locs);
        int page = -1;
        float tw = atlas.PageSize, th = atlas.PageSize;
        for (int li = 0; li < layout.Lines.Count; li++)
        {
            var line = layout.Lines[li];
            float x = line.OffsetX;
            float y = li * layout.LineHeight + pad;
            var text = line.Text;
            for (int i = 0; i < text.Length; i++)
            {
                int cp = char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])
                    ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
                float adv = Advance(cp, fontSize);
                var g = GlyphOf(cp);
                if (!g.Rasterised) Rasterise(g);
                if (g.Page >= 0)
                {
                    if (g.Page != page)
                    {
                        page = g.Page;
                        Rlgl.SetTexture(atlas.Pages[page].Id);
                    }
                    var r = g.Rect;
                    float gx = x + g.X0 * fontSize, gy = y + g.Y0 * fontSize;
                    float gw = g.W * fontSize, gh = g.H * fontSize;
                    float u0 = r.X / tw, v0 = r.Y / th, u1 = (r.X + r.Width) / tw, v1 = (r.Y + r.Height) / th;
                    Vector2 P(float lx, float ly) => p0 + axis * lx + down * ly;
                    Rlgl.CheckRenderBatchLimit(4);
                    Rlgl.Begin(DrawMode.Quads);
                    Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                    // The shader reads how much the field changes per target pixel from the normal.
                    Rlgl.Normal3f(SdfShader.PerImagePixel / (screenSize * g.ImagePixel), 0, 1);
                    Vertex(P(gx, gy + gh), u0, v1);
                    Vertex(P(gx + gw, gy + gh), u1, v1);
                    Vertex(P(gx + gw, gy), u1, v0);
                    Vertex(P(gx, gy), u0, v0);
                    Rlgl.End();
                }
                x += adv;
            }
        }
        Rlgl.SetTexture(0);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.SetShader(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault());
    }

    private static void Vertex(Vector2 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    // ---- glyphs ----

    private Glyph GlyphOf(int cp)
    {
        if (glyphs.TryGetValue(cp, out var g)) return g;
        var face = faces.FaceFor(cp);
        if (face == null)
        {
            if (Invisible(cp)) g = invisible;
            else if (cp == Replacement) g = GlyphOf('?'); // the main face has basic Latin
            else
            {
                Log.Info($"No system font has U+{cp:X4}; it shows as a replacement mark.");
                g = GlyphOf(Replacement);
            }
        }
        else
        {
            var fs = ScaleOf(face);
            g = new Glyph
            {
                Face = face,
                Codepoint = cp,
                Advance = face.AdvanceUnits(face.GlyphIndex(cp)) * fs.Unit,
                ImagePixel = fs.ImagePixel,
                Rasterised = cp <= 0xFFFF && char.IsWhiteSpace((char)cp), // nothing to draw
            };
        }
        glyphs[cp] = g;
        return g;
    }

    /// <summary>Joiners, variation selectors and other format characters take no room and draw nothing.</summary>
    private static bool Invisible(int cp) =>
        cp is >= 0xFE00 and <= 0xFE0F or >= 0xE0100 and <= 0xE01EF ||
        CharUnicodeInfo.GetUnicodeCategory(cp) == UnicodeCategory.Format;

    private FaceScale ScaleOf(FontFile face)
    {
        if (scales.TryGetValue(face, out var s)) return s;
        // A fallback's em is made as large as the main face's; its images get the same detail per em.
        float unit = face == faces.Main ? unitScale : unitScale * faces.Main.UnitsPerEm / face.UnitsPerEm;
        int imageHeight = Math.Clamp((int)MathF.Round(ImageSize * unit * (face.Ascent - face.Descent)), 8, 4 * ImageSize);
        float imageUnits = (float)imageHeight / (face.Ascent - face.Descent); // image pixels per font unit
        s = new FaceScale(unit, imageHeight, unit / imageUnits, (int)(face.Ascent * imageUnits));
        scales[face] = s;
        return s;
    }

    private void Rasterise(Glyph g)
    {
        g.Rasterised = true;
        if (g.Face is not { } face) return;
        var fs = ScaleOf(face);
        rasterising.Start();
        try
        {
            if (face.CubicOutlines ? FromCoverage(face, fs, g) : FromRasteriser(face, fs, g)) GlyphsRasterised++;
        }
        catch (ArgumentException e)
        {
            // A glyph too large for a page draws nothing rather than ending the frame.
            Log.Warning($"U+{g.Codepoint:X4} from {face}: {e.Message}");
        }
        finally { rasterising.Stop(); }
    }

    /// <summary>The rasteriser's own distance field, exact for TrueType outlines.</summary>
    private bool FromRasteriser(FontFile face, FaceScale fs, Glyph g)
    {
        if (face == faces.Main && prepared.TryRemove(g.Codepoint, out var ready))
        {
            fixed (byte* p = ready.Pixels)
                Place(g, fs, p, ready.Width, ready.Height, ready.OffsetX, ready.OffsetY - fs.ImageBaseline);
            return true;
        }
        var info = Load(face, fs.ImageHeight, g.Codepoint, FontType.Sdf);
        try
        {
            if (info == null || info->Image.Data == null || info->Image.Width <= 0 || info->Image.Height <= 0) return false;
            Place(g, fs, (byte*)info->Image.Data, info->Image.Width, info->Image.Height,
                info->OffsetX, info->OffsetY - fs.ImageBaseline);
            return true;
        }
        finally { if (info != null) RL.UnloadFontData(info, 1); }
    }

    /// <summary>
    /// A distance field measured on a finer coverage image: the rasteriser's distance fields leave
    /// out cubic curves, which PostScript outlines (most CJK faces among them) are made of.
    /// </summary>
    private bool FromCoverage(FontFile face, FaceScale fs, Glyph g)
    {
        int height = fs.ImageHeight * Fine;
        var info = Load(face, height, g.Codepoint, FontType.Default);
        try
        {
            if (info == null || info->Image.Data == null || info->Image.Width <= 0 || info->Image.Height <= 0) return false;
            int fineBaseline = (int)(face.Ascent * ((float)height / (face.Ascent - face.Descent)));
            var (pixels, w, h) = field.Build((byte*)info->Image.Data, info->Image.Width, info->Image.Height, Fine,
                FieldPadding, SdfShader.EdgeValue, SdfShader.ValuePerPixel);
            fixed (byte* p = pixels)
                Place(g, fs, p, w, h, (float)info->OffsetX / Fine - FieldPadding,
                    (float)(info->OffsetY - fineBaseline) / Fine - FieldPadding);
            return true;
        }
        finally { if (info != null) RL.UnloadFontData(info, 1); }
    }

    private static GlyphInfo* Load(FontFile face, int height, int codepoint, FontType type)
    {
        // The rasteriser warns about every glyph whose padded image is taller than the size asked for.
        RaylibLog.QuietWarnings = true;
        try { return RL.LoadFontData(face.Data, face.Length, height, &codepoint, 1, type); }
        finally { RaylibLog.QuietWarnings = false; }
    }

    /// <summary>Puts a glyph image into the atlas; x and y place its top-left from the pen and the baseline, in image pixels.</summary>
    private void Place(Glyph g, FaceScale fs, byte* pixels, int width, int height, float x, float y)
    {
        (g.Page, g.Rect) = atlas.Add(pixels, width, height);
        g.X0 = x * fs.ImagePixel;
        g.Y0 = baseline + y * fs.ImagePixel;
        g.W = width * fs.ImagePixel;
        g.H = height * fs.ImagePixel;
    }

    public void Dispose()
    {
        // The worker reads the face's mapped file: it stops at its next glyph, before the file goes.
        disposing = true;
        try { preparing?.Wait(); }
        catch (AggregateException e) { Log.Warning($"Making glyphs beside the frame loop failed: {e.GetBaseException().Message}"); }
        atlas.Dispose();
        shader.Dispose();
        faces.Dispose();
    }
}
