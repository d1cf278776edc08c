using System.Net;
using System.Text.Json;
using Vardelle.ReferenceServer.Api;
using Vardelle.ReferenceServer.Data;
using Vardelle.ReferenceServer.News;
using Vardelle.ReferenceServer.StableCare;

namespace Vardelle.ReferenceServer.Admin;

/// <summary>Test controls. Mapped only when the admin setting is on, and answering only on loopback.</summary>
internal static class AdminEndpoints
{
    public static void Map(WebApplication app)
    {
        // The filter sits on the group, so it runs ahead of the handler of each route mapped on
        // admin below. A route mapped directly on app would not get it.
        var admin = app.MapGroup("/admin").AddEndpointFilter(async (inv, next) =>
        {
            var ip = inv.HttpContext.Connection.RemoteIpAddress;
            // An unknown peer address is treated like a remote one. Both get a 404 with the code
            // for a missing endpoint, not a 403.
            if (ip is null || !IPAddress.IsLoopback(ip))
                throw new ApiException(404, ErrorCodes.NoSuchEndpoint, "Not found.");
            return await next(inv);
        });

        admin.MapGet("/faults", (FaultInjector f) => Results.Json(f.Snapshot().Select(Describe), ApiJson.Options));
        admin.MapDelete("/faults", (FaultInjector f) =>
        {
            f.Clear();
            return ApiJson.Ok(new ApiAnswer());
        });
        admin.MapPost("/faults", async (HttpContext ctx, FaultInjector f) =>
        {
            var body = await JsonBody.ReadAsync(ctx, 16 * 1024);
            var kindText = body.RequireString("kind", 20);
            // Underscores are dropped and case is ignored, so "lose_answer" is matched as
            // "loseanswer". Enum.TryParse also accepts numeric text such as "1", which the
            // int.TryParse test turns away.
            if (!Enum.TryParse<FaultKind>(kindText.Replace("_", ""), ignoreCase: true, out var kind) || int.TryParse(kindText, out _))
                throw new ApiException(400, ErrorCodes.BadField, "Field 'kind' must be delay, drop, lose_answer, malformed or html500.");
            var delay = body.OptionalInt32("delay_ms") ?? 0;
            // A delay fault without "delay_ms" has the value 0 here and is refused. For the other
            // kinds the number is not checked, only stored. The upper bound is ten minutes.
            if (kind == FaultKind.Delay && delay is < 1 or > 600_000)
                throw new ApiException(400, ErrorCodes.BadField, "Field 'delay_ms' must be between 1 and 600000 for a delay.");
            var times = body.OptionalInt32("times");
            // Null does not match this pattern, so an absent "times" passes and is stored as a
            // null Remaining, which stands for every request.
            if (times is < 1)
                throw new ApiException(400, ErrorCodes.BadField, "Field 'times' must be 1 or more, or absent for every request.");
            f.Add(new Fault { Path = body.RequireString("path", 300), Method = body.OptionalString("method", 10), Kind = kind, DelayMs = delay, Remaining = times });
            return ApiJson.Ok(new ApiAnswer());
        });

        admin.MapGet("/requests", (RequestLog log, string? path, int? limit) =>
        {
            // The path filter is a substring match that ignores case, and it runs before the
            // limit, so the limit counts matching requests only.
            var items = log.Snapshot().Where(r => path is null || r.Path.Contains(path, StringComparison.OrdinalIgnoreCase)).ToList();
            // Answers the tail of the snapshot: with 250 matches and the default of 100, the first
            // 150 are skipped. With 40 matches the difference is -60, which Math.Max raises to 0,
            // so all 40 are listed.
            return Results.Json(items.Skip(Math.Max(0, items.Count - (limit ?? 100))), ApiJson.Options);
        });
        admin.MapDelete("/requests", (RequestLog log) =>
        {
            log.Clear();
            return ApiJson.Ok(new ApiAnswer());
        });

        // Listings come in pages: "offset" rows skipped, at most "limit" (default and largest MaxPage) answered.
        admin.MapGet("/push-tokens", async (ServerState state, int? offset, int? limit) =>
        {
            var (skip, take) = Page(offset, limit);
            await using var c = await state.Db.OpenAsync();
            // The rowid settles ties between equal updated_at values. Without it their order could
            // differ from one query to the next, and a row could show up on two pages or on none.
            using var cmd = c.Command(
                "SELECT a.email, p.device_id, p.platform_type, p.push_token, p.updated_at FROM push_tokens p JOIN accounts a ON a.id = p.account_id ORDER BY p.updated_at, p.rowid LIMIT $n OFFSET $o",
                ("$n", take), ("$o", skip));
            using var r = await cmd.ExecuteReaderAsync();
            var list = new List<object>();
            while (await r.ReadAsync())
                list.Add(new { email = r.GetString(0), device_id = r.GetString(1), platform_type = r.GetInt32(2), push_token = r.GetString(3), updated_at = r.GetString(4) });
            return Results.Json(list, ApiJson.Options);
        });

        admin.MapGet("/analytics", async (ServerState state, int? offset, int? limit) =>
        {
            var (skip, take) = Page(offset, limit);
            await using var c = await state.Db.OpenAsync();
            using var cmd = c.Command("SELECT id, received_at, device_id, event FROM analytics_events ORDER BY id LIMIT $n OFFSET $o", ("$n", take), ("$o", skip));
            using var r = await cmd.ExecuteReaderAsync();
            var list = new List<object>();
            while (await r.ReadAsync())
                list.Add(AnalyticsRow(r.GetInt64(0), r.GetString(1), r.StringOrNull(2), r.GetString(3)));
            return Results.Json(list, ApiJson.Options);
        });
        admin.MapDelete("/analytics", async (ServerState state) =>
        {
            await using var c = await state.Db.OpenWriterAsync();
            await c.ExecAsync("DELETE FROM analytics_events");
            return ApiJson.Ok(new ApiAnswer());
        });

        admin.MapPost("/stable-care/busy", async (HttpContext ctx, StableCareBusy busy) =>
        {
            var body = await JsonBody.ReadAsync(ctx, 1024);
            var times = body.RequireInt32("times");
            // 0 is accepted, but "times" itself is required, unlike in the faults route.
            if (times < 0) throw new ApiException(400, ErrorCodes.BadField, "Field 'times' must be 0 or more.");
            busy.Set(times);
            return ApiJson.Ok(new ApiAnswer());
        });

        admin.MapPost("/news/{lang}/{articleId:long}", async (HttpContext ctx, ServerState state, string lang, long articleId) =>
        {
            var body = await JsonBody.ReadAsync(ctx, 256 * 1024);
            // Either text may be left out and is then passed on as null. A false result is the
            // only sign of a missing article and becomes the 404.
            var changed = await NewsEndpoints.UpdateArticleAsync(state, lang, articleId, body.OptionalString("title", 500), body.OptionalString("news_text", 200_000));
            if (!changed) throw new ApiException(404, ErrorCodes.NoSuchEndpoint, "No such article.");
            return ApiJson.Ok(new ApiAnswer());
        });

        admin.MapPost("/mail", async (HttpContext ctx, ServerState state) =>
        {
            var body = await JsonBody.ReadAsync(ctx, 64 * 1024);
            var email = body.RequireString("email", 320).Trim().ToLowerInvariant();
            var count = body.OptionalInt32("count") ?? 1;
            if (count is < 1 or > 100_000) throw new ApiException(400, ErrorCodes.BadField, "Field 'count' must be between 1 and 100000.");
            var type = body.OptionalInt32("type") ?? 2;
            if (type is < 0 or > 5) throw new ApiException(400, ErrorCodes.BadField, "Field 'type' must be between 0 and 5.");
            var subject = body.OptionalString("subject", 200) ?? "Hello from the stable";
            var message = body.OptionalString("message", 5000) ?? "A message delivered by the test controls.";
            var from = body.OptionalString("from", 100) ?? "Vardelle";
            await using var c = await state.Db.OpenWriterAsync();
            // The join needs both an account and a character, so an account without a character
            // gets the same 404 as an unknown address. This is settled before the transaction
            // begins.
            var character = await c.LongAsync("SELECT ch.id FROM characters ch JOIN accounts a ON a.id = ch.account_id WHERE a.email = $e", ("$e", email))
                ?? throw new ApiException(404, ErrorCodes.UnknownRecipient, "No character for that account.");
            // One transaction covers the whole batch: if an insert throws, disposing it without a
            // commit rolls back the mails already inserted. It also spares SQLite a separate
            // commit for each of up to 100000 rows.
            using var tx = c.BeginTransaction();
            var now = state.Clock.GetUtcNow();
            // With count 3 the subjects end in #1, #2 and #3, and the times are now, one minute
            // ago and two minutes ago. The second mail gets now where the first and third get
            // null. A single mail keeps its subject unnumbered. Odd types (1, 3 and 5) get an
            // attachment, so the default type 2 has none.
            for (var i = 0; i < count; i++)
                await Seeder.InsertMailAsync(c, character, new MailSeedArgs(type, from, 0, count == 1 ? subject : $"{subject} #{i + 1}", message),
                    now.AddMinutes(-i), i % 2 == 0 ? null : now, hasAttachment: type % 2 == 1);
            tx.Commit();
            return ApiJson.Ok(new ApiAnswer());
        });

        admin.MapGet("/accounts/{email}", async (ServerState state, string email) =>
        {
            await using var c = await state.Db.OpenAsync();
            // The LEFT JOIN keeps an account that has no character: its character fields come back
            // as null, and only an unknown address gives no row. The values below are read by
            // position, so a change to the column order here must be made there too.
            using var cmd = c.Command(
                "SELECT a.coins, a.allowed_to_chat, a.purchase_allowed, ch.stable_days, ch.id, a.coins_multiplier, ch.stable_cost_per_day FROM accounts a LEFT JOIN characters ch ON ch.account_id = a.id WHERE a.email = $e",
                ("$e", email.Trim().ToLowerInvariant()));
            using var r = await cmd.ExecuteReaderAsync();
            if (!await r.ReadAsync()) throw new ApiException(404, ErrorCodes.NoSuchEndpoint, "No such account.");
            return Results.Json(new
            {
                coins = r.GetInt64(0), allowed_to_chat = r.GetInt64(1) != 0, purchase_allowed = r.GetInt64(2) != 0,
                stable_days = r.IsDBNull(3) ? (long?)null : r.GetInt64(3), character_id = r.IsDBNull(4) ? (long?)null : r.GetInt64(4),
                coins_multiplier = r.IsDBNull(5) ? (double?)null : r.GetDouble(5), stable_cost_per_day = r.IsDBNull(6) ? (long?)null : r.GetInt64(6),
            }, ApiJson.Options);
        });
        // A partial update: fields absent from the body arrive as null and leave the stored values
        // alone. The fields are checked before the writer connection is opened, so a refused
        // request changes nothing.
        admin.MapPost("/accounts/{email}", async (HttpContext ctx, ServerState state, string email) =>
        {
            var body = await JsonBody.ReadAsync(ctx, 4096);
            var coins = body.OptionalInt64("coins");
            if (coins is { } n && (n < 0 || n > state.Options.MaxCoins))
                throw new ApiException(400, ErrorCodes.BadField, $"Field 'coins' must be between 0 and {state.Options.MaxCoins}.");
            var days = body.OptionalInt32("stable_days");
            var chat = body.OptionalBool("allowed_to_chat");
            var buy = body.OptionalBool("purchase_allowed");
            var multiplier = body.OptionalNumber("coins_multiplier");
            // NaN is neither at most 0 nor above 100, as comparisons with it are false, so
            // IsFinite is what refuses it.
            if (multiplier is { } m && (m <= 0 || m > 100 || !double.IsFinite(m)))
                throw new ApiException(400, ErrorCodes.BadField, "Field 'coins_multiplier' must be above 0 and at most 100.");
            var cost = body.OptionalInt32("stable_cost_per_day");
            if (cost is < 0) throw new ApiException(400, ErrorCodes.BadField, "Field 'stable_cost_per_day' must be 0 or more.");
            await using var c = await state.Db.OpenWriterAsync();
            var id = await c.LongAsync("SELECT id FROM accounts WHERE email = $e", ("$e", email.Trim().ToLowerInvariant()))
                ?? throw new ApiException(404, ErrorCodes.NoSuchEndpoint, "No such account.");
            // COALESCE keeps the old value wherever a parameter is null, so this route can replace
            // a value but not set one back to null. The flags are written as 1 or 0, matching the
            // "!= 0" test of the GET route. The second UPDATE touches no row when the account has
            // no character.
            await c.ExecAsync(
                """
                UPDATE accounts SET coins = COALESCE($c, coins), allowed_to_chat = COALESCE($chat, allowed_to_chat), purchase_allowed = COALESCE($buy, purchase_allowed),
                    coins_multiplier = COALESCE($m, coins_multiplier) WHERE id = $id;
                UPDATE characters SET stable_days = COALESCE($d, stable_days), stable_cost_per_day = COALESCE($cost, stable_cost_per_day) WHERE account_id = $id;
                """,
                ("$c", coins), ("$chat", chat is null ? null : chat.Value ? 1 : 0), ("$buy", buy is null ? null : buy.Value ? 1 : 0), ("$m", multiplier),
                ("$d", days), ("$cost", cost), ("$id", id));
            return ApiJson.Ok(new ApiAnswer());
        });
    }

    public const int MaxPage = 1000;

    /// <summary>
    /// Turns the optional query values into numbers for OFFSET and LIMIT. Null passes both range
    /// checks and then gets its default: offset 2000 without a limit gives (2000, 1000). Callers
    /// run it before opening the database, so a bad page costs no connection.
    /// </summary>
    private static (int Skip, int Take) Page(int? offset, int? limit)
    {
        if (offset is < 0) throw new ApiException(400, ErrorCodes.BadField, "Query 'offset' must be 0 or more.");
        if (limit is < 1 or > MaxPage) throw new ApiException(400, ErrorCodes.BadField, $"Query 'limit' must be between 1 and {MaxPage}.");
        return (offset ?? 0, limit ?? MaxPage);
    }

    // A stored event that does not read as JSON, or holds text UTF-8 cannot carry (stored before posts were checked
    // for it), is listed as its text, so one bad row never hides the others or fails the page.
    internal static object AnalyticsRow(long id, string receivedAt, string? deviceId, string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (JsonBody.IsUnicodeText(doc.RootElement))
                return new { id, received_at = receivedAt, device_id = deviceId, @event = doc.RootElement.Clone() };
        }
        catch (JsonException)
        {
        }
        return new { id, received_at = receivedAt, device_id = deviceId, unreadable_event = text };
    }

    /// <summary>
    /// The underscores removed when the kind was parsed are not put back: a fault posted as
    /// "lose_answer" is listed as "loseanswer", a spelling the POST route accepts as well. A null
    /// "times" means the fault has no count.
    /// </summary>
    private static object Describe(Fault f) => new { path = f.Path, method = f.Method, kind = f.Kind.ToString().ToLowerInvariant(), delay_ms = f.DelayMs, times = f.Remaining };
}
