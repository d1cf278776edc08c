using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Vardelle.Engine;
using Vardelle.Platform.Desktop.Pages;
using Vardelle.ReferenceServer;
using vardelle;

namespace Vardelle.Benchmarks;

/// <summary>
/// A web page under the finger: the reference website's video page in a web view of the real main scene
/// (headless host, frames on the real clock at the app's target frame rate, the real browser and reference server). Each invocation
/// is one gesture: a press, a drag of 24 units a frame for 30 frames, a release at speed, then a second
/// of coasting; the next gesture goes the other way. Per gesture it records, for what the view draws and
/// for the browser's own frames (all a view could show before it moved frames on by itself): the time
/// from the press to the first frame that shows the page moved, the moved frames a second while the finger
/// moves, and how far the page goes on after the release. Printed at the end as medians.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, warmupCount: 1, iterationCount: 10)]
[MedianColumn]
public class PageDragBenchmarks
{
    // Frames at the app's own rate, as the window host runs them (the page raises no high rate of its own).
    private double Frame => 1.0 / Vardelle.Engine.Raylib.WindowHost.FrameRateFor(host.World.App.TargetFrameRate);
    private const int DragFrames = 30;
    private const float StepUnits = 24;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "vardelle-bench-drag-" + Guid.NewGuid().ToString("N")[..8]);
    private ReferenceServerHost server = null!;
    private HeadlessHost host = null!;
    private ChromiumPageEngine engine = null!;
    private WebView view = null!;
    private Stopwatch clock = null!;
    private double last;
    private int gesture;
    private readonly List<double> shownFirst = new(), browserFirst = new(), shownRate = new(), browserRate = new(),
        shownCoast = new(), browserCoast = new();

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = Environment.GetEnvironmentVariable("VARDELLE_BENCH_LOG") == "1";
        server = ReferenceServerHost.StartAsync(new ReferenceServerOptions { DataDirectory = Path.Combine(folder, "server") })
            .GetAwaiter().GetResult();
        host = new HeadlessHost(dataDir: Path.Combine(folder, "app"));
        Urls.Configure(server.BackendBase.ToString(), server.NewsBase.ToString(), server.WebBase.ToString());
        PlatformServices.DeviceId = new Vardelle.Platform.Desktop.DesktopDeviceIdSource();
        PlatformServices.Locale = FixedLocaleSource.Parse("en-GB");
        PlatformServices.Credentials = new InMemoryCredentialStore();
        engine = new ChromiumPageEngine(Path.Combine(folder, "app"), _ => Task.FromResult(true));
        if (engine.Unavailable != null) throw new InvalidOperationException(engine.Unavailable);
        PlatformServices.PageEngine = engine;
        AppScenes.Register(host.World);
        host.World.LoadSceneNow(SceneNames.Main);
        host.Step(30);
        for (int i = 0; i < 10 && host.World.FindComponent<PopupBase>() is { } popup; i++)
        {
            popup.Close();
            host.Step();
        }
        clock = Stopwatch.StartNew();
        view = DependencyManager.Instance.Get<ViewManager>()!.PushView<WebView>(ViewType.WebView)
            ?? throw new InvalidOperationException("no web view");
        view.SetTopic("Videos");
        view.SetURL(Urls.YouTube);
        view.HideTopBottomBars();
        Run(() => view.Page?.Session is { Frame: not null, ScrollRangeY: > 0 }, 30);
        Run(() => false, 1);
        Console.WriteLine($"// {1 / Frame:0} frames a second; page scrolls {view.Page!.Session!.ScrollRangeY:0} pixels; viewport of the view {view.Page.ScreenRect}");
    }

    /// <summary>Frames on the real clock until the condition holds or the seconds have passed.</summary>
    private void Run(Func<bool> until, double seconds)
    {
        double end = clock.Elapsed.TotalSeconds + seconds;
        while (!until())
        {
            double now = clock.Elapsed.TotalSeconds;
            if (now > end) { if (seconds >= 30) throw new TimeoutException("the page did not come"); return; }
            double next = last + Frame;
            if (next > now) Thread.Sleep(TimeSpan.FromSeconds(next - now));
            now = clock.Elapsed.TotalSeconds;
            host.StepOnce(now - last);
            last = now;
        }
    }

    [Benchmark]
    public void DragAndFling()
    {
        var page = view.Page!;
        var session = page.Session!;
        // Each gesture starts on a still page: the one before has stopped coasting and its frames have come.
        double stillSince = clock.Elapsed.TotalSeconds;
        float seen = session.FrameScrollY;
        Run(() =>
        {
            if (session.FrameScrollY != seen || page.ShownScrollY != seen) { seen = session.FrameScrollY; stillSince = clock.Elapsed.TotalSeconds; }
            return clock.Elapsed.TotalSeconds - stillSince > 0.4;
        }, 10);
        var rect = page.ScreenRect;
        float direction = gesture++ % 2 == 0 ? 1 : -1; // first up, showing what lies further down
        var at = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2 - direction * DragFrames * StepUnits / 2);
        float shown0 = page.ShownScrollY, browser0 = session.FrameScrollY;
        double? shownAt = null, browserAt = null;
        int shownMoves = 0, browserMoves = 0;
        float lastShown = shown0, lastBrowser = browser0;
        void Watch(double pressed, bool counting)
        {
            double now = clock.Elapsed.TotalSeconds;
            if (page.ShownScrollY != lastShown) { shownAt ??= now - pressed; if (counting) shownMoves++; lastShown = page.ShownScrollY; }
            if (session.FrameScrollY != lastBrowser) { browserAt ??= now - pressed; if (counting) browserMoves++; lastBrowser = session.FrameScrollY; }
        }

        host.PointerDown(at);
        double pressed = clock.Elapsed.TotalSeconds;
        for (int i = 1; i <= DragFrames; i++)
        {
            host.PointerMove(at + new Vector2(0, direction * i * StepUnits));
            Run(() => false, Frame * 0.5);
            Watch(pressed, true);
        }
        double dragTime = clock.Elapsed.TotalSeconds - pressed;
        host.PointerUp();
        Run(() => false, Frame * 0.5);
        float shownRelease = page.ShownScrollY, browserRelease = session.FrameScrollY;
        double released = clock.Elapsed.TotalSeconds;
        while (clock.Elapsed.TotalSeconds - released < 1)
        {
            Run(() => false, Frame * 0.5);
            Watch(pressed, false);
        }
        Console.WriteLine($"// gesture {gesture}: shown {shown0:0} → {shownRelease:0} → {page.ShownScrollY:0}, browser {browser0:0} → {browserRelease:0} → {session.FrameScrollY:0}; first {shownAt * 1000:0} | {browserAt * 1000:0} ms; moves {shownMoves} | {browserMoves} in {dragTime * 1000:0} ms");
        shownFirst.Add((shownAt ?? double.NaN) * 1000);
        browserFirst.Add((browserAt ?? double.NaN) * 1000);
        shownRate.Add(shownMoves / dragTime);
        browserRate.Add(browserMoves / dragTime);
        shownCoast.Add(Math.Abs(page.ShownScrollY - shownRelease));
        browserCoast.Add(Math.Abs(session.FrameScrollY - browserRelease));
    }

    private static double Median(List<double> v)
    {
        var s = v.Where(double.IsFinite).Order().ToArray();
        return s.Length == 0 ? double.NaN : s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// {shownFirst.Count} gestures, medians (min-max): drawn by the view | the browser's frames");
        Console.WriteLine($"//   first moved frame after the press: {Median(shownFirst):0} ms ({shownFirst.Min():0}-{shownFirst.Max():0}) | {Median(browserFirst):0} ms ({browserFirst.Min():0}-{browserFirst.Max():0})");
        Console.WriteLine($"//   moved frames a second while dragged: {Median(shownRate):0.0} ({shownRate.Min():0.0}-{shownRate.Max():0.0}) | {Median(browserRate):0.0} ({browserRate.Min():0.0}-{browserRate.Max():0.0})");
        Console.WriteLine($"//   page pixels moved in the second after the release: {Median(shownCoast):0} | {Median(browserCoast):0}");
        engine.Dispose();
        host.Dispose();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}
