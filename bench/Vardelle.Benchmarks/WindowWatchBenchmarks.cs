using BenchmarkDotNet.Attributes;
using Vardelle.Engine;
using Vardelle.Engine.Raylib;
using RL = Raylib_cs.Raylib;

namespace Vardelle.Benchmarks;

/// <summary>
/// The window host's per-frame look at its window while the screen moves but the window does not: the look
/// as it was (raylib's flags, then monitor, position and scale asked of the display server every frame)
/// against <see cref="WindowWatch"/>, which asks only after a window event or once a second. A real window;
/// needs a display (xvfb-run).
/// </summary>
[MedianColumn]
public class WindowWatchBenchmarks
{
    private WindowHost host = null!;
    private WindowWatch watch = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        host = new WindowHost(ScreenInfo.Phone, "window watch benchmark");
        host.Run(0.3); // the event hook goes in with the first frame
        if (!GlfwEventHook.IsInstalled) throw new InvalidOperationException("The window's event hook did not go in.");
        watch = new WindowWatch();
        watch.Check();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public int AskedEveryFrame()
    {
        int flags = (RL.IsWindowResized() ? 1 : 0) + (RL.IsWindowFocused() ? 2 : 0) + (RL.IsWindowMinimized() ? 4 : 0)
            + (RL.IsWindowHidden() ? 8 : 0) + (RL.IsWindowMaximized() ? 16 : 0);
        return flags + RL.GetCurrentMonitor() + (int)RL.GetWindowPosition().X + (int)RL.GetWindowScaleDPI().X;
    }

    [Benchmark]
    public bool LearntFromEvents() => watch.Check();
}
