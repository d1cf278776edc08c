/*
 * Breaks a page under the running app in two ways, by letting it use up its memory and by killing
 * the browser process, and checks what the user sees meanwhile and afterwards. Both tests first
 * wait until the page is really drawn, then cause the failure and step the app until a notice
 * replaces the page. They end with a page drawn again, after a new load or by the browser's own
 * return. The browser engine comes from a fixture the tests share, while each builds its own app.
 */
using System.Diagnostics;
using Vardelle.Engine;
using vardelle;

namespace Vardelle.App.Tests.Web;

/// <summary>A web view whose page cannot be shown for now, with the real browser under the live app.</summary>
[Collection(BrowserCollection.Name)]
public class WebViewOutageTests(LiveServer server, BrowserFixture browser) : IClassFixture<LiveServer>, IClassFixture<BrowserFixture>
{
    private const double Wait = 60;

    private WebApp Start()
    {
        browser.RequireBrowser();
        return new WebApp(server, browser.Engine);
    }

    /// <summary>
    /// True when the last frame of the app drew the very picture object the page holds now. A frame
    /// that has arrived but is not on screen yet does not count, nor does a view without a page,
    /// session or frame.
    /// </summary>
    private static bool Drawn(WebApp web, WebView view)
    {
        var frame = view.Page?.Session?.Frame;
        if (frame == null) return false;
        foreach (var c in web.App.Host.LastFrame.Commands)
            if (ReferenceEquals(c.Picture, frame)) return true;
        return false;
    }

    [SkippableFact]
    public void A_page_that_allocates_without_end_is_stopped_and_the_view_offers_the_system_browser()
    {
        using var web = Start();
        var view = web.Open("Terms", Urls.Terms);
        web.App.StepUntil(() => Drawn(web, view), "the page to be drawn", Wait);
        // Captured from here on, so that the single warning counted below belongs to this crash.
        using var log = Log.Capture();

        // Each tick adds 8 arrays of 4 << 20 bytes, 32 MiB in all. The list keeps them from being
        // collected, and filling them with values other than zero makes the memory really used.
        view.EvaluateJS("const keep = []; setInterval(() => { for (let i = 0; i < 8; i++) keep.push(new Uint8Array(4 << 20).fill(i + 1)); }, 0)");
        // The app's frame loop goes on stepping while the page grows, until the notice shows.
        web.App.StepUntil(() => web.App.Find("OpenInBrowser") != null, "the notice", Wait);
        web.App.Step();
        Assert.True(web.App.Shows("This page can't be shown inside the app."));
        Assert.True(web.App.Shows("The page took more memory than a page may and was stopped."));
        Assert.False(Drawn(web, view));
        Assert.Equal(1, log.Count(LogLevel.Warning, "CallOnError[The page crashed; the next load starts it again.]"));

        web.App.Tap("OpenInBrowser");
        web.App.Step();
        Assert.Equal([Urls.Terms], web.App.Host.OpenedUrls);

        // A new load brings a page back and the notice goes.
        view.SetURL(Urls.Privacy);
        web.App.StepUntil(() => Drawn(web, view) && web.App.Find("PageNotice") == null, "the next page", Wait);
    }

    [SkippableFact]
    public void A_killed_browser_comes_back_and_the_view_shows_its_page_again_with_a_notice_meanwhile()
    {
        using var web = Start();
        var view = web.Open("Terms", Urls.Terms);
        var loads = new List<string>();
        view.OnLoadComplete += loads.Add;
        web.App.StepUntil(() => Drawn(web, view) && loads.Contains(Urls.Terms), "the page to be drawn", Wait);

        // Read before the kill, to tell the new process from the old one later; a drawn page means
        // the browser is running.
        var killed = browser.Engine.BrowserProcessId!.Value;
        Process.GetProcessById(killed).Kill(); // SIGKILL
        web.App.StepUntil(() => web.App.Find("PageNotice") != null, "the notice that the page loads again", Wait);
        web.App.Step();
        Assert.True(web.App.Shows("The browser stopped; it is started again and the page loads again."));
        Assert.False(Drawn(web, view));

        web.App.StepUntil(() => Drawn(web, view) && web.App.Find("PageNotice") == null, "the page in the new browser", Wait);
        Assert.NotEqual(killed, browser.Engine.BrowserProcessId);
        // The test has loaded nothing since the kill, so the address was restored by the view
        // itself.
        Assert.Equal(Urls.Terms, view.Page!.Session!.CurrentUrl);

        // The handler added before the kill must still hear of this load, so the view keeps its
        // listeners across the restart.
        view.SetURL(Urls.Privacy);
        web.App.StepUntil(() => loads.Contains(Urls.Privacy), "a later load", Wait);
        web.App.StepUntil(() => Drawn(web, view), "the later page to be drawn", Wait);
    }
}
