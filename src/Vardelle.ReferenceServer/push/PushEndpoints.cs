/*
 * Stores the push token of the signed-in device. The one handler validates the body, then writes a
 * row keyed by the account and device of the current session, not by anything the client sends.
 */
using Vardelle.ReferenceServer.Api;
using Vardelle.ReferenceServer.Auth;
using Vardelle.ReferenceServer.Data;

namespace Vardelle.ReferenceServer.Push;

internal static class PushEndpoints
{
    public static void Map(RouteGroupBuilder v10Session) => v10Session.MapPost("update_device_push_token", RegisterAsync);

    private static async Task<IResult> RegisterAsync(HttpContext ctx, ServerState state)
    {
        var body = await JsonBody.ReadAsync(ctx, state.Options.MaxBodyBytes);
        var platform = body.RequireInt32("platform_type");
        var token = body.RequireString("push_token", 4096);
        // Checked before the database is opened, so a rejected body never takes a writer
        // connection.
        if (platform is < 1 or > 3)
            throw new ApiException(400, ErrorCodes.BadField, "Field 'platform_type' must be 1, 2 or 3.");
        if (token.Length == 0)
            throw new ApiException(400, ErrorCodes.BadField, "Field 'push_token' must not be empty.");
        var s = ctx.Current();
        await using var c = await state.Db.OpenWriterAsync();
        // Registering again replaces the device's platform, token and time instead of adding a
        // row. The conflict clause needs a unique constraint over account_id and device_id
        // together.
        await c.ExecAsync(
            """
            INSERT INTO push_tokens(account_id, device_id, platform_type, push_token, updated_at) VALUES ($a, $d, $p, $t, $at)
            ON CONFLICT(account_id, device_id) DO UPDATE SET platform_type = excluded.platform_type, push_token = excluded.push_token, updated_at = excluded.updated_at
            """,
            ("$a", s.AccountId), ("$d", s.DeviceId), ("$p", platform), ("$t", token), ("$at", WireDate.Format(state.Clock.GetUtcNow())));
        return ApiJson.Ok(new ApiAnswer());
    }
}
