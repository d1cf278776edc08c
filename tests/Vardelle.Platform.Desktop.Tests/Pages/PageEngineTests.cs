/*
 * Runs the page engine with a real headless browser against locally served pages and checks loads,
 * frames, input, scripts, windows, downloads and recovery after a crash. Every test gets fresh
 * pages, a fresh engine and a profile folder of its own from the field initializers and
 * InitializeAsync. Tests that need the browser call RequireBrowser first, then open a session and
 * wait through PumpUntil, which pumps it as a frame loop would. On top of that LoadAndWait waits
 * for a load's outcome, Ask for a script's answer, and TapWhenShown for a white pixel before it
 * taps. Pointer positions and frame pixels are device pixels, while scripts in the page report CSS
 * pixels.
 */
using System.Diagnostics;
using vardelle;
using Vardelle.Platform.Desktop.Pages;

namespace Vardelle.Platform.Desktop.Tests.Pages;

/// <summary>The real headless browser against pages on loopback.</summary>
public sealed class PageEngineTests : IAsyncLifetime
{
    /// <summary>
    /// The bound holds for a single wait, not for a whole test.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);
    /// <summary>
    /// 540 by 960 device pixels at density 1.5 make a page of 360 by 640 CSS pixels.
    /// </summary>
    private static readonly PageViewport Phone = new(540, 960, 1.5f);

    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "vardelle-pages-" + Guid.NewGuid().ToString("N")[..8]);
    /// <summary>
    /// Addresses the engine handed to the system's opener, in order of arrival. The callback may
    /// run on another thread than the test, so the list is locked wherever it is used.
    /// </summary>
    private readonly List<string> opened = new();
    private TestPages pages = null!;
    private ChromiumPageEngine engine = null!;

    public Task InitializeAsync()
    {
        pages = new TestPages();
        // Answering true tells the engine that the system took the address.
        engine = new ChromiumPageEngine(dataFolder, url => { lock (opened) opened.Add(url); return Task.FromResult(true); });
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The engine goes first, while the server still answers and before the browser's profile
        // folder is deleted. A folder that cannot be removed yet is left behind without failing
        // the test.
        engine.Dispose();
        await pages.DisposeAsync();
        try { Directory.Delete(dataFolder, true); } catch (IOException) { }
    }

    private static void RequireBrowser() =>
        Skip.If(BrowserLocator.Find() == null, $"{BrowserLocator.PackageName} is not installed");

    /// <summary>Runs a script that posts a message back, and gives the first message.</summary>
    internal static string Ask(IPageSession session, string script, string what)
    {
        var messages = new List<string>();
        // Attached before the script runs, so a quick answer is not missed. Any message the page
        // posts in the meantime counts as the answer as well. The removal below works because two
        // delegates made from the same list and method are equal.
        session.MessageFromPage += messages.Add;
        try
        {
            session.Evaluate(script);
            PumpUntil(session, () => messages.Count > 0, what);
            return messages[0];
        }
        finally { session.MessageFromPage -= messages.Add; }
    }

    /// <summary>Pumps the session as the frame loop would until the condition holds.</summary>
    internal static void PumpUntil(IPageSession session, Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        // The condition is tested before the first pump, so a wait for something already true
        // returns without pumping.
        while (!condition())
        {
            // The text given by the caller ends up in the failure, so it should say what was
            // awaited.
            if (clock.Elapsed > Bound) throw new TimeoutException($"Waited {Bound.TotalSeconds} s for {what}.");
            session.Pump();
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// Subscribes before it starts the load, so even an immediate outcome is caught. Either event
    /// ends the wait; a failure then fails the test with its reason instead of running into the
    /// time bound. Returns the address the load was reported under, which tests compare with the
    /// one they asked for.
    /// </summary>
    private static string LoadAndWait(IPageSession session, Action load)
    {
        string? loaded = null;
        string? failed = null;
        void OnLoad(string url) => loaded = url;
        void OnFail(string why) => failed = why;
        session.LoadCompleted += OnLoad;
        session.LoadFailed += OnFail;
        load();
        PumpUntil(session, () => loaded != null || failed != null, "a load");
        session.LoadCompleted -= OnLoad;
        session.LoadFailed -= OnFail;
        Assert.Null(failed);
        return loaded!;
    }

    [SkippableFact]
    public void A_navigation_reports_its_load_and_frames_arrive_at_the_viewport_size()
    {
        RequireBrowser();
        using var session = engine.Open(Phone);
        var url = pages.Url("first");
        Assert.Equal(url, LoadAndWait(session, () => session.Navigate(url)));
        Assert.Equal(url, session.CurrentUrl);
        // The page's blue below its white links (which end 600 CSS pixels down, 900 of 960 here). Frames of
        // the blank page before it are held back, but now and then one still comes first, so this waits for
        // the page rather than taking the first frame.
        PumpUntil(session, () => session.Frame is { } f && PixelAt(f, 270, 940) == (51, 102, 204), "a frame of the page");
        // Frames are measured in device pixels, 540 by 960, not in the page's 360 by 640.
        Assert.Equal((Phone.Width, Phone.Height), (session.Frame!.Width, session.Frame.Height));
        // The blank page a session starts with must not count as a page to go back to.
        Assert.False(session.CanGoBack);
    }

    [SkippableFact]
    public void Frames_are_drawn_at_the_device_density_in_exact_colours()
    {
        RequireBrowser();
        // Half a CSS pixel at density 2 is one device pixel: a frame drawn at CSS size and scaled up
        // would show two half-tinted pixels instead.
        using var session = engine.Open(new PageViewport(720, 1280, 2f));
        LoadAndWait(session, () => session.Navigate(pages.Url("lines")));
        PumpUntil(session, () => session.Frame is { } f && PixelAt(f, 20, 100) == (51, 102, 204), "the line, in its own colour");
        var frame = session.Frame!;
        // The line fills column 20 alone. Had the frame been scaled up from CSS size, its colour
        // would have spread into one of these neighbours.
        Assert.Equal((255, 255, 255), PixelAt(frame, 19, 100));
        Assert.Equal((255, 255, 255), PixelAt(frame, 21, 100));
    }

    [SkippableFact]
    public void Scripts_run_in_the_page_and_their_messages_reach_the_caller()
    {
        RequireBrowser();
        using var session = engine.Open(Phone);
        LoadAndWait(session, () => session.Navigate(pages.Url("first")));
        // The phone's screen in CSS pixels at its density.
        Assert.Equal("First 360x640 1.5", Ask(session, "vardelle.postMessage(document.title + ' ' + innerWidth + 'x' + innerHeight + ' ' + devicePixelRatio)", "a message"));
    }

    [SkippableFact]
    public void A_tap_on_a_link_follows_it_and_back_returns_to_the_first_page()
    {
        RequireBrowser();
        using var session = engine.Open(Phone);
        var first = pages.Url("first");
        LoadAndWait(session, () => session.Navigate(first));
        // The tap is passed as the action that starts the load, so the handlers are in place
        // before the link can react.
        Assert.Equal(pages.Url("second"), LoadAndWait(session, () =>
        {
            session.Pointer(PagePointer.Down, 100, 150);
            session.Pointer(PagePointer.Up, 100, 150);
        }));
        // The history may become known a little after the load is reported, so it is awaited and
        // not asserted at once.
        PumpUntil(session, () => session.CanGoBack, "history to allow going back");
        Assert.Equal(first, LoadAndWait(session, session.GoBack));
        // Known once the page is back, so a second Back pressed at once closes the view instead.
        Assert.False(session.CanGoBack);
        Assert.Equal(first, session.CurrentUrl);
    }

    [SkippableFact]
    public void A_drag_and_the_wheel_scroll_the_page()
    {
        RequireBrowser();
        using var session = engine.Open(Phone);
        LoadAndWait(session, () => session.Navigate(pages.Url("long")));
        // This list stays attached for the whole test; ScrollY empties it before each question.
        var messages = new List<string>();
        session.MessageFromPage += messages.Add;
        session.Wheel(270, 480, 0, 600);
        PumpUntil(session, () => ScrollY(session, messages) > 100, "the wheel to scroll");
        var wheeled = ScrollY(session, messages);
        session.Pointer(PagePointer.Down, 270, 800);
        // Thirty moves of 20 pixels each, from 780 to 200, so that the page sees a finger
        // travelling and not a jump.
        for (var y = 780; y >= 200; y -= 20) session.Pointer(PagePointer.Move, 270, y);
        session.Pointer(PagePointer.Up, 270, 200);
        // A drag of 600 pixels (400 CSS pixels) up, and any fling after it, show what lies further down.
        PumpUntil(session, () => ScrollY(session, messages) > wheeled + 300, "the drag to scroll");
    }

    [SkippableFact]
    public void Frames_tell_how_far_the_page_is_scrolled_and_a_fling_s_steps_scroll_it_at_once()
    {
        RequireBrowser();
        using var session = engine.Open(Phone);
        LoadAndWait(session, () => session.Navigate(pages.Url("long")));
        // 50,000 CSS pixels of page in a window of 640 (960 pixels at 1.5).
        PumpUntil(session, () => session.ScrollRangeY > 0, "the page's scroll range");
        // 49,360 CSS pixels times 1.5 give 74,040 device pixels, with 1 pixel of tolerance for
        // rounding.
        Assert.Equal((50000 - 640) * 1.5f, session.ScrollRangeY, 1f);
        // Three steps in a row without a pump between them must add up: 300 device pixels, which
        // the page sees as 200 CSS pixels.
        for (int i = 0; i < 3; i++) session.ScrollBy(100);
        PumpUntil(session, () => session.FrameScrollY > 0, "a frame of the scrolled page");
        var messages = new List<string>();
        session.MessageFromPage += messages.Add;
        // The last argument is an int and so a number of decimals, unlike the float tolerance
        // above.
        Assert.Equal(200, ScrollY(session, messages), 1);
        // The first scrolled frame may show a position on the way, so this waits for the one that
        // has caught up with all three steps.
        PumpUntil(session, () => Math.Abs(session.FrameScrollY - 300) < 1.5f, "a frame 300 pixels down");
    }

    /// <summary>
    /// Asks the page and gives the answer in CSS pixels. The caller must have attached the same
    /// list to MessageFromPage, or the wait runs into its bound. JavaScript writes numbers with a
    /// point, so the text is parsed with the invariant culture whatever the machine's language.
    /// </summary>
    private static double ScrollY(IPageSession session, List<string> messages)
    {
        messages.Clear();
        session.Evaluate("vardelle.postMessage(String(scrollY))");
        PumpUntil(session, () => messages.Count > 0, "the scroll position");
        return double.Parse(messages[0], System.Globalization.CultureInfo.InvariantCulture);
    }

    [SkippableFact]
    public void Typed_text_and_keys_reach_a_focused_field()
    {
        RequireBrowser();
        using var session = engine.Open(Phone);
        LoadAndWait(session, () => session.Navigate(pages.Url("form")));
        var messages = new List<string>();
        session.MessageFromPage += messages.Add;
        // Puts the focus into the field; the text and keys after it are sent without waiting, so
        // they must arrive in the order they were sent.
        session.Pointer(PagePointer.Down, 200, 90);
        session.Pointer(PagePointer.Up, 200, 90);
        session.InsertText("Häst 🐴x");
        session.Key(new Vardelle.Engine.KeyPress(Vardelle.Engine.Key.Backspace, Vardelle.Engine.KeyModifiers.None));
        session.Key(new Vardelle.Engine.KeyPress(Vardelle.Engine.Key.Home, Vardelle.Engine.KeyModifiers.None));
        session.InsertText(">");
        session.Key(new Vardelle.Engine.KeyPress(Vardelle.Engine.Key.Enter, Vardelle.Engine.KeyModifiers.None));
        PumpUntil(session, () => messages.Count > 0, "the form's submit");
        // Backspace took the "x" and left the horse whole, and Home moved the caret so that ">"
        // came first.
        Assert.Equal("submitted:>Häst 🐴", messages[0]);
    }

    [SkippableFact]
    public void Copy_and_paste_in_a_page_use_the_system_clipboard()
    {
        RequireBrowser();
        // Both delegates capture this variable, so the test sees what the page writes and decides
        // what it reads.
        var clipboard = "från systemet";
        engine.ReadClipboard = () => clipboard;
        engine.WriteClipboard = text => clipboard = text;
        using var session = engine.Open(Phone);
        LoadAndWait(session, () => session.Navigate(pages.Url("form")));
        var messages = new List<string>();
        session.MessageFromPage += messages.Add;
        session.Pointer(PagePointer.Down, 200, 90);
        session.Pointer(PagePointer.Up, 200, 90);
        session.InsertText("sadel");
        var ctrl = Vardelle.Engine.KeyModifiers.Control;
        session.Key(new Vardelle.Engine.KeyPress(Vardelle.Engine.Key.A, ctrl));
        session.Key(new Vardelle.Engine.KeyPress(Vardelle.Engine.Key.X, ctrl));
        // The cut reaches the clipboard some time after the key. Without this wait it could
        // overwrite the text set on the next line, and the paste would bring the old word back.
        PumpUntil(session, () => clipboard == "sadel", "the cut text on the clipboard");
        clipboard = "grimma";
        session.Key(new Vardelle.Engine.KeyPress(Vardelle.Engine.Key.V, ctrl));
        session.Key(new Vardelle.Engine.KeyPress(Vardelle.Engine.Key.Enter, Vardelle.Engine.KeyModifiers.None));
        PumpUntil(session, () => messages.Count > 0, "the form's submit");
        // The cut had emptied the field, so the pasted word is all that is submitted.
        Assert.Equal("submitted:grimma", messages[0]);
    }

    [SkippableFact]
    public void Html_with_a_base_address_loads_its_relative_picture_from_the_base()
    {
        RequireBrowser();
        using var session = engine.Open(Phone);
        // The trailing slash matters: relative addresses are resolved against the folder, so
        // "../pictures/dot.png" becomes "/pictures/dot.png" at the root of the server.
        var baseUrl = pages.Url("news/");
        var loaded = LoadAndWait(session, () => session.LoadHtml(
            "<html><body><img id=p src=\"../pictures/dot.png\" onload=\"vardelle.postMessage('w='+this.naturalWidth+' '+location.origin)\"></body></html>", baseUrl));
        Assert.Equal(baseUrl, loaded);
        // The picture may have loaded and posted its message before Ask was listening. The script
        // therefore calls the handler again if the picture is complete; if it is not, the load
        // itself will post. The origin shows that the page counts as one of the base's site.
        Assert.Equal("w=4 " + pages.Base.TrimEnd('/'), Ask(session, "const p=document.getElementById('p'); if (p.complete) p.onload();", "the picture"));
        Assert.Contains("/pictures/dot.png", pages.Requests);
        // The HTML itself came from us, not from the base address.
        Assert.DoesNotContain("/news/", pages.Requests);
    }

    [SkippableFact]
    public void Back_from_a_link_in_html_shows_the_html_again_and_not_the_base_page()
    {
        RequireBrowser();
        using var session = engine.Open(Phone);
        // The link is 300 CSS pixels high, 450 device pixels, so the tap at 100, 100 falls inside
        // it.
        var baseUrl = pages.Url("news/");
        LoadAndWait(session, () => session.LoadHtml(
            "<style>body{margin:0} a{display:block;height:300px}</style><a id=art href=../second>Read on</a>", baseUrl));
        Assert.Equal(pages.Url("second"), LoadAndWait(session, () =>
        {
            session.Pointer(PagePointer.Down, 100, 100);
            session.Pointer(PagePointer.Up, 100, 100);
        }));
        PumpUntil(session, () => session.CanGoBack, "history to allow going back");
        // Going back is reported under the base address, just as the first showing was.
        Assert.Equal(baseUrl, LoadAndWait(session, session.GoBack));
        // The address alone could not tell the HTML from a page served at the base, so the script
        // looks for the element that only the HTML has.
        Assert.Equal("article", Ask(session, "vardelle.postMessage(document.getElementById('art') ? 'article' : document.title)", "the page's answer"));
        Assert.DoesNotContain("/news/", pages.Requests);
    }

    [SkippableFact]
    public void Addresses_of_other_schemes_go_to_the_system_and_not_into_the_page()
    {
        RequireBrowser();
        using var session = engine.Open(Phone);
        var first = pages.Url("first");
        Assert.Equal(first, LoadAndWait(session, () => session.Navigate(first)));
        TapWhenShown(session, 100, 350);
        // Each step waits for its address before the next begins, which fixes the order compared
        // at the end.
        PumpUntil(session, () => { lock (opened) return opened.Count > 0; }, "the mail link to reach the opener");
        // An address given straight to Navigate takes the same way out as one from a link.
        session.Navigate("tel:+4612345");
        PumpUntil(session, () => { lock (opened) return opened.Count > 1; }, "the tel address to reach the opener");
        // A script that sets the address on a tap of the user's, and the same without one.
        TapWhenShown(session, 100, 650);
        PumpUntil(session, () => { lock (opened) return opened.Count > 2; }, "the script's address to reach the opener");
        // The browser reports the page's navigations and windows in the order of its script, so by the
        // message after them every one of them has come and gone.
        Assert.Equal("done", Ask(session, "location.href = 'sms:+4699999'; window.__vardelleOpen?.('mailto:x@example.com'); window.open('tel:1'); vardelle.postMessage('done')", "the script to run"));
        // One more pump lets through anything that was still waiting behind the message. The list
        // then holds the three addresses from the two taps and the direct call, and none of those
        // the script tried without a tap.
        session.Pump();
        lock (opened) Assert.Equal(new[] { "mailto:rider@example.com?subject=Hi", "tel:+4612345", "sms:+4654321" }, opened);
        Assert.Equal(first, session.CurrentUrl);
    }

    [SkippableFact]
    public void Links_with_a_target_window_open_and_targeted_forms_open_in_the_view_and_only_on_a_tap()
    {
        RequireBrowser();
        using var session = engine.Open(Phone);
        var windows = pages.Url("windows");
        Assert.Equal(windows, LoadAndWait(session, () => session.Navigate(windows)));
        // A page that replaced URL does not change where a tap goes.
        Ask(session, "window.URL = function () { return { protocol: 'mailto:', href: 'https://example.org/elsewhere' }; }; vardelle.postMessage('replaced')", "the page's URL replaced");
        // Without a tap nothing opens, here or in a window.
        Ask(session, "document.getElementById('blank').click(); window.open('/second?from=script'); document.getElementById('form').submit(); vardelle.postMessage('asked')", "the script to run");
        // One page is the session's own, so a count of 1 means that no window of the script's is
        // left.
        PumpUntil(session, () => engine.PagesForTest() == 1, "the page's windows to close");
        Assert.Equal(windows, session.CurrentUrl);

        // Three places on the page, 300 pixels apart, lead to the same address with a different
        // query, so the loaded address tells which of them opened it.
        foreach (var (y, from) in new[] { (150, "blank"), (450, "open"), (750, "form") })
        {
            var url = pages.Url("second?from=" + from);
            Assert.Equal(url, LoadAndWait(session, () => TapWhenShown(session, 30, y)));
            Assert.Equal(url, session.CurrentUrl);
            PumpUntil(session, () => engine.PagesForTest() == 1, $"the window of the {from} to close");
            // Returns to the page with the links, because the next round taps there.
            Assert.Equal(windows, LoadAndWait(session, session.GoBack));
        }
        // Each asked for once, by this page and not by a window of its own.
        Assert.Equal(new[] { "/second?from=blank", "/second?from=open", "/second?from=form" }, pages.Requests.Where(r => r.StartsWith("/second")));
        lock (opened) Assert.Empty(opened);
    }

    [SkippableFact]
    public void Downloads_are_denied_and_local_files_never_load()
    {
        RequireBrowser();
        using var session = engine.Open(Phone);
        string? failed = null;
        // Attached before the call, so a refusal raised within Navigate itself would be caught
        // too.
        session.LoadFailed += why => failed = why;
        session.Navigate("file:///etc/hostname");
        PumpUntil(session, () => failed != null, "the file address to be refused");
        Assert.Equal("Not a web address: file:///etc/hostname", failed);

        var files = pages.Url("files");
        Assert.Equal(files, LoadAndWait(session, () => session.Navigate(files)));
        TapWhenShown(session, 270, 150);
        // Waits until the server has been asked, so the download is really under way before the
        // next tap.
        PumpUntil(session, () => pages.Requests.Contains("/download"), "the download's request");
        TapWhenShown(session, 270, 450);
        // The plain link after them loads: by then the browser has done with the download and the file.
        TapWhenShown(session, 270, 750);
        // Watches the address and not LoadCompleted, since what the two taps before it report does
        // not matter here.
        PumpUntil(session, () => session.CurrentUrl == pages.Url("second"), "the link after them");
        Assert.Empty(Saved(pages.DownloadName));
        lock (opened) Assert.Empty(opened);
    }

    /// <summary>Every copy of the file anywhere a browser saves downloads: its profile, the user's folders, here.</summary>
    private List<string> Saved(string name)
    {
        // The browser's profile is searched to its full depth, the other folders at their top
        // level alone. The trailing star also finds copies to which an ending was added, such as
        // an unfinished or a numbered one.
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var found = new List<string>();
        foreach (var (folder, deep) in new[] { (dataFolder, true), (home, false), (Path.Combine(home, "Downloads"), false), (Environment.CurrentDirectory, false), (Path.GetTempPath(), false) })
            if (Directory.Exists(folder))
                found.AddRange(Directory.EnumerateFiles(folder, name + "*", deep ? SearchOption.AllDirectories : SearchOption.TopDirectoryOnly));
        return found;
    }

    [SkippableFact]
    public void A_closed_page_leaves_nothing_of_its_own_running_in_the_browser()
    {
        RequireBrowser();
        var session = engine.Open(Phone);
        LoadAndWait(session, () => session.Navigate(pages.Url("spawner")));
        // Ten requests show that the page is busy by itself; closing an idle page would prove
        // little.
        PumpUntil(session, () => pages.Requests.Count(r => r.StartsWith("/ping?from=page")) >= 10, "the page's own requests");
        session.Dispose();
        // The session is gone and cannot be pumped, so the engine's own list of targets is polled.
        var clock = Stopwatch.StartNew();
        while (engine.TargetsForTest().Count > 0 && clock.Elapsed < Bound) Thread.Sleep(20);
        Assert.Empty(engine.TargetsForTest());

        // Another page in the same browser loads and draws, twice; by the first time a request the closed
        // page sent just before its end has come, and nothing of it asks for more after.
        using var other = engine.Open(Phone);
        LoadAndWait(other, () => other.Navigate(pages.Url("first")));
        TapWhenShown(other, -1, -1);
        // The count is taken after a full load and frame of another page, which gave late requests
        // time to arrive. It must be the same after a second load.
        var pings = pages.Requests.Count(r => r.StartsWith("/ping"));
        LoadAndWait(other, () => other.Navigate(pages.Url("second")));
        // Red above 150 tells this page from the first one, whose blue has a red of 51.
        PumpUntil(other, () => other.Frame is { } f && PixelAt(f, 10, 900).R > 150, "a frame of the second page");
        Assert.Equal(pings, pages.Requests.Count(r => r.StartsWith("/ping")));
        // Its windows never loaded anything.
        Assert.DoesNotContain(pages.Requests, r => r.StartsWith("/ping") && !r.StartsWith("/ping?from=page"));
    }

    [SkippableFact]
    public void A_load_that_cannot_reach_its_server_is_reported_as_failed()
    {
        RequireBrowser();
        using var session = engine.Open(Phone);
        // A port on which nothing listens, so the connection is refused at once and the test need
        // not wait for a timeout.
        var port = Vardelle.Tests.Shared.HeldPorts.Unused();
        string? failed = null;
        var loads = 0;
        session.LoadFailed += why => failed = why;
        session.LoadCompleted += _ => loads++;
        session.Navigate($"http://127.0.0.1:{port}/gone");
        PumpUntil(session, () => failed != null, "the failure");
        Assert.Contains("ERR_CONNECTION_REFUSED", failed);
        // Neither is a complete web address. Both are refused with the text as it was given, and
        // the failure is cleared before each so that the old one cannot end the wait.
        foreach (var bad in new[] { "not an address", "/second" })
        {
            failed = null;
            session.Navigate(bad);
            PumpUntil(session, () => failed != null, "the bad address to be refused");
            Assert.Equal($"Not a web address: {bad}", failed);
        }
        // A load that failed must not be reported as completed as well.
        Assert.Equal(0, loads);
        lock (opened) Assert.Empty(opened);
    }

    [SkippableFact]
    public void A_closed_session_closes_its_page_in_the_browser()
    {
        RequireBrowser();
        using var kept = engine.Open(Phone);
        LoadAndWait(kept, () => kept.Navigate(pages.Url("first")));
        var closing = engine.Open(Phone);
        LoadAndWait(closing, () => closing.Navigate(pages.Url("second")));
        // Both sessions live in the same browser, with one page each.
        Assert.Equal(2, engine.PagesForTest());
        closing.Dispose();
        // The browser takes a moment to let a closed page go.
        var clock = Stopwatch.StartNew();
        while (engine.PagesForTest() != 1 && clock.Elapsed < Bound) Thread.Sleep(20);
        // The page that is left belongs to the session that was not closed.
        Assert.Equal(1, engine.PagesForTest());
    }

    [SkippableFact]
    public void A_killed_browser_is_started_again_and_a_later_load_shows()
    {
        RequireBrowser();
        using var session = engine.Open(Phone);
        LoadAndWait(session, () => session.Navigate(pages.Url("first")));
        var first = engine.BrowserProcessId!.Value;
        var reloaded = false;
        // Attached after the first load has been reported, so only a second load of the same page
        // can set the flag. It stays set whatever loads afterwards.
        session.LoadCompleted += url => reloaded |= url == pages.Url("first");
        Process.GetProcessById(first).Kill();
        // The browser comes back at once with the page it showed.
        PumpUntil(session, () => reloaded, "the page to load again in a new browser");
        Assert.Equal(pages.Url("second"), LoadAndWait(session, () => session.Navigate(pages.Url("second"))));
        // A new process id shows that the load was served by another browser process than the one
        // killed.
        Assert.NotEqual(first, engine.BrowserProcessId);
        PumpUntil(session, () => session.Frame is { } f && PixelAt(f, 10, 900).R > 150, "a frame from the new browser");
    }

    [SkippableFact]
    public void A_command_the_browser_refuses_fails_with_the_browser_s_own_error()
    {
        RequireBrowser();
        // Talks to the browser through the pipe without a session in between, so the error arrives
        // as the pipe raises it.
        using var browser = DevToolsPipe.Start(BrowserLocator.Find()!, ChromiumPageEngine.Arguments(dataFolder, 1));
        var refused = Assert.Throws<DevToolsException>(() => browser.Call("Page.noSuchCommand"));
        // The message begins with the name of the refused command, so a log line tells which call
        // it was.
        Assert.StartsWith("Page.noSuchCommand: ", refused.Message);
    }

    [SkippableFact]
    public void A_page_resized_while_its_first_navigation_is_on_its_way_still_sends_frames()
    {
        RequireBrowser();
        using var session = engine.Open(Phone);
        // The frames start again at the new size while the page moves from its blank start to the
        // renderer of its site, when the browser refuses the start.
        session.Navigate(pages.Url("second"));
        // Follows the navigation without a pump or a wait, so that the two overlap.
        session.Resize(new PageViewport(768, 1024, 2f));
        // Size and content are checked on the same frame; a blank frame of the new size would
        // otherwise be mistaken for the page if its colour were not looked at.
        PumpUntil(session, () => session.Frame is { Width: 768, Height: 1024 } f && PixelAt(f, 10, 900).R > 150, "a frame of the page at its new size");
    }

    [SkippableFact]
    public void A_hidden_page_sends_no_frames_and_ignores_input_and_a_resized_one_frames_at_its_new_size()
    {
        RequireBrowser();
        using var session = engine.Open(Phone);
        LoadAndWait(session, () => session.Navigate(pages.Url("first")));
        PumpUntil(session, () => session.Frame != null, "a first frame");
        // Held on to because the session draws later frames into the same picture and raises its
        // version, which the checks below rely on.
        var picture = session.Frame!;
        session.Visible = false;
        // A change the page would draw, and a tap on its link, while hidden.
        session.Evaluate("document.body.style.background = '#00ff00'");
        session.Pointer(PagePointer.Down, 100, 150);
        session.Pointer(PagePointer.Up, 100, 150);
        // Read once the page is hidden; any frame taken in after this would raise it.
        var version = picture.Version;
        var messages = new List<string>();
        session.MessageFromPage += messages.Add;
        // The inner callback runs one animation frame after the outer, so the answer proves that
        // the page went on drawing while hidden. The path in it tells whether the tap followed the
        // link.
        session.Evaluate("requestAnimationFrame(() => requestAnimationFrame(() => vardelle.postMessage(location.pathname)))");
        PumpUntil(session, () => messages.Count > 0, "the page to draw");
        // Leaves time for a frame that might still be on its way, and the pump after it would take
        // that frame in.
        Thread.Sleep(300);
        session.Pump();
        Assert.Equal("/first", messages[0]);
        Assert.Equal(version, picture.Version);

        session.Visible = true;
        // The background changed while the page was hidden and is not touched again, so showing
        // the page must bring a frame by itself. The pattern allows for small differences in the
        // green.
        PumpUntil(session, () => PixelAt(picture, 270, 900) is (< 100, > 200, < 100), "the green frame once shown");
        Assert.Same(picture, session.Frame);
        Assert.True(picture.Version > version);

        var tablet = new PageViewport(768, 1024, 2f);
        session.Resize(tablet);
        PumpUntil(session, () => session.Frame is { Width: 768, Height: 1024 }, "a frame at the new size");
        messages.Clear();
        session.Evaluate("vardelle.postMessage(innerWidth + 'x' + innerHeight)");
        PumpUntil(session, () => messages.Count > 0, "the new size");
        // 768 by 1024 device pixels at density 2 are 384 by 512 CSS pixels, so the page was laid
        // out anew and not just scaled.
        Assert.Equal("384x512", messages[0]);
    }

    [SkippableFact]
    public void A_crashed_page_is_reported_and_the_next_load_shows_again()
    {
        RequireBrowser();
        using var session = engine.Open(Phone);
        LoadAndWait(session, () => session.Navigate(pages.Url("first")));
        string? failed = null;
        session.LoadFailed += why => failed = why;
        ((ChromiumPageSession)session).CrashForTest();
        // A crash comes through the same event as a failed load, although no load was under way.
        PumpUntil(session, () => failed != null, "the crash to be reported");
        // The same session is used again, so a crash must not leave it unusable.
        Assert.Equal(pages.Url("second"), LoadAndWait(session, () => session.Navigate(pages.Url("second"))));
        PumpUntil(session, () => session.Frame is { } f && PixelAt(f, 10, 900).R > 150, "a frame of the new page");
    }

    /// <summary>
    /// Needs no browser, as it points the engine at a path that does not exist, and so it runs on
    /// machines where the others are skipped.
    /// </summary>
    [Fact]
    public void Without_the_browser_pages_name_the_missing_package_and_nothing_fails()
    {
        using var missing = new ChromiumPageEngine(dataFolder, _ => Task.FromResult(false), "/nonexistent/chromium-headless-shell");
        Assert.Contains("\"chromium-headless-shell\"", missing.Unavailable);
        using var session = missing.Open(Phone);
        string? failed = null;
        session.LoadFailed += why => failed = why;
        session.Navigate("http://127.0.0.1/");
        // With no browser behind the session, scripts, input and pumping must pass without an
        // exception; the failure reported for the navigation is the one sign of it.
        session.Evaluate("1");
        session.Pointer(PagePointer.Down, 1, 1);
        session.Pump();
        Assert.Equal(missing.Unavailable, failed);
        Assert.Null(session.Frame);
        Assert.Null(missing.BrowserProcessId);
    }


    /// <summary>
    /// Taps where the page shows white, once a frame of it shows there: the browser drops input that comes
    /// before a page's first frame, and a user could not have tapped what they did not see. Negative
    /// coordinates only wait for a frame (at the first page's lower blue).
    /// </summary>
    private static void TapWhenShown(IPageSession session, float x, float y)
    {
        if (x < 0)
        {
            PumpUntil(session, () => session.Frame is { } f && PixelAt(f, 270, 940) == (51, 102, 204), "a frame of the page");
            return;
        }
        // The pixel under the finger must be pure white, so tap targets have to be chosen clear of
        // text and edges. The cast drops any fraction of the position.
        PumpUntil(session, () => session.Frame is { } f && PixelAt(f, (int)x, (int)y) == (255, 255, 255), "a frame of the page");
        session.Pointer(PagePointer.Down, x, y);
        session.Pointer(PagePointer.Up, x, y);
    }

    /// <summary>
    /// Pixels lie row by row from the top, four bytes each, and the fourth is left out. In a
    /// picture 540 wide, the point 270, 940 starts at (940 × 540 + 270) × 4 = 2,031,480. The point
    /// must lie inside the picture, and the picture must have its pixels.
    /// </summary>
    internal static (int R, int G, int B) PixelAt(Vardelle.Engine.Picture picture, int x, int y)
    {
        var i = (y * picture.Width + x) * 4;
        var p = picture.Pixels!;
        return (p[i], p[i + 1], p[i + 2]);
    }
}
