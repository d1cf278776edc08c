/*
 * Checks how ScrollView moves its content under dragging, flinging, the wheel and direct writes.
 * Make builds one scene for all the tests and steps a frame before they act; each test disposes
 * the fixture it gets back. The measure throughout is the content's AnchoredPosition.Y, which is 0
 * at the top and 2000 - 400 = 1600 at the bottom, while the normalized position runs the other
 * way, from 1 down to 0. Input and velocity take effect only as frames are stepped, so a step
 * comes before each check of movement.
 */
using System.Numerics;
using Vardelle.Engine.UI;
using static Vardelle.Engine.Tests.UI.UiFixture;

namespace Vardelle.Engine.Tests.UI;

public class ScrollViewTests
{
    /// <summary>A 400×400 window at the screen's lower left onto a 400×2000 content pinned to its top.</summary>
    private static (UiFixture ui, ScrollView scroll, LayoutRect content) Make(ScrollMovement movement = ScrollMovement.Clamped)
    {
        var ui = new UiFixture();
        var viewport = ImageBox(ui.Canvas, "viewport", 0, 0, 400, 400).Owner;
        viewport.AddComponent<RectMask>();
        var content = new SceneObject("content", viewport).Rect;
        // The anchors stretch the content across the window, so a SizeDelta of 0 in x means the
        // same width. Anchors and pivot sit at the top edge, which makes an AnchoredPosition.Y of
        // 0 the top of the list.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0, 1);
        content.AnchoredPosition = Vector2.Zero;
        content.SizeDelta = new Vector2(0, 2000);
        var scroll = viewport.AddComponent<ScrollView>();
        scroll.Content = content;
        scroll.Movement = movement;
        ui.Host.Step();
        return (ui, scroll, content);
    }

    [Fact]
    public void Normalized_position_reads_and_writes_with_one_at_the_top()
    {
        var (ui, scroll, content) = Make();
        // Make hands the fixture over in a tuple, so this local exists only to dispose it.
        using var fixture = ui;
        Assert.Equal(1, scroll.VerticalNormalizedPosition, 4);

        scroll.VerticalNormalizedPosition = 0;
        Assert.Equal(1600, content.AnchoredPosition.Y, 3);
        scroll.NormalizedPosition = new Vector2(0, 0.25f);
        // A quarter of the range up from the bottom: (1 - 0.25) × 1600 = 1200.
        Assert.Equal(1200, content.AnchoredPosition.Y, 3);
        Assert.Equal(0.25f, scroll.VerticalNormalizedPosition, 4);

        // Content shorter than the window: nothing is hidden and the list counts as at its top.
        content.SizeDelta = new Vector2(0, 100);
        // With 100 units in a window of 400 there is no range to divide by, so the position has to
        // be a fixed 1.
        scroll.VerticalNormalizedPosition = 1;
        Assert.Equal(0, content.AnchoredPosition.Y, 3);
        Assert.Equal(1, scroll.VerticalNormalizedPosition);
    }

    [Fact]
    public void Dragging_moves_the_content_with_the_finger_and_raises_the_change_event()
    {
        var (ui, scroll, content) = Make();
        using var fixture = ui;
        var seen = new List<Vector2>();
        scroll.OnValueChanged.AddListener(seen.Add);

        // Press, then move 10 frames of 20 px up: the first 10 px are the threshold, not scrolling.
        ui.Host.Drag(new Vector2(200, 100), new Vector2(200, 300), frames: 10, release: false);
        // Ten frames of 20 px make 200, and 180 is nine of them: the frame that crosses the
        // threshold does not scroll.
        Assert.Equal(180, content.AnchoredPosition.Y, 3);
        Assert.True(scroll.IsDragging);
        Assert.NotEmpty(seen);
        Assert.True(seen[^1].Y < 1);

        // Holding still kills the fling: released after a pause, it stays put.
        ui.Host.Step(60);
        // The finger is lifted only after the 60 still frames; lifting it straight after the drag
        // would start a fling.
        ui.Host.PointerUp();
        ui.Host.Step(30);
        Assert.Equal(180, content.AnchoredPosition.Y, 1);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    [Fact]
    public void A_fling_coasts_decelerates_and_stops_at_the_clamped_end()
    {
        var (ui, scroll, content) = Make();
        using var fixture = ui;
        ui.Host.Drag(new Vector2(200, 50), new Vector2(200, 350), frames: 5); // fast upward flick
        // Both values are read before any further frame, as the baseline for the coasting below.
        float atRelease = content.AnchoredPosition.Y;
        float speed = scroll.Velocity.Y;
        Assert.True(speed > 1000, $"speed {speed}");

        ui.Host.Step(6);
        Assert.True(content.AnchoredPosition.Y > atRelease);
        Assert.True(scroll.Velocity.Y < speed);

        ui.Host.StepSeconds(10);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        float rest = content.AnchoredPosition.Y;
        // The fling may die out before the end, so any resting place from the release point to
        // 1600 will do.
        Assert.InRange(rest, atRelease, 1600);

        // A fling written in code, far past the bottom, stops exactly at the end.
        scroll.Velocity = new Vector2(0, 100000);
        ui.Host.StepSeconds(3);
        Assert.Equal(1600, content.AnchoredPosition.Y, 3);
        Assert.Equal(0, scroll.VerticalNormalizedPosition, 4);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    [Fact]
    public void Coasting_keeps_the_deceleration_rate_per_second()
    {
        var (ui, scroll, content) = Make();
        using var fixture = ui;
        // The rate is the share of speed left after one second, however many frames that takes:
        // 400 × 0.5 = 200. The list travels far less than 1600 meanwhile, so the clamp does not
        // disturb the figures.
        scroll.DecelerationRate = 0.5f;
        scroll.Velocity = new Vector2(0, 400);
        ui.Host.StepSeconds(1);
        Assert.Equal(200, scroll.Velocity.Y, 0);
        // Travelled ∫ 400·0.5^t dt over one second ≈ 288.5, summed per frame.
        Assert.InRange(content.AnchoredPosition.Y, 280, 295);
    }

    [Fact]
    public void An_elastic_list_pulled_past_its_top_follows_less_and_springs_back()
    {
        var (ui, scroll, content) = Make(ScrollMovement.Elastic);
        using var fixture = ui;
        // Still held at the end, so the overshoot can be measured before the list springs back. A
        // negative y means pulled past the top.
        ui.Host.Drag(new Vector2(200, 300), new Vector2(200, 110), frames: 10, release: false); // pull down at the top
        float pulled = content.AnchoredPosition.Y;
        Assert.InRange(pulled, -179, -1); // followed, but less than the 180 the finger went
        ui.Host.PointerUp();
        ui.Host.StepSeconds(2);
        Assert.Equal(0, content.AnchoredPosition.Y, 1);
        Assert.Equal(1, scroll.VerticalNormalizedPosition, 3);
    }

    [Theory]
    [InlineData(0.0001f)]
    [InlineData(-0.0001f)]
    public void Content_a_rounding_error_past_its_top_stays_where_it_is(float error)
    {
        var (ui, scroll, content) = Make(ScrollMovement.Elastic);
        using var fixture = ui;
        // Compared below without a tolerance, so even a tiny correction by the spring within the
        // three frames would fail the test.
        content.AnchoredPosition = new Vector2(0, error);
        ui.Host.Step(3);
        Assert.Equal(error, content.AnchoredPosition.Y);
    }

    [Fact]
    public void The_wheel_scrolls_the_list_under_the_pointer_and_stops_at_the_ends()
    {
        var (ui, scroll, content) = Make(ScrollMovement.Elastic);
        using var fixture = ui;
        ui.Host.Wheel(new Vector2(200, 200), -2); // two notches towards the bottom
        ui.Host.Step();
        // Two notches give 240, so one notch moves the list 120 units when WheelStep is left
        // alone.
        Assert.Equal(240, content.AnchoredPosition.Y, 3);

        // The window covers only 0 to 400 on both axes, so this point misses it.
        ui.Host.Wheel(new Vector2(800, 800), -2); // not over the list
        ui.Host.Step();
        Assert.Equal(240, content.AnchoredPosition.Y, 3);

        // Ten notches back would be 1200 units with only 240 to go. Even an elastic list stops at
        // 0 and does not overshoot.
        ui.Host.Wheel(new Vector2(200, 200), 10);
        ui.Host.Step();
        Assert.Equal(0, content.AnchoredPosition.Y, 3);

    }

    [Fact]
    public void A_button_in_the_list_is_clicked_by_a_tap_but_not_by_a_scroll()
    {
        var (ui, scroll, content) = Make();
        using var fixture = ui;
        var clicks = new List<string>();
        // With the list at its top, the row appears at screen y 300 to 400, so the tap at 350 hits
        // it.
        var row = ButtonBox(content.Owner, "row", 0, 1900, 400, 100, clicks); // the content's top 100 units
        ui.Host.Step();

        ui.Host.Tap(new Vector2(100, 350));
        Assert.Equal(new[] { "row" }, clicks);

        // Starts on the row at y 320 and travels 100 px, well past the threshold, so the drag
        // takes the press away from the button.
        ui.Host.Drag(new Vector2(100, 320), new Vector2(100, 420), frames: 4);
        Assert.Single(clicks);
        Assert.False(row.IsPressed);
        Assert.True(content.AnchoredPosition.Y > 0);

    }
}
