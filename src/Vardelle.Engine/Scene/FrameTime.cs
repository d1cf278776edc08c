namespace Vardelle.Engine;

/// <summary>Clocks of the frame loop. Scaled time follows TimeScale; real time never does.</summary>
public sealed class FrameTime
{
    public double DeltaTime { get; internal set; }
    public double UnscaledDeltaTime { get; internal set; }
    public double Time { get; internal set; }
    public double UnscaledTime { get; internal set; }
    public double RealtimeSinceStartup { get; internal set; }
    public long FrameCount { get; internal set; }

    /// <summary>The calendar time in UTC, from the clock the host sets (the system's unless told otherwise).</summary>
    public DateTime UtcNow => UtcClock();

    public Func<DateTime> UtcClock { get; set; } = static () => DateTime.UtcNow;
    public double TimeScale { get; set; } = 1;
    public int FixedStepsPerSecond { get; set; } = 50;
    public double FixedDeltaTime => 1.0 / FixedStepsPerSecond;
    internal double fixedAccumulator;

    /// <summary>Longest frame duration fed to the scaled clock, so a stall does not jump animations.</summary>
    public double MaximumDeltaTime { get; set; } = 1.0 / 3;
}
