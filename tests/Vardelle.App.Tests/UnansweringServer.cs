/*
 * Accepts loopback connections, reads each request up to the blank line after its headers, records
 * the first line and closes without answering. The constructor starts AcceptLoop, which runs one
 * unawaited Serve per connection, so a slow client does not hold up others. Dispose cancels the
 * pending accept and stops the listener.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vardelle.App.Tests;

/// <summary>A raw TCP listener on 127.0.0.1 that reads each request head and closes the connection without a byte of answer.</summary>
public sealed class UnansweringServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();

    public UnansweringServer()
    {
        listener.Start();
        _ = AcceptLoop();
    }

    public string Url(string path = "/appie/test") => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}{path}";

    /// <summary>The request line of every request that arrived.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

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
            try { connection = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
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
                var head = new List<byte>();
                var one = new byte[1];
                // Reads byte by byte until the last four are CR LF CR LF, the end of the headers;
                // a request body is left unread.
                while (head.Count < 4 || !(head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
                {
                    // Zero bytes means the client closed before finishing its headers, and such a
                    // request is not recorded.
                    if (await stream.ReadAsync(one) == 0) return;
                    head.Add(one[0]);
                }
                // Queued before the using block closes the connection, so a client that sees the
                // close can already find its request here.
                Requests.Enqueue(Encoding.ASCII.GetString(head.ToArray()).Split("\r\n")[0]);
            }
            catch (IOException) { }
        }
    }
}
