/*
 * Checks how account JSON from the backend becomes the values the app shows, and how login and
 * push records are written. The model tests feed JSON text through the same deserializer and read
 * UserModel's properties, so wire names and fallbacks are tested together.
 */
namespace vardelle.Tests;

public sealed class AccountRecordTests
{
    private static UserModel Model(string json) => new(WireJson.TryDeserialize<APIResponseUserData>(json)!);

    [Fact]
    public void The_character_view_tolerates_missing_parts()
    {
        // With no user object at all, the texts are empty and the numbers zero. FullName is still
        // one space, because the separator stays between two empty names.
        var empty = Model("""{"success":true}""");
        Assert.Equal((0UL, false, "", "", " ", "", "", 0),
            (empty.Id, empty.IsAllowedToChat, empty.FirstName, empty.LastName, empty.FullName, empty.ClubName, empty.ServerName, empty.ServerID));

        // allowed_to_chat is true unless the backend says otherwise.
        var noChat = Model("""{"user":{"character":{"id":7,"first_name":"Liv"}}}""");
        Assert.True(noChat.IsAllowedToChat);
        Assert.Equal(("Liv", "", "Liv "), (noChat.FirstName, noChat.LastName, noChat.FullName));
        Assert.Equal(7UL, noChat.Id);
    }

    [Theory]
    [InlineData("""{"first_name":"Silver","last_name":"Hooves"}""", "Silver Hooves")]
    [InlineData("""{"first_name":"Silver","last_name":""}""", "")]
    [InlineData("""{"first_name":"Silver"}""", "")]
    [InlineData("null", "")]
    public void A_club_name_needs_both_parts(string club, string name)
    {
        // The club argument is pasted in as raw JSON, so "null" becomes a JSON null and not a
        // text.
        Assert.Equal(name, Model("""{"user":{"character":{"club":""" + club + "}}}").ClubName);
    }

    /// <summary>
    /// 0x1_0000_0005 is 2^32 + 5, so dropping the upper half leaves 5. With all low 32 bits set,
    /// the signed result is -1.
    /// </summary>
    [Theory]
    [InlineData(5UL, 5)]
    [InlineData(0x1_0000_0005UL, 5)]
    [InlineData(0xFFFF_FFFFUL, -1)]
    [InlineData(18446744073709551615UL, -1)]
    public void The_server_id_is_its_low_32_bits(ulong id, int serverId)
    {
        var model = Model("""{"user":{"character":{"server":{"id":""" + id + ""","name":"Aurora"}}}}""");
        Assert.Equal((serverId, "Aurora"), (model.ServerID, model.ServerName));
    }

    [Fact]
    public void Login_and_push_records_use_the_wire_names()
    {
        var login = WireJson.Serialize(new APIRequestLogin { email = "a@b.c", password = "pw", device_id = "d" });
        // Compares the whole text, so renaming or reordering a field fails here.
        Assert.Equal("""{"email":"a@b.c","password":"pw","device_id":"d"}""", login);
        var push = WireJson.Serialize(new APIRequestRegisterPush { platform_type = (int)PushPlatformType.Android, push_token = "t" });
        Assert.Equal("""{"platform_type":3,"push_token":"t"}""", push);
        // The unknown "extra" field must be ignored, not rejected.
        var answer = WireJson.TryDeserialize<APIResponseLogin>("""{"success":false,"error_code":2000,"url":"https://x/consent","character_id":0,"extra":1}""")!;
        Assert.Equal((2000, "https://x/consent", 0), (answer.error_code, answer.url, answer.character_id));
    }
}
