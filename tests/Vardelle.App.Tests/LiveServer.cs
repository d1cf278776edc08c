using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Vardelle.ReferenceServer;

namespace Vardelle.App.Tests;

/// <summary>
/// The reference server on a free loopback port, with its test controls on. A test class shares one
/// as a class fixture; a test that asserts on what the server received or stored, or that sets faults,
/// starts its own with <see cref="Start"/>, since an app of an earlier test may still have requests on
/// their way to a shared one.
/// </summary>
public sealed class LiveServer : IAsyncLifetime, IDisposable
{
    private static readonly Lock spareGate = new();
    private static Task<LiveServer>? spare;

    // Bound for the whole run and never listening: connections are refused, and no other process can take the port.
    private static readonly Socket closedPort = BindLoopback();

    private readonly string dataDirectory = Path.Combine(Path.GetTempPath(), "vardelle-live-server-" + Guid.NewGuid().ToString("N"));

    public ReferenceServerHost Host { get; private set; } = null!;
    public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>An address where nothing listens.</summary>
    public static Uri StoppedBase { get; } = new($"http://127.0.0.1:{((IPEndPoint)closedPort.LocalEndPoint!).Port}/");

    public Uri AnalyticsEndpoint => new(Host.BaseAddress, "analytics/events");

    /// <summary>A server of the test's own, already answering.</summary>
    public static LiveServer Start()
    {
        Task<LiveServer> next;
        lock (spareGate)
        {
            next = spare ?? StartWarmAsync();
            // Started while this test runs, the next test's server costs that test nothing.
            spare = StartWarmAsync();
        }
        return next.GetAwaiter().GetResult();
    }

    /// <summary>A server of the test's own that accepts the receipts of a store holding that key (and no others).</summary>
    public static LiveServer StartTrusting(string receiptPublicKeyPem) => StartWarmAsync(receiptPublicKeyPem).GetAwaiter().GetResult();

    private string? receiptPublicKeyPem;

    private static Task<LiveServer> StartWarmAsync(string? receiptPublicKeyPem = null) => Task.Run(async () =>
    {
        var server = new LiveServer { receiptPublicKeyPem = receiptPublicKeyPem };
        await server.InitializeAsync();
        // A new server builds its routes at its first request, which takes longer than its start.
        (await server.Http.GetAsync(new Uri(server.Host.BaseAddress, "admin/faults"))).EnsureSuccessStatusCode();
        // The spare left at the end of the run goes with the process; its folder should not stay behind.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => server.DeleteDataDirectory();
        return server;
    });

    public async Task InitializeAsync()
    {
        await SeededWorld.CopyToAsync(dataDirectory);
        Host = await ReferenceServerHost.StartAsync(new ReferenceServerOptions { DataDirectory = dataDirectory, EnableAdmin = true, ReceiptPublicKeyPem = receiptPublicKeyPem });
    }

    public async Task DisposeAsync()
    {
        Http.Dispose();
        if (Host != null) await Host.DisposeAsync();
        DeleteDataDirectory();
    }

    private void DeleteDataDirectory()
    {
        try { Directory.Delete(dataDirectory, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public void Dispose() => DisposeAsync().GetAwaiter().GetResult();

    /// <summary>A list of the test controls, for example "push-tokens".</summary>
    public List<JsonElement> Admin(string path)
    {
        var text = Http.GetStringAsync(new Uri(Host.BaseAddress, "admin/" + path)).GetAwaiter().GetResult();
        using var doc = JsonDocument.Parse(text);
        return [.. doc.RootElement.EnumerateArray().Select(e => e.Clone())];
    }

    /// <summary>What the server received on paths containing the text, oldest first. A request counts once it has arrived, before it is answered.</summary>
    public List<JsonElement> Requests(string path) => Admin("requests?limit=500&path=" + Uri.EscapeDataString(path));

    /// <summary>Makes the next requests to a path fail as the test says (see the server's fault controls).</summary>
    public void Fault(string json)
    {
        using var content = new StringContent(json, System.Text.Encoding.UTF8, "application/json");
        Http.PostAsync(new Uri(Host.BaseAddress, "admin/faults"), content).GetAwaiter().GetResult().EnsureSuccessStatusCode();
    }

    public void ClearFaults() => Http.DeleteAsync(new Uri(Host.BaseAddress, "admin/faults")).GetAwaiter().GetResult().EnsureSuccessStatusCode();

    /// <summary>Holds back the next answer on a path ending with the text for the given time.</summary>
    public void DelayNext(string path, int milliseconds) =>
        Fault(JsonSerializer.Serialize(new { kind = "delay", path, delay_ms = milliseconds, times = 1 }));

    private static Socket BindLoopback()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    }
}

/// <summary>
/// The demo world, seeded by the server once per test run; every server starts on a copy of it, so
/// a start costs no seeding.
/// </summary>
internal static class SeededWorld
{
    private static readonly Lazy<Task<string>> template = new(SeedAsync);

    public static async Task CopyToAsync(string directory)
    {
        var source = await template.Value;
        Directory.CreateDirectory(directory);
        foreach (var file in Directory.GetFiles(source, "*.db"))
        {
            // The backup reads a consistent database, whatever the template's write-ahead log still holds.
            using var from = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
            using var to = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(directory, Path.GetFileName(file)), Pooling = false }.ToString());
            from.Open();
            to.Open();
            from.BackupDatabase(to);
        }
    }

    private static async Task<string> SeedAsync()
    {
        var directory = Path.Combine(Path.GetTempPath(), "vardelle-seeded-world-" + Guid.NewGuid().ToString("N"));
        await (await ReferenceServerHost.StartAsync(new ReferenceServerOptions { DataDirectory = directory })).DisposeAsync();
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(directory, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        };
        // Copies start at once from many tests: with the log folded in and no log kept, none of them has a
        // log to recover, which made the others' reads fail as busy.
        foreach (var file in Directory.GetFiles(directory, "*.db"))
        {
            using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
            db.Open();
            using var command = db.CreateCommand();
            command.CommandText = "PRAGMA wal_checkpoint(TRUNCATE); PRAGMA journal_mode=DELETE;";
            command.ExecuteNonQuery();
        }
        return directory;
    }
}
