/*
 * Runs HTTP tests for the news feeds and the web pages against a live server started by
 * ServerFixture. NewsTests asks for a feed's hash with HEAD and its articles with GET, then
 * compares the two answers, while WebTests fetches pages and checks status, content type and
 * links. The tests of one class share a server and its data, and NewsTests edits a German article
 * through the admin route. Tests must therefore hold whether or not that edit has already
 * happened.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;

namespace Vardelle.ReferenceServer.Tests;

/// <summary>
/// xUnit creates the class anew for each test but passes in the same fixture, so what one test
/// changes on the server stays visible to the others here. WebTests gets a fixture, and so a
/// server, of its own.
/// </summary>
public class NewsTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// The path ends in fixed numbers, so the language is the one part that varies between tests.
    /// </summary>
    private Uri Feed(string lang) => new(server.Host.NewsBase, $"{lang}/0/50");

    /// <summary>
    /// Returns null when the answer has no Update-Hash header, which the tests take to mean that
    /// the language has no feed. Single() makes a header sent with several values fail the test.
    /// </summary>
    private async Task<string?> HashAsync(string lang)
    {
        using var req = Wire.NewsHead(Feed(lang));
        using var res = await server.Http.SendAsync(req);
        return res.Headers.TryGetValues("Update-Hash", out var v) ? v.Single() : null;
    }

    /// <summary>
    /// Sends the default hash from Wire.NewsGet, not one fetched before, and still expects the
    /// articles. Raw is returned as well because an error answer is not an array and would
    /// otherwise be lost.
    /// </summary>
    private async Task<(string? Hash, List<JsonElement> Items, string Raw)> GetAsync(string lang)
    {
        using var res = await server.Http.SendAsync(Wire.NewsGet(Feed(lang)));
        var raw = await res.Content.ReadAsStringAsync();
        var hash = res.Headers.TryGetValues("Update-Hash", out var v) ? v.Single() : null;
        using var doc = JsonDocument.Parse(raw);
        // Clone detaches the elements from the document, which is disposed on return; without it
        // the caller would read from a disposed JsonDocument. An answer that is not an array gives
        // an empty list.
        return (hash, doc.RootElement.ValueKind == JsonValueKind.Array ? [.. doc.RootElement.Clone().EnumerateArray()] : [], raw);
    }

    [Fact]
    public async Task The_english_feed_has_dated_articles_with_html_and_pictures_served_here()
    {
        // HEAD and GET must report the same hash for unchanged articles, so a client can compare
        // hashes without downloading the feed.
        var hash = await HashAsync("en");
        var (getHash, items, raw) = await GetAsync("en");
        Assert.False(string.IsNullOrEmpty(hash));
        Assert.Equal(hash, getHash);
        Assert.StartsWith("[", raw);
        Assert.DoesNotContain("\"error_code\"", raw);
        Assert.Equal(12, items.Count);

        // Ages are counted in whole days from the local date: 0 is today, 1 is yesterday. The feed
        // must hold both and something older, so its dates have to move with the clock.
        var today = DateTime.Now.Date;
        var dates = items.Select(i => i.GetProperty("live_date").GetString()!).ToList();
        // Blank and unreadable dates are filtered out first, because DateTime.Parse would throw on
        // them. They are checked separately below.
        var days = dates.Where(t => t.Length > 0 && DateTime.TryParse(t, CultureInfo.GetCultureInfo("de-DE"), out _))
            .Select(t => (int)(today - DateTime.Parse(t, CultureInfo.GetCultureInfo("de-DE")).Date).TotalDays).ToList();
        Assert.Contains(0, days);
        Assert.Contains(1, days);
        Assert.Contains(days, d => d > 1);
        Assert.Contains("", dates);
        // One live date no culture reads, for the app's rule on unreadable dates.
        Assert.Single(dates, t => t.Length > 0 && !DateTime.TryParse(t, CultureInfo.InvariantCulture, out _));
        // The edge cases of the article page and the rows: "{2}" in a headline, an article without pictures.
        Assert.Contains(items, i => i.GetProperty("title").GetString()!.Contains("{2}"));
        Assert.Contains(items, i => i.GetProperty("images").GetArrayLength() == 0);

        // The article texts are joined, so a tag needs to occur somewhere in the feed and not in
        // each article.
        var html = string.Concat(items.Select(i => i.GetProperty("news_text").GetString()));
        foreach (var tag in new[] { "<p>", "<a href=", "<img src=", "<iframe src=" })
            Assert.Contains(tag, html);
        foreach (var item in items)
        {
            Assert.True(item.GetProperty("article_id").GetUInt64() > 0);
            Assert.False(string.IsNullOrEmpty(item.GetProperty("title").GetString()));
            foreach (var url in item.GetProperty("images").EnumerateArray().Select(u => u.GetString()!))
            {
                // Picture addresses must be absolute and begin with this server's own base
                // address, so showing an article needs no other host.
                Assert.StartsWith(server.Host.BaseAddress.ToString(), url);
                using var pic = await server.Http.GetAsync(url);
                Assert.Equal(HttpStatusCode.OK, pic.StatusCode);
                // The expected type follows from the file extension: .jpg must be image/jpeg, and
                // anything else counts as PNG.
                Assert.Equal(url.EndsWith(".jpg") ? "image/jpeg" : "image/png", pic.Content.Headers.ContentType?.MediaType);
                var bytes = await pic.Content.ReadAsByteArrayAsync();
                // Looks at the content and not just the header: JPEG data starts with the byte
                // 0xFF and PNG data with 0x89.
                Assert.Equal(url.EndsWith(".jpg") ? (byte)0xFF : (byte)0x89, bytes[0]);
            }
        }
    }

    [Fact]
    public async Task The_hash_changes_exactly_when_an_article_changes()
    {
        // Two requests with no edit between them must give the same hash; otherwise the NotEqual
        // below would pass even for a hash that changes on each request.
        var first = await HashAsync("de");
        Assert.Equal(first, await HashAsync("de"));
        // The edit goes through the admin route, which ServerFixture enables. It is not undone, so
        // other tests of this class must not rely on the old title of article 5103.
        var (status, _) = await server.AdminAsync(HttpMethod.Post, "news/de/5103", """{"title":"Clubwoche verlängert!"}""");
        Assert.Equal(HttpStatusCode.OK, status);
        var second = await HashAsync("de");
        Assert.NotEqual(first, second);
        var (getHash, items, _) = await GetAsync("de");
        Assert.Equal(second, getHash);
        Assert.Contains(items, i => i.GetProperty("title").GetString() == "Clubwoche verlängert!");
        // Shows that the English feed still answers with a hash after the German edit; it does not
        // compare the value with an earlier one.
        Assert.NotNull(await HashAsync("en"));
    }

    [Theory]
    [InlineData("en", true)]
    [InlineData("se", true)]
    [InlineData("de", true)]
    [InlineData("fr", true)]
    [InlineData("es", true)]
    [InlineData("da", true)]
    [InlineData("fi", false)]
    [InlineData("no", false)]
    [InlineData("ja", false)]
    public async Task Only_some_languages_have_a_feed_so_the_english_fallback_is_used(string lang, bool hasFeed)
    {
        // For "da" the hash is expected even though the feed has no articles: an empty feed and a
        // missing feed are different answers.
        Assert.Equal(hasFeed, await HashAsync(lang) is not null);
        var (_, items, raw) = await GetAsync(lang);
        // "da" must be tested before hasFeed, since it is also marked true and NotEmpty would fail
        // on its empty list.
        if (lang == "da")
            Assert.Equal("[]", raw); // a feed that exists but is empty
        else if (hasFeed)
            Assert.NotEmpty(items);
        else
            Assert.Contains("\"error_code\"", raw); // how an array request learns of an error
    }
}

/// <summary>
/// Requests pages below WebBase as a browser would, without signing in.
/// </summary>
public class WebTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [Theory]
    [InlineData("en/terms")]
    [InlineData("fr/privacy")]
    [InlineData("se/support")]
    [InlineData("de/forgot_password")]
    [InlineData("en/creation?affiliate=APP&AffId=friends-app&utm_source=APP&utm_medium=Friends")]
    [InlineData("en/consent")]
    [InlineData("en/")]
    public async Task Pages_have_header_footer_and_links_to_each_other(string path)
    {
        using var res = await server.Http.GetAsync(new Uri(server.Host.WebBase, path));
        Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        Assert.Equal("text/html", res.Content.Headers.ContentType?.MediaType);
        var html = await res.Content.ReadAsStringAsync();
        // Relies on the test paths starting with a two-letter language, so "fr/privacy" gives
        // "fr", which must appear in the html tag and in the links.
        var lang = path[..2];
        Assert.Contains($"<html lang=\"{lang}\">", html);
        Assert.Contains("<header>", html);
        Assert.Contains("<footer>", html);
        foreach (var page in new[] { "terms", "privacy", "support" })
            Assert.Contains($"href=\"/{lang}/{page}\"", html);
    }

    /// <summary>
    /// Covers an unknown language with a known page, and a known language with an unknown page. The
    /// footer shows that the 404 is a full page and not a bare status.
    /// </summary>
    [Fact]
    public async Task Unknown_pages_and_languages_answer_an_html_404()
    {
        foreach (var path in new[] { "xx/terms", "en/nothing-here" })
        {
            using var res = await server.Http.GetAsync(new Uri(server.Host.WebBase, path));
            Assert.Equal(HttpStatusCode.NotFound, res.StatusCode);
            Assert.Contains("<footer>", await res.Content.ReadAsStringAsync());
        }
    }

    [Fact]
    public async Task Posted_forms_answer_a_page_without_echoing_input()
    {
        using var res = await server.Http.PostAsync(new Uri(server.Host.WebBase, "en/forgot_password"),
            new FormUrlEncodedContent(new Dictionary<string, string> { ["email"] = "<script>x</script>@example.com" }));
        Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        // Searches for the exact text "<script>". The page's own jQuery tag does not match,
        // because a space and a src attribute follow the word script.
        Assert.DoesNotContain("<script>", await res.Content.ReadAsStringAsync());
    }
    [Fact]
    public async Task Pages_load_jquery_from_this_server()
    {
        var html = await server.Http.GetStringAsync(new Uri(server.Host.WebBase, "en/terms"));
        // The tag uses a path from the site root, so it works from pages at any depth; the request
        // below then proves that the script is really served there.
        Assert.Contains("<script src=\"/static/jquery.min.js\"></script>", html);
        using var res = await server.Http.GetAsync(new Uri(server.Host.WebBase, "static/jquery.min.js"));
        Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        Assert.Equal("text/javascript", res.Content.Headers.ContentType?.MediaType);
        Assert.StartsWith("/*! jQuery v3.7.1", await res.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task The_old_terms_address_redirects_to_the_terms()
    {
        // Needs its own client, because the shared one follows redirects and would show the answer
        // of the terms page instead of the redirect itself.
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });
        using var res = await http.GetAsync(new Uri(server.Host.WebBase, "de/rules"));
        Assert.Equal(HttpStatusCode.Redirect, res.StatusCode);
        Assert.Equal("/de/terms", res.Headers.Location?.OriginalString);
        // An unknown language must get its 404 at once and not a redirect to a page that does not
        // exist.
        using var unknown = await http.GetAsync(new Uri(server.Host.WebBase, "xx/rules"));
        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
    }

    /// <summary>
    /// Each row gives a list page, the link expected on it, an item page, and the link expected
    /// back. The item path is the first link without its leading slash, so the test follows the
    /// link it has just checked.
    /// </summary>
    [Theory]
    [InlineData("channel/videos", "href=\"/channel/watch/foals\"", "channel/watch/foals", "href=\"/channel/videos\"")]
    [InlineData("photos/vardelle", "href=\"/photos/vardelle/1\"", "photos/vardelle/1", "href=\"/photos/vardelle\"")]
    public async Task The_video_channel_and_photo_feed_link_to_their_items_and_back(string list, string toItem, string item, string back)
    {
        var listHtml = await server.Http.GetStringAsync(new Uri(server.Host.WebBase, list));
        Assert.Contains("<header>", listHtml);
        Assert.Contains("<footer>", listHtml);
        Assert.Contains(toItem, listHtml);
        Assert.Contains("src=\"/media/", listHtml);
        Assert.Contains(back, await server.Http.GetStringAsync(new Uri(server.Host.WebBase, item)));
    }
}
