using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Vardelle.Engine;
using vardelle;

namespace Vardelle.Benchmarks;

/// <summary>
/// The request engine against raw HttpClient on the same loopback server, both waited for by the same
/// frame-stepping loop, and a burst of 200 exchanges in flight at once while the frame loop keeps running
/// (the longest frame is printed at the end). Enough iterations that the ratio's error is below the difference.
/// </summary>
[SimpleJob(warmupCount: 5, iterationCount: 100)]
[MemoryDiagnoser]
[MedianColumn]
public class ApiManagerBenchmarks
{
    public const int Burst = 200;

    public class PingRequest : APIRequest
    {
        public string name = "Vardelle";
        public int count = 3;
    }

    public class PingResponse : APIResponse
    {
        public string? name;
        public int count;
    }

    private LoopbackJsonServer server = null!;
    private HeadlessHost host = null!;
    private APIManager api = null!;
    private HttpClient client = null!;
    private string url = "";
    private string burstUrl = "";
    private readonly PingRequest request = new();
    private int completed;
    private static double longestFrameMs;
    private static double longestStartMs;
    private static double longestColdMs;
    private static long burstFrames;
    private static int bursts;

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        server = new LoopbackJsonServer(Burst);
        url = server.Url("/appie/ping");
        burstUrl = server.Url("/appie/burst");
        host = new HeadlessHost();
        // Frames as fast as the loop runs; a tiny virtual step keeps the 10 s deadline out of the way.
        host.FrameDuration = 1e-6;
        AppScenes.Register(host.World);
        host.World.LoadSceneNow(SceneNames.Main);
        api = DependencyManager.Instance.Get<APIManager>()!;
        client = new HttpClient(new SocketsHttpHandler { UseCookies = false, AllowAutoRedirect = false });
        // The app has made requests long before any burst: the request path is compiled, the JSON contracts built.
        if (ApiManagerRequest() != 3) throw new InvalidOperationException("The loopback server did not answer.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (bursts > 0)
            Console.WriteLine($"// Longest frame with {Burst} exchanges in flight: {longestFrameMs:0.000} ms over {burstFrames} frames, " +
                $"{bursts} bursts (the frame that starts a burst: {longestStartMs:0.000} ms; first burst, opening its connections: {longestColdMs:0.000} ms)");
        host.Dispose();
        client.Dispose();
        server.Dispose();
    }

    /// <summary>The same exchange without the request engine, waited for by the same frame loop.</summary>
    [Benchmark(Baseline = true)]
    public int RawHttpClient()
    {
        var exchange = RawExchangeAsync();
        while (!exchange.IsCompleted) host.Step();
        return exchange.Result;
    }

    private async Task<int> RawExchangeAsync()
    {
        using var content = new ByteArrayContent(JsonSerializer.SerializeToUtf8Bytes(request, WireJson.Options));
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        using var response = await client.PostAsync(url, content);
        var body = await response.Content.ReadAsByteArrayAsync();
        return JsonSerializer.Deserialize<PingResponse>(body, WireJson.Options)!.count;
    }

    [Benchmark]
    public int ApiManagerRequest()
    {
        int count = -1;
        var handle = api.Request<PingRequest, PingResponse>(url, request, r => count = r.count, (_, _) => count = -2);
        while (!handle.IsDone) host.Step();
        return count;
    }

    [Benchmark(OperationsPerInvoke = Burst)]
    public int TwoHundredInFlight()
    {
        completed = 0;
        // The first burst opens its 200 connections: reported on its own.
        bool cold = bursts++ == 0;
        double longest = 0;
        var clock = Stopwatch.StartNew();
        // Starting the burst is the work of one frame.
        for (int i = 0; i < Burst; i++)
            api.Request<PingRequest, PingResponse>(burstUrl, request, _ => completed++, (_, _) => completed++);
        var start = clock.Elapsed.TotalMilliseconds;
        longest = start;
        while (completed < Burst)
        {
            clock.Restart();
            host.Step();
            longest = Math.Max(longest, clock.Elapsed.TotalMilliseconds);
            if (!cold) burstFrames++;
        }
        if (cold) longestColdMs = longest;
        else
        {
            longestFrameMs = Math.Max(longestFrameMs, longest);
            longestStartMs = Math.Max(longestStartMs, start);
        }
        return completed;
    }

    /// <summary>Answers every POST with a small JSON record; "/appie/burst" holds its answers until a whole burst has arrived.</summary>
    private sealed class LoopbackJsonServer : IDisposable
    {
        private static readonly byte[] Answer = Encoding.UTF8.GetBytes("{\"success\":true,\"status\":0,\"name\":\"Vardelle\",\"count\":3}");
        private readonly HttpListener listener = new();
        private readonly int burst;
        private readonly object gate = new();
        private int arrived;
        private TaskCompletionSource release = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public LoopbackJsonServer(int burst)
        {
            this.burst = burst;
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            Port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            listener.Start();
            _ = Task.Run(AcceptLoop);
        }

        public int Port { get; }
        public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

        private async Task AcceptLoop()
        {
            while (listener.IsListening)
            {
                HttpListenerContext context;
                try { context = await listener.GetContextAsync(); }
                catch (Exception) { return; }
                _ = Task.Run(() => Serve(context));
            }
        }

        private async Task Serve(HttpListenerContext context)
        {
            try
            {
                await context.Request.InputStream.CopyToAsync(Stream.Null);
                if (context.Request.RawUrl == "/appie/burst") await WholeBurst();
                var response = context.Response;
                response.ContentType = "application/json";
                response.ContentLength64 = Answer.Length;
                await response.OutputStream.WriteAsync(Answer);
                response.Close();
            }
            catch (Exception)
            {
                context.Response.Abort();
            }
        }

        private Task WholeBurst()
        {
            lock (gate)
            {
                var wait = release.Task;
                if (++arrived == burst)
                {
                    arrived = 0;
                    release.SetResult();
                    release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                }
                return wait;
            }
        }

        public void Dispose()
        {
            listener.Stop();
            listener.Close();
        }
    }
}
