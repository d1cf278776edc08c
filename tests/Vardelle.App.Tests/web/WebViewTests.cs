/*
 * Runs the app's main scene in a headless harness against a live test server and checks how web
 * views behave when no real browser draws their pages. WebApp starts the harness, waits for the
 * root view, and opens pages through the same run of calls for each test. The tests then step
 * frames by hand and read back the view stack, the top menu, the visible texts and the page's
 * state. The page engine is either null or a stub that reports itself unavailable, so what shows
 * in the page's place is a notice. State changes are checked only after stepping or settling,
 * since the app acts on input in its frames.
 */
using System.Numerics;
using Vardelle.Engine;
using vardelle;

namespace Vardelle.App.Tests.Web;

/// <summary>The real app's main scene with web views, on a page engine the test chooses (none: the notice).</summary>
internal sealed class WebApp : IDisposable
{
    public readonly AppHarness App;
    public readonly ViewManager Views;

    public WebApp(LiveServer server, IPageEngine? engine, ScreenInfo? screen = null, string locale = "en-GB")
    {
        App = new AppHarness(server, startScene: SceneNames.Main, screen: screen, locale: locale, pageEngine: engine);
        Views = App.Get<ViewManager>();
        // Returns only once the root view is up, so a test can push a view or tap the menu
        // straight after construction.
        App.WaitForRootView();
    }

    /// <summary>
    /// Looked up on each access, unlike Views, which is fetched once in the constructor.
    /// </summary>
    public TopMenu TopMenu => App.Get<TopMenu>();
    public PopupManager Popups => App.Get<PopupManager>();
    public List<ViewType> Stack => App.Stack;

    /// <summary>Opens a page as every caller does: push, title, analytics screen, address.</summary>
    public WebView Open(string topic, string url, bool hideBars = false)
    {
        // No frame is stepped between the push and the calls below, so the title, screen and
        // address are all set before the view is first drawn. A null view throws here, at the
        // cause, not later in a test.
        var view = Views.PushView<WebView>(ViewType.WebView) ?? throw new InvalidOperationException("no web view came back");
        view.SetTopic(topic);
        // Pages opened here get this one screen name whatever their address; the popup test relies
        // on it.
        view.SetAnalyticsScreen(FAConstants.Screens.WebTerms);
        view.SetURL(url);
        if (hideBars) view.HideTopBottomBars();
        return view;
    }

    public void Dispose() => App.Dispose();
}

/// <summary>
/// The tests share one server through the class fixture, while each builds and disposes its own
/// WebApp.
/// </summary>
public class WebViewTests(LiveServer server) : IClassFixture<LiveServer>
{
    [Fact]
    public void A_caller_s_title_replaces_the_default_before_any_frame_is_drawn()
    {
        using var web = new WebApp(server, engine: null);
        var drawn = new List<string>();
        web.Open("Terms and conditions", Urls.Terms);
        for (int i = 0; i < 20; i++)
        {
            web.App.Step();
            // Texts are gathered after each step, because a default title shown for a single frame
            // would be gone from the last one.
            drawn.AddRange(web.App.Host.VisibleTexts());
        }
        // The video channel's root view sets its own title the same way.
        web.App.Tap("MenuSocial");
        web.App.Step(3);
        web.App.Tap("MenuYoutube");
        for (int i = 0; i < 20; i++)
        {
            web.App.Step();
            drawn.AddRange(web.App.Host.VisibleTexts());
        }
        Assert.Contains("Terms and conditions", drawn);
        Assert.Contains("YOUTUBE", drawn);
        // Matches part of a text, so the default title also fails the test inside a longer
        // caption.
        Assert.DoesNotContain(drawn, t => t.Contains("WEB VIEW", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("phone")]
    [InlineData("tablet")]
    [InlineData("small-phone")]
    public void The_page_covers_the_view_between_the_menus_in_whole_pixels(string device)
    {
        using var web = new WebApp(server, engine: null, ScreenInfo.ByName(device));
        var view = web.Open("Terms", Urls.Terms);
        web.App.Settle();

        var container = web.App.Get<SceneManager>().ViewContainer!;
        var corners = container.GetWorldCorners();
        var screen = web.App.World.Screen;
        // Casting cuts each inset down to whole pixels, so the page's edges round outwards and
        // leave no gap. On a screen 2400 high with container edges at 126.6 and 2000.4, the insets
        // become 126 and 399 and the height 1875, which reaches up to 2001.
        int left = (int)corners[0].X, bottom = (int)corners[0].Y;
        int right = (int)(screen.Width - corners[2].X), top = (int)(screen.Height - corners[2].Y);
        Assert.Equal(new RectF(left, bottom, screen.Width - left - right, screen.Height - top - bottom), view.Page!.ScreenRect);
        // Without this, a container filling the whole screen would also satisfy the equality
        // above.
        Assert.True(top > 0 && bottom > 0, "the menus keep their room");
    }

    [Fact]
    public void Without_a_page_engine_the_view_says_so_and_opens_the_address_in_the_system_browser()
    {
        // The locale decides the language of the notice, hence the German text expected below.
        using var web = new WebApp(server, engine: null, locale: "de-DE");
        var view = web.Open("AGB", Urls.Terms);
        web.App.Settle();

        Assert.True(web.App.Shows("Diese Seite kann in der App nicht angezeigt werden."));
        Assert.Null(view.Page!.Session);
        web.App.Tap("OpenInBrowser");
        web.App.Step();
        // Comparing the whole list also proves that one tap opens the address just once.
        Assert.Equal([Urls.Terms], web.App.Host.OpenedUrls);

        // Nothing else fails: Back closes the view.
        web.App.Host.Back();
        web.App.Step(2);
        Assert.DoesNotContain(ViewType.WebView, web.Stack);
    }

    [Fact]
    public void An_engine_that_cannot_show_pages_names_what_is_missing()
    {
        using var web = new WebApp(server, new MissingPackageEngine());
        web.Open("Terms", Urls.Terms);
        web.App.Settle();
        Assert.True(web.App.Shows("This page can't be shown inside the app."));
        // With an engine present but unavailable, the notice carries the engine's own reason
        // beside the general sentence.
        Assert.True(web.App.Shows(MissingPackageEngine.Reason));
        Assert.NotNull(web.App.Find("OpenInBrowser"));

        // A page made by the app has no address for the system browser.
        var html = web.Views.PushView<WebView>(ViewType.WebView)!;
        html.SetHTML("<p>news</p>", Urls.Www);
        web.App.Settle();
        // Searches only below the new view's own object, because the first web view is still on
        // the stack and has a button of this name.
        Assert.Null(AppHarness.Find(html.Owner, "OpenInBrowser"));
    }

    [Fact]
    public void A_popup_hides_the_view_and_closing_the_last_one_shows_it_with_its_title_and_back_button()
    {
        using var web = new WebApp(server, engine: null);
        var view = web.Open("Terms", Urls.Terms);
        web.App.Settle();
        Assert.True(view.Owner.ActiveSelf);

        // Both popups open before the next step, so the view must stay hidden until the second is
        // closed too.
        var first = web.Popups.PopupInfo("one", "first");
        var second = web.Popups.PopupInfo("two", "second");
        web.App.Step();
        Assert.False(view.Owner.ActiveSelf);
        Assert.False(view.Page!.Visible);

        // Addresses given while the page is hidden are not kept.
        view.SetURL(Urls.Privacy);
        Assert.Equal(Urls.Terms, view.url);

        // Wiping the title makes the later checks meaningful: it stays empty after the first
        // close, and "Terms" can only return if the view sets it again when shown.
        web.TopMenu.Clear();
        first!.Close();
        web.App.Step(2);
        Assert.False(view.Owner.ActiveSelf);
        Assert.Equal("", web.TopMenu.Topic);

        second!.Close();
        web.App.Step(2);
        Assert.True(view.Owner.ActiveSelf);
        Assert.True(view.Page.Visible);
        Assert.Equal("Terms", web.TopMenu.Topic);
        Assert.True(web.TopMenu.LeftBack);
        Assert.Equal(FAConstants.Screens.WebTerms, FAHelper.CurrentScreen);
    }

    [Fact]
    public void A_web_view_covered_by_another_view_stays_hidden_when_a_popup_closes()
    {
        using var web = new WebApp(server, engine: null);
        var view = web.Open("Terms", Urls.Terms);
        web.App.Settle();
        // The view is now hidden by Settings and not by a popup, so closing a popup must neither
        // activate it nor give the menu its title.
        web.Views.PushView(ViewType.Settings);
        web.App.Settle();
        Assert.False(view.Owner.ActiveSelf);

        web.Popups.PopupInfo("one", "first")!.Close();
        web.App.Step(2);
        Assert.False(view.Owner.ActiveSelf);
        Assert.NotEqual("Terms", web.TopMenu.Topic);
    }

    [Fact]
    public void The_video_channel_root_view_has_its_title_screen_and_address_and_no_back_button()
    {
        using var web = new WebApp(server, engine: null);
        web.App.Tap("MenuSocial");
        web.App.Step(3);
        web.App.Tap("MenuYoutube");
        web.App.Step(2);
        web.App.Settle();

        Assert.Equal([ViewType.Youtube], web.Stack);
        Assert.Equal("YOUTUBE", web.TopMenu.Topic);
        // This view is the root, alone on the stack, so there is nothing to go back to.
        Assert.Null(web.App.Find("ZoneLeft"));
        Assert.Equal(FAConstants.Screens.YouTube, FAHelper.CurrentScreen);
        var inner = web.App.World.FindComponent<WebView>()!;
        Assert.Equal(Urls.YouTube, inner.url);
        Assert.StartsWith(Urls.Www, Urls.YouTube);
    }
}

/// <summary>An engine as the desktop has it when the browser package is not installed.</summary>
internal sealed class MissingPackageEngine : IPageEngine
{
    /// <summary>
    /// Shared by the property, the exception and the test, so the text expected on screen cannot
    /// drift from what the engine reports.
    /// </summary>
    public const string Reason = "The browser package 'example-browser' is not installed.";
    public string? Unavailable => Reason;
    /// <summary>
    /// Throws so that opening a session despite the reported reason fails loudly.
    /// </summary>
    public IPageSession Open(PageViewport viewport) => throw new InvalidOperationException(Reason);
}
