using System.Numerics;
using Vardelle.Engine;
using Vardelle.Engine.UI;
using vardelle;

namespace Vardelle.App.Tests.Photo;

/// <summary>The photo editor without a mouse: placing the photo, and putting, moving, scaling, turning and removing stickers by keys.</summary>
public class PhotoKeysTests(LiveServer server) : IClassFixture<LiveServer>
{
    /// <summary>
    /// Presses keys one frame each. Arrows as R, L, U, D; PgUp and PgDn; Del; anything else is typed
    /// (+, −, [, ]), as the window sends them.
    /// </summary>
    private static void Press(PhotoEditorApp app, string script)
    {
        foreach (var token in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int star = token.IndexOf('*');
            string name = star < 0 ? token : token[..star];
            int times = star < 0 ? 1 : int.Parse(token[(star + 1)..]);
            Key? key = name switch
            {
                "R" => Key.Right, "L" => Key.Left, "U" => Key.Up, "D" => Key.Down,
                "PgUp" => Key.PageUp, "PgDn" => Key.PageDown, "Del" => Key.Delete, "Enter" => Key.Enter,
                _ => null,
            };
            for (int i = 0; i < times; i++)
            {
                if (key is { } k) app.Host.Key(k);
                else app.Host.Type(name);
                app.Host.Step();
            }
        }
    }

    private static EventSystem Events(PhotoEditorApp app) => app.App.World.FindComponent<EventSystem>()!;

    [Theory]
    // A 1000 by 500 photo covers the 600 by 800 frame at 1600 by 800: it pans sideways by up to 500, zooms to twice.
    [InlineData("R*3", 30, 0, 1600, 800)]
    [InlineData("U*3 D", 0, 0, 1600, 800)]
    [InlineData("L*60", -500, 0, 1600, 800)]
    [InlineData("+", 0, 0, 1760, 880)]
    [InlineData("+*12", 0, 0, 3200, 1600)]
    [InlineData("+ - -", 0, 0, 1600, 800)]
    [InlineData("\u2212", 0, 0, 1600, 800)]
    // Zoomed in, it may move up and down too, by half of what it overhangs (40), no further.
    [InlineData("+ U*3", 0, 30, 1760, 880)]
    [InlineData("+ U*6", 0, 40, 1760, 880)]
    // Zooming out again pulls it back within the smaller bounds.
    [InlineData("R*60 +*2 -*2", 500, 0, 1600, 800)]
    public void Keys_pan_and_zoom_the_photo_being_placed_within_the_bounds_of_a_finger(string keys, float x, float y, float width, float height)
    {
        using var app = new PhotoEditorApp(server);
        app.PickPhoto(app.WritePhoto(1000, 500), new Vector2(600, 800));
        Assert.Same(app.Editor.PlacerKeys, Events(app).FocusedControl);

        Press(app, keys);

        Assert.Equal(new Vector2(x, y), new Vector2(app.Photo.LocalPosition.X, app.Photo.LocalPosition.Y), new ToleranceComparer(0.6f));
        Assert.Equal(new Vector2(width, height), app.Photo.Size, new ToleranceComparer(1f));
        Assert.True(app.Placer.placementMode);
    }

    [Theory]
    // The sticker's base scale is (2, 2, 2) once on the photo (length 3.46); its limits are 0.433 and 13.86.
    [InlineData("R*2 U", 20, 10, 3.464f, 0)]
    [InlineData("L D*3", -10, -30, 3.464f, 0)]
    // Its middle stays within the 600 by 800 frame, where the keys can still reach it.
    [InlineData("L*40 U*50", -300, 400, 3.464f, 0)]
    [InlineData("+", 0, 0, 3.811f, 0)]
    [InlineData("+*40", 0, 0, 13.856f, 0)]
    [InlineData("-*40", 0, 0, 0.433f, 0)]
    [InlineData("-*40 +", 0, 0, 0.476f, 0)]
    [InlineData("[", 0, 0, 3.464f, 15)]
    [InlineData("] ]", 0, 0, 3.464f, -30)]
    [InlineData("PgUp*2 PgDn", 0, 0, 3.464f, 15)]
    public void Keys_move_scale_and_turn_the_focused_sticker_within_its_limits(string keys, float dx, float dy, float length, float degrees)
    {
        using var app = new PhotoEditorApp(server);
        app.PickPhoto(app.WritePhoto(1000, 500), new Vector2(600, 800));
        app.FinishPlacing();
        var sticker = app.Editor.PaletteStickers.First();
        Events(app).Focus(sticker.GetComponent<StickerKeys>()!);
        Press(app, "Enter");
        Assert.Same(sticker, app.Editor.PlacedStickers.Single());
        var centre = app.Frame.WorldBounds.Center;
        float unit = app.Editor.Owner.GetComponentInParent<Canvas>()!.ScaleFactor;

        Press(app, keys);

        var p = sticker.Rect.Position;
        Assert.Equal(new Vector2(dx, dy), (new Vector2(p.X, p.Y) - centre) / unit, new ToleranceComparer(0.6f));
        Assert.Equal(length, sticker.scale.Length(), 0.01f);
        Assert.Equal(degrees, Signed(sticker.Rect.LocalRotationZ), 0.5f);
        Assert.Same(sticker.GetComponent<StickerKeys>(), Events(app).FocusedControl);
    }

    private static float Signed(float degrees) => ((degrees % 360) + 540) % 360 - 180;

    [Fact]
    public void A_photo_is_chosen_placed_and_decorated_and_a_sticker_removed_with_keys_only()
    {
        using var app = new PhotoEditorApp(server);
        var events = Events(app);
        PlatformServices.ImagePicker = new FixtureImagePicker(app.WritePhoto(1000, 500));
        app.Frame.SizeDelta = new Vector2(600, 800);
        for (int i = 0; i < 30 && events.FocusedControl?.Owner.Name != "AddImageButton"; i++) { app.Host.Key(Key.Tab); app.Host.Step(); }
        Assert.Equal("AddImageButton", events.FocusedControl?.Owner.Name);

        Press(app, "Enter");
        app.App.StepUntil(() => app.Placer.placementMode, "the photo to be placed");
        app.App.Step();
        Assert.Same(app.Editor.PlacerKeys, events.FocusedControl);
        Assert.True(events.FocusRingShown);

        Press(app, "Enter");
        Assert.False(app.Placer.placementMode);
        var first = app.Editor.PaletteStickers.First();
        Assert.Same(first.GetComponent<StickerKeys>(), events.FocusedControl);
        int paletteCount = app.Editor.PaletteStickers.Count();

        // Put on the photo where a drop at the frame's centre would put it, the palette still full behind it.
        Press(app, "Enter");
        Assert.Same(first, app.Editor.PlacedStickers.Single());
        Assert.Equal(app.Frame.WorldBounds.Center, PhotoEditorApp.Centre(first.Rect), new ToleranceComparer(0.6f));
        Assert.Equal(paletteCount, app.Editor.PaletteStickers.Count());
        Assert.Same(first.GetComponent<StickerKeys>(), events.FocusedControl);
        app.App.Step();
        Assert.Same(first.GetComponent<StickerKeys>(), events.FocusedControl);

        // A second one lands on top; removing it hands the focus to the one below, removing that to the palette.
        var second = app.Editor.PaletteStickers.ElementAt(1);
        events.Focus(second.GetComponent<StickerKeys>()!);
        Press(app, "Enter");
        Assert.Equal(new[] { first, second }, app.Editor.PlacedStickers);
        Press(app, "Del");
        Assert.Same(first.GetComponent<StickerKeys>(), events.FocusedControl);
        Press(app, "Del");
        app.App.Step();
        Assert.Empty(app.Editor.PlacedStickers);
        Assert.Same(app.Editor.PaletteStickers.First().GetComponent<StickerKeys>(), events.FocusedControl);
        Assert.NotNull(app.Editor.photoImage!.Picture);
    }

    [Fact]
    public void A_photo_that_arrives_under_a_popup_takes_the_focus_once_the_popup_closes()
    {
        using var app = new PhotoEditorApp(server);
        app.Frame.SizeDelta = new Vector2(600, 800);
        app.App.Get<PopupManager>().PopupConfirm("Title", "Text");
        app.App.Step(3);
        var load = app.Editor.StartRoutine(app.Editor.CoLoadPhoto(app.WritePhoto(1000, 500)));
        app.App.StepUntil(load);
        app.App.Step(3);
        Assert.True(app.Placer.placementMode);

        app.Host.Back();
        app.App.StepFor(1);
        Assert.Same(app.Editor.PlacerKeys, Events(app).FocusedControl);
        Press(app, "R*2");
        Assert.Equal(20, app.Photo.LocalPosition.X, 0.6f);
    }

    [Fact]
    public void While_placing_Tab_and_Shift_Tab_go_round_the_photo_and_the_finish_button_only()
    {
        using var app = new PhotoEditorApp(server);
        app.PickPhoto(app.WritePhoto(1000, 500), new Vector2(600, 800));
        var events = Events(app);
        var seen = new List<string?>();
        foreach (var mods in new[] { KeyModifiers.None, KeyModifiers.Shift })
            for (int i = 0; i < 5; i++)
            {
                app.Host.Key(Key.Tab, mods);
                app.Host.Step();
                seen.Add(events.FocusedControl?.Owner.Name);
            }
        Assert.All(seen, name => Assert.Contains(name, new[] { "PhotoFrame", "FinishPlacementButton" }));
        Assert.Contains("PhotoFrame", seen);
        Assert.Contains("FinishPlacementButton", seen);

        // Enter on the finish button, as on the photo, goes on in the palette; from there Tab reaches the rest of the app again.
        while (events.FocusedControl?.Owner.Name != "FinishPlacementButton") { app.Host.Key(Key.Tab); app.Host.Step(); }
        Press(app, "Enter");
        Assert.False(app.Placer.placementMode);
        Assert.Same(app.Editor.PaletteStickers.First().GetComponent<StickerKeys>(), events.FocusedControl);
        var after = new List<Component?>();
        for (int i = 0; i < 40; i++) { app.Host.Key(Key.Tab); app.Host.Step(); after.Add(events.FocusedControl); }
        Assert.Contains(after, c => c?.Owner.Name == "RemoveImageButton");
        Assert.Contains(after, c => c != null && !Within(c.Owner, app.Editor.Owner));
    }

    private static bool Within(SceneObject o, SceneObject ancestor)
    {
        for (var x = o; x != null; x = x.Parent) if (x == ancestor) return true;
        return false;
    }
}
