/*
 * Runs the app's main scene and checks the news list: its rows, picture sizes, article pages,
 * scrolling and loading states. Most tests go through StartNews, which returns once articles and
 * row pictures are there, and read the list through Screen and Rows. Where the content matters,
 * Feed serves the test's own articles, and otherwise the shared LiveServer's feed is used. Article
 * pages go to a RecordingPageEngine when a test needs their HTML. Views slide in and out, so tests
 * wait for the animation to end before the next input.
 */
using System.Numerics;
using System.Text.Json;
using Vardelle.Engine;
using Vardelle.Engine.UI;
using vardelle;

namespace Vardelle.App.Tests.News;

public class NewsScreenTests(LiveServer server) : IClassFixture<LiveServer>
{
    /// <summary>The app's main scene, waited for until the news list has its rows and its pictures.</summary>
    private static AppHarness StartNews(LiveServer server, Uri? newsBase = null, string locale = "en-GB", ScreenInfo? screen = null, IPageEngine? pageEngine = null)
    {
        var app = new AppHarness(server, startScene: SceneNames.Main, locale: locale, newsBase: newsBase, screen: screen, pageEngine: pageEngine);
        app.StepUntil(() => Screen(app)?.source?.articles != null, "the news list");
        // A row whose article has no first image is not waited for, as no download is due for it.
        app.StepUntil(() => Rows(app).All(r => r.picture?.Picture != null || r.Article?.FirstImage == null), "the pictures of the rows");
        app.Step(2);
        return app;
    }

    /// <summary>
    /// Null until the news view exists; the waits rely on that and ask again after each step.
    /// </summary>
    private static vardelle.News? Screen(AppHarness app) => app.World.FindComponent<vardelle.News>();

    /// <summary>
    /// Returns an empty list while the screen, its source or the scroll content is missing, so it
    /// can be called during start-up. It finds the rows that exist at the moment, and rows further
    /// down may not have been made yet.
    /// </summary>
    private static List<NewsItemBase> Rows(AppHarness app) =>
        Screen(app)?.source?.scroll?.Content?.Owner.GetComponentsInChildren<NewsItemBase>() ?? [];

    /// <summary>A news service of the test's own that serves these articles under one version.</summary>
    private static TestBackend Feed(params APIResponseNews[] articles)
    {
        // Picks the fields one by one, so the JSON holds just these names. Fields a test leaves
        // unset are written as null or their default.
        var json = JsonSerializer.Serialize(articles.Select(a => new { a.id, a.article_id, a.title, a.news_text, a.live_date, a.images }));
        // The client asks for the version by HEAD before it gets the items, so HEAD has an empty
        // body and the same Update-Hash as the full answer.
        return new TestBackend(r => new Reply(200, r.Method == "HEAD" ? "" : json) { Headers = { ["Update-Hash"] = "v1" } });
    }

    /// <summary>
    /// The path ends in a slash, as the base of the item addresses.
    /// </summary>
    private static Uri NewsBase(TestBackend feed) => new(feed.Url("/news/1.0/items/"));

    private string Media(string name) => new Uri(server.Host.BaseAddress, "media/" + name).ToString();

    [Fact]
    public void The_first_article_is_a_large_row_and_the_others_normal_rows_with_headline_and_date()
    {
        using var app = StartNews(server);
        var rows = Rows(app);
        var large = Assert.Single(rows.OfType<NewsLargeArticleItem>());
        Assert.Equal(5101ul, large.Article!.ArticleId);
        // Together with the single large row this leaves no room for a third kind of row.
        Assert.Equal(rows.Count - 1, rows.OfType<NewsArticleItem>().Count());
        Assert.Equal("Spring foals have arrived!", large.topic!.Content);
        Assert.Equal("Today", large.date!.Content);
        Assert.Equal("Yesterday", rows.Single(r => r.Article!.ArticleId == 5103).date!.Content);
        Assert.True(app.Shows("Spring foals have arrived!"));
        Assert.Equal("News", app.Get<TopMenu>().Topic);

        // The settings button on the right opens the settings.
        Assert.False(app.Get<TopMenu>().LeftBack);
        // Calls the menu's click handler directly with the right zone, without a tap on the
        // screen.
        app.Get<TopMenu>().OnClickZone(app.Get<TopMenu>().zoneRight!);
        app.StepUntil(() => app.Get<ViewManager>().Views().Any(v => v.ViewType == ViewType.Settings), "the settings");
    }

    [Fact]
    public void One_article_shows_only_the_large_row_and_two_one_of_each()
    {
        using (var one = Feed(new APIResponseNews { article_id = 1, title = "Only one" }))
        using (var app = StartNews(server, NewsBase(one)))
        {
            var row = Assert.Single(Rows(app));
            Assert.IsType<NewsLargeArticleItem>(row);
            Assert.Equal("", row.date!.Content); // no live date
        }
        // The first app and its feed are disposed by now, so the second starts with nothing of
        // theirs running.
        using (var two = Feed(new APIResponseNews { article_id = 1, title = "First" }, new APIResponseNews { article_id = 2, title = "Second" }))
        using (var app = StartNews(server, NewsBase(two)))
        {
            var rows = Rows(app);
            Assert.Equal(2, rows.Count);
            Assert.Equal(1ul, rows.OfType<NewsLargeArticleItem>().Single().Article!.ArticleId);
            Assert.Equal(2ul, rows.OfType<NewsArticleItem>().Single().Article!.ArticleId);
        }
    }

    [Fact]
    public void A_square_picture_is_whole_in_the_large_row_and_covers_a_normal_row_and_missing_ones_show_the_placeholder()
    {
        // Used by a large and a normal row alike, which lets the test compare how one picture is
        // fitted in two ways.
        var square = Media("news-club.png");
        using var feed = Feed(
            new APIResponseNews { article_id = 1, title = "Square, large", images = [square] },
            new APIResponseNews { article_id = 2, title = "Square, normal", images = [square] },
            new APIResponseNews { article_id = 3, title = "Wide, normal", images = [Media("news-festival.png")] },
            new APIResponseNews { article_id = 4, title = "No pictures", images = [] },
            new APIResponseNews { article_id = 5, title = "No list" },
            new APIResponseNews { article_id = 6, title = "Empty first", images = ["", square] });
        using var app = StartNews(server, NewsBase(feed));
        var images = app.Get<ImageManager>();
        var rows = Rows(app).ToDictionary(r => r.Article!.ArticleId);

        var large = rows[1];
        Assert.Same(rows[2].picture!.Picture, large.picture!.Picture); // decoded once, shared
        Assert.Equal(large.image!.Size, large.ImageRect);
        // The large holder must be wider than high, or the square picture would fill it and the
        // next checks would say nothing.
        Assert.True(large.ImageRect.X > large.ImageRect.Y);
        var whole = large.picture.Rect.SizeDelta;
        // Shown whole, the square is as high as the holder and therefore narrower than it, leaving
        // space at the sides.
        Assert.Equal(large.ImageRect.Y, whole.Y, 0.01f);
        Assert.True(whole.X < large.ImageRect.X);

        foreach (var id in new ulong[] { 2, 3 })
        {
            var row = rows[id];
            var size = row.picture!.Rect.SizeDelta;
            Assert.Equal(new Vector2(Theme.NewsThumbSize, Theme.NewsThumbSize), row.ImageRect);
            // Covers the holder in both directions and fills it exactly in one.
            Assert.True(size.X >= Theme.NewsThumbSize - 0.01f && size.Y >= Theme.NewsThumbSize - 0.01f);
            // The shorter side equals the holder. A larger value would mean that the picture was
            // scaled up more than covering needs.
            Assert.Equal(Theme.NewsThumbSize, Math.Min(size.X, size.Y), 0.01f);
        }
        Assert.True(rows[3].picture!.Rect.SizeDelta.X > Theme.NewsThumbSize); // the wide picture is cut at the sides

        // The last rows come into view at the bottom of the list.
        var scroll = Screen(app)!.source!.scroll!;
        // Rows further down are made as they come into view, so the list has to be scrolled before
        // articles 4 to 6 can be checked.
        app.StepUntil(() =>
        {
            // The list grows as rows are measured, so the bottom moves while it scrolls there.
            scroll.VerticalNormalizedPosition = 0;
            return Rows(app).Any(r => r.Article!.ArticleId == 6);
        }, "the last row");
        app.Step(2);
        // Built again, because scrolling has changed which rows exist and which article they show.
        rows = Rows(app).ToDictionary(r => r.Article!.ArticleId);
        // Covers an empty list, no list and an empty first address. Article 6 gets the placeholder
        // although its second address is good, since the row goes by the first one.
        foreach (var id in new ulong[] { 4, 5, 6 })
        {
            // Shown at once, before the list has laid the new row out, and still the size of its holder.
            Assert.Same(images.DefaultTexture, rows[id].picture!.Picture);
            Assert.Equal(new Vector2(Theme.NewsThumbSize, Theme.NewsThumbSize), rows[id].ImageRect);
            Assert.Equal(rows[id].ImageRect, rows[id].picture!.Rect.SizeDelta);
        }
        // An empty address joined to the media folder would ask for the folder itself, and no such
        // request may have been made.
        Assert.DoesNotContain(server.Requests("/media/"), r => r.GetProperty("path").GetString() == "/media/");
    }

    [Fact]
    public void A_large_picture_arrives_no_larger_than_covers_its_holder_on_the_screen()
    {
        // Far larger than any holder, with sides of 3 to 2, so a picture that was not reduced
        // would fail the size check below.
        var png = Picture.FromRgb(2400, 1600, new byte[2400 * 1600 * 3]).EncodePng();
        using var pictures = new TestBackend(_ => new Reply(200, "", "image/png") { Bytes = png });
        // Two addresses for the same bytes keep the rows apart; with one address they would share
        // a copy sized for the larger holder.
        using var feed = Feed(
            new APIResponseNews { article_id = 1, title = "Large", images = [pictures.Url("/one.png")] },
            new APIResponseNews { article_id = 2, title = "Normal", images = [pictures.Url("/two.png")] });
        using var app = StartNews(server, NewsBase(feed));

        foreach (var row in Rows(app))
        {
            // World bounds and not ImageRect, because the picture has to match the pixels really
            // drawn, while ImageRect is in layout units.
            var holder = row.image!.WorldBounds; // screen pixels
            var picture = row.picture!.Picture!;
            Assert.True(picture.Width >= holder.Width - 0.01f && picture.Height >= holder.Height - 0.01f, $"{picture.Width}x{picture.Height} for {holder}");
            // Covering: one side is the holder's, and the proportions are the picture's.
            Assert.True(picture.Width <= MathF.Ceiling(holder.Width) + 1 || picture.Height <= MathF.Ceiling(holder.Height) + 1, $"{picture.Width}x{picture.Height} for {holder}");
            // 2400 / 1600 is 1.5, with a tolerance of 0.01 because the reduced sides are rounded
            // to whole pixels.
            Assert.Equal(1.5, (double)picture.Width / picture.Height, 0.01);
            // Still shown at the holder's size in the layout.
            Assert.Equal(Math.Max(row.ImageRect.X * picture.Height / picture.Width, row.ImageRect.Y), row.picture.Rect.SizeDelta.Y, 0.5f);
        }
    }

    /// <summary>
    /// Covering takes the larger of the two scales: 400 by 300 in 200 by 200 gives 0.5 and 0.6667,
    /// so 266.67 by 200. Showing it whole takes the smaller: 600 by 600 in 320 by 180 gives 0.5333
    /// and 0.3, so 180 by 180. In the last case both are 0.4 and the picture fills the holder.
    /// </summary>
    [Theory]
    [InlineData(400, 300, 200, 200, false, 266.6667f, 200)] // a wide picture is cut at the sides
    [InlineData(300, 400, 200, 200, false, 200, 266.6667f)] // a tall one at the top and bottom
    [InlineData(600, 600, 320, 180, false, 320, 320)]      // a square one covers a wide holder
    [InlineData(600, 600, 320, 180, true, 180, 180)]       // or is shown whole
    [InlineData(800, 450, 320, 180, true, 320, 180)]
    public void Pictures_cover_their_holder_or_fit_inside(int w, int h, float hw, float hh, bool whole, float ew, float eh)
    {
        var size = NewsItemBase.CoverSize(w, h, new Vector2(hw, hh), whole);
        Assert.Equal(ew, size.X, 0.01f);
        Assert.Equal(eh, size.Y, 0.01f);
    }

    [Fact]
    public void Each_tap_on_an_article_opens_its_page_and_reports_news_read_once_with_its_id()
    {
        using var app = StartNews(server);
        var views = app.Get<ViewManager>();
        var rows = Rows(app);
        var large = rows.OfType<NewsLargeArticleItem>().Single();
        var club = rows.Single(r => r.Article!.ArticleId == 5103);

        // The large article is opened twice with another in between, so an event that was held
        // back for an article already read would be missing from the list.
        foreach (var row in new NewsItemBase[] { large, club, large })
        {
            app.Tap(row.Owner);
            app.StepUntil(() => views.Views().LastOrDefault() is WebView, "the article's page");
            var page = (WebView)views.Views()[^1];
            Assert.Equal("News", page.topic);
            Assert.Equal(FAConstants.Screens.NewsRead, page.faScreen);
            // The page is popped only after it has slid in, and the next tap waits until it is
            // gone, so no input falls into an animation.
            app.StepUntil(() => !views.IsAnimating, "the page to slide in");
            app.Step(2);
            views.PopView(page);
            app.StepUntil(() => views.Views().Count == 1 && !views.IsAnimating, "back on the news");
            app.Step(2);
        }

        // The analytics file holds one JSON object a line. Other events are filtered out, and the
        // order of the lines is the order of the taps.
        var reads = File.ReadAllLines(app.Analytics.FilePath)
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("event").GetString() == "news_read")
            .Select(e => e.GetProperty("params").GetProperty("articleId").GetInt64())
            .ToList();
        Assert.Equal([5101L, 5103L, 5101L], reads);
        // Coming back shows the rows it had: one download of the feed for the whole run.
        Assert.NotNull(Screen(app)!.source!.articles);
    }

    /// <summary>Records the pages it is given; the browser engine itself does not run in these tests.</summary>
    private sealed class RecordingPageEngine : IPageEngine
    {
        /// <summary>
        /// Filled by LoadHtml of the sessions, in the order the pages were loaded.
        /// </summary>
        public readonly List<(string Html, string BaseUrl)> Pages = new();
        /// <summary>
        /// Null tells the app that the engine can be used, so it goes on to open a session.
        /// </summary>
        public string? Unavailable => null;
        public IPageSession Open(PageViewport viewport) => new Session(this);

        /// <summary>
        /// Accepts the calls a web view makes and does nothing with them, except that LoadHtml
        /// passes the page on to the engine's list.
        /// </summary>
        private sealed class Session(RecordingPageEngine engine) : IPageSession
        {
            /// <summary>
            /// The empty accessors accept handlers and drop them: no load is ever reported as done
            /// or failed, so tests wait on the recorded pages.
            /// </summary>
            public event Action<string>? LoadCompleted { add { } remove { } }
            public event Action<string>? LoadFailed { add { } remove { } }
            public event Action<string>? MessageFromPage { add { } remove { } }
            public void Pump() { }
            public Picture? Frame => null;
            public string CurrentUrl => "";
            public bool CanGoBack => false;
            public bool Visible { get; set; }
            public void Resize(PageViewport viewport) { }
            public void Navigate(string url) { }
            public void LoadHtml(string html, string baseUrl) => engine.Pages.Add((html, baseUrl));
            public void Evaluate(string script) { }
            public void GoBack() { }
            public void Pointer(PagePointer kind, float x, float y) { }
            public void Wheel(float x, float y, float deltaX, float deltaY) { }
            public void Key(KeyPress key) { }
            public void InsertText(string text) { }
            public void Dispose() { }
        }
    }

    [Fact]
    public void The_article_page_gets_the_headline_date_and_body_with_frames_sized_for_the_screen_and_the_website_as_base()
    {
        var engine = new RecordingPageEngine();
        using var app = StartNews(server, screen: ScreenInfo.SmallPhone, pageEngine: engine);
        var views = app.Get<ViewManager>();
        app.Tap(Rows(app).OfType<NewsLargeArticleItem>().Single().Owner);
        // Waits for the recorded HTML and not for the view, as the view can be there before its
        // page is loaded.
        app.StepUntil(() => engine.Pages.Count == 1, "the article's page");
        var (html, baseUrl) = engine.Pages[0];
        Assert.Equal(server.Host.WebBase.ToString(), baseUrl);
        Assert.Contains("<h1>Spring foals have arrived!</h1>", html);
        Assert.Contains("<p class=\"date\">Today</p>", html);
        // The small phone is 360 device-independent pixels wide, and 9/16 of that is the 202.5
        // checked next.
        Assert.Contains("width: 360px;", html);
        Assert.Contains("height: 202.5px;", html);
        Assert.Contains(server.Host.WebBase + "en/video/spring-foals", html);
        Assert.Contains(server.Host.BaseAddress + "media/news-foals.png", html);

        // The headline with "{2}" gets the body in its place as well.
        app.StepUntil(() => !views.IsAnimating, "the page to slide in");
        views.PopView(views.Views()[^1]);
        app.StepUntil(() => views.Views().Count == 1 && !views.IsAnimating, "back on the news");
        var riddle = Screen(app)!.source!.articles!.Single(a => a.ArticleId == 5107);
        // Opens the article from the data instead of tapping its row, so it need not be scrolled
        // into view.
        Screen(app)!.OnClickArticle(riddle);
        app.StepUntil(() => engine.Pages.Count == 2, "the second page");
        Assert.Contains("<h1>The riddle of the old mill: <p>Something creaks", engine.Pages[1].Html);
    }

    [Fact]
    public void A_drag_over_the_rows_scrolls_the_list_without_opening_an_article()
    {
        using var app = StartNews(server);
        var views = app.Get<ViewManager>();
        var content = Screen(app)!.source!.scroll!.Content!;
        var b = Rows(app).OfType<NewsLargeArticleItem>().Single().Rect.WorldBounds;
        // Starting in the middle of a row makes this the very place where a tap would open the
        // article.
        var from = new Vector2(b.X + b.Width / 2, b.Y + b.Height / 2);
        app.Host.Drag(from, from + new Vector2(0, 600), 12);
        app.Step(30);
        Assert.True(content.AnchoredPosition.Y > 100, $"scrolled by {content.AnchoredPosition.Y}");
        // The news is still the one view, so the end of the drag was not taken for a tap.
        Assert.Single(views.Views());

        // Choosing the news again while it is on top scrolls back to the top.
        views.ChangeViewTo(ViewType.News);
        app.Step(3);
        Assert.Equal(0, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void News_that_arrive_while_the_list_is_covered_show_their_rows_and_pictures_when_it_shows_again()
    {
        // Holds back the feed until the test sets it, so the moment of arrival is under the test's
        // control.
        var answer = new TaskCompletionSource();
        var json = JsonSerializer.Serialize(new[] { new { id = 1, article_id = 9001, title = "Covered", news_text = "<p>x</p>", live_date = "", images = new[] { Media("news-festival.png") } } });
        using var feed = new TestBackend(async r =>
        {
            // HEAD is answered at once and only the items wait, so the fetch is well under way
            // when the list is covered.
            if (r.Method != "HEAD") await answer.Task;
            return new Reply(200, r.Method == "HEAD" ? "" : json) { Headers = { ["Update-Hash"] = "v1" } };
        });
        // Starts before the app, so errors logged during start-up are caught too.
        using var log = Log.Capture();
        using var app = new AppHarness(server, AppHarness.NewDataDir(), SceneNames.Main, newsBase: NewsBase(feed));
        var views = app.Get<ViewManager>();
        var news = app.Get<NewsManager>();
        // IsLoading makes sure that the request is pending; covering the list any earlier could
        // let the fetch start under other conditions.
        app.StepUntil(() => views.Views().Count == 1 && !views.IsAnimating && news.IsLoading, "the news list to wait for its feed");
        views.PushView(ViewType.Settings);
        app.StepUntil(() => !views.IsAnimating, "the settings to cover the list");
        answer.SetResult();
        app.StepUntil(() => !news.IsLoading, "the feed");
        // Steps with the list still covered, so the news is handled while its rows cannot be seen.
        app.Step(3);

        views.PopView(views.Views()[^1]);
        app.StepUntil(() => Rows(app).Any(r => r.Owner.ActiveInHierarchy && r.picture?.Picture != null), "the row and its picture");
        // Looks just at rows that are active in the scene, since inactive row objects are found by
        // Rows as well.
        Assert.Equal("Covered", Assert.Single(Rows(app), r => r.Owner.ActiveInHierarchy).topic!.Content);
        Assert.Empty(log.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_failed_first_fetch_leaves_the_list_empty_and_hides_the_spinner()
    {
        // Points the feed at a stopped server, while everything else still comes from the live
        // one.
        using var app = new AppHarness(server, startScene: SceneNames.Main, newsBase: new Uri(LiveServer.StoppedBase, "news/1.0/items/"));
        var news = app.Get<NewsManager>();
        app.StepUntil(() => news.IsLoading, "the fetch");
        // Seen while the fetch is running; without this check a spinner that never appeared would
        // pass the last line.
        Assert.True(Screen(app)!.loading!.ActiveSelf);
        app.StepUntil(() => !news.IsLoading, "the failed fetch");
        // Gives the screen a few steps to react to the failure before its rows and spinner are
        // read.
        app.Step(5);
        Assert.Empty(Rows(app));
        Assert.False(Screen(app)!.loading!.ActiveSelf);
    }
}
