/*
 * Runs a dbus-daemon child process on a socket in its own folder under /tmp and hands out the
 * address it prints. The constructor does the work and ends in one of three states: Installed
 * false, Installed without Available, or both true with Address filled. Callers check Available
 * before they use Address, which is otherwise empty, and Reason tells why. Dispose works from each
 * of these states.
 */
using System.Diagnostics;

namespace Vardelle.Tests.Shared;

/// <summary>
/// A session bus of our own that activates nothing, ended when the tests are done. Without
/// dbus-daemon it is not installed; an installed one that does not come up is unavailable.
/// </summary>
public sealed class PrivateSessionBus : IDisposable
{
    private static readonly TimeSpan StartBound = TimeSpan.FromSeconds(60);
    /// <summary>
    /// Kept short because Linux limits a Unix socket path to about 108 bytes.
    /// </summary>
    private readonly string root = Path.Combine("/tmp", "vardelle-bus-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly Process? process;

    public PrivateSessionBus()
    {
        var bus = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, "dbus-daemon")).FirstOrDefault(File.Exists);
        if (!OperatingSystem.IsLinux() || bus == null)
        {
            Reason = "dbus-daemon is not installed";
            return;
        }
        // Set before the launch, so a daemon that fails to come up still counts as installed.
        Installed = true;
        Directory.CreateDirectory(root);
        var config = Path.Combine(root, "bus.conf");
        File.WriteAllText(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN" "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>unix:path={Path.Combine(root, "bus")}</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow send_destination="*" eavesdrop="true"/>
                <allow eavesdrop="true"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """);
        var info = new ProcessStartInfo(bus) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // With --nofork the daemon stays the child itself, so Dispose can kill it.
        foreach (var a in new[] { "--config-file=" + config, "--nofork", "--print-address" }) info.ArgumentList.Add(a);
        process = Process.Start(info)!;
        // Reading and dropping stderr keeps a full pipe from blocking the daemon.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        // The bus prints its address once it listens.
        var printed = process.StandardOutput.ReadLineAsync();
        // A null line means the daemon closed its output without an address; Dispose still ends
        // the process.
        if (!printed.Wait(StartBound) || string.IsNullOrEmpty(printed.Result))
        {
            Reason = "the private session bus did not start";
            return;
        }
        Address = printed.Result.Trim();
        Available = true;
    }

    public bool Installed { get; }
    public bool Available { get; }
    public string Reason { get; } = "";
    public string Address { get; } = "";

    public void Dispose()
    {
        if (process != null)
        {
            try
            {
                if (!process.HasExited) process.Kill();
                // The daemon gets up to five seconds to go before its folder is deleted.
                process.WaitForExit(5000);
            }
            catch (InvalidOperationException) { }
            process.Dispose();
        }
        // Also covers a folder that was never created: DirectoryNotFoundException is an
        // IOException.
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
    }
}
