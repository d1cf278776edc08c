/*
 * Runs the news service against a live test server and checks what it hands back as well as which
 * requests it costs. A test starts a server and an app, Fetch asks for the news and steps the host
 * until the callback has come, and FeedRequests reads the server's own log to show the HEAD and
 * GET calls in order. The rule under test is that a HEAD learns the feed's version and a GET
 * follows only when that version is new or the last download failed. ChangeTitle edits an article
 * on the server to bring about a new version. The date test at the end builds its model directly
 * and needs no server.
 */
using System.Text.Json;
using vardelle;
using vardelle.Tests;

namespace Vardelle.App.Tests.News;

// Every test counts what its server received, so each starts a server of its own.
public class NewsServiceTests
{
    /// <summary>
    /// The two callback arguments, kept together. Items is null when no list has ever been
    /// downloaded, and HasChanged can be true even then.
    /// </summary>
    private sealed record Result(List<NewsModel>? Items, bool HasChanged);

    private static AppHarness Start(LiveServer server, string language = "en", string country = "GB") =>
        AppHarness.RootOnly(server.Host.BaseAddress, new InMemoryCredentialStore(), locale: new FixedLocaleSource(language, country));

    private static AppHarness Start(Uri serverBase, string language) =>
        AppHarness.RootOnly(serverBase, new InMemoryCredentialStore(), locale: new FixedLocaleSource(language, ""));

    /// <summary>
    /// The manager comes from the global DependencyManager and not from the app passed in, so an
    /// app must have been started before this is called.
    /// </summary>
    private static NewsManager News(AppHarness app) => DependencyManager.Instance.Get<NewsManager>()!;

    /// <summary>One fetch through the service, waited for; fails when the callback comes more than once.</summary>
    private static Result Fetch(AppHarness app)
    {
        // A list and not a single variable, so that a second callback shows up as a second entry.
        var results = new List<Result>();
        News(app).GetNews((items, changed) => results.Add(new Result(items, changed)));
        // Waiting for IsLoading to drop as well matters to tests that fetch again: a fetch asked
        // for while one runs would share its result.
        app.StepUntil(() => results.Count > 0 && !News(app).IsLoading, "the news");
        // Three more steps give a surplus callback the time to arrive before the results are
        // counted.
        app.Host.Step(3);
        return Assert.Single(results);
    }

    /// <summary>The feed requests the server received, as "METHOD language".</summary>
    private static List<string> FeedRequests(LiveServer server) =>
        [.. server.Requests("/news/1.0/items/").Select(r => r.GetProperty("method").GetString() + " " + r.GetProperty("path").GetString()!.Split('/')[4])];

    [Fact]
    public void The_first_fetch_downloads_and_an_unchanged_feed_then_costs_only_a_HEAD()
    {
        using var server = LiveServer.Start();
        using var app = Start(server);

        var first = Fetch(app);
        Assert.True(first.HasChanged);
        Assert.Equal(12, first.Items!.Count);
        Assert.Equal(5101ul, first.Items[0].ArticleId);
        // FeedRequests splits the path on '/': "/news/1.0/items/en/0/50" gives "", "news", "1.0",
        // "items", "en", so index 4 is the language.
        Assert.Equal(["HEAD en", "GET en"], FeedRequests(server));
        // The GET names the version it expects, and carries no query.
        var get = server.Requests("/news/1.0/items/").Single(r => r.GetProperty("method").GetString() == "GET");
        // Taken here because the log holds exactly one HEAD at this point; after the second fetch
        // Single would throw.
        var head = server.Requests("/news/1.0/items/").Single(r => r.GetProperty("method").GetString() == "HEAD");
        Assert.Equal("/news/1.0/items/en/0/50", get.GetProperty("path").GetString());
        Assert.Equal("", get.GetProperty("query").GetString());
        Assert.False(string.IsNullOrEmpty(HeaderOf(get, "Update-Hash")));

        var second = Fetch(app);
        Assert.False(second.HasChanged);
        // The same instance, not an equal one: an unchanged version hands out the list already
        // held.
        Assert.Same(first.Items, second.Items);
        Assert.Equal(["HEAD en", "GET en", "HEAD en"], FeedRequests(server));
        Assert.Null(HeaderOf(head, "Token"));

        // A changed article changes the version, and the next fetch downloads.
        ChangeTitle(server, "en", 5101, "Spring foals: the names are in");
        var third = Fetch(app);
        Assert.True(third.HasChanged);
        // A download builds a new list, so one handed out earlier is not rewritten under its
        // holder.
        Assert.NotSame(first.Items, third.Items);
        Assert.Equal("Spring foals: the names are in", third.Items![0].Title);
    }

    [Theory]
    [InlineData("fi", "FI")] // a language the service knows but has no feed for
    [InlineData("ja", "JP")] // a language outside the whitelist asks for English straight away
    public void A_language_without_a_feed_falls_back_to_english(string language, string country)
    {
        using var server = LiveServer.Start();
        using var app = Start(server, language, country);
        var result = Fetch(app);
        Assert.True(result.HasChanged);
        Assert.Equal(12, result.Items!.Count);
        // "fi" costs one HEAD more, since its missing feed is found out only by asking; "ja" never
        // appears in the log at all.
        Assert.Equal(language == "fi" ? ["HEAD fi", "HEAD en", "GET en"] : ["HEAD en", "GET en"], FeedRequests(server));
    }

    [Fact]
    public void An_unreachable_service_reports_the_list_held_as_changed_after_one_fallback()
    {
        using var app = Start(LiveServer.StoppedBase, "de");
        var result = Fetch(app);
        // Nothing was ever downloaded, so the list held is null, yet the flag below is true. A
        // true HasChanged therefore does not promise a list.
        Assert.Null(result.Items);
        Assert.True(result.HasChanged);
        Assert.False(News(app).IsLoading);
    }

    [Fact]
    public void An_empty_feed_is_an_empty_list_that_changed()
    {
        using var server = LiveServer.Start();
        using var app = Start(server, "da", "DK");
        var result = Fetch(app);
        Assert.True(result.HasChanged);
        Assert.Empty(result.Items!);
        // An empty feed is a valid answer: it is downloaded in its own language and no English
        // request follows.
        Assert.Equal(["HEAD da", "GET da"], FeedRequests(server));
    }

    [Fact]
    public void A_failed_download_keeps_the_list_and_makes_the_next_fetch_download_again()
    {
        using var server = LiveServer.Start();
        using var app = Start(server, "de", "DE");
        var first = Fetch(app);
        Assert.Equal(12, first.Items!.Count);

        // Set after the first fetch and good for one GET, so the first download succeeds, the
        // second fails and the third goes through.
        server.Fault("""{"path":"news/1.0/items/de/0/50","method":"GET","kind":"malformed","times":1}""");
        // A changed article, so the next fetch downloads; that download fails.
        ChangeTitle(server, "de", 5101, "Neue Fohlen!");
        var failed = Fetch(app);
        Assert.Same(first.Items, failed.Items);
        Assert.True(failed.HasChanged); // kept from the fetch before

        // The version is the same as at the failed download, and still the list is downloaded.
        var retried = Fetch(app);
        Assert.True(retried.HasChanged);
        Assert.Equal("Neue Fohlen!", retried.Items![0].Title);
        // Three full pairs: the failed GET must not count as having brought its version in.
        Assert.Equal(["HEAD de", "GET de", "HEAD de", "GET de", "HEAD de", "GET de"], FeedRequests(server));
    }

    [Fact]
    public void A_failed_first_download_is_retried_even_though_the_version_is_the_same()
    {
        using var server = LiveServer.Start();
        server.Fault("""{"path":"news/1.0/items/en/0/50","method":"GET","kind":"drop","times":1}""");
        using var app = Start(server);
        var failed = Fetch(app);
        Assert.Null(failed.Items);
        // False here because no earlier fetch had set the flag; after an earlier success a failed
        // download leaves it true.
        Assert.False(failed.HasChanged);

        var retried = Fetch(app);
        Assert.True(retried.HasChanged);
        Assert.Equal(12, retried.Items!.Count);
        Assert.Equal(["HEAD en", "GET en", "HEAD en", "GET en"], FeedRequests(server));
    }

    [Fact]
    public void A_fetch_asked_for_while_one_runs_shares_its_result()
    {
        using var server = LiveServer.Start();
        using var app = Start(server);
        var results = new List<Result>();
        News(app).GetNews((items, changed) => results.Add(new Result(items, changed)));
        News(app).GetNews((items, changed) => results.Add(new Result(items, changed)));
        // No step runs between the two calls above, so the second finds the first still in
        // progress.
        app.StepUntil(() => results.Count == 2, "both callbacks");
        Assert.Same(results[0].Items, results[1].Items);
        Assert.All(results, r => Assert.True(r.HasChanged));
        // One HEAD and one GET served both callers.
        Assert.Equal(["HEAD en", "GET en"], FeedRequests(server));
    }

    [Theory]
    [InlineData("2024-05-01T08:00:00Z", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("soon, after the full moon", true)]
    public void Live_dates_read_in_local_time_and_an_unreadable_one_counts_as_now(string? text, bool hasDate)
    {
        var model = new NewsModel(new APIResponseNews { live_date = text });
        // HasLiveDate tells whether there was any text, not whether it could be read: "soon, after
        // the full moon" gives true, while its date falls back to now.
        Assert.Equal(hasDate, model.HasLiveDate);
        if (text == "2024-05-01T08:00:00Z")
            Assert.Equal(new DateTime(2024, 5, 1, 8, 0, 0, DateTimeKind.Utc).ToLocalTime(), model.LiveDate);
        else
            Assert.InRange(model.LiveDate, DateTime.Now.AddMinutes(-1), DateTime.Now.AddMinutes(1));
    }

    /// <summary>
    /// Edits one article through the server's admin address and blocks until it has answered, so
    /// the new version is in place before the next fetch. A refused edit fails the test here.
    /// </summary>
    private static void ChangeTitle(LiveServer server, string language, int articleId, string title)
    {
        using var body = new StringContent(JsonSerializer.Serialize(new { title }), System.Text.Encoding.UTF8, "application/json");
        server.Http.PostAsync(new Uri(server.Host.BaseAddress, $"admin/news/{language}/{articleId}"), body).GetAwaiter().GetResult().EnsureSuccessStatusCode();
    }

    /// <summary>
    /// Looks a header up without regard to case, as HTTP header names have none that counts. Gives
    /// null when the request did not carry it.
    /// </summary>
    private static string? HeaderOf(JsonElement request, string name)
    {
        foreach (var h in request.GetProperty("headers").EnumerateObject())
            if (string.Equals(h.Name, name, StringComparison.OrdinalIgnoreCase)) return h.Value.GetString();
        return null;
    }
}
