/*
 * Checks the friends list that a signed-in character gets from 1.0/character_friends: its size,
 * its awkward names and whose list it is. The tests share one server through the class fixture,
 * sign in by e-mail and read the JSON answer; one of them also feeds the listed names back into
 * 1.0/send_character_mail.
 */
using System.Text.Json;

namespace Vardelle.ReferenceServer.Tests;

public class FriendsTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task Rider_has_about_thirty_friends_with_awkward_names()
    {
        var (status, body) = await (await server.LoginAsync("rider@example.com")).PostAsync("1.0/character_friends");
        Wire.AssertSuccess(status, body);
        var friends = body.GetProperty("friends").EnumerateArray().ToList();
        Assert.InRange(friends.Count, 28, 35);
        var firsts = friends.Select(f => f.GetProperty("first_name").GetString()!).ToList();
        Assert.Contains(firsts, f => char.IsLower(f[0]));
        Assert.Contains(firsts, f => f[0] > 127);
        // Needs a single name that is both, such as one starting with é (U+00E9, 233); two
        // different names could satisfy the two checks above.
        Assert.Contains(firsts, f => char.IsLower(f[0]) && f[0] > 127);
        Assert.Single(friends, f => f.GetProperty("last_name").GetString() == "");
        // Fails only if the list already arrives in the current culture's order.
        Assert.NotEqual(firsts.Order(StringComparer.CurrentCulture), firsts);
    }

    [Fact]
    public async Task Every_friend_can_be_mailed_by_the_name_the_app_shows()
    {
        var rider = await server.LoginAsync("rider@example.com");
        var (_, body) = await rider.PostAsync("1.0/character_friends");
        foreach (var f in body.GetProperty("friends").EnumerateArray())
        {
            // An empty last name leaves a trailing space, as in "Stella ", and the send must still
            // find that friend.
            var name = $"{f.GetProperty("first_name").GetString()} {f.GetProperty("last_name").GetString()}";
            var (status, sent) = await rider.PostAsync("1.0/send_character_mail", JsonSerializer.Serialize(new { recipient = name, subject = "Hi", message = "Hello" }));
            Wire.AssertSuccess(status, sent);
        }
    }

    [Fact]
    public async Task Friends_lists_belong_to_their_character()
    {
        var (_, friend) = await (await server.LoginAsync("friend@example.com")).PostAsync("1.0/character_friends");
        var ids = friend.GetProperty("friends").EnumerateArray().Select(f => f.GetProperty("id").GetUInt64()).ToList();
        Assert.Contains(1_200_001UL, ids);
        Assert.InRange(ids.Count, 1, 5);
        var (_, nobuy) = await (await server.LoginAsync("nobuy@example.com")).PostAsync("1.0/character_friends");
        Assert.Empty(nobuy.GetProperty("friends").EnumerateArray());
    }
}
