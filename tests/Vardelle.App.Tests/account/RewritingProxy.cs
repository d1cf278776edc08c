using System.Text;
using System.Text.Json.Nodes;

namespace Vardelle.App.Tests.Account;

/// <summary>
/// A loopback server in front of the reference server that passes every request on and changes the JSON
/// answer of the paths the test names, for states the demo world does not hold (no club, another server).
/// </summary>
public sealed class RewritingProxy : IDisposable
{
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(30) };
    private readonly TestBackend backend;
    private readonly Dictionary<string, Action<JsonNode>> rewrites = new();

    public RewritingProxy(Uri upstream)
    {
        backend = new TestBackend(async r =>
        {
            using var request = new HttpRequestMessage(new HttpMethod(r.Method), new Uri(upstream, r.Target.TrimStart('/')));
            foreach (var (name, value) in r.Headers)
                if (name is not ("Host" or "Content-Length" or "Content-Type" or "Connection" or "Expect"))
                    request.Headers.TryAddWithoutValidation(name, value);
            if (r.Method != "GET" && r.Method != "HEAD")
                request.Content = new StringContent(r.Body, Encoding.UTF8, r.Headers.TryGetValue("Content-Type", out var t) ? t.Split(';')[0] : "application/json");
            using var answer = await http.SendAsync(request);
            var body = await answer.Content.ReadAsStringAsync();
            var path = r.Target.Split('?')[0];
            Action<JsonNode>? rewrite;
            lock (rewrites) rewrite = rewrites.FirstOrDefault(p => path.EndsWith(p.Key, StringComparison.Ordinal)).Value;
            if (rewrite != null && JsonNode.Parse(body) is { } json)
            {
                rewrite(json);
                body = json.ToJsonString();
            }
            return new Reply((int)answer.StatusCode, body, answer.Content.Headers.ContentType?.ToString() ?? "application/json");
        });
    }

    public Uri Base => new(backend.Url("/"));

    /// <summary>Requests passed on so far.</summary>
    public int Requests => backend.Requests.Count;

    /// <summary>Changes every later answer of a path ending with the text.</summary>
    public void Rewrite(string pathEnd, Action<JsonNode> change)
    {
        lock (rewrites) rewrites[pathEnd] = change;
    }

    public void Dispose()
    {
        backend.Dispose();
        http.Dispose();
    }
}
