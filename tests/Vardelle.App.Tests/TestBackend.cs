using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vardelle.App.Tests;

public sealed record ReceivedRequest(string Method, string Target, IReadOnlyDictionary<string, string> Headers, string Body);

/// <summary>What the test server answers; Abort cuts the body short after the status line and headers.</summary>
public sealed record Reply(int Status, string Body, string ContentType = "application/json", bool CutShort = false)
{
    public Dictionary<string, string> Headers { get; init; } = new();

    /// <summary>Sent instead of <see cref="Body"/> when set, for answers that are not text.</summary>
    public byte[]? Bytes { get; init; }
}

/// <summary>A real HTTP server on 127.0.0.1 whose answers the test decides.</summary>
public sealed class TestBackend : IDisposable
{
    private readonly HttpListener listener;
    private readonly Func<ReceivedRequest, Task<Reply>> handler;
    private int answered;

    public TestBackend(Func<ReceivedRequest, Task<Reply>> handler)
    {
        this.handler = handler;
        for (int attempt = 0; ; attempt++)
        {
            Port = FreePort();
            listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            try
            {
                listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 50)
            {
                try { listener.Close(); }
                catch (HttpListenerException) { }
            }
        }
        _ = AcceptLoop();
    }

    public TestBackend(Func<ReceivedRequest, Reply> handler) : this(r => Task.FromResult(handler(r))) { }

    public static TestBackend Answering(int status, string body) => new(_ => new Reply(status, body));

    public int Port { get; }
    public string Url(string path = "/appie/test") => $"http://127.0.0.1:{Port}{path}";
    public ConcurrentQueue<ReceivedRequest> Requests { get; } = new();

    /// <summary>Answers written (or attempted) so far.</summary>
    public int Answered => Volatile.Read(ref answered);

    // A port free now, for the listener to take: with the tests side by side, an outgoing connection can take it
    // first, so the listener tries again with another.
    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task AcceptLoop()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            // Stopping the listener makes the pending wait throw, and that is how the loop
            // normally ends.
            try { context = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            // Not awaited, so a handler that holds back one answer does not stop other requests
            // from being accepted.
            _ = Task.Run(() => Serve(context));
        }
    }

    private async Task Serve(HttpListenerContext context)
    {
        var request = context.Request;
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (string? name in request.Headers.AllKeys)
            if (name != null) headers[name] = request.Headers[name] ?? "";
        string body;
        using (var reader = new StreamReader(request.InputStream, Encoding.UTF8)) body = await reader.ReadToEndAsync();
        var received = new ReceivedRequest(request.HttpMethod, request.RawUrl ?? "", headers, body);
        // Queued before the handler runs, so a test can see a request whose answer is still
        // pending.
        Requests.Enqueue(received);
        var response = context.Response;
        try
        {
            var reply = await handler(received);
            var bytes = reply.Bytes ?? Encoding.UTF8.GetBytes(reply.Body);
            response.StatusCode = reply.Status;
            response.ContentType = reply.ContentType;
            foreach (var (name, value) in reply.Headers) response.Headers[name] = value;
            if (reply.CutShort)
            {
                // Announces 100 bytes more than are sent: a 20-byte body is declared as 120. After
                // the flush and abort the client has the headers but meets an early end of the
                // body.
                response.ContentLength64 = bytes.Length + 100;
                await response.OutputStream.WriteAsync(bytes);
                await response.OutputStream.FlushAsync();
                response.Abort();
                return;
            }
            response.ContentLength64 = bytes.Length;
            // A HEAD answer keeps the length of the body but must not carry the body itself.
            if (request.HttpMethod != "HEAD") await response.OutputStream.WriteAsync(bytes);
            response.Close();
        }
        catch (Exception)
        {
            // The client has gone (it gave up waiting); nothing to tell it.
            try { response.Abort(); } catch (Exception) { }
        }
        finally
        {
            // Runs on every way out, so cut-short answers, handler exceptions and vanished clients
            // count as well.
            Interlocked.Increment(ref answered);
        }
    }

    public void Dispose()
    {
        // Closing looks its port up again, and throws when another test's socket has taken the port meanwhile.
        try { listener.Stop(); listener.Close(); }
        catch (Exception e) when (e is ObjectDisposedException or HttpListenerException) { }
    }
}
