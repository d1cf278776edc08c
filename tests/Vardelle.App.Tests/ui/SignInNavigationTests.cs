/*
 * Follows the sign-in form through the view stack, from the tap that brings it up to the view that
 * takes its place. OnTheForm starts the app, taps the mail entry and hands back the form together
 * with the rig, which the caller has to dispose. The tests then replace the form by a root change
 * or by signing in, and check the stack, the events and what was visible on the way.
 */
using vardelle;

namespace Vardelle.App.Tests.UI;

/// <summary>The sign-in form as a step of the navigation: asked for by the mail entry, closed, and what opens after it.</summary>
public class SignInNavigationTests(LiveServer server) : IClassFixture<LiveServer>
{
    private static Nav OnTheForm(LiveServer server, out PopupLogin form)
    {
        var nav = new Nav(server);
        nav.App.Tap("MenuMessages");
        nav.App.WaitForView(ViewType.Login);
        form = (PopupLogin)nav.Top;
        return nav;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_root_change_that_takes_the_form_away_raises_its_close_event_once(bool coveredByItsPage)
    {
        using var nav = OnTheForm(server, out var form);
        int closes = 0;
        form.OnClose += () => closes++;
        if (coveredByItsPage)
        {
            form.OnButtonPressed(LoginButtonType.PrivacyPolicy);
            nav.App.Settle();
            Assert.Equal([ViewType.News, ViewType.Login, ViewType.WebView], nav.Stack);
            // Covering the form with its page has already raised the event, so the root change
            // below must not raise it again. Without the page, the root change raises the only
            // one.
            Assert.Equal(1, closes);
        }

        nav.Open(ViewType.Music);
        nav.App.Settle();

        Assert.Equal([ViewType.Music], nav.Stack);
        Assert.Equal(1, closes);
    }

    [Theory]
    [InlineData("MenuNews", ViewType.News)]
    [InlineData("MenuSocial MenuMusic", ViewType.Music)]
    public void A_root_view_chosen_while_the_form_is_up_stays_even_if_a_sign_in_arrives_behind_it(string taps, ViewType chosen)
    {
        using var nav = OnTheForm(server, out _);
        // As a session restore that answers while the form is up.
        Assert.Equal(UserManager.LoginResult.Ok, nav.App.LogIn("rider@example.com"));

        // A view inside a group takes two taps, the first to open the panel and the second on the
        // entry.
        foreach (var name in taps.Split(' ')) nav.App.Tap(name);
        nav.App.Settle();
        nav.App.Step(3);
        nav.App.Settle();

        Assert.Equal([chosen], nav.Stack);
        Assert.Equal([(ViewType.News, false), (ViewType.Login, true)], nav.Events.Take(2));
        // The tap on the mail entry had asked for the mailbox; choosing another root must drop
        // that request although the user is now signed in.
        Assert.DoesNotContain((ViewType.Messages, false), nav.Events);
    }

    [Fact]
    public void Signing_in_from_the_mail_entry_slides_the_mailbox_over_the_form_without_the_news_coming_back()
    {
        using var nav = OnTheForm(server, out var form);
        // Taken before signing in, because the news leaves the stack during the test.
        var news = (vardelle.News)nav.Views.Views()[0];
        nav.App.TypeInto("EmailBox", "rider@example.com");
        nav.App.TypeInto("PasswordBox", "demo");

        var titles = new List<string>();
        bool newsShown = false, formGoneEarly = false;
        nav.App.Tap("Login");
        // The condition also serves as a probe: it samples title and visibility each time it is
        // evaluated, and |= keeps a state that lasted only one sample.
        nav.App.StepUntil(() =>
        {
            titles.Add(nav.TopMenu.Topic);
            newsShown |= news.IsShown;
            // The form stays in place until the mailbox has slid over it.
            formGoneEarly |= !form.IsShown && nav.Views.IsAnimating;
            return nav.Stack.SequenceEqual([ViewType.Messages]);
        }, "the mailbox");
        nav.App.Settle();

        Assert.False(newsShown);
        Assert.False(formGoneEarly);
        // Distinct keeps the order of first appearance, so the title went from empty straight to
        // the mail, with no other title between them.
        Assert.Equal(["", "Mail"], titles.Distinct());
        Assert.Equal("Mail", nav.TopMenu.Topic);
        Assert.Equal([ViewType.Messages], nav.Lit);
    }
}
