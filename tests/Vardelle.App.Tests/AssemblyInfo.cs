using System.Runtime.CompilerServices;

// Each app runs in a world of its own (registry, seams, addresses, HTTP results), so test classes run side by side.

namespace Vardelle.App.Tests;

internal static class TestThreads
{
    // Every test steps its app's frames on a pool thread that sleeps between frames, while the apps' answers are read
    // and parsed on pool threads too: without room for both, answers wait for the pool to grow and pass their deadline.
    [ModuleInitializer]
    internal static void MakeRoom()
    {
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }
}
