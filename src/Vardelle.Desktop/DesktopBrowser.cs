using System.Diagnostics;
using Vardelle.Engine;

namespace Vardelle.Desktop;

/// <summary>Opens web and mail addresses in the user's own programs; nothing else leaves the app.</summary>
public static class DesktopBrowser
{
    private static readonly string[] AllowedSchemes = { "http", "https", "mailto" };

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

    public static bool Open(string url)
    {
        if (!TryAccept(url, out var accepted))
        {
            Log.Warning($"Refused to open an address that is not http, https or mailto: {url}");
            return false;
        }
        var (program, arguments) = Command(accepted);
        var psi = new ProcessStartInfo(program) { UseShellExecute = false };
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"Could not open {accepted}: {e.Message}");
            return false;
        }
    }
}
