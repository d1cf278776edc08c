using Vardelle.Engine.UI;
using vardelle;

namespace Vardelle.App.Tests.Web;

public class PageFlingTests
{
    private const double Frame = 1.0 / 60;

    /// <summary>A finger pressed at y 1500 on a page scrolled to 1000 (of 5000), moved up by step page pixels each frame.</summary>
    private static (PageFling Fling, double Now) Dragged(int frames, float step, float range = 5000)
    {
        var fling = new PageFling();
        fling.Press(1500, 1000, range, 0);
        double now = 0;
        for (int i = 1; i <= frames; i++)
        {
            now = i * Frame;
            fling.Move(1500 - i * step, now);
        }
        return (fling, now);
    }

    [Fact]
    public void The_last_frame_moves_by_what_the_finger_moved_and_the_browser_has_not_painted_yet()
    {
        var (fling, now) = Dragged(5, 20);
        Assert.Equal(100, fling.Shift(1000, now));
        Assert.Equal(30, fling.Shift(1070, now));
        // A frame further along than the finger is shown as it is, never pulled back against the motion.
        Assert.Equal(0, fling.Shift(1150, now));
        // Pulled past the top or the end, the page goes no further.
        var (top, t) = Dragged(5, -400);
        Assert.Equal(-1000, top.Shift(1000, t));
        var (end, e) = Dragged(5, 400, range: 1500);
        Assert.Equal(500, end.Shift(1000, e));
    }

    [Fact]
    public void A_quick_release_coasts_on_losing_speed_as_the_app_s_lists_do_and_stops_at_the_end()
    {
        var (fling, now) = Dragged(20, 40); // 2400 page pixels a second
        fling.Release(now);
        Assert.True(fling.Coasting);
        float first = 0, second = 0;
        for (int i = 0; i < 120; i++)
        {
            now += Frame;
            float step = fling.Step(Frame, now);
            if (i < 60) first += step; else second += step;
        }
        Assert.InRange(first, 900, 1200);
        // Each second keeps the same share of the speed, so of the distance too.
        Assert.Equal(ScrollView.DefaultDecelerationRate, second / first, 0.01f);

        var (short_, s) = Dragged(20, 40, range: 1900);
        short_.Release(s);
        float total = 0;
        for (int i = 0; i < 300 && short_.Coasting; i++) total += short_.Step(Frame, s += Frame);
        Assert.False(short_.Coasting);
        Assert.Equal(100, total, 0.01f); // from 1800 to the end at 1900
    }

    [Fact]
    public void A_slow_release_a_page_that_cannot_scroll_and_a_page_that_moves_by_itself_neither_coast_nor_shift()
    {
        var (held, h) = Dragged(20, 40);
        held.Release(h + 0.2);
        Assert.False(held.Coasting);

        var (flat, f) = Dragged(20, 40, range: 0);
        Assert.Equal(0, flat.Shift(1000, f));
        flat.Release(f);
        Assert.False(flat.Coasting);

        // After a quarter of a second of dragging the page's own scroll has not moved in the frames painted
        // since: a map, a carousel.
        var (own, o) = Dragged(20, 40);
        for (int i = 0; i < PageFling.FollowFrames; i++) own.Framed();
        Assert.Equal(0, own.Shift(1000, o));
    }

    [Fact]
    public void A_browser_that_has_painted_nothing_since_the_finger_moved_still_has_its_last_frame_shifted()
    {
        // A busy machine: the browser's frames come late, which says nothing about the page.
        var (slow, s) = Dragged(20, 40);
        Assert.Equal(800, slow.Shift(1000, s));
        for (int i = 1; i < PageFling.FollowFrames; i++) slow.Framed();
        Assert.Equal(800, slow.Shift(1000, s + Frame));
        // Painted once more and still not scrolled: the page moves by itself.
        slow.Framed();
        Assert.Equal(0, slow.Shift(1000, s + 2 * Frame));
    }

    [Fact]
    public void Once_the_motion_ends_a_frame_that_stays_behind_is_believed_after_a_moment()
    {
        var (fling, now) = Dragged(5, 20);
        fling.Release(now + 0.15);
        Assert.Equal(60, fling.Shift(1040, now + 0.2));
        Assert.Equal(0, fling.Shift(1040, now + 0.15 + PageFling.CatchUpGrace + 0.01));
    }
}
