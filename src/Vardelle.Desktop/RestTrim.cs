using Vardelle.Engine;
using Vardelle.Engine.Raylib;

namespace Vardelle.Desktop;

/// <summary>
/// Gives memory the collector holds but no longer uses back to the system once the screen has come to rest
/// after a busy spell (the start, a new screen): a busy spell leaves the heap's free regions committed, tens of
/// megabytes after the start; the C library's heaps keep what the driver and the native libraries freed. One
/// full collection and a trim of those heaps, on a worker thread, at most every half minute.
/// </summary>
public sealed class RestTrim : Component
{
    /// <summary>Seconds without a presented frame that count as rest.</summary>
    public const double RestSeconds = 2;
    public const double MinimumInterval = 30;

    internal WindowHost host = null!;
    private long lastPresented = -1;
    private double lastChange;
    private double lastTrim = double.NegativeInfinity;
    private bool busySinceTrim = true;
    private Task? trimming;

    public static void Start(WindowHost host)
    {
        var o = new SceneObject("RestTrim");
        o.KeepAcrossScenes();
        o.AddComponent(new RestTrim { host = host });
    }

    protected override void OnUpdate()
    {
        double now = World.Time.RealtimeSinceStartup;
        if (host.PresentedFrames != lastPresented)
        {
            lastPresented = host.PresentedFrames;
            lastChange = now;
            busySinceTrim = true;
            return;
        }
        if (!busySinceTrim || now - lastChange < RestSeconds || now - lastTrim < MinimumInterval) return;
        if (trimming is { IsCompleted: false }) return;
        busySinceTrim = false;
        lastTrim = now;
        trimming = Task.Run(() =>
        {
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            NativeHeap.Trim();
        });
    }
}
