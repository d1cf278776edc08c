/*
 * Answers the character_friends POST with the id and names of the characters stored as friends of
 * the session's character: the handler mapped on the session group reads the body, queries the
 * database and wraps the rows in one JSON answer.
 */
using Vardelle.ReferenceServer.Api;
using Vardelle.ReferenceServer.Auth;
using Vardelle.ReferenceServer.Data;

namespace Vardelle.ReferenceServer.Friends;

internal static class FriendsEndpoints
{
    private record FriendsAnswer(List<FriendRecord> Friends) : ApiAnswer;
    private record FriendRecord(ulong Id, string FirstName, string LastName);

    public static void Map(RouteGroupBuilder v10Session) => v10Session.MapPost("character_friends", ListAsync);

    private static async Task<IResult> ListAsync(HttpContext ctx, ServerState state)
    {
        // The result is dropped: no field of the body is used, since the character comes from the
        // session.
        await JsonBody.ReadAsync(ctx, state.Options.MaxBodyBytes);
        var s = ctx.Current();
        await using var c = await state.Db.OpenAsync();
        // Stored order, not alphabetical: the app sorts.
        using var cmd = c.Command(
            "SELECT ch.id, ch.first_name, ch.last_name FROM friends f JOIN characters ch ON ch.id = f.friend_id WHERE f.character_id = $me ORDER BY f.rowid",
            ("$me", s.CharacterId));
        using var r = await cmd.ExecuteReaderAsync();
        var list = new List<FriendRecord>();
        while (await r.ReadAsync())
            list.Add(new FriendRecord((ulong)r.GetInt64(0), r.GetString(1), r.GetString(2)));
        return ApiJson.Ok(new FriendsAnswer(list));
    }
}
