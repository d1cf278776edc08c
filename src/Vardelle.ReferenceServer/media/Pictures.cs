/*
 * Builds a fixed catalogue of named picture designs and turns one into file bytes when it is asked
 * for by name. TryGet looks the name up, Encode draws the design into an RGB buffer and writes it
 * as PNG or JPEG, and the bytes stay in a cache shared by all requests. The catalogue is filled
 * from a written list plus the Interstitials sizes, whose keys come from InterstitialName, so a
 * link made with that method finds its picture when the size and variant are listed.
 */
using System.Collections.Concurrent;

namespace Vardelle.ReferenceServer.Media;

/// <summary>
/// The pictures this server serves: drawn in code (sky, hills, sun and a horseshoe) on first request and kept,
/// so every run serves the same files without shipping any.
/// </summary>
internal static class Pictures
{
    /// <summary>
    /// SunX is a fraction of the width: 0.8 on a picture 800 pixels wide puts the sun's centre at x
    /// = 640.
    /// </summary>
    private sealed record Spec(int Width, int Height, (byte R, byte G, byte B) Sky, (byte R, byte G, byte B) Ground, double SunX);


    public static IEnumerable<string> Names => Catalogue.Keys;

    /// <summary>The file of a picture of the catalogue: PNG, or JPEG for a name ending in ".jpg".</summary>
    public static bool TryGet(string name, out byte[] file)
    {
        if (!Catalogue.TryGetValue(name, out var design))
        {
            file = [];
            return false;
        }
        // GetOrAdd may call its factory on several threads at once, but one Lazy is kept, and its
        // Value runs Encode a single time while other callers wait. Callers get the cached array
        // itself, so they must not write to it.
        file = Cache.GetOrAdd(name, _ => new Lazy<byte[]>(() => Encode(name, design))).Value;
        return true;
    }

    public static string ContentType(string name) => IsJpeg(name) ? "image/jpeg" : "image/png";

    private static bool IsJpeg(string name) => name.EndsWith(".jpg", StringComparison.Ordinal);

    private static byte[] Encode(string name, Spec design)
    {
        var (w, h) = (design.Width, design.Height);
        var rgb = Draw(design);
        if (!IsJpeg(name)) return PngEncoder.Encode(w, h, rgb);
        using var jpeg = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(rgb, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlue, jpeg, 90);
        return jpeg.ToArray();
    }

    public static string InterstitialName(int width, int height, char variant) => $"interstitial-{width}x{height}-{variant}.png";

    /// <summary>Sizes offered as interstitials, with the platform each is for (0 any, 1 iOS, 2 Android).</summary>
    public static readonly (int Width, int Height, char Variant, int Platform)[] Interstitials =
    [
        (720, 1280, 'a', 2), (1080, 1920, 'a', 0), (1080, 1920, 'b', 2), (1440, 2560, 'a', 2),
        (1280, 720, 'a', 2), (1920, 1080, 'a', 0),
        (1125, 2436, 'a', 1), (2436, 1125, 'a', 1),
    ];

    // After the sizes: static fields are set in the order they are written.
    private static readonly Dictionary<string, Spec> Catalogue = BuildCatalogue();
    private static readonly ConcurrentDictionary<string, Lazy<byte[]>> Cache = new();

    private static Dictionary<string, Spec> BuildCatalogue()
    {
        var d = new Dictionary<string, Spec>
        {
            // News pictures in several shapes: wide, very wide, square, tall, small and large; two are JPEG.
            ["news-foals.png"] = new(800, 450, (150, 200, 240), (110, 170, 80), 0.8),
            ["news-festival.png"] = new(1200, 500, (250, 190, 120), (190, 120, 60), 0.25),
            ["news-club.png"] = new(600, 600, (120, 140, 220), (90, 150, 110), 0.5),
            ["news-winter.jpg"] = new(1024, 576, (200, 220, 240), (245, 248, 252), 0.7),
            ["news-app.png"] = new(600, 600, (180, 150, 230), (120, 110, 170), 0.3),
            ["news-contest.png"] = new(450, 800, (30, 30, 80), (40, 70, 60), 0.6),
            ["news-mill.jpg"] = new(540, 960, (170, 200, 225), (150, 130, 90), 0.35),
            ["news-pony.png"] = new(600, 900, (210, 225, 235), (95, 140, 95), 0.65),
            ["news-maintenance.png"] = new(320, 240, (90, 100, 120), (70, 80, 90), 0.2),
            ["news-lighthouse.jpg"] = new(1024, 768, (120, 170, 210), (60, 110, 150), 0.15),
            ["news-saddle.png"] = new(1600, 900, (235, 210, 170), (140, 95, 60), 0.55),
            ["server-aurora.png"] = new(256, 256, (90, 60, 160), (60, 140, 120), 0.5),
        };
        // Variant 'a' gets the first palette, any other letter the second. A size and variant
        // listed twice would land on the same key, and the later entry would replace the earlier
        // one.
        foreach (var (w, h, v, _) in Interstitials)
            d[InterstitialName(w, h, v)] = v == 'a'
                ? new(w, h, (240, 170, 200), (130, 90, 160), 0.75)
                : new(w, h, (140, 210, 200), (70, 130, 90), 0.2);
        return d;
    }

    private static byte[] Draw(Spec s)
    {
        var (w, h) = (s.Width, s.Height);
        var px = new byte[w * h * 3];
        var sunX = s.SunX * w;
        var sunY = 0.25 * h;
        var sunR = 0.09 * Math.Min(w, h);
        var shoeX = 0.5 * w;
        var shoeY = 0.62 * h;
        var outer = 0.22 * Math.Min(w, h);
        var inner = outer * 0.62;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // The ridge swings between 0.60 and 0.72 of the height, as x * 6 / w runs over
                // nearly one full sine wave: on a picture 450 pixels high, from about y = 270 to y
                // = 324.
                var hill = h * 0.66 + 0.06 * h * Math.Sin(x * 6.0 / w);
                double r, g, b;
                if (y < hill)
                {
                    var t = (double)y / hill; // lighter towards the horizon
                    (r, g, b) = (s.Sky.R + (255 - s.Sky.R) * t * 0.5, s.Sky.G + (255 - s.Sky.G) * t * 0.5, s.Sky.B + (255 - s.Sky.B) * t * 0.5);
                }
                else
                {
                    // t stays below 1 because y is less than h, so the ground loses less than 30%
                    // of its brightness even in the bottom row.
                    var t = (y - hill) / (h - hill + 1);
                    (r, g, b) = (s.Ground.R * (1 - 0.3 * t), s.Ground.G * (1 - 0.3 * t), s.Ground.B * (1 - 0.3 * t));
                }
                var sd = Math.Sqrt((x - sunX) * (x - sunX) + (y - sunY) * (y - sunY));
                if (sd < sunR)
                    (r, g, b) = (255, 225, 110);
                // A horseshoe: a ring open at the bottom, with nail holes.
                var dx = x - shoeX;
                var dy = y - shoeY;
                var dist = Math.Sqrt(dx * dx + dy * dy);
                // Tested last, so the horseshoe covers sun, sky and ground. At 600x600 outer is
                // 132 and inner about 81.8; below the centre, pixels within about 65.5 of the
                // middle column are left out, which makes the opening.
                if (dist < outer && dist > inner && !(dy > 0 && Math.Abs(dx) < inner * 0.8))
                {
                    var angle = Math.Atan2(dy, dx);
                    // sin(4 * angle) is near zero at multiples of 45 degrees. Straight down falls
                    // in the opening, which leaves seven holes, and the distance test holds them
                    // to the middle of the ring.
                    var nail = Math.Abs(Math.Sin(angle * 4)) < 0.12 && Math.Abs(dist - (outer + inner) / 2) < (outer - inner) * 0.15;
                    (r, g, b) = nail ? (60, 60, 70) : (200, 200, 210);
                }
                var i = (y * w + x) * 3;
                px[i] = (byte)Math.Clamp(r, 0, 255);
                px[i + 1] = (byte)Math.Clamp(g, 0, 255);
                px[i + 2] = (byte)Math.Clamp(b, 0, 255);
            }
        }
        return px;
    }
}
