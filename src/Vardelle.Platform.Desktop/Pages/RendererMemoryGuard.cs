using System.Runtime.InteropServices;
using Vardelle.Engine;

namespace Vardelle.Platform.Desktop.Pages;

/// <summary>
/// Stops a page that takes more memory than a page may: every moment it reads the resident memory of
/// the browser's renderer processes and kills one past the cap, which the browser reports as the
/// page's crash. The script heap has its own, lower limit (a flag of the browser); this catches what
/// lies outside it (array buffers, pictures, the document). Linux only: elsewhere it does nothing.
/// </summary>
internal sealed class RendererMemoryGuard : IDisposable
{
    private static readonly TimeSpan Every = TimeSpan.FromMilliseconds(200);
    private readonly Func<int?> browserProcess;
    private readonly long capBytes;
    private readonly Timer? timer;
    private int checking;

    public RendererMemoryGuard(Func<int?> browserProcess, long capBytes)
    {
        this.browserProcess = browserProcess;
        this.capBytes = capBytes;
        if (OperatingSystem.IsLinux()) timer = new Timer(_ => Check(), null, Every, Every);
    }

    /// <summary>When the guard last stopped a renderer (a Stopwatch timestamp), 0 before.</summary>
    public long LastStop { get; private set; }

    private void Check()
    {
        if (Interlocked.Exchange(ref checking, 1) != 0) return;
        try
        {
            if (browserProcess() is not { } browser) return;
            foreach (var pid in Descendants(browser))
            {
                if (!IsRenderer(pid) || ResidentBytes(pid) is not { } rss || rss <= capBytes) continue;
                Log.Warning($"A page took {rss >> 20} MB, more than the {capBytes >> 20} MB a page may; it is stopped.");
                LastStop = System.Diagnostics.Stopwatch.GetTimestamp();
                kill(pid, 9);
            }
        }
        catch (Exception e) { Log.Warning($"The page memory guard could not look: {e.Message}"); }
        finally { Volatile.Write(ref checking, 0); }
    }

    /// <summary>Every process below the given one (zygotes, renderers, services).</summary>
    internal static List<int> Descendants(int root)
    {
        var children = new Dictionary<int, List<int>>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // The parent follows the state, after the program's name in parentheses.
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                var parent = int.Parse(fields[1]);
                if (!children.TryGetValue(parent, out var list)) children[parent] = list = new();
                list.Add(pid);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException) { }
        }
        var found = new List<int>();
        var next = new Queue<int>([root]);
        while (next.TryDequeue(out var pid))
        {
            if (!children.TryGetValue(pid, out var list)) continue;
            foreach (var child in list)
            {
                found.Add(child);
                next.Enqueue(child);
            }
        }
        return found;
    }

    private static bool IsRenderer(int pid)
    {
        try { return File.ReadAllText($"/proc/{pid}/cmdline").Contains("--type=renderer"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>A process's resident memory, or null when it is gone.</summary>
    internal static long? ResidentBytes(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmRSS:"))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim()) * 1024;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        return null;
    }

    public void Dispose() => timer?.Dispose();

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
