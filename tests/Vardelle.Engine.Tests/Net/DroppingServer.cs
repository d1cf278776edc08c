/*
 * Serves HTTP over raw sockets so that a test can have a connection closed on a request that was
 * fully received. The constructor starts listening and launches AcceptLoop, which gives each
 * connection a number and its own Serve task. Serve takes requests in turn through ReadHead and
 * records them in Requests, which tests may read from another thread.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vardelle.Engine.Tests.Net;

public sealed record ArrivedRequest(int Connection, string Method, string Target);

/// <summary>
/// A raw keep-alive server on 127.0.0.1: on each connection it answers the first
/// <c>answersPerConnection</c> requests with 200 "{}", then reads one more request and closes the
/// connection without a byte of answer. Every request that arrives is recorded.
/// </summary>
public sealed class DroppingServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port; Url can read the real one only once the listener
    /// has started.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly int answersPerConnection;
    private readonly CancellationTokenSource stop = new();
    private int connections;

    public DroppingServer(int answersPerConnection)
    {
        this.answersPerConnection = answersPerConnection;
        listener.Start();
        _ = AcceptLoop();
    }

    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}{path}";
    public ConcurrentQueue<ArrivedRequest> Requests { get; } = new();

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
            // Cancelling the token or stopping the listener makes the pending accept throw, which
            // ends the loop.
            try { connection = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so several connections are served at once. Numbers start at 1.
            _ = Serve(connection, Interlocked.Increment(ref connections));
        }
    }

    private async Task Serve(TcpClient connection, int id)
    {
        using (connection)
        {
            try
            {
                var stream = connection.GetStream();
                for (var answered = 0; ; answered++)
                {
                    var (method, target, length) = await ReadHead(stream);
                    // The body is discarded, but it must be read in full or its bytes would be
                    // taken for the next request's head.
                    await stream.ReadExactlyAsync(new byte[length]);
                    Requests.Enqueue(new ArrivedRequest(id, method, target));
                    // Checked after recording, so the dropped request is in Requests too. With
                    // answersPerConnection 1, the first request is answered and the second closes
                    // the connection; with 0, the first one does.
                    if (answered == answersPerConnection) return;
                    await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 2\r\n\r\n{}"u8.ToArray());
                }
            }
            catch (IOException) { }
            catch (ObjectDisposedException) { }
        }
    }

    private static async Task<(string Method, string Target, int Length)> ReadHead(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        // Reads byte by byte up to the blank line, so that no byte of the body is consumed. The
        // count check comes first because the indexes need four bytes.
        while (head.Count < 4 || !(head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            if (await stream.ReadAsync(one) == 0) throw new IOException("closed by the client");
            head.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
        var parts = lines[0].Split(' ');
        // Splitting at the first colon leaves the request line and blank lines to be filtered out,
        // unless a target holds a colon, and then the name does not match. Without a
        // Content-Length the result is 0.
        var length = lines.Select(l => l.Split(':', 2)).Where(p => p.Length == 2 && p[0].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            .Select(p => int.Parse(p[1].Trim())).FirstOrDefault();
        return (parts[0], parts[1], length);
    }
}
