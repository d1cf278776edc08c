using System.Diagnostics;

namespace Vardelle.Engine;

/// <summary>
/// The wait between two frames of a window's loop: until the next frame is due, or sooner when work beside
/// the loop has finished (<see cref="FrameWake"/>), so an answer is shown on the next frame rather than
/// after the rest of the frame period. Woken frames still come no closer together than the high rate.
/// </summary>
public static class FramePacing
{
    /// <summary>The least time from one frame's start to the next when woken: the high rate's period.</summary>
    public const double ShortestPeriod = 1.0 / 60;

    /// <summary>
    /// Waits for the next frame, due at <paramref name="due"/> seconds on the clock, of a frame that began at
    /// <paramref name="frameStart"/>. Returns when the next frame starts as far as pacing goes: the due time,
    /// or the time it was woken at, from which the frames after it keep their period.
    /// </summary>
    public static double NextStart(Stopwatch clock, FrameWake wake, double frameStart, double due, double period)
    {
        double wait = due - clock.Elapsed.TotalSeconds;
        if (wait <= 0 || !wake.Wait(TimeSpan.FromSeconds(wait))) return due;
        double earliest = frameStart + Math.Min(period, ShortestPeriod);
        double rest = earliest - clock.Elapsed.TotalSeconds;
        // Sleeps count whole milliseconds: rounded down, woken frames would come a little faster than the high rate.
        if (rest > 0) Thread.Sleep((int)Math.Ceiling(rest * 1000));
        return Math.Min(due, clock.Elapsed.TotalSeconds);
    }
}
