/*
 * Drives the running app through its view stack and checks which views are open, which menu
 * entries are lit and which change events were raised. Most tests build a Nav, which starts the
 * app on the news and can swap chosen view types for probes that write to nav.Log. They then push,
 * pop or tap, and call Settle so that the slides finish before the stack is read. That order
 * matters, because a push made while the top view slides is refused and returns null. To look at a
 * slide in progress, a test swaps the slider template for one that runs until it is released.
 */
using vardelle;

namespace Vardelle.App.Tests.UI;

/// <summary>
/// xUnit makes a new instance of this class for each test but hands them all the same LiveServer,
/// so a test must not count on being the first to use it.
/// </summary>
public class NavigationTests(LiveServer server) : IClassFixture<LiveServer>
{
    [Fact]
    public void The_run_starts_on_the_news_with_its_entry_lit_its_title_and_no_interstitial()
    {
        using var nav = new Nav(server);
        Assert.Equal([ViewType.News], nav.Stack);
        // Nav subscribes before it waits for the root view, so the event of the very first view is
        // in the list. The flag is false for a root view and true for a sub view.
        Assert.Equal([(ViewType.News, false)], nav.Events);
        Assert.Equal([ViewType.News], nav.Lit);
        Assert.True(nav.App.Shows("News"));
        Assert.IsType<vardelle.News>(nav.Top);
        Assert.Equal(0, nav.App.Get<PopupManager>().PopupCount);
    }

    [Fact]
    public void Choosing_the_root_on_top_again_only_reshows_it()
    {
        using var nav = new Nav(server, ViewType.News);
        // The probe that stands in for the news never sets a title, so this one could be replaced
        // only by the navigation or the menu themselves.
        nav.TopMenu.SetTopic("kept");
        var news = nav.Top;
        // Drops what the start logged, so that the comparison below holds only what the tap
        // caused.
        nav.Log.Clear();

        nav.App.Tap("MenuNews");
        nav.App.Step();

        Assert.Same(news, nav.Top);
        Assert.Equal(["News reshow"], nav.Log);
        // The single event is the one from the start; the tap adds none.
        Assert.Single(nav.Events);
        Assert.Equal("kept", nav.TopMenu.Topic);
    }

    [Fact]
    public void Choosing_a_root_below_sub_views_slides_them_away_and_shows_it_again_without_an_event()
    {
        using var nav = new Nav(server, ViewType.News, ViewType.Settings, ViewType.Friends);
        var news = nav.Top;
        nav.Views.PushView(ViewType.Settings);
        // Each push has to settle before the next, or the second would meet a sliding view and be
        // refused.
        nav.App.Settle();
        nav.Views.PushView(ViewType.Friends);
        nav.App.Settle();
        Assert.Equal([ViewType.News, ViewType.Settings, ViewType.Friends], nav.Stack);
        Assert.Equal([(ViewType.News, false), (ViewType.Settings, true), (ViewType.Friends, true)], nav.Events);
        nav.Log.Clear();

        nav.Open(ViewType.News);
        nav.App.Settle();

        Assert.Equal([ViewType.News], nav.Stack);
        Assert.Same(news, nav.Top);
        // The root is uncovered first, while the sub views still lie over it. Those then go from
        // the lower to the upper, each hidden before it is closed.
        Assert.Equal(["News shown", "Settings hidden", "Settings closed", "Friends hidden", "Friends closed"], nav.Log);
        // Still the three events listed above: coming back to a root that is already at the bottom
        // raises none.
        Assert.Equal(3, nav.Events.Count);
        // A sub view never moved the highlight off its root.
        Assert.Equal([ViewType.News], nav.Lit);
    }

    [Fact]
    public void Pushes_and_root_changes_are_refused_while_the_top_view_slides()
    {
        using var nav = new Nav(server);
        // Replaced only after the start, so the news came in with the usual slider and the views
        // opened from here on stay in motion.
        nav.Views.sliderTemplate = HeldSlider.Template;
        nav.Open(ViewType.Music);
        var sliding = nav.Stack;
        // Only the top is checked here, because the old root stays in the stack beneath the new
        // one until the slide is over.
        Assert.Equal(ViewType.Music, sliding[^1]);
        Assert.True(nav.Views.IsAnimating);

        Assert.Null(nav.Views.PushView(ViewType.Settings));
        nav.Open(ViewType.News);
        // A group entry opens the view directly while the navigation slides, instead of its panel.
        nav.Bottom.ChangeMenuTo(ViewType.Social);
        // A few extra frames, so that a request that was merely put off instead of refused would
        // show up in the stack.
        nav.App.Step(3);
        Assert.Equal(sliding, nav.Stack);
        Assert.False(nav.Bottom.IsSubMenuShowing);
        // One event for the news at the start and one for the music; the refused requests raised
        // none.
        Assert.Equal(2, nav.Events.Count);

        ((HeldSlider)nav.Views.TopSlider!).Release();
        // The old root leaves the stack only after the slide has ended, which takes further frames
        // after the release.
        nav.App.StepUntil(() => nav.Stack.Count == 1, "the news to go", 5);
        nav.App.Settle();
        Assert.Equal([ViewType.Music], nav.Stack);
        // The same push gave null during the slide, so the refusal came from the motion and not
        // from the view type.
        Assert.NotNull(nav.Views.PushView(ViewType.Settings));
        Assert.Equal([ViewType.Music, ViewType.Settings], nav.Stack);
    }

    [Fact]
    public void A_pop_uncovers_the_view_below_at_once_and_pops_in_a_row_each_uncover_the_next()
    {
        using var nav = new Nav(server, ViewType.News, ViewType.Settings, ViewType.Friends);
        nav.Views.PushView(ViewType.Settings);
        nav.App.Settle();
        var friends = nav.Views.PushView<ProbeView>(ViewType.Friends)!;
        nav.App.Settle();
        // Index 0 is the news, 1 the settings and 2 the friends. The reference is taken now, since
        // the test pops this view while the one above may still be sliding out.
        var settings = nav.Views.Views()[1];
        nav.Log.Clear();

        // Two Backs within one slide: the second pops the view the first uncovered.
        nav.Views.PopView(friends);
        // Read without a step in between: the view below is shown inside PopView itself, not when
        // the slide ends.
        Assert.Equal("Settings shown", nav.Log[^1]);
        nav.Views.PopView(settings);
        Assert.Equal("News shown", nav.Log[^1]);
        nav.App.Settle();
        Assert.Equal([ViewType.News], nav.Stack);
        // The stack alone does not tell whether a view can be seen, so the active state of its
        // object is checked too.
        Assert.True(nav.Views.Views()[0] is ProbeView { Owner.ActiveSelf: true });

        // This view has already left the stack. Popping it once more must not take away the view
        // that is on top now.
        nav.Views.PopView(friends);
        Assert.Equal([ViewType.News], nav.Stack);
    }

    [Fact]
    public void A_pushed_view_gets_its_arguments_before_it_is_first_shown_then_is_shown_covered_uncovered_and_closed()
    {
        using var nav = new Nav(server, ViewType.News, ViewType.Settings, ViewType.Friends);
        nav.Log.Clear();
        var settings = nav.Views.PushView<ProbeView>(ViewType.Settings, p => p.log.Add("Settings arguments"))!;
        // Checked before any step, so both the arguments and the first showing happen inside
        // PushView, in this order.
        Assert.Equal(["Settings arguments", "Settings shown"], nav.Log);
        nav.App.Settle();
        nav.Views.PushView(ViewType.Friends);
        nav.App.Settle();
        nav.Views.PopView(nav.Top);
        nav.App.Settle();
        nav.Views.PopView(settings);
        nav.App.Settle();
        // A push shows the new view, and once it has slid in, hides the covered one and reshows
        // the new one. A pop shows the lower view first, then hides and closes the upper one. Two
        // pushes and two pops give the thirteen entries, the first of them from the arguments
        // callback.
        Assert.Equal(["Settings arguments", "Settings shown", "News hidden", "Settings reshow", "Friends shown", "Settings hidden",
            "Friends reshow", "Settings shown", "Friends hidden", "Friends closed", "News shown", "Settings hidden", "Settings closed"], nav.Log);

        // A view the map cannot build gets no arguments and nothing comes back.
        bool called = false;
        // A model without a template leaves nothing to build the view from, so the push has to
        // give null without calling back.
        nav.App.Get<ViewMap>().Set(ViewType.Settings, new ViewMapModel());
        Assert.Null(nav.Views.PushView<ProbeView>(ViewType.Settings, _ => called = true));
        Assert.False(called);
    }

    [Fact]
    public void Native_views_are_hidden_before_a_new_root_slides_in_and_close_without_sliding()
    {
        using var nav = new Nav(server, ViewType.News, ViewType.WebView, ViewType.Music);
        nav.Views.PushView(ViewType.WebView);
        nav.App.Settle();
        nav.Log.Clear();
        nav.Open(ViewType.Music);
        nav.App.Settle();
        // Only the first two entries count here: the native view must be gone before the new root
        // appears. In an ordinary change to a root below, the root is shown first.
        Assert.Equal(["WebView hidden", "Music shown"], nav.Log.Take(2));
        Assert.Equal([ViewType.Music], nav.Stack);

        // With this template a view stays in motion until it is released, so the test decides when
        // the page counts as having arrived.
        nav.Views.sliderTemplate = HeldSlider.Template;
        var page = nav.Views.PushView<ProbeView>(ViewType.WebView)!;
        ((HeldSlider)nav.Views.TopSlider!).Release();
        nav.Log.Clear();
        nav.Views.PopView(page);
        // No step has run since the pop, so the whole closing took place inside PopView. The order
        // is also the reverse of an ordinary pop: the page is hidden and closed before the view
        // below is shown.
        Assert.Equal(["WebView hidden", "WebView closed", "Music shown"], nav.Log);
        // The object that holds the page is marked for destruction at once as well, instead of
        // after a slide.
        Assert.True(page.Owner.Parent!.IsDestroyPending);
    }

    [Fact]
    public void A_view_that_needs_sign_in_asks_for_it_first_and_opens_once_signed_in()
    {
        using var nav = new Nav(server);
        nav.App.Tap("MenuMessages");
        nav.App.Settle();
        // The form is pushed as a sub view over the news, so cancelling it can uncover the news
        // again.
        Assert.Equal([ViewType.News, ViewType.Login], nav.Stack);
        Assert.Equal("", nav.TopMenu.Topic);

        // Cancelled: the view below stays and nothing else opens.
        nav.App.Tap("Cancel");
        nav.App.Settle();
        nav.App.Step(2);
        Assert.Equal([ViewType.News], nav.Stack);
        Assert.Equal([ViewType.News], nav.Lit);

        // Asking for another such view while the form is up keeps the one form and opens the latest request.
        nav.App.Tap("MenuShop");
        nav.App.Settle();
        nav.App.Tap("MenuMessages");
        nav.App.Settle();
        Assert.Equal([ViewType.News, ViewType.Login], nav.Stack);
        UserManager.LoginResult? result = null;
        // Signs in on the UserManager and not through the form, so the test takes the form away
        // itself below. The result stays null until the callback has come.
        nav.App.Get<UserManager>().LogIn("rider@example.com", "demo", (r, _) => result = r);
        nav.App.StepUntil(() => result != null, "the sign-in");
        Assert.Equal(UserManager.LoginResult.Ok, result);
        nav.Views.PopView(nav.Top);
        nav.App.Settle();
        // The first Settle lets the form go; the step and the second Settle give the requested
        // view time to open and slide in.
        nav.App.Step();
        nav.App.Settle();
        // The mail was asked for last, so it opens and the shop does not. It comes as a root,
        // which is why the news is gone from the stack.
        Assert.Equal([ViewType.Messages], nav.Stack);
        Assert.Equal([ViewType.Messages], nav.Lit);
        Assert.Equal("Mail", nav.TopMenu.Topic);
    }

    [Fact]
    public void Group_entries_open_and_close_their_panel_and_the_highlight_follows_the_root_view()
    {
        using var nav = new Nav(server);
        nav.App.Tap("MenuSocial");
        Assert.True(nav.Bottom.IsSubMenuShowing);
        // PanelShows leaves out inactive entries, so this is the exact content of the open panel,
        // in the order of the objects.
        Assert.Equal([ViewType.Youtube, ViewType.Instagram, ViewType.Music, ViewType.CameraShare], nav.PanelShows);

        nav.App.Tap("MenuSocial");
        Assert.False(nav.Bottom.IsSubMenuShowing);

        nav.App.Tap("MenuSocial");
        nav.App.Tap("MenuPersonal");
        // Tapping another group while a panel is open swaps the panel in one go, without a tap to
        // close the first.
        Assert.Equal(ViewType.Personal, nav.Bottom.SubMenu);
        Assert.Equal([ViewType.Profile, ViewType.StableCare], nav.PanelShows);

        // A tap outside the panel only closes it.
        nav.App.Tap("Blocker");
        nav.App.Step();
        Assert.False(nav.Bottom.IsSubMenuShowing);
        Assert.Equal([ViewType.News], nav.Stack);

        nav.App.Tap("MenuSocial");
        nav.App.Tap("MenuYoutube");
        nav.App.Settle();
        Assert.False(nav.Bottom.IsSubMenuShowing);
        Assert.Equal([ViewType.Youtube], nav.Stack);
        Assert.Equal([ViewType.Social, ViewType.Youtube], nav.Lit);
        Assert.True(nav.App.Shows("YOUTUBE"));

        // Another main entry while the panel is open closes it and opens its view.
        nav.App.Tap("MenuSocial");
        nav.App.Tap("MenuNews");
        nav.App.Settle();
        Assert.False(nav.Bottom.IsSubMenuShowing);
        Assert.Equal([ViewType.News], nav.Stack);
        Assert.Equal([ViewType.News], nav.Lit);
    }

    [Fact]
    public void A_view_opened_from_a_group_lights_its_entry_and_the_group_entry_on_the_bar()
    {
        using var nav = new Nav(server);
        // The rounds below change the root again and again, and a ready interstitial would come up
        // over the menu that has to be tapped.
        nav.TakeTheInterstitial();
        // Signed in beforehand, so that an entry that requires it opens its view and not the form.
        Assert.Equal(UserManager.LoginResult.Ok, nav.App.LogIn("rider@example.com"));
        (ViewType view, ViewType group)[] opened =
        [
            (ViewType.Youtube, ViewType.Social), (ViewType.Instagram, ViewType.Social), (ViewType.Music, ViewType.Social),
            (ViewType.CameraShare, ViewType.Social), (ViewType.Profile, ViewType.Personal), (ViewType.StableCare, ViewType.Personal),
        ];
        // Each round starts from the view the last one left, so it also shows that the former pair
        // goes dark. From Music to CameraShare the group stays lit; from CameraShare to Profile
        // both lights move.
        foreach (var (view, group) in opened)
        {
            nav.App.Tap("Menu" + group);
            nav.App.Tap("Menu" + view);
            nav.App.Settle();
            Assert.Equal([view], nav.Stack);
            Assert.Equal([group, view], nav.Lit);
        }

        // A sub view keeps the group lit; a plain entry of the bar takes the light from it.
        nav.Views.PushView(ViewType.Settings);
        nav.App.Settle();
        // StableCare was the last view of the list, so it is the root beneath the settings and its
        // group is Personal.
        Assert.Equal([ViewType.Personal, ViewType.StableCare], nav.Lit);
        nav.App.Tap("MenuShop");
        nav.App.Settle();
        Assert.Equal([ViewType.Shop], nav.Lit);
    }

    [Fact]
    public void The_back_key_does_what_a_visible_back_button_does_and_nothing_else()
    {
        using var nav = new Nav(server);
        nav.App.Host.Back();
        nav.App.Step(2);
        // The news is the root and its left button is no Back, so the key leaves everything as it
        // is.
        Assert.Equal([ViewType.News], nav.Stack);

        // The news screen's right button pushes the settings, whose left button is Back.
        nav.App.Tap("ZoneRight");
        nav.App.Settle();
        Assert.Equal([ViewType.News, ViewType.Settings], nav.Stack);
        Assert.Equal("Settings", nav.TopMenu.Topic);
        nav.App.Host.Back();
        nav.App.Step();
        // One step is enough: the title follows the uncovered view at once, while the stack is
        // read only after the slide.
        Assert.Equal("News", nav.TopMenu.Topic);
        nav.App.Settle();
        Assert.Equal([ViewType.News], nav.Stack);

        nav.Views.PushView(ViewType.Settings);
        nav.App.Settle();
        nav.TopMenu.HideLeftButton();
        // Hiding the button leaves LeftBack true, so the key must depend on whether the button is
        // visible as well as on its kind.
        Assert.True(nav.TopMenu.LeftBack);
        nav.App.Host.Back();
        nav.App.Step(2);
        Assert.Equal([ViewType.News, ViewType.Settings], nav.Stack);

        // A left button with another icon does not answer the back key either.
        int pressed = 0;
        nav.TopMenu.SetLeftButton(TopMenuType.Settings, () => pressed++);
        nav.App.Host.Back();
        nav.App.Step(2);
        Assert.Equal(0, pressed);
        nav.App.Tap("ZoneLeft");
        // The tap shows that the callback is connected, so the zero above is down to the key and
        // not to a dead button.
        Assert.Equal(1, pressed);
    }

    [Fact]
    public void A_later_root_change_shows_a_ready_interstitial()
    {
        using var nav = new Nav(server);
        var interstitials = nav.App.Get<InterstitialManager>();
        nav.App.StepUntil(() => interstitials.IsInterstitialReady, "an interstitial to be downloaded");
        // Being downloaded is not enough to be shown; it waits for a root change.
        Assert.Equal(0, nav.App.Get<PopupManager>().PopupCount);

        // Not after a native view...
        nav.Open(ViewType.Youtube);
        nav.App.Settle();
        Assert.Equal(0, nav.App.Get<PopupManager>().PopupCount);
        // ...but after the next own one.
        nav.Open(ViewType.Music);
        nav.App.Settle();
        // The change to the native view left the interstitial ready instead of using it up, so
        // this next change can show it.
        Assert.Equal(1, nav.App.Get<PopupManager>().PopupCount);
        Assert.NotNull(nav.App.World.FindComponent<InterstitialPopup>());
    }

    [Fact]
    public void No_interstitial_before_the_stored_time()
    {
        // Both apps use this one data directory, which is how the time stored by the first reaches
        // the second. The first is disposed before the second starts.
        var dir = AppHarness.NewDataDir();
        using (var first = new AppHarness(server, dir, SceneNames.Main))
        {
            // An hour ahead is far longer than the test takes, so the stored time cannot pass
            // while it runs.
            first.Settings.SetString(SettingsKeys.Interstitials, DateTime.UtcNow.AddHours(1).ToString());
            first.Settings.Save();
        }
        using var app = new AppHarness(server, dir, SceneNames.Main);
        var views = app.Get<ViewManager>();
        app.StepUntil(() => views.Views().Count == 1, "the first root view");
        app.StepUntil(() => server.Requests("get_interstitials").Count > 0, "the list of interstitials");
        // Gives the app more frames to act on the list before the root change that could bring up
        // an interstitial.
        app.Step(30);
        views.ChangeViewTo(ViewType.Music);
        app.Step(2);
        Assert.Equal(0, app.Get<PopupManager>().PopupCount);
    }
}
