using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Vardelle.Tests.Shared;

/// <summary>
/// A virtual X display of the test's own, made current for this process while it lives: windows that
/// other test processes open on the shared display cannot cover the test's window or take its clicks.
/// </summary>
public sealed class PrivateDisplay : IDisposable
{
    private readonly Process server;
    private readonly string? previous;

    private PrivateDisplay(Process server, string name)
    {
        this.server = server;
        Name = name;
        previous = Environment.GetEnvironmentVariable("DISPLAY");
        SetDisplay(name);
    }

    // The window library reads the C environment, which the runtime's own copy does not reach.
    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc", SetLastError = true)]
    private static extern int unsetenv(string name);

    private static void SetDisplay(string? value)
    {
        Environment.SetEnvironmentVariable("DISPLAY", value);
        if (value == null) unsetenv("DISPLAY");
        else setenv("DISPLAY", value, 1);
    }

    public string Name { get; }

    public static PrivateDisplay Start()
    {
        // -displayfd picks a free display number and writes it once the server accepts connections;
        // -noreset keeps it from restarting when the display check's connection closes, which would refuse
        // the window's own connection a moment later. setpriv ends it with the test process, even a crashed one.
        var psi = new ProcessStartInfo("setpriv") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--pdeathsig", "KILL", "Xvfb", "-displayfd", "1", "-noreset", "-screen", "0", "1024x768x24", "-nolisten", "tcp" })
            psi.ArgumentList.Add(a);
        var server = Process.Start(psi) ?? throw new InvalidOperationException("Could not start Xvfb.");
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result, out int number))
        {
            server.Kill();
            throw new InvalidOperationException("Xvfb did not report a display number within 20 s.");
        }
        return new PrivateDisplay(server, ":" + number);
    }

    public void Dispose()
    {
        SetDisplay(previous);
        try { server.Kill(); server.WaitForExit(5000); }
        catch (InvalidOperationException) { }
        server.Dispose();
    }
}
