/*
 * Maps demo names to functions that fill a world with a scene, and holds the placeholder scene
 * itself. A caller fetches a builder with Get and runs it on a world; Register writes to the same
 * static table. PlaceholderScene.Build makes a root object with a scaler, a canvas and a
 * PlaceholderCard, whose Draw adds the background, the card and three lines of text to the draw
 * list, reusing its text layouts while card width and fonts stay the same.
 */
using System.Numerics;
using Vardelle.Engine;

namespace Vardelle.Desktop;

/// <summary>Scenes the executable can show instead of the app, chosen with --demo.</summary>
public static class DemoScenes
{
    private static readonly Dictionary<string, Action<World>> scenes = new(StringComparer.OrdinalIgnoreCase)
    {
        ["placeholder"] = PlaceholderScene.Build,
        ["drawing"] = DrawingDemo.Build,
        ["widgets"] = Vardelle.Engine.UI.Gallery.WidgetGallery.Build,
        ["text"] = TextSizesDemo.Build,
        ["sound"] = SoundDemo.Build,
    };

    // A plain table sorted when listed: a sorted one costs the start its own compiling.
    public static IReadOnlyCollection<string> Names => [.. scenes.Keys.Order(StringComparer.OrdinalIgnoreCase)];

    /// <summary>
    /// Assigning through the indexer replaces the builder of a name already present, in whatever
    /// case it is given, where Add would throw.
    /// </summary>
    public static void Register(string name, Action<World> build) => scenes[name] = build;

    public static Action<World> Get(string name) =>
        scenes.TryGetValue(name, out var build) ? build : throw new ArgumentException($"Unknown demo '{name}'.", nameof(name));
}

/// <summary>What the window shows until the app's own scenes exist: the name on a card, in real fonts.</summary>
public static class PlaceholderScene
{
    public const string Name = "Placeholder";
    public const string Title = "Vardelle";
    public const string Subtitle = "Å Ö Ü é ñ — Привет";
    public const string Symbols = "✓ ✕ ★ ♪ ▶ ❚ ◀ ✉ ⚙";

    public static void Build(World world)
    {
        var root = new SceneObject(Name);
        root.AddComponent(new ScreenScaler { ReferenceResolution = new Vector2(1080, 1920) });
        root.AddComponent<Canvas>();
        root.AddComponent<PlaceholderCard>();
    }
}

public sealed class PlaceholderCard : Component, IDrawable
{
    private static readonly Color Sky = Color.Hex("#1E3A5F");
    private static readonly Color Meadow = Color.Hex("#2F6B3A");
    private static readonly Color Card = Color.Hex("#F6F1E7");
    private static readonly Color Ink = Color.Hex("#2A2118");
    private static readonly Color Accent = Color.Hex("#B5542D");

    // The three texts are laid out once per card width and font, not every frame.
    private readonly TextLayout?[] layouts = new TextLayout?[3];
    /// <summary>
    /// NaN differs from every number, so the first Draw finds a changed width and records the real
    /// width and fonts.
    /// </summary>
    private float layoutWidth = float.NaN;
    private IFontMetrics? layoutFonts;

    public void Draw(DrawList list)
    {
        var r = Rect.Rect;
        list.AddRect(Rect, r, Sky, source: this);
        list.AddRect(Rect, new RectF(r.X, r.Y, r.Width, r.Height * 0.35f), Meadow, source: this);

        // Y grows upward: the meadow fills the lowest 35% and the card spans 36% to 64% of the
        // height. In a 1080 by 1920 rectangle at the origin the card is 864 wide and runs from y
        // 691.2 to 1228.8.
        var card = new RectF(r.X + r.Width * 0.1f, r.Y + r.Height * 0.36f, r.Width * 0.8f, r.Height * 0.28f);
        list.AddRect(Rect, card, Card, cornerRadius: 48, source: this);
        list.AddRect(Rect, new RectF(card.X + card.Width * 0.3f, card.Y + card.Height * 0.56f, card.Width * 0.4f, 8), Accent,
            cornerRadius: 4, source: this);

        if (card.Width != layoutWidth || !ReferenceEquals(World.Fonts, layoutFonts))
        {
            Array.Clear(layouts);
            layoutWidth = card.Width;
            layoutFonts = World.Fonts;
        }
        Text(list, 0, PlaceholderScene.Title, 150, card, card.YMax - 70, Ink);
        Text(list, 1, PlaceholderScene.Subtitle, 64, card, card.Y + card.Height * 0.42f, Ink);
        Text(list, 2, PlaceholderScene.Symbols, 56, card, card.Y + card.Height * 0.2f, Accent);
    }

    /// <summary>
    /// Layouts are found by slot alone, so a slot must keep the same text and size; changed text
    /// would still draw the old layout until the width or fonts change.
    /// </summary>
    private void Text(DrawList list, int slot, string text, float size, RectF box, float top, Color color)
    {
        var layout = layouts[slot] ??= TextLayout.Build(World.Fonts, text, size, box.Width, wrap: true, TextAlign.Center);
        list.AddText(Rect, new Vector2(box.X, top), layout, size, color, this);
    }
}
