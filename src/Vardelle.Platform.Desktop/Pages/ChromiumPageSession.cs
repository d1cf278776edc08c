using System.Diagnostics;
using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Nodes;
using vardelle;
using Vardelle.Engine;
using static Vardelle.Platform.Desktop.Pages.ChromiumPageEngine;

namespace Vardelle.Platform.Desktop.Pages;

/// <summary>
/// One page target of the browser. Commands go to the engine's worker in order; the browser's events
/// arrive on the pipe's reader thread and are queued for <see cref="Pump"/>, which raises them on the
/// caller's thread. Frames are decoded on the thread pool, newest first, older ones dropped.
/// </summary>
internal sealed partial class ChromiumPageSession : IPageSession
{
    private readonly ChromiumPageEngine engine;
    private readonly ConcurrentQueue<Action> delivered = new();
    private readonly FrameDecoder frames;
    private readonly object gate = new();
    private readonly HashSet<string> reportedLoaders = new();

    // Worker thread only.
    private string? targetId;
    private string? sessionId;
    private int generation;
    private DevToolsPipe? pipe;
    // History entries that show HTML given to LoadHtml: going back to one serves it again.
    private readonly Dictionary<int, (string Html, string Url)> htmlEntries = new();

    // Shared between threads.
    private volatile bool canGoBack;
    // Main-frame commits seen, and the count at the last Back: histories asked for before a later commit are stale.
    private int commits;
    private int historyHeldAt = -1;
    private volatile bool visible = true;
    private volatile bool closed;
    private volatile bool documentPainted;
    private bool frameWithheld; // reader thread: a frame of the new document came before word of its paint
    private volatile bool crashed;
    private volatile string? mainLoaderId;
    private string? framedLoaderId; // the document that has shown a frame with something on it
    private string? reaskedLoaderId; // the document whose frames were asked for again after a blank one
    private volatile bool reaskPending;
    private Stopwatch? holding;
    private DecodedFrame? heldBlank;
    private static readonly TimeSpan HoldLimit = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan ReaskDelay = TimeSpan.FromMilliseconds(200);
    private static readonly TimeSpan ScreencastRetryDelay = TimeSpan.FromMilliseconds(250);
    // Worker thread: whether the browser sends this page's frames, and how many starts in a row it refused.
    private bool screencasting;
    private int screencastRefusals;
    private PageViewport viewport;
    private string? mainFrameId;
    private string mainUrl = "";
    private bool mainIsErrorPage;
    private (string Html, string Url)? pendingHtml;
    private (double X, double Y)? pendingMove;
    private double pendingScroll; // CSS pixels, under gate
    private float scrollRange;
    private bool fingerDown; // main thread
    private bool outageFramed; // main thread: a frame of a page came since the outage
    private long lastGesture; // main thread: when the user last lifted a finger or pressed a key, 0 once used
    // HTML just served, until the history names the entry that shows it.
    private (string Html, string Url)? servedHtml;
    // Worker thread: the HTML last given to LoadHtml, shown again when the browser is started again.
    private (string Html, Uri? Base)? lastHtml;

    public ChromiumPageSession(ChromiumPageEngine engine, PageViewport viewport)
    {
        this.engine = engine;
        this.viewport = Sane(viewport);
        frames = new FrameDecoder(this.viewport);
    }

    public event Action<string>? LoadCompleted;
    public event Action<string>? LoadFailed;
    public event Action<string>? MessageFromPage;

    public Picture? Frame { get; private set; }
    public float FrameScrollY { get; private set; }
    public float ScrollRangeY => Volatile.Read(ref scrollRange);
    public PageOutage? Outage { get; private set; }
    public string CurrentUrl { get; private set; } = "";
    public bool CanGoBack => canGoBack;

    public bool Visible
    {
        get => visible;
        set
        {
            if (visible == value) return;
            if (!value && fingerDown)
            {
                // A finger on a page that goes away is not a tap.
                fingerDown = false;
                Touch("touchCancel", null);
            }
            visible = value;
            Command(() => { if (Attached) Screencast(value); });
        }
    }

    internal void Start() => Command(() => Attach());

    public void Pump()
    {
        // An outage stands for one pump at least, so the view says so even when the page is back at once.
        var standing = Outage;
        while (delivered.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception e) { Log.Error($"A page event handler failed: {e}"); }
        }
        // A frame still on its way when the page was hidden is dropped; showing it again sends a fresh one.
        var next = frames.TakeNewest();
        // A blank frame held back is shown once the hold is over, even if the browser sends nothing newer.
        if (next == null && heldBlank != null && holding?.Elapsed > HoldLimit) next = heldBlank;
        if (next != null) heldBlank = null;
        if (next is { } frame && visible && BlankBeforeContent(frame)) heldBlank = frame;
        else if (next is { } shown && visible)
        {
            if (Frame != null && Frame.Width == shown.Width && Frame.Height == shown.Height) Frame.SetPixels(shown.Pixels);
            else Frame = Picture.FromRgba(shown.Width, shown.Height, shown.Pixels, readable: false);
            FrameScrollY = shown.ScrollY;
            // Frames come only once a document has painted: the page shows again.
            if (Outage != null && documentPainted) outageFramed = true;
        }
        if (standing != null && Outage == standing && outageFramed) Outage = null;
    }

    /// <summary>
    /// A document may paint blank white frames before its styles and content arrive; until it has shown
    /// something, for a second at most, such a frame would flash, so the view keeps what it shows (the
    /// screen's background).
    /// </summary>
    private bool BlankBeforeContent(DecodedFrame frame)
    {
        var document = mainLoaderId;
        if (document != null && framedLoaderId == document) return false;
        if (holding == null || reaskedLoaderId != document) (reaskedLoaderId, holding) = (document, Stopwatch.StartNew());
        // A page that is white for a while is white: it shows as it is.
        if (holding.Elapsed > HoldLimit) return false;
        var px = frame.Pixels;
        for (int i = 0; i + 2 < px.Length; i += 4 * 13)
            if (px[i] < 250 || px[i + 1] < 250 || px[i + 2] < 250)
            {
                framedLoaderId = document;
                return false;
            }
        // The browser sends a frame only when the page changes: a page that painted right after a blank
        // frame is asked for its frame again while they stay blank, so the view does not wait for a
        // change that never comes (past the limit, the frame that answers is shown).
        if (!reaskPending)
        {
            reaskPending = true;
            _ = Task.Delay(ReaskDelay).ContinueWith(_ => Command(() =>
            {
                reaskPending = false;
                AskFrameAgain();
            }), TaskScheduler.Default);
        }
        return true;
    }

    public void Resize(PageViewport size)
    {
        size = Sane(size);
        lock (gate)
        {
            if (size == viewport) return;
            viewport = size;
        }
        frames.Viewport = size;
        Command(() =>
        {
            if (!Attached) return;
            Emulate();
            // Started again at the new size: the browser refuses a start while one runs.
            if (visible)
            {
                Screencast(false);
                Screencast(true);
            }
        });
    }

    public void Navigate(string url)
    {
        if (engine.Unavailable != null)
        {
            Fail(engine.Unavailable);
            return;
        }
        // On Unix a bare path parses as a file address too; no file is shown inside or handed out.
        if (!Uri.TryCreate(url?.Trim(), UriKind.Absolute, out var address) || !(IsWeb(address) || ForTheSystem(address)))
        {
            Fail($"Not a web address: {url}");
            return;
        }
        if (!IsWeb(address))
        {
            OpenOutside(address.AbsoluteUri);
            return;
        }
        Command(() =>
        {
            if (!Attach()) return;
            lastHtml = null;
            NavigateTo(address.AbsoluteUri);
        });
    }

    public void LoadHtml(string html, string baseUrl)
    {
        if (engine.Unavailable != null)
        {
            Fail(engine.Unavailable);
            return;
        }
        html ??= "";
        Uri? address = null;
        if (!string.IsNullOrWhiteSpace(baseUrl)
            && (!Uri.TryCreate(baseUrl.Trim(), UriKind.Absolute, out address) || !IsWeb(address)))
        {
            Fail($"Not an http or https base address: {baseUrl}");
            return;
        }
        Command(() =>
        {
            if (!Attach()) return;
            ShowHtml(html, address);
        });
    }

    /// <summary>On the worker, with the page attached.</summary>
    private void ShowHtml(string html, Uri? address)
    {
        lastHtml = (html, address);
        if (address == null)
        {
            // No base: the document stands alone on a blank page.
            NavigateTo("about:blank");
            var tree = Call("Page.getFrameTree");
            var frameId = tree.GetProperty("frameTree").GetProperty("frame").GetProperty("id").GetString();
            Call("Page.setDocumentContent", Params(("frameId", frameId), ("html", html)));
            return;
        }
        // The browser asks for the base address and gets the HTML: the document then has the base's
        // origin, and its relative addresses resolve against it.
        var document = WithoutFragment(address);
        ServeHtmlOnce(html, document);
        NavigateTo(address.AbsoluteUri);
    }

    /// <summary>The next request for the document's address gets the HTML; any other load in the page disarms it.</summary>
    private void ServeHtmlOnce(string html, string document)
    {
        lock (gate) pendingHtml = (html, document);
        Call("Fetch.enable", Params(("patterns", new JsonArray(new JsonObject
        {
            ["urlPattern"] = EscapePattern(document),
            ["resourceType"] = "Document",
            ["requestStage"] = "Request",
        }))));
    }

    public void Evaluate(string script)
    {
        if (string.IsNullOrEmpty(script)) return;
        Command(() =>
        {
            if (!Attached) return;
            // Not as a tap of the user's: that would let the page open windows and addresses for a while after.
            var result = Call("Runtime.evaluate", Params(("expression", script)));
            if (result.TryGetProperty("exceptionDetails", out var failure))
                Log.Warning($"A script in the page failed: {Describe(failure)}");
        });
    }

    public void GoBack() => Command(() => StepBack(0));

    /// <summary>On the worker: goes to the entry before the current one that shows a page.</summary>
    private void StepBack(int attempt)
    {
        if (!Attached) return;
        JsonElement history;
        try { history = Call("Page.getNavigationHistory"); }
        catch (DevToolsException) when (attempt < 5 && pipe is { Alive: true })
        {
            // Refused while the page moves to another renderer, just after a load: asked again a moment later.
            _ = Task.Delay(50).ContinueWith(_ => Command(() => StepBack(attempt + 1)), TaskScheduler.Default);
            return;
        }
        var entries = history.GetProperty("entries");
        var current = history.GetProperty("currentIndex").GetInt32();
        for (var i = current - 1; i >= 0; i--)
        {
            var entry = entries[i];
            if (entry.GetProperty("url").GetString() == "about:blank") continue;
            var id = entry.GetProperty("id").GetInt32();
            (string Html, string Url) page;
            bool known;
            lock (gate) known = htmlEntries.TryGetValue(id, out page);
            if (known) ServeHtmlOnce(page.Html, page.Url);
            // The entries before the one gone back to decide a second Back at once: a history asked
            // for before the step commits would still tell the page left.
            Volatile.Write(ref historyHeldAt, Volatile.Read(ref commits));
            canGoBack = HasPageBefore(entries, i);
            Call("Page.navigateToHistoryEntry", Params(("entryId", id)));
            return;
        }
    }

    /// <summary>
    /// The browser ended under the page (on any thread): the page says so until the browser, started
    /// again, shows what it showed, or (when it is not to start again now) until the next load.
    /// </summary>
    internal void OnBrowserEnded(bool again)
    {
        if (closed) return;
        documentPainted = false;
        if (!again)
        {
            delivered.Enqueue(() => StandDown(new PageOutage("The browser stopped.", false)));
            return;
        }
        delivered.Enqueue(() => StandDown(new PageOutage("The browser stopped; it is started again and the page loads again.", true)));
        Command(Recover);
    }

    /// <summary>On the worker: the page again in a browser started again, at the address it showed.</summary>
    private void Recover()
    {
        if (Attached) return;
        string shown;
        lock (gate) shown = mainUrl;
        if (!Attach())
        {
            delivered.Enqueue(() => StandDown(new PageOutage("The browser could not be started again.", false)));
            return;
        }
        var html = lastHtml;
        // A link followed from the app's HTML is shown at its own address; the HTML itself (its base's
        // document, whatever its fragment) is given again.
        if (Uri.TryCreate(shown, UriKind.Absolute, out var address) && IsWeb(address)
            && !(html is { Base: { } b } && WithoutFragment(address) == WithoutFragment(b)))
            NavigateTo(address.AbsoluteUri);
        else if (html is { } page) ShowHtml(page.Html, page.Base);
    }

    /// <summary>On the main thread: the page's picture goes and the outage stands until a frame comes.</summary>
    private void StandDown(PageOutage outage)
    {
        Frame = null;
        Outage = outage;
        outageFramed = false;
    }

    /// <summary>Crashes the page's renderer, as a fault in the browser would (for tests).</summary>
    internal void CrashForTest() => Command(() => { if (Attached) Send("Page.crash"); });

    public void Dispose()
    {
        if (closed) return;
        closed = true;
        frames.Dispose();
        engine.Enqueue(() =>
        {
            if (sessionId == null || engine.RunningGeneration != generation) return;
            engine.Unregister(sessionId);
            engine.Forget(targetId);
            try { Call("Target.closeTarget", Params(("targetId", targetId))); }
            catch (DevToolsException e) { Log.Info($"A page was already gone on close: {e.Message}"); }
        });
    }

    // ---- worker thread ----

    /// <summary>Whether the page lives in the running browser; a dead browser is not started again for this.</summary>
    private bool Attached => sessionId != null && engine.RunningGeneration == generation && !closed;

    private void Command(Action action)
    {
        if (closed || engine.Unavailable != null) return;
        engine.Enqueue(() =>
        {
            if (closed) return;
            try { action(); }
            catch (DevToolsException e) { Log.Warning($"Page command failed: {e.Message}"); }
        });
    }

    /// <summary>Makes sure the page exists in the running browser (starting it, or starting it again).</summary>
    private bool Attach()
    {
        if (closed) return false;
        DevToolsPipe running;
        int current;
        PageViewport size;
        lock (gate) size = viewport;
        try { (running, current) = engine.Browser(size.DeviceScale); }
        catch (Exception e) when (e is DevToolsException or IOException or System.ComponentModel.Win32Exception)
        {
            Fail($"The browser could not be started: {e.Message}");
            return false;
        }
        if (sessionId != null && current == generation && !crashed) return true;
        if (sessionId != null) engine.Unregister(sessionId);
        // A crashed page is replaced by a new one, set up afresh, rather than revived.
        if (sessionId != null && current == generation)
        {
            engine.Forget(targetId);
            running.Post("Target.closeTarget", Params(("targetId", targetId)));
        }
        crashed = false;
        sessionId = null;
        pipe = running;
        targetId = engine.CreatePage(running);
        engine.CloseStartPages(running);
        var attached = running.Call("Target.attachToTarget", Params(("targetId", targetId), ("flatten", true)));
        var id = attached.GetProperty("sessionId").GetString()!;
        engine.Register(id, this);
        sessionId = id;
        generation = current;
        lock (gate)
        {
            mainFrameId = null;
            mainUrl = "";
            mainIsErrorPage = false;
            pendingHtml = null;
            servedHtml = null;
            documentPainted = false;
            htmlEntries.Clear();
        }
        canGoBack = false;
        screencasting = false;
        screencastRefusals = 0;
        // The page carries out a session's commands in order, so the set-up is sent at once and only
        // the frame tree, asked last, is waited for.
        Send("Page.enable");
        Send("Page.setLifecycleEventsEnabled", Params(("enabled", true)));
        Send("Runtime.enable");
        Send("Runtime.addBinding", Params(("name", PageScripts.MessageBinding)));
        Send("Runtime.addBinding", Params(("name", PageScripts.FocusBinding)));
        Send("Page.addScriptToEvaluateOnNewDocument", Params(("source", PageScripts.Prelude)));
        if (engine.MobileUserAgent is { } agent) Send("Emulation.setUserAgentOverride", Params(("userAgent", agent)));
        Send("Emulation.setTouchEmulationEnabled", Params(("enabled", true), ("maxTouchPoints", 5)));
        Emulate();
        var tree = Call("Page.getFrameTree");
        lock (gate) mainFrameId = tree.GetProperty("frameTree").GetProperty("frame").GetProperty("id").GetString();
        if (visible) Screencast(true);
        return true;
    }

    private void Emulate()
    {
        PageViewport size;
        lock (gate) size = viewport;
        Call("Emulation.setDeviceMetricsOverride", Params(
            ("width", CssLength(size.Width, size.DeviceScale)),
            ("height", CssLength(size.Height, size.DeviceScale)),
            ("deviceScaleFactor", size.DeviceScale),
            ("mobile", true),
            ("screenOrientation", new JsonObject { ["type"] = size.Height >= size.Width ? "portraitPrimary" : "landscapePrimary", ["angle"] = 0 })));
    }

    private void Screencast(bool on)
    {
        if (!on)
        {
            screencasting = false;
            Call("Page.stopScreencast");
            return;
        }
        PageViewport size;
        lock (gate) size = viewport;
        // PNG: the browser's JPEG frames shift colours (#3366cc comes out as #3e65b4) and blur small
        // text, and at phone size here PNG frames even came faster (26 against 13-16 a second in a drag).
        try
        {
            Call("Page.startScreencast", Params(("format", "png"),
                ("maxWidth", size.Width), ("maxHeight", size.Height), ("everyNthFrame", 1)));
            screencasting = true;
            screencastRefusals = 0;
        }
        catch (DevToolsException e) when (pipe is { Alive: true })
        {
            // While a navigation moves the page to another renderer the browser refuses the start ("Not
            // attached to an active page"), and no frame would ever come: it is started once the new
            // document commits, or a moment later should none commit.
            Log.Info($"The page's frames are asked for again: {e.Message}");
            var attempt = ++screencastRefusals;
            if (attempt > 20) return;
            _ = Task.Delay(ScreencastRetryDelay).ContinueWith(_ => Command(ResumeScreencast), TaskScheduler.Default);
        }
    }

    /// <summary>On the worker: the browser sends a frame only when the page changes; started again, it sends the page as it is.</summary>
    private void AskFrameAgain()
    {
        if (!Attached || !visible) return;
        Screencast(false);
        Screencast(true);
    }

    /// <summary>On the worker: starts the frames of a shown page that the browser is not sending.</summary>
    private void ResumeScreencast()
    {
        if (Attached && visible && !screencasting) Screencast(true);
    }

    private void NavigateTo(string url)
    {
        var result = Call("Page.navigate", Params(("url", url)));
        if (result.TryGetProperty("errorText", out var error) && error.GetString() is { Length: > 0 } text)
        {
            var loader = result.TryGetProperty("loaderId", out var l) ? l.GetString() : null;
            ReportFailure(loader, $"{text} ({url})");
        }
    }

    private JsonElement Call(string method, JsonObject? parameters = null) =>
        pipe!.Call(method, parameters, sessionId);

    /// <summary>A command whose answer nobody waits for; a failure is only logged.</summary>
    private void Send(string method, JsonObject? parameters = null) =>
        pipe!.Post(method, parameters, sessionId, (_, error) =>
        {
            if (error != null) Log.Warning($"Page command failed: {method}: {error}");
        });

    // ---- any thread ----

    /// <summary>Reports a failed load from <see cref="Pump"/>.</summary>
    private void Fail(string message) => delivered.Enqueue(() => LoadFailed?.Invoke(message));

    /// <summary>
    /// An address the page wants opened outside. Pages are not ours, so only one that follows the user's
    /// own tap or key press (as a browser asks of pages) reaches the system; one per gesture.
    /// </summary>
    private void OpenFromPage(string url)
    {
        var gesture = lastGesture;
        lastGesture = 0;
        if (!Unexpired(gesture))
        {
            Log.Warning($"A page asked to open {url} without a tap of the user's; not opened.");
            return;
        }
        OpenOutside(url);
    }

    private static bool Unexpired(long gesture) =>
        gesture != 0 && System.Diagnostics.Stopwatch.GetElapsedTime(gesture) <= TimeSpan.FromSeconds(5);

    private void OpenOutside(string url)
    {
        Task<bool> opening;
        try { opening = engine.Opener(url); }
        catch (Exception e)
        {
            Log.Warning($"The address could not be handed to the system: {url}: {e.Message}");
            return;
        }
        opening.ContinueWith(t =>
        {
            if (t.IsFaulted || !t.Result) Log.Warning($"No program took the address {url}.");
        }, TaskScheduler.Default);
    }

    private (double X, double Y) Css(float x, float y)
    {
        var scale = viewport.DeviceScale;
        return (x / scale, y / scale);
    }

    internal static int CssLength(int pixels, float scale) => Math.Max(1, (int)MathF.Round(pixels / scale));

    private static PageViewport Sane(PageViewport v) =>
        new(Math.Max(1, v.Width), Math.Max(1, v.Height), v.DeviceScale > 0 && float.IsFinite(v.DeviceScale) ? v.DeviceScale : 1);

    private static bool IsWeb(Uri address) => address.Scheme is "http" or "https";

    private static string WithoutFragment(Uri address) => new UriBuilder(address) { Fragment = "" }.Uri.AbsoluteUri;

    /// <summary>An address of another scheme that a program of the system takes (mailto, tel, sms, ...):
    /// not the browser's own, not script or inline content, and never a local file.</summary>
    private static bool ForTheSystem(Uri address) =>
        !IsWeb(address) && address.Scheme is not ("about" or "javascript" or "data" or "blob" or "file" or "filesystem" or "view-source" or "chrome" or "devtools");

    /// <summary>An address as a literal Fetch pattern: its wildcards and escape character escaped.</summary>
    internal static string EscapePattern(string url) =>
        url.Replace("\\", "\\\\").Replace("*", "\\*").Replace("?", "\\?");

    private static string Describe(JsonElement failure) =>
        failure.TryGetProperty("exception", out var e) && e.TryGetProperty("description", out var d)
            ? d.GetString() ?? failure.ToString()
            : failure.TryGetProperty("text", out var t) ? t.GetString() ?? "" : failure.ToString();
}
