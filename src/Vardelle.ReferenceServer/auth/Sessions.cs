using System.Security.Cryptography;
using System.Text;
using Vardelle.ReferenceServer.Api;
using Vardelle.ReferenceServer.Data;

namespace Vardelle.ReferenceServer.Auth;

/// <summary>The caller of an authorised request: the token's own account and character.</summary>
internal sealed record Session(long AccountId, long CharacterId, string DeviceId);

internal static class Sessions
{
    private const string ItemKey = "vardelle.session";

    /// <summary>A random, unguessable token; only its digest is stored.</summary>
    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string Digest(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    public static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// Starts a session of the account on this device and returns its token. The account keeps at most
    /// <c>MaxSessionsPerAccount</c> sessions: the oldest beyond that are dropped, and so are its expired ones.
    /// </summary>
    public static async Task<string> CreateAsync(ServerState state, long accountId, string device)
    {
        var token = NewToken();
        var now = state.Clock.GetUtcNow();
        await using var c = await state.Db.OpenWriterAsync();
        using var tx = c.BeginTransaction();
        await c.ExecAsync("DELETE FROM sessions WHERE account_id = $a AND expires_at <= $now", ("$a", accountId), ("$now", WireDate.Format(now)));
        await c.ExecAsync("INSERT INTO sessions(token_hash, account_id, device_id, created_at, expires_at) VALUES ($h, $a, $d, $c, $x)",
            ("$h", Digest(token)), ("$a", accountId), ("$d", device), ("$c", WireDate.Format(now)), ("$x", WireDate.Format(now + state.Options.TokenLifetime)));
        // Creation times share a second often enough; the insertion order breaks the tie.
        await c.ExecAsync(
            """
            DELETE FROM sessions WHERE account_id = $a AND rowid NOT IN
                (SELECT rowid FROM sessions WHERE account_id = $a ORDER BY created_at DESC, rowid DESC LIMIT $keep)
            """, ("$a", accountId), ("$keep", Math.Max(1, state.Options.MaxSessionsPerAccount)));
        tx.Commit();
        return token;
    }

    /// <summary>Drops every expired session (run now and then, so accounts that never sign in again do not keep theirs).</summary>
    public static async Task<int> SweepExpiredAsync(ServerState state)
    {
        await using var c = await state.Db.OpenWriterAsync();
        return await c.ExecAsync("DELETE FROM sessions WHERE expires_at <= $now", ("$now", WireDate.Format(state.Clock.GetUtcNow())));
    }

    public static Session Current(this HttpContext ctx) =>
        ctx.Items[ItemKey] as Session ?? throw new InvalidOperationException("Endpoint is not behind the session filter.");

    /// <summary>Endpoint filter: the "Token" and "Device-Id" headers must name a live session of this device.</summary>
    public static async ValueTask<object?> RequireSession(EndpointFilterInvocationContext inv, EndpointFilterDelegate next)
    {
        var ctx = inv.HttpContext;
        var state = ctx.RequestServices.GetRequiredService<ServerState>();
        var token = ctx.Request.Headers["Token"].ToString();
        var device = ctx.Request.Headers["Device-Id"].ToString();
        if (token.Length == 0 || device.Length == 0)
            throw new ApiException(401, ErrorCodes.MissingSession, "The Token and Device-Id headers are required.");
        if (token.Length > 200 || device.Length > 200)
            throw new ApiException(401, ErrorCodes.InvalidSession, "Unknown or expired token.");

        await state.DemoPassword.EnsureAppliedAsync();
        ctx.Items[ItemKey] = await FindAsync(state, token, device)
            ?? throw new ApiException(401, ErrorCodes.InvalidSession, "Unknown or expired token.");
        return await next(inv);
    }

    // Read and closed before the endpoint runs: a reader kept open would hold its snapshot of the write-ahead
    // log for the whole request, and a checkpoint would wait for it while the request waits for the writer.
    private static async Task<Session?> FindAsync(ServerState state, string token, string device)
    {
        await using var c = await state.Db.OpenAsync();
        using var cmd = c.Command(
            """
            SELECT s.account_id, s.device_id, s.expires_at, ch.id
            FROM sessions s JOIN characters ch ON ch.account_id = s.account_id
            WHERE s.token_hash = $t
            """, ("$t", Digest(token)));
        using var r = await cmd.ExecuteReaderAsync();
        if (!await r.ReadAsync()
            || !CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(r.GetString(1)), Encoding.UTF8.GetBytes(device))
            || WireDate.Parse(r.GetString(2)) <= state.Clock.GetUtcNow())
            return null;
        return new Session(r.GetInt64(0), r.GetInt64(3), device);
    }
}
