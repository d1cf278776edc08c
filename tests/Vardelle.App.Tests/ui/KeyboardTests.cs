/*
 * Drives whole screens of the app with key presses and checks where the focus lands, where its
 * ring is drawn and which views are on the stack. Press sends one key and runs one frame; Round
 * repeats Tab through it until the focus returns to its first stop, checking the ring at each stop
 * and collecting the names. Going back is sent through Host.Back instead of Press. The tests start
 * a live server, bring a screen up, let its slide settle and then compare a round, the focused
 * object or the view stack with what is expected.
 */
using Vardelle.App.Tests.Account;
using Vardelle.App.Tests.Mail;
using Vardelle.Engine;
using Vardelle.Engine.UI;
using vardelle;

namespace Vardelle.App.Tests.UI;

/// <summary>The real app used with the keyboard alone: Tab, Enter, Space, Escape and the arrows.</summary>
public class KeyboardTests
{
    private static EventSystem Events(AppHarness app) => app.World.FindComponent<EventSystem>()!;

    /// <summary>
    /// Null when no control has the focus, so callers that expect a stop must check for it or let
    /// the assertion fail.
    /// </summary>
    private static SceneObject? Focused(AppHarness app) => Events(app).FocusedControl?.Owner;

    /// <summary>
    /// One frame runs after the key, so the focus and the drawn frame can be read at once. Slides
    /// and list scrolling take longer, and callers step or settle for those themselves.
    /// </summary>
    private static void Press(AppHarness app, Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        app.Host.Key(key, modifiers);
        app.Step();
    }

    /// <summary>Tab once round the screen; the names of the stops, a run of list rows as one.</summary>
    private static List<string> Round(AppHarness app)
    {
        // The round starts from wherever the focus already is, so the first name is the stop after
        // that one. With the focus on "No" of a two-button popup the result is Yes, No.
        var names = new List<string>();
        SceneObject? first = null;
        // The limit turns a focus that never returns to its first stop into a failure with the
        // names seen so far. List rows count one by one here, though they are merged in the names,
        // so a whole round with all its rows must fit in 60 presses.
        for (int i = 0; i < 60; i++)
        {
            Press(app, Key.Tab);
            app.Step(); // a Tab that leaves a list with more below scrolls it first, and goes on in the next frame
            var at = Focused(app) ?? throw new InvalidOperationException("Tab left nothing focused.");
            AssertRingAround(app, at);
            // Compares the object and not its name, so a second list row with the same name does
            // not end the round early. It returns before adding, which keeps the first stop from
            // being listed twice.
            if (at == first) return names;
            first ??= at;
            // Only neighbours with equal names are merged: three mail rows in a run give one
            // "MessageItem", while the same name met again after another stop would be listed
            // again.
            if (names.Count == 0 || names[^1] != at.Name) names.Add(at.Name);
        }
        throw new InvalidOperationException("Tab never came round: " + string.Join(", ", names));
    }

    /// <summary>The one ring of the frame lies round the control a gap away, or just inside it where there is no room.</summary>
    private static void AssertRingAround(AppHarness app, SceneObject control)
    {
        var b = control.Rect.WorldBounds;
        // The ring is recognised as a quad with a stroke. Single fails on none and also on two, so
        // another stroked quad on a tested screen would break this check.
        var ring = Assert.Single(app.Host.LastFrame.Commands.ToArray(), c => c.Kind == DrawKind.Quad && c.StrokeWidth > 0);
        var r = RectF.FromMinMax(ring.P0, ring.P2);
        const float near = 40; // a few dp on the phone
        // All four edges must lie outside the control, but the gap is measured only on the left
        // and at YMax. A ring starting at 92 round a control at 100 has a gap of 8 and passes; one
        // starting at 50 fails.
        bool around = r.X < b.X && r.Y < b.Y && r.XMax > b.XMax && r.YMax > b.YMax && b.X - r.X < near && r.YMax - b.YMax < near;
        // The mirrored case, where touching edges are allowed, so a ring exactly on the bounds
        // counts as inside.
        bool inside = r.X >= b.X && r.Y >= b.Y && r.XMax <= b.XMax && r.YMax <= b.YMax && r.X - b.X < near && b.YMax - r.YMax < near;
        Assert.True(around || inside, $"The ring {r} is not round {control.Name} at {b}.");
    }

    private static readonly string[] BottomBar = ["MenuNews", "MenuMessages", "MenuShop", "MenuSocial", "MenuPersonal"];

    /// <summary>
    /// Each list begins with the stop the first Tab reaches, because order and starting point are
    /// both compared. One "MessageItem" covers the whole run of rows, and the popup has no bottom
    /// bar since the focus must stay inside it.
    /// </summary>
    public static TheoryData<string, string[]> Screens => new()
    {
        { "sign-in", ["EmailBox", "PasswordBox", "ForgotPassword", "Login", "Cancel", "Register", "PrivacyPolicy", "DeleteAccount", .. BottomBar] },
        { "mailbox", ["ZoneRight", "MessageItem", .. BottomBar] },
        { "compose", ["ZoneLeft", "ZoneRight", "RecipientBox", "PickFriend", "SubjectBox", "ContentBox", .. BottomBar] },
        { "popup", ["No", "Yes"] },
        { "settings", ["ZoneLeft", "Terms", "Privacy", "DataPrivacy", "DeleteAccount", .. BottomBar] },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Tab_goes_round_the_screen_in_reading_order_with_the_ring_on_each_stop(string screen, string[] expected)
    {
        using var server = LiveServer.Start();
        if (screen == "sign-in")
        {
            // The sign-in form brings its own app, so this case is checked and returned from
            // before a MailApp is made.
            using var form = new LoginFormTests.Form();
            // Round ends with the focus back on its first stop. That is why the email box is being
            // edited below, and why one step backwards from it reaches the last stop of the bottom
            // bar.
            Assert.Equal(expected, Round(form.App));
            // Tab into a field edits it; Shift+Tab goes back the other way.
            Assert.True(form.Email.IsFocused);
            Press(form.App, Key.Tab, KeyModifiers.Shift);
            form.App.Step();
            Assert.Equal("MenuPersonal", Focused(form.App)!.Name);
            Assert.False(form.Email.IsFocused);
            return;
        }
        using var mail = new MailApp(server);
        switch (screen)
        {
            case "mailbox":
                mail.OpenMailbox();
                // The Write button is one of the expected stops, so the round must not start
                // before it is there.
                mail.App.StepUntil(() => mail.RightButtonShown, "the Write button");
                break;
            case "compose":
                mail.OpenMailbox();
                mail.TapRightButton();
                mail.App.Settle();
                // Makes sure the compose view really opened; otherwise a wrong list of stops would
                // hide the true cause.
                Assert.Equal([ViewType.Messages, ViewType.MessageWrite], mail.Stack);
                break;
            case "popup":
                mail.OpenMailbox();
                mail.Popups.PopupYesNo("Delete?", "Really?");
                mail.App.Step();
                break;
            case "settings":
                mail.App.Tap(mail.TopMenu.zoneRight!.Owner);
                mail.App.Settle();
                Assert.Equal([ViewType.News, ViewType.Settings], mail.Stack);
                break;
        }
        Assert.Equal(expected, Round(mail.App));
    }

    [Fact]
    public void Enter_and_Space_press_Escape_goes_back_and_the_focus_comes_back_to_what_opened_the_view()
    {
        using var server = LiveServer.Start();
        using var mail = new MailApp(server);
        // Parent of the views, used below to tell a control inside a view from one in the bars.
        var container = mail.App.Get<SceneManager>().ViewContainer!.Owner;

        // News: its first stop is the top bar's settings button.
        Press(mail.App, Key.Tab);
        var settingsButton = Focused(mail.App);
        Assert.Equal(mail.TopMenu.zoneRight!.Owner, settingsButton);
        Press(mail.App, Key.Enter);
        // The stack already holds the settings after the frame of the key press, while their slide
        // is still running.
        Assert.Equal([ViewType.News, ViewType.Settings], mail.Stack);
        // While the settings slide in, neither they nor the news beneath can take the focus.
        for (int i = 0; i < 3; i++)
        {
            Press(mail.App, Key.Tab);
            // Having no focus at all passes too: the pattern does not match null, and only a
            // focused control under the container fails.
            Assert.False(Focused(mail.App) is { } f && IsWithin(f, container), $"{Focused(mail.App)?.Name} took the focus during the slide.");
        }
        mail.App.Settle();
        Assert.DoesNotContain(Round(mail.App), n => n.StartsWith("News"));

        // Enter on the Back button goes back as a tap would.
        while (Focused(mail.App)?.Name != "ZoneLeft") Press(mail.App, Key.Tab);
        Press(mail.App, Key.Enter);
        mail.App.Step();
        mail.App.Settle();
        Assert.Equal([ViewType.News], mail.Stack);
        // Compares with the object remembered before Enter, so another control of the same name
        // would not do.
        Assert.Equal(settingsButton, Focused(mail.App));

        // The mailbox: Space opens the focused mail, Escape comes back to its row.
        mail.OpenMailbox();
        while (Focused(mail.App)?.GetComponent<MessageItem>() == null) Press(mail.App, Key.Tab);
        // Remembered as an object because the rows share a name and could not be told apart by it
        // later.
        var row = Focused(mail.App)!;
        Press(mail.App, Key.Space);
        mail.App.Settle();
        Assert.Equal([ViewType.Messages, ViewType.Message], mail.Stack);
        mail.App.Host.Back();
        mail.App.Step(2);
        mail.App.Settle();
        Assert.Equal([ViewType.Messages], mail.Stack);
        // The focus may need some more frames to return to the row, so this waits for it instead
        // of checking once.
        mail.App.StepUntil(() => Focused(mail.App) == row, "the focus to come back to the mail's row");
    }

    /// <summary>
    /// Climbs the parents until the ancestor or the root is passed. An object counts as within
    /// itself.
    /// </summary>
    private static bool IsWithin(SceneObject o, SceneObject ancestor)
    {
        for (var x = o; x != null; x = x.Parent) if (x == ancestor) return true;
        return false;
    }

    [Fact]
    public void A_question_takes_the_focus_keeps_Tab_inside_and_Escape_closes_it_then_goes_back()
    {
        using var server = LiveServer.Start();
        using var mail = new MailApp(server);
        mail.OpenMailbox();
        // Takes the first mail that has a read date and fewer than 200 characters; First throws if
        // the mailbox holds none.
        mail.Mailbox.OnClickMessage(mail.Mail.Items!.First(m => m.HasReadDate && m.Message.Length < 200));
        mail.App.Settle();
        while (Focused(mail.App)?.Name != "Delete") Press(mail.App, Key.Tab);
        var delete = Focused(mail.App);

        Press(mail.App, Key.Enter);
        mail.App.Step();
        Assert.Equal(1, mail.Popups.PopupCount);
        Assert.Equal("No", Focused(mail.App)!.Name);
        // The focus already stands on "No", so the first Tab goes to "Yes". The popup screen above
        // lists them the other way round because nothing in it is focused before the first Tab.
        Assert.Equal(["Yes", "No"], Round(mail.App));

        // The first Back is used up by the question: the popup count drops to 0 and the stack
        // stays the same. Only the second one closes the mail.
        mail.App.Host.Back();
        mail.App.Step(2);
        Assert.Equal(0, mail.Popups.PopupCount);
        Assert.Equal([ViewType.Messages, ViewType.Message], mail.Stack);
        Assert.Equal(delete, Focused(mail.App));

        mail.App.Host.Back();
        mail.App.Step(2);
        mail.App.Settle();
        Assert.Equal([ViewType.Messages], mail.Stack);
    }

    [Fact]
    public void A_group_panel_opened_with_Enter_keeps_the_focus_off_the_screen_behind_and_Escape_closes_it()
    {
        using var server = LiveServer.Start();
        using var mail = new MailApp(server);
        var menu = mail.App.World.FindComponent<BottomMenu>()!;
        while (Focused(mail.App)?.Name != "MenuSocial") Press(mail.App, Key.Tab);
        Press(mail.App, Key.Enter);
        mail.App.Step();
        Assert.True(menu.IsSubMenuShowing);
        var round = Round(mail.App);
        Assert.Contains("MenuMusic", round);
        Assert.DoesNotContain(round, n => n.StartsWith("News") || n.StartsWith("Zone"));

        mail.App.Host.Back();
        mail.App.Step(2);
        Assert.False(menu.IsSubMenuShowing);
        // The panel used up the Back, so the news is still the only view.
        Assert.Equal([ViewType.News], mail.Stack);
    }

    [Fact]
    public void The_arrows_pages_and_ends_scroll_the_mailbox_and_Tab_walks_all_its_mails()
    {
        using var server = LiveServer.Start();
        using var mail = new MailApp(server);
        mail.OpenMailbox();
        var content = mail.Source.scroll!.Content!;
        // Reads the position anew at each call: 0 at the top, growing as the list scrolls down.
        float Y() => content.AnchoredPosition.Y;

        Press(mail.App, Key.Down);
        float afterDown = Y();
        Assert.True(afterDown > 0, "Down did not scroll the mailbox.");
        Press(mail.App, Key.PageDown);
        // If Down had moved the list to 60, Page Down would have to take it past 360.
        Assert.True(Y() > afterDown + 300, "Page Down moved less than a window.");
        Press(mail.App, Key.End);
        float atEnd = Y();
        Assert.True(atEnd > afterDown + 300);
        Press(mail.App, Key.Up);
        Assert.True(Y() < atEnd);
        Press(mail.App, Key.Home);
        // The last argument is a tolerance, so the list may rest up to half a unit from the top.
        Assert.Equal(0, Y(), 0.5);

        // Tab walks every mail, not only the rows made so far: the list scrolls on as the focus leaves its window.
        while (Focused(mail.App)?.GetComponent<MessageItem>() == null) Press(mail.App, Key.Tab);
        // The loop above stopped on the first row. Each pass counts the focused row before moving
        // on, so three mails give three stops, and the first control that is no row ends the
        // count.
        int stops = 0;
        while (Focused(mail.App)?.GetComponent<MessageItem>() != null)
        {
            stops++;
            Press(mail.App, Key.Tab);
            // As in Round, a Tab that has to scroll the list first moves the focus only in the
            // next frame.
            mail.App.Step();
        }
        Assert.Equal(mail.Mail.Items!.Count, stops);
        Assert.True(Y() > atEnd - 1, "The list did not scroll to its end on the way.");
    }
}
