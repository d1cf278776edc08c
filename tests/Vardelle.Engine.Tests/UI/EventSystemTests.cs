/*
 * Drives the UI event system through a simulated pointer and checks which objects are hit and
 * which events they get. UiFixture supplies the canvas, the box helpers and a host whose pointer
 * calls are handled when a frame is stepped, so several calls before one Step fall into the same
 * frame. Buttons add their name to a click list and PointerRecorder components write "name:event"
 * entries to a journal, so the tests compare whole sequences and catch extra or misplaced events.
 * Objects have to exist and be laid out before the pointer reaches them.
 */
using System.Numerics;
using Vardelle.Engine.UI;
using static Vardelle.Engine.Tests.UI.UiFixture;

namespace Vardelle.Engine.Tests.UI;

public class EventSystemTests
{
    [Fact]
    public void Raycast_takes_the_topmost_target_by_canvas_order_siblings_and_children()
    {
        using var ui = new UiFixture();
        var back = ImageBox(ui.Canvas, "back", 0, 0, 500, 500).Owner;
        var child = ImageBox(back, "child", 100, 100, 100, 100).Owner;
        var front = ImageBox(ui.Canvas, "front", 150, 150, 100, 100).Owner;
        var passThrough = ImageBox(ui.Canvas, "glass", 0, 0, 1080, 1920);
        // The glass covers the whole canvas above the other boxes, so every later hit shows that a
        // graphic with TakesPointer off is skipped.
        passThrough.TakesPointer = false;
        var hidden = ImageBox(ui.Canvas, "hidden", 0, 0, 1080, 1920).Owner;
        // Also full size and the last sibling, so it would win every raycast if inactive objects
        // were considered.
        hidden.SetActive(false);
        ui.Host.Step();

        Assert.Equal(back, ui.Events.Raycast(new Vector2(50, 50)));
        Assert.Equal(child, ui.Events.Raycast(new Vector2(120, 120)));
        Assert.Equal(front, ui.Events.Raycast(new Vector2(160, 160))); // later sibling of the parent beats the child
        Assert.Null(ui.Events.Raycast(new Vector2(900, 900)));

        // A second canvas with a higher sort order lies over the first, whatever the roots' order.
        var overlayRoot = new SceneObject("Overlay");
        overlayRoot.AddComponent<Canvas>().SortOrder = 5;
        var popup = ImageBox(overlayRoot, "popup", 0, 0, 300, 300).Owner;
        // Puts the overlay first among the roots, where sibling order alone would place it at the
        // back, so only SortOrder can explain the hit on the popup.
        overlayRoot.SetAsFirstSibling();
        ui.Host.Step();
        Assert.Equal(popup, ui.Events.Raycast(new Vector2(160, 160)));
    }

    [Fact]
    public void A_mask_hides_its_children_from_the_pointer_outside_its_rectangle()
    {
        using var ui = new UiFixture();
        var viewport = Box(ui.Canvas, "viewport", 100, 100, 200, 200);
        // The viewport covers 100 to 300 on both axes, while the row inside it reaches from y 250
        // to 450. A hit on the row therefore counts only up to y 300.
        viewport.AddComponent<RectMask>();
        var row = ImageBox(viewport, "row", 0, 150, 200, 200).Owner; // pokes out of the top by 150
        var under = ImageBox(ui.Canvas, "under", 0, 0, 1080, 1920).Owner;
        // Moved behind the viewport, so it can be hit only where neither the row nor the viewport
        // takes the pointer.
        under.SetAsFirstSibling();
        ui.Host.Step();

        Assert.Equal(row, ui.Events.Raycast(new Vector2(150, 280)));
        Assert.Equal(under, ui.Events.Raycast(new Vector2(150, 400))); // the row is drawn there, but clipped away
    }

    [Fact]
    public void Events_bubble_to_the_first_object_that_handles_them()
    {
        using var ui = new UiFixture();
        var journal = new List<string>();
        var list = Box(ui.Canvas, "list", 0, 0, 1080, 1920);
        // The list has no graphic of its own, so what it records has bubbled up from something
        // inside it.
        list.AddComponent(new PointerRecorder { Journal = journal });
        var row = ImageBox(list, "row", 0, 0, 500, 100).Owner;
        var label = new SceneObject("label", row).AddComponent<Text>();
        label.Content = "Row";
        var clicks = new List<string>();
        row.AddComponent<Button>().OnClick.AddListener(() => clicks.Add("row"));

        ui.Host.Tap(new Vector2(50, 50));

        // The label is hit; the button on the row takes down/up/click, the list gets only what the row lacks.
        Assert.Equal(new[] { "row" }, clicks);
        // Each kind of event looks for its own handler. The button has none for the potential
        // drag, so that one alone climbs on to the list.
        Assert.Equal(new[] { "list:potential" }, journal);
    }

    [Fact]
    public void Click_needs_release_over_the_pressed_object_and_no_drag()
    {
        using var ui = new UiFixture();
        var clicks = new List<string>();
        ButtonBox(ui.Canvas, "a", 0, 0, 200, 200, clicks);
        ButtonBox(ui.Canvas, "b", 300, 0, 200, 200, clicks);

        ui.Host.Tap(new Vector2(100, 100));
        Assert.Equal(new[] { "a" }, clicks);

        // Pressed on a, released on b: nobody clicks.
        ui.Host.Drag(new Vector2(100, 100), new Vector2(400, 100), frames: 3);
        Assert.Equal(new[] { "a" }, clicks);

        // Pressed and released within one frame still clicks.
        ui.Host.PointerDown(new Vector2(350, 50));
        ui.Host.PointerUp();
        ui.Host.Step();
        Assert.Equal(new[] { "a", "b" }, clicks);
    }

    [Fact]
    public void Each_press_and_release_within_one_frame_is_a_full_tap_in_its_order()
    {
        using var ui = new UiFixture();
        var clicks = new List<string>();
        var a = ButtonBox(ui.Canvas, "a", 0, 0, 200, 200, clicks);
        ButtonBox(ui.Canvas, "b", 300, 0, 200, 200, clicks);

        ui.Host.QuickTap(new Vector2(100, 100));
        Assert.Equal(new[] { "a" }, clicks);

        // Quick clicks faster than the frame rate: each one counts, wherever it lands.
        foreach (var x in new[] { 100f, 100f, 350f, 100f })
        {
            // There is no Step inside the loop, so four presses and four releases wait for the
            // same frame and must be replayed in order, each with its own raycast.
            ui.Host.PointerDown(new Vector2(x, 100));
            ui.Host.PointerUp();
        }
        ui.Host.Step();
        Assert.Equal(new[] { "a", "a", "a", "b", "a" }, clicks);
        // After the last release the button must not stay pressed, even though press and release
        // were handled in one frame.
        Assert.False(a.IsPressed);

        // Pressed, moved past the threshold and released in one frame: a drag, not a click.
        var rec = ImageBox(ui.Canvas, "pad", 600, 0, 400, 400).Owner.AddComponent<PointerRecorder>();
        ui.Host.PointerDown(new Vector2(650, 50));
        ui.Host.PointerMove(new Vector2(650, 250));
        ui.Host.PointerUp();
        ui.Host.Step();
        // The single move is used up by the begin event, so no drag entry follows it. The release
        // sends up before end.
        Assert.Equal(new[] { "pad:down", "pad:potential", "pad:begin", "pad:up", "pad:end" }, rec.Journal);
    }

    [Fact]
    public void A_tap_that_switches_input_off_drops_the_rest_of_its_frame()
    {
        using var ui = new UiFixture();
        var clicks = new List<string>();
        var button = ButtonBox(ui.Canvas, "a", 0, 0, 200, 200, clicks);
        // Runs inside the first click, when the second press and release are already queued for
        // the same frame. They must be dropped, so only one click is counted.
        button.OnClick.AddListener(() => ui.World.Input.UiInputEnabled = false);

        for (int i = 0; i < 2; i++)
        {
            ui.Host.PointerDown(new Vector2(100, 100));
            ui.Host.PointerUp();
        }
        ui.Host.Step();
        Assert.Equal(new[] { "a" }, clicks);
    }

    [Theory]
    [InlineData(10, 10, false)] // exactly the threshold is not more than it
    [InlineData(10, 10.5f, true)]
    [InlineData(25, 20, false)]
    [InlineData(25, 26, true)]
    public void A_drag_starts_only_past_the_threshold_and_then_no_click_follows(float threshold, float distance, bool drags)
    {
        // The button covers 100 to 500 on both axes, so the pointer stays over it even after 26
        // units. A missing click is thus due to the drag and not to leaving the button.
        using var ui = new UiFixture();
        ui.Events.DragThreshold = threshold;
        var journal = new List<string>();
        var list = Box(ui.Canvas, "list", 0, 0, 1080, 1920);
        list.AddComponent(new PointerRecorder { Journal = journal });
        var clicks = new List<string>();
        var button = ButtonBox(list, "button", 100, 100, 400, 400, clicks);

        ui.Host.PointerDown(new Vector2(200, 200));
        ui.Host.Step();
        Assert.True(button.IsPressed);
        ui.Host.PointerMove(new Vector2(200, 200 + distance));
        ui.Host.Step();
        Assert.Equal(!drags, button.IsPressed); // the list took over and the button let go
        ui.Host.PointerUp();
        ui.Host.Step();

        Assert.Equal(drags ? Array.Empty<string>() : new[] { "button" }, clicks);
        // The move that crosses the threshold raises begin and no drag event, and the pointer does
        // not move again before the release.
        var expected = drags ? new[] { "list:potential", "list:begin", "list:end" } : new[] { "list:potential" };
        Assert.Equal(expected, journal);
    }

    [Fact]
    public void Drag_events_carry_positions_deltas_and_the_pressed_object()
    {
        using var ui = new UiFixture();
        var rec = ImageBox(ui.Canvas, "pad", 0, 0, 1080, 1920).Owner.AddComponent<PointerRecorder>();
        ui.Host.Drag(new Vector2(100, 100), new Vector2(100, 160), frames: 3); // 20 px per frame

        // The first 20 px step already passes the threshold and becomes begin. The other two steps
        // become the two drag events, so index 2 is begin and indexes 3 and 4 are the drags.
        Assert.Equal(new[] { "pad:down", "pad:potential", "pad:begin", "pad:drag", "pad:drag", "pad:up", "pad:end" }, rec.Journal);
        var begin = rec.Events[2];
        Assert.Equal(new Vector2(100, 100), begin.PressPosition);
        // Position is where the pointer is when the drag begins, 20 px on from the press, while
        // PressPosition stays at the start.
        Assert.Equal(new Vector2(100, 120), begin.Position);
        Assert.Equal(rec.Owner, begin.Pressed);
        Assert.Equal((new Vector2(100, 140), new Vector2(0, 20), true), (rec.Events[3].Position, rec.Events[3].Delta, rec.Events[3].Dragging));
        Assert.Equal((new Vector2(100, 160), new Vector2(0, 20)), (rec.Events[4].Position, rec.Events[4].Delta));
    }

    [Fact]
    public void The_input_switch_turns_all_ui_input_off_and_a_held_finger_stays_dead()
    {
        using var ui = new UiFixture();
        var clicks = new List<string>();
        var rec = ImageBox(ui.Canvas, "pad", 0, 0, 1080, 1920).Owner.AddComponent<PointerRecorder>();
        // Created after the pad and so on top of it: taps at (100, 100) reach the button, and the
        // drag from (500, 500) reaches the pad.
        var button = ButtonBox(ui.Canvas, "button", 0, 0, 200, 200, clicks);

        ui.World.Input.UiInputEnabled = false;
        ui.Host.Tap(new Vector2(100, 100));
        Assert.Empty(clicks);

        // Switched off in the middle of a drag: the drag ends, nothing more arrives.
        ui.World.Input.UiInputEnabled = true;
        ui.Host.Drag(new Vector2(500, 500), new Vector2(500, 600), frames: 2, release: false);
        Assert.Contains("pad:begin", rec.Journal);
        ui.World.Input.UiInputEnabled = false;
        // The switch is noticed when the next frame is processed, so the step is needed for the
        // end event to be sent.
        ui.Host.Step();
        Assert.Equal("pad:end", rec.Journal[^1]);
        // Taken after the end event, so that any later entry caused by the held finger shows up as
        // a higher count.
        int before = rec.Journal.Count;

        // On again while the finger is still down: that finger is ignored until lifted.
        ui.World.Input.UiInputEnabled = true;
        ui.Host.PointerMove(new Vector2(500, 800));
        ui.Host.Step();
        ui.Host.PointerUp();
        ui.Host.Step();
        Assert.Equal(before, rec.Journal.Count);

        // A new press after the finger was lifted works again. The list holds one click, since the
        // tap made while input was off left none.
        ui.Host.Tap(new Vector2(100, 100));
        Assert.Equal(new[] { "button" }, clicks);
        Assert.Equal(ui.Events, EventSystem.Current);
        _ = button;
    }

    [Fact]
    public void A_disabled_button_swallows_the_click_and_shows_its_disabled_tint()
    {
        using var ui = new UiFixture();
        var clicks = new List<string>();
        var outer = ButtonBox(ui.Canvas, "outer", 0, 0, 1080, 1920, clicks);
        // A child of the outer button, so a click that inner did not take would bubble up and be
        // recorded as "outer".
        var inner = ButtonBox(outer.Owner, "inner", 0, 0, 200, 200, clicks);
        inner.Interactable = false;
        ui.Host.Step();
        Assert.Equal(inner.DisabledColor, inner.TargetGraphic!.TintColor);

        ui.Host.Tap(new Vector2(100, 100));
        Assert.Empty(clicks);

        inner.Interactable = true;
        ui.Host.Tap(new Vector2(100, 100));
        // Without listeners the inner button still takes the click. The last tap adds nothing to
        // the list, not even "outer".
        inner.OnClick.RemoveAllListeners();
        ui.Host.Tap(new Vector2(100, 100));
        Assert.Equal(new[] { "inner" }, clicks);
        // The tint has gone back from disabled, and from any pressed state, once the button is
        // enabled and released.
        Assert.Equal(inner.NormalColor, inner.TargetGraphic.TintColor);
    }
}
