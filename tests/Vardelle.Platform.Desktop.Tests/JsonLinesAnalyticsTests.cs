/*
 * Checks that the analytics sink writes each screen view or event as one JSON line to
 * analytics.jsonl, and also posts it when given a collector address. One test reads the file back,
 * one reads the entries from a reference server it starts itself, and one posts to an address
 * where no collector is expected. Posting goes on apart from the logging call, so the tests with a
 * collector await FlushAsync before they look at the result.
 */
using System.Text.Json;
using vardelle;
using Vardelle.ReferenceServer;

namespace Vardelle.Platform.Desktop.Tests;

public class JsonLinesAnalyticsTests
{
    /// <summary>
    /// Only builds a unique path; the sink has to create the folder itself before it can write
    /// there.
    /// </summary>
    private static string TempDir() => Path.Combine(Path.GetTempPath(), "vardelle-analytics-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void Lines_keep_the_parameters_in_order_with_their_types()
    {
        var dir = TempDir();
        using var sink = new JsonLinesAnalytics(dir);
        sink.LogScreenView("Splash", "Splash");
        sink.LogEvent("splash_ageGateAbove", Array.Empty<AnalyticsParameter>());
        sink.LogEvent("transaction", new[]
        {
            new AnalyticsParameter("affiliation", "Google Playstore"),
            new AnalyticsParameter("percent", 42L),
            new AnalyticsParameter("price", 4.99),
        });

        // The sink is still open here, so its lines must already be on disk and the file must
        // allow a second reader.
        var bytes = File.ReadAllBytes(Path.Combine(dir, "analytics.jsonl"));
        Assert.Equal((byte)'{', bytes[0]); // plain JSON lines, no byte-order mark
        var lines = File.ReadAllLines(Path.Combine(dir, "analytics.jsonl"));
        Assert.Equal(3, lines.Length);
        using var view = JsonDocument.Parse(lines[0]);
        Assert.Equal("screen_view", view.RootElement.GetProperty("event").GetString());
        Assert.Equal("Splash", view.RootElement.GetProperty("params").GetProperty("screen_name").GetString());
        using var empty = JsonDocument.Parse(lines[1]);
        Assert.Empty(empty.RootElement.GetProperty("params").EnumerateObject());
        using var tx = JsonDocument.Parse(lines[2]);
        // EnumerateObject gives properties in document order, so comparing the list of names also
        // checks the order of the parameters.
        var p = tx.RootElement.GetProperty("params").EnumerateObject().ToList();
        Assert.Equal(new[] { "affiliation", "percent", "price" }, p.Select(x => x.Name));
        Assert.Equal(JsonValueKind.String, p[0].Value.ValueKind);
        Assert.Equal(42, p[1].Value.GetInt32());
        Assert.Equal(4.99, p[2].Value.GetDouble());
    }

    [Fact]
    public async Task Lines_reach_the_reference_server_in_order()
    {
        var serverDir = TempDir();
        await using var server = await ReferenceServerHost.StartAsync(new ReferenceServerOptions { DataDirectory = serverDir, EnableAdmin = true });
        using var sink = new JsonLinesAnalytics(TempDir(), new Uri(server.BaseAddress, "analytics/events"));
        sink.LogScreenView("Splash", "Splash");
        sink.LogEvent("splash_privacyPolicy", Array.Empty<AnalyticsParameter>());
        await sink.FlushAsync(TimeSpan.FromSeconds(10));

        using var http = new HttpClient();
        var json = await http.GetStringAsync(new Uri(server.BaseAddress, "admin/analytics"));
        using var doc = JsonDocument.Parse(json);
        // The outer "event" is the posted line as the server wrapped it, the inner one is the
        // event's name.
        var names = doc.RootElement.EnumerateArray().Select(e => e.GetProperty("event").GetProperty("event").GetString()).ToList();
        Assert.Equal(new[] { "screen_view", "splash_privacyPolicy" }, names);
    }

    [Fact]
    public async Task An_unreachable_collector_keeps_the_file_and_does_not_throw()
    {
        var dir = TempDir();
        using var sink = new JsonLinesAnalytics(dir, new Uri("http://127.0.0.1:9/analytics/events"));
        sink.LogEvent("login_start", Array.Empty<AnalyticsParameter>());
        await sink.FlushAsync(TimeSpan.FromSeconds(10));
        // A failed post must leave the count too, or it would stay above zero after the flush.
        Assert.Equal(0, sink.PendingPosts);
        Assert.Single(File.ReadAllLines(Path.Combine(dir, "analytics.jsonl")));
    }
}
