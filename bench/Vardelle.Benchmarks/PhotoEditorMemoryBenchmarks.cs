using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using StbImageWriteSharp;
using Vardelle.Engine;
using Vardelle.ReferenceServer;
using vardelle;

namespace Vardelle.Benchmarks;

/// <summary>
/// Memory and frame times of the real app (main scene, headless host, phone screen) while the photo
/// editor loads and places a 6000 × 4000 JPEG from a file. The baseline is the editor open with its
/// palette and no photo. Printed: working set and managed heap above the baseline once the photo is
/// placed, the highest working set sampled on the way, and the longest frame while it loaded. The
/// headless host never uploads pictures, so the placed photo's pixels stay in memory here; the window
/// host lets them go once drawn, so these figures are an upper bound.
/// Run: dotnet run -c Release --project bench/Vardelle.Benchmarks -- --filter '*PhotoEditorMemory*'
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 3, warmupCount: 0, iterationCount: 1)]
public class PhotoEditorMemoryBenchmarks
{
    public const int Width = 6000, Height = 4000;

    private ReferenceServerHost server = null!;
    private string dataDir = "", photoAddress = "";
    private long photoBytes;
    private HeadlessHost host = null!;
    private CameraShare editor = null!;
    private long baseWorkingSet, baseHeap, peakWorkingSet;
    private double longestFrameMs;
    private volatile bool sampling;

    [IterationSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        dataDir = Path.Combine(Path.GetTempPath(), "vardelle-bench-photo-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        var path = Path.Combine(dataDir, "photo.jpg");
        WriteJpeg(path);
        photoBytes = new FileInfo(path).Length;
        photoAddress = new Uri(path).AbsoluteUri;

        server = ReferenceServerHost.StartAsync(new ReferenceServerOptions { DataDirectory = dataDir, RecordRequests = false }).GetAwaiter().GetResult();
        host = new HeadlessHost(ScreenInfo.Phone, dataDir) { FrameDuration = 1.0 / 60 };
        PlatformServices.Credentials = new InMemoryCredentialStore();
        PlatformServices.Locale = new FixedLocaleSource("en", "GB");
        Urls.Configure(server.BackendBase.ToString(), server.NewsBase.ToString(), server.WebBase.ToString());
        AppScenes.Register(host.World);
        host.World.LoadSceneNow(SceneNames.Main);
        var views = DependencyManager.Instance.Get<ViewManager>()!;
        RunUntil(() => views.Views().Count == 1 && !views.IsAnimating, "the first screen");
        views.ChangeViewTo(ViewType.CameraShare);
        RunUntil(() => views.Views() is [CameraShare { IsShown: true } shown] && !views.IsAnimating && (editor = shown) != null, "the editor");
        host.Step(30);

        (baseWorkingSet, baseHeap) = Measure();
        Console.WriteLine($"// Baseline: working set {Mib(baseWorkingSet)} MiB, managed heap {Mib(baseHeap)} MiB; the photo {Width}x{Height}, {photoBytes / 1024} KiB of JPEG");
    }

    [Benchmark]
    public bool PlaceTheLargePhoto()
    {
        peakWorkingSet = baseWorkingSet;
        longestFrameMs = 0;
        sampling = true;
        var sampler = new Thread(() =>
        {
            while (sampling)
            {
                peakWorkingSet = Math.Max(peakWorkingSet, Environment.WorkingSet);
                Thread.Sleep(2);
            }
        }) { IsBackground = true };
        sampler.Start();

        editor.StartRoutine(editor.CoLoadPhoto(photoAddress));
        RunUntil(() => editor.Placer is { placementMode: true }, "the photo to be placed", timeFrames: true);
        host.Step(30);
        sampling = false;
        sampler.Join();
        return editor.photo != null;
    }

    [IterationCleanup]
    public void Cleanup()
    {
        var (workingSet, heap) = Measure();
        var photo = editor.photo!;
        Console.WriteLine($"// Placed as {photo.Width}x{photo.Height}; above the baseline: working set {Mib(workingSet - baseWorkingSet)} MiB, " +
            $"managed heap {Mib(heap - baseHeap)} MiB; highest working set on the way {Mib(peakWorkingSet - baseWorkingSet)} MiB above it; " +
            $"longest frame while loading {longestFrameMs:0.0} ms");
        host.Dispose();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(dataDir, recursive: true); }
        catch (IOException) { }
    }

    private static (long WorkingSet, long Heap) Measure()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        return (Environment.WorkingSet, GC.GetTotalMemory(forceFullCollection: true));
    }

    private static string Mib(long bytes) => (bytes / (1024.0 * 1024)).ToString("0.0");

    private void RunUntil(Func<bool> condition, string what, bool timeFrames = false)
    {
        var clock = Stopwatch.StartNew();
        var frame = new Stopwatch();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(120)) throw new TimeoutException("Waited in vain for " + what);
            frame.Restart();
            host.Step();
            if (timeFrames) longestFrameMs = Math.Max(longestFrameMs, frame.Elapsed.TotalMilliseconds);
            Thread.Sleep(1);
        }
    }

    /// <summary>A camera-like JPEG: soft gradients with fine detail, so it is neither tiny nor flat.</summary>
    private static void WriteJpeg(string path)
    {
        var rgb = new byte[Width * Height * 3];
        Parallel.For(0, Height, y =>
        {
            for (int x = 0; x < Width; x++)
            {
                int i = (y * Width + x) * 3;
                int grain = (x * 7919 + y * 104729) % 23;
                rgb[i] = (byte)(x * 255 / Width ^ grain);
                rgb[i + 1] = (byte)(y * 255 / Height + grain);
                rgb[i + 2] = (byte)(128 + 100 * Math.Sin(x / 90.0) * Math.Cos(y / 70.0));
            }
        });
        using var file = File.Create(path);
        new ImageWriter().WriteJpg(rgb, Width, Height, ColorComponents.RedGreenBlue, file, 90);
    }
}
