/*
 * Starts a headless Chromium, connects to its debugging WebSocket and offers pages that tests can
 * open, script and close. Commands from many callers share one socket: CallAsync numbers each
 * message and waits, and the ReceiveAsync loop hands each answer back by that number. Load events
 * are matched by page session instead. A missing browser is not an error at construction:
 * Unavailable is set, and tests call Require first to be skipped.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vardelle.ReferenceServer.Tests;

/// <summary>
/// The headless browser the app draws its web pages with, driven over its debugging socket, so the website's
/// pages can be laid out and played as the app shows them. One browser for a test class; a page per call.
/// </summary>
public sealed class RealBrowser : IDisposable
{
    private const string Program = "chromium-headless-shell";
    /// <summary>
    /// Applies to each wait on its own, not to a whole test.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);

    /// <summary>
    /// A random folder for each instance keeps browsers running side by side out of each other's
    /// profile; Dispose deletes it.
    /// </summary>
    private readonly string profile = Path.Combine(Path.GetTempPath(), "vardelle-rs-browser-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly Process? process;
    private readonly ClientWebSocket socket = new();
    /// <summary>
    /// Calls awaiting an answer, by message id. CallAsync adds an entry and ReceiveAsync removes
    /// it.
    /// </summary>
    private readonly ConcurrentDictionary<int, TaskCompletionSource<JsonElement>> calls = new();
    /// <summary>
    /// Page loads being waited for, by session id. An entry serves one load event, so a second wait
    /// needs a new one.
    /// </summary>
    private readonly ConcurrentDictionary<string, TaskCompletionSource> loads = new();
    /// <summary>
    /// ClientWebSocket allows one send at a time, so callers take turns here.
    /// </summary>
    private readonly SemaphoreSlim sending = new(1, 1);
    private int nextId;

    /// <summary>Why there is no browser, or null.</summary>
    public string? Unavailable { get; }

    public RealBrowser()
    {
        // Takes the first match in PATH order, or null when no folder has the program.
        var path = (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(Path.PathSeparator)
            .Select(folder => Path.Combine(folder, Program)).FirstOrDefault(File.Exists);
        if (path == null)
        {
            Unavailable = Program + " is not installed";
            return;
        }
        var start = new ProcessStartInfo(path) { RedirectStandardError = true, RedirectStandardOutput = true };
        // Port 0 lets the system pick a free port, which is why the address has to be read from
        // the browser's output below.
        foreach (var a in new[] { "--headless", "--disable-gpu", "--hide-scrollbars", "--mute-audio", "--no-first-run",
                     "--disable-background-networking", "--disable-dev-shm-usage", "--remote-debugging-port=0",
                     "--user-data-dir=" + profile, "about:blank" })
            start.ArgumentList.Add(a);
        // Chromium refuses to start as root with its sandbox on.
        if (Environment.UserName == "root") start.ArgumentList.Insert(0, "--no-sandbox");
        process = Process.Start(start)!;
        // Output nobody reads would fill the pipe and block the browser, so it is drained.
        process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
        // The browser names its socket on its first lines of standard error.
        string? address = null;
        // ReadLine blocks, so it runs on a task that can be waited on with a time limit. It gives
        // null if the browser exits before naming an address.
        var read = Task.Run(() =>
        {
            while (process.StandardError.ReadLine() is { } line)
                if (line.StartsWith("DevTools listening on ", StringComparison.Ordinal))
                    return line["DevTools listening on ".Length..];
            return null;
        });
        if (read.Wait(Bound)) address = read.Result;
        if (address == null)
        {
            Unavailable = Program + " did not open its debugging socket";
            return;
        }
        // The reader stopped at the address line, so from here on standard error needs draining
        // too.
        process.StandardError.BaseStream.CopyToAsync(Stream.Null);
        socket.ConnectAsync(new Uri(address), CancellationToken.None).Wait(Bound);
        // Started only once the socket is connected, because the loop ends as soon as the socket
        // is not open.
        _ = Task.Run(ReceiveAsync);
    }

    public void Require() => Skip.If(Unavailable != null, Unavailable);

    /// <summary>Opens the address in a new page of the viewport's CSS size and density and waits for its load.</summary>
    public async Task<Page> OpenAsync(string url, int width, int height, double density = 2.625)
    {
        // The page starts blank so that its size and load events are set up before the real
        // address is opened.
        var target = (await CallAsync("Target.createTarget", new JsonObject { ["url"] = "about:blank" })).GetProperty("targetId").GetString()!;
        // With flatten, the page's messages travel over this same socket, marked with its session
        // id.
        var session = (await CallAsync("Target.attachToTarget", new JsonObject { ["targetId"] = target, ["flatten"] = true })).GetProperty("sessionId").GetString()!;
        var page = new Page(this, target, session);
        await page.CallAsync("Emulation.setDeviceMetricsOverride", new JsonObject
        {
            ["width"] = width, ["height"] = height, ["deviceScaleFactor"] = density, ["mobile"] = true,
        });
        await page.CallAsync("Page.enable");
        // Registered before navigating, or a fast load could fire with nobody waiting.
        // Continuations run asynchronously so that they do not hold up the receive loop.
        var loaded = loads[session] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await page.CallAsync("Page.navigate", new JsonObject { ["url"] = url });
        await loaded.Task.WaitAsync(Bound);
        // A late load of the blank page it started with may come first; then the next load is the page's.
        if ((await page.EvalAsync("location.href")).GetString() == "about:blank")
        {
            // The new wait is registered before the address is read again. If the page has arrived
            // in between, no wait is needed; if not, its load is still to come and will be caught.
            loaded = loads[session] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            if ((await page.EvalAsync("location.href")).GetString() == "about:blank") await loaded.Task.WaitAsync(Bound);
        }
        return page;
    }

    /// <summary>
    /// One tab of the shared browser. Disposing it closes the tab and leaves the browser running
    /// for the next test.
    /// </summary>
    public sealed class Page(RealBrowser browser, string target, string session) : IAsyncDisposable
    {
        public Task<JsonElement> CallAsync(string method, JsonObject? parameters = null) => browser.CallAsync(method, parameters, session);

        /// <summary>The value of a script's expression (promises awaited), run as if the user had just tapped.</summary>
        public async Task<JsonElement> EvalAsync(string expression)
        {
            var answer = await CallAsync("Runtime.evaluate", new JsonObject
            {
                ["expression"] = expression, ["awaitPromise"] = true, ["returnByValue"] = true, ["userGesture"] = true,
            });
            // A script that throws still gets a normal protocol answer with the exception inside,
            // so it has to be looked for here.
            if (answer.TryGetProperty("exceptionDetails", out var error)) throw new InvalidOperationException("The page's script failed: " + error);
            // An expression that yields undefined has no value, and the result is then a default
            // JsonElement.
            return answer.GetProperty("result").TryGetProperty("value", out var value) ? value.Clone() : default;
        }

        public async ValueTask DisposeAsync() => await browser.CallAsync("Target.closeTarget", new JsonObject { ["targetId"] = target });
    }

    private async Task<JsonElement> CallAsync(string method, JsonObject? parameters = null, string? session = null)
    {
        var id = Interlocked.Increment(ref nextId);
        // The entry must exist before the message is sent, since the answer may arrive before
        // SendAsync returns.
        var done = calls[id] = new TaskCompletionSource<JsonElement>(TaskCreationOptions.RunContinuationsAsynchronously);
        var message = new JsonObject { ["id"] = id, ["method"] = method, ["params"] = parameters ?? new JsonObject() };
        // Without a session the command goes to the browser itself, as creating and closing
        // targets does.
        if (session != null) message["sessionId"] = session;
        await sending.WaitAsync();
        try { await socket.SendAsync(Encoding.UTF8.GetBytes(message.ToJsonString()), WebSocketMessageType.Text, true, CancellationToken.None); }
        finally { sending.Release(); }
        return await done.Task.WaitAsync(Bound);
    }

    /// <summary>
    /// The only reader of the socket. Each message is either an answer, which has an id, or an
    /// event, which has a method; events other than page loads are ignored.
    /// </summary>
    private async Task ReceiveAsync()
    {
        var buffer = new byte[1 << 16];
        var text = new MemoryStream();
        while (socket.State == WebSocketState.Open)
        {
            WebSocketReceiveResult part;
            try { part = await socket.ReceiveAsync(buffer, CancellationToken.None); }
            catch (WebSocketException) { return; }
            text.Write(buffer, 0, part.Count);
            // A message longer than the 65,536-byte buffer comes in several parts, which are
            // gathered until the last one.
            if (!part.EndOfMessage) continue;
            using var doc = JsonDocument.Parse(text.ToArray());
            text.SetLength(0);
            var m = doc.RootElement;
            if (m.TryGetProperty("id", out var id) && calls.TryRemove(id.GetInt32(), out var call))
            {
                // A refused command surfaces as an exception in the caller that sent it. Results
                // are cloned because the document is disposed at the end of this pass.
                if (m.TryGetProperty("error", out var error)) call.SetException(new InvalidOperationException(error.ToString()));
                else call.SetResult(m.GetProperty("result").Clone());
            }
            else if (m.TryGetProperty("method", out var method) && method.GetString() == "Page.loadEventFired"
                     && m.TryGetProperty("sessionId", out var session) && loads.TryRemove(session.GetString()!, out var load))
                load.SetResult();
        }
    }

    /// <summary>
    /// The browser must be gone before its profile is deleted, since it keeps files open there.
    /// </summary>
    public void Dispose()
    {
        socket.Dispose();
        if (process is { HasExited: false })
        {
            // Chromium runs helper processes, so the whole tree is killed.
            process.Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
        }
        process?.Dispose();
        // Also covers a browser that never started, whose folder does not exist:
        // DirectoryNotFoundException is an IOException.
        try { Directory.Delete(profile, recursive: true); }
        catch (IOException) { }
    }
}
