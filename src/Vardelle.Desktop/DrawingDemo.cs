/*
 * Builds a test scene by hand: a scaled root canvas with a dark background, and child items at
 * fixed positions, each with its own turn and scale. Build only wires the objects; drawing happens
 * later, when Draw on a Painted component calls the lambda it was given and passes itself, so the
 * lambda reads the current rectangle and fonts from it. One checkerboard picture, made up front,
 * serves both textured items.
 */
using System.Numerics;
using Vardelle.Engine;

namespace Vardelle.Desktop;

/// <summary>
/// A check of everything the window host draws: solid, rounded, textured, rotated, scaled,
/// mirrored and clipped quads, and text turned with its rectangle.
/// </summary>
public static class DrawingDemo
{
    public static void Build(World world)
    {
        var root = new SceneObject("Drawing");
        root.AddComponent(new ScreenScaler { ReferenceResolution = new Vector2(1080, 1920) });
        root.AddComponent<Canvas>();
        root.AddComponent(new Painted((list, self) => list.AddRect(self.Rect, self.Rect.Rect, Color.Hex("#20242C"), source: self)));

        var checker = Checkerboard(64, 8);
        Item(root, new Vector2(-300, 650), new Vector2(360, 240), 0, Vector3.One, (l, s) =>
            l.AddRect(s.Rect, s.Rect.Rect, Color.Hex("#4F9DDE"), cornerRadius: 40, source: s));
        Item(root, new Vector2(200, 650), new Vector2(300, 300), 0, Vector3.One, (l, s) =>
            l.AddRect(s.Rect, s.Rect.Rect, Color.White, checker, source: s));
        Item(root, new Vector2(-300, 250), new Vector2(360, 240), 30, Vector3.One, (l, s) =>
            l.AddRect(s.Rect, s.Rect.Rect, Color.Hex("#E0A030"), cornerRadius: 60, source: s));
        // The negative X scale mirrors the quad and so reverses its winding, which DrawListPainter
        // allows for by turning culling off. The UV rectangle takes only the left half of the
        // checkerboard, 32 of its 64 columns.
        Item(root, new Vector2(200, 250), new Vector2(300, 300), -20, new Vector3(-1, 0.6f, 1), (l, s) =>
            l.AddRect(s.Rect, s.Rect.Rect, Color.White, checker, new RectF(0, 0, 0.5f, 1), cornerRadius: 50, source: s));
        Item(root, new Vector2(0, -200), new Vector2(800, 300), 0, Vector3.One, (l, s) =>
        {
            var r = s.Rect.Rect;
            l.AddRect(s.Rect, r, Color.Hex("#3A3F4B"), cornerRadius: 24, source: s);
            // Cuts the stripes below to the panel. With r 800 wide, stripe 0 spans -100 to 20 from
            // the left edge and keeps 20, while stripe 5 starts at 800 and vanishes. The matching
            // PopClip has to stay in this lambda, or items drawn later would be clipped too.
            l.PushClip(s.Rect.WorldBounds);
            for (int i = 0; i < 6; i++)
                l.AddRect(s.Rect, new RectF(r.X - 100 + i * 180, r.Y - 60, 120, r.Height + 120), Color.Hex("#C0504D"), source: s);
            Label(l, s, "Clipped ✉ stripes", 56, new Vector2(r.X, r.YMax - 110), r.Width, Color.White);
            l.PopClip();
        });
        Item(root, new Vector2(0, -600), new Vector2(800, 200), 15, new Vector3(1.2f, 1.2f, 1), (l, s) =>
        {
            var r = s.Rect.Rect;
            Label(l, s, "Turned text — Ångström ★", 56, new Vector2(r.X, r.YMax - 40), r.Width, Color.Hex("#9BE37B"));
        });
    }

    private static void Label(DrawList list, Component self, string text, float size, Vector2 topLeft, float width, Color color)
    {
        var layout = TextLayout.Build(self.World.Fonts, text, size, width, wrap: true, TextAlign.Center);
        list.AddText(self.Rect, topLeft, layout, size, color, self);
    }

    private static void Item(SceneObject parent, Vector2 position, Vector2 size, float degrees, Vector3 scale, Action<DrawList, Component> draw)
    {
        var o = new SceneObject("Item", parent);
        o.Rect.AnchoredPosition = position;
        o.Rect.SizeDelta = size;
        o.Rect.LocalRotationZ = degrees;
        o.Rect.LocalScale = scale;
        o.AddComponent(new Painted(draw));
    }

    private static Picture Checkerboard(int size, int cells)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Multiplying before dividing keeps the integer cell index: with size 64 and 8
                // cells, x = 9 gives 72 / 64 = 1, whereas cells / size alone would be 0.
                bool dark = (x * cells / size + y * cells / size) % 2 == 0;
                int o = (y * size + x) * 4;
                // The top row is red-tinted so a flipped upload shows at a glance.
                px[o] = (byte)(dark ? (y < size / cells ? 200 : 40) : 230);
                px[o + 1] = (byte)(dark ? 40 : 230);
                px[o + 2] = (byte)(dark ? 60 : 230);
                px[o + 3] = 255;
            }
        return Picture.FromRgba(size, size, px);
    }

    private sealed class Painted(Action<DrawList, Component> draw) : Component, IDrawable
    {
        public void Draw(DrawList list) => draw(list, this);
    }
}
