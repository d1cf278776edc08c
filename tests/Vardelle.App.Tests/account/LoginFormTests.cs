/*
 * Drives the app's sign-in form against a live test server and checks what the player sees, which
 * requests arrive and which analytics lines are written. Form starts the server, builds the app on
 * it, opens the form, and then offers shortcuts for typing, stepping frames and reading state. A
 * typical test fills the form, taps a button, steps the app until the spinner goes, then compares
 * the view stack, the popups and the analytics log. The second class reuses the same Form with a
 * real browser engine to check the pages behind the form's buttons.
 */
using System.Text.Json;
using Vardelle.Engine;
using Vardelle.Engine.UI;
using vardelle;

namespace Vardelle.App.Tests.Account;

// Each test asserts on what its own server received.
public class LoginFormTests
{
    /// <summary>The real app on the news, with the sign-in form opened from the bottom menu's mail entry.</summary>
    internal sealed class Form : IDisposable
    {
        /// <summary>
        /// Field initializers run before the constructor body, so the server is already started
        /// when the harness is built on it.
        /// </summary>
        public readonly LiveServer Server = LiveServer.Start();
        public readonly AppHarness App;

        /// <summary>
        /// The callback runs once the root view stands but before the tap that opens the form,
        /// which is the moment to change what the form will use later, such as the view map.
        /// </summary>
        public Form(Action<AppHarness>? beforeOpening = null, IPageEngine? pageEngine = null)
        {
            App = new AppHarness(Server, startScene: SceneNames.Main, pageEngine: pageEngine);
            App.WaitForRootView();
            beforeOpening?.Invoke(App);
            // The tap asks for the mail, and the form comes up because nobody is signed in. That
            // is why a sign-in ends on the mail and not on the news.
            App.Tap("MenuMessages");
            App.Settle();
            // The stack is listed from the bottom up, so the news lies under the form and the last
            // element is the view on top.
            Assert.Equal([ViewType.News, ViewType.Login], Stack);
        }

        /// <summary>
        /// This and the properties below look their value up on each read, so a test sees the state
        /// after its latest step and not a snapshot from when the form opened.
        /// </summary>
        public ViewManager Views => App.Get<ViewManager>();
        public List<ViewType> Stack => App.Stack;
        public PopupManager Popups => App.Get<PopupManager>();
        public bool LoadingShown => App.Get<SceneManager>().Loading!.IsShown;
        public TextBox Email => Box("EmailBox");
        public TextBox Password => Box("PasswordBox");
        /// <summary>
        /// Counts the sign-in requests that reached the server, so zero shows that nothing arrived
        /// and not merely that the app stayed quiet.
        /// </summary>
        public int LoginRequests => Server.Requests("auth").Count;

        public TextBox Box(string name) => App.Find(name)!.GetComponent<TextBox>()!;

        public string Text(LocalizationEnum key) => App.Get<LocalizationManager>().Get(key);

        /// <summary>
        /// The password comes last, so the focus ends in its box. Tests that press Enter choose
        /// their own typing order for the same reason.
        /// </summary>
        public void Fill(string email, string password)
        {
            App.TypeInto("EmailBox", email);
            App.TypeInto("PasswordBox", password);
        }

        /// <summary>Wheels the form until the named object is wholly in view, as a user scrolls to a button.</summary>
        public void ScrollTo(string name)
        {
            // The popup's bounds are read once as the fixed window, while the object's bounds are
            // read again on each pass because every notch of the wheel moves it.
            var viewport = App.Find("PopupLogin")!.Rect.WorldBounds;
            var middle = new System.Numerics.Vector2(viewport.X + viewport.Width / 2, viewport.Y + viewport.Height / 2);
            // The check comes before the wheel, so an object already in view is not scrolled. With
            // a window from 100 to 500, a button at 520 to 560 gets notches of 1 until its end is
            // at 500 or less, and one starting at 80 gets -1. An object taller than the window can
            // never pass and fails after 40 notches.
            for (int i = 0; i < 40; i++)
            {
                var b = App.Find(name)!.Rect.WorldBounds;
                if (b.Y >= viewport.Y && b.YMax <= viewport.YMax) return;
                App.Host.Wheel(middle, b.Y < viewport.Y ? -1 : 1);
                App.Step();
            }
            Assert.Fail($"{name} could not be scrolled into view.");
        }

        /// <summary>
        /// The step after the key lets the app handle it before the caller's next assertion.
        /// </summary>
        public void Press(Key key, KeyModifiers modifiers = KeyModifiers.None)
        {
            App.Host.Key(key, modifiers);
            App.Step();
        }


        /// <summary>The form closes after a sign-in, then the mail it stood in front of opens as the root.</summary>
        public void WaitForMail()
        {
            // The sequence must match exactly, so the wait lasts until both the news and the form
            // have left the stack. Settling afterwards lets the change of views finish before
            // anything is asserted.
            App.StepUntil(() => Stack.SequenceEqual([ViewType.Messages]), "the mail to open");
            App.Settle();
        }

        /// <summary>
        /// The spinner stands for the pending request, so this is only meaningful after a tap or
        /// key that has raised it.
        /// </summary>
        public void WaitForAnswer() => App.StepUntil(() => !LoadingShown, "the sign-in to be answered");

        /// <summary>What the app reported to analytics, in order: event names, and screens as "screen:NAME".</summary>
        public List<string> Analytics()
        {
            // The log holds one JSON object per line, and a missing file counts as nothing
            // reported. A line with event "screen_view" and screen_name "Login" becomes
            // "screen:Login", while "login_start" stays as it is.
            var path = Path.Combine(App.DataDir, "analytics.jsonl");
            if (!File.Exists(path)) return [];
            return File.ReadAllLines(path).Select(line =>
            {
                using var doc = JsonDocument.Parse(line);
                var name = doc.RootElement.GetProperty("event").GetString()!;
                return name == "screen_view" ? "screen:" + doc.RootElement.GetProperty("params").GetProperty("screen_name").GetString() : name;
            }).ToList();
        }

        /// <summary>The analytics lines since the form was first shown.</summary>
        public List<string> AnalyticsSinceForm()
        {
            // Cuts at the first showing of the form, so later showings stay in the result:
            // "screen:News", "screen:Login", "login_start" gives the last two. If the form was
            // never reported, the index is -1, Skip drops nothing and the whole log comes back.
            var all = Analytics();
            return all.Skip(all.IndexOf("screen:" + FAConstants.Screens.Login)).ToList();
        }

        /// <summary>
        /// The count is asserted first, so a second message on top of the expected one fails the
        /// test instead of going unnoticed.
        /// </summary>
        public PopupConfirm OnlyPopup()
        {
            Assert.Equal(1, Popups.PopupCount);
            return App.World.FindComponent<PopupConfirm>()!;
        }

        public void Dispose()
        {
            // The app goes before the server it talks to, so it is never left running against a
            // server that has closed.
            App.Dispose();
            Server.Dispose();
        }
    }

    [Theory]
    [InlineData("rider@example.com")]
    [InlineData("quiet@example.com")]
    [InlineData("nobuy@example.com")]
    [InlineData("friend@example.com")]
    public void A_player_with_a_character_signs_in_and_the_form_gives_way_to_the_mail(string email)
    {
        using var form = new Form();
        form.Fill(email, "demo");
        form.App.Tap("Login");
        // Checked before waiting, because WaitForAnswer waits for the spinner to go and would
        // prove nothing if it had never come up.
        Assert.True(form.LoadingShown);
        form.WaitForAnswer();
        form.WaitForMail();

        Assert.True(form.App.Get<UserManager>().IsLoggedIn);
        Assert.Equal([ViewType.Messages], form.Stack);
        // No message from the form; a promotion may greet the new view.
        Assert.Null(form.App.World.FindComponent<PopupConfirm>());
        // Exactly one request: a single tap must not send the sign-in twice.
        Assert.Equal(1, form.LoginRequests);
        // The mail slides in over the form: the view below does not show (nor report its screen) in between.
        Assert.Equal(["screen:Login", "login_start", "login_success", "screen:Mail"], form.AnalyticsSinceForm());
    }

    /// <summary>
    /// The columns are the address, the password, then the popup's title, content and button. A
    /// wrong password and an unknown address share one text, so the player is not told which was
    /// wrong. An account without a character changes only the content, and the two consent rows
    /// have their own title and buttons.
    /// </summary>
    public static TheoryData<string, string, LocalizationEnum, LocalizationEnum, LocalizationEnum> Refusals => new()
    {
        { "rider@example.com", "wrong", LocalizationEnum.API_ERRORS_LOGIN_FAILED, LocalizationEnum.APP_LOGIN_INVALID_USER_PASSWORD, LocalizationEnum.APP_ALERT_BUTTON_OK },
        { "nobody@example.com", "demo", LocalizationEnum.API_ERRORS_LOGIN_FAILED, LocalizationEnum.APP_LOGIN_INVALID_USER_PASSWORD, LocalizationEnum.APP_ALERT_BUTTON_OK },
        { "nochar@example.com", "demo", LocalizationEnum.API_ERRORS_LOGIN_FAILED, LocalizationEnum.APP_LOGIN_LOGIN_FAILED_CHARACTER, LocalizationEnum.APP_ALERT_BUTTON_OK },
        { "parent@example.com", "demo", LocalizationEnum.APP_GDPR_POPUP_PARENT_HEADER, LocalizationEnum.APP_GDPR_POPUP_PARENT_CONTENT, LocalizationEnum.APP_GDPR_POPUP_PARENT_OK },
        { "consent@example.com", "demo", LocalizationEnum.APP_GDPR_POPUP_PARENT_HEADER, LocalizationEnum.APP_GDPR_POPUP_WEB_CONTENT, LocalizationEnum.APP_GDPR_POPUP_WEB_OK },
    };

    /// <summary>
    /// Matched as substrings of the visible texts, so a backend sentence also counts when it is
    /// embedded in a longer line.
    /// </summary>
    private static readonly string[] BackendTexts =
    [
        "Wrong e-mail address or password",
        "A parent or guardian must approve this account",
        "Please accept the updated terms on our website",
    ];

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_sign_in_keeps_the_form_and_shows_the_apps_own_message(
        string email, string password, LocalizationEnum title, LocalizationEnum content, LocalizationEnum button)
    {
        using var form = new Form();
        form.Fill(email, password);
        form.App.Tap("Login");
        form.WaitForAnswer();
        // One more frame after the spinner goes, so the popup is up before it is counted.
        form.App.Step();

        var popup = form.OnlyPopup();
        Assert.Equal(form.Text(title), popup.textTopic!.Content);
        Assert.Equal(form.Text(content), popup.textContent!.Content);
        Assert.True(form.App.Shows(form.Text(title)));
        Assert.True(form.App.Shows(form.Text(button)));
        // The backend explains itself in English; the player sees the app's own words.
        Assert.DoesNotContain(form.App.Host.VisibleTexts(), t => BackendTexts.Any(t.Contains));
        Assert.False(form.App.Get<UserManager>().IsLoggedIn);
        Assert.Equal(["screen:Login", "login_start", "login_failed"], form.AnalyticsSinceForm());

        form.App.Tap("Ok");
        form.App.Step();
        Assert.Equal(0, form.Popups.PopupCount);
        Assert.Equal([ViewType.News, ViewType.Login], form.Stack);
        // Both fields keep what was typed, so the player can correct one of them without entering
        // the other again.
        Assert.Equal(email, form.Email.Text);
        Assert.Equal(password, form.Password.Text);
        // Only the consent answer has a page to open, and its button opens the address the backend sent.
        string[] opened = content == LocalizationEnum.APP_GDPR_POPUP_WEB_CONTENT ? [new Uri(form.Server.Host.WebBase, "en/consent").ToString()] : [];
        Assert.Equal(opened, form.App.Host.OpenedUrls);
    }

    [Fact]
    public void A_time_out_is_answered_by_the_app_wide_message_alone()
    {
        using var form = new Form();
        // Holds the answer back for far longer than the test runs, so only the app's own deadline
        // can end the wait.
        form.Server.DelayNext("auth", 60_000);
        form.Fill("rider@example.com", "demo");
        form.App.Tap("Login");
        // The clock may jump only once the request is under way; otherwise the jump would not hit
        // a pending request.
        form.App.StepUntil(() => form.LoginRequests == 1, "the sign-in to reach the server");
        Assert.True(form.LoadingShown);
        // No popup yet, so the one found later can only come from the time-out.
        Assert.Equal(0, form.Popups.PopupCount);

        // Past the request's deadline in one frame.
        form.App.Host.StepOnce(APIManager.TimeoutDelay + 1);
        form.WaitForAnswer();
        // The extra frames give the form time to add a message of its own, which OnlyPopup would
        // then catch as a second popup.
        form.App.Step(5);

        var popup = form.OnlyPopup();
        Assert.Equal(form.Text(LocalizationEnum.APP_ALERT_TITLE_ERROR), popup.textTopic!.Content);
        Assert.Equal(form.Text(LocalizationEnum.APP_SHOP_DIALOG_SERVER_NO_RESPONSE), popup.textContent!.Content);
        Assert.Equal([ViewType.News, ViewType.Login], form.Stack);
        Assert.Equal(["screen:Login", "login_start", "login_failed"], form.AnalyticsSinceForm());
    }

    [Fact]
    public void An_empty_field_takes_the_focus_and_nothing_is_sent()
    {
        using var form = new Form();
        // Both fields are empty here and the e-mail is the one that gets the focus. Once it is
        // filled, the same tap moves on to the password.
        form.App.Tap("Login");
        Assert.True(form.Email.IsFocused);

        form.App.TypeInto("EmailBox", "rider@example.com");
        form.App.Tap("Login");
        Assert.True(form.Password.IsFocused);

        // Enter in the e-mail field goes on to an empty password instead of sending.
        form.App.Tap("EmailBox");
        form.Press(Key.Enter);
        Assert.True(form.Password.IsFocused);

        // And Enter in the password field goes back to an empty e-mail.
        form.App.Tap("EmailBox");
        // Selecting everything and deleting it empties the field through the keyboard, as a user
        // would.
        form.Press(Key.A, KeyModifiers.Control);
        form.Press(Key.Backspace);
        // Typing here also puts the focus in the password box, so the next Enter lands there.
        form.App.TypeInto("PasswordBox", "demo");
        Assert.Equal("", form.Email.Text);
        form.Press(Key.Enter);
        Assert.True(form.Email.IsFocused);

        // Long enough for a request to have arrived, had one been sent.
        for (var until = DateTime.UtcNow.AddSeconds(0.3); DateTime.UtcNow < until; Thread.Sleep(2)) form.App.Step();
        Assert.Equal(0, form.LoginRequests);
        Assert.False(form.LoadingShown);
        // There is no "login_start", so a tap or Enter stopped by an empty field is not reported
        // as an attempt.
        Assert.Equal(["screen:Login"], form.AnalyticsSinceForm());
    }

    [Fact]
    public void Enter_in_the_email_field_with_a_filled_password_signs_in()
    {
        using var form = new Form();
        // The password is typed first so that the focus ends in the e-mail box, where Enter is
        // pressed.
        form.App.TypeInto("PasswordBox", "demo");
        form.App.TypeInto("EmailBox", "rider@example.com");
        form.Press(Key.Enter);
        Assert.False(form.Email.IsFocused);
        Assert.True(form.LoadingShown);
        form.WaitForAnswer();
        form.WaitForMail();

        Assert.Equal([ViewType.Messages], form.Stack);
        Assert.Equal(1, form.LoginRequests);
    }

    [Fact]
    public void Tab_goes_between_the_fields_the_password_shows_only_dots_and_Enter_there_signs_in()
    {
        using var form = new Form();
        form.App.Tap("EmailBox");
        // Types to whichever box has the focus instead of naming one, so the password below
        // arrives only if Tab really moved the focus.
        form.App.Host.Type("rider@example.com");
        form.Press(Key.Tab);
        Assert.True(form.Password.IsFocused);
        form.App.Host.Type("demo");
        form.App.Step();
        Assert.Equal("demo", form.Password.Text);
        // Four dots for the four letters of "demo". The address typed above does not contain that
        // word, so it cannot trip the next check.
        Assert.Contains("••••", form.App.Host.VisibleTexts());
        Assert.DoesNotContain(form.App.Host.VisibleTexts(), t => t.Contains("demo"));

        form.Press(Key.Tab, KeyModifiers.Shift);
        Assert.True(form.Email.IsFocused);
        form.Press(Key.Tab);
        form.Press(Key.Enter);
        form.WaitForAnswer();
        form.WaitForMail();
        Assert.Equal([ViewType.Messages], form.Stack);
    }

    /// <summary>
    /// The columns are the object to tap, the event the form reports, the key of the web view's
    /// title and the screen name the web view reports.
    /// </summary>
    public static TheoryData<string, string, LocalizationEnum, string> Pages => new()
    {
        { "ForgotPassword", "login_forgotPassword", LocalizationEnum.APP_LOGIN_FORGOT_PASSWORD, "WebForgotPassword" },
        { "Register", "login_registerNew", LocalizationEnum.APP_LOGIN_REGISTER_BUTTONTEXT, "WebRegister" },
        { "PrivacyPolicy", "login_privacyPolicy", LocalizationEnum.APP_TITLE_PRIVACY_POLICY, "WebPrivacy" },
        { "DeleteAccount", "login_deleteAccount", LocalizationEnum.APP_TITLE_DELETEACCOUNT, "WebDeleteAccount" },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void A_page_button_reports_its_event_and_opens_the_web_view_with_its_title_and_screen(
        string button, string analyticsEvent, LocalizationEnum title, string screen)
    {
        // Replaces the web view's template before the form opens with a plain object holding only
        // the WebView component, so the title and screen name passed to it can be read without
        // loading a page.
        using var form = new Form(app => app.Get<ViewMap>().Set(ViewType.WebView, new ViewMapModel
        {
            template = () =>
            {
                var o = Widgets.Stretched("Page", null);
                o.AddComponent<WebView>();
                return o;
            },
        }));
        // Kept so that the end of the test can tell the same form coming back from a new one being
        // created.
        var login = form.Views.Views()[^1];
        form.ScrollTo(button);
        form.App.Tap(button);
        form.App.Settle();

        Assert.Equal([ViewType.News, ViewType.Login, ViewType.WebView], form.Stack);
        var page = (WebView)form.Views.Views()[^1];
        Assert.Equal(form.Text(title), page.topic);
        Assert.Equal(screen, page.faScreen);
        // The button's event comes before the page's screen, so the log shows the tap that led
        // there.
        Assert.Equal(["screen:Login", analyticsEvent, "screen:" + screen], form.AnalyticsSinceForm());

        // Back from the page shows the form again, which reports its screen again.
        form.Views.PopView(page);
        form.App.Settle();
        Assert.Equal([ViewType.News, ViewType.Login], form.Stack);
        Assert.Same(login, form.Views.Views()[^1]);
        Assert.NotNull(form.App.Find("EmailBox"));
        Assert.Equal("screen:Login", form.Analytics()[^1]);
    }

    [Fact]
    public void Cancel_reports_its_event_and_leaves_the_view_below()
    {
        using var form = new Form();
        form.App.Tap("Cancel");
        form.App.Settle();
        Assert.Equal([ViewType.News], form.Stack);
        // The news reports its screen because cancelling uncovers it, unlike a successful sign-in,
        // where the mail covers it.
        Assert.Equal(["screen:Login", "login_cancel", "screen:News"], form.AnalyticsSinceForm());
        Assert.Equal(0, form.LoginRequests);
    }
}

/// <summary>The sign-in form's page buttons with the real browser drawing the pages they open.</summary>
[Collection(Web.BrowserCollection.Name)]
public class LoginFormPageTests(Web.BrowserFixture browser) : IClassFixture<Web.BrowserFixture>
{
    /// <summary>
    /// In seconds. Each of the three waits in the test gets it in full, so a failing run can take
    /// about 90 seconds.
    /// </summary>
    private const double Wait = 30;

    /// <summary>
    /// Functions and not strings, because the addresses are configured at run time and must be read
    /// after the app is up. The delete-account button leads to the support address.
    /// </summary>
    private static readonly Dictionary<string, Func<string>> Addresses = new()
    {
        ["ForgotPassword"] = () => Urls.ForgotPassword,
        ["Register"] = () => Urls.Register,
        ["PrivacyPolicy"] = () => Urls.Privacy,
        ["DeleteAccount"] = () => Urls.Support,
    };

    [SkippableTheory]
    [InlineData("ForgotPassword")]
    [InlineData("Register")]
    [InlineData("PrivacyPolicy")]
    [InlineData("DeleteAccount")]
    public void A_page_button_opens_its_address_in_the_web_view_with_the_site_s_bars_hidden(string button)
    {
        // Comes first so that no server or app is started when there is no browser to test with.
        browser.RequireBrowser();
        using var form = new LoginFormTests.Form(pageEngine: browser.Engine);
        form.ScrollTo(button);
        form.App.Tap(button);
        // Waits for the session as well as the view, since the lines below read through it.
        form.App.StepUntil(() => form.Views.Views()[^1] is WebView { Page.Session: not null }, "the web view", Wait);
        var view = (WebView)form.Views.Views()[^1];
        var address = Addresses[button]();
        Assert.Equal(address, view.url);

        // The bars go when the load of exactly the address completes, so the page is asked until then.
        const string bars = "typeof $ == 'undefined' ? 'no page' : [location.href, $('header').is(':visible'), $('footer').is(':visible'), document.body.style.borderTop].join(' ')";
        // The script joins the address, the header's visibility, the footer's visibility and the
        // body's top border with spaces, so this is the answer once both bars are hidden. Before
        // the page's $ exists the script answers "no page", which never matches.
        var hidden = $"{address} false false 1px";
        form.App.StepUntil(() => view.Page!.Session!.CurrentUrl == address && view.Page.Session.Frame != null, "the page to show", Wait);
        var answer = "";
        // The loop keeps the last answer, so if time runs out the assertion shows what the page
        // really said.
        var until = DateTime.UtcNow.AddSeconds(Wait);
        while ((answer = Web.WebViewPageTests.Ask(form.App, view, bars)) != hidden && DateTime.UtcNow < until) form.App.Step();
        Assert.Equal(hidden, answer);
        Assert.Equal([ViewType.News, ViewType.Login, ViewType.WebView], form.Stack);
    }
}
