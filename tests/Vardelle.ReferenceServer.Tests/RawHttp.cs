using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Vardelle.ReferenceServer.Tests;

/// <summary>HTTP/1.1 spoken over a socket, for requests HttpClient will not send (broken framing, raw bytes).</summary>
internal static class RawHttp
{
    public sealed record Answer(int Status, string Head, byte[] Body)
    {
        public string Text => Encoding.UTF8.GetString(Body);

        public JsonElement Json()
        {
            using var doc = JsonDocument.Parse(Body);
            return doc.RootElement.Clone();
        }
    }

    /// <summary>
    /// Sends the request head (lines joined with CRLF; "Connection: close" is added) and the body, and reads the answer to the end.
    /// <paramref name="from"/> is the caller's own address: any of 127.0.0.0/8 reaches a server on 127.0.0.1.
    /// </summary>
    public static async Task<Answer> SendAsync(Uri server, string head, byte[]? body = null, IPAddress? from = null)
    {
        using var tcp = from is null ? new TcpClient() : new TcpClient(new IPEndPoint(from, 0));
        await tcp.ConnectAsync(server.Host, server.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.TrimEnd('\r', '\n') + $"\r\nHost: {server.Host}\r\nConnection: close\r\n\r\n"));
        if (body is not null) await stream.WriteAsync(body);
        using var all = new MemoryStream();
        try
        {
            await stream.CopyToAsync(all);
        }
        catch (IOException)
        {
            // The server may reset a connection it refused once it has answered.
        }
        var bytes = all.ToArray();
        var end = bytes.AsSpan().IndexOf("\r\n\r\n"u8);
        Assert.True(end > 0, "no answer: " + Encoding.ASCII.GetString(bytes));
        var headText = Encoding.ASCII.GetString(bytes, 0, end);
        var rest = bytes[(end + 4)..];
        if (headText.Contains("Transfer-Encoding: chunked", StringComparison.OrdinalIgnoreCase)) rest = Unchunk(rest);
        return new Answer(int.Parse(headText[9..12]), headText, rest);
    }

    /// <summary>A request with a JSON body given as bytes, as the app sends it.</summary>
    public static Task<Answer> PostJsonAsync(Uri server, string path, byte[] json, IDictionary<string, string>? headers = null, IPAddress? from = null)
    {
        var extra = string.Concat((headers ?? new Dictionary<string, string>()).Select(h => $"{h.Key}: {h.Value}\r\n"));
        return SendAsync(server, $"POST {path} HTTP/1.1\r\nContent-Type: application/json\r\nContent-Length: {json.Length}\r\n{extra}", json, from);
    }

    private static byte[] Unchunk(byte[] data)
    {
        using var output = new MemoryStream();
        var at = 0;
        while (at < data.Length)
        {
            var line = data.AsSpan(at).IndexOf("\r\n"u8);
            var size = Convert.ToInt32(Encoding.ASCII.GetString(data, at, line).Split(';')[0], 16);
            at += line + 2;
            if (size == 0) break;
            output.Write(data, at, size);
            at += size + 2;
        }
        return output.ToArray();
    }
}
