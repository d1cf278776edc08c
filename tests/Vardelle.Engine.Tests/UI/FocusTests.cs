/*
 * Drives keyboard focus on a headless canvas: where Tab goes, where the ring is drawn, how keys
 * scroll a list, and what happens when the focused control is covered or a gate is closed. Key
 * queues a press and steps one frame, so the checks after it see the result; TabRound collects the
 * focused name after each Tab for comparison with an expected list. Positions count from the
 * parent's lower left with y upwards, on a canvas of 1080 by 1920, so a larger y is read earlier.
 */
using System.Numerics;
using Vardelle.Engine.UI;
using static Vardelle.Engine.Tests.UI.UiFixture;

namespace Vardelle.Engine.Tests.UI;

public class FocusTests
{
    /// <summary>
    /// Within this class the method hides the type Key in expressions, which is why callers write
    /// Engine.Key.
    /// </summary>
    private static void Key(UiFixture ui, Key k, KeyModifiers m = KeyModifiers.None)
    {
        ui.Host.Key(k, m);
        ui.Host.Step();
    }

    private static string? FocusName(UiFixture ui) => ui.Events.FocusedControl?.Owner.Name;

    private static List<string> TabRound(UiFixture ui, int count, KeyModifiers m = KeyModifiers.None)
    {
        var seen = new List<string>();
        for (int i = 0; i < count; i++)
        {
            Key(ui, Engine.Key.Tab, m);
            // A dash marks a Tab that left nothing focused, so the list still has one entry per
            // press.
            seen.Add(FocusName(ui) ?? "-");
        }
        return seen;
    }

    [Fact]
    public void Tab_walks_the_usable_controls_in_reading_order_and_skips_what_a_tap_could_not_reach()
    {
        using var ui = new UiFixture();
        var clicks = new List<string>();
        // Two lines, the second a little ragged: its controls read left to right.
        ButtonBox(ui.Canvas, "right", 600, 1700, 200, 100, clicks);
        // Created after "right" but expected before it: position decides, not creation order.
        ButtonBox(ui.Canvas, "left", 100, 1700, 200, 100, clicks);
        // Spans y 1390 to 1510, and "lower-left" 1420 to 1520; they overlap by 90 units and count
        // as one line.
        ButtonBox(ui.Canvas, "lower-right", 700, 1390, 200, 120, clicks);
        ButtonBox(ui.Canvas, "lower-left", 100, 1420, 200, 100, clicks);
        ButtonBox(ui.Canvas, "disabled", 100, 1100, 200, 100, clicks).Interactable = false;
        ButtonBox(ui.Canvas, "covered", 100, 800, 200, 100, clicks);
        // Added after the button and covering x 0 to 500, y 750 to 950, so it hides the button
        // entirely.
        ImageBox(ui.Canvas, "card over it", 0, 750, 500, 200);
        var viewport = Box(ui.Canvas, "viewport", 100, 300, 400, 200);
        viewport.AddComponent<RectMask>();
        // Lands at canvas y 0 to 100, outside the viewport's 300 to 500. "bottom" takes the same
        // spot without a mask, so only the clipping tells the two apart.
        ButtonBox(viewport, "clipped", 0, -300, 200, 100, clicks);
        ButtonBox(ui.Canvas, "bottom", 100, 0, 200, 100, clicks);
        ui.Host.Step();

        // Five controls are reachable, so the sixth Tab wraps to "left", and Shift+Tab then wraps
        // back to "bottom".
        Assert.Equal(["left", "right", "lower-left", "lower-right", "bottom", "left"], TabRound(ui, 6));
        Assert.Equal(["bottom", "lower-right", "lower-left"], TabRound(ui, 3, KeyModifiers.Shift));

        // Enter and Space press the focused button; the space is then used up for shortcuts.
        Key(ui, Engine.Key.Enter);
        Assert.Equal(["lower-left"], clicks);
        // The key and its character go into the same frame, so one press reaches the input in both
        // forms.
        ui.Host.Enqueue(i => { i.AddKey(Engine.Key.Space, KeyModifiers.None); i.AddTyped(' '); });
        ui.Host.Step();
        Assert.Equal(["lower-left", "lower-left"], clicks);
        Assert.True(ui.World.Input.IsKeyUsed(Engine.Key.Space));
    }

    [Fact]
    public void The_ring_follows_the_control_a_gap_away_moves_inside_at_the_screen_edge_and_goes_with_the_pointer()
    {
        using var ui = new UiFixture();
        ui.Events.FocusRing = new FocusRingStyle(Color.Black, 4, 6);
        var clicks = new List<string>();
        var pill = ButtonBox(ui.Canvas, "pill", 200, 1000, 400, 100, clicks);
        ((Image)pill.TargetGraphic!).CornerRadius = 50;
        ButtonBox(ui.Canvas, "full width", 0, 400, 1080, 100, clicks);
        ui.Host.Step();
        Assert.DoesNotContain(Outlines(ui), _ => true);

        Key(ui, Engine.Key.Tab);
        var ring = Assert.Single(Outlines(ui));
        Assert.Equal(new Vector2(190, 990), ring.P0); // 6 gap + 4 stroke outside the pill
        Assert.Equal(new Vector2(610, 1110), ring.P2);
        Assert.Equal(60, ring.CornerRadius); // concentric with the pill's corners
        Assert.Equal(4, ring.StrokeWidth);

        Key(ui, Engine.Key.Tab);
        ring = Assert.Single(Outlines(ui));
        // An outer ring would start at x -10, off the canvas. Instead its edge lies 6 inside the
        // button, which spans 0 to 1080 and 400 to 500.
        Assert.Equal(new Vector2(6, 406), ring.P0); // no room outside: just inside the control
        Assert.Equal(new Vector2(1074, 494), ring.P2);

        // This point lies on neither button, so the tap only clears the focus.
        ui.Host.Tap(new Vector2(900, 1800));
        Assert.Null(ui.Events.FocusedControl);
        Assert.DoesNotContain(Outlines(ui), _ => true);
    }

    /// <summary>
    /// The ring is recognised as a quad with a stroke, so these scenes must draw no other outlined
    /// quad.
    /// </summary>
    private static List<DrawCommand> Outlines(UiFixture ui) =>
        ui.Host.LastFrame.Commands.ToArray().Where(c => c.Kind == DrawKind.Quad && c.StrokeWidth > 0).ToList();

    [Fact]
    public void Arrows_pages_and_ends_scroll_the_list_and_focus_brings_a_row_into_view()
    {
        using var ui = new UiFixture();
        var clicks = new List<string>();
        var view = Box(ui.Canvas, "list", 0, 400, 1080, 1100);
        view.AddComponent(new Image { Color = Color.White });
        view.AddComponent<RectMask>();
        var scroll = view.AddComponent(new ScrollView { Movement = ScrollMovement.Clamped, WheelStep = 100 });
        var content = new SceneObject("content", view);
        // Pinned to the top of the window with the pivot at the upper left, so AnchoredPosition.Y
        // is the distance scrolled: 0 at the top, 3000 - 1100 = 1900 at the end.
        content.Rect.AnchorMin = new Vector2(0, 1);
        content.Rect.AnchorMax = new Vector2(1, 1);
        content.Rect.Pivot = new Vector2(0, 1);
        content.Rect.SizeDelta = new Vector2(0, 3000);
        scroll.Content = content.Rect;
        // Rows are placed from the content's bottom: row0 at 2700, row9 at 0.
        for (int i = 0; i < 10; i++) ButtonBox(content, $"row{i}", 0, 3000 - 300 * (i + 1), 1080, 300, clicks);
        ui.Host.Step();

        // Nothing focused: the arrows scroll the list in front.
        Key(ui, Engine.Key.Down);
        Assert.Equal(100, content.Rect.AnchoredPosition.Y, 0.01);
        Key(ui, Engine.Key.PageDown);
        // 100 from the arrow plus 990, nine tenths of the 1100 window.
        Assert.Equal(1090, content.Rect.AnchoredPosition.Y, 0.01); // most of a window
        Key(ui, Engine.Key.End);
        Assert.Equal(1900, content.Rect.AnchoredPosition.Y, 0.01);
        Key(ui, Engine.Key.Down);
        Assert.Equal(1900, content.Rect.AnchoredPosition.Y, 0.01); // no further than the end
        Key(ui, Engine.Key.Home);
        Assert.Equal(0, content.Rect.AnchoredPosition.Y, 0.01);

        // The fourth row shows only its upper half; focusing it scrolls it wholly into the window.
        Key(ui, Engine.Key.Up);
        Assert.Equal(["row0", "row1", "row2", "row3"], TabRound(ui, 4));
        // row3 spans 900 to 1200 below the content's top and the window shows 1100, so 100 is the
        // least scroll that reveals it.
        Assert.Equal(100, content.Rect.AnchoredPosition.Y, 0.01);
        Key(ui, Engine.Key.Space);
        // With a button focused, Space presses it.
        Assert.Equal(["row3"], clicks);
    }

    [Fact]
    public void Covered_focus_gives_way_to_what_lies_in_front_and_comes_back_when_it_closes()
    {
        using var ui = new UiFixture();
        var clicks = new List<string>();
        ButtonBox(ui.Canvas, "first", 100, 1500, 300, 100, clicks);
        ButtonBox(ui.Canvas, "second", 100, 1200, 300, 100, clicks);
        ui.Host.Step();
        TabRound(ui, 2);
        Assert.Equal("second", FocusName(ui));

        // A popup: a backdrop over everything with its own button.
        var backdrop = ImageBox(ui.Canvas, "backdrop", 0, 0, 1080, 1920).Owner;
        ButtonBox(backdrop, "ok", 400, 800, 300, 100, clicks);
        ui.Host.Step(2);
        // No key was pressed: the focus moved by itself once "second" was covered.
        Assert.Equal("ok", FocusName(ui));
        Assert.Equal(["ok", "ok"], TabRound(ui, 2)); // Tab stays within the popup

        SceneObject.Destroy(backdrop);
        ui.Host.Step(2);
        // The earlier control is remembered and focused again without a Tab.
        Assert.Equal("second", FocusName(ui));

        // A gate that is closed keeps the focus off everything below it.
        var sliding = Box(ui.Canvas, "sliding", 0, 0, 1080, 1000);
        var gate = sliding.AddComponent<TestGate>();
        ButtonBox(sliding, "arriving", 100, 100, 300, 100, clicks);
        ui.Host.Step();
        Assert.Equal(["first", "second", "first"], TabRound(ui, 3));
        // No separate step is needed, since each Tab below runs a frame.
        gate.Open = true;
        Assert.Equal(["second", "arriving"], TabRound(ui, 2));
    }

    /// <summary>
    /// Closed by default, as Open starts false; AllowsFocus reads the field at each call, so a test
    /// can open the gate midway.
    /// </summary>
    private sealed class TestGate : Component, IFocusGate
    {
        public bool Open;
        public bool AllowsFocus => Open;
    }
}
