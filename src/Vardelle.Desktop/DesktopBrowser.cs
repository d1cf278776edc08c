using System.ComponentModel;
using System.Diagnostics;
using Vardelle.Engine;

namespace Vardelle.Desktop;

/// <summary>Opens web and mail addresses in the user's own programs; nothing else leaves the app.</summary>
public static class DesktopBrowser
{
    private static readonly string[] AllowedSchemes = { "http", "https", "mailto" };
    private static readonly HashSet<Process> running = new();

    /// <summary>Whether an address may be handed to the system, and the normalised form to hand over.</summary>
    public static bool TryAccept(string url, out string accepted)
    {
        accepted = "";
        if (!Uri.TryCreate(url?.Trim(), UriKind.Absolute, out var uri)) return false;
        if (!AllowedSchemes.Contains(uri.Scheme)) return false;
        if (uri.Scheme != "mailto" && uri.Host.Length == 0) return false;
        accepted = uri.AbsoluteUri;
        // A leading dash would read as an option to the opener program.
        return !accepted.StartsWith('-');
    }

    /// <summary>The program and arguments that open an address on this system; the address is one argument, never shell text.</summary>
    public static (string Program, string[] Arguments) Command(string accepted)
    {
        if (OperatingSystem.IsWindows()) return ("explorer.exe", new[] { accepted });
        if (OperatingSystem.IsMacOS()) return ("open", new[] { accepted });
        return ("xdg-open", new[] { accepted });
    }

    /// <summary>Hands the address to the system's opener; the task tells, once the opener has exited, whether it took it.</summary>
    public static Task<bool> Open(string url)
    {
        if (!TryAccept(url, out var accepted))
        {
            Log.Warning($"Refused to open an address that is not http, https or mailto: {url}");
            return Task.FromResult(false);
        }
        var (program, arguments) = Command(accepted);
        return Run(program, arguments, accepted);
    }

    /// <summary>
    /// Runs an opener with its output going to the log file, not the terminal. True when it exits with 0.
    /// An opener that waits for the browser it started simply has not answered yet.
    /// </summary>
    internal static Task<bool> Run(string program, IReadOnlyList<string> arguments, string address)
    {
        var psi = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        var process = new Process { StartInfo = psi, EnableRaisingEvents = true };
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        var name = Path.GetFileName(program);
        DataReceivedEventHandler toLog = (_, e) =>
        {
            if (!string.IsNullOrWhiteSpace(e.Data)) Log.Write(LogLevel.Info, $"{name}: {e.Data}", console: false);
        };
        process.OutputDataReceived += toLog;
        process.ErrorDataReceived += toLog;
        process.Exited += (_, _) =>
        {
            lock (running) running.Remove(process);
            int code = process.ExitCode;
            if (code != 0) Log.Warning($"Could not open {address}: {name} exited with code {code}.");
            done.TrySetResult(code == 0);
        };
        lock (running) running.Add(process);
        try
        {
            process.Start();
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            lock (running) running.Remove(process);
            process.Dispose();
            Log.Warning($"Could not open {address}: no program to open it ({name}: {e.Message}).");
            return Task.FromResult(false);
        }
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return done.Task;
    }

    /// <summary>Ends the openers still running when the app ends; what they already started stays open.</summary>
    public static void StopAll()
    {
        Process[] left;
        lock (running) left = running.ToArray();
        foreach (var p in left)
        {
            try { p.Kill(entireProcessTree: false); }
            catch (Exception e) when (e is InvalidOperationException or Win32Exception or NotSupportedException) { }
        }
    }
}
