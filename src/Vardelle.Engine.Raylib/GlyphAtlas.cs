using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Vardelle.Engine.Raylib;

/// <summary>
/// Single-channel textures that glyph images are packed into as they arrive, row by row; a full
/// page starts another. Nothing is ever moved, so glyphs already placed keep their place.
/// </summary>
public sealed unsafe class GlyphAtlas(int pageSize = 1024) : IDisposable
{
    // Small text samples up to about five texels beyond a glyph's rectangle (the shader's grid spans the
    // target pixel); with the outer two texels of every glyph's own border empty, this gap keeps those
    // reads off the neighbours' outlines down to glyphs about three pixels high.
    private const int Gap = 6;
    private readonly List<Texture2D> pages = new();
    private int x, y, rowHeight;

    public int PageSize => pageSize;
    public IReadOnlyList<Texture2D> Pages => pages;

    /// <summary>Copies a width×height image of one byte per pixel into the atlas; returns its page and place.</summary>
    public (int Page, Rectangle Rect) Add(byte* pixels, int width, int height)
    {
        if (width + 2 * Gap > pageSize || height + 2 * Gap > pageSize)
            throw new ArgumentException($"A glyph of {width}x{height} does not fit a page of {pageSize}.");
        if (pages.Count == 0) NewPage();
        if (x + width + Gap > pageSize) { x = Gap; y += rowHeight + Gap; rowHeight = 0; }
        if (y + height + Gap > pageSize) NewPage();
        var rect = new Rectangle(x, y, width, height);
        if (width > 0 && height > 0) RL.UpdateTextureRec(pages[^1], rect, pixels);
        x += width + Gap;
        rowHeight = Math.Max(rowHeight, height);
        return (pages.Count - 1, rect);
    }

    private void NewPage()
    {
        // Zeroed memory: "far outside every glyph" in a distance field.
        var image = new Image
        {
            Data = RL.MemAlloc((uint)(pageSize * pageSize)),
            Width = pageSize,
            Height = pageSize,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedGrayscale,
        };
        var texture = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        if (texture.Id == 0) throw new InvalidOperationException("Could not create a glyph texture.");
        RL.SetTextureFilter(texture, TextureFilter.Bilinear);
        RL.SetTextureWrap(texture, TextureWrap.Clamp);
        pages.Add(texture);
        x = Gap;
        y = Gap;
        rowHeight = 0;
    }

    public void Dispose()
    {
        foreach (var p in pages) RL.UnloadTexture(p);
        pages.Clear();
    }
}
