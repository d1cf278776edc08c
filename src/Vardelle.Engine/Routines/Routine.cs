using System.Collections;

namespace Vardelle.Engine;

/// <summary>What a routine can wait for. `yield return null` waits for the next frame.</summary>
public abstract class WaitFor
{
    /// <summary>Called once per frame until it answers false.</summary>
    internal abstract bool KeepWaiting(World world);

    /// <summary>Called once when the routine yields this instruction.</summary>
    internal virtual void Begin(World world) { }
}

public static class Wait
{
    /// <summary>Resumes after this frame has been drawn, before objects are destroyed.</summary>
    public static readonly WaitFor EndOfFrame = new EndOfFrameWait();

    public static WaitFor Seconds(double seconds) => new SecondsWait(seconds, real: false);
    public static WaitFor RealSeconds(double seconds) => new SecondsWait(seconds, real: true);
    public static WaitFor Until(Func<bool> condition) => new ConditionWait(condition, whileTrue: false);
    public static WaitFor While(Func<bool> condition) => new ConditionWait(condition, whileTrue: true);
    public static WaitFor Frames(int count) => new FramesWait(count);
}

internal sealed class EndOfFrameWait : WaitFor
{
    internal override bool KeepWaiting(World world) => false;
}

internal sealed class SecondsWait(double seconds, bool real) : WaitFor
{
    private double until;
    internal override void Begin(World world) => until = (real ? world.Time.RealtimeSinceStartup : world.Time.Time) + seconds;
    internal override bool KeepWaiting(World world) => (real ? world.Time.RealtimeSinceStartup : world.Time.Time) < until;
}

internal sealed class ConditionWait(Func<bool> condition, bool whileTrue) : WaitFor
{
    internal override bool KeepWaiting(World world) => condition() == whileTrue;
}

internal sealed class FramesWait(int count) : WaitFor
{
    private long until;
    internal override void Begin(World world) => until = world.Time.FrameCount + count;
    internal override bool KeepWaiting(World world) => world.Time.FrameCount < until;
}

/// <summary>A started routine; wait on it with `yield return handle`.</summary>
public sealed class RoutineHandle
{
    internal Routine? Routine { get; init; }
    public bool IsDone { get; internal set; }
    public static RoutineHandle Finished { get; } = new() { IsDone = true };
}

internal sealed class HandleWait(RoutineHandle handle) : WaitFor
{
    internal override bool KeepWaiting(World world) => !handle.IsDone;
}

internal sealed class Routine
{
    private readonly Stack<IEnumerator> stack = new();
    internal WaitFor? waiting;
    internal bool atEndOfFrame;
    internal long lastStepFrame = -1;

    public Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
        Handle = new RoutineHandle { Routine = this };
    }

    public Component Owner { get; }
    public RoutineHandle Handle { get; }
    public bool Done => Handle.IsDone;

    public void Stop()
    {
        if (Handle.IsDone) return;
        Handle.IsDone = true;
        stack.Clear();
        waiting = null;
        Owner.routines.Remove(this);
    }

    /// <summary>Advances until the next wait. Nested enumerators run inline, like a call.</summary>
    public void Step(World world)
    {
        lastStepFrame = world.Time.FrameCount;
        waiting = null;
        atEndOfFrame = false;
        while (!Handle.IsDone && stack.Count > 0)
        {
            var top = stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Fail(e);
                return;
            }
            if (Handle.IsDone) return; // stopped from inside
            if (!more)
            {
                stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                case RoutineHandle h:
                    if (h.IsDone) continue;
                    waiting = new HandleWait(h);
                    return;
                case EndOfFrameWait:
                    atEndOfFrame = true;
                    return;
                case WaitFor w:
                    w.Begin(world);
                    waiting = w;
                    // A condition is first asked now, as the routine yields; it resumes on a later frame either way.
                    StillWaiting(world);
                    return;
                default:
                    return; // any other value waits one frame
            }
        }
        if (stack.Count == 0) Stop();
    }

    /// <summary>Whether the routine still waits; a wait that throws (a failing condition) ends the routine.</summary>
    public bool StillWaiting(World world)
    {
        if (waiting == null) return false;
        try { return waiting.KeepWaiting(world); }
        catch (Exception e)
        {
            Fail(e);
            return true;
        }
    }

    private void Fail(Exception e)
    {
        Log.Error($"Routine of {Owner.GetType().Name} on '{(Owner.Exists ? Owner.Owner.Path : "?")}' failed: {e}");
        Stop();
    }
}

/// <summary>Resumes routines once per frame on the frame loop.</summary>
public sealed class RoutineScheduler
{
    private readonly World world;
    private readonly List<Routine> active = new();
    private readonly List<Routine> snapshot = new();

    internal RoutineScheduler(World world) => this.world = world;

    public int Count => active.Count;

    internal void Start(Routine r)
    {
        active.Add(r);
        r.Step(world);
    }

    /// <summary>The update phase: every routine not waiting for the end of the frame.</summary>
    internal void RunFrame() => Run(endOfFrame: false);

    internal void RunEndOfFrame() => Run(endOfFrame: true);

    private void Run(bool endOfFrame)
    {
        if (active.Count == 0) return;
        snapshot.Clear();
        snapshot.AddRange(active);
        foreach (var r in snapshot)
        {
            if (r.Done) continue;
            if (r.atEndOfFrame != endOfFrame) continue;
            if (!endOfFrame && r.lastStepFrame == world.Time.FrameCount) continue; // started or resumed this frame
            if (r.StillWaiting(world) || r.Done) continue;
            r.Step(world);
        }
        active.RemoveAll(static r => r.Done);
    }
}
