using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Vardelle.Engine.Raylib;

/// <summary>
/// Paints a draw list through rlgl into the current target (the window or a render texture). The
/// virtual screen lands at <see cref="Origin"/> scaled by <see cref="PixelScale"/>, so the window
/// is drawn at its own resolution; nothing is drawn outside the screen's area.
/// </summary>
public sealed class DrawListPainter
{
    private readonly TextureCache textures;
    private readonly RaylibFont font;
    private readonly Func<RaylibFont?> bold;
    private readonly HiddenCommands hiddenCommands = new();
    private int clipDepth;
    private int targetWidth, targetHeight;
    private (int X, int Y, int Width, int Height) bounds;

    public DrawListPainter(TextureCache textures, RaylibFont font, Func<RaylibFont?>? bold = null)
    {
        this.textures = textures;
        this.font = font;
        this.bold = bold ?? (() => null);
    }

    /// <summary>Target pixels per virtual pixel.</summary>
    public float PixelScale { get; private set; } = 1;

    /// <summary>Where the virtual screen's lower-left corner lies in the target, in target pixels from its lower left.</summary>
    public Vector2 Origin { get; private set; }

    /// <summary>
    /// Aims the painter at a target of the given size in pixels: a virtual point v lands at
    /// origin + v × pixelScale (both Y up). Sets the projection to match.
    /// </summary>
    public void SetTarget(int width, int height, Vector2 origin, float pixelScale, int screenWidth, int screenHeight)
    {
        targetWidth = width;
        targetHeight = height;
        Origin = origin;
        PixelScale = pixelScale > 0 ? pixelScale : 1;
        bounds = ToTarget(new RectF(0, 0, screenWidth, screenHeight));
        float s = PixelScale;
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        // The target's edges in virtual pixels, Y up with the origin at the lower left, as the draw list is.
        Rlgl.Ortho(-origin.X / s, (width - origin.X) / s, -origin.Y / s, (height - origin.Y) / s, -1, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>Clears the screen's area to black and paints the list over it.</summary>
    public void Paint(DrawList list)
    {
        // Mirrored quads (a negative scale) reverse their winding and must not be culled.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(bounds.X, bounds.Y, bounds.Width, bounds.Height);
        Rlgl.ClearColor(0, 0, 0, 255);
        Rlgl.ClearScreenBuffers(); // the scissor limits the clear to the screen's area
        clipDepth = 0;
        var commands = list.Commands;
        // What later opaque rectangles hide cannot be seen, but a software renderer would still fill it.
        var hidden = hiddenCommands.Find(commands, Origin, PixelScale,
            new HiddenCommands.Box(bounds.X, bounds.Y, bounds.X + bounds.Width, bounds.Y + bounds.Height));
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            if (hidden[i]) continue;
            switch (c.Kind)
            {
                case DrawKind.Quad:
                    PaintQuad(in c);
                    break;
                case DrawKind.Text:
                    // Bold text is laid out with the regular metrics; the bold face only draws it.
                    if (c.Text != null)
                        ((c.Bold ? bold() : null) ?? font).Draw(c.Text, c.FontSize, c.P0, c.P1 - c.P0, c.Color, PixelScale);
                    break;
                case DrawKind.PushClip:
                    clipDepth++;
                    Scissor(c.Clip);
                    break;
                case DrawKind.PopClip:
                    clipDepth = Math.Max(0, clipDepth - 1);
                    if (clipDepth == 0) { Rlgl.DrawRenderBatchActive(); Rlgl.Scissor(bounds.X, bounds.Y, bounds.Width, bounds.Height); }
                    else Scissor(c.Clip);
                    break;
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>A virtual rectangle as whole target pixels covering it, cut to the target.</summary>
    private (int X, int Y, int Width, int Height) ToTarget(RectF r)
    {
        float s = PixelScale;
        int x0 = Math.Clamp((int)MathF.Floor(Origin.X + r.X * s), 0, targetWidth);
        int y0 = Math.Clamp((int)MathF.Floor(Origin.Y + r.Y * s), 0, targetHeight);
        int x1 = Math.Clamp((int)MathF.Ceiling(Origin.X + r.XMax * s), 0, targetWidth);
        int y1 = Math.Clamp((int)MathF.Ceiling(Origin.Y + r.YMax * s), 0, targetHeight);
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private void Scissor(RectF clip)
    {
        Rlgl.DrawRenderBatchActive();
        // The target's pixel rows count from the bottom, like the virtual screen; clips never leave the screen.
        var (x, y, w, h) = ToTarget(clip);
        int x1 = Math.Min(x + w, bounds.X + bounds.Width), y1 = Math.Min(y + h, bounds.Y + bounds.Height);
        x = Math.Max(x, bounds.X);
        y = Math.Max(y, bounds.Y);
        Rlgl.Scissor(x, y, Math.Max(0, x1 - x), Math.Max(0, y1 - y));
    }

    private void PaintQuad(in DrawCommand c)
    {
        uint texture = Rlgl.GetTextureIdDefault();
        var uv = new RectF(0, 0, 1, 1);
        if (c.Picture != null)
        {
            if (textures.Get(c.Picture) is not { } t) return;
            texture = t.Id;
            uv = c.Uv;
        }
        var ex = c.P3 - c.P0;
        var ey = c.P1 - c.P0;
        float w = ex.Length(), h = ey.Length();
        float r = Math.Min(c.CornerRadius, Math.Min(w, h) / 2);
        if (r * PixelScale >= 0.75f) RoundedQuad(c.P0, ex, ey, w, h, r, PixelScale, c.Color, texture, uv);
        else PlainQuad(in c, texture, uv);
    }

    private void PlainQuad(in DrawCommand c, uint texture, RectF uv)
    {
        var (p0, p1, p2, p3, share) = AtLeastOnePixel(c.P0, c.P1, c.P2, c.P3, PixelScale);
        byte alpha = (byte)MathF.Round(c.Color.A * share);
        if (alpha == 0) return;
        Rlgl.SetTexture(texture);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.Color.R, c.Color.G, c.Color.B, alpha);
        // Picture rows run top first: v0 belongs to the upper edge (P1, P2).
        V(p0, uv.X, uv.YMax);
        V(p3, uv.XMax, uv.YMax);
        V(p2, uv.XMax, uv.Y);
        V(p1, uv.X, uv.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// A quad thinner than one target pixel covers no pixel centre where it falls between them and
    /// vanishes. It is widened about its middle to one pixel, and share (its true thickness in
    /// pixels, or the product of both when it is a dot) says how much of its alpha it keeps.
    /// </summary>
    public static (Vector2 P0, Vector2 P1, Vector2 P2, Vector2 P3, float Share) AtLeastOnePixel(
        Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float pixelScale)
    {
        var ex = (p3 - p0) * pixelScale;
        var ey = (p1 - p0) * pixelScale;
        float area = MathF.Abs(ex.X * ey.Y - ex.Y * ey.X);
        if (area <= 0) return (p0, p1, p2, p3, 0);
        // The distance between the edges along x is the area over the length of those along y, and so on.
        float acrossX = area / ey.Length(), acrossY = area / ex.Length();
        float share = 1;
        if (acrossY < 1)
        {
            var grow = (p1 - p0) * ((1 / acrossY - 1) / 2);
            p0 -= grow; p3 -= grow; p1 += grow; p2 += grow;
            share *= acrossY;
        }
        if (acrossX < 1)
        {
            var grow = (p3 - p0) * ((1 / acrossX - 1) / 2);
            p0 -= grow; p1 -= grow; p3 += grow; p2 += grow;
            share *= acrossX;
        }
        return (p0, p1, p2, p3, share);
    }

    /// <summary>
    /// A rounded rectangle as a triangle fan with a one-pixel fading rim, so its curved edges are
    /// smooth without multisampling. Works in the quad's own frame, so it rotates and scales.
    /// The rim and the number of segments follow the target's pixels, not the virtual ones.
    /// </summary>
    private static void RoundedQuad(Vector2 origin, Vector2 ex, Vector2 ey, float w, float h, float r, float pixelScale,
        Engine.Color color, uint texture, RectF uv)
    {
        var ux = ex / w;
        var uy = ey / h;
        float rim = 0.5f / pixelScale;
        int seg = Math.Clamp((int)MathF.Ceiling(r * pixelScale / 3), 3, 24);
        int n = 4 * (seg + 1);
        Span<Vector2> centres = stackalloc Vector2[4]
        {
            new(w - r, r), new(w - r, h - r), new(r, h - r), new(r, r),
        };
        Span<Vector2> inner = stackalloc Vector2[n];
        Span<Vector2> outer = stackalloc Vector2[n];
        int k = 0;
        for (int corner = 0; corner < 4; corner++)
        {
            float start = -MathF.PI / 2 + corner * MathF.PI / 2;
            for (int s = 0; s <= seg; s++)
            {
                float a = start + s * (MathF.PI / 2) / seg;
                var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                inner[k] = centres[corner] + dir * (r - rim);
                outer[k] = centres[corner] + dir * (r + rim);
                k++;
            }
        }
        var mid = new Vector2(w / 2, h / 2);

        void Emit(Vector2 local, byte alpha)
        {
            Rlgl.Color4ub(color.R, color.G, color.B, alpha);
            float s = Math.Clamp(local.X / w, 0, 1), t = Math.Clamp(local.Y / h, 0, 1);
            Rlgl.TexCoord2f(uv.X + s * uv.Width, uv.YMax - t * uv.Height);
            var p = origin + ux * local.X + uy * local.Y;
            Rlgl.Vertex2f(p.X, p.Y);
        }

        // Everything goes through quad mode: rlgl starts a new batch entry with its default texture
        // whenever the mode changes, which would drop our texture. Fan triangles are quads with a repeated corner.
        Rlgl.SetTexture(texture);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            Rlgl.CheckRenderBatchLimit(8);
            Rlgl.Begin(DrawMode.Quads);
            Emit(mid, color.A);
            Emit(inner[i], color.A);
            Emit(inner[j], color.A);
            Emit(inner[j], color.A);
            Emit(inner[i], color.A);
            Emit(outer[i], 0);
            Emit(outer[j], 0);
            Emit(inner[j], color.A);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    private static void V(Vector2 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }
}
