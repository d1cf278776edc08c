using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using vardelle;
using Vardelle.Engine;
using static Vardelle.Platform.Desktop.Pages.ChromiumPageEngine;

namespace Vardelle.Platform.Desktop.Pages;

/// <summary>The browser's events for this page, on the pipe's reader thread: nothing here may wait.</summary>
internal sealed partial class ChromiumPageSession
{
    /// <summary>The document's scroll a frame shows, in viewport pixels (the browser gives CSS pixels).</summary>
    private float FrameScroll(JsonElement frame)
    {
        if (!frame.TryGetProperty("metadata", out var m) || !m.TryGetProperty("scrollOffsetY", out var y)) return 0;
        float scale;
        lock (gate) scale = viewport.DeviceScale;
        return (float)y.GetDouble() * scale;
    }

    internal void OnEvent(DevToolsPipe pipe, string method, JsonElement p)
    {
        if (closed) return;
        switch (method)
        {
            case "Page.screencastFrame":
                pipe.Post("Page.screencastFrameAck", Params(("sessionId", p.GetProperty("sessionId").GetInt32())), sessionId);
                // Between a commit and the new document's first paint, frames show a blank page; the
                // frame before stays (as a browser holds the old page), and the first frame is the page.
                if (visible && documentPainted) frames.Offer(p.GetProperty("data").GetString()!, FrameScroll(p));
                else if (visible) frameWithheld = true;
                break;
            case "Page.frameNavigated":
                OnFrameNavigated(pipe, p.GetProperty("frame"), p.TryGetProperty("type", out var kind) ? kind.GetString() : null);
                break;
            case "Page.navigatedWithinDocument":
                if (p.GetProperty("frameId").GetString() != mainFrameId) break;
                var inside = p.GetProperty("url").GetString() ?? "";
                lock (gate) mainUrl = inside;
                Interlocked.Increment(ref commits);
                delivered.Enqueue(() => CurrentUrl = inside);
                RefreshHistory(pipe);
                break;
            case "Page.loadEventFired":
                Command(LearnScrollRange);
                string loaded;
                bool error;
                lock (gate) (loaded, error) = (mainUrl, mainIsErrorPage);
                if (!error) delivered.Enqueue(() => LoadCompleted?.Invoke(loaded));
                RefreshHistory(pipe);
                break;
            case "Page.frameRequestedNavigation":
                // The browser's own word on where the page wants to go (a link, a script setting
                // location): another scheme would only be dropped here, so it goes to the system.
                var wanted = p.GetProperty("url").GetString() ?? "";
                var fromMain = p.GetProperty("frameId").GetString() == mainFrameId;
                if ((fromMain || p.GetProperty("reason").GetString() == "anchorClick")
                    && Uri.TryCreate(wanted, UriKind.Absolute, out var other) && ForTheSystem(other))
                    delivered.Enqueue(() => OpenFromPage(wanted));
                break;
            case "Page.windowOpen":
                OnWindowOpen(p);
                break;
            case "Page.lifecycleEvent":
                // Only of the document now committed: a late event of the one before does not count.
                if (p.GetProperty("frameId").GetString() == mainFrameId
                    && p.GetProperty("loaderId").GetString() == mainLoaderId
                    && p.GetProperty("name").GetString() is "firstPaint" or "firstContentfulPaint" or "load" or "networkIdle"
                    && !documentPainted)
                {
                    documentPainted = true;
                    // The browser tells of the paint after its frame now and then: that frame was held back,
                    // and a page that does not change sends no other, so it is asked for once more.
                    if (frameWithheld) Command(AskFrameAgain);
                    frameWithheld = false;
                }
                break;
            case "Fetch.requestPaused":
                OnRequestPaused(pipe, p);
                break;
            case "Runtime.bindingCalled":
                var payload = p.GetProperty("payload").GetString() ?? "";
                var name = p.GetProperty("name").GetString();
                if (name == PageScripts.MessageBinding) delivered.Enqueue(() => MessageFromPage?.Invoke(payload));
                else if (name == PageScripts.FocusBinding) OnFocusReport(payload);
                break;
            case "Page.javascriptDialogOpening":
                // Nobody could answer a dialog in a headless page, and it would stop the page.
                pipe.Post("Page.handleJavaScriptDialog", Params(("accept", true)), sessionId);
                break;
            case "Inspector.targetCrashed":
                documentPainted = false;
                crashed = true;
                var why = engine.StoppedForMemoryJustNow
                    ? "The page took more memory than a page may and was stopped."
                    : "The page stopped working.";
                delivered.Enqueue(() => StandDown(new PageOutage(why, false)));
                Fail("The page crashed; the next load starts it again.");
                break;
        }
    }

    /// <summary>
    /// A link with a target, a form with one or window.open: the engine closes the new window before it
    /// runs, and the address opens here instead (or, of another scheme, goes to the system), only when the
    /// user's tap or key asked for it.
    /// </summary>
    private void OnWindowOpen(JsonElement p)
    {
        var url = p.GetProperty("url").GetString() ?? "";
        var tapped = p.TryGetProperty("userGesture", out var g) && g.GetBoolean();
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || !(IsWeb(address) || ForTheSystem(address)))
        {
            Log.Info($"A page asked for a window of {url}; not opened.");
            return;
        }
        if (!tapped)
        {
            Log.Warning($"A page asked for a window of {url} without a tap of the user's; not opened.");
            return;
        }
        if (ForTheSystem(address))
        {
            delivered.Enqueue(() => OpenFromPage(url));
            return;
        }
        Command(() =>
        {
            if (Attached) NavigateTo(address.AbsoluteUri);
        });
    }

    internal void OnDetached()
    {
        if (closed) return;
        Fail("The page was closed by the browser.");
    }

    private void OnFrameNavigated(DevToolsPipe pipe, JsonElement frame, string? kind)
    {
        if (frame.TryGetProperty("parentId", out _)) return;
        Interlocked.Increment(ref commits);
        var url = frame.GetProperty("url").GetString() ?? "";
        var unreachable = frame.TryGetProperty("unreachableUrl", out var u) ? u.GetString() : null;
        var loader = frame.TryGetProperty("loaderId", out var l) ? l.GetString() : null;
        // A page from the back-forward cache is painted already and says no more about it.
        documentPainted = kind == "BackForwardCacheRestore";
        frameWithheld = false;
        mainLoaderId = loader;
        bool disarm;
        lock (gate)
        {
            // A page restored from the back-forward cache asks for nothing: the HTML must not wait for a later load.
            disarm = pendingHtml != null;
            pendingHtml = null;
            mainFrameId = frame.GetProperty("id").GetString();
            mainIsErrorPage = !string.IsNullOrEmpty(unreachable);
            mainUrl = mainIsErrorPage ? unreachable! : url;
        }
        if (disarm) pipe.Post("Fetch.disable", null, sessionId);
        if (url.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            Log.Warning($"A local file came into the page ({url}); it is closed.");
            Command(() =>
            {
                if (Attached) NavigateTo("about:blank");
            });
        }
        // A start of the frames refused while the page changed renderer takes now.
        Command(ResumeScreencast);
        var shown = mainIsErrorPage ? unreachable! : url;
        delivered.Enqueue(() => CurrentUrl = shown);
        if (mainIsErrorPage) ReportFailure(loader, $"The page could not be loaded ({unreachable})");
        RefreshHistory(pipe);
    }

    private void OnRequestPaused(DevToolsPipe pipe, JsonElement p)
    {
        var requestId = p.GetProperty("requestId").GetString();
        var url = p.GetProperty("request").GetProperty("url").GetString();
        (string Html, string Url)? html;
        lock (gate)
        {
            html = pendingHtml;
            if (html?.Url == url) (pendingHtml, servedHtml) = (null, html);
        }
        if (html is not { } page || page.Url != url)
        {
            pipe.Post("Fetch.continueRequest", Params(("requestId", requestId)), sessionId);
            return;
        }
        pipe.Post("Fetch.fulfillRequest", Params(("requestId", requestId), ("responseCode", 200),
            ("responseHeaders", new JsonArray(new JsonObject { ["name"] = "Content-Type", ["value"] = "text/html; charset=utf-8" })),
            ("body", Convert.ToBase64String(Encoding.UTF8.GetBytes(page.Html)))), sessionId);
        pipe.Post("Fetch.disable", null, sessionId);
    }

    private void RefreshHistory(DevToolsPipe pipe, int attempt = 0)
    {
        var asked = Volatile.Read(ref commits);
        pipe.Post("Page.getNavigationHistory", null, sessionId, (result, _) =>
        {
            if (result is not { } history)
            {
                // Asked while the page moves to another renderer; the answer comes a moment later.
                if (attempt < 5 && pipe.Alive && !closed)
                    Task.Delay(50).ContinueWith(_ => RefreshHistory(pipe, attempt + 1), TaskScheduler.Default);
                return;
            }
            var current = history.GetProperty("currentIndex").GetInt32();
            var entries = history.GetProperty("entries");
            if (current >= 0 && current < entries.GetArrayLength())
            {
                var entry = entries[current];
                lock (gate)
                {
                    if (servedHtml is { } page && entry.GetProperty("url").GetString() is { } shown && shown.StartsWith(page.Url, StringComparison.Ordinal))
                    {
                        htmlEntries[entry.GetProperty("id").GetInt32()] = page;
                        servedHtml = null;
                    }
                }
            }
            if (asked > Volatile.Read(ref historyHeldAt)) canGoBack = HasPageBefore(entries, current);
        });
    }

    /// <summary>Whether an entry before that one shows a page (the blank page a session starts on does not count).</summary>
    private static bool HasPageBefore(JsonElement entries, int index)
    {
        for (var i = 0; i < index && i < entries.GetArrayLength(); i++)
            if (entries[i].GetProperty("url").GetString() != "about:blank") return true;
        return false;
    }

    private void ReportFailure(string? loader, string message)
    {
        lock (gate)
        {
            if (loader != null && !reportedLoaders.Add(loader)) return;
        }
        Fail(message);
    }
}
