/*
 * Times how long a page session takes from being opened to having a first frame, with an engine
 * created for each iteration or with one shared by the whole run. Setup starts the local server
 * and the shared engine, and leaves a session open on it. Both benchmarks wait in ShowFirstFrame
 * and store their session in a field, which Close disposes before the next iteration.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Vardelle.Engine;
using Vardelle.Platform.Desktop.Pages;
using Vardelle.ReferenceServer;
using vardelle;

namespace Vardelle.Benchmarks;

/// <summary>
/// From opening a page session to its first frame, showing the reference website's terms page at the
/// phone's size: cold (no browser running, a fresh profile, so the browser starts first) and warm (the
/// browser already runs another page). Each iteration is one open; the median is the figure.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 9, invocationCount: 1)]
[MedianColumn]
public class PageEngineBenchmarks
{
    private static readonly PageViewport Phone = new(1080, 1920, 2.625f);

    private ReferenceServerHost server = null!;
    private string root = "";
    private string page = "";
    private ChromiumPageEngine warm = null!;
    private IPageSession keepAlive = null!;
    private ChromiumPageEngine? cold;
    private IPageSession? opened;

    [GlobalSetup]
    public async Task Setup()
    {
        Log.WriteToConsole = false;
        if (BrowserLocator.Find() == null) throw new InvalidOperationException($"{BrowserLocator.PackageName} is not installed.");
        root = Path.Combine(Path.GetTempPath(), "vardelle-bench-pages-" + Guid.NewGuid().ToString("N")[..8]);
        server = await ReferenceServerHost.StartAsync(new ReferenceServerOptions { DataDirectory = Path.Combine(root, "server") });
        page = new Uri(server.WebBase, "en/terms").AbsoluteUri;
        warm = new ChromiumPageEngine(Path.Combine(root, "warm"), _ => Task.FromResult(false));
        keepAlive = warm.Open(Phone);
        ShowFirstFrame(keepAlive);
    }

    /// <summary>
    /// Runs outside the measured time and only for Cold, so cold stays null during Warm. The new
    /// GUID gives each engine a directory no earlier iteration has filled.
    /// </summary>
    [IterationSetup(Target = nameof(Cold))]
    public void NewEngine() => cold = new ChromiumPageEngine(Path.Combine(root, "cold-" + Guid.NewGuid().ToString("N")[..8]), _ => Task.FromResult(false));

    [Benchmark]
    public void Cold() => opened = ShowFirstFrame(cold!.Open(Phone));

    [Benchmark]
    public void Warm() => opened = ShowFirstFrame(warm.Open(Phone));

    [IterationCleanup]
    public void Close()
    {
        // The session goes before the engine that opened it; after Warm, the shared engine and its
        // first session stay up.
        opened?.Dispose();
        opened = null;
        cold?.Dispose();
        cold = null;
    }

    private IPageSession ShowFirstFrame(IPageSession session)
    {
        // The handler only stores the reason; the loop throws it, so a failed load ends at once
        // instead of using up the 30 seconds.
        string? failed = null;
        session.LoadFailed += why => failed = why;
        session.Navigate(page);
        var clock = Stopwatch.StartNew();
        while (session.Frame == null)
        {
            if (failed != null) throw new InvalidOperationException(failed);
            if (clock.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("No frame in 30 s.");
            session.Pump();
            // The pause is part of the measured time, so results are no finer than about a
            // millisecond.
            Thread.Sleep(1);
        }
        return session;
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        keepAlive.Dispose();
        warm.Dispose();
        await server.DisposeAsync();
        // Comes last because the engine and server directories lie under root; an IOException just
        // leaves files behind.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }
}
