/*
 * Accepts a batch of events all or nothing: the body is read under a byte limit, split into lines,
 * counted and parsed, and one bad line refuses the post before anything is written. Only then are
 * the events counted against the request limits and inserted in a single transaction. The answer
 * also carries the installation's last erasure time, so the app learns of an erasure when it
 * posts.
 */
using System.Text;
using System.Text.Json;
using Vardelle.ReferenceServer.Api;
using Vardelle.ReferenceServer.Data;

namespace Vardelle.ReferenceServer.Analytics;

/// <summary>Receives the app's analytics events as JSON lines (one JSON object per line) and keeps them.</summary>
internal static class AnalyticsEndpoints
{
    private const int MaxBytes = 1024 * 1024;
    /// <summary>
    /// A null ErasedAt is left out of the JSON, because ApiJson.Options skips nulls.
    /// </summary>
    private record AcceptedAnswer(int Accepted, string? ErasedAt) : ApiAnswer;

    public static void Map(WebApplication app) => app.MapPost("/analytics/events", async (HttpContext ctx, ServerState state, RequestLimits limits) =>
    {
        var bytes = await JsonBody.ReadLimitedAsync(ctx, MaxBytes);
        var lines = Encoding.UTF8.GetString(bytes).Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0).ToList();
        var perRequest = state.Options.AnalyticsEventsPerRequest;
        // Zero or a negative setting turns this check off. Blank lines were dropped above and do
        // not count.
        if (perRequest > 0 && lines.Count > perRequest)
            throw new ApiException(413, ErrorCodes.BodyTooLarge, $"A post may carry at most {perRequest} events, this one has {lines.Count}; nothing was stored.");
        var events = new List<string>();
        for (var i = 0; i < lines.Count; i++)
        {
            try
            {
                using var doc = JsonDocument.Parse(lines[i]);
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                    throw new JsonException();
                if (!JsonBody.IsUnicodeText(doc.RootElement))
                    throw new ApiException(400, ErrorCodes.BadField, $"Line {i + 1} holds text that is not Unicode (an escaped lone surrogate); nothing was stored.");
                // The raw text is a string of its own, so it outlives the document disposed at the
                // end of this pass.
                events.Add(doc.RootElement.GetRawText());
            }
            catch (JsonException)
            {
                throw new ApiException(400, ErrorCodes.MalformedBody, $"Line {i + 1} is not a JSON object; nothing was stored.");
            }
        }
        var device = ctx.Request.Headers["Device-Id"].ToString();
        // Runs after validation, so a malformed post never gets this far. Without a Device-Id the
        // client address is the key.
        limits.TakeAnalyticsEvents(ctx, device.Length == 0 ? RequestLimits.Address(ctx) : device, events.Count);
        var at = WireDate.Format(state.Clock.GetUtcNow());
        await using var c = await state.Db.OpenWriterAsync();
        using var tx = c.BeginTransaction();
        foreach (var e in events)
            await c.ExecAsync("INSERT INTO analytics_events(received_at, device_id, event) VALUES ($at, $d, $e)",
                ("$at", at), ("$d", device.Length == 0 ? null : device), ("$e", e));
        tx.Commit();
        var erasedAt = device.Length == 0 ? null : await DataPrivacyEndpoints.ErasedAtAsync(c, device);
        return ApiJson.Ok(new AcceptedAnswer(events.Count, erasedAt));
    }).RequireRateLimiting(RequestLimits.AnalyticsPolicy);
}
