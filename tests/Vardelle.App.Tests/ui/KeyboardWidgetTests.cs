/*
 * Checks how a view and a popup card make room for an on-screen keyboard. Build places both on the
 * canvas of the main scene with their widgets, and lets a caller set up the simulated keyboard
 * before the widgets exist. The tests note the resting size and position, change the keyboard area
 * through TouchKeyboard.Simulate, run a frame and compare. An empty area means a keyboard that is
 * supported but not up.
 */
using System.Numerics;
using Vardelle.Engine;
using Vardelle.Engine.UI;
using vardelle;

namespace Vardelle.App.Tests.UI;

public class KeyboardWidgetTests(LiveServer server) : IClassFixture<LiveServer>
{
    /// <summary>
    /// The record does not dispose its app, so each test takes App into a using variable of its
    /// own.
    /// </summary>
    private sealed record Fixture(AppHarness App, LayoutRect View, ViewKeyboardCompressor Compressor, LayoutRect Card, PopupKeyboardMover Mover);

    /// <summary>A view that keeps its bottom above the keyboard and a popup card that rises above it.</summary>
    private static Fixture Build(LiveServer server, Action<World>? beforeStart = null)
    {
        var app = new AppHarness(server, startScene: SceneNames.Main);
        // Runs before the widgets are added and before the first frame, so they find keyboard
        // support already decided when they start.
        beforeStart?.Invoke(app.World);
        var canvas = app.World.FindWithTag("Canvas")!;
        var view = new SceneObject("Compose", canvas);
        // Anchored along the top edge with the pivot there too, so SizeDelta.Y is the height
        // itself and a change to it moves only the bottom edge.
        view.Rect.AnchorMin = new Vector2(0, 1);
        view.Rect.AnchorMax = new Vector2(1, 1);
        view.Rect.Pivot = new Vector2(0.5f, 1);
        view.Rect.SizeDelta = new Vector2(0, 1600);
        var compressor = view.AddComponent<ViewKeyboardCompressor>();
        var popup = new SceneObject("Popup", canvas);
        popup.Rect.Stretch();
        var card = new SceneObject("Card", popup);
        card.Rect.AnchoredPosition = new Vector2(0, -500);
        card.Rect.SizeDelta = new Vector2(900, 400);
        // The mover sits on the popup but moves only its target, the card.
        var mover = popup.AddComponent(new PopupKeyboardMover { target = card.Rect });
        app.Step();
        return new Fixture(app, view.Rect, compressor, card.Rect, mover);
    }

    [Fact]
    public void Without_an_on_screen_keyboard_both_widgets_switch_themselves_off_and_change_nothing()
    {
        var f = Build(server);
        using var app = f.App;
        Assert.False(TouchKeyboard.IsSupported);
        var size = f.View.SizeDelta;
        var position = f.Card.Position;
        app.Step(10);
        Assert.False(f.Compressor.Enabled);
        Assert.False(f.Mover.Enabled);
        Assert.False(f.Compressor.compressed || f.Mover.compressed);
        Assert.Equal(size, f.View.SizeDelta);
        Assert.Equal(position, f.Card.Position);
    }

    [Fact]
    public void With_a_keyboard_the_view_shrinks_and_the_popup_rises_and_both_return_exactly_when_it_goes()
    {
        var f = Build(server, w => TouchKeyboard.Simulate(w, supported: true, area: default));
        using var app = f.App;
        var world = app.World;
        var size = f.View.SizeDelta;
        var position = f.Card.Position;
        app.Step(3);
        Assert.True(f.Compressor.Enabled && f.Mover.Enabled);
        Assert.Equal(size, f.View.SizeDelta);     // supported, but not up: nothing moves

        // Covers the screen from 1100 down to 1920.
        var keyboard = new RectF(0, 1100, 1080, 820);
        TouchKeyboard.Simulate(world, true, keyboard);
        app.Step();
        Assert.True(f.Compressor.compressed);
        // The bottom edge belongs 225 pixels above the keyboard, at screen y 1100 - 225 = 875.
        // Converted to the view's own space, that is the expected SizeDelta.Y.
        f.View.ScreenToLocal(new Vector2(0, keyboard.Y - 225), out var edge);
        Assert.Equal(edge.Y, f.View.SizeDelta.Y, 2);
        Assert.NotEqual(size.Y, f.View.SizeDelta.Y);
        Assert.Equal(size.X, f.View.SizeDelta.X);
        // The pivot must rise by the covered height, the part of the card below the pivot and a
        // gap of 20. On a screen 1920 high with a centred pivot that is 820 + 200 + 20 = 1040.
        float risen = world.Screen.Height - keyboard.Y + f.Card.Height * f.Card.Pivot.Y + 20;
        Assert.Equal(risen, f.Card.Position.Y, 2);
        Assert.Equal(position.X, f.Card.Position.X);

        app.Step(5); // a keyboard that stays changes nothing more
        Assert.Equal(risen, f.Card.Position.Y, 2);

        TouchKeyboard.Simulate(world, true, default);
        app.Step();
        // Compared without tolerance: the stored values must come back, not be worked out again.
        Assert.Equal(size, f.View.SizeDelta);
        Assert.Equal(position, f.Card.Position);
        Assert.False(f.Compressor.compressed || f.Mover.compressed);
    }

    [Fact]
    public void A_popup_already_above_the_keyboard_stays_where_it_is()
    {
        var f = Build(server, w => TouchKeyboard.Simulate(w, supported: true, area: default));
        using var app = f.App;
        var position = f.Card.Position;
        TouchKeyboard.Simulate(app.World, true, new RectF(0, 1800, 1080, 120)); // a low strip
        app.Step();
        // The mover marks itself compressed whenever the keyboard is up, even if the card has no
        // need to move.
        Assert.True(f.Mover.compressed);
        Assert.Equal(position, f.Card.Position);
    }
}
