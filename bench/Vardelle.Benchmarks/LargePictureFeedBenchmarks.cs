using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using System.Net;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Vardelle.Engine;
using Vardelle.ReferenceServer;
using vardelle;

namespace Vardelle.Benchmarks;

/// <summary>
/// Memory of the real app (main scene, headless host) showing a news feed whose every picture is an
/// 8192 × 8192 PNG of a flat colour, a few hundred kilobytes each, from a loopback news server. The
/// baseline is the app with the feed's rows on screen and the picture downloads held back; then the
/// pictures are let through and the list scrolled past every row. Printed: working set and managed heap
/// above the baseline once the pictures are in, and the highest working set sampled on the way.
/// Each launch is a fresh process, so the figures do not carry over.
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 3, warmupCount: 0, iterationCount: 1)]
public class LargePictureFeedBenchmarks
{
    public const int Articles = 12;
    public const int Side = 8192;

    /// <summary>The picture service's pixel budget: the app's own, and one that lets these pictures through to be scaled.</summary>
    [Params(PictureDownload.DefaultMaxPixels, (long)Side * Side)]
    public long PixelBudget;

    private ReferenceServerHost server = null!;
    private HttpListener news = null!;
    private readonly ManualResetEventSlim release = new();
    private byte[] png = [];
    private string dataDir = "";
    private HeadlessHost host = null!;
    private ImageManager images = null!;
    private readonly HashSet<string> announced = new();
    private int failed;
    private long baseWorkingSet, baseHeap, peakWorkingSet;
    private volatile bool sampling;

    [IterationSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        png = FlatPng(Side, Side);
        dataDir = Path.Combine(Path.GetTempPath(), "vardelle-bench-large-" + Guid.NewGuid().ToString("N"));
        server = ReferenceServerHost.StartAsync(new ReferenceServerOptions { DataDirectory = dataDir, RecordRequests = false }).GetAwaiter().GetResult();
        var newsBase = StartNewsServer();

        host = new HeadlessHost { FrameDuration = 1.0 / 60 };
        PlatformServices.Credentials = new InMemoryCredentialStore();
        PlatformServices.Locale = new FixedLocaleSource("en", "GB");
        Urls.Configure(server.BackendBase.ToString(), newsBase, server.WebBase.ToString());
        AppScenes.Register(host.World);
        host.World.LoadSceneNow(SceneNames.Main);
        images = DependencyManager.Instance.Get<ImageManager>()!;
        images.maxPicturePixels = PixelBudget;
        images.OnImageComplete += (url, picture) =>
        {
            if (!announced.Add(url)) return;
            if (picture == null) failed++;
        };
        RunUntil(() => Rows() is { Count: > 0 } && images.CachedCount > 0, "the rows asking for their pictures");
        host.Step(30);

        (baseWorkingSet, baseHeap) = Measure();
        Console.WriteLine($"// Baseline: working set {Mib(baseWorkingSet)} MiB, managed heap {Mib(baseHeap)} MiB; each picture {png.Length / 1024} KiB, {Side}x{Side}");
    }

    [Benchmark]
    public int ShowTheFeed()
    {
        peakWorkingSet = baseWorkingSet;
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
        release.Set();

        // Down the list a little at a time, until every article has asked for its picture and had its answer.
        var scroll = Screen()!.source!.scroll!;
        var position = 1f;
        RunUntil(() =>
        {
            position = Math.Max(0, position - 0.02f);
            scroll.VerticalNormalizedPosition = position;
            return announced.Count == Articles;
        }, "every picture");
        host.Step(30);
        sampling = false;
        sampler.Join();
        return announced.Count;
    }

    [IterationCleanup]
    public void Cleanup()
    {
        var (workingSet, heap) = Measure();
        Console.WriteLine($"// Pixel budget {PixelBudget}: {Articles} pictures, {failed} refused, cache {images.CachedCount} entries of {Mib(images.CachedBytes)} MiB; " +
            $"above the baseline: working set {Mib(workingSet - baseWorkingSet)} MiB, managed heap {Mib(heap - baseHeap)} MiB; " +
            $"highest working set on the way {Mib(peakWorkingSet - baseWorkingSet)} MiB above it");
        host.Dispose();
        news.Close();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(dataDir, recursive: true); }
        catch (IOException) { }
    }

    private static (long WorkingSet, long Heap) Measure()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return (Environment.WorkingSet, GC.GetTotalMemory(forceFullCollection: true));
    }

    private static string Mib(long bytes) => (bytes / (1024.0 * 1024)).ToString("0.0");

    private vardelle.News? Screen() => host.World.FindComponent<vardelle.News>();

    private List<NewsItemBase>? Rows() => Screen()?.source?.scroll?.Content?.Owner.GetComponentsInChildren<NewsItemBase>();

    private void RunUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(120)) throw new TimeoutException("Waited in vain for " + what);
            host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>The news feed (every article with a picture of its own) and the pictures, held back until released.</summary>
    private string StartNewsServer()
    {
        var port = FreePort();
        news = new HttpListener();
        news.Prefixes.Add($"http://127.0.0.1:{port}/");
        news.Start();
        var baseUrl = $"http://127.0.0.1:{port}/";
        var feed = JsonSerializer.SerializeToUtf8Bytes(Enumerable.Range(1, Articles).Select(i => new
        {
            id = i, article_id = i, title = $"Article {i}", news_text = "<p>Text</p>", live_date = "", images = new[] { $"{baseUrl}pictures/{i}.png" },
        }));
        _ = Task.Run(async () =>
        {
            while (news.IsListening)
            {
                HttpListenerContext context;
                try { context = await news.GetContextAsync(); }
                catch (Exception) { return; }
                _ = Task.Run(() => Answer(context, feed));
            }
        });
        return baseUrl + "news/";
    }

    private void Answer(HttpListenerContext context, byte[] feed)
    {
        try
        {
            var picture = context.Request.Url!.AbsolutePath.StartsWith("/pictures/");
            if (picture) release.Wait();
            var body = picture ? png : feed;
            context.Response.ContentType = picture ? "image/png" : "application/json";
            context.Response.Headers["Update-Hash"] = "v1";
            context.Response.ContentLength64 = body.Length;
            if (context.Request.HttpMethod != "HEAD") context.Response.OutputStream.Write(body);
            context.Response.Close();
        }
        catch (Exception) { context.Response.Abort(); }
    }

    private static int FreePort()
    {
        var socket = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        socket.Start();
        var port = ((IPEndPoint)socket.LocalEndpoint).Port;
        socket.Stop();
        return port;
    }

    /// <summary>A PNG of one colour written a row at a time: a huge picture made without holding its pixels.</summary>
    private static byte[] FlatPng(int width, int height)
    {
        using var output = new MemoryStream();
        output.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 2; // RGB
        Chunk(output, "IHDR", header);
        using var data = new MemoryStream();
        using (var zlib = new ZLibStream(data, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var row = new byte[1 + width * 3]; // filter type 0, then the pixels
            for (int x = 0; x < width; x++) (row[1 + x * 3], row[2 + x * 3], row[3 + x * 3]) = (70, 130, 180);
            for (int y = 0; y < height; y++) zlib.Write(row);
        }
        Chunk(output, "IDAT", data.ToArray());
        Chunk(output, "IEND", []);
        return output.ToArray();
    }

    private static void Chunk(Stream output, string type, byte[] body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        output.Write(word);
        var typed = new byte[4 + body.Length];
        Encoding.ASCII.GetBytes(type, typed);
        body.CopyTo(typed, 4);
        output.Write(typed);
        uint crc = 0xFFFFFFFF;
        foreach (var b in typed)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        BinaryPrimitives.WriteUInt32BigEndian(word, ~crc);
        output.Write(word);
    }
}
