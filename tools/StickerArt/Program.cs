// Draws the photo editor's stickers as vector shapes (signed distances on a 100-unit square) and writes
// them as PNGs. Usage: dotnet run --project tools/StickerArt -- [OUTPUT_DIR] [PIXELS]
using System.Numerics;
using Vardelle.Engine;

// The default folder is relative to the current directory, so without arguments the tool has to be
// run from the repository's root.
var output = args.Length > 0 ? args[0] : Path.Combine("src", "Vardelle.App", "Resources", "Stickers");
int pixels = args.Length > 1 ? int.Parse(args[1]) : 512;
Directory.CreateDirectory(output);
// All yields lazily, so each sticker is built, painted and written before the next one starts. A
// file of the same name is overwritten.
foreach (var (name, layers) in Stickers.All())
{
    var png = Painter.Paint(layers, pixels).EncodePng();
    File.WriteAllBytes(Path.Combine(output, name + ".png"), png);
    // Integer division rounds down: 2047 bytes are shown as 1 KiB.
    Console.WriteLine($"{name}.png  {png.Length / 1024} KiB");
}

/// <summary>The distance from a point of the 100-unit square to a shape; negative inside.</summary>
delegate float Sdf(Vector2 p);

/// <summary>One coloured layer, painted over the ones before it.</summary>
record Layer(Sdf Shape, Color Color);

/// <summary>
/// Samples each layer's distance function once per pixel, so the work grows with the square of the
/// size times the number of layers.
/// </summary>
static class Painter
{
    /// <summary>Each layer with one pixel of anti-aliasing, composited in order onto a clear ground.</summary>
    public static Picture Paint(IReadOnlyList<Layer> layers, int pixels)
    {
        // Holds colour as 0 to 255 and alpha as 0 to 1, not multiplied together. The zeros of a
        // new array are the clear ground.
        var rgba = new float[pixels * pixels * 4];
        // The width of a pixel in drawing units, about 0.195 at 512 pixels; the artwork's
        // coordinates do not depend on the output size.
        float unit = 100f / pixels;
        for (int y = 0; y < pixels; y++)
        for (int x = 0; x < pixels; x++)
        {
            // Samples the pixel's centre; from its corner the picture would sit half a pixel off.
            var p = new Vector2((x + 0.5f) * unit, (y + 0.5f) * unit);
            int i = (y * pixels + x) * 4;
            foreach (var layer in layers)
            {
                // Dividing by unit turns the distance into pixels. A centre on the edge gets
                // coverage 0.5, half a pixel inside gets 1 and half a pixel outside gets 0, and
                // the layer's own alpha then scales that.
                float a = Math.Clamp(0.5f - layer.Shape(p) / unit, 0, 1) * layer.Color.A / 255f;
                // Besides saving work, this keeps oa above zero, so the division below cannot be 0
                // / 0.
                if (a <= 0) continue;
                // Straight alpha "over".
                float da = rgba[i + 3], oa = a + da * (1 - a);
                for (int c = 0; c < 3; c++)
                {
                    float src = c == 0 ? layer.Color.R : c == 1 ? layer.Color.G : layer.Color.B;
                    // Weighs both colours by their share of the resulting alpha. On clear ground
                    // da is 0 and oa equals a, so the source colour comes through unchanged; white
                    // at a = 0.5 over opaque black gives 127.5.
                    rgba[i + c] = (src * a + rgba[i + c] * da * (1 - a)) / oa;
                }
                rgba[i + 3] = oa;
            }
        }
        var bytes = new byte[rgba.Length];
        for (int i = 0; i < bytes.Length; i += 4)
        {
            for (int c = 0; c < 3; c++) bytes[i + c] = (byte)Math.Clamp(MathF.Round(rgba[i + c]), 0, 255);
            bytes[i + 3] = (byte)Math.Clamp(MathF.Round(rgba[i + 3] * 255), 0, 255);
        }
        return Picture.FromRgba(pixels, pixels, bytes);
    }
}

/// <summary>
/// Builds shapes as closures: a factory captures its numbers once, and the painter calls the result
/// for each pixel. Combinators wrap other closures, so nesting them adds calls per pixel. As y
/// grows downwards, positive angles turn clockwise.
/// </summary>
static class Shapes
{
    public static Sdf Circle(float cx, float cy, float r) => p => Vector2.Distance(p, new(cx, cy)) - r;

    /// <summary>
    /// Scales the ellipse to a unit circle and the result back by the smaller radius. The outline
    /// and the sign are exact, but distances are only estimates unless the radii are equal: with
    /// radii 6 and 3.4, a point 6 units beyond the long end yields 3.4.
    /// </summary>
    public static Sdf Ellipse(float cx, float cy, float rx, float ry) => p =>
    {
        var q = (p - new Vector2(cx, cy)) / new Vector2(rx, ry);
        return (q.Length() - 1) * Math.Min(rx, ry);
    };

    /// <summary>
    /// hw and hh are half sizes that include the rounding: the box is shrunk by radius and the
    /// distance then reduced by it. For Box(50, 46, 8, 9, 3) the square corner (58, 55) gives q =
    /// (3, 3) and 4.24 - 3 = 1.24, so it lies outside the rounded corner.
    /// </summary>
    public static Sdf Box(float cx, float cy, float hw, float hh, float radius = 0) => p =>
    {
        var q = Vector2.Abs(p - new Vector2(cx, cy)) - new Vector2(hw - radius, hh - radius);
        // The first term measures points outside the shrunken box and the second, never positive,
        // those inside; one of them is always zero.
        return Vector2.Max(q, Vector2.Zero).Length() + Math.Min(Math.Max(q.X, q.Y), 0) - radius;
    };

    /// <summary>
    /// A line with round ends, r being half its thickness. Clamping t holds the nearest point
    /// between the ends, which must differ because their squared distance is the divisor.
    /// </summary>
    public static Sdf Segment(float x0, float y0, float x1, float y1, float r) => p =>
    {
        var a = new Vector2(x0, y0); var ab = new Vector2(x1, y1) - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + t * ab) - r;
    };

    /// <summary>A closed polygon of (x, y) pairs.</summary>
    public static Sdf Polygon(params float[] xy)
    {
        // Converts the pairs once, outside the closure, so that it is not repeated per pixel. At
        // least one pair is needed, as v[0] starts the search.
        var v = new Vector2[xy.Length / 2];
        for (int i = 0; i < v.Length; i++) v[i] = new(xy[2 * i], xy[2 * i + 1]);
        return p =>
        {
            // Works in squared distances and takes a single root at the end.
            float d = Vector2.DistanceSquared(p, v[0]);
            bool inside = false;
            // j trails i and starts at the last vertex, so the closing edge is included and
            // callers do not repeat the first point. Neighbouring points must differ, or the
            // edge's length below would be a zero divisor.
            for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
            {
                var e = v[j] - v[i]; var w = p - v[i];
                var b = w - e * Math.Clamp(Vector2.Dot(w, e) / e.LengthSquared(), 0, 1);
                d = Math.Min(d, b.LengthSquared());
                // Even-odd test: each edge crossing the horizontal through p to its right flips
                // the flag. Comparing both ends with the same strict sign counts a shared vertex
                // once and skips level edges, which would divide by zero. The direction of the
                // points does not matter.
                if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X) inside = !inside;
            }
            return inside ? -MathF.Sqrt(d) : MathF.Sqrt(d);
        };
    }

    /// <summary>
    /// Alternates outer and inner vertices, starting straight up at -90 degrees. Five points give
    /// 10 vertices 36 degrees apart. Note that turn is in radians, while Rotate and ArcBand take
    /// degrees.
    /// </summary>
    public static Sdf Star(float cx, float cy, float outer, float inner, int points = 5, float turn = 0)
    {
        var xy = new float[points * 4];
        for (int i = 0; i < points * 2; i++)
        {
            float r = i % 2 == 0 ? outer : inner, a = -MathF.PI / 2 + turn + i * MathF.PI / points;
            xy[2 * i] = cx + r * MathF.Cos(a);
            xy[2 * i + 1] = cy + r * MathF.Sin(a);
        }
        return Polygon(xy);
    }

    /// <summary>A heart centred at (cx, cy), about 2·size wide.</summary>
    public static Sdf Heart(float cx, float cy, float size) =>
        Union(Circle(cx - size * 0.5f, cy - size * 0.25f, size * 0.56f), Circle(cx + size * 0.5f, cy - size * 0.25f, size * 0.56f),
            Polygon(cx - size * 1.02f, cy - size * 0.05f, cx + size * 1.02f, cy - size * 0.05f, cx, cy + size * 1.05f));

    /// <summary>A ring between two radii, open where the angle (degrees, clockwise from the right) lies outside the span.</summary>
    public static Sdf ArcBand(float cx, float cy, float rInner, float rOuter, float from, float to)
    {
        // The band is treated as a thick line along its middle radius; for radii 20 and 37 that is
        // 28.5 with a half width of 8.5.
        float mid = (rInner + rOuter) / 2, half = (rOuter - rInner) / 2;
        return p =>
        {
            var d = p - new Vector2(cx, cy);
            float a = MathF.Atan2(d.Y, d.X) * 180 / MathF.PI;
            // C#'s % keeps the sign of its left side, hence the second pass. For the span 140 to
            // 400, an angle of 10 gives -130, then 230, within 260; 90 gives 310, which falls in
            // the gap. This also lets "to" exceed 360.
            float rel = ((a - from) % 360 + 360) % 360;
            if (rel <= to - from) return Math.Abs(d.Length() - mid) - half;
            // In the gap the nearer end of the middle line counts, which rounds off both ends of
            // the band.
            Vector2 End(float deg) => new Vector2(cx, cy) + mid * new Vector2(MathF.Cos(deg * MathF.PI / 180), MathF.Sin(deg * MathF.PI / 180));
            return Math.Min(Vector2.Distance(p, End(from)), Vector2.Distance(p, End(to))) - half;
        };
    }

    /// <summary>
    /// The smallest distance wins. With no shapes the result stays at float.MaxValue, outside
    /// everywhere.
    /// </summary>
    public static Sdf Union(params Sdf[] s) => p => { float d = float.MaxValue; foreach (var f in s) d = Math.Min(d, f(p)); return d; };
    public static Sdf Minus(Sdf a, Sdf b) => p => Math.Max(a(p), -b(p));
    /// <summary>
    /// Moves the edge outwards by that many units, as evenly as the wrapped shape's distances are
    /// true.
    /// </summary>
    public static Sdf Grow(Sdf a, float by) => p => a(p) - by;
    public static Sdf Rotate(Sdf a, float cx, float cy, float degrees)
    {
        float c = MathF.Cos(-degrees * MathF.PI / 180), s = MathF.Sin(-degrees * MathF.PI / 180);
        // Turns the point back by the opposite angle and asks the unrotated shape, which leaves
        // distances unchanged; hence the minus signs above.
        return p => { var d = p - new Vector2(cx, cy); return a(new Vector2(cx + d.X * c - d.Y * s, cy + d.X * s + d.Y * c)); };
    }
}

static class Stickers
{
    static readonly Color White = Color.Hex("#FFFFFF");
    static readonly Color Shadow = new(0, 0, 0, 46);

    /// <summary>A die-cut sticker: a soft shadow, a white border, a dark outline, then the fill and its details.</summary>
    static List<Layer> Cut(Sdf shape, Color outline, Color fill, params Layer[] details)
    {
        // Order matters, as each layer covers the middle of the last: what stays visible is a
        // 1.3-unit outline and 3.2 units of white. The shadow reaches 5.5 units and is shifted
        // right and down, so it shows mostly below and to the right.
        var layers = new List<Layer>
        {
            new(p => shape(p - new Vector2(0.8f, 1.6f)) - 5.5f, Shadow),
            new(Shapes.Grow(shape, 4.5f), White),
            new(Shapes.Grow(shape, 1.3f), outline),
            new(shape, fill),
        };
        // Details are painted last and are not clipped to the shape, so their coordinates must
        // keep them inside it.
        layers.AddRange(details);
        return layers;
    }

    static Layer L(Sdf s, string hex) => new(s, Color.Hex(hex));

    /// <summary>
    /// The first item becomes the file name. Renaming an entry writes a new PNG and leaves the
    /// earlier file in the folder.
    /// </summary>
    public static IEnumerable<(string, List<Layer>)> All()
    {
        yield return ("01-heart", Cut(Shapes.Heart(50, 48, 30), Color.Hex("#9E1B32"), Color.Hex("#E63950"),
            L(Shapes.Rotate(Shapes.Ellipse(34, 36, 6, 3.4f), 34, 36, -40), "#FFB3C0")));
        yield return ("02-hearts", Cut(Shapes.Union(Shapes.Heart(40, 54, 22), Shapes.Rotate(Shapes.Heart(66, 36, 15), 66, 36, 18)),
            Color.Hex("#8E2A5E"), Color.Hex("#F06BA8"), L(Shapes.Rotate(Shapes.Ellipse(29, 46, 4.5f, 2.6f), 29, 46, -40), "#FFD0E6")));
        yield return ("03-star", Cut(Shapes.Star(50, 53, 40, 17), Color.Hex("#B8860B"), Color.Hex("#FFCC33"),
            L(Shapes.Star(50, 53, 22, 9.5f), "#FFE58A")));
        yield return ("04-stars", Cut(Shapes.Union(Shapes.Star(40, 58, 28, 12), Shapes.Star(72, 28, 17, 7, turn: 0.3f), Shapes.Star(78, 68, 10, 4.3f)),
            Color.Hex("#3C5AA6"), Color.Hex("#7FA7FF")));
        yield return ("05-horseshoe", Horseshoe("#6E7780", "#C9D1D8", "#EEF2F5"));
        yield return ("06-horseshoe-gold", Horseshoe("#9A6B12", "#F2B632", "#FFE08A"));
        yield return ("07-horse-head", HorseHead("#5A3418", "#A0622D", "#3B2210"));
        yield return ("08-horse-head-white", HorseHead("#6B6B6B", "#F4F1EA", "#9C8F80"));
        yield return ("09-ribbon", Ribbon("#A61E4D", "#F45B8D", "#FF9DBE"));
        yield return ("10-ribbon-blue", Ribbon("#1D4E89", "#3A86D4", "#8CC2FF"));
        yield return ("11-rosette-blue", Rosette("#1D3F7A", "#2F6BD6", "#FFFFFF", "#FFCC33"));
        yield return ("12-rosette-red", Rosette("#7A1020", "#D6283F", "#FFFFFF", "#2E6F5E"));
        yield return ("13-bubble-heart", Bubble(Shapes.Heart(50, 44, 13), "#E63950"));
        yield return ("14-bubble-dots", Bubble(Shapes.Union(Shapes.Circle(33, 44, 5.5f), Shapes.Circle(50, 44, 5.5f), Shapes.Circle(67, 44, 5.5f)), "#2E6F5E"));
    }

    static List<Layer> Horseshoe(string outline, string fill, string shine)
    {
        // Covers 260 degrees and leaves the gap from 40 to 140, around straight down, so the shoe
        // opens at the bottom.
        var shoe = Shapes.ArcBand(50, 46, 20, 37, 140, 400);
        var nails = new List<Layer>();
        // Angles are counted as in ArcBand, so 380 is 20 degrees past the right. The radius 28.5
        // is the middle of 20 and 37; change it along with the shoe's radii.
        foreach (var deg in new float[] { 160, 205, 250, 290, 335, 380 })
        {
            float a = deg * MathF.PI / 180;
            nails.Add(L(Shapes.Circle(50 + 28.5f * MathF.Cos(a), 46 + 28.5f * MathF.Sin(a), 2.6f), outline));
        }
        var layers = Cut(shoe, Color.Hex(outline), Color.Hex(fill), L(Shapes.ArcBand(50, 46, 31, 34, 190, 260), shine));
        // Added after Cut so that the nails lie over the shine.
        layers.AddRange(nails);
        return layers;
    }

    static List<Layer> HorseHead(string outline, string coat, string mane)
    {
        // A head in profile looking left, with the neck down to the bottom edge.
        var head = Shapes.Polygon(58, 10, 64, 21, 74, 25, 84, 38, 90, 60, 92, 90, 50, 90, 49, 72, 40, 66, 26, 70, 16, 68, 10, 60,
            12, 52, 24, 40, 38, 26, 48, 18, 52, 8, 55, 16);
        var maneShape = Shapes.Polygon(62, 18, 70, 20, 80, 30, 87, 44, 91, 62, 92, 88, 88, 88, 85, 62, 80, 44, 72, 32);
        // The mane is part of the united shape so that one outline runs round both, then is
        // painted again in its own colour. The eye's highlight must follow the eye.
        return Cut(Shapes.Union(head, maneShape), Color.Hex(outline), Color.Hex(coat),
            L(maneShape, mane),
            L(Shapes.Circle(40, 40, 3.2f), "#1A1A1A"),
            L(Shapes.Circle(41, 39, 1.1f), "#FFFFFF"),
            L(Shapes.Ellipse(17, 61, 2.6f, 1.8f), "#1A1A1A"),
            L(Shapes.Segment(18, 69, 30, 67, 0.9f), outline));
    }

    static List<Layer> Ribbon(string outline, string fill, string shine)
    {
        // The loops and tails mirror each other about x = 50, for instance 14 and 86, so a change
        // on one side needs its twin. The box covers the join in the middle.
        var bow = Shapes.Union(
            Shapes.Polygon(50, 42, 14, 22, 10, 36, 12, 54, 16, 62, 50, 50),
            Shapes.Polygon(50, 42, 86, 22, 90, 36, 88, 54, 84, 62, 50, 50),
            Shapes.Polygon(46, 48, 30, 88, 40, 84, 46, 92, 52, 52),
            Shapes.Polygon(54, 48, 70, 88, 60, 84, 54, 92, 48, 52),
            Shapes.Box(50, 46, 8, 9, 3));
        return Cut(bow, Color.Hex(outline), Color.Hex(fill),
            L(Shapes.Polygon(20, 30, 40, 40, 20, 40), shine),
            L(Shapes.Polygon(80, 30, 60, 40, 80, 40), shine),
            L(Shapes.Box(50, 46, 5, 6, 2), outline));
    }

    static List<Layer> Rosette(string outline, string fill, string centre, string accent)
    {
        // Close radii and 14 points turn the star into a shallow scalloped edge.
        var petals = Shapes.Star(50, 40, 34, 27, points: 14);
        var tails = Shapes.Union(Shapes.Polygon(38, 56, 26, 94, 34, 90, 40, 96, 50, 62), Shapes.Polygon(62, 56, 74, 94, 66, 90, 60, 96, 50, 62));
        // The circles of 22 and 20 leave a ring 2 units wide in the outline's colour.
        return Cut(Shapes.Union(petals, tails), Color.Hex(outline), Color.Hex(fill),
            L(Shapes.Circle(50, 40, 22), outline),
            L(Shapes.Circle(50, 40, 20), centre),
            L(Shapes.Star(50, 40, 12, 5), accent));
    }

    static List<Layer> Bubble(Sdf inside, string ink)
    {
        // The tail starts inside the box, whose lower edge is at 72, so the union gets one
        // unbroken outline.
        var bubble = Shapes.Union(Shapes.Box(50, 44, 40, 28, 16), Shapes.Polygon(26, 64, 40, 66, 20, 88));
        return Cut(bubble, Color.Hex("#2A3A3F"), Color.Hex("#FFFFFF"), L(inside, ink));
    }
}
