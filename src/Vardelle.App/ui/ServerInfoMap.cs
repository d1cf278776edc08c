using Vardelle.Engine;
using static vardelle.IconPainter;

namespace vardelle;

/// <summary>
/// The game servers the app knows: the name the backend reports, the name to show and an emblem of
/// our own. The entry under <see cref="QerinServer.Generic"/> stands for every other server.
/// </summary>
public class ServerInfoMap : AssetMap<QerinServer, ServerInfo>
{
    public static ServerInfoMap Shipped(float designSize = Theme.ServerEmblemSize)
    {
        int pixels = MenuIcons.PixelsFor(designSize);
        ServerInfo Entry(string name, string friendly, Color ground, Shape symbol) =>
            new() { name = name, friendlyname = friendly, image = Emblem(ground, symbol, pixels) };
        var map = new ServerInfoMap();
        map.Set(QerinServer.Aurora, Entry("Aurora", "Aurora Meadows", Theme.ServerAurora, Sunrise()));
        map.Set(QerinServer.Bramblewood, Entry("Bramblewood", "Bramblewood Forest", Theme.ServerBramblewood, Tree()));
        map.Set(QerinServer.Frostmere, Entry("Frostmere", "Frostmere Lake", Theme.ServerFrostmere, Snowflake()));
        map.Set(QerinServer.Generic, Entry("", "", Theme.ServerGeneric, MenuIcons.Horseshoe()));
        return map;
    }

    /// <summary>A coloured disc with a white line symbol, both anti-aliased at the shown size.</summary>
    public static Picture Emblem(Color ground, Shape symbol, int pixels)
    {
        pixels = Math.Max(1, pixels);
        var rgba = new byte[pixels * pixels * 4];
        float unitsPerPixel = Theme.IconGrid / pixels;
        // The symbol is drawn smaller than its grid so that it sits inside the disc.
        const float inset = 0.62f;
        var disc = Disc(12, 12, 12);
        for (int y = 0; y < pixels; y++)
        {
            for (int x = 0; x < pixels; x++)
            {
                var p = new System.Numerics.Vector2((x + 0.5f) * unitsPerPixel, (y + 0.5f) * unitsPerPixel);
                float d = Math.Clamp(0.5f - disc(p) / unitsPerPixel, 0, 1);
                var q = (p - new System.Numerics.Vector2(12, 12)) / inset + new System.Numerics.Vector2(12, 12);
                float s = Math.Clamp(0.5f - symbol(q) * inset / unitsPerPixel, 0, 1);
                int i = (y * pixels + x) * 4;
                rgba[i] = (byte)Math.Round(ground.R + (255 - ground.R) * s);
                rgba[i + 1] = (byte)Math.Round(ground.G + (255 - ground.G) * s);
                rgba[i + 2] = (byte)Math.Round(ground.B + (255 - ground.B) * s);
                rgba[i + 3] = (byte)Math.Round(d * 255);
            }
        }
        return Picture.FromRgba(pixels, pixels, rgba);
    }

    private static Shape Sunrise() => Union(Arc(12, 16, 5, 180, 360), Line(4, 16, 20, 16), Line(12, 4.5f, 12, 7.5f),
        Line(5.5f, 8.5f, 7.5f, 10.5f), Line(18.5f, 8.5f, 16.5f, 10.5f), Line(7, 19.5f, 17, 19.5f));

    private static Shape Tree() => Union(Outline(12, 3.5f, 18.5f, 14, 5.5f, 14), Outline(12, 8, 19.5f, 18.5f, 4.5f, 18.5f), Line(12, 18.5f, 12, 21));

    private static Shape Snowflake() => Union(Line(12, 3.5f, 12, 20.5f), Line(4.6f, 7.75f, 19.4f, 16.25f), Line(4.6f, 16.25f, 19.4f, 7.75f),
        Path(9.5f, 4.5f, 12, 7, 14.5f, 4.5f), Path(9.5f, 19.5f, 12, 17, 14.5f, 19.5f));
}
