/*
 * Apply compares the wanted state with the suspended flag and starts the xdg-screensaver program
 * only when the two differ. Suspending first needs the id of the app's window, which the nested
 * X11 class finds by walking the window tree down from the root. That id is kept, so resume names
 * the same window that suspend did. A suspend that fails leaves the flag false, and the next Apply
 * that asks for wakefulness tries again. Dispose lifts a suspend still in force.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Vardelle.Engine.Raylib;

/// <summary>
/// Keeps the display awake while the app asks for it. On X11 this is xdg-screensaver with our
/// window's id; elsewhere, or without the tool, it says once that it cannot.
/// </summary>
public sealed class ScreenSaverInhibitor : IDisposable
{
    private readonly string title;
    private string? windowId;
    /// <summary>
    /// Set once the suspend command has started; the command's exit code is not read.
    /// </summary>
    private bool suspended;
    private bool toldUnavailable;

    public ScreenSaverInhibitor(string windowTitle) => title = windowTitle;

    public void Apply(SleepTimeout timeout)
    {
        bool want = timeout == SleepTimeout.NeverSleep;
        if (want == suspended) return;
        if (want) Suspend();
        else Resume();
    }

    private void Suspend()
    {
        var tool = OperatingSystem.IsLinux() ? FindOnPath("xdg-screensaver") : null;
        // The window search runs only when the tool exists, so other systems never load the X11
        // library. A null result is not kept and is searched for again next time.
        windowId ??= tool != null ? X11.FindWindowId(title) : null;
        if (tool == null || windowId == null)
        {
            if (!toldUnavailable)
                Log.Info(tool == null
                    ? "Can't keep the screen awake here: xdg-screensaver is not available."
                    : "Can't keep the screen awake: the X11 window was not found.");
            // One flag covers both reasons, so only the first one met is logged.
            toldUnavailable = true;
            return;
        }
        if (Run(tool, "suspend", windowId)) suspended = true;
    }

    private void Resume()
    {
        // Cleared before the command runs, so a resume that can't start is not tried again by
        // Apply or Dispose.
        suspended = false;
        var tool = FindOnPath("xdg-screensaver");
        if (tool != null && windowId != null) Run(tool, "resume", windowId);
    }

    private static bool Run(string tool, string verb, string id)
    {
        // Redirecting keeps the tool's output off the app's terminal.
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(verb);
        psi.ArgumentList.Add(id);
        try
        {
            // suspend leaves a helper running for as long as the window lives; we need not wait for it.
            using var p = Process.Start(psi);
            // Disposing the Process object releases only our handle; the child keeps running.
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Info($"Can't keep the screen awake: {e.Message}");
            return false;
        }
    }

    /// <summary>The full path of a program on PATH, or null.</summary>
    public static string? FindOnPath(string name, string? path = null)
    {
        path ??= Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Path.IsPathRooted(dir)) continue; // a relative PATH entry could run a program from the working folder
            var full = Path.Combine(dir, name);
            if (File.Exists(full)) return full;
        }
        return null;
    }

    public void Dispose()
    {
        if (suspended) Resume();
    }

    /// <summary>Finds this process's top-level window by its title and _NET_WM_PID through Xlib.</summary>
    private static class X11
    {
        private const string Lib = "libX11.so.6";
        [DllImport(Lib)] private static extern nint XOpenDisplay(nint name);
        [DllImport(Lib)] private static extern int XCloseDisplay(nint display);
        [DllImport(Lib)] private static extern nuint XDefaultRootWindow(nint display);
        [DllImport(Lib)] private static extern int XQueryTree(nint display, nuint w, out nuint root, out nuint parent, out nint children, out uint count);
        [DllImport(Lib)] private static extern nuint XInternAtom(nint display, string name, int onlyIfExists);
        [DllImport(Lib)] private static extern int XGetWindowProperty(nint display, nuint w, nuint property, nint offset, nint length, int delete,
            nuint reqType, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint prop);
        [DllImport(Lib)] private static extern int XFetchName(nint display, nuint w, out nint name);
        [DllImport(Lib)] private static extern int XFree(nint data);

        public static string? FindWindowId(string title)
        {
            try
            {
                var display = XOpenDisplay(0);
                if (display == 0) return null;
                try
                {
                    var pidAtom = XInternAtom(display, "_NET_WM_PID", 1);
                    var found = Search(display, XDefaultRootWindow(display), pidAtom, title, depth: 0);
                    // Window 60817415, for example, becomes "0x3a00007".
                    return found == 0 ? null : "0x" + ((ulong)found).ToString("x");
                }
                finally { XCloseDisplay(display); }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return null;
            }
        }

        private static nuint Search(nint display, nuint window, nuint pidAtom, string title, int depth)
        {
            if (XQueryTree(display, window, out _, out _, out var children, out var count) == 0 || children == 0) return 0;
            try
            {
                for (int i = 0; i < count; i++)
                {
                    // Xlib returns an array of C longs, read here with the 8-byte stride they have
                    // on 64-bit Linux.
                    var child = (nuint)(ulong)Marshal.ReadInt64(children, i * 8);
                    // A window is tested before its own children. The root's children are tested
                    // at depth 0 and recursion stops after depth 2, so the search reaches three
                    // levels below the root.
                    if (IsOurs(display, child, pidAtom, title)) return child;
                    // A reparenting window manager puts the client one or two levels down.
                    if (depth < 2)
                    {
                        var deeper = Search(display, child, pidAtom, title, depth + 1);
                        if (deeper != 0) return deeper;
                    }
                }
                return 0;
            }
            finally { XFree(children); }
        }

        private static bool IsOurs(nint display, nuint w, nuint pidAtom, string title)
        {
            if (XFetchName(display, w, out var name) == 0 || name == 0) return false;
            var text = Marshal.PtrToStringUTF8(name);
            // Xlib allocated the name; it is freed once copied, before either outcome of the
            // comparison.
            XFree(name);
            if (text != title) return false;
            // The atom is 0 when no client has ever created _NET_WM_PID on this display; the title
            // alone then decides.
            if (pidAtom == 0) return true;
            const nuint XA_CARDINAL = 6;
            if (XGetWindowProperty(display, w, pidAtom, 0, 1, 0, XA_CARDINAL, out _, out int format, out var items, out _, out var prop) != 0)
                return false;
            // Xlib hands over format 32 items as C longs, hence the 64-bit read. A window without
            // the property gives format 0, so the test ends before the null pointer is read.
            try { return format == 32 && items == 1 && Marshal.ReadInt64(prop) == Environment.ProcessId; }
            finally { if (prop != 0) XFree(prop); }
        }
    }
}
