using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vardelle.Engine.Raylib;

public enum RawInputKind : byte { CursorPos, MouseButton, Scroll, Key, Char }

/// <summary>One window-system input callback as it came: cursor and scroll in X/Y, the rest in A..C.</summary>
public readonly record struct RawInput(RawInputKind Kind, int A, int B, int C, double X, double Y);

/// <summary>
/// Records the window's input as events, in order, by putting our callbacks in front of the ones
/// raylib gave its window system (which then still run, so raylib's own state stays right). raylib
/// keeps only the state at frame time, so a click whose press and release arrive in one poll would
/// be lost. The window's own events (moved, resized, focus and so on) are counted, so that the
/// facts they change are asked of the display server only when one came. The window system is
/// linked into raylib's library without exports; its setters are found in the library's full
/// symbol table and used only if their code in memory matches the file.
/// Callbacks run on the thread that polls events, which is the frame loop's, so nothing is locked.
/// </summary>
public static unsafe class GlfwEventHook
{
    public const int Press = 1, Release = 0, Repeat = 2;

    private static readonly string[] Setters =
    [
        "glfwSetMouseButtonCallback", "glfwSetCursorPosCallback", "glfwSetScrollCallback",
        "glfwSetKeyCallback", "glfwSetCharCallback",
        "glfwSetWindowPosCallback", "glfwSetWindowSizeCallback", "glfwSetWindowFocusCallback",
        "glfwSetWindowIconifyCallback", "glfwSetWindowMaximizeCallback", "glfwSetWindowContentScaleCallback",
        "glfwSetWindowRefreshCallback",
    ];
    private const string Anchor = "InitWindow";

    private static RawInput[] queue = new RawInput[64];
    private static int count;
    private static nint hookedWindow;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> nextMouseButton;
    private static delegate* unmanaged[Cdecl]<nint, double, double, void> nextCursorPos;
    private static delegate* unmanaged[Cdecl]<nint, double, double, void> nextScroll;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> nextKey;
    private static delegate* unmanaged[Cdecl]<nint, uint, void> nextChar;
    private static delegate* unmanaged[Cdecl]<nint, int, int, void> nextPos, nextSize;
    private static delegate* unmanaged[Cdecl]<nint, int, void> nextFocus, nextIconify, nextMaximize;
    private static delegate* unmanaged[Cdecl]<nint, float, float, void> nextContentScale;
    private static delegate* unmanaged[Cdecl]<nint, void> nextRefresh;

    public static bool IsInstalled => hookedWindow != 0;

    /// <summary>The events recorded since the last <see cref="Clear"/>, oldest first.</summary>
    public static ReadOnlySpan<RawInput> Pending => queue.AsSpan(0, count);

    public static void Clear() => count = 0;

    /// <summary>
    /// Counts the window's own events (moved, resized, focus, minimised, maximised, content scale,
    /// asked to redraw) since the hook went in, so their effects are looked up only when one came.
    /// </summary>
    public static long WindowEvents { get; private set; }

    /// <summary>Counts the window system's requests to redraw: the picture was damaged, e.g. uncovered.</summary>
    public static long RefreshRequests { get; private set; }

    /// <summary>Hooks the window's callbacks; false with the reason when the setters cannot be found safely.</summary>
    public static bool TryInstall(nint window, out string problem)
    {
        problem = "";
        if (window == 0) { problem = "no window"; return false; }
        if (!OperatingSystem.IsLinux()) { problem = "only the Linux build of raylib is searched"; return false; }
        try
        {
            if (!TryFindSetters(out var setters, out problem)) return false;
            // The setter hands back the callback it replaces; hooking a window twice must not chain to ourselves.
            var mouseButton = (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnMouseButton;
            var cursorPos = (nint)(delegate* unmanaged[Cdecl]<nint, double, double, void>)&OnCursorPos;
            var scroll = (nint)(delegate* unmanaged[Cdecl]<nint, double, double, void>)&OnScroll;
            var key = (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)&OnKey;
            var chr = (nint)(delegate* unmanaged[Cdecl]<nint, uint, void>)&OnChar;
            nint previous = Set(setters[0], window, mouseButton);
            if (previous != mouseButton) nextMouseButton = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)previous;
            previous = Set(setters[1], window, cursorPos);
            if (previous != cursorPos) nextCursorPos = (delegate* unmanaged[Cdecl]<nint, double, double, void>)previous;
            previous = Set(setters[2], window, scroll);
            if (previous != scroll) nextScroll = (delegate* unmanaged[Cdecl]<nint, double, double, void>)previous;
            previous = Set(setters[3], window, key);
            if (previous != key) nextKey = (delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)previous;
            previous = Set(setters[4], window, chr);
            if (previous != chr) nextChar = (delegate* unmanaged[Cdecl]<nint, uint, void>)previous;
            var pos = (nint)(delegate* unmanaged[Cdecl]<nint, int, int, void>)&OnPos;
            var size = (nint)(delegate* unmanaged[Cdecl]<nint, int, int, void>)&OnSize;
            var focus = (nint)(delegate* unmanaged[Cdecl]<nint, int, void>)&OnFocus;
            var iconify = (nint)(delegate* unmanaged[Cdecl]<nint, int, void>)&OnIconify;
            var maximize = (nint)(delegate* unmanaged[Cdecl]<nint, int, void>)&OnMaximize;
            var contentScale = (nint)(delegate* unmanaged[Cdecl]<nint, float, float, void>)&OnContentScale;
            var refresh = (nint)(delegate* unmanaged[Cdecl]<nint, void>)&OnRefresh;
            previous = Set(setters[5], window, pos);
            if (previous != pos) nextPos = (delegate* unmanaged[Cdecl]<nint, int, int, void>)previous;
            previous = Set(setters[6], window, size);
            if (previous != size) nextSize = (delegate* unmanaged[Cdecl]<nint, int, int, void>)previous;
            previous = Set(setters[7], window, focus);
            if (previous != focus) nextFocus = (delegate* unmanaged[Cdecl]<nint, int, void>)previous;
            previous = Set(setters[8], window, iconify);
            if (previous != iconify) nextIconify = (delegate* unmanaged[Cdecl]<nint, int, void>)previous;
            previous = Set(setters[9], window, maximize);
            if (previous != maximize) nextMaximize = (delegate* unmanaged[Cdecl]<nint, int, void>)previous;
            previous = Set(setters[10], window, contentScale);
            if (previous != contentScale) nextContentScale = (delegate* unmanaged[Cdecl]<nint, float, float, void>)previous;
            previous = Set(setters[11], window, refresh);
            if (previous != refresh) nextRefresh = (delegate* unmanaged[Cdecl]<nint, void>)previous;
            hookedWindow = window;
            count = 0;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or DllNotFoundException or EntryPointNotFoundException)
        {
            problem = e.Message;
            return false;
        }
    }

    private static nint Set(nint setter, nint window, nint callback) =>
        ((delegate* unmanaged[Cdecl]<nint, nint, nint>)setter)(window, callback);

    private static bool TryFindSetters(out nint[] setters, out string problem)
    {
        setters = new nint[Setters.Length];
        var library = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
        nint anchor = NativeLibrary.GetExport(library, Anchor);
        var path = MappedFileAt(anchor);
        if (path == null) { problem = "the raylib library's file was not found among the process's mappings"; return false; }
        var symbols = ElfSymbolTable.Read(path);
        if (!symbols.TryGet(Anchor, out var anchorSymbol)) { problem = $"{path} has no {Anchor} in its symbol table"; return false; }
        nint loadBase = anchor - (nint)anchorSymbol.Value;
        for (int i = 0; i < Setters.Length; i++)
        {
            if (!symbols.TryGet(Setters[i], out var s)) { problem = $"{path} has no {Setters[i]}"; return false; }
            nint address = loadBase + (nint)s.Value;
            var expected = symbols.CodeOf(s, 32);
            if (expected.IsEmpty || !expected.SequenceEqual(new ReadOnlySpan<byte>((void*)address, expected.Length)))
            {
                problem = $"the code of {Setters[i]} in memory does not match {path}";
                return false;
            }
            setters[i] = address;
        }
        problem = "";
        return true;
    }

    /// <summary>The file mapped at an address of this process, from /proc/self/maps.</summary>
    private static string? MappedFileAt(nint address)
    {
        ulong a = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int dash = line.IndexOf('-');
            int space = line.IndexOf(' ');
            if (dash < 0 || space < dash) continue;
            if (!ulong.TryParse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var start)) continue;
            if (!ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var end)) continue;
            if (a < start || a >= end) continue;
            int slash = line.IndexOf('/');
            return slash < 0 ? null : line[slash..];
        }
        return null;
    }

    private static void Record(in RawInput e)
    {
        if (count == queue.Length) Array.Resize(ref queue, queue.Length * 2);
        queue[count++] = e;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        Record(new RawInput(RawInputKind.MouseButton, button, action, mods, 0, 0));
        if (nextMouseButton != null) nextMouseButton(window, button, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnCursorPos(nint window, double x, double y)
    {
        Record(new RawInput(RawInputKind.CursorPos, 0, 0, 0, x, y));
        if (nextCursorPos != null) nextCursorPos(window, x, y);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnScroll(nint window, double x, double y)
    {
        Record(new RawInput(RawInputKind.Scroll, 0, 0, 0, x, y));
        if (nextScroll != null) nextScroll(window, x, y);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        Record(new RawInput(RawInputKind.Key, key, action, mods, 0, 0));
        if (nextKey != null) nextKey(window, key, scancode, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnChar(nint window, uint codepoint)
    {
        Record(new RawInput(RawInputKind.Char, (int)codepoint, 0, 0, 0, 0));
        if (nextChar != null) nextChar(window, codepoint);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnPos(nint window, int x, int y)
    {
        WindowEvents++;
        if (nextPos != null) nextPos(window, x, y);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnSize(nint window, int width, int height)
    {
        WindowEvents++;
        if (nextSize != null) nextSize(window, width, height);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnFocus(nint window, int focused)
    {
        WindowEvents++;
        if (nextFocus != null) nextFocus(window, focused);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnIconify(nint window, int iconified)
    {
        WindowEvents++;
        if (nextIconify != null) nextIconify(window, iconified);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMaximize(nint window, int maximized)
    {
        WindowEvents++;
        if (nextMaximize != null) nextMaximize(window, maximized);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnContentScale(nint window, float x, float y)
    {
        WindowEvents++;
        if (nextContentScale != null) nextContentScale(window, x, y);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnRefresh(nint window)
    {
        WindowEvents++;
        RefreshRequests++;
        if (nextRefresh != null) nextRefresh(window);
    }
}
