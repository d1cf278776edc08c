using System.Diagnostics;

namespace Vardelle.App.Tests.Music;

/// <summary>A session bus of our own for one test, ended with it; none where dbus-daemon is not installed.</summary>
public sealed class PrivateSessionBus : IDisposable
{
    private readonly string root = Path.Combine("/tmp", "vardelle-bus-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly Process? daemon;

    public PrivateSessionBus()
    {
        var tool = new[] { "/usr/bin/dbus-daemon", "/bin/dbus-daemon" }.FirstOrDefault(File.Exists);
        if (!OperatingSystem.IsLinux() || tool == null) return;
        Installed = true;
        Directory.CreateDirectory(root);
        var config = Path.Combine(root, "bus.conf");
        // Activates nothing: only what the test starts is on this bus.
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
        var start = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--config-file=" + config, "--nofork", "--print-address" }) start.ArgumentList.Add(a);
        daemon = Process.Start(start)!;
        var printed = daemon.StandardOutput.ReadLineAsync();
        // Generous: a loaded machine starts daemons slowly.
        if (printed.Wait(TimeSpan.FromSeconds(60)) && !string.IsNullOrEmpty(printed.Result)) Address = printed.Result.Trim();
    }

    public bool Installed { get; }

    /// <summary>The bus address, or null when the daemon did not come up.</summary>
    public string? Address { get; }

    public void Dispose()
    {
        if (daemon != null)
        {
            try { if (!daemon.HasExited) daemon.Kill(); } catch (InvalidOperationException) { }
            daemon.Dispose();
        }
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }
}
