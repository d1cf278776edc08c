using Vardelle.Engine;
using Vardelle.Engine.UI;
using vardelle;

namespace Vardelle.App.Tests.Web;

/// <summary>A page used with the keyboard alone: the page view as one stop of the app, the page's own stops inside it.</summary>
public partial class WebViewPageTests
{
    private static EventSystem Events(WebApp web) => web.App.World.FindComponent<EventSystem>()!;

    private static void Press(WebApp web, Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        web.App.Host.Key(key, modifiers);
        web.App.Step();
    }

    /// <summary>The page's own focus: the address of the focused link, else the focused element's id or tag.</summary>
    private static string PageFocus(WebApp web, WebView view) =>
        Ask(web, view, "(e => e.getAttribute('href') || e.id || e.tagName)(document.activeElement)");

    /// <summary>Opens a page of the site and Tabs to the page view from the app's controls.</summary>
    private WebView TabToPage(WebApp web, string url)
    {
        var view = web.Open("Page", url);
        var loads = Loads(view);
        web.App.StepUntil(() => loads.Contains(url) && view.Page?.Session?.Frame != null, "the page to load", Wait);
        for (int i = 0; i < 30 && Events(web).FocusedControl != view.Page; i++) Press(web, Key.Tab);
        Assert.Same(view.Page, Events(web).FocusedControl);
        Assert.True(Events(web).FocusRingShown);
        Assert.Equal("BODY", PageFocus(web, view));
        return view;
    }

    [SkippableFact]
    public void Tab_reaches_the_page_walks_its_links_in_order_and_leaves_past_the_last_one_for_the_app_s_next_control()
    {
        using var web = Start();
        var view = TabToPage(web, Urls.Support);
        string[] stops = ["/en/", "/en/support", "/en/forgot_password", "/en/terms", "/en/privacy", "/en/support", "/en/forgot_password", "/en/creation"];
        var walked = new List<string>();
        foreach (var _ in stops)
        {
            Press(web, Key.Tab);
            walked.Add(PageFocus(web, view));
            Assert.Same(view.Page, Events(web).FocusedControl);
        }
        Assert.Equal(stops, walked);

        // Past the last link the app's next control has the focus, and the page none.
        Press(web, Key.Tab);
        web.App.StepUntil(() => Events(web).FocusedControl != view.Page, "the focus to leave the page", Wait);
        Assert.NotNull(Events(web).FocusedControl);
        Assert.Equal("BODY", PageFocus(web, view));

        // Shift+Tab comes back into the page, and once more goes to its last link.
        Press(web, Key.Tab, KeyModifiers.Shift);
        Assert.Same(view.Page, Events(web).FocusedControl);
        Press(web, Key.Tab, KeyModifiers.Shift);
        Assert.Equal("/en/creation", PageFocus(web, view));
    }

    [SkippableFact]
    public void Enter_on_a_link_the_page_focused_follows_it_and_Escape_then_steps_back_and_closes()
    {
        using var web = Start();
        var view = TabToPage(web, Urls.Support);
        var loads = Loads(view);
        for (int i = 0; i < 10 && PageFocus(web, view) != "/en/privacy"; i++) Press(web, Key.Tab);
        Press(web, Key.Enter);
        web.App.StepUntil(() => loads.Contains(Urls.Privacy), "the privacy page to load", Wait);

        web.App.Host.Back();
        web.App.StepUntil(() => loads.Count(u => u == Urls.Support) == 1, "Back to the support page", Wait);
        Assert.Contains(ViewType.WebView, web.Stack);
        // Pressed again at once, Back closes the page: the history is known by the time the page is back.
        Assert.False(view.Page!.CanGoBack);
        web.App.Host.Back();
        web.App.StepUntil(() => !web.Stack.Contains(ViewType.WebView), "Back to close the page", Wait);
    }

    [SkippableFact]
    public void In_a_field_of_the_page_typing_and_Space_write_once_Escape_ends_the_editing_and_only_the_next_one_goes_back()
    {
        using var web = Start();
        var view = TabToPage(web, Urls.Register);
        for (int i = 0; i < 10 && PageFocus(web, view) != "first"; i++) Press(web, Key.Tab);
        Assert.Equal("first", PageFocus(web, view));
        web.App.Host.Type("Ann");
        web.App.Step();
        // The window reports a space both as a key and as typed text.
        web.App.Host.Key(Key.Space);
        web.App.Host.Type(" ");
        web.App.Step();
        web.App.Host.Type("Lee");
        web.App.Step();
        Assert.Equal("Ann Lee", Ask(web, view, "document.getElementById('first').value"));

        web.App.Host.Back();
        web.App.StepFor(0.3);
        Assert.Equal("BODY", PageFocus(web, view));
        Assert.Contains(ViewType.WebView, web.Stack);

        // A field tapped into is edited as well: the page tells when its focus moves.
        TapElement(web, view, "#last");
        web.App.StepUntil(() => view.Page!.Session!.EditingField, "the tapped field to be edited", Wait);
        web.App.Host.Back();
        web.App.StepFor(0.3);
        Assert.Equal("BODY", PageFocus(web, view));
        Assert.Contains(ViewType.WebView, web.Stack);

        web.App.Host.Back();
        web.App.StepUntil(() => !web.Stack.Contains(ViewType.WebView), "Back to close the page", Wait);
    }

    [SkippableFact]
    public void Enter_on_the_page_s_button_sends_its_form()
    {
        using var web = Start();
        var view = TabToPage(web, Urls.ForgotPassword);
        var loads = Loads(view);
        for (int i = 0; i < 10 && PageFocus(web, view) != "email"; i++) Press(web, Key.Tab);
        web.App.Host.Type("rider@example.com");
        Press(web, Key.Tab);
        Assert.Equal("BUTTON", PageFocus(web, view));
        Press(web, Key.Enter);
        web.App.StepUntil(() => loads.Count > 0, "the form's answer to load", Wait);
        Assert.Contains("Check your inbox", Ask(web, view, "document.body.innerText"));
    }

    [SkippableTheory]
    [InlineData(Key.PageDown)]
    [InlineData(Key.Space)]
    [InlineData(Key.End)]
    [InlineData(Key.Down)]
    public void Keys_scroll_the_focused_page_as_a_browser_does(Key key)
    {
        using var web = Start();
        var view = TabToPage(web, Urls.Terms);
        Assert.Equal("0", Ask(web, view, "scrollY"));
        Press(web, key);
        web.App.StepUntil(() => double.Parse(Ask(web, view, "scrollY"), System.Globalization.CultureInfo.InvariantCulture) > 0,
            $"{key} to scroll the page", Wait);
        Press(web, Key.Home);
        web.App.StepUntil(() => Ask(web, view, "scrollY") == "0", "Home to go back to the top", Wait);
    }
}
