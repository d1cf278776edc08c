using System.Numerics;
using Raylib_cs;

namespace Vardelle.Engine.Raylib;

/// <summary>
/// A system font rendered into glyph atlases at a few sizes; each piece of text is drawn from the
/// smallest atlas at least as large as it appears on screen, so it stays crisp when scaled.
/// Glyphs are placed by this font's own metrics, which are also what the app lays text out with.
/// </summary>
public sealed unsafe class RaylibFont : IFontMetrics, IDisposable
{
    /// <summary>Atlas sizes in pixels; the middle one is built at once and gives the metrics.</summary>
    public static readonly int[] AtlasSizes = { 24, 48, 96, 192 };
    private const int MetricsSize = 96;
    private const int Padding = 2;
    public const float LineSpacing = 1.2f;

    private readonly FontPlan plan;
    private readonly Dictionary<string, byte[]> files = new();
    private readonly Atlas?[] atlases = new Atlas?[AtlasSizes.Length];
    private readonly Dictionary<int, float> advances = new();
    private readonly int fallback;
    private readonly float spaceAdvance;

    private sealed class Atlas
    {
        public required int Size;
        public required Texture2D Texture;
        public required Dictionary<int, (Rectangle Rec, float OffsetX, float OffsetY)> Glyphs;
    }

    public RaylibFont(FontPlan plan)
    {
        this.plan = plan;
        foreach (var (file, _) in plan.Files)
        {
            try { files[file] = File.ReadAllBytes(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new FontNotFoundException($"Could not read the font file {file}: {e.Message}");
            }
        }
        var metrics = Load(Array.IndexOf(AtlasSizes, MetricsSize), advances);
        if (metrics.Glyphs.Count == 0) throw new FontNotFoundException($"The font {plan.MainFile} produced no glyphs.");
        fallback = metrics.Glyphs.ContainsKey(0xFFFD) ? 0xFFFD : '?';
        spaceAdvance = advances.TryGetValue(' ', out var s) ? s : 0.25f;
    }

    public string MainFile => plan.MainFile;
    public IReadOnlyList<int> Missing => plan.Missing;
    public int GlyphCount => advances.Count;

    // ---- metrics, per pixel of font size ----

    public float Advance(int codepoint, float fontSize)
    {
        if (advances.TryGetValue(codepoint, out var a)) return a * fontSize;
        if (codepoint < 0x20 || codepoint is >= 0x7F and < 0xA0) return codepoint == '\t' ? 4 * spaceAdvance * fontSize : 0;
        return advances.TryGetValue(fallback, out var f) ? f * fontSize : spaceAdvance * fontSize;
    }

    public float LineHeight(float fontSize) => fontSize * LineSpacing;

    /// <summary>Where the bold face comes from (loaded on first use); without one, bold text uses this face.</summary>
    public Func<RaylibFont?>? BoldSource { get; set; }

    public IFontMetrics Bold => BoldSource?.Invoke() ?? this;

    /// <summary>Index of the atlas to draw text of this on-screen size from.</summary>
    public static int AtlasFor(float screenSize)
    {
        for (int i = 0; i < AtlasSizes.Length; i++)
            if (AtlasSizes[i] >= screenSize * 0.95f) return i;
        return AtlasSizes.Length - 1;
    }

    // ---- drawing ----

    /// <summary>
    /// Draws laid-out text. p0 is the box's top-left in Y-up screen pixels, axis is one local unit
    /// along the text's x direction; lines go down perpendicular to it. pixelScale is the target's
    /// pixels per screen pixel, which the atlas is chosen for.
    /// </summary>
    public void Draw(TextLayout layout, float fontSize, Vector2 p0, Vector2 axis, Engine.Color color, float pixelScale)
    {
        float scale = axis.Length();
        if (scale <= 0 || fontSize <= 0) return;
        int slot = AtlasFor(fontSize * scale * pixelScale);
        var atlas = atlases[slot] ?? Load(slot, null);
        var down = new Vector2(axis.Y, -axis.X);
        float k = fontSize / atlas.Size;
        float pad = (layout.LineHeight - fontSize) / 2;
        float tw = atlas.Texture.Width, th = atlas.Texture.Height;

        Rlgl.SetTexture(atlas.Texture.Id);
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
                if (cp != ' ' && (atlas.Glyphs.TryGetValue(cp, out var g) || atlas.Glyphs.TryGetValue(fallback, out g)))
                {
                    var r = g.Rec;
                    float gx = x + (g.OffsetX - Padding) * k, gy = y + (g.OffsetY - Padding) * k;
                    float gw = (r.Width + 2 * Padding) * k, gh = (r.Height + 2 * Padding) * k;
                    float u0 = (r.X - Padding) / tw, v0 = (r.Y - Padding) / th;
                    float u1 = (r.X + r.Width + Padding) / tw, v1 = (r.Y + r.Height + Padding) / th;
                    Vector2 P(float lx, float ly) => p0 + axis * lx + down * ly;
                    Rlgl.CheckRenderBatchLimit(4);
                    Rlgl.Begin(DrawMode.Quads);
                    Rlgl.Color4ub(color.R, color.G, color.B, color.A);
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
    }

    private static void Vertex(Vector2 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    // ---- loading ----

    private Atlas Load(int slot, Dictionary<int, float>? advancesOut)
    {
        int size = AtlasSizes[slot];
        var parts = new List<(nint Glyphs, int Count)>();
        int total = 0;
        foreach (var (file, cps) in plan.Files)
        {
            var data = files[file];
            GlyphInfo* glyphs;
            fixed (byte* d = data)
            fixed (int* c = cps)
                glyphs = Raylib_cs.Raylib.LoadFontData(d, data.Length, size, c, cps.Length, FontType.Default);
            if (glyphs == null)
            {
                Log.Warning($"Could not read glyphs from the font {file}.");
                continue;
            }
            parts.Add(((nint)glyphs, cps.Length));
            total += cps.Length;
        }
        if (total == 0) throw new FontNotFoundException($"No glyphs could be read from {plan.MainFile}.");

        // One atlas for all files: copy the glyph records side by side, then hand them to the packer.
        var merged = (GlyphInfo*)Raylib_cs.Raylib.MemAlloc((uint)(total * sizeof(GlyphInfo)));
        int at = 0;
        foreach (var (g, count) in parts)
        {
            Buffer.MemoryCopy((void*)g, merged + at, (long)(total - at) * sizeof(GlyphInfo), (long)count * sizeof(GlyphInfo));
            at += count;
            Raylib_cs.Raylib.MemFree((void*)g);
        }
        Rectangle* recs = null;
        var image = Raylib_cs.Raylib.GenImageFontAtlas(merged, &recs, total, size, Padding, 1);
        var texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
        Raylib_cs.Raylib.UnloadImage(image);
        Raylib_cs.Raylib.GenTextureMipmaps(ref texture);
        Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);

        var map = new Dictionary<int, (Rectangle, float, float)>(total);
        for (int i = 0; i < total; i++)
        {
            var g = merged[i];
            map[g.Value] = (recs[i], g.OffsetX, g.OffsetY);
            if (advancesOut != null)
                advancesOut[g.Value] = (g.AdvanceX != 0 ? g.AdvanceX : recs[i].Width) / (float)size;
        }
        Raylib_cs.Raylib.MemFree(recs);
        Raylib_cs.Raylib.UnloadFontData(merged, total);

        var atlas = new Atlas { Size = size, Texture = texture, Glyphs = map };
        atlases[slot] = atlas;
        return atlas;
    }

    public void Dispose()
    {
        for (int i = 0; i < atlases.Length; i++)
        {
            if (atlases[i] is { } a) Raylib_cs.Raylib.UnloadTexture(a.Texture);
            atlases[i] = null;
        }
    }
}
