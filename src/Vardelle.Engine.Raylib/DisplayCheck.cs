using System.Runtime.InteropServices;

namespace Vardelle.Engine.Raylib;

/// <summary>
/// Whether a window can open here, asked before the window library is touched: when it cannot reach a
/// display it crashes the process instead of failing. The bundled window library speaks X11 only.
/// </summary>
public static class DisplayCheck
{
    private static readonly Dictionary<string, nint> held = new();

    /// <summary>Null when a window can open; otherwise one line that says why not.</summary>
    public static string? Problem() =>
        Problem(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static string? Problem(string? display, string? waylandDisplay)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(waylandDisplay)
                ? "No display: DISPLAY and WAYLAND_DISPLAY are not set. Start the app in a desktop session or under xvfb-run."
                : $"No X display: DISPLAY is not set. The window needs X11; under Wayland ({waylandDisplay}) it needs XWayland.";
        lock (held)
            if (held.ContainsKey(display)) return null;
        try
        {
            var handle = XOpenDisplay(display);
            if (handle == 0) return $"Cannot reach the display '{display}' (DISPLAY): no X server answers there.";
            // The connection stays open: a virtual X server that loses its last client resets itself, and a
            // window opening during that reset fails, which the window library answers with a crash.
            lock (held) held[display] = handle;
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"Cannot open a window: libX11 is not installed ({e.Message}).";
        }
    }

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern nint XOpenDisplay(string name);
}
