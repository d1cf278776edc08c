/*
 * Reads the operating system's own machine identifier, choosing a reader for the running platform
 * at each call and caching nothing. Linux takes the first file with text in it, Windows reads a
 * registry value, and macOS runs ioreg and searches its output with a regex. An identifier that is
 * not found comes back as null, as does a platform outside these three.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using vardelle;

namespace Vardelle.Platform.Desktop;

/// <summary>
/// The machine's stable identifier: machine-id on Linux, MachineGuid on Windows, IOPlatformUUID on macOS.
/// The app only ever sends a digest of it.
/// </summary>
public sealed partial class DesktopDeviceIdSource : IDeviceIdSource
{
    private static readonly string[] LinuxIdFiles = ["/etc/machine-id", "/var/lib/dbus/machine-id"];

    public string? ReadDeviceId()
    {
        if (OperatingSystem.IsLinux()) return ReadFirstFile(LinuxIdFiles);
        if (OperatingSystem.IsWindows()) return ReadWindowsMachineGuid();
        if (OperatingSystem.IsMacOS()) return ReadMacPlatformUuid();
        return null;
    }

    public static string? ReadFirstFile(IEnumerable<string> paths)
    {
        foreach (var path in paths)
        {
            try
            {
                // A missing or unreadable file throws here and the loop moves on; a blank one
                // trims to length 0 and is passed over too.
                var text = File.ReadAllText(path).Trim();
                if (text.Length > 0) return text;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return null;
    }

    [System.Runtime.Versioning.SupportedOSPlatform("windows")]
    private static string? ReadWindowsMachineGuid()
    {
        using var key = Microsoft.Win32.Registry.LocalMachine.OpenSubKey(@"SOFTWARE\Microsoft\Cryptography");
        // A missing key, a value that is not a string and an empty string all end as null.
        return key?.GetValue("MachineGuid") as string is { Length: > 0 } id ? id : null;
    }

    private static string? ReadMacPlatformUuid()
    {
        var start = new ProcessStartInfo("/usr/sbin/ioreg")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (var arg in new[] { "-rd1", "-c", "IOPlatformExpertDevice" }) start.ArgumentList.Add(arg);
        try
        {
            using var process = Process.Start(start);
            if (process == null) return null;
            // Drained before the wait, since ioreg could otherwise block on a full pipe and not
            // exit.
            var output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(5000)) process.Kill();
            return ParseIoregUuid(output);
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
    }

    public static string? ParseIoregUuid(string ioregOutput)
    {
        // Group 1 is the text between the value's quotes: "IOPlatformUUID" = "AB-12" gives AB-12.
        var match = PlatformUuid().Match(ioregOutput);
        return match.Success ? match.Groups[1].Value : null;
    }

    [GeneratedRegex("\"IOPlatformUUID\"\\s*=\\s*\"([^\"]+)\"")]
    private static partial Regex PlatformUuid();
}
