using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using vardelle;
using Vardelle.Engine;

namespace Vardelle.Platform.Desktop.Pages;

/// <summary>
/// Pages through a headless Chromium, started on the first <see cref="Open"/> and driven over its
/// DevTools pipe. One worker thread carries out every session's commands in order; it also starts the
/// browser, so the browser's parent-death signal lasts as long as the engine. A browser that dies is
/// started again at once and its pages load again what they showed. A page's memory is capped: past
/// the cap its renderer is stopped and the page says so.
/// </summary>
public sealed partial class ChromiumPageEngine : IPageEngine, IDisposable
{
    private readonly string? executable;
    private readonly string profileFolder;
    private readonly BlockingCollection<Action> work = new();
    private readonly ConcurrentDictionary<string, ChromiumPageSession> sessions = new();
    private readonly object startGate = new();
    private Thread? worker;
    private DevToolsPipe? browser;
    private int generation;
    private string? mobileUserAgent;
    private List<string> startPages = new();
    private volatile bool disposed;
    // Our own pages, and new pages the browser holds while we wait to learn which one is ours.
    private readonly object adoption = new();
    private readonly ConcurrentDictionary<string, byte> ownPages = new();
    private List<(string Target, string Session)> heldPages = new();
    // Windows a page opened, by the session that holds them, until they are closed.
    private readonly ConcurrentDictionary<string, string> closingWindows = new();
    private bool creating;
    private readonly RendererMemoryGuard? memoryGuard;
    private readonly List<long> unexpectedEnds = new();
    private const int RestartsAMinute = 3;

    /// <summary>The script heap a page may grow to, in MB (the browser's own limit).</summary>
    public const int ScriptHeapMegabytes = 512;
    /// <summary>The resident memory a page's renderer may take, in MB, past which it is stopped.</summary>
    public const int RendererMegabytes = 1024;

    /// <param name="dataFolder">The app's data folder; the browser's profile lives in its "browser" folder.</param>
    /// <param name="opener">Hands an address of another scheme (mailto and the like) to the system.</param>
    /// <param name="executablePath">The browser to use; by default the package's program on PATH.</param>
    public ChromiumPageEngine(string dataFolder, Func<string, Task<bool>> opener, string? executablePath = null)
    {
        Opener = opener;
        executable = BrowserLocator.Find(executablePath);
        profileFolder = Path.Combine(dataFolder, "browser");
        Unavailable = executable == null
            ? $"Web pages need the browser of the package \"{BrowserLocator.PackageName}\", which is not installed."
            : null;
        if (executable != null) memoryGuard = new RendererMemoryGuard(() => BrowserProcessId, RendererMegabytes * 1024L * 1024);
    }

    /// <summary>Whether the memory guard stopped a renderer a moment ago (a crash that follows is its doing).</summary>
    internal bool StoppedForMemoryJustNow =>
        memoryGuard is { LastStop: var at and not 0 } && System.Diagnostics.Stopwatch.GetElapsedTime(at) < TimeSpan.FromSeconds(5);

    public string? Unavailable { get; }

    /// <summary>Reads and writes the system clipboard for Ctrl+C/X/V in pages; unset, the browser keeps its own.</summary>
    public Func<string>? ReadClipboard { get; set; }
    public Action<string>? WriteClipboard { get; set; }

    internal Func<string, Task<bool>> Opener { get; }

    /// <summary>The running browser's process id, or null when none runs.</summary>
    public int? BrowserProcessId => browser is { Alive: true } b ? b.ProcessId : null;

    public IPageSession Open(PageViewport viewport)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var session = new ChromiumPageSession(this, viewport);
        if (Unavailable == null) session.Start();
        return session;
    }

    /// <summary>Runs an action on the worker thread, after every action queued before it.</summary>
    internal void Enqueue(Action action)
    {
        if (disposed) return;
        lock (startGate)
        {
            if (worker == null)
            {
                worker = new Thread(Work) { IsBackground = true, Name = "page-engine" };
                worker.Start();
            }
        }
        try { work.Add(action); }
        catch (InvalidOperationException) { }
    }

    private void Work()
    {
        foreach (var action in work.GetConsumingEnumerable())
        {
            try { action(); }
            catch (Exception e) { Log.Error($"Page engine: {e}"); }
        }
        browser?.Dispose();
        browser = null;
    }

    /// <summary>On the worker: the running browser, started (again) if needed, and its generation.
    /// A browser started for it draws at the session's density.</summary>
    internal (DevToolsPipe Pipe, int Generation) Browser(float density)
    {
        if (browser is { Alive: true }) return (browser, generation);
        if (browser != null)
        {
            Log.Info("Starting the page browser again.");
            browser.Dispose();
        }
        Directory.CreateDirectory(profileFolder);
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(profileFolder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var started = DevToolsPipe.Start(executable!, Arguments(profileFolder, density));
        started.Event += (method, parameters, session) => OnBrowserEvent(started, method, parameters, session);
        started.Exited.ContinueWith(_ => OnBrowserEnded(started), TaskScheduler.Default);
        generation++;
        browser = started;
        try
        {
            var version = started.Call("Browser.getVersion");
            mobileUserAgent = PhoneUserAgent(version.GetProperty("userAgent").GetString() ?? "");
            started.FindBrowserProcess();
            // A page cannot put files on the user's disk.
            started.Call("Browser.setDownloadBehavior", Params(("behavior", "deny")));
            // Every new page is held before it runs: ours are let go, windows a page opened are closed.
            started.Call("Target.setAutoAttach", Params(("autoAttach", true), ("waitForDebuggerOnStart", true), ("flatten", true),
                ("filter", new JsonArray(new JsonObject { ["type"] = "page" }))));
            startPages = started.Call("Target.getTargets").GetProperty("targetInfos").EnumerateArray()
                .Where(t => t.GetProperty("type").GetString() == "page")
                .Select(t => t.GetProperty("targetId").GetString()!).ToList();
        }
        catch (DevToolsException e)
        {
            throw new DevToolsException($"The browser did not answer ({e.Message} {started.LastErrorLines()})");
        }
        Log.Info($"Page browser started (process {started.ProcessId}).");
        return (started, generation);
    }

    internal string? MobileUserAgent => mobileUserAgent;

    /// <summary>The browser's pipe closed: unless we ended it, its pages are started again in a new one.</summary>
    private void OnBrowserEnded(DevToolsPipe ended)
    {
        if (disposed || ended.Ending) return;
        bool again;
        lock (unexpectedEnds)
        {
            var now = System.Diagnostics.Stopwatch.GetTimestamp();
            unexpectedEnds.Add(now);
            unexpectedEnds.RemoveAll(t => System.Diagnostics.Stopwatch.GetElapsedTime(t, now) > TimeSpan.FromMinutes(1));
            // A browser that keeps dying is not started over and over: the next load tries again.
            again = unexpectedEnds.Count <= RestartsAMinute;
        }
        Log.Warning($"The page browser ended unexpectedly ({ended.LastErrorLines()}); "
            + (again ? "its pages load again." : "it ended too often to start it again at once."));
        foreach (var session in sessions.Values.Distinct().ToList()) session.OnBrowserEnded(again);
    }

    /// <summary>On the worker, once a page of ours exists: closes the blank page the browser starts with (a renderer less).</summary>
    internal void CloseStartPages(DevToolsPipe pipe)
    {
        foreach (var id in startPages) pipe.Post("Target.closeTarget", Params(("targetId", id)));
        startPages = new();
    }

    /// <summary>The generation of the running browser, or -1 when none runs.</summary>
    internal int RunningGeneration => browser is { Alive: true } ? generation : -1;

    /// <remarks>
    /// Frames come at the browser's own density, whatever density a page emulates, so the browser is
    /// started at the density of its first page (an app shows all its pages at its screen's density).
    /// </remarks>
    internal static IEnumerable<string> Arguments(string profileFolder, float density)
    {
        yield return "--remote-debugging-pipe";
        yield return "--user-data-dir=" + profileFolder;
        yield return "--disable-gpu";
        yield return "--disable-quic";
        yield return "--no-first-run";
        yield return "--no-default-browser-check";
        yield return "--disable-background-networking";
        yield return "--disable-component-update";
        yield return "--disable-sync";
        yield return "--disable-extensions";
        yield return "--disable-default-apps";
        yield return "--disable-dev-shm-usage";
        yield return "--mute-audio";
        // A page that allocates without end stops at this heap instead of taking the machine's memory.
        yield return "--js-flags=--max-old-space-size=" + ScriptHeapMegabytes;
        yield return "--hide-scrollbars";
        yield return "--force-device-scale-factor=" + density.ToString("0.####", System.Globalization.CultureInfo.InvariantCulture);
        yield return "--password-store=basic";
        yield return "--use-mock-keychain";
        // The sandbox cannot start as root; run as anyone else, it stays on.
        if (DevToolsPipe.RunningAsRoot) yield return "--no-sandbox";
        yield return "about:blank";
    }

    /// <summary>The browser's own user agent as a phone's: the pages get their mobile layout.</summary>
    internal static string PhoneUserAgent(string desktop)
    {
        var agent = desktop.Replace("HeadlessChrome/", "Chrome/");
        agent = PlatformToken().Replace(agent, "(Linux; Android 10; K)", 1);
        if (!agent.Contains(" Mobile ")) agent = agent.Replace(" Safari/", " Mobile Safari/");
        return agent;
    }

    [GeneratedRegex(@"\([^)]*\)")]
    private static partial Regex PlatformToken();

    /// <summary>
    /// On the worker: a new page of ours. The browser holds every new page until told to run it; one that
    /// turns up while this asks is decided when the answer names our page.
    /// </summary>
    internal string CreatePage(DevToolsPipe pipe)
    {
        lock (adoption) creating = true;
        string? id = null;
        try
        {
            id = pipe.Call("Target.createTarget", Params(("url", "about:blank"))).GetProperty("targetId").GetString()!;
            return id;
        }
        finally
        {
            List<(string Target, string Session)> held;
            lock (adoption)
            {
                if (id != null) ownPages[id] = 0;
                creating = false;
                (held, heldPages) = (heldPages, new());
            }
            foreach (var (target, session) in held) Decide(pipe, target, session);
        }
    }

    /// <summary>On the worker: a page of ours that has closed.</summary>
    internal void Forget(string? targetId)
    {
        if (targetId != null) ownPages.TryRemove(targetId, out _);
    }

    /// <summary>A new page held by the browser: ours runs, any other (a window a page opened) is closed unrun.</summary>
    private void Decide(DevToolsPipe pipe, string targetId, string heldSession)
    {
        if (ownPages.ContainsKey(targetId))
        {
            pipe.Post("Runtime.runIfWaitingForDebugger", null, heldSession);
            pipe.Post("Target.detachFromTarget", Params(("sessionId", heldSession)));
            return;
        }
        // A window shares its opener's renderer, which waits while the window is held: it is let go with
        // every request it makes failed, and closed. Closing lets a request still held go on, so the close
        // follows the failure of its first request (or a moment, for a window that asks for nothing).
        Log.Info("A page opened a window of its own; it is closed before it loads anything.");
        closingWindows[heldSession] = targetId;
        // The hold is in place only once the browser has answered.
        pipe.Post("Fetch.enable", Params(("patterns", new JsonArray(new JsonObject { ["urlPattern"] = "*" }))), heldSession, (_, _) =>
        {
            pipe.Post("Runtime.runIfWaitingForDebugger", null, heldSession);
            Task.Delay(500).ContinueWith(_ => CloseWindow(pipe, heldSession), TaskScheduler.Default);
        });
    }

    private void CloseWindow(DevToolsPipe pipe, string heldSession)
    {
        if (closingWindows.TryRemove(heldSession, out var targetId))
            pipe.Post("Target.closeTarget", Params(("targetId", targetId)));
    }

    /// <summary>A request of a window being closed: failed, and then the window goes.</summary>
    private void OnWindowRequest(DevToolsPipe pipe, string heldSession, JsonElement parameters)
    {
        pipe.Post("Fetch.failRequest", Params(("requestId", parameters.GetProperty("requestId").GetString()), ("errorReason", "BlockedByClient")),
            heldSession, (_, _) => CloseWindow(pipe, heldSession));
    }

    private void OnAttached(DevToolsPipe pipe, JsonElement parameters)
    {
        // Pages there before (the blank start page) and our own sessions are not held.
        if (!parameters.TryGetProperty("waitingForDebugger", out var waiting) || !waiting.GetBoolean()) return;
        var targetId = parameters.GetProperty("targetInfo").GetProperty("targetId").GetString()!;
        var heldSession = parameters.GetProperty("sessionId").GetString()!;
        lock (adoption)
        {
            if (creating && !ownPages.ContainsKey(targetId))
            {
                heldPages.Add((targetId, heldSession));
                return;
            }
        }
        Decide(pipe, targetId, heldSession);
    }

    internal void Register(string sessionId, ChromiumPageSession session) => sessions[sessionId] = session;
    internal void Unregister(string sessionId) => sessions.TryRemove(sessionId, out _);

    private void OnBrowserEvent(DevToolsPipe pipe, string method, JsonElement parameters, string? sessionId)
    {
        if (sessionId != null)
        {
            if (method == "Fetch.requestPaused" && closingWindows.ContainsKey(sessionId))
            {
                OnWindowRequest(pipe, sessionId, parameters);
                return;
            }
            if (sessions.TryGetValue(sessionId, out var session)) session.OnEvent(pipe, method, parameters);
            return;
        }
        if (method == "Target.attachedToTarget")
        {
            OnAttached(pipe, parameters);
            return;
        }
        if (method == "Target.detachedFromTarget"
            && parameters.TryGetProperty("sessionId", out var detached)
            && sessions.TryGetValue(detached.GetString() ?? "", out var gone))
            gone.OnDetached();
    }

    /// <summary>The page targets the running browser has, after every command queued so far (for tests).</summary>
    internal int PagesForTest() => TargetsForTest().Count(type => type == "page");

    /// <summary>The type of every target the running browser has but itself (pages, frames, workers), for tests.</summary>
    internal List<string> TargetsForTest()
    {
        var types = new TaskCompletionSource<List<string>>();
        Enqueue(() => types.SetResult(browser is { Alive: true } b
            ? b.Call("Target.getTargets").GetProperty("targetInfos").EnumerateArray()
                .Select(t => t.GetProperty("type").GetString() ?? "").Where(t => t != "browser").ToList()
            : new List<string>()));
        return types.Task.Wait(DevToolsPipe.CallBound) ? types.Task.Result : ["no answer"];
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        memoryGuard?.Dispose();
        work.CompleteAdding();
        Thread? running;
        lock (startGate) running = worker;
        if (running == null || running.Join(TimeSpan.FromSeconds(1))) return;
        // A command still waits for the browser: ending it fails the command, and the worker ends.
        browser?.Dispose();
        running.Join(TimeSpan.FromSeconds(5));
    }

    internal static JsonObject Params(params (string Name, JsonNode? Value)[] values)
    {
        var o = new JsonObject();
        foreach (var (name, value) in values) o[name] = value;
        return o;
    }
}
