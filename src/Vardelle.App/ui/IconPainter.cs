using System.Numerics;
using Vardelle.Engine;

namespace vardelle;

/// <summary>
/// Draws the app's line icons into pictures: shapes on a 24-unit grid, given as distance functions,
/// rasterized at the exact pixel size they are shown at, with one pixel of anti-aliasing.
/// </summary>
public static class IconPainter
{
    /// <summary>The signed distance, in grid units, from a point of the grid to a shape (negative inside).</summary>
    public delegate float Shape(Vector2 p);

    public static Picture Paint(Shape shape, int pixels, Color color)
    {
        pixels = Math.Max(1, pixels);
        var rgba = new byte[pixels * pixels * 4];
        float unitsPerPixel = Theme.IconGrid / pixels;
        for (int y = 0; y < pixels; y++)
        {
            for (int x = 0; x < pixels; x++)
            {
                var p = new Vector2((x + 0.5f) * unitsPerPixel, (y + 0.5f) * unitsPerPixel);
                float coverage = Math.Clamp(0.5f - shape(p) / unitsPerPixel, 0, 1);
                int i = (y * pixels + x) * 4;
                // The colour everywhere, so filtering the edges never darkens them.
                rgba[i] = color.R;
                rgba[i + 1] = color.G;
                rgba[i + 2] = color.B;
                rgba[i + 3] = (byte)Math.Round(coverage * color.A);
            }
        }
        return Picture.FromRgba(pixels, pixels, rgba);
    }

    // ---- shapes (grid units, y down as in the drawings) ----

    private const float HalfStroke = Theme.IconStroke / 2;

    /// <summary>A line of the icon stroke with round ends.</summary>
    public static Shape Line(float x0, float y0, float x1, float y1) =>
        p => SegmentDistance(p, new Vector2(x0, y0), new Vector2(x1, y1)) - HalfStroke;

    /// <summary>Lines through the points in order, with round joints.</summary>
    public static Shape Path(params float[] xy)
    {
        var parts = new List<Shape>();
        for (int i = 0; i + 3 < xy.Length; i += 2) parts.Add(Line(xy[i], xy[i + 1], xy[i + 2], xy[i + 3]));
        return Union([.. parts]);
    }

    /// <summary>The outline of a closed polygon.</summary>
    public static Shape Outline(params float[] xy) => Path([.. xy, xy[0], xy[1]]);

    public static Shape Circle(float cx, float cy, float r) => p => Math.Abs(Vector2.Distance(p, new Vector2(cx, cy)) - r) - HalfStroke;

    public static Shape Disc(float cx, float cy, float r) => p => Vector2.Distance(p, new Vector2(cx, cy)) - r;

    /// <summary>An arc of a circle from one angle to another (degrees, clockwise from the right, as y points down).</summary>
    public static Shape Arc(float cx, float cy, float r, float fromDegrees, float toDegrees)
    {
        float a0 = fromDegrees * MathF.PI / 180, a1 = toDegrees * MathF.PI / 180;
        var c = new Vector2(cx, cy);
        var start = c + r * new Vector2(MathF.Cos(a0), MathF.Sin(a0));
        var end = c + r * new Vector2(MathF.Cos(a1), MathF.Sin(a1));
        return p =>
        {
            var d = p - c;
            float a = MathF.Atan2(d.Y, d.X);
            float rel = Wrap(a - a0);
            float span = Wrap(a1 - a0);
            if (span == 0) span = 2 * MathF.PI;
            if (rel <= span) return Math.Abs(d.Length() - r) - HalfStroke;
            return Math.Min(Vector2.Distance(p, start), Vector2.Distance(p, end)) - HalfStroke;
        };
    }

    /// <summary>The outline of a rectangle with rounded corners.</summary>
    public static Shape RoundRect(float x, float y, float w, float h, float radius) =>
        p => Math.Abs(RoundRectDistance(p, x, y, w, h, radius)) - HalfStroke;

    /// <summary>A filled triangle with softly rounded corners.</summary>
    public static Shape FilledTriangle(float x0, float y0, float x1, float y1, float x2, float y2)
    {
        var a = new Vector2(x0, y0);
        var b = new Vector2(x1, y1);
        var c = new Vector2(x2, y2);
        return p =>
        {
            float d = Math.Min(SegmentDistance(p, a, b), Math.Min(SegmentDistance(p, b, c), SegmentDistance(p, c, a)));
            return (Inside(p, a, b, c) ? -d : d) - HalfStroke / 2;
        };
    }

    public static Shape Union(params Shape[] shapes) => p =>
    {
        float d = float.MaxValue;
        foreach (var s in shapes) d = Math.Min(d, s(p));
        return d;
    };

    private static float Wrap(float a)
    {
        float twoPi = 2 * MathF.PI;
        a %= twoPi;
        return a < 0 ? a + twoPi : a;
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1) : 0;
        return Vector2.Distance(p, a + t * ab);
    }

    private static float RoundRectDistance(Vector2 p, float x, float y, float w, float h, float radius)
    {
        var centre = new Vector2(x + w / 2, y + h / 2);
        var half = new Vector2(w / 2 - radius, h / 2 - radius);
        var q = Vector2.Abs(p - centre) - half;
        return Vector2.Max(q, Vector2.Zero).Length() + Math.Min(Math.Max(q.X, q.Y), 0) - radius;
    }

    private static bool Inside(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Cross(Vector2 u, Vector2 v, Vector2 w) => (v.X - u.X) * (w.Y - u.Y) - (v.Y - u.Y) * (w.X - u.X);
        float d1 = Cross(a, b, p), d2 = Cross(b, c, p), d3 = Cross(c, a, p);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }
}
