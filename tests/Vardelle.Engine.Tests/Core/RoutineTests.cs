/*
 * Checks when routines resume, how they wait for one another and what ends them. Make supplies a
 * host and a component to run them on; a routine body runs at once up to its first wait, and
 * stepping the host carries it on from there. Bodies are local iterators that record progress in
 * captured variables, which the test reads after stepping. The expected frame counts rest on the
 * host's step of a sixtieth of a second.
 */
using System.Collections;
using Vardelle.Engine;

namespace Vardelle.Engine.Tests.Core;

public class RoutineTests
{
    /// <summary>
    /// The caller takes over the host and must dispose it, which the tests do through a separate
    /// using declaration because a deconstructed value cannot carry one.
    /// </summary>
    private static (HeadlessHost host, RoutineRunner runner) Make()
    {
        var host = new HeadlessHost();
        var runner = new SceneObject("runner").AddComponent<RoutineRunner>();
        return (host, runner);
    }

    [Fact]
    public void Each_wait_resumes_when_it_should()
    {
        var (host, runner) = Make();
        using var _ = host;
        var marks = new List<(string, long)>();
        long F() => host.World.Time.FrameCount;
        IEnumerator Body()
        {
            marks.Add(("start", F()));
            yield return null;
            marks.Add(("next", F()));
            yield return Wait.Seconds(0.5);
            marks.Add(("scaled", F()));
            yield return Wait.RealSeconds(0.25);
            marks.Add(("real", F()));
            int n = 0;
            // True on the third call. The condition is first tried in the frame that yields it,
            // then once per frame, so the routine goes on two frames later.
            yield return Wait.Until(() => ++n == 3);
            marks.Add(("until", F()));
        }
        runner.Run(Body());
        Assert.Equal(("start", 0L), marks[0]); // runs at once up to its first wait
        // More than enough frames: the waits add up to about 50.
        host.Step(100);
        var at = marks.ToDictionary(m => m.Item1, m => m.Item2);
        Assert.Equal(1, at["next"]);
        // Half a second is 30 frames at 60 per second; one more is allowed because summed float
        // steps may fall just short.
        Assert.InRange(at["scaled"] - at["next"], 30, 31);
        Assert.InRange(at["real"] - at["scaled"], 15, 16);
        Assert.Equal(2, at["until"] - at["real"]);
    }

    [Fact]
    public void Real_seconds_ignore_the_time_scale_and_scaled_seconds_do_not()
    {
        var (host, runner) = Make();
        using var _ = host;
        host.World.Time.TimeScale = 0;
        bool real = false, scaled = false;
        IEnumerator R() { yield return Wait.RealSeconds(0.1); real = true; }
        IEnumerator S() { yield return Wait.Seconds(0.1); scaled = true; }
        runner.Run(R());
        runner.Run(S());
        // Twenty frames are about a third of a second of real time, well past 0.1, while scaled
        // time stands still.
        host.Step(20);
        Assert.True(real);
        Assert.False(scaled);
    }

    [Fact]
    public void End_of_frame_resumes_after_drawing_in_the_same_frame()
    {
        var (host, runner) = Make();
        using var _ = host;
        var order = new List<string>();
        host.World.DrawStage = w => order.Add($"draw{w.Time.FrameCount}");
        IEnumerator Body()
        {
            yield return null;
            order.Add("update-side");
            yield return Wait.EndOfFrame;
            order.Add($"end{host.World.Time.FrameCount}");
        }
        runner.Run(Body());
        host.Step(2);
        // The routine resumes in frame 1, ahead of that frame's drawing, and the end-of-frame wait
        // completes after draw1 but before frame 2 begins.
        Assert.Equal(new[] { "update-side", "draw1", "end1", "draw2" }, order);
    }

    [Fact]
    public void Nested_routines_and_handles_are_awaited()
    {
        var (host, runner) = Make();
        using var _ = host;
        var log = new List<string>();
        IEnumerator Child() { log.Add("child-start"); yield return null; yield return null; log.Add("child-end"); }
        IEnumerator Parent()
        {
            // Yielding an iterator runs it as part of this routine, and the parent continues only
            // once it has finished.
            yield return Child();
            log.Add("after-nested");
            // Here the child is a routine of its own, already started by Run; yielding its handle
            // waits for it to end.
            var h = runner.Run(Child());
            yield return h;
            log.Add("after-handle");
        }
        var ph = runner.Run(Parent());
        host.Step(10);
        Assert.Equal(new[] { "child-start", "child-end", "after-nested", "child-start", "child-end", "after-handle" }, log);
        Assert.True(ph.IsDone);
    }

    [Fact]
    public void A_routine_dies_with_its_component_and_on_deactivation()
    {
        var (host, runner) = Make();
        using var _ = host;
        int ticks = 0;
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
        var h = runner.Run(Forever());
        host.Step(3);
        runner.Owner.SetActive(false);
        int seen = ticks;
        host.Step(3);
        Assert.Equal(seen, ticks);
        // Deactivation ends the routine rather than pausing it, so a new one has to be started
        // after the object is switched on again.
        Assert.True(h.IsDone);

        runner.Owner.SetActive(true);
        runner.Run(Forever());
        host.Step(2);
        runner.Owner.Destroy();
        // Destruction takes effect at the end of a frame, so this step must pass before the count
        // is sampled.
        host.Step();
        seen = ticks;
        host.Step(3);
        Assert.Equal(seen, ticks);
    }

    [Fact]
    public void An_exception_ends_only_that_routine()
    {
        var (host, runner) = Make();
        using var _ = host;
        using var log = Log.Capture();
        int other = 0;
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("bad routine"); }
        IEnumerator Good() { while (true) { other++; yield return null; } }
        // Covers the second place a failure can arise: the waiting condition, which the scheduler
        // calls, rather than the routine's own body.
        IEnumerator BadCondition() { yield return Wait.Until(() => throw new InvalidOperationException("bad condition")); }
        var bad = runner.Run(Bad());
        var badWait = runner.Run(BadCondition());
        runner.Run(Good());
        host.Step(5);
        Assert.True(bad.IsDone);
        Assert.True(badWait.IsDone);
        // Good is started after both failing routines. It counts once on starting and once per
        // step, so it reaches at least 5 only if neither failure stops it.
        Assert.True(other >= 5);
        Assert.Contains(log.Lines(LogLevel.Error), l => l.Contains("bad routine"));
        Assert.Contains(log.Lines(LogLevel.Error), l => l.Contains("bad condition"));
    }
}
