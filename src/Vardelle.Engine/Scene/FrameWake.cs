namespace Vardelle.Engine;

/// <summary>
/// Tells a waiting frame loop that work finished beside it (an answer, a decoded picture), so the host can
/// start the next frame at once instead of sleeping out the frame period. Only finished work signals it:
/// a still screen is never woken. Any thread may call <see cref="Signal"/>; the host waits on the loop's thread.
/// </summary>
public sealed class FrameWake
{
    // No spinning before blocking: a waiting loop must cost nothing at rest. Monitor-based, so nothing to dispose.
    private readonly ManualResetEventSlim signalled = new(false, spinCount: 1);

    /// <summary>Times the loop was woken; for tests and benchmarks.</summary>
    public long Signals => Interlocked.Read(ref signals);
    private long signals;

    public void Signal()
    {
        Interlocked.Increment(ref signals);
        signalled.Set();
    }

    /// <summary>Whether a signal came since the last <see cref="Clear"/>.</summary>
    public bool IsSignalled => signalled.IsSet;

    /// <summary>The frame starts: what finished before now is handled by it.</summary>
    public void Clear() => signalled.Reset();

    /// <summary>Waits until signalled or until the time is up; true when signalled.</summary>
    public bool Wait(TimeSpan timeout) => timeout <= TimeSpan.Zero ? signalled.IsSet : signalled.Wait(timeout);
}
