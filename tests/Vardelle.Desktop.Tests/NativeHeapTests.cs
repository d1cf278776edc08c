using System.Runtime.InteropServices;
using Vardelle.Desktop;

namespace Vardelle.Desktop.Tests;

public class NativeHeapTests
{
    [Fact]
    public void Freed_native_memory_goes_back_to_the_system()
    {
        Assert.True(OperatingSystem.IsLinux(), "these calls are for glibc");
        Assert.True(NativeHeap.LimitArenas());
        // Blocks below glibc's mmap threshold stay in the heap once freed; the last one held keeps the heap from
        // simply shrinking at its end, so only the trim's release of free pages inside it can give memory back.
        const int Count = 2000, Size = 16 * 1024;
        var ones = Enumerable.Repeat((byte)1, Size).ToArray();
        var blocks = new nint[Count];
        for (int i = 0; i < Count; i++)
        {
            blocks[i] = Marshal.AllocHGlobal(Size);
            Marshal.Copy(ones, 0, blocks[i], Size);
        }
        for (int i = 0; i < Count - 1; i++) Marshal.FreeHGlobal(blocks[i]);
        try
        {
            Assert.True(NativeHeap.Trim());
        }
        finally
        {
            Marshal.FreeHGlobal(blocks[^1]);
        }
    }
}
