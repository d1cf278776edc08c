using System.Numerics;
using Vardelle.Engine;
using Vardelle.Engine.UI;
using vardelle;

namespace Vardelle.App.Tests.Photo;

/// <summary>Stickers taken from the palette: the hold that picks one up, its limits, and where it lands.</summary>
public class StickerTests(LiveServer server) : IClassFixture<LiveServer>
{
    /// <summary>The editor in editing mode, with a photo filling a 600 by 800 frame.</summary>
    private PhotoEditorApp Editing()
    {
        var app = new PhotoEditorApp(server);
        app.PickPhoto(app.WritePhoto(1000, 500), new Vector2(600, 800));
        app.FinishPlacing();
        return app;
    }

    [Fact]
    public void The_palette_holds_every_sticker_once_and_only_takes_them_while_editing()
    {
        using var app = new PhotoEditorApp(server);
        var count = ResourceStore.LoadPictureFolder("Stickers").Count;
        Assert.True(count >= 12);
        Assert.Equal(count, app.Editor.PaletteStickers.Count());
        Assert.All(app.Editor.PaletteStickers, s => Assert.False(s.interactable));

        // Covered by another screen and shown again: still one set.
        app.App.Views.PushView(ViewType.Friends);
        app.App.WaitForView(ViewType.Friends);
        app.App.Views.PopView(app.App.Views.Views()[^1]);
        app.App.WaitForView(ViewType.CameraShare);
        Assert.Equal(count, app.Editor.PaletteStickers.Count());

        app.PickPhoto(app.WritePhoto(1000, 500), new Vector2(600, 800));
        Assert.All(app.Editor.PaletteStickers, s => Assert.False(s.interactable));
        app.FinishPlacing();
        Assert.All(app.Editor.PaletteStickers, s => Assert.True(s.interactable));
    }

    [Fact]
    public void A_press_released_at_a_third_of_a_second_leaves_the_sticker_and_one_held_for_the_snap_time_picks_it_up()
    {
        using var app = Editing();
        var sticker = app.Editor.PaletteStickers.ElementAt(2);
        var at = PhotoEditorApp.Centre(sticker.Rect);

        app.Hold(at, 0.3);
        Assert.False(sticker.dragging);
        app.Host.PointerUp();
        app.Host.Step(2);
        Assert.Equal(app.Editor.stickerContainer, sticker.Owner.Parent);
        Assert.Equal(at, PhotoEditorApp.Centre(sticker.Rect));
        Assert.Equal(Vector3.One, sticker.scale, new ToleranceComparer(1e-5f));

        var picture = sticker.GetComponent<Image>()!.Picture;
        app.Hold(at, 0.4);
        Assert.True(sticker.hasBeenPickedUp);
        // Above everything while held, and a new sticker of the same picture in its place.
        Assert.NotNull(sticker.Owner.GetComponent<Canvas>() ?? sticker.Owner.Parent!.GetComponent<Canvas>());
        var replacement = app.Editor.PaletteStickers.ElementAt(2);
        Assert.Same(picture, replacement.GetComponent<Image>()!.Picture);
        Assert.Equal(at, PhotoEditorApp.Centre(replacement.Rect));

        // It follows the finger anywhere, and taps elsewhere reach no control until the drop.
        var far = new Vector2(900, 300);
        app.Host.PointerMove(far);
        app.Host.Step();
        Assert.Equal(far, new Vector2(sticker.Rect.Position.X, sticker.Rect.Position.Y));
        var remove = app.App.Find("RemoveImageButton")!;
        app.Host.Finger(1, PhotoEditorApp.Centre(remove.Rect), true);
        app.Host.Step();
        app.Host.Finger(1, PhotoEditorApp.Centre(remove.Rect), false);
        app.Host.Step();
        Assert.NotNull(app.Editor.photoImage!.Picture);

        app.Host.PointerUp();
        app.Host.Step();
        Assert.False(sticker.dragging);
        Assert.Equal(app.Editor.photoImage.Owner, sticker.Owner.Parent);
        Assert.True(app.App.Get<PopupManager>().PopupCount == 0);
        // Input works again: the clear button clears.
        app.App.Tap(remove);
        Assert.Null(app.Editor.photoImage.Picture);
        Assert.Empty(app.Editor.PlacedStickers);
    }

    [Fact]
    public void A_sticker_scales_between_a_quarter_and_eight_times_its_base_and_turns_with_two_fingers()
    {
        using var app = Editing();
        var sticker = app.Editor.PaletteStickers.First();
        var at = PhotoEditorApp.Centre(sticker.Rect);
        // The limits come from its base scale (1, 1, 1), whose length is about 1.732.
        Assert.Equal(Vector3.One, sticker.scale, new ToleranceComparer(1e-5f));
        app.Hold(at, 0.4);
        // Doubled at the first pick-up, from the size it had shrunk to while held.
        Assert.Equal(new Vector3(2, 2, 2) * sticker.shrinkTo, sticker.startScale, new ToleranceComparer(0.01f));
        Assert.Equal(0.433f, sticker.minScale, 0.001f);
        Assert.Equal(13.856f, sticker.maxScale, 0.001f);

        var host = app.Host;
        void Second(Vector2 p, bool down) { host.Finger(1, p, down); host.Step(); }
        Second(at + new Vector2(50, 0), true);
        Second(at + new Vector2(5000, 0), true);
        Assert.Equal(13.856f, sticker.scale.Length(), 0.01f);
        Second(at + new Vector2(5000, 0), false);

        Second(at + new Vector2(400, 0), true);
        Second(at + new Vector2(1, 0), true);
        Assert.Equal(0.433f, sticker.scale.Length(), 0.01f);
        Second(at + new Vector2(1, 0), false);

        // The wheel scales a held sticker within the same limits.
        host.Wheel(at, 60);
        host.Step(2);
        Assert.Equal(13.856f * sticker.shrinkTo, sticker.scale.Length(), 0.05f);
        host.Wheel(at, -120);
        host.Step(2);
        Assert.Equal(0.433f * sticker.shrinkTo, sticker.scale.Length(), 0.01f);

        // A quarter turn of the second finger about the first turns the sticker a quarter turn.
        float before = sticker.Rect.LocalRotationZ;
        Second(at + new Vector2(200, 0), true);
        Second(at + new Vector2(0, 200), true);
        Assert.Equal(Normalize(before + 90), Normalize(sticker.Rect.LocalRotationZ), 0.5f);
        Second(at + new Vector2(0, 200), false);
        host.PointerUp();
        host.Step();
    }

    private static float Normalize(float degrees) => ((degrees % 360) + 540) % 360 - 180;

    [Fact]
    public void A_sticker_dropped_anywhere_lands_on_the_photo_above_the_ones_before()
    {
        using var app = Editing();
        var host = app.Host;
        DraggableImage Place(DraggableImage sticker, Vector2 to)
        {
            app.Hold(PhotoEditorApp.Centre(sticker.Rect), 0.4);
            host.PointerMove(to);
            host.Step();
            host.PointerUp();
            // Dropped in this frame, back to its size in the next.
            host.Step(2);
            return sticker;
        }

        var first = Place(app.Editor.PaletteStickers.ElementAt(0), PhotoEditorApp.Centre(app.Frame));
        // Outside the frame, over the palette: still the photo's.
        var second = Place(app.Editor.PaletteStickers.ElementAt(1), new Vector2(60, 60));
        var photo = app.Editor.photoImage!.Owner;
        Assert.Equal(photo, second.Owner.Parent);
        Assert.Equal(new Vector2(60, 60), new Vector2(second.Rect.Position.X, second.Rect.Position.Y), new ToleranceComparer(0.01f));
        var third = Place(app.Editor.PaletteStickers.ElementAt(2), PhotoEditorApp.Centre(app.Frame) + new Vector2(0, 330));
        Assert.Equal(new[] { first, second, third }, app.Editor.PlacedStickers);
        Assert.True(DrawOrder(app, third) > DrawOrder(app, first));

        // Picked up again and dropped, the first comes out on top; it keeps its doubled size and is not doubled again.
        Place(first, PhotoEditorApp.Centre(app.Frame) + new Vector2(30, 0));
        Assert.Equal(new[] { second, third, first }, app.Editor.PlacedStickers);
        Assert.True(DrawOrder(app, first) > DrawOrder(app, third));
        Assert.Equal(new Vector3(2, 2, 2) * first.shrinkTo, first.scale, new ToleranceComparer(0.01f));
        Assert.Equal(app.Editor.PaletteStickers.Count(), ResourceStore.LoadPictureFolder("Stickers").Count);
    }

    [Fact]
    public void A_screen_closed_while_a_sticker_is_held_takes_the_sticker_along_and_gives_input_back()
    {
        using var app = Editing();
        var sticker = app.Editor.PaletteStickers.First();
        app.Hold(PhotoEditorApp.Centre(sticker.Rect), 0.4);
        Assert.True(sticker.hasBeenPickedUp);
        Assert.False(app.App.World.FindComponent<EventSystem>()!.Enabled);

        app.App.Views.ChangeViewTo(ViewType.News);
        app.App.WaitForView(ViewType.News);
        Assert.False(sticker.Owner.Exists);
        Assert.True(app.App.World.FindComponent<EventSystem>()!.Enabled);
    }

    private static int DrawOrder(PhotoEditorApp app, DraggableImage sticker)
    {
        var commands = app.Host.LastFrame.Commands;
        var image = sticker.GetComponent<Image>();
        for (int i = 0; i < commands.Length; i++)
            if (ReferenceEquals(commands[i].Source, image)) return i;
        return -1;
    }
}
