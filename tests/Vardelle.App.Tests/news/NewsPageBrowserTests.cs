/*
 * Opens an article in a real browser from a tap in the running app and asks the page itself what
 * became of its scripts and its video frame. A TestBackend serves one article full of script
 * attempts, and BrowserFixture supplies the page engine. Once the web view has a session, Ask
 * sends it expressions and steps the app until the answer comes back as a message. The order
 * matters: row, tap, web view, session, loaded heading, then the checks.
 */
using System.Text.Json;
using Vardelle.App.Tests.Web;
using Vardelle.Engine;
using vardelle;

namespace Vardelle.App.Tests.News;

/// <summary>Article pages drawn by the real browser, from a tap on the live app's news list.</summary>
[Collection(BrowserCollection.Name)]
public class NewsPageBrowserTests(LiveServer server, BrowserFixture browser) : IClassFixture<LiveServer>, IClassFixture<BrowserFixture>
{
    /// <summary>
    /// The limit given to StepUntil wherever the browser has to do something.
    /// </summary>
    private const double Wait = 30;

    /// <summary>
    /// Evaluates a JavaScript expression in the page and returns its value as text, so numbers and
    /// booleans are compared as "1" or "true". The page needs an open session. The handler takes
    /// any message as the answer, so questions are asked one at a time, and it is removed before
    /// returning so that it does not pile up.
    /// </summary>
    private static string Ask(AppHarness app, WebView view, string expression)
    {
        string? answer = null;
        void OnMessage(string m) => answer = m;
        view.Page!.Session!.MessageFromPage += OnMessage;
        view.EvaluateJS($"vardelle.postMessage(String({expression}))");
        app.StepUntil(() => answer != null, "the page's answer", Wait);
        view.Page.Session.MessageFromPage -= OnMessage;
        return answer!;
    }

    [SkippableFact]
    public void Scripts_of_an_article_never_run_while_the_app_s_own_do_and_its_video_frame_spans_the_screen_at_sixteen_by_nine()
    {
        // Skips the test, through SkippableFact, where no browser can be used.
        browser.RequireBrowser();
        var video = server.Host.WebBase + "en/video/spring-foals";
        var body = $"""
            <p>Before<script>window.articleRan = 'script'</script></p>
            <img src="{server.Host.BaseAddress}media/no-such.png" onerror="window.articleRan = 'onerror'">
            <a id="link" href="javascript:window.articleRan = 'link'">link</a>
            <iframe src="{video}" width="560" height="315"></iframe>
            """;
        var article = JsonSerializer.Serialize(new[] { new { article_id = 9, title = "Scripts <b>stay</b> text", news_text = body, images = Array.Empty<string>() } });
        // HEAD gets just the version header and other methods get the article, both under the same
        // hash.
        using var feed = new TestBackend(r => new Reply(200, r.Method == "HEAD" ? "" : article) { Headers = { ["Update-Hash"] = "v1" } });
        using var app = new AppHarness(server, startScene: SceneNames.Main, newsBase: new Uri(feed.Url("/news/1.0/items/")), pageEngine: browser.Engine);
        var views = app.Get<ViewManager>();
        app.StepUntil(() => app.World.FindComponent<NewsLargeArticleItem>() != null && !views.IsAnimating, "the news row");
        app.Step(3);
        app.Tap(app.World.FindComponent<NewsLargeArticleItem>()!.Owner);
        app.StepUntil(() => views.Views().LastOrDefault() is WebView, "the article's web view");
        var view = (WebView)views.Views()[^1];
        // The browser may still be starting on a busy machine.
        app.StepUntil(() => view.Page?.Session != null || view.Page?.Unavailable != null, "the article's page", Wait);
        // The wait above also ends when the engine reports itself unavailable; this turns that
        // case into a failure with its reason.
        Assert.True(view.Page!.Session != null, "no page: " + view.Page.Unavailable);
        app.StepUntil(() => Ask(app, view, "document.querySelector('h1') ? 1 : 0") == "1", "the article to load", Wait);

        // The app's own script runs in the page and reads what the article's did not.
        Assert.Equal("Scripts <b>stay</b> text", Ask(app, view, "document.querySelector('h1').textContent"));
        Assert.Equal("0", Ask(app, view, "document.scripts.length"));
        Assert.Equal("1", Ask(app, view, "document.images.length"));
        app.StepUntil(() => Ask(app, view, "document.images[0].complete") == "true", "the broken picture to fail", Wait);
        // Asked only after the picture has failed, since its onerror would not have had a chance
        // to run before. The script, the handler and the link all write to this one variable.
        Assert.Equal("undefined", Ask(app, view, "typeof window.articleRan"));

        // 411.4286 by 231.4286 CSS pixels on the phone: the screen's width at 2.625 pixels each (the browser lays out in 64ths).
        var size = Ask(app, view, "(r => r.width + ' ' + r.height)(document.querySelector('iframe').getBoundingClientRect())")
            .Split(' ').Select(t => double.Parse(t, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        // One 64th of a pixel is 0.0156, so a tolerance of 0.02 accepts the browser's rounding and
        // little more.
        Assert.Equal(411.4286, size[0], 0.02);
        Assert.Equal(231.4286, size[1], 0.02);
        Assert.Equal(video, Ask(app, view, "document.querySelector('iframe').src"));
    }
}
