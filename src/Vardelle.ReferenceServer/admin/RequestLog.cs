using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vardelle.ReferenceServer.Auth;

namespace Vardelle.ReferenceServer.Admin;

internal sealed record RecordedRequest(DateTimeOffset At, string Method, string Path, string Query, Dictionary<string, string> Headers, string? Body);

/// <summary>The last requests the server received. Secrets are not kept: the token as a digest prefix, passwords masked.</summary>
internal sealed class RequestLog
{
    private const int Capacity = 500;
    private const int MaxBody = 16 * 1024;
    private readonly LinkedList<RecordedRequest> items = new();
    private readonly Lock gate = new();

    public List<RecordedRequest> Snapshot()
    {
        lock (gate) return [.. items];
    }

    public void Clear()
    {
        lock (gate) items.Clear();
    }

    public async Task InvokeAsync(HttpContext ctx, RequestDelegate next)
    {
        if (ctx.Request.Path.StartsWithSegments("/admin"))
        {
            await next(ctx);
            return;
        }
        string? body = null;
        if (ctx.Request.ContentLength is > 0 and <= MaxBody || (ctx.Request.ContentLength is null && ctx.Request.Method is "POST" or "PUT"))
        {
            ctx.Request.EnableBuffering();
            var buffer = new byte[MaxBody + 1];
            var total = 0;
            int n;
            while (total < buffer.Length && (n = await ctx.Request.Body.ReadAsync(buffer.AsMemory(total), ctx.RequestAborted)) > 0)
                total += n;
            ctx.Request.Body.Position = 0;
            body = total > MaxBody ? "<too large to record>" : Redact(Encoding.UTF8.GetString(buffer, 0, total));
        }
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (k, v) in ctx.Request.Headers)
            headers[k] = k.Equals("Token", StringComparison.OrdinalIgnoreCase) ? "sha256:" + Sessions.Digest(v.ToString())[..16] : v.ToString();
        var rec = new RecordedRequest(DateTimeOffset.UtcNow, ctx.Request.Method, ctx.Request.Path.Value ?? "", ctx.Request.QueryString.Value ?? "", headers, body);
        lock (gate)
        {
            items.AddLast(rec);
            if (items.Count > Capacity) items.RemoveFirst();
        }
        await next(ctx);
    }

    private static string Redact(string body)
    {
        try
        {
            if (JsonNode.Parse(body) is JsonObject o && o.ContainsKey("password"))
            {
                o["password"] = "***";
                return o.ToJsonString();
            }
        }
        catch (JsonException)
        {
        }
        return body;
    }
}
