using System.Numerics;
using Vardelle.Engine;
using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>
/// A ring of rounded bars fading round the circle, drawn as vectors so it is sharp at any scale.
/// It fills the largest circle of its rectangle; something else turns it.
/// </summary>
public sealed class Spinner : Graphic
{
    private Color[] shades = Array.Empty<Color>();
    private Color shadedFor;

    public Spinner() => TakesPointer = false;

    protected override void OnDraw(DrawList list)
    {
        int bars = Theme.SpinnerBars;
        var color = DrawColor;
        if (shades.Length != bars || shadedFor != color) Shade(color, bars);
        var r = Rect.Rect;
        float radius = Math.Min(r.Width, r.Height) / 2;
        if (radius <= 0) return;
        var centre = r.Center;
        float inner = radius * Theme.SpinnerInner, outer = radius * Theme.SpinnerOuter;
        float half = radius * Theme.SpinnerBarWidth / 2;
        var m = Rect.LocalToWorld;
        float scale = new Vector2(m.M11, m.M12).Length();
        for (int i = 0; i < bars; i++)
        {
            // Bar 0 points up and is the brightest; the tail fades counter-clockwise behind it,
            // so a clockwise turn reads as the head leading.
            float angle = MathF.PI / 2 + i * 2 * MathF.PI / bars;
            var u = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            var v = new Vector2(-u.Y, u.X);
            var a = centre + u * inner;
            var b = centre + u * outer;
            list.AddQuad(W(a + v * half, m), W(b + v * half, m), W(b - v * half, m), W(a - v * half, m),
                shades[i], null, new RectF(0, 0, 1, 1), half * scale, this);
        }
    }

    private static Vector2 W(Vector2 local, Matrix4x4 m)
    {
        var w = Vector3.Transform(new Vector3(local, 0), m);
        return new Vector2(w.X, w.Y);
    }

    private void Shade(Color color, int bars)
    {
        shades = new Color[bars];
        shadedFor = color;
        for (int i = 0; i < bars; i++)
        {
            float k = 1 - (1 - Theme.SpinnerTailAlpha) * i / Math.Max(1, bars - 1);
            shades[i] = new Color(color.R, color.G, color.B, (byte)(color.A * k));
        }
    }
}
