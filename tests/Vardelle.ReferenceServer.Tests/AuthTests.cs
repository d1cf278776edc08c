/*
 * Checks logins, sessions and the common error shape of the reference server, from the JSON
 * answers down to the stored password hashes. The tests in AuthTests share one running server:
 * they log in, call endpoints with the token and device id they got, and compare status and error
 * code. DemoPasswordTests starts its own hosts instead, because it needs several starts on one
 * data directory, each of which must be shut down before the next.
 */
using System.Net;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Vardelle.ReferenceServer.Tests;

/// <summary>
/// The demo accounts and their mail are shared by all tests here, so a test that changes them
/// affects those that run later.
/// </summary>
public class AuthTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Returns the plain status and body, so refused logins can be examined too. The values go into
    /// the JSON unescaped and must not contain quotes or backslashes.
    /// </summary>
    private Task<(HttpStatusCode Status, System.Text.Json.JsonElement Body)> Login(string email, string password = "demo") =>
        server.SendAsync(HttpMethod.Post, server.Backend("1.1/auth/"), $$"""{"email":"{{email}}","password":"{{password}}","device_id":"d1"}""");

    [Fact]
    public async Task Rider_gets_a_token_and_the_character()
    {
        var (status, body) = await Login("rider@example.com");
        Wire.AssertSuccess(status, body);
        Assert.Equal(1_200_001, body.GetProperty("character_id").GetInt32());
        var token = body.GetProperty("token").GetString()!;
        Assert.True(token.Length >= 40);

        // A second login must issue a new token and not hand out the first one again.
        var (_, again) = await Login("rider@example.com");
        Assert.NotEqual(token, again.GetProperty("token").GetString());
    }

    [Fact]
    public async Task Account_without_character_gets_character_id_0_and_no_token()
    {
        // Such a login still counts as a success; the zero id and the empty token tell the client
        // that there is no character to play.
        var (status, body) = await Login("nochar@example.com");
        Wire.AssertSuccess(status, body);
        Assert.Equal(0, body.GetProperty("character_id").GetInt32());
        Assert.Equal("", body.GetProperty("token").GetString());
    }

    [Fact]
    public async Task Consent_account_answers_2000_with_a_page_that_exists()
    {
        // The error carries a url beside its code, and the test follows it to be sure that it
        // leads to a real page with a form.
        var (_, body) = await Login("consent@example.com");
        Wire.AssertError(body, 2000);
        var url = body.GetProperty("url").GetString()!;
        using var page = await server.Http.GetAsync(url);
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Contains("<form", await page.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// A wrong password and an unknown address share code 1, so the code does not reveal whether an
    /// account exists.
    /// </summary>
    [Theory]
    [InlineData("parent@example.com", "demo", 2500)]
    [InlineData("rider@example.com", "wrong", 1)]
    [InlineData("nobody@example.com", "demo", 1)]
    public async Task Refused_logins_use_the_error_shape(string email, string password, int code)
    {
        var (_, body) = await Login(email, password);
        Wire.AssertError(body, code);
        // The key must be missing altogether, unlike the login without a character, where it is
        // present but empty.
        Assert.False(body.TryGetProperty("token", out _));
    }

    /// <summary>
    /// xUnit turns each pair of method and path into a separate test case. MemberData can only read
    /// a public static member.
    /// </summary>
    public static TheoryData<string, string> SessionEndpoints => new()
    {
        { "POST", "1.0/verify_token" }, { "POST", "1.0/character_data" }, { "GET", "1.0/coins/" }, { "GET", "1.0/purchase_allowed" },
        { "POST", "1.0/update_device_push_token" }, { "POST", "1.0/character_mail" }, { "POST", "1.0/character_mark_mail_read" },
        { "POST", "1.0/send_character_mail" }, { "POST", "1.0/character_delete_mail" }, { "POST", "1.0/character_friends" },
        { "GET", "1.1/offers/?app=friends" }, { "POST", "1.1/receipt/" }, { "GET", "1.0/init_transaction" }, { "GET", "1.1/stable_care/" }, { "POST", "1.1/stable_care/" },
    };

    [Theory]
    [MemberData(nameof(SessionEndpoints))]
    public async Task Session_endpoints_refuse_missing_unknown_and_foreign_device_tokens(string method, string path)
    {
        var rider = await server.LoginAsync("rider@example.com", device: "phone-a");
        // Code 200 stands for a missing header, whether both are absent or just Device-Id. Code
        // 201 stands for headers that are there but match no session: an unknown token, or a real
        // one used from "phone-b" though it was issued to "phone-a".
        var cases = new (Dictionary<string, string>? Headers, int Code)[]
        {
            (null, 200),
            (new() { ["Token"] = rider.Token }, 200),
            (new() { ["Token"] = "made-up-token", ["Device-Id"] = "phone-a" }, 201),
            (new() { ["Token"] = rider.Token, ["Device-Id"] = "phone-b" }, 201),
        };
        foreach (var (headers, code) in cases)
        {
            // The "{}" body lacks fields that some of these endpoints require. Getting 401 and not
            // 400 shows that the session is checked before the body.
            var (status, body) = await server.SendAsync(new HttpMethod(method), server.Backend(path), method == "POST" ? "{}" : null, headers);
            Assert.Equal(HttpStatusCode.Unauthorized, status);
            Wire.AssertError(body, code);
        }
    }

    [Fact]
    public async Task Verify_token_accepts_a_live_session()
    {
        var rider = await server.LoginAsync("rider@example.com");
        var (status, body) = await rider.PostAsync("1.0/verify_token");
        Wire.AssertSuccess(status, body);
    }

    [Fact]
    public async Task Character_data_carries_character_server_club_and_chat_permission()
    {
        var (_, rider) = await (await server.LoginAsync("rider@example.com")).PostAsync("1.0/character_data");
        var ch = rider.GetProperty("user").GetProperty("character");
        Assert.Equal("Liv", ch.GetProperty("first_name").GetString());
        // The id is 2^32 + 7, so a server that squeezed it into 32 bits would answer 7.
        Assert.Equal(4_294_967_303UL, ch.GetProperty("server").GetProperty("id").GetUInt64());
        Assert.Equal("Aurora", ch.GetProperty("server").GetProperty("name").GetString());
        Assert.Equal("Silver", ch.GetProperty("club").GetProperty("first_name").GetString());
        Assert.True(rider.GetProperty("user").GetProperty("allowed_to_chat").GetBoolean());

        var (_, quiet) = await (await server.LoginAsync("quiet@example.com")).PostAsync("1.0/character_data");
        Assert.False(quiet.GetProperty("user").GetProperty("allowed_to_chat").GetBoolean());
        // A character without a club has no such property, rather than one set to null.
        Assert.False(quiet.GetProperty("user").GetProperty("character").TryGetProperty("club", out _));
    }

    [Fact]
    public async Task Bad_input_gets_the_error_shape_and_changes_nothing()
    {
        var rider = await server.LoginAsync("rider@example.com");
        var before = await rider.MailAsync();
        // The id of a real mail, so that a server which wrongly accepted it as a string would
        // delete the mail and fail the comparison at the end.
        var firstId = before[0].GetProperty("mail_id").GetUInt64();
        // Code 100 means that the body is not a JSON object, 101 that a field is missing or has
        // the wrong type or range, and 102 that the body is too large. The bodies with 70,000
        // characters are over the limit, and one of them is mere leading spaces before valid JSON.
        var cases = new (string Path, string Body, HttpStatusCode Status, int Code)[]
        {
            ("1.0/character_delete_mail", "{\"mail_id\":", HttpStatusCode.BadRequest, 100),
            ("1.0/character_delete_mail", "[1,2]", HttpStatusCode.BadRequest, 100),
            ("1.0/character_delete_mail", "{}", HttpStatusCode.BadRequest, 101),
            ("1.0/character_delete_mail", $"{{\"mail_id\":\"{firstId}\"}}", HttpStatusCode.BadRequest, 101),
            ("1.0/character_delete_mail", "{\"mail_id\":-3}", HttpStatusCode.BadRequest, 101),
            ("1.0/character_mark_mail_read", "{\"mail_id\":1.5}", HttpStatusCode.BadRequest, 101),
            ("1.0/send_character_mail", "{\"recipient\":\"Stella\",\"subject\":7,\"message\":\"hi\"}", HttpStatusCode.BadRequest, 101),
            ("1.0/send_character_mail", "{\"recipient\":\"Stella\",\"subject\":\"s\",\"message\":\"" + new string('x', 70_000) + "\"}", HttpStatusCode.RequestEntityTooLarge, 102),
            ("1.1/stable_care/", "{\"days\":\"two\",\"transaction_id\":\"x\"}", HttpStatusCode.BadRequest, 101),
            ("1.0/verify_token", "{\"token\":", HttpStatusCode.BadRequest, 100),
            ("1.0/verify_token", new string(' ', 70_000) + "{}", HttpStatusCode.RequestEntityTooLarge, 102),
        };
        foreach (var (path, json, status, code) in cases)
        {
            var (s, body) = await rider.PostAsync(path, json);
            // The message shows at most 60 characters of the body. Math.Min is needed because the
            // slice would throw on a shorter one.
            Assert.True(status == s, $"{path} {json[..Math.Min(60, json.Length)]}: {s}");
            Wire.AssertError(body, code);
        }
        var after = await rider.MailAsync();
        // Comparing the raw JSON in order catches a deleted or added mail as well as a changed
        // field such as read_date.
        Assert.Equal(before.Select(m => m.GetRawText()), after.Select(m => m.GetRawText()));
    }

    /// <summary>
    /// An unknown path gives 404 and a known path with the wrong method gives 405. The version is
    /// part of the path: character_mail exists under 1.0 but not under 1.1.
    /// </summary>
    [Theory]
    [InlineData("POST", "1.0/no_such_thing", 404, 103)]
    [InlineData("POST", "1.1/character_mail", 404, 103)]
    [InlineData("GET", "1.0/character_mail", 405, 104)]
    [InlineData("POST", "1.0/coins/", 405, 104)]
    public async Task Unknown_addresses_and_methods_answer_in_the_error_shape(string method, string path, int status, int code)
    {
        // Valid session headers go along, so a 401 cannot hide the answer under test.
        var rider = await server.LoginAsync("rider@example.com");
        var (s, body) = await server.SendAsync(new HttpMethod(method), server.Backend(path), method == "POST" ? "{}" : null, rider.Headers);
        Assert.Equal(status, (int)s);
        Wire.AssertError(body, code);
    }

    [Fact]
    public async Task A_body_with_broken_chunked_framing_gets_the_error_shape()
    {
        // HttpClient cannot send broken framing, so this speaks HTTP over a socket.
        using var tcp = new System.Net.Sockets.TcpClient();
        await tcp.ConnectAsync(server.Host.BaseAddress.Host, server.Host.BaseAddress.Port);
        var stream = tcp.GetStream();
        // "ZZ" is not a hexadecimal chunk size, so reading the body fails at its first chunk.
        // "Connection: close" makes the server end the connection, without which the read to the
        // end below would keep waiting.
        await stream.WriteAsync(Encoding.ASCII.GetBytes(
            "POST /appie/1.1/auth/ HTTP/1.1\r\nHost: 127.0.0.1\r\nTransfer-Encoding: chunked\r\nContent-Type: application/json\r\nConnection: close\r\n\r\nZZ\r\nabc\r\n0\r\n\r\n"));
        var answer = await new StreamReader(stream, Encoding.UTF8).ReadToEndAsync();
        Assert.StartsWith("HTTP/1.1 400", answer);
        // The answer may come chunked; the JSON object is what lies between its outer braces.
        using var body = System.Text.Json.JsonDocument.Parse(answer[answer.IndexOf('{')..(answer.LastIndexOf('}') + 1)]);
        // Broken framing gets the same code as JSON that cannot be parsed.
        Wire.AssertError(body.RootElement, 100);
    }

    [Fact]
    public async Task Passwords_are_stored_salted_and_hashed()
    {
        // Reads the server's own database file, since no endpoint gives out the hashes. Without
        // pooling, disposing the connection lets go of the file.
        await using var c = new SqliteConnection($"Data Source={Path.Combine(server.DataDirectory, "reference-server.db")};Pooling=False");
        await c.OpenAsync();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT password_hash FROM accounts";
        var hashes = new List<string>();
        using (var r = await cmd.ExecuteReaderAsync())
            while (await r.ReadAsync()) hashes.Add(r.GetString(0));
        Assert.True(hashes.Count >= 6);
        Assert.All(hashes, h => Assert.StartsWith("pbkdf2-sha256$", h));
        // Several demo accounts log in with the same password, so without a salt for each account
        // their hashes would be equal.
        Assert.Equal(hashes.Count, hashes.Distinct().Count());
        Assert.DoesNotContain(hashes, h => h.Contains("demo"));
    }
}

/// <summary>
/// Needs no fixture, since each test here passes its own options to the host.
/// </summary>
public class DemoPasswordTests
{
    [Fact]
    public async Task The_demo_password_is_a_setting_that_a_later_start_applies()
    {
        // The random name keeps runs apart. All three starts use this one directory, which is how
        // accounts and sessions pass from one host to the next.
        var dir = Path.Combine(Path.GetTempPath(), "vardelle-rs-tests", Guid.NewGuid().ToString("N"));
        using var http = new HttpClient();
        // Shared by the two local functions: a successful Login stores its token here and Verify
        // sends it. A refused login leaves the earlier token in place.
        string token = "";
        async Task<int> Login(ReferenceServerHost host, string password)
        {
            using var res = await http.PostAsync(new Uri(host.BackendBase, "1.1/auth/"),
                new StringContent($$"""{"email":"rider@example.com","password":"{{password}}","device_id":"d"}""", Encoding.UTF8, "application/json"));
            if (res.IsSuccessStatusCode)
                token = System.Text.Json.JsonDocument.Parse(await res.Content.ReadAsStringAsync()).RootElement.GetProperty("token").GetString()!;
            return (int)res.StatusCode;
        }
        async Task<int> Verify(ReferenceServerHost host)
        {
            using var req = new HttpRequestMessage(HttpMethod.Post, new Uri(host.BackendBase, "1.0/verify_token")) { Content = new StringContent("{}", Encoding.UTF8, "application/json") };
            req.Headers.Add("Token", token);
            req.Headers.Add("Device-Id", "d");
            using var res = await http.SendAsync(req);
            return (int)res.StatusCode;
        }
        try
        {
            // The host is disposed at the end of its block, so the next start finds the database
            // closed.
            await using (var host = await ReferenceServerHost.StartAsync(new() { DataDirectory = dir, DemoPassword = "first-secret" }))
            {
                Assert.Equal(200, await Login(host, "first-secret"));
                Assert.Equal(401, await Login(host, "demo"));
            }
            // Same setting: the session lives on.
            await using (var host = await ReferenceServerHost.StartAsync(new() { DataDirectory = dir, DemoPassword = "first-secret" }))
                Assert.Equal(200, await Verify(host));
            // A new setting: a session of the old password is dropped before it is first used.
            await using (var host = await ReferenceServerHost.StartAsync(new() { DataDirectory = dir, DemoPassword = "second-secret" }))
            {
                // This must come before the login with the new password, which would replace the
                // old token and leave nothing to prove.
                Assert.Equal(401, await Verify(host));
                Assert.Equal(200, await Login(host, "second-secret"));
                Assert.Equal(401, await Login(host, "first-secret"));
            }
        }
        finally
        {
            // Pooled SQLite connections can keep the database file open, and on Windows an open
            // file would make the delete fail.
            SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Covers the wildcard address and a private network address; neither is loopback, and the
    /// options do not allow them.
    /// </summary>
    [Theory]
    [InlineData("http://0.0.0.0:0")]
    [InlineData("http://192.168.1.20:0")]
    public async Task Non_loopback_addresses_are_refused_unless_allowed(string url)
    {
        // ThrowsAsync wants exactly ArgumentException, so the options themselves must be refused;
        // a socket error from trying to bind would not pass.
        await Assert.ThrowsAsync<ArgumentException>(() => ReferenceServerHost.StartAsync(new() { Url = url, DataDirectory = Path.GetTempPath() }));
    }
}
