using System.Net;
using System.Text.Json;

namespace Vardelle.ReferenceServer.Tests;

public class AdminTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private async Task AddFault(string json)
    {
        var (status, body) = await server.AdminAsync(HttpMethod.Post, "faults", json);
        Assert.True(status == HttpStatusCode.OK, body.GetRawText());
    }

    [Fact]
    public async Task Faults_hit_one_endpoint_the_given_number_of_times()
    {
        var rider = await server.LoginAsync("rider@example.com");
        var url = server.Backend("1.0/character_mail");
        HttpRequestMessage Req() => new(HttpMethod.Post, url) { Content = new StringContent("{}", System.Text.Encoding.UTF8, "application/json"), Headers = { { "Token", rider.Token }, { "Device-Id", rider.Device } } };

        await AddFault("""{"path":"character_mail","kind":"html500","times":1}""");
        using (var res = await server.Http.SendAsync(Req()))
        {
            Assert.Equal(HttpStatusCode.InternalServerError, res.StatusCode);
            Assert.StartsWith("<", await res.Content.ReadAsStringAsync());
        }
        await AddFault("""{"path":"character_mail","kind":"malformed","times":1}""");
        using (var res = await server.Http.SendAsync(Req()))
        {
            var text = await res.Content.ReadAsStringAsync();
            Assert.ThrowsAny<JsonException>(() => JsonDocument.Parse(text));
        }
        await AddFault("""{"path":"character_mail","kind":"drop","times":1}""");
        await Assert.ThrowsAsync<HttpRequestException>(() => server.Http.SendAsync(Req()));
        await AddFault("""{"path":"character_mail","kind":"delay","delay_ms":5000,"times":1}""");
        using (var impatient = new HttpClient { Timeout = TimeSpan.FromMilliseconds(300) })
            await Assert.ThrowsAnyAsync<OperationCanceledException>(() => impatient.SendAsync(Req()));

        Assert.NotEmpty(await rider.MailAsync());
        var (_, friends) = await rider.PostAsync("1.0/character_friends");
        Assert.True(friends.GetProperty("success").GetBoolean());
    }

    [Fact]
    public async Task A_fault_without_a_count_lasts_until_cleared()
    {
        await AddFault("""{"path":"news/1.0/items/en/0/50","method":"HEAD","kind":"drop"}""");
        var feed = new Uri(server.Host.NewsBase, "en/0/50");
        for (var i = 0; i < 2; i++)
            await Assert.ThrowsAsync<HttpRequestException>(() => server.Http.SendAsync(Wire.NewsHead(feed)));
        using (var get = await server.Http.SendAsync(Wire.NewsGet(feed)))
            Assert.Equal(HttpStatusCode.OK, get.StatusCode);
        await server.AdminAsync(HttpMethod.Delete, "faults");
        using var head = await server.Http.SendAsync(Wire.NewsHead(feed));
        Assert.True(head.Headers.Contains("Update-Hash"));
    }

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
        Assert.StartsWith("sha256:", token);
        Assert.DoesNotContain(rider.Token, log.GetRawText());
        Assert.Equal("{\"mail_id\":1}", mark.GetProperty("body").GetString());
    }
}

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
        var (status, body) = await server.AdminAsync(new HttpMethod(method), path, method == "POST" ? """{"times":1}""" : null);
        Assert.Equal(HttpStatusCode.NotFound, status);
        Wire.AssertError(body, 103);
    }
}
