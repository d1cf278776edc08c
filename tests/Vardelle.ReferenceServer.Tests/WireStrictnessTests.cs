/*
 * Sends requests that differ from the agreed form in path, query or headers and expects error 105,
 * then sends well-formed ones and expects 200. SendAsync builds each of these requests by hand,
 * because a ready-made client could add or correct the very detail being tested. Further tests
 * check that login emails are compared exactly and that answers are plain UTF-8. The last two need
 * no server: they call the serializer directly with Api.ApiJson.Options to pin down its escaping.
 */
using System.Net;
using System.Text;

namespace Vardelle.ReferenceServer.Tests;

/// <summary>The server takes requests only as the wire gives them, so a client mistake fails its tests.</summary>
public class WireStrictnessTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// The path is relative to the server's base address. A null session sends no login headers.
    /// Content-Type has its own parameter because HttpClient keeps it on the content and refuses it
    /// among the request headers.
    /// </summary>
    private async Task<(HttpStatusCode Status, string Body)> SendAsync(string method, string path, string? contentType, string? body, Client? session, params (string, string)[] headers)
    {
        using var req = new HttpRequestMessage(new HttpMethod(method), new Uri(server.Host.BaseAddress, path));
        // A Content-Type can only travel on a content object, so a row with a type but no body
        // gets an empty one. With both null the request has no content at all.
        if (body is not null || contentType is not null)
        {
            // ByteArrayContent sets no Content-Type by itself, unlike StringContent, so a null
            // type really goes out without the header. Adding it without validation sends the text
            // as the row gives it.
            req.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body ?? ""));
            if (contentType is not null) req.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        }
        foreach (var (k, v) in session?.Headers ?? []) req.Headers.Add(k, v);
        foreach (var (k, v) in headers) req.Headers.Add(k, v);
        using var res = await server.Http.SendAsync(req);
        return (res.StatusCode, await res.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Each row holds method, path, Content-Type and body, where null means the part is not sent.
    /// The requests carry rider's session, so a missing login is not what gets them refused. A new
    /// row needs a counterpart the server accepts, or it may be refused for some other reason.
    /// </summary>
    public static TheoryData<string, string, string?, string?> OffTheWire => new()
    {
        // Paths: letter case and the final "/".
        { "POST", "appie/1.0/Character_Mail", "application/json", "{}" },
        { "POST", "Appie/1.0/character_mail", "application/json", "{}" },
        { "POST", "appie/1.0/character_mail/", "application/json", "{}" },
        { "GET", "appie/1.0/coins", null, null },
        { "POST", "appie/1.1/auth", "application/json", """{"email":"rider@example.com","password":"demo","device_id":"d"}""" },
        { "GET", "appie/1.1/STABLE_CARE/", null, null },
        // Content-Type: JSON on a POST, none on a GET.
        { "POST", "appie/1.0/character_mail", null, "{}" },
        { "POST", "appie/1.0/character_mail", "text/plain; charset=utf-8", "{}" },
        { "POST", "appie/1.0/character_mail", "application/json; charset=latin1", "{}" },
        { "POST", "appie/1.0/character_mail", "application/jsonx", "{}" },
        { "GET", "appie/1.0/coins/", "application/json", "" },
        // Query strings: each GET's keys, exactly once, and no others; none on a POST.
        { "GET", "appie/1.1/offers/", null, null },
        { "GET", "appie/1.1/offers/?App=friends", null, null },
        { "GET", "appie/1.1/offers/?app=friends&app=friends", null, null },
        { "GET", "appie/1.1/offers/?app=friends&debug=1", null, null },
        { "GET", "appie/1.0/coins/?x=1", null, null },
        { "GET", "appie/1.0/purchase_allowed?", null, null },
        { "GET", "appie/1.0/get_interstitials?appId=friends", null, null },
        { "GET", "appie/1.0/get_interstitials?platform=2", null, null },
        { "POST", "appie/1.0/character_mail?x=1", "application/json", "{}" },
        // The news feed: the HEAD has the JSON Content-Type, the GET the hash header.
        { "GET", "news/1.0/items/en/0/50", null, null },
        { "GET", "news/1.0/items/en/0/50/", null, null },
        { "GET", "NEWS/1.0/items/en/0/50", null, null },
        { "HEAD", "news/1.0/items/en/0/50", null, null },
    };

    [Theory]
    [MemberData(nameof(OffTheWire))]
    public async Task Requests_off_the_wire_get_the_error_object_that_names_what_differs(string method, string path, string? contentType, string? body)
    {
        var rider = await server.LoginAsync("rider@example.com");
        var (status, text) = await SendAsync(method, path, contentType, body, rider);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        // A HEAD response never carries a body, so the status is all there is to check.
        if (method == "HEAD") return;
        using var doc = System.Text.Json.JsonDocument.Parse(text);
        Wire.AssertError(doc.RootElement, 105);
        Assert.Contains("wire", doc.RootElement.GetProperty("error").GetString());
    }

    [Fact]
    public async Task Requests_as_the_app_sends_them_pass()
    {
        var rider = await server.LoginAsync("rider@example.com");
        // These are the accepted forms of several refused rows above: coins with its final slash,
        // offers with just its app key, and the news GET with its Update-Hash header. A charset of
        // utf-8 passes, where latin1 is refused.
        var cases = new (string Method, string Path, string? ContentType, string? Body, (string, string)[] Headers)[]
        {
            ("POST", "appie/1.0/character_mail", "application/json", "{}", []),
            ("POST", "appie/1.0/character_mail", "application/json; charset=utf-8", "{}", []),
            ("GET", "appie/1.0/coins/", null, null, []),
            ("GET", "appie/1.1/offers/?app=friends", null, null, []),
            ("GET", "appie/1.0/get_interstitials?appId=friends&platform=2", null, null, []),
            ("HEAD", "news/1.0/items/en/0/50", "application/json", "", []),
            ("GET", "news/1.0/items/en/0/50", null, null, [("Update-Hash", "abc")]),
        };
        foreach (var (method, path, type, body, headers) in cases)
        {
            var (status, text) = await SendAsync(method, path, type, body, rider, headers);
            // All cases share one test that stops at the first failure, so the message has to say
            // which request it was.
            Assert.True(status == HttpStatusCode.OK, $"{method} {path}: {status} {text}");
        }
    }

    [Theory]
    [InlineData("Rider@example.com")]
    [InlineData("rider@example.com ")]
    [InlineData(" rider@example.com")]
    [InlineData("RIDER@EXAMPLE.COM")]
    public async Task An_email_is_taken_as_typed(string email)
    {
        var (_, body) = await server.SendAsync(HttpMethod.Post, server.Backend("1.1/auth/"), $$"""{"email":"{{email}}","password":"demo","device_id":"d1"}""");
        Wire.AssertError(body, 1);
    }

    [Fact]
    public async Task Answers_are_utf8_with_letters_as_they_are()
    {
        var rider = await server.LoginAsync("rider@example.com");
        // The request is sent by hand to get at the raw bytes. A JSON parser would turn an escaped
        // letter back into the letter and hide the difference.
        using var req = new HttpRequestMessage(HttpMethod.Post, server.Backend("1.0/character_friends")) { Content = new StringContent("{}", Encoding.UTF8, "application/json") };
        foreach (var (k, v) in rider.Headers) req.Headers.Add(k, v);
        using var res = await server.Http.SendAsync(req);
        var bytes = await res.Content.ReadAsByteArrayAsync();
        var text = Encoding.UTF8.GetString(bytes);
        Assert.Equal("utf-8", res.Content.Headers.ContentType?.CharSet);
        Assert.Contains("\"Émilie\"", text);
        Assert.Contains("\"Øyvind\"", text);
        Assert.DoesNotContain("\\u", text);
        Assert.NotEqual(0xEF, bytes[0]); // no byte-order mark
    }

    /// <summary>
    /// The rows cover letters beyond ASCII, the characters JSON must escape, and a control
    /// character next to &lt;, &gt;, &amp;, ' and +, which the default encoder would escape
    /// although JSON allows them.
    /// </summary>
    [Theory]
    [InlineData("Émilie Øyvind 中文 😀🐴", "\"Émilie Øyvind 中文 😀🐴\"")]
    [InlineData("a\"b\\c\n\t", "\"a\\\"b\\\\c\\n\\t\"")]
    [InlineData("\u0001<>&'+", "\"\\u0001<>&'+\"")]
    public void Json_escapes_only_what_json_needs(string text, string json)
    {
        Assert.Equal(json, System.Text.Json.JsonSerializer.Serialize(text, Api.ApiJson.Options));
        // The same text is also written straight to UTF-8 bytes, to show that both ways of
        // serializing give one result.
        Assert.Equal(json, Encoding.UTF8.GetString(System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(text, Api.ApiJson.Options)));
    }

    [Fact]
    public void A_lone_surrogate_goes_as_an_escaped_replacement_character()
    {
        // Built here: test data attributes would replace the lone surrogates before the test sees them.
        var text = "x" + (char)0xD800 + "y" + (char)0xDC00;
        Assert.Equal("\"x\\uFFFDy\\uFFFD\"", System.Text.Json.JsonSerializer.Serialize(text, Api.ApiJson.Options));
    }
}
