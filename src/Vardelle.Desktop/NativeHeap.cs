using System.Runtime.InteropServices;

namespace Vardelle.Desktop;

/// <summary>
/// The C library's heap, which the runtime, the graphics driver, SQLite and the sound and window libraries
/// allocate from. glibc keeps what they free for reuse, in a heap of its own for each busy thread (up to eight a
/// core): after the start megabytes of it are free but still resident. Under another C library these do nothing.
/// </summary>
internal static class NativeHeap
{
    private const int M_ARENA_MAX = -8;

    /// <summary>
    /// Heaps past which glibc makes no new one: threads started later share those it has (the runtime's first
    /// threads have made a few before Main). More than one keeps threads from queueing for one lock.
    /// </summary>
    public const int ArenaLimit = 2;

    /// <summary>Caps the number of heaps; call it first in Main, before the program's own threads allocate. False where there is no glibc.</summary>
    public static bool LimitArenas() => Call(() => mallopt(M_ARENA_MAX, ArenaLimit));

    /// <summary>Gives the free pages of every heap back to the system; true when there were any.</summary>
    public static bool Trim() => Call(() => malloc_trim(0));

    // Both answer 1 when they did something.
    private static bool Call(Func<int> glibc)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try { return glibc() == 1; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    [DllImport("libc.so.6")]
    private static extern int mallopt(int param, int value);

    [DllImport("libc.so.6")]
    private static extern int malloc_trim(nuint pad);
}
