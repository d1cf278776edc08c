/*
 * Starts a real server for a test class and gives the tests short ways to call it. xUnit runs
 * InitializeAsync before the first test and DisposeAsync after the last, so Host is usable in
 * between. Tests call LoginAsync for a Client, whose requests go back through the fixture's
 * SendAsync with the session headers added. Wire holds the news requests and the checks for the
 * common success and error bodies.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace Vardelle.ReferenceServer.Tests;

/// <summary>A real server on a free loopback port with its own temporary data folder.</summary>
public class ServerFixture : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run, so constructors and field initialisers of tests must not
    /// use it.
    /// </summary>
    public ReferenceServerHost Host { get; private set; } = null!;
    public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(30) };
    /// <summary>
    /// The new GUID gives each fixture its own folder, so test classes running in parallel do not
    /// share a database.
    /// </summary>
    public string DataDirectory { get; } = Path.Combine(Path.GetTempPath(), "vardelle-rs-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// A derived fixture overrides this to change settings. It must pass on DataDirectory, because
    /// that is the folder DisposeAsync deletes.
    /// </summary>
    protected virtual ReferenceServerOptions Options() => new() { DataDirectory = DataDirectory, EnableAdmin = true };

    public async Task InitializeAsync() => Host = await ReferenceServerHost.StartAsync(Options());

    public async Task DisposeAsync()
    {
        Http.Dispose();
        // The host must stop before the folder is deleted, since it keeps its database there. If a
        // file is still held, the IOException is ignored and the folder stays behind, so cleanup
        // does not fail the tests.
        await Host.DisposeAsync();
        try
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    public Uri Backend(string path) => new(Host.BackendBase, path);

    /// <summary>Signs in and returns a client that sends the session headers.</summary>
    public async Task<Client> LoginAsync(string email, string device = "device-1", string password = "demo")
    {
        // The values are put into the JSON as they are, without escaping, so they must not contain
        // quotes or backslashes.
        var (status, body) = await SendAsync(HttpMethod.Post, Backend("1.1/auth/"), $$"""{"email":"{{email}}","password":"{{password}}","device_id":"{{device}}"}""");
        Assert.True(status == HttpStatusCode.OK, $"login of {email}: {status} {body}");
        return new Client(this, body.GetProperty("token").GetString()!, device);
    }

    public async Task<(HttpStatusCode Status, JsonElement Body)> SendAsync(HttpMethod method, Uri url, string? json = null, IDictionary<string, string>? headers = null)
    {
        using var req = new HttpRequestMessage(method, url);
        if (json is not null)
            req.Content = new StringContent(json, Encoding.UTF8, "application/json");
        // Headers are added without validation, so a test can send values that HttpClient would
        // otherwise reject.
        foreach (var (k, v) in headers ?? new Dictionary<string, string>())
            req.Headers.TryAddWithoutValidation(k, v);
        using var res = await Http.SendAsync(req);
        var text = await res.Content.ReadAsStringAsync();
        // An empty body is parsed as JSON null, so Body then has the kind Null. Text that is not
        // JSON throws here. Clone keeps the result readable after the document is disposed.
        using var doc = JsonDocument.Parse(text.Length == 0 ? "null" : text);
        return (res.StatusCode, doc.RootElement.Clone());
    }

    public Task<(HttpStatusCode Status, JsonElement Body)> AdminAsync(HttpMethod method, string path, string? json = null) =>
        SendAsync(method, new Uri(Host.BaseAddress, "admin/" + path), json);
}

/// <summary>A signed-in caller.</summary>
public sealed class Client(ServerFixture server, string token, string device)
{
    public string Token { get; } = token;
    public string Device { get; } = device;

    /// <summary>
    /// Builds a new dictionary on each read, so changing the returned one does not affect later
    /// requests.
    /// </summary>
    public Dictionary<string, string> Headers => new() { ["Token"] = Token, ["Device-Id"] = Device };

    public Task<(HttpStatusCode Status, JsonElement Body)> PostAsync(string path, string json = "{}") =>
        server.SendAsync(HttpMethod.Post, server.Backend(path), json, Headers);

    public Task<(HttpStatusCode Status, JsonElement Body)> GetAsync(string path) =>
        server.SendAsync(HttpMethod.Get, server.Backend(path), null, Headers);

    public async Task<List<JsonElement>> MailAsync()
    {
        // Fetching mail is a POST here, sent with the default empty object as its body.
        var (status, body) = await PostAsync("1.0/character_mail");
        Assert.Equal(HttpStatusCode.OK, status);
        return [.. body.GetProperty("messages").EnumerateArray()];
    }

    /// <summary>
    /// Asks the server on each call, so tests can compare the balance before and after a purchase.
    /// </summary>
    public async Task<int> CoinsAsync()
    {
        var (_, body) = await GetAsync("1.0/coins/");
        return body.GetProperty("lumora_coins").GetInt32();
    }
}

internal static class Wire
{
    /// <summary>A feed's HEAD as the app sends it: with a JSON Content-Type and an empty body.</summary>
    public static HttpRequestMessage NewsHead(Uri feed) =>
        new(HttpMethod.Head, feed) { Content = new ByteArrayContent([]) { Headers = { ContentType = new("application/json") } } };

    /// <summary>A feed's GET as the app sends it: with the hash its HEAD gave.</summary>
    public static HttpRequestMessage NewsGet(Uri feed, string hash = "0")
    {
        var req = new HttpRequestMessage(HttpMethod.Get, feed);
        req.Headers.Add("Update-Hash", hash);
        return req;
    }

    /// <summary>The common shape of a refusal, as the app reads it: success false and a non-zero status.</summary>
    public static void AssertError(JsonElement body, int errorCode)
    {
        Assert.Equal(JsonValueKind.Object, body.ValueKind);
        Assert.False(body.GetProperty("success").GetBoolean());
        Assert.NotEqual(0, body.GetProperty("status").GetInt32());
        Assert.False(string.IsNullOrEmpty(body.GetProperty("error").GetString()));
        Assert.Equal(errorCode, body.GetProperty("error_code").GetInt32());
        // Lines of a .NET stack trace start with "   at ", so this catches an exception dump
        // leaking into an error answer.
        Assert.DoesNotContain("   at ", body.GetRawText());
    }

    public static void AssertSuccess(HttpStatusCode status, JsonElement body)
    {
        // The raw body is the failure message, so a failed test shows the server's own error.
        Assert.True(status == HttpStatusCode.OK, body.GetRawText());
        Assert.True(body.GetProperty("success").GetBoolean());
    }
}
