using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Vardelle.Engine.Raylib;

/// <summary>
/// Paints a draw list through rlgl into the current target, whose projection has Y up with the
/// origin at the lower left, as the draw list's coordinates are.
/// </summary>
public sealed class DrawListPainter
{
    private readonly TextureCache textures;
    private readonly RaylibFont font;
    private readonly Func<RaylibFont?> bold;
    private int clipDepth;

    public DrawListPainter(TextureCache textures, RaylibFont font, Func<RaylibFont?>? bold = null)
    {
        this.textures = textures;
        this.font = font;
        this.bold = bold ?? (() => null);
    }

    public void Paint(DrawList list)
    {
        // Mirrored quads (a negative scale) reverse their winding and must not be culled.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        clipDepth = 0;
        foreach (ref readonly var c in list.Commands)
        {
            switch (c.Kind)
            {
                case DrawKind.Quad:
                    PaintQuad(in c);
                    break;
                case DrawKind.Text:
                    if (c.Text != null) ((c.Bold ? bold() : null) ?? font).Draw(c.Text, c.FontSize, c.P0, c.P1 - c.P0, c.Color, 1);
                    break;
                case DrawKind.PushClip:
                    clipDepth++;
                    Scissor(c.Clip);
                    break;
                case DrawKind.PopClip:
                    clipDepth = Math.Max(0, clipDepth - 1);
                    if (clipDepth == 0) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableScissorTest(); }
                    else Scissor(c.Clip);
                    break;
            }
        }
        Rlgl.DrawRenderBatchActive();
        if (clipDepth > 0) Rlgl.DisableScissorTest();
        Rlgl.EnableBackfaceCulling();
        textures.EndFrame();
    }

    private static void Scissor(RectF clip)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        // The target's pixel rows count from the bottom, like the virtual screen.
        int x0 = (int)MathF.Floor(clip.X), y0 = (int)MathF.Floor(clip.Y);
        int x1 = (int)MathF.Ceiling(clip.XMax), y1 = (int)MathF.Ceiling(clip.YMax);
        Rlgl.Scissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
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
        if (r >= 0.75f) RoundedQuad(c.P0, ex, ey, w, h, r, c.Color, texture, uv);
        else PlainQuad(in c, texture, uv);
    }

    private static void PlainQuad(in DrawCommand c, uint texture, RectF uv)
    {
        Rlgl.SetTexture(texture);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.Color.R, c.Color.G, c.Color.B, c.Color.A);
        // Picture rows run top first: v0 belongs to the upper edge (P1, P2).
        V(c.P0, uv.X, uv.YMax);
        V(c.P3, uv.XMax, uv.YMax);
        V(c.P2, uv.XMax, uv.Y);
        V(c.P1, uv.X, uv.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// A rounded rectangle as a triangle fan with a one-pixel fading rim, so its curved edges are
    /// smooth without multisampling. Works in the quad's own frame, so it rotates and scales.
    /// </summary>
    private static void RoundedQuad(Vector2 origin, Vector2 ex, Vector2 ey, float w, float h, float r,
        Engine.Color color, uint texture, RectF uv)
    {
        var ux = ex / w;
        var uy = ey / h;
        int seg = Math.Clamp((int)MathF.Ceiling(r / 3), 3, 24);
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
                inner[k] = centres[corner] + dir * (r - 0.5f);
                outer[k] = centres[corner] + dir * (r + 0.5f);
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
