/*
 * Exercises the popups of the main scene: how they stack, in which order their callbacks run and
 * when a closed one is destroyed. Each test starts its own app through MainScene, opens popups
 * with PopupManager and presses their controls, which Child looks up beneath one popup. Closing
 * takes a popup out of the count at once, but its object lasts until the end of the frame. After a
 * direct Close a test therefore has to step before the object is gone, while Tap runs a frame
 * itself.
 */
using System.Numerics;
using Vardelle.Engine;
using vardelle;

namespace Vardelle.App.Tests.UI;

public class PopupTests(LiveServer server) : IClassFixture<LiveServer>
{
    private static AppHarness MainScene(LiveServer server)
    {
        var app = new AppHarness(server, startScene: SceneNames.Main);
        app.Step();
        return app;
    }

    /// <summary>
    /// Searches beneath the given popup only, because two open popups can each have a control of
    /// the same name, such as Ok. It throws with the name instead of passing on a null.
    /// </summary>
    private static SceneObject Child(PopupBase popup, string name) =>
        AppHarness.Find(popup.Owner, name) ?? throw new InvalidOperationException(name + " not found");

    [Fact]
    public void Popups_stack_newest_on_top_and_close_listeners_see_the_count_without_the_closed_one()
    {
        using var app = MainScene(server);
        var popups = app.Get<PopupManager>();
        var seen = new List<string>();
        var container = app.Get<SceneManager>().PopupContainer!.Owner;
        var messagesAtShow = new List<string>();
        popups.OnShowPopup += () =>
        {
            seen.Add("show " + popups.PopupCount);
            // The newest popup is the last child of the container, so this reads the message of
            // the one being announced.
            messagesAtShow.Add(container.Children[^1].GetComponent<PopupConfirm>()!.textContent!.Content);
        };
        popups.OnClosePopup += () => seen.Add("close " + popups.PopupCount);

        // The null caption keeps the designed one on the button, so the two popups can be told
        // apart by their buttons.
        var older = popups.PopupConfirm("First", "Older message", null)!;
        var newer = popups.PopupConfirm("Second", "Newer message", "Got it")!;
        app.Step();
        Assert.Equal(2, popups.PopupCount);
        Assert.Equal(new[] { "show 1", "show 2" }, seen);
        Assert.Equal(new[] { "", "" }, messagesAtShow); // listeners hear of a popup before the caller sets it up
        Assert.Same(newer.Owner, newer.Owner.Parent!.Children[^1]);
        Assert.True(app.Shows("Newer message") && app.Shows("Older message"));
        Assert.True(app.Shows("Got it"));  // the caller's caption
        Assert.True(app.Shows("OK"));      // the designed caption, from the string table

        // The value -1 is no possible count, so a callback that never ran would be noticed.
        int countInOk = -1, countInOnClose = -1;
        newer.OnOk = () => countInOk = popups.PopupCount;
        newer.OnClose += () => countInOnClose = popups.PopupCount;
        // With two popups open, OnOk runs first and sees 2. The manager then drops the popup and
        // reports "close 1", and the popup's own OnClose sees 1 as well.
        app.Tap(Child(newer, "Ok"));

        Assert.Equal(2, countInOk);          // the button's callback runs before the popup closes
        Assert.Equal(1, countInOnClose);     // the manager's handler ran first
        Assert.Equal("close 1", seen[^1]);
        Assert.True(newer.Owner.IsDestroyed);
        Assert.False(older.Owner.IsDestroyed);
        Assert.Equal(1, popups.PopupCount);
        app.Step();
        Assert.False(app.Shows("Newer message"));
        Assert.True(app.Shows("Older message"));
    }

    [Fact]
    public void A_closed_popup_goes_at_the_end_of_the_frame_and_a_callback_may_open_the_next_one()
    {
        using var app = MainScene(server);
        var popups = app.Get<PopupManager>();
        var first = popups.PopupYesNo("Question", "Go on?")!;
        app.Step();
        PopupInfo? next = null;
        int countWhenOpened = 0;
        first.SetOnYes(() =>
        {
            next = popups.PopupInfo("Working", "Please wait");
            countWhenOpened = popups.PopupCount;
        });
        app.Tap(Child(first, "Yes"));
        // The question is still counted while its callback opens the notice, which makes two; it
        // closes only after the callback returns.
        Assert.Equal(2, countWhenOpened);
        Assert.Equal(1, popups.PopupCount);
        Assert.NotNull(next);

        Assert.True(first.Owner.IsDestroyed);

        next!.Close();
        // Close was called between frames here, so the object is marked but still exists until the
        // next step ends the frame.
        Assert.True(next.Owner.IsDestroyPending);
        Assert.False(next.Owner.IsDestroyed);
        app.Step();
        Assert.True(next.Owner.IsDestroyed);
    }

    [Fact]
    public void No_without_a_callback_only_closes_and_an_info_notice_ignores_taps_until_its_owner_closes_it()
    {
        using var app = MainScene(server);
        var popups = app.Get<PopupManager>();
        bool yes = false;
        var question = popups.PopupYesNo("", "Sign out?")!.SetOnYes(() => yes = true);
        app.Step();
        Assert.True(app.Shows("Cancel"));
        app.Tap(Child(question, "No"));
        Assert.False(yes);
        Assert.Equal(0, popups.PopupCount);

        var notice = popups.PopupInfo("Sending", "Your mail is on its way")!;
        app.Step();
        // Neither the card nor the backdrop reacts; this kind of popup has no button and goes only
        // through Close.
        app.Tap(Child(notice, "Card"));
        app.Host.Tap(new Vector2(20, 20)); // the dimmed backdrop
        Assert.Equal(1, popups.PopupCount);
        Assert.True(app.Shows("Your mail is on its way"));
        notice.Close();
        app.Step();
        Assert.Equal(0, popups.PopupCount);
    }

    [Fact]
    public void The_interstitial_opens_its_address_on_a_tap_but_not_from_its_close_control()
    {
        using var app = MainScene(server);
        var popups = app.Get<PopupManager>();
        // Four by two pixels at four bytes each. The width divided by the height gives the ratio
        // of 2 expected below.
        var picture = Picture.FromRgba(4, 2, new byte[4 * 2 * 4]);

        var first = popups.ShowPopup<InterstitialPopup>(PopupType.Interstitial)!;
        first.Setup(picture, "https://example.com/offer");
        Assert.Equal(2f, first.aspectRatio);
        app.Step();
        app.Tap(Child(first, "Close"));
        // Both ways close the popup, so the list of opened addresses is what tells them apart.
        Assert.Empty(app.Host.OpenedUrls);
        Assert.Equal(0, popups.PopupCount);

        var second = popups.ShowPopup<InterstitialPopup>(PopupType.Interstitial)!;
        second.Setup(picture, "https://example.com/offer");
        app.Step();
        app.Tap(Child(second, "Viewer"));
        Assert.Equal("https://example.com/offer", Assert.Single(app.Host.OpenedUrls));
        Assert.Equal(0, popups.PopupCount);
    }
}
