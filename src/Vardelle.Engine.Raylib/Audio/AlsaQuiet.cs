using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vardelle.Engine.Raylib;

/// <summary>
/// ALSA prints its own errors straight to the terminal while the sound device is looked for, a dozen
/// lines on a machine without sound. They are dropped: whether a device opened is told once by us.
/// </summary>
internal static unsafe class AlsaQuiet
{
    private static int installed;

    public static void Install()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref installed, 1) == 1) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)set)(&Ignore);
    }

    // ALSA declares the handler variadic; the extra arguments are simply not read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(sbyte* file, int line, sbyte* function, int error, sbyte* format) { }
}
