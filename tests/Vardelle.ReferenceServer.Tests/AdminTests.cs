/*
 * Tests the reference server's admin routes over HTTP: injected faults, the request log, the
 * analytics listing, and their absence when admin is not enabled. Tests in a class share one
 * running server through a fixture, so those that count or search entries first delete what
 * earlier tests left. Most go through the fixture's helpers; some use a raw socket or write to the
 * SQLite file directly, to reach states that the normal client or endpoint would not produce.
 * Refusals are checked by status together with the error number in the body.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Vardelle.ReferenceServer.Tests;

public class AdminTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Fails at once if the fault is not accepted, with the server's answer as the message;
    /// otherwise a later assertion would fail for no visible reason.
    /// </summary>
    private async Task AddFault(string json)
    {
        var (status, body) = await server.AdminAsync(HttpMethod.Post, "faults", json);
        Assert.True(status == HttpStatusCode.OK, body.GetRawText());
    }

    /// <summary>
    /// Sets four kinds of fault on one endpoint, one after another, each for a single request. Each
    /// is used up by the request that follows, so the next fault starts clean.
    /// </summary>
    [Fact]
    public async Task Faults_hit_one_endpoint_the_given_number_of_times()
    {
        var rider = await server.LoginAsync("rider@example.com");
        var url = server.Backend("1.0/character_mail");
        // Builds a new message on each call, because HttpClient refuses to send the same one
        // twice.
        HttpRequestMessage Req() => new(HttpMethod.Post, url) { Content = new StringContent("{}", System.Text.Encoding.UTF8, "application/json"), Headers = { { "Token", rider.Token }, { "Device-Id", rider.Device } } };

        await AddFault("""{"path":"character_mail","kind":"html500","times":1}""");
        using (var res = await server.Http.SendAsync(Req()))
        {
            Assert.Equal(HttpStatusCode.InternalServerError, res.StatusCode);
            // The error page is HTML rather than the JSON a client expects.
            Assert.StartsWith("<", await res.Content.ReadAsStringAsync());
        }
        await AddFault("""{"path":"character_mail","kind":"malformed","times":1}""");
        using (var res = await server.Http.SendAsync(Req()))
        {
            var text = await res.Content.ReadAsStringAsync();
            // ThrowsAny, because the parser throws a type derived from JsonException.
            Assert.ThrowsAny<JsonException>(() => JsonDocument.Parse(text));
        }
        await AddFault("""{"path":"character_mail","kind":"drop","times":1}""");
        await Assert.ThrowsAsync<HttpRequestException>(() => server.Http.SendAsync(Req()));
        // The server waits 5000 ms and the client gives up after 300 ms, so the request ends in a
        // cancellation.
        await AddFault("""{"path":"character_mail","kind":"delay","delay_ms":5000,"times":1}""");
        using (var impatient = new HttpClient { Timeout = TimeSpan.FromMilliseconds(300) })
            await Assert.ThrowsAnyAsync<OperationCanceledException>(() => impatient.SendAsync(Req()));

        // The four faults are spent, so the mail endpoint must answer normally again, and so must
        // another one.
        Assert.NotEmpty(await rider.MailAsync());
        var (_, friends) = await rider.PostAsync("1.0/character_friends");
        Assert.True(friends.GetProperty("success").GetBoolean());
    }

    [Fact]
    public async Task A_fault_without_a_count_lasts_until_cleared()
    {
        // No "times" is given, so the fault does not run out; it is limited to HEAD requests for
        // this path.
        await AddFault("""{"path":"news/1.0/items/en/0/50","method":"HEAD","kind":"drop"}""");
        var feed = new Uri(server.Host.NewsBase, "en/0/50");
        // Two drops in a row show that the first did not use the fault up.
        for (var i = 0; i < 2; i++)
            await Assert.ThrowsAsync<HttpRequestException>(() => server.Http.SendAsync(Wire.NewsHead(feed)));
        // The same address with GET is still served, so the method is part of the match.
        using (var get = await server.Http.SendAsync(Wire.NewsGet(feed)))
            Assert.Equal(HttpStatusCode.OK, get.StatusCode);
        // Deleting the faults ends this one; the HEAD request that was dropped now gets its
        // answer.
        await server.AdminAsync(HttpMethod.Delete, "faults");
        using var head = await server.Http.SendAsync(Wire.NewsHead(feed));
        Assert.True(head.Headers.Contains("Update-Hash"));
    }

    /// <summary>
    /// An unknown kind is refused with 400 and error 101 rather than accepted and ignored.
    /// </summary>
    [Fact]
    public async Task Bad_fault_requests_are_refused()
    {
        var (status, body) = await server.AdminAsync(HttpMethod.Post, "faults", """{"path":"character_mail","kind":"explode"}""");
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Wire.AssertError(body, 101);
    }

    [Fact]
    public async Task The_request_log_shows_headers_and_bodies_without_secrets()
    {
        // Clears entries of earlier tests, since Single below fails if a path was logged twice.
        await server.AdminAsync(HttpMethod.Delete, "requests");
        var rider = await server.LoginAsync("rider@example.com", device: "log-device");
        await rider.PostAsync("1.0/character_mark_mail_read", """{"mail_id":1}""");

        var (_, log) = await server.AdminAsync(HttpMethod.Get, "requests");
        var items = log.EnumerateArray().ToList();
        var login = items.Single(r => r.GetProperty("path").GetString() == "/appie/1.1/auth/");
        Assert.DoesNotContain("demo", login.GetProperty("body").GetString());
        Assert.False(login.GetProperty("headers").TryGetProperty("Token", out _));
        var mark = items.Single(r => r.GetProperty("path").GetString() == "/appie/1.0/character_mark_mail_read");
        Assert.Equal("log-device", mark.GetProperty("headers").GetProperty("Device-Id").GetString());
        var token = mark.GetProperty("headers").GetProperty("Token").GetString()!;
        // The log shows the token in a form that starts with "sha256:", and the token itself must
        // not appear anywhere in the log.
        Assert.StartsWith("sha256:", token);
        Assert.DoesNotContain(rider.Token, log.GetRawText());
        // A body without a secret is logged exactly as it was sent.
        Assert.Equal("{\"mail_id\":1}", mark.GetProperty("body").GetString());
    }
}

public class AdminRobustnessTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task The_request_log_masks_every_secret_in_every_body_parseable_or_not()
    {
        // Logs in before the log is cleared, so that the login is not counted among the entries
        // below.
        var rider = await server.LoginAsync("rider@example.com", device: "secret-device");
        await server.AdminAsync(HttpMethod.Delete, "requests");
        var secrets = new[] { "pw-Hunter2", "RECEIPT-abc", "PUSH-xyz" };
        // Besides well-formed JSON there are bodies cut off in the middle, a key in other case
        // with an escaped quote in its value, repeated keys, a byte that is not UTF-8, a nested
        // password and a form-style body. A masker that relied on parsing the JSON would miss some
        // of them.
        var bodies = new (string Path, byte[] Body)[]
        {
            ("/appie/1.1/auth/", """{"email":"rider@example.com","password":"pw-Hunter2","device_id":"d"}"""u8.ToArray()),
            ("/appie/1.1/auth/", """{"email":"rider@example.com","password":"pw-Hunter2","device_id":"""u8.ToArray()),
            ("/appie/1.1/auth/", Encoding.UTF8.GetBytes("{\"email\":\"rider@example.com\", \"Password\" : \"pw-Hunter2\\\"x\"")),
            ("/appie/1.1/auth/", """{"password":"pw-Hunter2","password":"pw-Hunter2"}"""u8.ToArray()),
            ("/appie/1.1/auth/", [.. Encoding.UTF8.GetBytes("{\"email\":\"a"), 0xFF, .. Encoding.UTF8.GetBytes("\",\"password\":\"pw-Hunter2\"}")]),
            ("/appie/1.1/auth/", """{"user":{"password":"pw-Hunter2"}}"""u8.ToArray()),
            ("/appie/1.1/auth/", """password=pw-Hunter2"""u8.ToArray()),
            ("/appie/1.1/receipt/", """{"product_id":"lumoracoins_pouch","Receipt":"RECEIPT-abc","app":"friends"}"""u8.ToArray()),
            ("/appie/1.1/receipt/", """{"product_id":"lumoracoins_pouch","Receipt":"RECEIPT-abc"""u8.ToArray()),
            ("/appie/1.0/update_device_push_token", """{"platform_type":3,"push_token":"PUSH-xyz"}"""u8.ToArray()),
            ("/appie/1.0/update_device_push_token", """{"platform_type":3,"push_token":"PUSH-xyz","platform_type":3}"""u8.ToArray()),
        };
        foreach (var (path, body) in bodies)
        {
            var answer = await RawHttp.PostJsonAsync(server.Host.BaseAddress, path, body, rider.Headers);
            // Refusing a bad body is fine; a server error is not. The message names the body that
            // caused it.
            Assert.True(answer.Status < 500, $"{path} {Encoding.UTF8.GetString(body)}: {answer.Status}");
        }

        // The limit is well above the eleven bodies sent, so none is cut from the listing.
        var (status, log) = await server.AdminAsync(HttpMethod.Get, "requests?limit=500");
        Assert.Equal(HttpStatusCode.OK, status);
        // One entry for each body: refused requests are logged too, and the admin calls themselves
        // do not appear.
        Assert.Equal(bodies.Length, log.GetArrayLength());
        var text = log.GetRawText();
        // Searches the raw text of the whole log, so a secret is found in whatever field it turns
        // up; the login token is checked as well.
        foreach (var secret in secrets.Append(rider.Token))
            Assert.DoesNotContain(secret, text);
        // What is not secret stays readable.
        Assert.Contains("lumoracoins_pouch", text);
        Assert.Contains("secret-device", text);
    }

    [Fact]
    public async Task One_bad_analytics_row_does_not_hide_the_others_and_the_listing_is_paged()
    {
        await server.AdminAsync(HttpMethod.Delete, "analytics");
        // One JSON object per line, named e1 to e5.
        var lines = string.Concat(Enumerable.Range(1, 5).Select(i => $"{{\"name\":\"e{i}\"}}\n"));
        using (var res = await server.Http.PostAsync(new Uri(server.Host.BaseAddress, "analytics/events"), new StringContent(lines, Encoding.UTF8, "application/x-ndjson")))
            Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        // Writes to the server's database file directly to store a row with broken JSON. With
        // pooling off, disposing the connection really closes the file.
        await using (var c = new SqliteConnection($"Data Source={Path.Combine(server.DataDirectory, "reference-server.db")};Pooling=False"))
        {
            await c.OpenAsync();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "INSERT INTO analytics_events(received_at, device_id, event) VALUES ('2024-01-01T00:00:00Z', NULL, '{\"name\":')";
            await cmd.ExecuteNonQueryAsync();
        }

        var (status, all) = await server.AdminAsync(HttpMethod.Get, "analytics");
        Assert.Equal(HttpStatusCode.OK, status);
        var rows = all.EnumerateArray().ToList();
        // Rows are listed in the order they were stored, so the broken one comes sixth.
        Assert.Equal(["e1", "e2", "e3", "e4", "e5"], rows.Take(5).Select(r => r.GetProperty("event").GetProperty("name").GetString()));
        // Text that does not parse is returned as a plain string under another name, in place of
        // "event".
        Assert.Equal("{\"name\":", rows[5].GetProperty("unreadable_event").GetString());

        // Offset 1 skips e1 and limit 2 ends the page after e3.
        var (_, page) = await server.AdminAsync(HttpMethod.Get, "analytics?offset=1&limit=2");
        Assert.Equal(["e2", "e3"], page.EnumerateArray().Select(r => r.GetProperty("event").GetProperty("name").GetString()));
        // A limit that is too large is refused, not lowered silently.
        var (tooMany, refused) = await server.AdminAsync(HttpMethod.Get, "analytics?limit=100000");
        Assert.Equal(HttpStatusCode.BadRequest, tooMany);
        Wire.AssertError(refused, 101);
    }

    // Escaped lone surrogates are JSON but not text: UTF-8 cannot carry them, so an answer holding one cannot be written.
    [Theory]
    [InlineData("""{"name":"a\ud800b"}""", false)]
    [InlineData("""{"name":"x","params":{"songs":["\udc34"]}}""", false)]
    [InlineData("""{"\ud83d":1}""", false)]
    [InlineData("""{"name":"\ud83d\udc34"}""", true)]
    public async Task Event_text_that_is_not_unicode_is_refused_when_posted_and_never_breaks_the_listing(string line, bool isText)
    {
        // The escapes stand in the line as plain ASCII characters, so the request itself is valid
        // UTF-8; a lone surrogate appears only when the JSON string is decoded.
        await server.AdminAsync(HttpMethod.Delete, "analytics");
        // A good line goes first, to show what happens to the rest of the batch when the second is
        // refused.
        using (var res = await server.Http.PostAsync(new Uri(server.Host.BaseAddress, "analytics/events"), new StringContent("{\"name\":\"before\"}\n" + line + "\n", Encoding.UTF8, "application/x-ndjson")))
        {
            using var answer = JsonDocument.Parse(await res.Content.ReadAsStringAsync());
            if (isText)
                Wire.AssertSuccess(res.StatusCode, answer.RootElement);
            else
            {
                Assert.Equal(HttpStatusCode.BadRequest, res.StatusCode);
                Wire.AssertError(answer.RootElement, 101);
            }
        }
        var (_, posted) = await server.AdminAsync(HttpMethod.Get, "analytics");
        // The batch is stored whole or not at all: two rows when both lines are text, none when
        // one is refused, although "before" was good.
        Assert.Equal(isText ? 2 : 0, posted.GetArrayLength());

        // A database written before such text was refused may hold it already.
        await server.AdminAsync(HttpMethod.Delete, "analytics");
        // Inserts the line past the endpoint's check, followed by a good row that must still be
        // listed.
        await using (var c = new SqliteConnection($"Data Source={Path.Combine(server.DataDirectory, "reference-server.db")};Pooling=False"))
        {
            await c.OpenAsync();
            foreach (var text in new[] { line, "{\"name\":\"after\"}" })
            {
                using var cmd = c.CreateCommand();
                cmd.CommandText = "INSERT INTO analytics_events(received_at, device_id, event) VALUES ('2024-01-01T00:00:00Z', NULL, $e)";
                cmd.Parameters.AddWithValue("$e", text);
                await cmd.ExecuteNonQueryAsync();
            }
        }
        // Fetched without the admin helper, because the check below needs the bytes of the answer
        // before they are decoded.
        using var listing = await server.Http.GetAsync(new Uri(server.Host.BaseAddress, "admin/analytics"));
        Assert.Equal(HttpStatusCode.OK, listing.StatusCode);
        var bytes = await listing.Content.ReadAsByteArrayAsync();
        Assert.True(System.Text.Unicode.Utf8.IsValid(bytes));
        using var doc = JsonDocument.Parse(bytes);
        var rows = doc.RootElement.EnumerateArray().ToList();
        if (isText)
            Assert.Equal("\U0001F434", rows[0].GetProperty("event").GetProperty("name").GetString());
        else
            Assert.Equal(line, rows[0].GetProperty("unreadable_event").GetString());
        Assert.Equal("after", rows[1].GetProperty("event").GetProperty("name").GetString());
    }

    /// <summary>
    /// Shows the case where a client cannot tell whether its request worked: the connection ends
    /// without an answer, yet the mail has been marked as read.
    /// </summary>
    [Fact]
    public async Task A_lost_answer_does_the_work_and_tells_the_client_nothing()
    {
        var rider = await server.LoginAsync("rider@example.com");
        // An empty read_date means unread; First throws if the rider has no such mail.
        var unread = (await rider.MailAsync()).First(m => m.GetProperty("read_date").GetString() == "");
        var id = unread.GetProperty("mail_id").GetUInt64();
        var (added, _) = await server.AdminAsync(HttpMethod.Post, "faults", """{"path":"character_mark_mail_read","kind":"lose_answer","times":1}""");
        Assert.Equal(HttpStatusCode.OK, added);

        // A plain socket shows exactly how many bytes came back, where HttpClient would only
        // report a failed request.
        using var tcp = new System.Net.Sockets.TcpClient();
        await tcp.ConnectAsync(server.Host.BaseAddress.Host, server.Host.BaseAddress.Port);
        var stream = tcp.GetStream();
        // With two dollar signs, single braces are literal and double ones insert the value: id 7
        // gives {"mail_id":7}.
        var body = $$"""{"mail_id":{{id}}}""";
        // The body is ASCII, so its length in characters is also the byte count that
        // Content-Length needs.
        await stream.WriteAsync(Encoding.ASCII.GetBytes(
            $"POST /appie/1.0/character_mark_mail_read HTTP/1.1\r\nHost: x\r\nContent-Type: application/json\r\nToken: {rider.Token}\r\nDevice-Id: {rider.Device}\r\nContent-Length: {body.Length}\r\n\r\n{body}"));
        var received = new MemoryStream();
        try
        {
            // Copies until the server closes the connection, so even a partial answer would be
            // counted.
            await stream.CopyToAsync(received);
        }
        catch (IOException)
        {
            // A reset connection: nothing arrived either.
        }
        Assert.Equal(0, received.Length);

        // Asks again over a normal connection; a filled read_date proves that the work was done.
        var after = (await rider.MailAsync()).Single(m => m.GetProperty("mail_id").GetUInt64() == id);
        Assert.NotEqual("", after.GetProperty("read_date").GetString());
    }
}

/// <summary>
/// Starts the server with nothing but a data directory set, which leaves the admin routes at their
/// default.
/// </summary>
public class NoAdminFixture : ServerFixture
{
    protected override ReferenceServerOptions Options() => new() { DataDirectory = DataDirectory };
}

public class NoAdminTests(NoAdminFixture server) : IClassFixture<NoAdminFixture>
{
    [Theory]
    [InlineData("POST", "faults")]
    [InlineData("GET", "requests")]
    [InlineData("POST", "stable-care/busy")]
    public async Task Admin_routes_do_not_exist_unless_enabled(string method, string path)
    {
        // POST rows send a JSON body and GET rows none, so the requests have their usual form and
        // the refusal is down to the route.
        var (status, body) = await server.AdminAsync(new HttpMethod(method), path, method == "POST" ? """{"times":1}""" : null);
        Assert.Equal(HttpStatusCode.NotFound, status);
        // Error 103 here, not the 101 given for bad input: the answer is that of an unknown route.
        Wire.AssertError(body, 103);
    }
}
