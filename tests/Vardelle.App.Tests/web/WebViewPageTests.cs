using System.Globalization;
using System.Numerics;
using Vardelle.Engine;
using Vardelle.Platform.Desktop.Pages;
using vardelle;

namespace Vardelle.App.Tests.Web;

/// <summary>One real browser for a test class; each test opens its own pages in it.</summary>
public sealed class BrowserFixture : IDisposable
{
    /// <summary>
    /// Eight hex digits of a new GUID keep test runs that go on side by side out of each other's
    /// folder.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "vardelle-web-browser-" + Guid.NewGuid().ToString("N")[..8]);

    public BrowserFixture() => Engine = new ChromiumPageEngine(folder, _ => Task.FromResult(true));

    public ChromiumPageEngine Engine { get; }

    /// <summary>
    /// Skipping works by an exception that SkippableFact and SkippableTheory understand; under a
    /// plain Fact it would count as a failure.
    /// </summary>
    public void RequireBrowser() => Skip.If(Engine.Unavailable != null, Engine.Unavailable);

    public void Dispose()
    {
        // The engine goes first, since a running browser can hold files in the folder open. A
        // delete that fails with an IOException, as for a file still in use or a folder that isn't
        // there, leaves the test result alone.
        Engine.Dispose();
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>
/// The test classes that drive a real browser take turns with each other (each starts a browser of
/// its own, a heavy process), while the rest of the app's tests run beside them.
/// </summary>
[CollectionDefinition(Name)]
public sealed class BrowserCollection
{
    public const string Name = "real browser";
}

/// <summary>Web views of the live app with the real browser drawing their pages, against the real reference server.</summary>
[Collection(BrowserCollection.Name)]
public class WebViewPageTests(LiveServer server, BrowserFixture browser) : IClassFixture<LiveServer>, IClassFixture<BrowserFixture>
{
    private const double Wait = 30;

    private WebApp Start(LiveServer? own = null)
    {
        browser.RequireBrowser();
        return new WebApp(own ?? server, browser.Engine);
    }

    /// <summary>Every address the view reports a load of, from now on.</summary>
    internal static List<string> Loads(WebView view)
    {
        var loads = new List<string>();
        view.OnLoadComplete += loads.Add;
        return loads;
    }

    /// <summary>Runs a script in the page and returns what it hands back through the page's message channel.</summary>
    private static string Ask(WebApp web, WebView view, string expression) => Ask(web.App, view, expression);

    internal static string Ask(AppHarness app, WebView view, string expression)
    {
        string? answer = null;
        void OnMessage(string m) => answer = m;
        view.Page!.Session!.MessageFromPage += OnMessage;
        view.EvaluateJS($"vardelle.postMessage(String({expression}))");
        app.StepUntil(() => answer != null, "the page's answer", Wait);
        view.Page.Session.MessageFromPage -= OnMessage;
        return answer!;
    }

    /// <summary>
    /// Taps the middle of the first element the selector finds, through the app's own input. Where the
    /// element lies depends on the fonts and where text wraps, so the page scrolls it to the middle of the
    /// view and measures it there (once its fonts are in and the scroll is drawn) before the tap.
    /// </summary>
    private static void TapElement(WebApp web, WebView view, string selector)
    {
        string? answer = null;
        void OnMessage(string m) => answer = m;
        view.Page!.Session!.MessageFromPage += OnMessage;
        view.EvaluateJS($$"""
            (async () => {
              await document.fonts.ready;
              const e = document.querySelector({{System.Text.Json.JsonSerializer.Serialize(selector)}});
              if (!e) { vardelle.postMessage('missing'); return; }
              e.scrollIntoView({ block: 'center', inline: 'center', behavior: 'instant' });
              await new Promise(done => requestAnimationFrame(() => requestAnimationFrame(done)));
              const r = e.getBoundingClientRect();
              vardelle.postMessage([r.left + r.width / 2, r.top + r.height / 2, devicePixelRatio, innerWidth, innerHeight].join(' '));
            })()
            """);
        web.App.StepUntil(() => answer != null, $"the place of {selector}", Wait);
        view.Page.Session.MessageFromPage -= OnMessage;
        Assert.True(answer != "missing", $"The page has no {selector}.");
        var box = answer!.Split(' ').Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        Assert.True(box[0] >= 0 && box[0] < box[3] && box[1] >= 0 && box[1] < box[4],
            $"The middle of {selector} ({box[0]}, {box[1]}) lies outside the page's view ({box[3]}x{box[4]}) even scrolled into it.");
        var page = view.Page!.ScreenRect;
        // Page pixels are CSS pixels at the page's density; the headless host shows one page pixel per screen pixel.
        var at = new Vector2(page.X + box[0] * box[2], page.YMax - box[1] * box[2]);
        web.App.Host.Tap(at);
        web.App.Step();
    }

    private static DrawCommand? PageCommand(WebApp web, WebView view)
    {
        var frame = view.Page?.Session?.Frame;
        if (frame == null) return null;
        foreach (var c in web.App.Host.LastFrame.Commands)
            if (ReferenceEquals(c.Picture, frame)) return c;
        return null;
    }

    [SkippableFact]
    public void A_page_loaded_through_SetURL_reports_its_load_and_is_drawn_in_the_view_at_the_phone_s_density()
    {
        using var web = Start();
        var view = web.Views.PushView<WebView>(ViewType.WebView)!;
        var loads = Loads(view);
        using var log = Log.Capture();
        view.SetTopic("Terms");
        view.SetURL(Urls.Terms);
        web.App.StepUntil(() => loads.Contains(Urls.Terms), "the terms to load", Wait);
        Assert.Equal(Urls.Terms, view.url);
        Assert.Equal(1, log.Count(LogLevel.Info, $"CallOnLoaded[{Urls.Terms}]"));

        web.App.StepUntil(() => PageCommand(web, view) != null, "a drawn frame of the page", Wait);
        var drawn = PageCommand(web, view)!.Value;
        var rect = view.Page!.ScreenRect;
        Assert.Equal((new Vector2(rect.X, rect.Y), new Vector2(rect.XMax, rect.YMax)), (drawn.P0, drawn.P2));
        // A phone of 420 dpi shows the page 411 CSS pixels wide, with two and a half pixels to each.
        Assert.Equal("411 2.625", Ask(web, view, "innerWidth + ' ' + devicePixelRatio"));
        Assert.Equal(1, log.Count(LogLevel.Info, "CallFromJS[411 2.625]"));
        Assert.Null(web.App.Find("LoadingIcon"));

        // A new frame of the page is a new picture to the host: it is drawn, not skipped as unchanged.
        int before = drawn.PictureVersion;
        view.EvaluateJS("document.body.style.background = '#123456'");
        web.App.StepUntil(() => PageCommand(web, view) is { } c && c.PictureVersion != before, "the changed page to be drawn", Wait);
    }

    /// <summary>
    /// What the page view draws in one frame: its solid colour before the page's first frame, or the
    /// page's frame; and the frame's pixel at the top-left corner, where the page shows its background.
    /// </summary>
    private static (Color? Solid, Color? Corner)? PageDrawn(WebApp web, WebView view)
    {
        foreach (var c in web.App.Host.LastFrame.Commands)
        {
            if (c.Kind != DrawKind.Quad || !ReferenceEquals(c.Source, view.Page)) continue;
            if (c.Picture is not { Pixels: { } px }) return (c.Color, null);
            return (null, new Color(px[0], px[1], px[2], px[3]));
        }
        return null;
    }

    [SkippableFact]
    public void An_article_shows_the_app_s_background_until_its_first_frame_and_never_a_white_page()
    {
        using var web = Start();
        web.App.WaitForView(ViewType.News);
        NewsItemBase? Row() => web.App.World.FindComponent<NewsItemBase>() is { Article: not null } r ? r : null;
        web.App.StepUntil(() => Row() != null, "the news list", Wait);
        web.App.World.FindComponent<vardelle.News>()!.OnClickArticle(Row()!.Article!);

        // Every frame from the push: the background (the spinner over it) until the page's frame, which has the page's background.
        var drawn = new List<(Color? Solid, Color? Corner)>();
        var article = web.App.World.FindComponent<WebView>()!;
        var loads = Loads(article);
        void Record()
        {
            if (PageDrawn(web, article) is { } d) drawn.Add(d);
        }
        web.App.StepUntil(() =>
        {
            Record();
            return loads.Count > 0 && drawn.Count > 0 && drawn[^1].Corner != null;
        }, "the article's first frame", Wait);
        for (int i = 0; i < 30; i++)
        {
            web.App.Step();
            Record();
        }
        Assert.Contains(drawn, d => d.Solid != null);
        Assert.All(drawn.Where(d => d.Solid != null), d => Assert.True(Near(Theme.Background, d.Solid!.Value),
            $"Before its first frame the article's place shows {d.Solid}, not the app's background {Theme.Background}."));
        var page = Color.Hex("#F4EFE6");
        Assert.All(drawn.Where(d => d.Corner != null), d => Assert.True(Near(page, d.Corner!.Value),
            $"A frame of the article shows {d.Corner} where its background {page} belongs."));
    }

    private static bool Near(Color a, Color b) =>
        Math.Abs(a.R - b.R) <= 4 && Math.Abs(a.G - b.G) <= 4 && Math.Abs(a.B - b.B) <= 4;

    [SkippableTheory]
    [InlineData("en/terms", false)]
    [InlineData("en/rules", true)]
    public void Hiding_the_site_s_bars_takes_effect_only_on_a_load_of_exactly_the_address(string path, bool redirected)
    {
        using var web = Start();
        var url = Urls.Www + path;
        var view = web.Open("Terms", url, hideBars: true);
        var loads = Loads(view);
        web.App.StepUntil(() => loads.Count > 0, "the page to load", Wait);
        Assert.Equal(redirected ? Urls.Www + "en/terms" : url, loads[0]);

        var bars = Ask(web, view, "[$('header').is(':visible'), $('footer').is(':visible'), document.body.style.borderTop].join(' ')");
        Assert.Equal(redirected ? "true true " : "false false 1px", bars);
    }

    [SkippableFact]
    public void Back_steps_through_the_page_s_history_and_closes_the_view_on_the_first_page()
    {
        using var web = Start();
        var view = web.Open("Terms", Urls.Terms);
        var loads = Loads(view);
        web.App.StepUntil(() => loads.Count == 1, "the terms to load", Wait);

        TapElement(web, view, "main a[href='privacy']");
        web.App.StepUntil(() => loads.Count == 2, "the link to load", Wait);
        Assert.Equal(Urls.Privacy, loads[1]);
        web.App.StepUntil(() => view.Page!.CanGoBack, "history to allow going back", Wait);

        web.App.Host.Back();
        web.App.StepUntil(() => loads.Count == 3, "going back", Wait);
        Assert.Equal(Urls.Terms, loads[2]);
        Assert.Equal([ViewType.News, ViewType.WebView], web.Stack);
        web.App.StepUntil(() => !view.Page!.CanGoBack, "history to show the first page", Wait);

        web.App.Host.Back();
        web.App.Step(2);
        Assert.Equal([ViewType.News], web.Stack);
    }

    [SkippableFact]
    public void The_video_channel_gets_a_back_button_once_a_link_is_followed_and_loses_it_on_its_first_page()
    {
        using var web = Start();
        web.Views.ChangeViewTo(ViewType.Youtube);
        // The root view and its web view are made at the end of this frame; the page loads later.
        web.App.Step();
        var view = web.App.World.FindComponent<WebView>()!;
        var loads = Loads(view);
        web.App.StepUntil(() => loads.Contains(Urls.YouTube), "the channel to load", Wait);
        web.App.Settle();
        Assert.Null(web.App.Find("ZoneLeft"));

        TapElement(web, view, "a.card");
        web.App.StepUntil(() => view.Page!.CanGoBack, "a video page", Wait);
        web.App.Step();
        Assert.NotNull(web.App.Find("ZoneLeft"));
        Assert.True(web.TopMenu.LeftBack);

        web.App.Tap("ZoneLeft");
        web.App.StepUntil(() => !view.Page!.CanGoBack, "the channel again", Wait);
        web.App.Step();
        Assert.Null(web.App.Find("ZoneLeft"));
        Assert.Equal([ViewType.Youtube], web.Stack);
        Assert.Equal("YOUTUBE", web.TopMenu.Topic);
    }

    [SkippableFact]
    public void The_photo_feed_shows_its_address_with_its_title_and_screen_and_no_back_button()
    {
        using var web = Start();
        web.Views.ChangeViewTo(ViewType.Instagram);
        web.App.Step();
        var view = web.App.World.FindComponent<WebView>()!;
        var loads = Loads(view);
        web.App.StepUntil(() => loads.Contains(Urls.Instagram) && PageCommand(web, view) != null, "the photo feed to show", Wait);
        web.App.Settle();

        Assert.Equal(Urls.Instagram, view.url);
        Assert.Equal(Urls.Instagram, Ask(web, view, "location.href"));
        Assert.Equal([ViewType.Instagram], web.Stack);
        Assert.Equal("INSTAGRAM", web.TopMenu.Topic);
        Assert.Equal(FAConstants.Screens.Instagram, view.faScreen);
        Assert.Equal("screen:" + FAConstants.Screens.Instagram, ReportedScreens(web.App)[^1]);
        Assert.Null(web.App.Find("ZoneLeft"));
    }

    /// <summary>The screens the app reported to analytics, in order, as "screen:NAME".</summary>
    private static List<string> ReportedScreens(AppHarness app)
    {
        var path = Path.Combine(app.DataDir, "analytics.jsonl");
        return File.ReadAllLines(path).Select(line => System.Text.Json.JsonDocument.Parse(line).RootElement)
            .Where(e => e.GetProperty("event").GetString() == "screen_view")
            .Select(e => "screen:" + e.GetProperty("params").GetProperty("screen_name").GetString()).ToList();
    }

    [SkippableFact]
    public void A_popup_hides_the_page_and_closing_the_last_of_two_shows_it_again()
    {
        using var web = Start();
        var view = web.Open("Terms", Urls.Terms);
        var loads = Loads(view);
        web.App.StepUntil(() => loads.Count == 1 && PageCommand(web, view) != null, "the terms to show", Wait);

        var first = web.Popups.PopupInfo("one", "first")!;
        var second = web.Popups.PopupInfo("two", "second")!;
        web.App.Step();
        Assert.False(view.Page!.Session!.Visible);
        Assert.Null(PageCommand(web, view));

        first.Close();
        web.App.Step(2);
        Assert.False(view.Page.Session.Visible);
        second.Close();
        web.App.Step(2);
        Assert.True(view.Page.Session.Visible);
        Assert.NotNull(PageCommand(web, view));
        Assert.Equal("Terms", web.TopMenu.Topic);
        Assert.True(web.TopMenu.LeftBack);
    }

    [SkippableFact]
    public void SetHTML_loads_a_relative_picture_from_the_base_address()
    {
        browser.RequireBrowser();
        var own = LiveServer.Start();
        using var web = Start(own);
        var view = web.Views.PushView<WebView>(ViewType.WebView)!;
        var loads = Loads(view);
        // A picture the news list below does not show, so every download of it is the page's.
        view.SetHTML("<h1>Foals</h1><img id='p' src='media/server-aurora.png'>", Urls.Www);
        web.App.StepUntil(() => loads.Count == 1, "the page to load", Wait);

        Assert.Single(own.Requests("/media/server-aurora.png"));
        Assert.Equal("256", Ask(web, view, "document.getElementById('p').naturalWidth"));
    }

    [SkippableFact]
    public void A_load_that_fails_is_logged_and_the_view_stays_open()
    {
        using var web = Start();
        using var log = Log.Capture();
        var view = web.Open("Terms", LiveServer.StoppedBase + "en/terms");
        web.App.StepUntil(() => log.Count(LogLevel.Warning, "CallOnError[") == 1, "the failure to be logged", Wait);
        web.App.Step(3);
        Assert.Equal([ViewType.News, ViewType.WebView], web.Stack);
        Assert.Equal("Terms", web.TopMenu.Topic);
    }

    [SkippableFact]
    public void The_wheel_and_a_drag_scroll_the_page()
    {
        using var web = Start();
        var view = web.Open("Videos", Urls.YouTube);
        var loads = Loads(view);
        web.App.StepUntil(() => loads.Count == 1, "the page to load", Wait);
        var page = view.Page!.ScreenRect;
        var middle = new Vector2(page.X + page.Width / 2, page.Y + page.Height / 2);

        // Two notches down: a browser's step of 100 CSS pixels each.
        web.App.Host.Wheel(middle, -2);
        web.App.Step();
        web.App.StepUntil(() => Ask(web, view, "scrollY") == "200", "the wheel to scroll", Wait);

        web.App.Host.Drag(middle, middle + new Vector2(0, 400), frames: 10);
        web.App.StepUntil(() => int.Parse(Ask(web, view, "Math.round(scrollY)"), CultureInfo.InvariantCulture) > 200, "the drag to scroll", Wait);
    }

    [SkippableFact]
    public void A_drag_moves_the_drawn_page_with_the_finger_before_the_browser_paints_and_a_fling_coasts_on()
    {
        using var web = Start();
        var view = web.Open("Videos", Urls.YouTube);
        var loads = Loads(view);
        web.App.StepUntil(() => loads.Count == 1 && view.Page!.Session is { Frame: not null, ScrollRangeY: > 1000 }, "the page to load", Wait);
        var page = view.Page!;
        var r = page.ScreenRect;
        var from = new Vector2(r.X + r.Width / 2, r.Y + r.Height * 0.25f);

        // 720 units up in half a second of real time, a finger's pace the browser does not fling from by itself:
        // the drawn page is where the finger is at every frame, whatever the browser has painted.
        web.App.Host.PointerDown(from);
        web.App.Step();
        for (int i = 1; i <= 30; i++)
        {
            web.App.Host.PointerMove(from + new Vector2(0, 24 * i));
            web.App.Step();
            Thread.Sleep(16);
        }
        float pagePerUnit = page.Session!.Frame!.Height / r.Height;
        Assert.Equal(720 * pagePerUnit, page.ShownScrollY, 2f);

        // Let go at speed: the page coasts well past where the finger left it.
        web.App.Host.PointerUp();
        web.App.Step();
        web.App.StepUntil(() => double.Parse(Ask(web, view, "scrollY * devicePixelRatio"), CultureInfo.InvariantCulture) > 1100 * pagePerUnit,
            "the page to coast on", Wait);
    }

    [SkippableFact]
    public void Taps_and_typed_text_reach_a_field_of_the_page()
    {
        using var web = Start();
        var view = web.Open("Forgot password", Urls.ForgotPassword, hideBars: true);
        var loads = Loads(view);
        web.App.StepUntil(() => loads.Count == 1, "the page to load", Wait);

        TapElement(web, view, "#email");
        web.App.Host.Type("rider@example.com");
        web.App.Step();
        web.App.Host.Key(Key.Left);
        web.App.Host.Key(Key.Backspace);
        web.App.Step();
        Assert.Equal("rider@example.cm", Ask(web, view, "document.getElementById('email').value"));
    }
}
