/*
 * Checks the HTML that NewsArticlePage builds from a template and an article, with no browser
 * involved. Article makes a model from the few fields that matter, and Build fills in headline,
 * date, body and the video frame size. The tests compare the finished string or look for pieces in
 * it. FrameSize is checked apart, from screen width and density alone.
 */
using Vardelle.Engine;
using vardelle;
using vardelle.Tests;

namespace Vardelle.App.Tests.News;

public sealed class NewsArticlePageTests : IDisposable
{
    // The string table's words for "today" and the like, and the website root for relative links.
    private readonly AppHarness app = AppHarness.RootOnly(new Uri("http://127.0.0.1:9/"), new InMemoryCredentialStore());

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the harness lives for one
    /// case and is closed here.
    /// </summary>
    public void Dispose() => app.Dispose();

    /// <summary>
    /// Fields left out stay null, which is how the tests get an article without a title, body or
    /// date.
    /// </summary>
    private static NewsModel Article(string? title, string? body, string? liveDate = null) =>
        new(new APIResponseNews { article_id = 7, title = title, news_text = body, live_date = liveDate });

    [Fact]
    public void The_template_has_every_placeholder_and_is_filled_in_order()
    {
        var template = AppResources.LoadText(vardelle.News.ArticleTemplate);
        Assert.NotNull(template);
        foreach (var placeholder in new[] { "{iframewidth}", "{iframeheight}", "{0}", "{1}", "{2}" })
            Assert.Contains(placeholder, template);

        // Written in UTC with a Z, the form the article's live date is given in here, so the page
        // is expected to say Today.
        var today = DateTime.Now.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss'Z'");
        var page = NewsArticlePage.Build("<h1>{0}</h1><i>{1}</i><main>{2}</main><style>{iframewidth} {iframeheight}</style>",
            Article("Dates {1}, bodies {2}", "<p>Body</p>", today), "411.4286px", "231.4286px");
        // A headline holding "{1}" or "{2}" gets the date and the body there too.
        Assert.Equal("<h1>Dates Today, bodies <p>Body</p></h1><i>Today</i><main><p>Body</p></main><style>411.4286px 231.4286px</style>", page);

        var undated = NewsArticlePage.Build(template, Article("No date", "<p>x</p>"), "1px", "1px");
        Assert.Contains("<p class=\"date\"></p>", undated);
        // Removing "{ " first spares braces followed by a space, as in style rules. A brace left
        // after the body tag would be a placeholder that was not filled.
        Assert.DoesNotContain("{", undated.Replace("{ ", "").Split("<body>")[1]);
    }

    [Fact]
    public void Without_a_template_the_page_is_the_body()
    {
        Assert.Equal("<p>Only the body</p>", NewsArticlePage.Build(null, Article("Title", "<p>Only the body</p>"), "1px", "1px"));
        // A null body becomes an empty page, not a null string or an exception.
        Assert.Equal("", NewsArticlePage.Build(null, Article(null, null), "1px", "1px"));
    }

    [Fact]
    public void Nothing_in_an_article_can_run_in_the_page_and_pictures_links_and_video_frames_stay()
    {
        // Mixes active content, such as handlers, script addresses, an object and an svg, with a
        // plain link, picture and video frame, so one pass shows what is taken out and what stays.
        var body = """
            <p onclick="steal()">Hello <script>steal()</script><a href="javascript:steal()">bad</a> <a href="/en/support">help</a></p>
            <img src="http://127.0.0.1:9/media/news-club.png" onerror="steal()">
            <iframe src="http://127.0.0.1:9/en/video/spring-foals" width="560" height="315" frameborder="0" allowfullscreen></iframe>
            <iframe src="javascript:steal()"></iframe><object data="x.swf"></object><svg onload="steal()"></svg>
            """;
        var page = NewsArticlePage.Build("<h1>{0}</h1>{2}", Article("<script>steal()</script> & co", body), "1px", "1px");
        foreach (var bad in new[] { "<script", "onclick", "onerror", "onload", "javascript:", "<object", "steal()</script>" })
            Assert.DoesNotContain(bad, page, StringComparison.OrdinalIgnoreCase);
        // The headline is escaped and so stays readable as text, whereas scripts in the body are
        // removed.
        Assert.Contains("<h1>&lt;script&gt;steal()&lt;/script&gt; &amp; co</h1>", page);
        Assert.Contains("<img src=\"http://127.0.0.1:9/media/news-club.png\">", page);
        Assert.Contains("<iframe src=\"http://127.0.0.1:9/en/video/spring-foals\"", page);
        Assert.Contains("allowfullscreen", page);
        // Relative links point into the website.
        Assert.Contains("href=\"http://127.0.0.1:9/en/support\"", page);
    }

    [Theory]
    [InlineData(1080, 420, "411.4286px", "231.4286px")] // the phone profile: density 2.625
    [InlineData(720, 320, "360px", "202.5px")]          // density 2
    [InlineData(1536, 264, "930.9091px", "523.6364px")] // the tablet profile
    [InlineData(1080, 0, "100%", "56.25vw")]             // no density: the page's width
    public void Video_frames_are_the_screen_wide_in_device_independent_pixels_at_sixteen_by_nine(int width, float dpi, string w, string h)
    {
        // Density is dpi over 160, so 420 gives 2.625. Then 1080 / 2.625 is 411.4286 wide, and
        // 9/16 of that is 231.4286 high. With a dpi of 0 there is nothing to divide by, and the
        // height becomes 56.25vw, which is 9/16 of the page's width.
        Assert.Equal((w, h), NewsArticlePage.FrameSize(new ScreenInfo("test", width, 1920, dpi)));
    }
}
