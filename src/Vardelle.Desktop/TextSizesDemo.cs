using System.Numerics;
using Vardelle.Engine;

namespace Vardelle.Desktop;

/// <summary>
/// Text from 200 down to 24 screen pixels, in the scripts a user may type or receive, to check that
/// every size stays crisp on every device profile.
/// </summary>
public static class TextSizesDemo
{
    public static readonly (float Size, string Text)[] Lines =
    {
        (200, "Hästar 馬"),
        (96, "Ångström Жж"),
        (48, "Greek Ελληνικά · 中文 · 日本語"),
        (36, "Emoji 😀 🐴 🚀 ★ ✓ — 한국어"),
        (24, "The quick brown horse jumps over the stable fence. Привет, всадник! Ψ Ω 马 馬 🐎"),
    };

    public static void Build(World world)
    {
        var root = new SceneObject("TextSizes");
        // One canvas unit is one screen pixel, so the sizes above are what the screen shows.
        root.AddComponent(new ScreenScaler { Mode = ScreenScaleMode.ConstantPixelSize });
        root.AddComponent<Canvas>();
        root.AddComponent<Page>();
    }

    private sealed class Page : Component, IDrawable
    {
        public void Draw(DrawList list)
        {
            var r = Rect.Rect;
            list.AddRect(Rect, r, Color.Hex("#F6F1E7"), source: this);
            float top = r.YMax - 40;
            foreach (var (size, text) in Lines)
            {
                var layout = TextLayout.Build(World.Fonts, text, size, r.Width - 48, wrap: true, TextAlign.Left);
                list.AddText(Rect, new Vector2(r.X + 24, top), layout, size, Color.Hex("#2A2118"), this);
                top -= layout.Height + 24;
            }
        }
    }
}
