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
            throw new ApiException(401, ErrorCodes.InvalidSession, "Unknown or expired token.");
        ctx.Items[ItemKey] = new Session(r.GetInt64(0), r.GetInt64(3), device);
        return await next(inv);
    }
}
