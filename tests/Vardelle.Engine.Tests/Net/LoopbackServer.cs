/*
 * Accepts loopback connections and hands each one's first parsed request, with its open stream, to
 * a handler the test supplies. The constructor starts the listener and the accept loop, and each
 * accepted connection is served by its own unawaited task. Serve reads the request, queues it in
 * Requests and runs the handler, which writes the whole answer itself, through Respond or as raw
 * bytes. The connection closes when the handler's task ends.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vardelle.Engine.Tests.Net;

public sealed record ReceivedRequest(string Method, string Target, IReadOnlyDictionary<string, string> Headers, byte[] Body);

/// <summary>A raw HTTP/1.1 server on 127.0.0.1, so tests can also misbehave at the socket level.</summary>
public sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers running at once do not collide; the real
    /// number can be read only after Start.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Func<ReceivedRequest, NetworkStream, Task> handler;
    private readonly CancellationTokenSource stop = new();

    public LoopbackServer(Func<ReceivedRequest, NetworkStream, Task> handler)
    {
        this.handler = handler;
        listener.Start();
        _ = AcceptLoop();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;
    public string Url(string path = "/") => $"http://127.0.0.1:{Port}{path}";
    public ConcurrentQueue<ReceivedRequest> Requests { get; } = new();

    public static Task Respond(NetworkStream stream, int status, string body, params (string Name, string Value)[] headers) =>
        Respond(stream, status, Encoding.UTF8.GetBytes(body), headers);

    public static async Task Respond(NetworkStream stream, int status, byte[] body, params (string Name, string Value)[] headers)
    {
        // Content-Length counts encoded bytes, not characters. "Connection: close" matches Serve,
        // which closes the connection once the handler is done.
        var head = new StringBuilder($"HTTP/1.1 {status} Whatever\r\nConnection: close\r\nContent-Length: {body.Length}\r\n");
        foreach (var (name, value) in headers) head.Append(name).Append(": ").Append(value).Append("\r\n");
        head.Append("\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
        await stream.WriteAsync(body);
    }

    /// <summary>Waits until the client closes its side of the connection.</summary>
    public static async Task WaitForClientClose(NetworkStream stream)
    {
        var buffer = new byte[256];
        // A read of 0 bytes means the client has finished sending; whatever arrives before that is
        // thrown away.
        while (await stream.ReadAsync(buffer) > 0) { }
    }

    /// <summary>Finds a loopback port that nobody listens on.</summary>
    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient connection;
            // Dispose makes this wait throw, and that ends the loop.
            try { connection = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a handler that stalls does not hold up the next connection.
            _ = Serve(connection);
        }
    }

    private async Task Serve(TcpClient connection)
    {
        using (connection)
        {
            try
            {
                var stream = connection.GetStream();
                var request = await ReadRequest(stream);
                // Queued before the handler runs, so a test can count a request that is never
                // answered.
                Requests.Enqueue(request);
                await handler(request, stream);
            }
            catch (IOException) { }
            catch (ObjectDisposedException) { }
        }
    }

    /// <summary>Reads the next request of a kept-alive connection, for handlers that answer more than one.</summary>
    public static async Task<ReceivedRequest> ReadRequest(NetworkStream stream)
    {
        var data = new List<byte>();
        var one = new byte[1];
        // Reads byte by byte up to the blank line, so no byte of the body is swallowed with the
        // head.
        while (data.Count < 4 || !(data[^4] == '\r' && data[^3] == '\n' && data[^2] == '\r' && data[^1] == '\n'))
        {
            if (await stream.ReadAsync(one) == 0) throw new IOException("closed before the request head ended");
            data.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString(data.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var parts = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        // Without a Content-Length the body is taken as empty.
        var body = new byte[headers.TryGetValue("Content-Length", out var length) ? int.Parse(length) : 0];
        await stream.ReadExactlyAsync(body);
        return new ReceivedRequest(parts[0], parts[1], headers, body);
    }
}
