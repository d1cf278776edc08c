/*
 * Starts a reference server on its own temporary data folder, logs in over HTTP, fills the mailbox
 * to an exact size and then times how long the mailbox takes to fetch. Setup has to finish first,
 * because it sets the client, address and token that FetchAsync reads. Both benchmarks and the
 * mail count go through FetchAsync, so they send the same request. FiftyClients also queues each
 * request's time, which Cleanup sums up before it takes down the client, the server and the
 * folder.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Vardelle.ReferenceServer;

namespace Vardelle.Benchmarks;

/// <summary>
/// The mailbox fetch (character_mail) of a character with 1,000 mails, over real HTTP on loopback:
/// one client alone, and 50 concurrent clients. The 50-client run also records each request's latency
/// and prints the median and 95th percentile when it ends.
/// </summary>
[ShortRunJob]
[MedianColumn, MinColumn, MaxColumn]
public class ServerMailBenchmarks
{
    public const int MailboxSize = 1000;
    public const int Clients = 50;
    public const int RequestsPerClient = 4;

    private ReferenceServerHost host = null!;
    private HttpClient http = null!;
    private Uri mailUrl = null!;
    private string token = "";
    private string dataDir = "";
    /// <summary>
    /// Up to 50 tasks add to this at once, hence the concurrent queue. It is not emptied between
    /// invocations, so the printed summary covers warm-up requests too.
    /// </summary>
    private readonly ConcurrentQueue<double> latenciesMs = new();

    [GlobalSetup]
    public async Task Setup()
    {
        dataDir = Path.Combine(Path.GetTempPath(), "vardelle-bench-" + Guid.NewGuid().ToString("N"));
        host = await ReferenceServerHost.StartAsync(new ReferenceServerOptions { DataDirectory = dataDir, EnableAdmin = true, RecordRequests = false });
        // The limit of 100 connections is above the 50 requests in flight, so no request's latency
        // includes waiting for a free connection.
        http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Clients * 2, PooledConnectionLifetime = TimeSpan.FromMinutes(10) });
        mailUrl = new Uri(host.BackendBase, "1.0/character_mail");

        var login = await http.PostAsync(new Uri(host.BackendBase, "1.1/auth/"),
            new StringContent("""{"email":"rider@example.com","password":"demo","device_id":"bench"}""", Encoding.UTF8, "application/json"));
        token = JsonDocument.Parse(await login.Content.ReadAsStringAsync()).RootElement.GetProperty("token").GetString()!;

        // The account may already hold mail, so only the difference is added: with 3 mails
        // present, 997 are requested.
        var have = await CountAsync();
        var add = await http.PostAsync(new Uri(host.BaseAddress, "admin/mail"),
            new StringContent($$"""{"email":"rider@example.com","count":{{MailboxSize - have}},"type":0,"from":"Elin Brookes","subject":"Trail notes","message":"{{new string('x', 200)}}"}""", Encoding.UTF8, "application/json"));
        add.EnsureSuccessStatusCode();
        // Counted again through the real fetch, so a run with another mailbox size stops here
        // instead of giving figures that can't be compared.
        var total = await CountAsync();
        if (total != MailboxSize)
            throw new InvalidOperationException($"The mailbox holds {total} mails, not {MailboxSize}.");
    }

    private async Task<int> CountAsync()
    {
        var body = await FetchAsync();
        return JsonDocument.Parse(body).RootElement.GetProperty("messages").GetArrayLength();
    }

    private async Task<byte[]> FetchAsync()
    {
        // A request message can be sent only once, so each fetch builds its own.
        using var req = new HttpRequestMessage(HttpMethod.Post, mailUrl) { Content = new ByteArrayContent("{}"u8.ToArray()) };
        req.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        req.Headers.Add("Token", token);
        req.Headers.Add("Device-Id", "bench");
        using var res = await http.SendAsync(req);
        res.EnsureSuccessStatusCode();
        return await res.Content.ReadAsByteArrayAsync();
    }

    [Benchmark(Description = "character_mail, 1 client")]
    public Task<byte[]> OneClient() => FetchAsync();

    /// <summary>
    /// One invocation makes 50 x 4 = 200 requests and its time is divided by 200. The reported
    /// figure is therefore time per request at full throughput, not the latency one client sees;
    /// that is what the queue records.
    /// </summary>
    [Benchmark(Description = "character_mail, 50 concurrent clients (per request)", OperationsPerInvoke = Clients * RequestsPerClient)]
    public async Task FiftyClients()
    {
        var tasks = new Task[Clients];
        for (var c = 0; c < Clients; c++)
            tasks[c] = Task.Run(async () =>
            {
                // A client sends its next request only after the last one is answered, which keeps
                // at most 50 in flight.
                for (var i = 0; i < RequestsPerClient; i++)
                {
                    var start = Stopwatch.GetTimestamp();
                    await FetchAsync();
                    latenciesMs.Enqueue(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                }
            });
        await Task.WhenAll(tasks);
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        // Empty when only OneClient ran, and then no summary is written.
        if (!latenciesMs.IsEmpty)
        {
            var sorted = latenciesMs.Order().ToArray();
            // With 200 samples the median is sorted[100], the upper of the two middle values, and
            // p95 is sorted[190].
            var line = $"character_mail with {Clients} concurrent clients, {sorted.Length} requests: median {sorted[sorted.Length / 2]:F2} ms, p95 {sorted[(int)(sorted.Length * 0.95)]:F2} ms";
            Console.WriteLine("// " + line);
            var dir = Path.Combine(Directory.GetCurrentDirectory(), "BenchmarkDotNet.Artifacts");
            Directory.CreateDirectory(dir);
            await File.WriteAllTextAsync(Path.Combine(dir, "server-mail-latency.txt"), line + Environment.NewLine);
        }
        http.Dispose();
        await host.DisposeAsync();
        // Pooled SQLite connections can keep the database files open after the host is gone, which
        // can block the delete below.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
