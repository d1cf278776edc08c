/*
 * Links an installation id to a random token in privacy_links, and lets the holder of that token
 * see and erase the installation's rows in analytics_events. LinkAsync hands out the address; the
 * page routes turn its token back into a device id through DeviceOfAsync and answer 404 when there
 * is none. An erasure deletes the rows, records its time in privacy_erasures and shows the same
 * page again with the number deleted. The event intake reads that time through ErasedAtAsync and
 * passes it to the app.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Vardelle.ReferenceServer.Api;
using Vardelle.ReferenceServer.Data;
using Vardelle.ReferenceServer.Web;

namespace Vardelle.ReferenceServer.Analytics;

/// <summary>
/// The analytics data-privacy page: an installation asks for the address of its own page, which lists the
/// events recorded for it and deletes them. The address holds a random token, so only the installation that
/// asked (with its own installation id, which nothing else sends) can hand it out.
/// </summary>
internal static class DataPrivacyEndpoints
{
    public const string InstallationHeader = "Device-Id";
    /// <summary>
    /// Caps only the list on the page. With 350 stored events the page counts 350, lists the newest
    /// 200, and erasing deletes all 350.
    /// </summary>
    private const int ListedEvents = 200;

    private record LinkAnswer(string Url) : ApiAnswer;

    public static void Map(WebApplication app)
    {
        app.MapPost("/analytics/privacy-link", LinkAsync).RequireRateLimiting(RequestLimits.AnalyticsPolicy);
        app.MapGet("/data-privacy/{token}", (HttpContext ctx, ServerState state, string token) => PageAsync(ctx, state, token, erased: null));
        app.MapPost("/data-privacy/{token}", EraseAsync);
    }

    /// <summary>
    /// Asking again returns the token already stored, so an address handed out earlier keeps
    /// working.
    /// </summary>
    private static async Task<IResult> LinkAsync(HttpContext ctx, ServerState state)
    {
        var device = Installation(ctx);
        var lang = ctx.Request.Query["lang"].ToString();
        // Only a listed language goes on, so the query text is never copied unchecked into the
        // address.
        if (!WebPages.Languages.Contains(lang)) lang = "en";
        await using var c = await state.Db.OpenWriterAsync();
        using var cmd = c.Command("SELECT token FROM privacy_links WHERE device_id = $d", ("$d", device));
        if (await cmd.ExecuteScalarAsync() is not string token)
        {
            // 24 random bytes become exactly 32 Base64 characters with no '=' padding. Swapping
            // '+' and '/' lets the token stand as one path segment, which the {token} route needs.
            token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(24)).Replace('+', '-').Replace('/', '_');
            await c.ExecAsync("INSERT INTO privacy_links(token, device_id, created_at) VALUES ($t, $d, $at)",
                ("$t", token), ("$d", device), ("$at", WireDate.Format(state.Clock.GetUtcNow())));
        }
        return ApiJson.Ok(new LinkAnswer($"{state.PublicBase}data-privacy/{token}?lang={lang}"));
    }

    /// <summary>When the installation's events were last erased, for the app to drop its own copies too.</summary>
    public static async Task<string?> ErasedAtAsync(Microsoft.Data.Sqlite.SqliteConnection c, string device)
    {
        // No row means no erasure yet: the scalar is then null and so is the result.
        using var cmd = c.Command("SELECT erased_at FROM privacy_erasures WHERE device_id = $d", ("$d", device));
        return await cmd.ExecuteScalarAsync() as string;
    }

    private static string Installation(HttpContext ctx)
    {
        var device = ctx.Request.Headers[InstallationHeader].ToString();
        // Lengths 16 to 200 are accepted, both included. A missing header reads as an empty string
        // and is refused here too.
        if (device.Length is < 16 or > 200)
            throw new ApiException(400, ErrorCodes.BadField, $"The {InstallationHeader} header must name the installation.");
        return device;
    }

    private static async Task<string?> DeviceOfAsync(ServerState state, string token)
    {
        await using var c = await state.Db.OpenAsync();
        using var cmd = c.Command("SELECT device_id FROM privacy_links WHERE token = $t", ("$t", token));
        return await cmd.ExecuteScalarAsync() as string;
    }

    private static async Task<IResult> EraseAsync(HttpContext ctx, ServerState state, string token)
    {
        // The token alone decides whose events go; the Device-Id header is not read on this route.
        var device = await DeviceOfAsync(state, token);
        if (device == null) return NotFound(ctx);
        // To the millisecond: the app drops its own lines up to this moment.
        var at = state.Clock.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture);
        await using var c = await state.Db.OpenWriterAsync();
        // The delete and its record commit together. If either fails, neither stays, so the app is
        // not told of an erasure that did not happen.
        using var tx = c.BeginTransaction();
        using var delete = c.Command("DELETE FROM analytics_events WHERE device_id = $d", ("$d", device));
        var erased = await delete.ExecuteNonQueryAsync();
        // Keeps one row per installation, so a repeated erasure moves the time forward instead of
        // adding a row.
        await c.ExecAsync("INSERT INTO privacy_erasures(device_id, erased_at) VALUES ($d, $at) ON CONFLICT(device_id) DO UPDATE SET erased_at = $at",
            ("$d", device), ("$at", at));
        tx.Commit();
        // Called after the commit, so the count and list on the page already reflect the deletion.
        return await PageAsync(ctx, state, token, erased);
    }

    private static IResult NotFound(HttpContext ctx)
    {
        var t = SiteText.Of(Lang(ctx));
        return WebPages.Html(404, Lang(ctx), t.DataPrivacyTitle, $"<p>{WebPages.E(t.DataPrivacyUnknown)}</p>");
    }

    private static string Lang(HttpContext ctx)
    {
        var lang = ctx.Request.Query["lang"].ToString();
        return WebPages.Languages.Contains(lang) ? lang : "en";
    }

    /// <summary>
    /// A null erased means a plain view. Any number, even 0 when there was nothing to delete, shows
    /// the notice.
    /// </summary>
    private static async Task<IResult> PageAsync(HttpContext ctx, ServerState state, string token, int? erased)
    {
        var device = await DeviceOfAsync(state, token);
        if (device == null) return NotFound(ctx);
        var lang = Lang(ctx);
        var t = SiteText.Of(lang);
        await using var c = await state.Db.OpenAsync();
        var count = await c.LongAsync("SELECT COUNT(*) FROM analytics_events WHERE device_id = $d", ("$d", device)) ?? 0;
        var body = new StringBuilder();
        if (erased is { } n)
            body.Append("<p class=\"notice\" id=\"erased\">").Append(WebPages.E(string.Format(t.DataPrivacyErased, n))).Append("</p>\n");
        body.Append("<p>").Append(WebPages.E(t.DataPrivacyIntro)).Append("</p>\n");
        body.Append("<p id=\"count\">").Append(WebPages.E(string.Format(t.DataPrivacyCount, count))).Append("</p>\n");
        // With no events left, both the list and the erase button are omitted.
        if (count > 0)
        {
            body.Append("<ul class=\"rows events\">\n");
            using var cmd = c.Command("SELECT received_at, event FROM analytics_events WHERE device_id = $d ORDER BY id DESC LIMIT $n",
                ("$d", device), ("$n", ListedEvents));
            using var r = await cmd.ExecuteReaderAsync();
            while (await r.ReadAsync())
                body.Append("<li><span class=\"when\">").Append(WebPages.E(r.GetString(0).Replace('T', ' ').Replace("Z", " UTC"))).Append("</span> ")
                    .Append(WebPages.E(Describe(r.GetString(1)))).Append("</li>\n");
            body.Append("</ul>\n");
            // The form posts back to this page's own token and carries the language along, so the
            // page after erasing stays in the same language.
            body.Append("<form method=\"post\" action=\"/data-privacy/").Append(Uri.EscapeDataString(token)).Append("?lang=").Append(lang)
                .Append("\"><button type=\"submit\" id=\"erase\">").Append(WebPages.E(t.DataPrivacyErase)).Append("</button></form>\n");
        }
        // Keeps browsers and proxies from storing a page that lists an installation's events.
        ctx.Response.Headers.CacheControl = "no-store";
        return WebPages.Html(200, lang, t.DataPrivacyTitle, body.ToString());
    }

    /// <summary>"screen_view screen_name=News" from a stored event line.</summary>
    private static string Describe(string json)
    {
        try
        {
            // Intake stores only JSON objects whose texts are valid Unicode; the property lookups
            // and GetString calls below rely on that, since the InvalidOperationException they
            // would otherwise throw is not caught here.
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            var name = root.TryGetProperty("event", out var e) && e.ValueKind == JsonValueKind.String ? e.GetString() : "?";
            var text = new StringBuilder(name);
            // Text values appear without quotes and others as raw JSON, so
            // {"level":3,"tags":["a"]} adds " level=3 tags=["a"]". The result is not HTML-escaped;
            // PageAsync does that.
            if (root.TryGetProperty("params", out var p) && p.ValueKind == JsonValueKind.Object)
                foreach (var prop in p.EnumerateObject())
                    text.Append(' ').Append(prop.Name).Append('=').Append(prop.Value.ValueKind == JsonValueKind.String ? prop.Value.GetString() : prop.Value.GetRawText());
            return text.ToString();
        }
        catch (JsonException)
        {
            return "unreadable_event";
        }
    }
}
