/*
 * Builds each menu icon as a shape, a function that gives a point's distance from the drawing with
 * inside below zero, and paints it into a picture. Get is the way in: ShapeOf picks the shape,
 * PixelsFor turns the design size into pixels for the current screen, and the painter combines
 * both with a colour. Most icons are unions of strokes written inline; the gear, star and
 * horseshoe are computed by methods of their own. Nothing is kept between calls, so a caller that
 * needs a picture repeatedly holds on to it.
 */
using System.Numerics;
using Vardelle.Engine;
using static vardelle.IconPainter;

namespace vardelle;

/// <summary>The icons of the top and bottom menus.</summary>
public enum MenuIcon
{
    Back, Settings, Reply, Write, Send,
    News, Messages, Shop, Social, Personal,
    YouTube, Instagram, Music, Photo, Profile, StableCare,
    // Markers of the mailbox: who a mail is from, whether it carries something, and the delete action.
    MailGame, MailWeb, Attachment, Delete,
    // The music player's controls.
    Play, Pause, Previous, Next, Repeat, Shuffle,
    // Rows of the settings and profile screens.
    Forward, Document, Privacy, Analytics, LogOut,
}

/// <summary>
/// The app's one icon set: the same stroke, round ends and corners throughout, drawn on a 24-unit
/// grid and rasterized at the size the current screen shows them, so they stay sharp on every device.
/// </summary>
public static class MenuIcons
{
    /// <summary>
    /// The colour and the pixel size are fixed into the picture at the call, so another colour or
    /// another screen scale takes another call.
    /// </summary>
    public static Picture Get(MenuIcon icon, Color color, float designSize = Theme.MenuIconSize) =>
        Paint(ShapeOf(icon), PixelsFor(designSize), color);

    /// <summary>Screen pixels of a square of design units, on the main canvas of the running screen.</summary>
    public static int PixelsFor(float designSize)
    {
        // With no running world the phone's screen stands in, so icons can be made before a scene
        // is up.
        var screen = World.Current?.Screen ?? ScreenInfo.Phone;
        // Rounding up keeps the picture from being smaller than the space it fills, and 8 pixels
        // is the floor: 24 units at a scale of 1.3 give 31.2, so 32 pixels, while 4 units at 1.5
        // give 6 and become 8.
        return Math.Max(8, (int)Math.Ceiling(designSize * AppTemplates.MainScaler().ComputeScaleFactor(screen)));
    }

    /// <summary>The top menu's icons, white on the bar.</summary>
    public static TopMenuMap TopMenuMap()
    {
        var map = new TopMenuMap();
        map.Set(TopMenuType.Back, Get(MenuIcon.Back, Theme.TopBarContent));
        map.Set(TopMenuType.Settings, Get(MenuIcon.Settings, Theme.TopBarContent));
        map.Set(TopMenuType.Reply, Get(MenuIcon.Reply, Theme.TopBarContent));
        map.Set(TopMenuType.Write, Get(MenuIcon.Write, Theme.TopBarContent));
        map.Set(TopMenuType.Send, Get(MenuIcon.Send, Theme.TopBarContent));
        return map;
    }

    /// <summary>
    /// Coordinates run from the top left with y downwards, and arc angles are in degrees, clockwise
    /// from the right, so 180 to 360 is an upper half, as in the shop bag's handle. Rectangles are
    /// given as x, y, width and height. An icon with no case gets a shape that is far away at every
    /// point, so it comes out empty instead of failing.
    /// </summary>
    public static Shape ShapeOf(MenuIcon icon) => icon switch
    {
        MenuIcon.Back => Union(Line(20, 12, 4.5f, 12), Path(11, 5, 4, 12, 11, 19)),
        MenuIcon.Settings => Union(Gear(), Circle(12, 12, 2.8f)),
        MenuIcon.Reply => Union(Path(9, 6, 4, 11, 9, 16), Line(4, 11, 14, 11), Arc(14, 17, 6, -90, 0), Line(20, 17, 20, 19)),
        MenuIcon.Write => Union(Outline(4, 20, 5, 15, 16, 4, 20, 8, 9, 19), Line(13, 7, 17, 11)),
        MenuIcon.Send => Union(Outline(3, 4, 21, 12, 3, 20, 6, 12), Line(6, 12, 12, 12)),
        MenuIcon.News => Union(RoundRect(3, 4, 18, 16, 2.5f), Line(7, 8.5f, 17, 8.5f), Line(7, 12.5f, 17, 12.5f), Line(7, 16, 12.5f, 16)),
        MenuIcon.Messages => Union(RoundRect(3, 5, 18, 14, 2.5f), Path(4, 7, 12, 13, 20, 7)),
        MenuIcon.Shop => Union(RoundRect(4, 8, 16, 13, 2.5f), Arc(12, 8, 4, 180, 360)),
        MenuIcon.Social => Union(Circle(6, 12, 2.6f), Circle(18, 6, 2.6f), Circle(18, 18, 2.6f),
            Line(8.4f, 10.8f, 15.6f, 7.2f), Line(8.4f, 13.2f, 15.6f, 16.8f)),
        MenuIcon.Personal => Union(Circle(12, 8, 4), Arc(12, 21, 7, 180, 360)),
        MenuIcon.YouTube => Union(RoundRect(2.5f, 5, 19, 14, 3.5f), FilledTriangle(10, 9, 15.5f, 12, 10, 15)),
        MenuIcon.Instagram => Union(RoundRect(3, 3, 7.5f, 7.5f, 1.8f), RoundRect(13.5f, 3, 7.5f, 7.5f, 1.8f),
            RoundRect(3, 13.5f, 7.5f, 7.5f, 1.8f), RoundRect(13.5f, 13.5f, 7.5f, 7.5f, 1.8f)),
        MenuIcon.Music => Union(Circle(6.5f, 17.5f, 2.5f), Circle(16.5f, 15.5f, 2.5f), Line(9, 17.5f, 9, 5.5f),
            Line(19, 15.5f, 19, 3.5f), Line(9, 5.5f, 19, 3.5f)),
        MenuIcon.Photo => Union(RoundRect(3, 7, 18, 13, 2.5f), Circle(12, 13.5f, 3.5f), Path(8, 7, 9.5f, 4.5f, 14.5f, 4.5f, 16, 7)),
        MenuIcon.Profile => Union(RoundRect(3, 5, 18, 14, 2.5f), Circle(9, 10.5f, 2), Arc(9, 17.5f, 3.5f, 180, 360),
            Line(14.5f, 10, 17.5f, 10), Line(14.5f, 14, 17.5f, 14)),
        MenuIcon.StableCare => Horseshoe(),
        MenuIcon.MailGame => Star(),
        MenuIcon.MailWeb => Union(Circle(12, 12, 8.5f), Line(3.5f, 12, 20.5f, 12), Arc(18, 12, 10.4f, 125, 235), Arc(6, 12, 10.4f, -55, 55)),
        MenuIcon.Attachment => Union(Line(15, 7, 15, 16.5f), Arc(10.5f, 16.5f, 4.5f, 0, 180), Line(6, 16.5f, 6, 6),
            Arc(9, 6, 3, 180, 360), Line(12, 6, 12, 15), Arc(10.5f, 15, 1.5f, 0, 180), Line(9, 15, 9, 8)),
        MenuIcon.Delete => Union(Line(4, 7, 20, 7), Path(9, 7, 9, 4.5f, 15, 4.5f, 15, 7), Path(6, 7, 7, 20, 17, 20, 18, 7),
            Line(10, 10.5f, 10, 16.5f), Line(14, 10.5f, 14, 16.5f)),
        MenuIcon.Play => Union(FilledTriangle(8, 5.5f, 18.5f, 12, 8, 18.5f), Outline(8, 5.5f, 18.5f, 12, 8, 18.5f)),
        MenuIcon.Pause => Union(RoundRect(7, 5.5f, 2.5f, 13, 1), RoundRect(14.5f, 5.5f, 2.5f, 13, 1)),
        MenuIcon.Previous => Union(Line(6, 6, 6, 18), FilledTriangle(18, 6, 9, 12, 18, 18), Outline(18, 6, 9, 12, 18, 18)),
        MenuIcon.Next => Union(Line(18, 6, 18, 18), FilledTriangle(6, 6, 15, 12, 6, 18), Outline(6, 6, 15, 12, 6, 18)),
        MenuIcon.Repeat => Union(Path(4.5f, 12, 4.5f, 8, 18.5f, 8), Path(15.5f, 5, 18.5f, 8, 15.5f, 11),
            Path(19.5f, 12, 19.5f, 16, 5.5f, 16), Path(8.5f, 13, 5.5f, 16, 8.5f, 19)),
        MenuIcon.Shuffle => Union(Path(4, 7, 8, 7, 15, 17, 19.5f, 17), Path(4, 17, 8, 17, 15, 7, 19.5f, 7),
            Path(16.5f, 4, 19.5f, 7, 16.5f, 10), Path(16.5f, 14, 19.5f, 17, 16.5f, 20)),
        MenuIcon.Forward => Path(9, 5, 16, 12, 9, 19),
        MenuIcon.Document => Union(Outline(6, 3, 14, 3, 19, 8, 19, 21, 6, 21), Path(14, 3, 14, 8, 19, 8),
            Line(9, 12.5f, 16, 12.5f), Line(9, 16.5f, 16, 16.5f)),
        MenuIcon.Privacy => Union(Outline(12, 3, 19.5f, 6, 19, 13, 12, 21, 5, 13, 4.5f, 6), Path(8.5f, 12, 11, 14.5f, 15.5f, 9.5f)),
        MenuIcon.Analytics => Union(Line(4, 20, 20, 20), Line(7, 16.5f, 7, 12), Line(12, 16.5f, 12, 6), Line(17, 16.5f, 17, 9.5f)),
        MenuIcon.LogOut => Union(Path(13, 4, 5, 4, 5, 20, 13, 20), Line(10, 12, 20, 12), Path(16.5f, 8, 20.5f, 12, 16.5f, 16)),
        _ => _ => float.MaxValue,
    };

    // Eight rounded teeth around a ring, drawn as one outline.
    private static Shape Gear()
    {
        var c = new Vector2(12, 12);
        const float step = MathF.PI / 4;
        return p =>
        {
            var d = p - c;
            float a = MathF.Atan2(d.Y, d.X);
            // Turns the point back by the nearest multiple of 45 degrees, so that one tooth,
            // described at the right, serves for all eight. A point at 50 degrees rounds to the
            // tooth at 45 and is measured as if it lay at 5.
            float nearest = MathF.Round(a / step) * step;
            float cos = MathF.Cos(-nearest), sin = MathF.Sin(-nearest);
            var q = new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
            float body = d.Length() - 6.3f;
            // The tooth is a box centred 7.6 from the middle with half sizes 1.3 by 1.1, rounded
            // by 0.7. It therefore spans 5.6 to 9.6 outwards; its foot must stay inside the body's
            // radius of 6.3, or the teeth would come loose.
            var t = Vector2.Abs(q - new Vector2(7.6f, 0)) - new Vector2(1.3f, 1.1f);
            float tooth = Vector2.Max(t, Vector2.Zero).Length() + Math.Min(Math.Max(t.X, t.Y), 0) - 0.7f;
            // Taking the smaller distance first merges body and tooth, and the absolute value then
            // keeps just the merged edge. The other way round, the lines where they overlap would
            // show.
            return Math.Abs(Math.Min(body, tooth)) - Theme.IconStroke / 2;
        };
    }

    // Five points, for mail the game itself sends.
    private static Shape Star()
    {
        var points = new float[20];
        for (int i = 0; i < 10; i++)
        {
            // Even points are tips at radius 9, odd ones notches at radius 4, 36 degrees apart
            // from the top. The first tip is at y 3.8 and the lowest ones near 20.1, so the centre
            // at 12.8 puts the star's height about the grid's middle.
            float r = i % 2 == 0 ? 9 : 4, a = -MathF.PI / 2 + i * MathF.PI / 5;
            points[2 * i] = 12 + r * MathF.Cos(a);
            points[2 * i + 1] = 12.8f + r * MathF.Sin(a);
        }
        return Outline(points);
    }

    // Open at the bottom: two arcs joined at their ends, with four nail holes.
    internal static Shape Horseshoe()
    {
        // The arcs sweep 290 degrees, from 125 round over the top to 415, which is 55, and leave a
        // gap of 70 degrees centred on straight down.
        const float from = 125, to = 415, outer = 9, inner = 4.5f, cx = 12, cy = 11.5f;
        static Vector2 At(float r, float degrees) =>
            new(cx + r * MathF.Cos(degrees * MathF.PI / 180), cy + r * MathF.Sin(degrees * MathF.PI / 180));
        var o0 = At(outer, from); var i0 = At(inner, from);
        var o1 = At(outer, to); var i1 = At(inner, to);
        float mid = (outer + inner) / 2;
        var nails = new List<Shape>();
        // The holes lie halfway between the arcs, at radius 6.75, and mirror each other about the
        // top at 270: 50 and 105 degrees to either side.
        foreach (var deg in new float[] { 165, 220, 320, 375 })
        {
            var n = At(mid, deg);
            nails.Add(Disc(n.X, n.Y, 0.8f));
        }
        return Union(Arc(cx, cy, outer, from, to), Arc(cx, cy, inner, from, to),
            Line(o0.X, o0.Y, i0.X, i0.Y), Line(o1.X, o1.Y, i1.X, i1.Y), Union([.. nails]));
    }
}
