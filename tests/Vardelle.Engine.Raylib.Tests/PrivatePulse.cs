using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Vardelle.Engine.Raylib.Tests;

/// <summary>
/// A PulseAudio server of the test's own with a null sink, made this process's sound server while it
/// lives: a real sound device on a machine without speakers. Null when pulseaudio is not installed.
/// </summary>
internal sealed class PrivatePulse : IDisposable
{
    private readonly Process server;
    private readonly string folder;

    private PrivatePulse(Process server, string folder)
    {
        this.server = server;
        this.folder = folder;
    }

    // The sound library reads the C environment, which the runtime's own copy does not reach.
    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc", SetLastError = true)]
    private static extern int unsetenv(string name);

    public static PrivatePulse? Start()
    {
        if (!File.Exists("/usr/bin/pulseaudio")) return null;
        var folder = Directory.CreateTempSubdirectory("vardelle-pulse-").FullName;
        var socket = Path.Combine(folder, "native");
        var psi = new ProcessStartInfo("setpriv") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["PULSE_RUNTIME_PATH"] = folder;
        psi.Environment["PULSE_STATE_PATH"] = folder;
        // setpriv ends the server with the test process, even a crashed one.
        foreach (var a in new[] { "--pdeathsig", "KILL", "pulseaudio", "-n", "--daemonize=no", "--exit-idle-time=-1", "--disallow-exit",
                     "-L", $"module-native-protocol-unix socket={socket} auth-anonymous=1", "-L", "module-null-sink sink_name=vardelle_test" })
            psi.ArgumentList.Add(a);
        var server = Process.Start(psi) ?? throw new InvalidOperationException("Could not start pulseaudio.");
        server.OutputDataReceived += (_, _) => { };
        server.ErrorDataReceived += (_, _) => { };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!File.Exists(socket) && !server.HasExited && DateTime.UtcNow < until) Thread.Sleep(50);
        if (!File.Exists(socket))
        {
            if (!server.HasExited) server.Kill();
            throw new InvalidOperationException("pulseaudio did not open its socket within 20 s.");
        }
        setenv("PULSE_SERVER", "unix:" + socket, 1);
        return new PrivatePulse(server, folder);
    }

    public void Dispose()
    {
        unsetenv("PULSE_SERVER");
        if (!server.HasExited) server.Kill();
        server.WaitForExit();
        server.Dispose();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
