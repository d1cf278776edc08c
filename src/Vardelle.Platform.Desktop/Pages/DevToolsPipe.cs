using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vardelle.Engine;

namespace Vardelle.Platform.Desktop.Pages;

/// <summary>A failed DevTools command: the browser's error, a time-out, or the browser gone.</summary>
public sealed class DevToolsException(string message) : Exception(message);

/// <summary>
/// One browser process and its DevTools protocol over a pipe: the browser reads NUL-terminated JSON
/// commands on its fd 3 and writes answers and events on its fd 4. No port is opened, so no other
/// local user can drive it. Events are raised on the reader thread and must not block it.
/// </summary>
internal sealed class DevToolsPipe : IDisposable
{
    public static readonly TimeSpan CallBound = TimeSpan.FromSeconds(30);

    private readonly Process process;
    private readonly Stream commands;
    private readonly Stream answers;
    private readonly object writeGate = new();
    private readonly ConcurrentDictionary<int, Action<JsonElement?, string?>> waiting = new();
    private readonly Queue<string> lastErrorLines = new();
    private readonly TaskCompletionSource exited = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int nextId;
    private volatile bool closed;
    private int disposed;

    /// <summary>method, params, sessionId (null for the browser's own events).</summary>
    public event Action<string, JsonElement, string?>? Event;

    private DevToolsPipe(Process process)
    {
        this.process = process;
        ProcessId = process.Id;
        commands = process.StandardInput.BaseStream;
        answers = process.StandardOutput.BaseStream;
        new Thread(ReadAnswers) { IsBackground = true, Name = "devtools-reader" }.Start();
        new Thread(ReadErrors) { IsBackground = true, Name = "devtools-stderr" }.Start();
    }

    /// <summary>The browser's own process: the program started may be a wrapper script that runs it as a child.</summary>
    public int ProcessId { get; private set; }
    public bool Alive => !closed;

    /// <summary>Whether we are ending it (its end is then no surprise).</summary>
    public bool Ending => Volatile.Read(ref disposed) != 0;

    /// <summary>Completes when the browser's end of the pipe has closed (it exited or crashed).</summary>
    public Task Exited => exited.Task;

    /// <summary>
    /// Starts the browser with its fd 3 and 4 joined to our pipe. The child's parent-death signal
    /// belongs to the calling thread, so call this from a thread that lives as long as the app.
    /// </summary>
    public static DevToolsPipe Start(string executable, IEnumerable<string> arguments)
    {
        // A shell moves the redirected stdin and stdout onto fd 3 and 4, then becomes the browser.
        // setpriv makes the kernel kill the browser when we die, even by SIGKILL.
        var psi = new ProcessStartInfo
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        var setpriv = BrowserLocator.FindOnPath("setpriv");
        if (setpriv != null)
        {
            psi.FileName = setpriv;
            foreach (var a in new[] { "--pdeathsig", "KILL", "--", "/bin/sh" }) psi.ArgumentList.Add(a);
        }
        else psi.FileName = "/bin/sh";
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add("exec \"$0\" \"$@\" 3<&0 4>&1 </dev/null 1>&2");
        psi.ArgumentList.Add(executable);
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        var process = Process.Start(psi) ?? throw new DevToolsException("The browser could not be started.");
        return new DevToolsPipe(process);
    }

    /// <summary>Sends a command and waits for its answer; throws <see cref="DevToolsException"/> on failure.</summary>
    public JsonElement Call(string method, JsonObject? parameters = null, string? sessionId = null, TimeSpan? bound = null)
    {
        var done = new TaskCompletionSource<JsonElement>(TaskCreationOptions.RunContinuationsAsynchronously);
        Post(method, parameters, sessionId, (result, error) =>
        {
            if (error != null) done.TrySetException(new DevToolsException($"{method}: {error}"));
            else done.TrySetResult(result ?? default);
        });
        // A refused command throws from the wait itself, wrapped: callers catch the browser's own error.
        bool answered;
        try { answered = done.Task.Wait(bound ?? CallBound); }
        catch (AggregateException e) { throw e.InnerException!; }
        if (!answered)
            throw new DevToolsException($"{method}: no answer from the browser in {(bound ?? CallBound).TotalSeconds:0} s.");
        return done.Task.Result;
    }

    /// <summary>Sends a command without waiting; the callback (if any) runs on the reader thread.</summary>
    public void Post(string method, JsonObject? parameters = null, string? sessionId = null, Action<JsonElement?, string?>? answered = null)
    {
        var id = Interlocked.Increment(ref nextId);
        var message = new JsonObject { ["id"] = id, ["method"] = method };
        if (parameters != null) message["params"] = parameters;
        if (sessionId != null) message["sessionId"] = sessionId;
        var bytes = Encoding.UTF8.GetBytes(message.ToJsonString());
        if (answered != null) waiting[id] = answered;
        if (closed)
        {
            Fail(id, "the browser has ended.");
            return;
        }
        try
        {
            lock (writeGate)
            {
                commands.Write(bytes);
                commands.WriteByte(0);
                commands.Flush();
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            Fail(id, "the browser has ended.");
        }
    }

    /// <summary>Asks the browser for its own process id (it ends when its pipe closes, wherever it runs).</summary>
    public void FindBrowserProcess()
    {
        var info = Call("SystemInfo.getProcessInfo");
        foreach (var entry in info.GetProperty("processInfo").EnumerateArray())
            if (entry.GetProperty("type").GetString() == "browser") ProcessId = entry.GetProperty("id").GetInt32();
    }

    /// <summary>The browser's last lines on standard error, for a message when it ends unexpectedly.</summary>
    public string LastErrorLines()
    {
        lock (lastErrorLines) return string.Join(" | ", lastErrorLines);
    }

    private void Fail(int id, string error)
    {
        if (waiting.TryRemove(id, out var callback)) callback(null, error);
    }

    private void ReadAnswers()
    {
        var buffer = new byte[1 << 16];
        var message = new MemoryStream();
        try
        {
            int read;
            while ((read = answers.Read(buffer, 0, buffer.Length)) > 0)
            {
                var start = 0;
                for (var i = 0; i < read; i++)
                {
                    if (buffer[i] != 0) continue;
                    message.Write(buffer, start, i - start);
                    Dispatch(message.GetBuffer().AsMemory(0, (int)message.Length));
                    message.SetLength(0);
                    start = i + 1;
                }
                message.Write(buffer, start, read - start);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        finally
        {
            closed = true;
            foreach (var id in waiting.Keys) Fail(id, "the browser has ended.");
            exited.TrySetResult();
        }
    }

    private void Dispatch(ReadOnlyMemory<byte> json)
    {
        JsonElement root;
        try
        {
            using var document = JsonDocument.Parse(json);
            root = document.RootElement.Clone();
        }
        catch (JsonException e)
        {
            Log.Warning($"The browser sent a message that is not JSON: {e.Message}");
            return;
        }
        try
        {
            if (root.TryGetProperty("id", out var idElement) && idElement.TryGetInt32(out var id))
            {
                if (!waiting.TryRemove(id, out var callback)) return;
                if (root.TryGetProperty("error", out var error))
                    callback(null, error.TryGetProperty("message", out var text) ? text.GetString() : error.ToString());
                else
                    callback(root.TryGetProperty("result", out var result) ? result : default, null);
                return;
            }
            if (!root.TryGetProperty("method", out var method)) return;
            var sessionId = root.TryGetProperty("sessionId", out var s) ? s.GetString() : null;
            var parameters = root.TryGetProperty("params", out var p) ? p : default;
            Event?.Invoke(method.GetString() ?? "", parameters, sessionId);
        }
        catch (Exception e)
        {
            // A fault in one handler must not stop the reader: every later answer would be lost.
            Log.Error($"A DevTools message could not be handled: {e}");
        }
    }

    private void ReadErrors()
    {
        try
        {
            string? line;
            while ((line = process.StandardError.ReadLine()) != null)
            {
                lock (lastErrorLines)
                {
                    lastErrorLines.Enqueue(line);
                    while (lastErrorLines.Count > 8) lastErrorLines.Dequeue();
                }
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
    }

    /// <summary>Ends the browser: politely through the protocol, then by force after a short wait.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        if (!closed)
        {
            Post("Browser.close");
            exited.Task.Wait(TimeSpan.FromSeconds(2));
        }
        // Closing our end alone ends a browser that no longer answers; the kills make sure.
        try { commands.Dispose(); } catch (IOException) { }
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit(2000);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
        if (ProcessId != process.Id)
        {
            try { using var own = Process.GetProcessById(ProcessId); own.Kill(entireProcessTree: true); }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception) { }
        }
        process.Dispose();
    }

    internal static bool RunningAsRoot => OperatingSystem.IsLinux() && geteuid() == 0;

    [DllImport("libc")]
    private static extern uint geteuid();
}
