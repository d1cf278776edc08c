using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Vardelle.Engine;
using Vardelle.ReferenceServer;
using vardelle;

namespace Vardelle.Benchmarks;

/// <summary>
/// The frame loop while the picture service downloads and decodes 50 news pictures (the reference server's
/// eleven news pictures, 320×240 to 1600×900, PNG and JPEG, each under several addresses so every one is a
/// real download). Every frame's main-thread time is recorded; the longest and the median are printed at the end.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, warmupCount: 2, iterationCount: 10)]
[MedianColumn]
public class NewsPictureBenchmarks
{
    public const int Pictures = 50;

    private static readonly string[] Names =
    [
        "news-foals.png", "news-festival.png", "news-club.png", "news-winter.jpg", "news-app.png", "news-contest.png",
        "news-mill.jpg", "news-pony.png", "news-maintenance.png", "news-lighthouse.jpg", "news-saddle.png",
    ];

    private ReferenceServerHost server = null!;
    private string dataDir = "";
    private HeadlessHost host = null!;
    private ImageManager images = null!;
    private int announced;
    private int failed;
    private int round;
    private readonly List<double> frames = new();
    private double longestRequestMs;

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        dataDir = Path.Combine(Path.GetTempPath(), "vardelle-bench-news-" + Guid.NewGuid().ToString("N"));
        server = ReferenceServerHost.StartAsync(new ReferenceServerOptions { DataDirectory = dataDir }).GetAwaiter().GetResult();
        // The seams are the world's own: set once the host has made it.
        host = new HeadlessHost { FrameDuration = 1.0 / 60 };
        PlatformServices.Locale = new FixedLocaleSource("en", "GB");
        host.World.Instantiate(AppTemplates.BuildCore);
        images = DependencyManager.Instance.Get<ImageManager>()!;
        images.OnImageComplete += (_, picture) =>
        {
            announced++;
            if (picture == null) failed++;
        };
        // The server draws each picture once, on first request; a real server would have them ready.
        using var http = new HttpClient();
        foreach (var name in Names) http.GetByteArrayAsync(new Uri(server.BaseAddress, "media/" + name)).GetAwaiter().GetResult();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        frames.Sort();
        if (frames.Count > 0)
            Console.WriteLine($"// Frames while {Pictures} pictures download and decode: {frames.Count} frames over {round} rounds, " +
                $"median {frames[frames.Count / 2]:0.000} ms, longest {frames[^1]:0.000} ms, 99th percentile {frames[(int)(frames.Count * 0.99)]:0.000} ms; " +
                $"the frame that asks for all {Pictures}: longest {longestRequestMs:0.000} ms; failed downloads: {failed}");
        host.Dispose();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(dataDir, recursive: true); }
        catch (IOException) { }
    }

    [Benchmark]
    public int FiftyPictures()
    {
        round++;
        announced = 0;
        var clock = Stopwatch.StartNew();
        // Asking is the work of one frame, as a list showing its rows does.
        for (int i = 0; i < Pictures; i++)
            images.Request(new Uri(server.BaseAddress, $"media/{Names[i % Names.Length]}?round={round}&n={i}").ToString());
        longestRequestMs = Math.Max(longestRequestMs, clock.Elapsed.TotalMilliseconds);
        while (announced < Pictures)
        {
            clock.Restart();
            host.Step();
            frames.Add(clock.Elapsed.TotalMilliseconds);
            // The app's frame loop waits for its next frame; the downloads and decodes go on meanwhile.
            Thread.Sleep(1);
        }
        // The next round downloads everything again.
        host.World.ReportLowMemory();
        return announced;
    }
}
