using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Vardelle.Engine;
using Vardelle.Engine.Raylib;
using Vardelle.Engine.UI;
using vardelle;
using RL = Raylib_cs.Raylib;

namespace Vardelle.Benchmarks;

/// <summary>
/// A frame while the screen moves, in a real window through the window host's own loop (one frame of
/// <see cref="WindowHost.Run"/>, which presents it): the app's main scene with a list view sliding in
/// over another, and a list coasting after a fling; beside them, in the same window, the bare program's
/// frame (a clear, one line of raylib's text, a swap). The software renderer works on threads of its
/// own, so each benchmark also prints the process's CPU time per frame, the figure that counts here;
/// needs a display (xvfb-run).
/// </summary>
[MedianColumn]
public class MotionFrameBenchmarks
{
    private WindowHost host = null!;
    private ViewSlider slider = null!;
    private ScrollView list = null!;
    // Frames before the count starts: the first ones still compile code on other threads.
    private const int Warm = 300;
    private long frames, presented0;
    private double cpu0;
    private Stopwatch wall = null!;

    private void Open()
    {
        Log.WriteToConsole = false;
        host = new WindowHost(ScreenInfo.Phone, "motion benchmark");
        var dir = Path.Combine(Path.GetTempPath(), "vardelle-motion-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        host.World.App.DataPath = dir;
        host.World.App.Settings = new SettingsStore(Path.Combine(dir, "settings.json"));
        // Frames as fast as they can be drawn: the loop's own pacing is not measured.
        RL.SetTargetFPS(0);
    }

    private void OpenScene()
    {
        Open();
        AppScenes.Register(host.World);
        host.World.LoadSceneNow(SceneNames.Main);
        host.Run(0);
        host.Run(0);
        var container = DependencyManager.Instance.Get<SceneManager>()!.ViewContainer!.Owner;
        var avatar = Picture.FromRgba(96, 96, Enumerable.Repeat((byte)180, 96 * 96 * 4).ToArray());
        var below = NewSlider(container, avatar, "Inbox");
        below.SlideIn(null);
        for (int i = 0; i < 40; i++) host.Run(0);
        slider = NewSlider(container, avatar, "Message");
        list = slider.Owner.GetComponentInChildren<ScrollView>()!;
    }

    private ViewSlider NewSlider(SceneObject container, Picture avatar, string title)
    {
        var s = host.World.Instantiate(ViewSliderTemplate.Create, container).GetComponent<ViewSlider>()!;
        s.Setup();
        host.World.Instantiate(() => ViewSlideBenchmarks.ListView(avatar, title), s.Owner);
        return s;
    }

    private void Counted()
    {
        if (++frames != Warm) return;
        presented0 = host.PresentedFrames;
        cpu0 = ProcessCpuSeconds();
        wall = Stopwatch.StartNew();
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RUsage
    {
        public long UserSeconds, UserMicros, SystemSeconds, SystemMicros;
        public long Rest0, Rest1, Rest2, Rest3, Rest4, Rest5, Rest6, Rest7, Rest8, Rest9, Rest10, Rest11, Rest12, Rest13;
    }

    [DllImport("libc", EntryPoint = "getrusage")]
    private static extern int GetRUsage(int who, out RUsage usage);

    /// <summary>User and system time of every thread of the process (the renderer's included), cheap enough to read every frame.</summary>
    private static double ProcessCpuSeconds()
    {
        GetRUsage(0, out var u);
        return u.UserSeconds + u.SystemSeconds + (u.UserMicros + u.SystemMicros) / 1e6;
    }

    [GlobalSetup(Target = nameof(BareLoopFrame))]
    public void SetupBare()
    {
        Open();
    }

    [GlobalSetup(Target = nameof(SlidingFrame))]
    public void SetupSliding()
    {
        OpenScene();
        // A slide too long to end while measured: every frame moves the view a little.
        slider.slideTime = 1e6f;
        slider.SlideIn(null);
        for (int i = 0; i < 10; i++) host.Run(0);
    }

    [GlobalSetup(Target = nameof(FlingFrame))]
    public void SetupFling()
    {
        OpenScene();
        slider.SlideIn(null);
        for (int i = 0; i < 40; i++) host.Run(0);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        double cpu = ProcessCpuSeconds() - cpu0;
        long counted = frames - Warm, shown = host.PresentedFrames - presented0;
        Console.WriteLine(counted <= 0 ? "// too few frames to count" :
            $"// CPU per frame: {cpu * 1000 / counted:0.00} ms over {counted} frames ({shown} presented), {cpu / wall.Elapsed.TotalSeconds:0.00} cores");
        host.Dispose();
    }

    /// <summary>The bare program's frame in the same window.</summary>
    [Benchmark(Baseline = true)]
    public void BareLoopFrame()
    {
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.RayWhite);
        RL.DrawText("One line of text in a bare window", 20, 20, 20, Raylib_cs.Color.DarkGray);
        RL.EndDrawing();
        Counted();
    }

    /// <summary>One frame of a running slide, presented.</summary>
    [Benchmark]
    public void SlidingFrame()
    {
        host.Run(0);
        Counted();
    }

    /// <summary>One frame of a list coasting after a fling (thrown again whenever it slows or reaches an end), presented.</summary>
    [Benchmark]
    public void FlingFrame()
    {
        var content = list.Content!;
        float y = content.AnchoredPosition.Y, end = content.Rect.Height - list.Rect.Rect.Height;
        if (MathF.Abs(list.Velocity.Y) < 1500) list.Velocity = new Vector2(0, y < end / 2 ? 4000 : -4000);
        host.Run(0);
        Counted();
    }
}
