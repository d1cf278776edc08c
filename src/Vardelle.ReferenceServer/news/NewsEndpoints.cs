/*
 * Serves a paged news feed per language, as HEAD for the version check and GET for the content.
 * Both handlers call BuildFeedAsync, which turns database rows into JSON bytes, and both hash
 * those bytes into "Update-Hash", so for unchanged data the two methods report the same value. A
 * null from BuildFeedAsync means the language has no feed, which each handler answers as a 404 in
 * its own way. UpdateArticleAsync changes a stored article, which changes the bytes and so the
 * hash.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Vardelle.ReferenceServer.Api;
using Vardelle.ReferenceServer.Data;

namespace Vardelle.ReferenceServer.News;

internal static class NewsEndpoints
{
    /// <summary>
    /// Serialized as it stands, so adding, removing or reordering properties changes the feed's
    /// bytes and with them the hash.
    /// </summary>
    private record NewsRecord(ulong Id, ulong ArticleId, ulong Creator, string Title, string NewsText, string LiveDate, string Updated, List<string> Images);

    public static void Map(WebApplication app)
    {
        app.MapMethods("/news/1.0/items/{lang}/{offset:int}/{count:int}", ["HEAD"], HeadAsync);
        app.MapGet("/news/1.0/items/{lang}/{offset:int}/{count:int}", GetAsync).WithMetadata(new WireHeader("Update-Hash"));
    }

    private static async Task<IResult> HeadAsync(HttpContext ctx, ServerState state, string lang, int offset, int count)
    {
        var feed = await BuildFeedAsync(state, lang, offset, count);
        if (feed is null)
            return Results.StatusCode(404); // no feed, no "Update-Hash"
        ctx.Response.Headers["Update-Hash"] = Hash(feed);
        ctx.Response.ContentType = ApiJson.ContentType;
        return Results.Empty;
    }

    private static async Task<IResult> GetAsync(HttpContext ctx, ServerState state, string lang, int offset, int count)
    {
        var feed = await BuildFeedAsync(state, lang, offset, count)
            ?? throw new ApiException(404, 404, $"There is no news feed for the language \"{lang}\".");
        // Headers must be set before FeedResult writes the body, since they can't change once the
        // response has started.
        ctx.Response.Headers["Update-Hash"] = Hash(feed);
        return new FeedResult(feed);
    }

    /// <summary>The feed's JSON bytes, or null when the language has no feed.</summary>
    internal static async Task<byte[]?> BuildFeedAsync(ServerState state, string lang, int offset, int count)
    {
        // Zero is an allowed count: LIMIT 0 reads no rows, and the check after the loop still
        // tells an existing feed from a missing one.
        if (offset < 0 || count is < 0 or > 500)
            throw new ApiException(400, ErrorCodes.BadField, "The feed range must be an offset of 0 or more and a count of at most 500.");
        await using var c = await state.Db.OpenAsync();
        using var cmd = c.Command(
            """
            SELECT id, article_id, creator, title, news_text, live_day_offset, live_minutes, updated_at, images, live_text
            FROM news_articles WHERE lang = $l ORDER BY sort, id LIMIT $n OFFSET $o
            """, ("$l", lang), ("$n", count), ("$o", offset));
        using var r = await cmd.ExecuteReaderAsync();
        var items = new List<NewsRecord>();
        // Taken once, so articles of one feed share the same day even when the loop runs across
        // midnight.
        var today = state.Clock.GetLocalNow().Date;
        while (await r.ReadAsync())
        {
            // Live dates are kept relative to today, so "today" and "yesterday" stay true on any day the demo runs.
            var live = !r.IsDBNull(9) ? r.GetString(9) : r.IsDBNull(5) ? "" : WireDate.Format(new DateTimeOffset(today.AddDays(-r.GetInt32(5)).AddMinutes(r.GetInt32(6)), state.Clock.GetLocalNow().Offset));
            var images = JsonSerializer.Deserialize<List<string>>(r.GetString(8))!.Select(state.MediaUrl).ToList();
            items.Add(new NewsRecord((ulong)r.GetInt64(0), (ulong)r.GetInt64(1), (ulong)r.GetInt64(2), r.GetString(3),
                r.GetString(4).Replace("{base}", state.PublicBase, StringComparison.Ordinal), live, r.GetString(7), images));
        }
        // An empty page alone is no 404. An offset past the last article, or a language listed in
        // EmptyFeedLanguages, yields an empty JSON array.
        if (items.Count == 0 && !NewsContent.EmptyFeedLanguages.Contains(lang) && !await HasFeedAsync(c, lang))
            return null;
        return JsonSerializer.SerializeToUtf8Bytes(items, ApiJson.Options);
    }

    private static async Task<bool> HasFeedAsync(Microsoft.Data.Sqlite.SqliteConnection c, string lang) =>
        (await c.LongAsync("SELECT COUNT(*) FROM news_articles WHERE lang = $l", ("$l", lang)) ?? 0) > 0;

    /// <summary>
    /// Keeps the first 32 of 64 hex digits, which is 16 of the 32 hash bytes.
    /// </summary>
    internal static string Hash(byte[] feed) => Convert.ToHexStringLower(SHA256.HashData(feed)).Substring(0, 32);

    private sealed class FeedResult(byte[] body) : IResult
    {
        public async Task ExecuteAsync(HttpContext httpContext)
        {
            httpContext.Response.ContentType = ApiJson.ContentType;
            httpContext.Response.ContentLength = body.Length;
            await httpContext.Response.Body.WriteAsync(body);
        }
    }

    /// <summary>Changes one article, for tests of the feed's version check.</summary>
    internal static async Task<bool> UpdateArticleAsync(ServerState state, string lang, long articleId, string? title, string? text)
    {
        await using var c = await state.Db.OpenWriterAsync();
        // COALESCE leaves a column as it is when its argument is null, while updated_at is written
        // for each matching row.
        var n = await c.ExecAsync(
            "UPDATE news_articles SET title = COALESCE($t, title), news_text = COALESCE($x, news_text), updated_at = $u WHERE lang = $l AND article_id = $a",
            ("$t", title), ("$x", text), ("$u", WireDate.Format(state.Clock.GetUtcNow())), ("$l", lang), ("$a", articleId));
        return n > 0;
    }

    internal static string Invariant(int v) => v.ToString(CultureInfo.InvariantCulture);
}
