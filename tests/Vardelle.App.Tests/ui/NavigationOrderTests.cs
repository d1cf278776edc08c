/*
 * Checks the order in which navigation shows, hides and closes views and updates the top bar. The
 * view types handed to Nav are opened as probe views that write their calls to nav.Log, and other
 * types stay the real views. A held slider stops a slide midway until it is released, so a test
 * can look at the log during the slide and again after Settle. The log is cleared between steps,
 * so each comparison holds only the calls of one navigation.
 */
using Vardelle.Engine;
using vardelle;

namespace Vardelle.App.Tests.UI;

/// <summary>When the navigation does each thing to the views and the top bar, relative to the slides.</summary>
public class NavigationOrderTests(LiveServer server) : IClassFixture<LiveServer>
{
    [Fact]
    public void The_views_below_stay_visible_while_a_view_slides_in_and_the_new_one_is_reshown_only_after_its_slide()
    {
        using var nav = new Nav(server, ViewType.News, ViewType.Settings, ViewType.Music);
        var news = (ProbeView)nav.Top;
        nav.Log.Clear();

        // With this slider the slide waits for Release, so the three frames below run while the
        // new view is still on its way in.
        nav.Views.sliderTemplate = HeldSlider.Template;
        nav.Views.PushView(ViewType.Settings);
        nav.App.Step(3);
        Assert.Equal(["Settings shown"], nav.Log);
        Assert.True(news.Owner.ActiveInHierarchy);
        ((HeldSlider)nav.Views.TopSlider!).Release();
        nav.App.Settle();
        // The news is hidden only once the slide is over, and before the new view is reshown.
        Assert.Equal(["Settings shown", "News hidden", "Settings reshow"], nav.Log);
        var settings = (ProbeView)nav.Top;
        nav.Log.Clear();

        // A new root: the old stack stays as it is until the new view covers it, then each of its
        // views is hidden once and closed.
        nav.Open(ViewType.Music);
        nav.App.Step(3);
        Assert.Equal(["Music shown"], nav.Log);
        Assert.True(settings.Owner.ActiveInHierarchy);
        ((HeldSlider)nav.Views.TopSlider!).Release();
        nav.App.Settle();
        // The old views go from the bottom of the stack upwards, each hidden and then closed
        // before the next, and the new root is reshown last.
        Assert.Equal(["Music shown", "News hidden", "News closed", "Settings hidden", "Settings closed", "Music reshow"], nav.Log);
        Assert.Equal([ViewType.Music], nav.Stack);
    }

    [Fact]
    public void The_first_root_view_of_the_main_screen_shows_no_interstitial_even_when_one_is_ready()
    {
        using var nav = new Nav(server);
        var interstitials = nav.App.Get<InterstitialManager>();
        // An interstitial must be ready first; otherwise the missing popup below would only show
        // that there was none to display.
        nav.App.StepUntil(() => interstitials.IsInterstitialReady, "an interstitial to be downloaded");

        // The main screen again (the persistent root and its ready picture stay): its stack starts empty.
        nav.App.World.LoadScene(SceneNames.Main);
        nav.App.Step();
        nav.App.WaitForRootView();
        Assert.Equal([ViewType.News], nav.App.Stack);
        Assert.Equal(0, nav.App.Get<PopupManager>().PopupCount);
        // Still ready, so the first root view did not use it up.
        Assert.True(interstitials.IsInterstitialReady);

        // Changing the root again, now with a view already on the stack, does bring the
        // interstitial up as a popup.
        nav.App.Views.ChangeViewTo(ViewType.Music);
        nav.App.Step();
        nav.App.Settle();
        Assert.Equal(1, nav.App.Get<PopupManager>().PopupCount);
    }

    [Fact]
    public void Popping_a_view_that_is_not_on_the_stack_only_clears_the_top_bar()
    {
        using var nav = new Nav(server, ViewType.Settings);
        var settings = nav.Views.PushView<ProbeView>(ViewType.Settings)!;
        nav.App.Settle();
        // The first pop takes the settings off the stack and leaves a reference to a view that is
        // no longer there, which is what the second pop needs.
        nav.Views.PopView(settings);
        nav.App.Settle();
        Assert.Equal("News", nav.TopMenu.Topic);
        Assert.NotNull(nav.App.Find("ZoneRight"));
        nav.Log.Clear();

        nav.Views.PopView(settings);
        nav.App.Step(2);

        Assert.Equal("", nav.TopMenu.Topic);
        Assert.Null(nav.App.Find("ZoneRight"));
        Assert.Empty(nav.Log);
        Assert.Equal([ViewType.News], nav.Stack);
        // The news is a real view here and writes nothing to the log, so its state is checked
        // directly.
        Assert.True(((vardelle.News)nav.Top).IsShown);
    }

    [Fact]
    public void Views_left_in_the_container_when_the_main_screen_starts_are_destroyed()
    {
        using var app = new AppHarness(server, startScene: SceneNames.Main);
        var container = app.Get<SceneManager>().ViewContainer!.Owner;
        var log = new List<string>();
        // Added before the main screen has opened its root view. One leftover is a slider holding
        // a view, the other a bare object, and both must go.
        var leftover = Widgets.Stretched("Leftover", container);
        leftover.AddComponent<ViewSlider>().View = app.World.Instantiate(ProbeView.Template(ViewType.Music, log), leftover)
            .GetComponent<ProbeView>();
        var stray = Widgets.Stretched("Stray", container);

        app.WaitForRootView();

        Assert.True(leftover.IsDestroyed);
        Assert.True(stray.IsDestroyed);
        Assert.Equal([ViewType.News], app.Stack);
        // Only one child is left in the container, that of the new root view.
        Assert.Equal(1, container.ChildCount);
    }

    /// <summary>
    /// The third row stays signed out: asking for the mail then leaves the news on the stack with
    /// the sign-in form above it and an empty title.
    /// </summary>
    [Theory]
    [InlineData(false, ViewType.Shop, "Shop")]
    [InlineData(false, ViewType.Music, "VARDELLE MUSIC")]
    [InlineData(true, ViewType.Messages, "")]
    public void The_top_bar_keeps_nothing_of_the_news_for_a_view_that_sets_less(bool signedOut, ViewType next, string title)
    {
        using var nav = new Nav(server);
        if (!signedOut) Assert.Equal(UserManager.LoginResult.Ok, nav.App.LogIn("rider@example.com"));
        Assert.Equal("News", nav.TopMenu.Topic);
        Assert.NotNull(nav.App.Find("ZoneRight"));

        nav.Open(next);
        nav.App.Settle();

        // Signed out, the mail asks for sign-in first, and the form sets nothing at all.
        Assert.Equal(signedOut ? [ViewType.News, ViewType.Login] : [next], nav.Stack);
        Assert.Equal(title, nav.TopMenu.Topic);
        Assert.Null(nav.App.Find("ZoneRight"));
        Assert.Null(nav.App.Find("ZoneLeft"));
        // The bar's background goes with the title and is off when the title is empty.
        Assert.Equal(title != "", nav.TopMenu.background!.ActiveSelf);
    }
}
