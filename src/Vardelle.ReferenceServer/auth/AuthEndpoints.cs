/*
 * Signs accounts in with e-mail and password and answers a signed-in client's questions about its
 * token, character and coins. Login goes through the rate limits, the demo password check, the
 * password comparison and the account's login rule, and only then has Sessions store a new
 * session. The other handlers rely on the session filter having run first: they take the caller
 * from ctx.Current(), never from the request body. Failures leave as ApiException, while successes
 * go through ApiJson.Ok.
 */
using Vardelle.ReferenceServer.Api;
using Vardelle.ReferenceServer.Data;
using Vardelle.ReferenceServer.Shop;

namespace Vardelle.ReferenceServer.Auth;

internal static class AuthEndpoints
{
    private record LoginAnswer(string Token, int CharacterId, string Data) : ApiAnswer;
    private record UserDataAnswer(UserData User) : ApiAnswer;
    private record UserData(CharacterData Character, bool AllowedToChat);
    private record CharacterData(ulong Id, string FirstName, string LastName, ServerData? Server, ClubData? Club);
    private record ServerData(ulong Id, string Name);
    private record ClubData(ulong Id, string FirstName, string LastName, int Role);
    private record CoinsAnswer(int LumoraCoins) : ApiAnswer;

    /// <summary>Compared against when the e-mail is unknown, so both refusals take the same time.</summary>
    private static readonly string DummyHash = PasswordHasher.Hash("no such account");

    /// <summary>
    /// The v10Session group must carry Sessions.RequireSession. Without it ctx.Current() throws,
    /// and verify_token, which checks nothing itself, would accept any caller.
    /// </summary>
    public static void Map(RouteGroupBuilder v10, RouteGroupBuilder v11, RouteGroupBuilder v10Session)
    {
        v11.MapPost("auth/", Login).RequireRateLimiting(RequestLimits.SignInPolicy);
        v10Session.MapPost("verify_token", VerifyTokenAsync);
        v10Session.MapPost("character_data", CharacterDataAsync);
        v10Session.MapGet("coins/", CoinsAsync);
    }

    private static async Task<IResult> Login(HttpContext ctx, ServerState state, RequestLimits limits)
    {
        var body = await JsonBody.ReadAsync(ctx, state.Options.MaxBodyBytes);
        // As typed: an address with blanks around it or in other letter case is not the account's.
        var email = body.RequireString("email", 320);
        var password = body.RequireString("password", 1000);
        var device = body.RequireString("device_id", 200);
        if (device.Length == 0)
            throw ErrorCodes.WrongField("device_id", "a non-empty text");

        // Only looks at the allowance; SignInFailed below spends it, so a correct password costs
        // nothing. With a limit of 5, five quick failures empty the bucket and the next try gets
        // 429 before any key derivation. One permit returns every 12 seconds.
        limits.CheckSignIn(ctx, email);
        // Must come before the hash is read: it may rewrite the demo accounts' hashes and delete
        // their sessions.
        await state.DemoPassword.EnsureAppliedAsync();
        await using var c = await state.Db.OpenAsync();
        long accountId;
        string hash;
        int rule;
        // The reader is closed at the end of this block, before CreateAsync asks for the writer,
        // so no read snapshot is held while waiting for it.
        using (var cmd = c.Command("SELECT id, password_hash, login_rule FROM accounts WHERE email = $e", ("$e", email)))
        using (var r = await cmd.ExecuteReaderAsync())
        {
            if (!await r.ReadAsync())
            {
                PasswordHasher.Verify(password, DummyHash);
                limits.SignInFailed(ctx, email);
                await WarnNearMissAsync(ctx, c, email);
                throw WrongCredentials();
            }
            (accountId, hash, rule) = (r.GetInt64(0), r.GetString(1), r.GetInt32(2));
        }
        if (!PasswordHasher.Verify(password, hash))
        {
            limits.SignInFailed(ctx, email);
            throw WrongCredentials();
        }

        // Reached only with the right password, so nobody else learns that consent is outstanding.
        // Other rule values, Normal among them, fall through to the sign-in.
        switch (rule)
        {
            case LoginRule.NeedsConsent:
                throw new ApiException(403, ErrorCodes.ConsentNeeded, "Please accept the updated terms on our website before signing in.")
                    .With("url", state.WebUrl("en", "consent"));
            case LoginRule.NeedsParentConsent:
                throw new ApiException(403, ErrorCodes.ParentConsentNeeded, "A parent or guardian must approve this account before it can sign in.");
        }

        // An account without a character gets an empty token and id 0, and no session is stored.
        // The session lookup joins characters, so a token for it would never be found.
        var characterId = await c.LongAsync("SELECT id FROM characters WHERE account_id = $a", ("$a", accountId));
        if (characterId is null)
            return ApiJson.Ok(new LoginAnswer("", 0, ""));

        var token = await Sessions.CreateAsync(state, accountId, device);
        // The column is 64-bit and the answer 32-bit: an id above 2147483647 throws here instead
        // of wrapping to a wrong one.
        return ApiJson.Ok(new LoginAnswer(token, checked((int)characterId.Value), ""));
    }

    // The body carries nothing, but is read so that a malformed one is refused like everywhere else.
    private static async Task<IResult> VerifyTokenAsync(HttpContext ctx, ServerState state)
    {
        await JsonBody.ReadAsync(ctx, state.Options.MaxBodyBytes);
        return ApiJson.Ok(new ApiAnswer());
    }

    // A client that trims or changes the case of what the user typed would look fine against a lenient server; say so in the log.
    private static async Task WarnNearMissAsync(HttpContext ctx, Microsoft.Data.Sqlite.SqliteConnection c, string email)
    {
        var near = email.Trim().ToLowerInvariant();
        if (near == email || near.Length == 0) return;
        if ((await c.LongAsync("SELECT COUNT(*) FROM accounts WHERE email = $e", ("$e", near)) ?? 0) > 0)
            ctx.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Vardelle.ReferenceServer.Wire")
                .LogWarning("Sign-in refused: the e-mail differs from an account's only in blanks or letter case; the wire sends it as typed.");
    }

    private static ApiException WrongCredentials() =>
        new(401, ErrorCodes.WrongCredentials, "Wrong e-mail address or password.");

    private static async Task<IResult> CharacterDataAsync(HttpContext ctx, ServerState state)
    {
        await JsonBody.ReadAsync(ctx, state.Options.MaxBodyBytes);
        var s = ctx.Current();
        await using var c = await state.Db.OpenAsync();
        using var cmd = c.Command(
            """
            SELECT ch.id, ch.first_name, ch.last_name, sv.id, sv.name, cl.id, cl.first_name, cl.last_name, ch.club_role, a.allowed_to_chat
            FROM characters ch
            JOIN accounts a ON a.id = ch.account_id
            LEFT JOIN servers sv ON sv.id = ch.server_id
            LEFT JOIN clubs cl ON cl.id = ch.club_id
            WHERE ch.id = $c
            """, ("$c", s.CharacterId));
        using var r = await cmd.ExecuteReaderAsync();
        await r.ReadAsync();
        // The outer joins leave these columns null for a character with no server or club, so the
        // id column is tested before the rest is read. Indexes follow the SELECT order and must
        // move with it.
        var server = r.IsDBNull(3) ? null : new ServerData((ulong)r.GetInt64(3), r.GetString(4));
        var club = r.IsDBNull(5) ? null : new ClubData((ulong)r.GetInt64(5), r.GetString(6), r.GetString(7), r.GetInt32(8));
        var character = new CharacterData((ulong)r.GetInt64(0), r.GetString(1), r.GetString(2), server, club);
        return ApiJson.Ok(new UserDataAnswer(new UserData(character, r.GetInt64(9) != 0)));
    }

    private static async Task<IResult> CoinsAsync(HttpContext ctx, ServerState state)
    {
        var s = ctx.Current();
        await using var c = await state.Db.OpenAsync();
        var coins = await c.LongAsync("SELECT coins FROM accounts WHERE id = $a", ("$a", s.AccountId)) ?? 0;
        return ApiJson.Ok(new CoinsAnswer(Coins.ForWire(coins)));
    }
}

/// <summary>What a login of the account answers besides a token.</summary>
internal static class LoginRule
{
    /// <summary>
    /// These numbers are compared with accounts.login_rule as stored, so renumbering them changes
    /// what existing rows mean.
    /// </summary>
    public const int Normal = 0;
    public const int NeedsConsent = 1;
    public const int NeedsParentConsent = 2;
}
