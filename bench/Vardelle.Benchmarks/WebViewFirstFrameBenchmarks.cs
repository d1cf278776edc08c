using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Vardelle.Engine;
using Vardelle.Platform.Desktop.Pages;
using Vardelle.ReferenceServer;
using vardelle;

namespace Vardelle.Benchmarks;

/// <summary>
/// From pushing a web view with the terms page in the real main scene (headless host, a frame every
/// millisecond on the real clock) to the first frame whose draw list holds a picture of the page: with the
/// browser already running; from cold (the browser not started yet, its profile folder kept from an
/// earlier run); and on a first start (no browser and an empty profile folder).
/// Each invocation is one push; the view is closed again afterwards.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, warmupCount: 2, iterationCount: 15)]
[MedianColumn]
[MinColumn]
[MaxColumn]
public class WebViewFirstFrameBenchmarks
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);
    private readonly string folder = Path.Combine(Path.GetTempPath(), "vardelle-bench-web-" + Guid.NewGuid().ToString("N")[..8]);
    private ReferenceServerHost server = null!;
    private HeadlessHost host = null!;
    private ViewManager views = null!;
    private ChromiumPageEngine? engine;

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = Environment.GetEnvironmentVariable("VARDELLE_BENCH_LOG") == "1";
        server = ReferenceServerHost.StartAsync(new ReferenceServerOptions { DataDirectory = Path.Combine(folder, "server") })
            .GetAwaiter().GetResult();
        host = new HeadlessHost(dataDir: Path.Combine(folder, "app"));
        // The seams and addresses are the world's own: set once the host has made it.
        Urls.Configure(server.BackendBase.ToString(), server.NewsBase.ToString(), server.WebBase.ToString());
        PlatformServices.DeviceId = new Vardelle.Platform.Desktop.DesktopDeviceIdSource();
        PlatformServices.Locale = FixedLocaleSource.Parse("en-GB");
        PlatformServices.Credentials = new InMemoryCredentialStore();
        AppScenes.Register(host.World);
        host.World.LoadSceneNow(SceneNames.Main);
        host.Step(30);
        views = DependencyManager.Instance.Get<ViewManager>()!;
        NewEngine();
        // The first push also loads the page once, so the server and the browser's caches are as in use.
        FirstFrame();
    }

    private void NewEngine() => NewEngine(Path.Combine(folder, "app"));

    private void NewEngine(string dataFolder)
    {
        engine?.Dispose();
        engine = new ChromiumPageEngine(dataFolder, _ => Task.FromResult(true));
        if (engine.Unavailable != null) throw new InvalidOperationException(engine.Unavailable);
        PlatformServices.PageEngine = engine;
    }

    [IterationSetup(Target = nameof(BrowserCold))]
    public void StopBrowser() => NewEngine();

    [IterationSetup(Target = nameof(BrowserFirstStart))]
    public void StopBrowserAndForgetProfile() => NewEngine(Path.Combine(folder, "fresh-" + Guid.NewGuid().ToString("N")[..8]));

    [Benchmark(Baseline = true)]
    public void BrowserRunning() => FirstFrame();

    [Benchmark]
    public void BrowserCold() => FirstFrame();

    [Benchmark]
    public void BrowserFirstStart() => FirstFrame();

    private void FirstFrame()
    {
        // A popup left open (a message of the start) would keep the page hidden.
        for (int i = 0; i < 10 && host.World.FindComponent<PopupBase>() is { } popup; i++)
        {
            popup.Close();
            host.Step();
        }
        var clock = Stopwatch.StartNew();
        var view = views.PushView<WebView>(ViewType.WebView) ?? throw new InvalidOperationException("no web view");
        view.SetTopic("Terms");
        view.SetURL(Urls.Terms);
        view.HideTopBottomBars();
        // Frames follow the real clock (the request engine's time-outs and the slide read it), a millisecond apart.
        double last = 0;
        while (!Drawn(view))
        {
            if (clock.Elapsed > Bound) throw new TimeoutException("no page frame was drawn: " + string.Join(", ", host.VisibleTexts()));
            Thread.Sleep(1);
            double now = clock.Elapsed.TotalSeconds;
            host.StepOnce(now - last);
            last = now;
        }
        views.PopView(view);
        host.Step(3);
    }

    private bool Drawn(WebView view)
    {
        var frame = view.Page?.Session?.Frame;
        if (frame == null) return false;
        foreach (var c in host.LastFrame.Commands)
            if (ReferenceEquals(c.Picture, frame)) return true;
        return false;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        engine?.Dispose();
        host.Dispose();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}
