using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Vardelle.ReferenceServer.Auth;

namespace Vardelle.ReferenceServer.Admin;

internal sealed record RecordedRequest(DateTimeOffset At, string Method, string Path, string Query, Dictionary<string, string> Headers, string? Body);

/// <summary>The last requests the server received. Secrets are not kept: the "Token" header as a digest prefix, secret body fields masked.</summary>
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
            body = total > MaxBody ? "<too large to record>" : Redact(buffer.AsSpan(0, total));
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

    /// <summary>Keys whose values are secrets: passwords, session tokens, store receipts, push tokens (any letter case).</summary>
    private static readonly string[] SecretKeys = ["password", "token", "push_token", "receipt"];

    private const string Mask = "***";

    private static bool IsSecret(string key) => SecretKeys.Contains(key, StringComparer.OrdinalIgnoreCase);

    // A quoted secret key, its colon and its text value up to the closing quote (or the end of a cut-off body).
    private static readonly Regex SecretText = new(
        """("(?:password|token|push_token|receipt)"\s*:\s*)"(?:[^"\\]|\\.)*(?:"|$)""",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant | RegexOptions.Singleline, TimeSpan.FromSeconds(1));

    /// <summary>
    /// The body as recorded: a JSON body with every secret value masked at any depth; any other body with
    /// each quoted secret value masked, and withheld whole if a secret's name still shows in it.
    /// </summary>
    internal static string Redact(ReadOnlySpan<byte> bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes.ToArray());
            using var buffer = new MemoryStream();
            using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = Api.WireJsonEncoder.Instance }))
                WriteMasked(writer, doc.RootElement);
            return Encoding.UTF8.GetString(buffer.ToArray());
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            // Not JSON (or texts that are not Unicode): fall back to the raw text.
        }
        var text = Encoding.UTF8.GetString(bytes);
        var masked = SecretText.Replace(text, m => m.Groups[1].Value + "\"" + Mask + "\"");
        var left = masked.Replace("\"" + Mask + "\"", "", StringComparison.Ordinal);
        return SecretKeys.Any(k => left.Contains(k, StringComparison.OrdinalIgnoreCase))
            ? $"<unreadable body of {bytes.Length} bytes naming a secret field: withheld>"
            : masked;
    }

    private static void WriteMasked(Utf8JsonWriter w, JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                w.WriteStartObject();
                foreach (var p in e.EnumerateObject())
                {
                    w.WritePropertyName(p.Name);
                    if (IsSecret(p.Name)) w.WriteStringValue(Mask);
                    else WriteMasked(w, p.Value);
                }
                w.WriteEndObject();
                break;
            case JsonValueKind.Array:
                w.WriteStartArray();
                foreach (var item in e.EnumerateArray()) WriteMasked(w, item);
                w.WriteEndArray();
                break;
            default:
                e.WriteTo(w);
                break;
        }
    }
}
