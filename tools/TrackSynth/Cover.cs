/*
 * Renders a square cover from a track recipe and encodes it as a PNG without an imaging library.
 * Write first draws the random layout from the recipe's seed, then calls Shade for four points in
 * each pixel and averages them. Shade paints from back to front, so later steps cover earlier
 * ones. WritePng compresses the rows and frames them through Chunk, which relies on BigEndian and
 * Crc32.
 */
using System.IO.Compression;

namespace TrackSynth;

/// <summary>
/// Draws a track's cover: a sky in the track's colours, a sun or a moon with stars, rolling hills and
/// a horseshoe, supersampled four times per pixel for smooth edges. Written as an RGB PNG.
/// </summary>
public static class Cover
{
    public const int Size = 512;

    public static void Write(TrackRecipe r, string path)
    {
        // The draws below share one sequence, so adding, removing or reordering one changes the
        // later values, and with them existing covers.
        var rng = new Random(r.Seed);
        // ToArray makes the draws here and now; a lazy sequence would take them later and out of
        // order.
        var hills = Enumerable.Range(0, 3).Select(_ => (rng.NextDouble() * 6, 1.5 + rng.NextDouble() * 2, rng.NextDouble() * 6)).ToArray();
        // Stars stay in the upper half, with radii of about 1 to 2.5 pixels.
        var stars = Enumerable.Range(0, r.Night ? 40 : 0).Select(_ => (rng.NextDouble(), rng.NextDouble() * 0.5, 0.002 + rng.NextDouble() * 0.003)).ToArray();
        double sunX = 0.25 + rng.NextDouble() * 0.5;
        // The horseshoe keeps clear of the sun.
        double shoeX = sunX < 0.5 ? 0.62 + rng.NextDouble() * 0.08 : 0.3 + rng.NextDouble() * 0.08;
        var pixels = new byte[Size * Size * 3];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                double cr = 0, cg = 0, cb = 0;
                for (int s = 0; s < 4; s++)
                {
                    // The two bits of s choose the quarter points: s = 1 samples (0.75, 0.25)
                    // within the pixel and s = 2 samples (0.25, 0.75).
                    double u = (x + 0.25 + 0.5 * (s & 1)) / Size, v = (y + 0.25 + 0.5 * (s >> 1)) / Size;
                    var (pr, pg, pb) = Shade(r, u, v, hills, stars, sunX, shoeX);
                    cr += pr; cg += pg; cb += pb;
                }
                int o = (y * Size + x) * 3;
                pixels[o] = (byte)Math.Clamp(cr / 4, 0, 255);
                pixels[o + 1] = (byte)Math.Clamp(cg / 4, 0, 255);
                pixels[o + 2] = (byte)Math.Clamp(cb / 4, 0, 255);
            }
        WritePng(path, pixels);
    }

    private static (double, double, double) Shade(TrackRecipe r, double u, double v,
        (double Phase, double Freq, double Phase2)[] hills, (double X, double Y, double R)[] stars, double sunX, double shoeX)
    {
        // Sky: top colour to horizon colour.
        double k = Math.Clamp(v / 0.7, 0, 1);
        // Squaring k holds the top colour longer: halfway to the horizon line at 0.7 only a
        // quarter of the horizon colour is mixed in.
        var c = Mix(r.Sky, r.Horizon, k * k);

        foreach (var (sx, sy, sr) in stars)
            if (Dist(u, v, sx, sy) < sr) c = Mix(c, (255, 250, 230), 0.9);

        // Sun by day, moon by night, with a soft glow.
        double d = Dist(u, v, sunX, 0.3);
        var disc = r.Night ? ((byte)245, (byte)240, (byte)215) : ((byte)255, (byte)250, (byte)225);
        // Solid up to 0.09; beyond it the glow falls from 0.35 to nothing at 0.2.
        if (d < 0.09) c = Mix(c, disc, 1);
        else if (d < 0.2) c = Mix(c, disc, 0.35 * (1 - (d - 0.09) / 0.11));

        // Horseshoe above the hills, opening upwards.
        double hx = u - shoeX, hy = v - 0.43, hd = Math.Sqrt(hx * hx + hy * hy);
        // The angle is measured from straight up, as v grows downwards; 0.6 radians leaves about
        // 34 degrees open on either side.
        bool open = hy < 0 && Math.Abs(Math.Atan2(hx, -hy)) < 0.6;
        if (!open && hd > 0.12 && hd < 0.18)
        {
            bool nail = false;
            // These angles also start from straight up, at radius 0.15, midway between the shoe's
            // edges.
            foreach (var a in new[] { 1.05, 1.6, 2.2, -1.05, -1.6, -2.2 })
                if (Dist(hx, hy, 0.15 * Math.Sin(a), -0.15 * Math.Cos(a)) < 0.011) nail = true;
            c = nail ? Mix(r.Sky, (0, 0, 0), 0.4) : Mix((214, 180, 96), (255, 236, 170), Math.Clamp(0.5 - hy * 2, 0, 1));
        }
        else if (!open && (Math.Abs(hd - 0.12) < 0.006 || Math.Abs(hd - 0.18) < 0.006))
            c = Mix(c, (70, 50, 30), 0.7);

        // Festive skies carry a string of pennants.
        if (r.Mood == Mood.Festive)
        {
            // The string sags from 0.08 at the sides to 0.14 in the middle.
            double line = 0.08 + 0.06 * (1 - Math.Cos(u * 2 * Math.PI)) / 2;
            // Splits the width into nine cells and keeps the position within one; a pennant is
            // longest at 0.5, which makes its point.
            double cell = u * 9 % 1;
            if (Math.Abs(v - line) < 0.003) c = Mix(c, (60, 40, 30), 0.8);
            else if (v > line && v < line + 0.07 * (1 - Math.Abs(cell - 0.5) * 2) && cell > 0.1 && cell < 0.9)
            {
                (byte, byte, byte)[] flags = [(214, 72, 64), (250, 200, 70), (70, 150, 210), (90, 170, 90)];
                c = Mix(c, flags[(int)(u * 9) % flags.Length], 0.95);
            }
        }

        // Three hills, nearer ones lower and darker.
        for (int i = 0; i < 3; i++)
        {
            var (p, f, p2) = hills[i];
            // A larger v is lower, so each hill starts 0.09 further down and is painted over the
            // one behind it.
            double top = 0.62 + 0.09 * i + 0.035 * Math.Sin(u * f * 2 + p) + 0.02 * Math.Sin(u * f * 5 + p2);
            // Replaces the colour instead of blending, so hills hide the sun, horseshoe and
            // pennants behind them.
            if (v > top) c = Mix(r.Hills, (0, 0, 0), 0.12 * i + (r.Night ? 0.25 : 0));
        }

        // Adventurous ones have a trail winding off over the hills, wider as it nears.
        if (r.Mood == Mood.Adventurous && v > 0.66)
        {
            // Runs from 0 at 0.66 to 1 at the bottom edge; it widens the trail's half width from
            // 0.01 to 0.1 and damps its swing by half.
            double depth = (v - 0.66) / 0.34;
            double centre = 0.5 + 0.18 * Math.Sin(depth * 5 + hills[0].Phase) * (1 - depth * 0.5);
            if (Math.Abs(u - centre) < 0.01 + 0.09 * depth) c = Mix((206, 180, 130), (0, 0, 0), r.Night ? 0.4 : 0.1 * (1 - depth));
        }
        return c;
    }

    private static double Dist(double ax, double ay, double bx, double by) => Math.Sqrt((ax - bx) * (ax - bx) + (ay - by) * (ay - by));

    private static (double, double, double) Mix((double R, double G, double B) a, (double R, double G, double B) b, double t) =>
        (a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t);

    private static (double, double, double) Mix((byte R, byte G, byte B) a, (byte R, byte G, byte B) b, double t) =>
        Mix(((double)a.R, (double)a.G, (double)a.B), ((double)b.R, (double)b.G, (double)b.B), t);

    private static (double, double, double) Mix((double R, double G, double B) a, (byte R, byte G, byte B) b, double t) =>
        Mix(a, ((double)b.R, (double)b.G, (double)b.B), t);

    private static (double, double, double) Mix((byte R, byte G, byte B) a, (double R, double G, double B) b, double t) =>
        Mix(((double)a.R, (double)a.G, (double)a.B), b, t);

    private static void WritePng(string path, byte[] rgb)
    {
        using var file = File.Create(path);
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay zero: standard compression, standard filtering, no
        // interlacing.
        var header = new byte[13];
        BigEndian(header, 0, Size);
        BigEndian(header, 4, Size);
        header[8] = 8;  // bits per channel
        header[9] = 2;  // RGB
        Chunk(file, "IHDR", header);
        using var raw = new MemoryStream();
        // The compressor must be closed before raw is read, or its last bytes would be missing;
        // leaveOpen keeps the memory stream usable.
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
            for (int y = 0; y < Size; y++)
            {
                // Filter "up" on every row but the first: smooth skies compress far better.
                z.WriteByte((byte)(y == 0 ? 0 : 2));
                for (int i = 0; i < Size * 3; i++)
                {
                    int o = y * Size * 3 + i;
                    // The difference wraps modulo 256, as the filter requires: 10 under 250 is
                    // stored as 16, and a reader adding 250 gets 10 again.
                    z.WriteByte(y == 0 ? rgb[o] : (byte)(rgb[o] - rgb[o - Size * 3]));
                }
            }
        Chunk(file, "IDAT", raw.ToArray());
        Chunk(file, "IEND", []);
    }

    /// <summary>
    /// The length counts only the data, while the checksum covers type and data, hence the joined
    /// body. The type must be four ASCII letters.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BigEndian(len, 0, data.Length);
        s.Write(len);
        var body = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) body[i] = (byte)type[i];
        data.CopyTo(body, 4);
        s.Write(body);
        var crc = new byte[4];
        BigEndian(crc, 0, (int)Crc32(body));
        s.Write(crc);
    }

    private static void BigEndian(byte[] b, int at, int v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }

    /// <summary>
    /// Bit-by-bit CRC-32 with the reflected polynomial; PNG readers expect both the all-ones start
    /// and the final inversion.
    /// </summary>
    private static uint Crc32(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
