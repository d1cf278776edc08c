using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vardelle.Engine.Raylib;

/// <summary>Sends raylib's own messages to the app's log, at the matching level, instead of raw to the terminal.</summary>
public static unsafe class RaylibLog
{
    private const int BufferSize = 2048;
    private static int installed;
    private static delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, sbyte*, int> vsnprintf;

    /// <summary>
    /// While set, raylib's warnings from this thread are dropped (errors still come through): for calls known to
    /// warn about nothing wrong. Per thread, unlike raylib's own level, so other threads keep theirs.
    /// </summary>
    [ThreadStatic] public static bool QuietWarnings;

    /// <summary>Installs the bridge once per process; raylib keeps one callback for everything.</summary>
    public static void Install()
    {
        if (Interlocked.Exchange(ref installed, 1) == 1) return;
        var libc = NativeLibrary.Load(OperatingSystem.IsWindows() ? "msvcrt" : OperatingSystem.IsMacOS() ? "libSystem.dylib" : "libc.so.6");
        vsnprintf = (delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, sbyte*, int>)NativeLibrary.GetExport(libc, "vsnprintf");
        Raylib_cs.Raylib.SetTraceLogCallback(&OnMessage);
    }

    public static LogLevel LevelOf(int raylibLevel) => (TraceLogLevel)raylibLevel switch
    {
        TraceLogLevel.Warning => LogLevel.Warning,
        TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
        _ => LogLevel.Info,
    };

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        // Nothing may unwind into native code.
        if (QuietWarnings && level < (int)TraceLogLevel.Error) return;
        try { Log.Write(LevelOf(level), "raylib: " + Format(format, args)); }
        catch (Exception) { }
    }

    /// <summary>The printf-style message with its arguments, cut to the buffer if longer (the arguments can be read once only).</summary>
    private static string Format(sbyte* format, sbyte* args)
    {
        if (format == null) return "";
        byte* buffer = stackalloc byte[BufferSize];
        // va_list is a pointer on every ABI we run on (x86-64 and arm64 hand the list over by reference).
        int n = vsnprintf(buffer, BufferSize, format, args);
        if (n < 0) return Marshal.PtrToStringUTF8((nint)format) ?? "";
        return Marshal.PtrToStringUTF8((nint)buffer, Math.Min(n, BufferSize - 1));
    }
}
