/*
 * Checks that no browser process is left behind, whether its owner is killed or disposes the
 * engine. For the kill, this test assembly is started again as a second process that opens a page
 * and prints the browser's id; the test then kills that process and watches the browser's tree
 * disappear. ProcessesOf finds the tree through /proc by the unique data folder on the command
 * lines, so each test needs a folder of its own.
 */
using System.Diagnostics;
using vardelle;
using Vardelle.Platform.Desktop.Pages;

namespace Vardelle.Platform.Desktop.Tests.Pages;

/// <summary>The browser never outlives the process that started it.</summary>
public sealed class BrowserLifetimeTests
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);

    [SkippableFact]
    public async Task The_browser_ends_when_the_process_that_started_it_is_killed()
    {
        Skip.If(BrowserLocator.Find() == null, $"{BrowserLocator.PackageName} is not installed");
        var folder = TempFolder();
        await using var pages = new TestPages();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Runs this same assembly as a program; Main accepts exactly these three arguments.
        foreach (var a in new[] { typeof(BrowserParentProgram).Assembly.Location, "--browser-parent", folder, pages.Url("first") })
            psi.ArgumentList.Add(a);
        using var parent = Process.Start(psi)!;
        try
        {
            // ReadLine blocks, so it runs in a task that can be waited for with a limit. Other
            // output lines are passed over, and -1 means that the output ended without the
            // announcement.
            var announced = Task.Run(() =>
            {
                string? line;
                while ((line = parent.StandardOutput.ReadLine()) != null)
                    if (line.StartsWith("browser ")) return int.Parse(line["browser ".Length..]);
                return -1;
            });
            // Longer than the 30 s the parent gives itself to show a frame, so it can give up
            // first.
            Assert.True(announced.Wait(TimeSpan.FromSeconds(60)), "the parent did not show its page");
            var browser = announced.Result;
            Assert.True(browser > 0, "the parent ended before it showed its page");
            var tree = ProcessesOf(folder);
            // Proves that the search finds the browser while it is alive; otherwise the empty list
            // after the kill would mean nothing.
            Assert.Contains(browser, tree);
            Assert.True(tree.Count > 3, $"only {tree.Count} processes: the helpers were not found");
            parent.Kill(); // SIGKILL: nothing of ours runs after it
            parent.WaitForExit();
            var clock = Stopwatch.StartNew();
            while (ProcessesOf(folder).Count > 0 && clock.Elapsed < Bound) Thread.Sleep(50);
            Assert.Empty(ProcessesOf(folder));
        }
        finally
        {
            // Reached with a living parent when a check above failed; the processes must end
            // before their folder is deleted.
            if (!parent.HasExited) parent.Kill(entireProcessTree: true);
            // GetProcessById throws ArgumentException for a process that has ended since it was
            // listed.
            foreach (var pid in ProcessesOf(folder)) { try { Process.GetProcessById(pid).Kill(); } catch (ArgumentException) { } }
            Directory.Delete(folder, true);
        }
    }

    [SkippableFact]
    public void Disposing_the_engine_ends_the_browser()
    {
        Skip.If(BrowserLocator.Find() == null, $"{BrowserLocator.PackageName} is not installed");
        var folder = TempFolder();
        try
        {
            var engine = new ChromiumPageEngine(folder, _ => Task.FromResult(false));
            var session = engine.Open(new PageViewport(360, 640, 2));
            var loaded = false;
            session.LoadCompleted += _ => loaded = true;
            session.LoadHtml("<p>hello</p>", "");
            PageEngineTests.PumpUntil(session, () => loaded, "the page");
            // The browser must be seen running first, or the empty list below would prove nothing.
            Assert.NotEmpty(ProcessesOf(folder));
            var clock = Stopwatch.StartNew();
            engine.Dispose();
            // Dispose waits for the browser; its helpers follow within moments.
            clock.Restart();
            while (ProcessesOf(folder).Count > 0 && clock.Elapsed < Bound) Thread.Sleep(50);
            Assert.Empty(ProcessesOf(folder));
            Assert.Null(engine.BrowserProcessId);
        }
        finally { Directory.Delete(folder, true); }
    }

    private static string TempFolder()
    {
        // The random part also serves as the mark by which ProcessesOf recognises the browser.
        var folder = Path.Combine(Path.GetTempPath(), "vardelle-life-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>
    /// Every process whose command line names the profile inside this folder (the browser and the script
    /// that runs it), and all their descendants (zygotes, renderers, services), whose command lines need not.
    /// </summary>
    private static List<int> ProcessesOf(string folder)
    {
        var parents = new Dictionary<int, int>();
        var found = new List<int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            // Only the folders in /proc with a number for a name are processes.
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // The parent follows the state, after the program's name in parentheses.
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                // For "123 (my prog) S 45 ..." the cut leaves "S 45 ...", so field 1 is the
                // parent, 45. Searching for the last parenthesis keeps names that contain spaces
                // or parentheses from shifting the fields.
                parents[pid] = int.Parse(fields[1]);
                var cmdline = File.ReadAllText(Path.Combine(dir, "cmdline"));
                // The parent program has the folder among its arguments as well, but it is not
                // part of the browser.
                if (cmdline.Contains(folder) && !cmdline.Contains("--browser-parent")) found.Add(pid);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        }
        // Repeats until a pass adds nothing, because a child may be visited before its parent.
        // With 10 found, 20 a child of 10 and 30 a child of 20, a pass that meets 30 first adds
        // only 20, and the next one adds 30.
        for (var added = true; added;)
        {
            added = false;
            foreach (var (pid, parent) in parents)
                if (found.Contains(parent) && !found.Contains(pid)) { found.Add(pid); added = true; }
        }
        return found;
    }
}
