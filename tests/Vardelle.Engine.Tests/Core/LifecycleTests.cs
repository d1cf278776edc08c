/*
 * Pins down when component callbacks run and when changes to the object tree take effect. Most
 * tests attach a Recorder, act on the world or step the headless host, then compare the journal
 * with the expected calls. Creation and activation act at once, while destruction and LoadScene
 * wait for the end of the frame, so those tests check the state both before and after a step.
 * Clearing the journal between phases keeps each assertion to the calls of one action.
 */
using Vardelle.Engine;

namespace Vardelle.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Callbacks_run_in_the_documented_order()
    {
        using var host = new HeadlessHost();
        host.World.Time.FixedStepsPerSecond = 60;
        var journal = new List<string>();
        var o = new SceneObject("a");
        o.AddComponent(new Recorder { Journal = journal });
        // Both calls happen inside AddComponent, before a frame has run; started waits for the
        // first step.
        Assert.Equal(new[] { "r:created", "r:enabled" }, journal);

        host.Step();
        // Fixed steps are filtered out because their number and place within the frame are not
        // what this assertion is about.
        Assert.Equal(new[] { "r:created", "r:enabled", "r:started", "r:update" }, journal.Where(j => j != "r:fixed"));

        journal.Clear();
        o.SetActive(false);
        o.SetActive(true);
        // Switching off and on again repeats enabled but not created.
        Assert.Equal(new[] { "r:disabled", "r:enabled" }, journal);

        journal.Clear();
        o.Destroy();
        Assert.Empty(journal); // deferred to the end of the frame
        Assert.True(o.Exists);
        host.Step();
        // Read from the end, because the object is still alive during this frame and may log
        // updates first. Disabled must come directly before destroyed.
        Assert.Equal("r:destroyed", journal[^1]);
        Assert.Equal("r:disabled", journal[^2]);
        Assert.False(o.Exists);
    }

    [Fact]
    public void Fixed_steps_follow_scaled_time_at_their_own_rate()
    {
        using var host = new HeadlessHost();
        host.World.Time.FixedStepsPerSecond = 50;
        var journal = new List<string>();
        new SceneObject().AddComponent(new Recorder { Journal = journal });
        host.StepSeconds(1);
        int fixedCount = journal.Count(j => j == "r:fixed");
        // One second at 50 steps per second gives 50, with one either way allowed for rounding
        // where the frame and step rates do not line up.
        Assert.InRange(fixedCount, 49, 51);

        journal.Clear();
        // A zero time scale stops fixed steps, but updates go on with every frame.
        host.World.Time.TimeScale = 0;
        host.Step(30);
        Assert.DoesNotContain("r:fixed", journal);
        Assert.Contains("r:update", journal);
    }

    [Fact]
    public void Template_fields_are_set_before_the_first_callback()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        // Instantiate holds back the callbacks until the template returns. Without that, the
        // child's Recorder would note its creation in its own default list under the label "r",
        // before the fields below are set.
        var root = host.World.Instantiate(() =>
        {
            var top = new SceneObject("top");
            var child = new SceneObject("child", top);
            var r = child.AddComponent<Recorder>();
            Assert.Empty(journal); // nothing wakes while the template runs
            r.Journal = journal;
            r.Label = "designed";
            top.AddComponent(new Recorder { Journal = journal, Label = "top" });
            return top;
        });
        // The callbacks go parent first, even though the child's component was added before the
        // top's, and each object finishes created and enabled before the next begins.
        Assert.Equal(new[] { "top:created", "top:enabled", "designed:created", "designed:enabled" }, journal);
        Assert.Equal("top", root.Name);
    }

    [Fact]
    public void Activation_follows_the_hierarchy()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var parent = new SceneObject("p");
        var child = new SceneObject("c", parent);
        child.AddComponent(new Recorder { Journal = journal, Label = "c" });

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // Deactivating the parent changes only the child's effective state; its own flag is kept,
        // which decides what happens when the parent returns.
        Assert.True(child.ActiveSelf);
        Assert.Equal("c:disabled", journal[^1]);

        child.SetActive(false);
        parent.SetActive(true);
        Assert.False(child.ActiveInHierarchy); // own flag still off
        Assert.Equal("c:disabled", journal[^1]);
        child.SetActive(true);
        Assert.Equal("c:enabled", journal[^1]);

        // Inactive from birth: created only on first activation.
        var late = new List<string>();
        var hidden = new SceneObject("h");
        // The object is switched off before the component is added, as adding it to an active
        // object would run created at once.
        hidden.SetActive(false);
        hidden.AddComponent(new Recorder { Journal = late });
        Assert.Empty(late);
        hidden.SetActive(true);
        Assert.Equal(new[] { "r:created", "r:enabled" }, late);
    }

    [Fact]
    public void Destroyed_objects_answer_that_they_no_longer_exist()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("p");
        var child = new SceneObject("c", parent);
        var comp = child.AddComponent<Recorder>();
        SceneObject.Destroy(parent);
        SceneObject.Destroy(parent); // twice is harmless
        // Destroy only marks the tree; the component exists until the step ends, then goes
        // together with its object and the parent.
        Assert.True(comp.Exists);
        host.Step();
        Assert.False(parent.Exists);
        Assert.False(child.Exists);
        Assert.False(comp.Exists);
        Assert.DoesNotContain(parent, host.World.Roots);
    }

    [Fact]
    public void Children_keep_their_order_and_can_move()
    {
        using var host = new HeadlessHost();
        var p = new SceneObject("p");
        var a = new SceneObject("a", p);
        var b = new SceneObject("b", p);
        var c = new SceneObject("c", p);
        // Moves a from first to last, turning a, b, c into b, c, a. Setting c's index to 0 then
        // gives c, b, a.
        a.SetAsLastSibling();
        Assert.Equal(new[] { "b", "c", "a" }, p.Children.Select(x => x.Name));
        c.SiblingIndex = 0;
        Assert.Equal(new[] { "c", "b", "a" }, p.Children.Select(x => x.Name));
        Assert.Same(b.AddComponent<Recorder>(), p.GetComponentInChildren<Recorder>());
        // The only Recorder is on b, so with b inactive the default search finds nothing.
        b.SetActive(false);
        Assert.Null(p.GetComponentInChildren<Recorder>());
        Assert.NotNull(p.GetComponentInChildren<Recorder>(includeInactive: true));
        // The new object sits under a and p, neither of which has a Recorder, and b's is on a
        // sibling branch. The search must give null, which selects p; any hit would select null
        // and fail.
        Assert.Same(p, new SceneObject("x", a).GetComponentInParent<Recorder>() == null ? p : null);
    }

    [Fact]
    public void Loading_a_scene_keeps_only_objects_marked_to_survive()
    {
        using var host = new HeadlessHost();
        var built = 0;
        host.World.RegisterScene("One", w => new SceneObject("one-thing"));
        host.World.RegisterScene("Two", w => { built++; new SceneObject("two-thing"); });
        host.World.LoadSceneNow("One");
        var keeper = new SceneObject("keeper");
        keeper.KeepAcrossScenes();
        var oneThing = host.World.Roots.Single(r => r.Name == "one-thing");

        // Unlike LoadSceneNow, this only queues the change, so the old scene's objects live until
        // the step below.
        host.World.LoadScene("Two");
        Assert.True(oneThing.Exists); // loads at the end of the frame
        host.Step();
        Assert.False(oneThing.Exists);
        Assert.True(keeper.Exists);
        Assert.Equal(1, built);
        Assert.Equal("Two", host.World.ActiveScene);
        Assert.Equal(new[] { "keeper", "two-thing" }, host.World.Roots.Select(r => r.Name));
        // An unknown name fails at the call itself, not later when the frame ends.
        Assert.Throws<ArgumentException>(() => host.World.LoadScene("Nowhere"));
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_frame_goes_on()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var journal = new List<string>();
        new SceneObject().AddComponent<Thrower>();
        new SceneObject().AddComponent(new Recorder { Journal = journal });
        host.Step();
        Assert.Contains("r:update", journal);
        // The log line must name the component type and the callback, so a failure can be traced
        // to its source.
        Assert.Contains(log.Lines(LogLevel.Error), l => l.Contains("Thrower.OnUpdate"));
    }

    /// <summary>
    /// Fails in every update, to show that the exception stays out of the host's step and other
    /// components still run.
    /// </summary>
    private sealed class Thrower : Component
    {
        protected internal override void OnUpdate() => throw new InvalidOperationException("boom");
    }
}

public class LowMemoryTests
{
    [Fact]
    public void Crossing_the_threshold_reports_low_memory_once()
    {
        using var host = new HeadlessHost();
        int heard = 0;
        host.World.App.LowMemory += () => heard++;
        host.World.LowMemoryThresholdBytes = 1; // any process is above this
        // Memory stays above the threshold throughout, yet only the crossing is reported, not each
        // later check.
        host.StepSeconds(3.5);
        Assert.Equal(1, heard);

        // Usage now counts as below the threshold, which arms the report again. Lowering the
        // threshold afterwards makes a second crossing, hence two in total.
        host.World.LowMemoryThresholdBytes = long.MaxValue;
        host.StepSeconds(1.5);
        host.World.LowMemoryThresholdBytes = 1;
        host.StepSeconds(1.5);
        Assert.Equal(2, heard);
    }
}
