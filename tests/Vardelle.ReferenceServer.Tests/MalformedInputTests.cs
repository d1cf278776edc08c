using System.Text;
using System.Text.Json;

namespace Vardelle.ReferenceServer.Tests;

/// <summary>Malformed text and framing: always the common error object with HTTP 400 (or Kestrel's own status), never a 500.</summary>
public class MalformedInputTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>Texts that are not Unicode text, as the bytes that stand inside a JSON string.</summary>
    /// <summary>Texts that are not Unicode text, as the bytes that stand inside a JSON string; bytes that are not UTF-8 spoil the body (100), the others the field (101).</summary>
    private static readonly (string Name, byte[] Bytes, int Code)[] BadTexts =
    [
        ("invalid UTF-8 byte", [(byte)'a', 0xFF, (byte)'b'], 100),
        ("truncated UTF-8 sequence", [(byte)'a', 0xE2, 0x82], 100),
        ("escaped lone high surrogate", "a\\ud800b"u8.ToArray(), 101),
        ("escaped lone low surrogate", "\\udc00"u8.ToArray(), 101),
        ("U+FFFE as UTF-8", [(byte)'x', 0xEF, 0xBF, 0xBE], 101),
        ("U+FFFE escaped", "Stella\\ufffe"u8.ToArray(), 101),
    ];

    // Each group: the path, whether it needs a session, and a body whose "@" each bad text takes in turn, field by field.
    public static TheoryData<string, bool, string> Groups => new()
    {
        { "/appie/1.1/auth/", false, """{"email":"@","password":"@","device_id":"@"}""" },
        { "/appie/1.0/send_character_mail", true, """{"recipient":"@","subject":"@","message":"@"}""" },
        { "/appie/1.0/update_device_push_token", true, """{"platform_type":3,"push_token":"@"}""" },
        { "/appie/1.1/stable_care/", true, """{"days":1,"transaction_id":"@"}""" },
        { "/appie/1.1/receipt/", true, """{"product_id":"@","Receipt":"@","app":"@","iap_currency":"@","price":0.99}""" },
    };

    [Theory]
    [MemberData(nameof(Groups))]
    public async Task Every_text_field_refuses_text_that_is_not_unicode_with_the_error_object(string path, bool session, string template)
    {
        var rider = await server.LoginAsync("rider@example.com");
        var headers = session ? rider.Headers : null;
        var coins = await rider.CoinsAsync();
        var mail = (await rider.MailAsync()).Count;
        var fields = template.Split('@').Length - 1;
        foreach (var (name, bad, code) in BadTexts)
            for (var field = 0; field < fields; field++)
            {
                var body = Fill(template, field, bad);
                var answer = await RawHttp.PostJsonAsync(server.Host.BaseAddress, path, body, headers);
                Assert.True(answer.Status == 400, $"{path}, field {field}, {name}: {answer.Status} {answer.Text}");
                Assert.StartsWith("application/json", Header(answer, "Content-Type"));
                Wire.AssertError(answer.Json(), code);
            }
        Assert.Equal(coins, await rider.CoinsAsync());
        Assert.Equal(mail, (await rider.MailAsync()).Count);
    }

    // Every "@" gets a harmless text but the chosen one, so each field is tried on its own.
    private static byte[] Fill(string template, int badField, byte[] bad)
    {
        var parts = template.Split('@');
        using var s = new MemoryStream();
        for (var i = 0; i < parts.Length; i++)
        {
            s.Write(Encoding.UTF8.GetBytes(parts[i]));
            if (i < parts.Length - 1) s.Write(i == badField ? bad : "fine"u8.ToArray());
        }
        return s.ToArray();
    }

    private static string Header(RawHttp.Answer a, string name) =>
        a.Head.Split("\r\n").Where(l => l.StartsWith(name + ":", StringComparison.OrdinalIgnoreCase)).Select(l => l[(name.Length + 1)..].Trim()).FirstOrDefault() ?? "";

    [Fact]
    public async Task A_key_given_twice_is_refused_everywhere_and_changes_nothing()
    {
        var rider = await server.LoginAsync("rider@example.com");
        var before = await rider.MailAsync();
        var id = before[0].GetProperty("mail_id").GetUInt64();
        var cases = new (string Path, string Body)[]
        {
            ("1.0/character_delete_mail", $$"""{"mail_id":{{id}},"mail_id":{{id}}}"""),
            ("1.0/character_mark_mail_read", $$"""{"mail_id":1,"mail_id":{{id}}}"""),
            ("1.0/send_character_mail", """{"recipient":"Stella","subject":"a","message":"b","message":"c"}"""),
            ("1.0/character_mail", """{"a":1,"a":1}"""),
            ("1.1/stable_care/", """{"days":1,"days":2,"transaction_id":"x"}"""),
        };
        foreach (var (path, json) in cases)
        {
            var (status, body) = await rider.PostAsync(path, json);
            Assert.True((int)status == 400, $"{path}: {status} {body}");
            Wire.AssertError(body, 100);
        }
        Assert.Equal(before.Select(m => m.GetRawText()), (await rider.MailAsync()).Select(m => m.GetRawText()));
    }

    public static TheoryData<string, string, int> Framing => new()
    {
        // A chunk size above 2^64.
        { "POST /appie/1.1/auth/ HTTP/1.1\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\n\r\n1000000000000000000F\r\n{}\r\n0\r\n", "", 400 },
        { "POST /appie/1.1/auth/ HTTP/1.1\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\n\r\nFFFFFFFFFFFFFFFFFF\r\n{}\r\n0\r\n", "", 400 },
        // The web server's own refusals, before any endpoint runs.
        { "GET /appie/1.0/coins/?" + new string('a', 12_000) + " HTTP/1.1", "", 414 },
        { "POST /appie/1.0/character_mail HTTP/1.1\r\nX-Filler: " + new string('b', 40_000), "{}", 431 },
        { "POST /appie/1.0/character_mail HTTP/1.1\r\nContent-Length: abc", "{}", 400 },
        { "POST /appie/1.0/character_mail HTTP/1.1\r\nContent-Length: 2\r\nContent-Length: 3", "{}", 400 },
        { "POST /appie/1.0/character_mail HTTP/1.1\r\nContent-Length: 99999999999999999999999", "{}", 400 },
    };

    [Theory]
    [MemberData(nameof(Framing))]
    public async Task Broken_framing_on_backend_paths_gets_the_error_object(string head, string body, int status)
    {
        // The head of chunked cases already holds its body; the others end at their headers.
        var (h, b) = head.Contains("\r\n\r\n") ? (head[..head.IndexOf("\r\n\r\n")], Encoding.ASCII.GetBytes(head[(head.IndexOf("\r\n\r\n") + 4)..] + "\r\n")) : (head, Encoding.ASCII.GetBytes(body));
        var answer = await RawHttp.SendAsync(server.Host.BaseAddress, h, b);
        Assert.Equal(status, answer.Status);
        Assert.StartsWith("application/json", Header(answer, "Content-Type"));
        var json = answer.Json();
        Wire.AssertError(json, 100);
        Assert.Equal(status, json.GetProperty("status").GetInt32());
    }

    [Fact]
    public async Task Refusals_off_the_backend_keep_the_web_servers_own_shape()
    {
        var answer = await RawHttp.SendAsync(server.Host.BaseAddress, "GET /en/terms?" + new string('a', 12_000) + " HTTP/1.1");
        Assert.Equal(414, answer.Status);
        Assert.Empty(answer.Body);
    }

    [Fact]
    public async Task A_receipt_with_malformed_text_inside_is_a_refusal_the_app_finishes_not_a_resend()
    {
        var rider = await server.LoginAsync("rider@example.com");
        var coins = await rider.CoinsAsync();
        // The receipt field is good text; the JSON inside it names its store with a lone surrogate.
        var receipt = """{"Store":"\ud800","TransactionID":"x","Payload":"","Signature":""}""";
        var (status, body) = await rider.PostAsync("1.1/receipt/", JsonSerializer.Serialize(new { product_id = "lumoracoins_pouch", Receipt = receipt, app = "friends", iap_currency = "EUR", price = 1.99 }));
        Assert.Equal(422, (int)status);
        Wire.AssertError(body, 4001);
        Assert.Equal(coins, await rider.CoinsAsync());
    }
}
