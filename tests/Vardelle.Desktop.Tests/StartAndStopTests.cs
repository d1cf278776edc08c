/*
 * Starts the desktop executable as a child process and judges it by its exit code, its printed
 * lines and the files it leaves behind. Each of those tests makes a temporary folder and passes a
 * data folder inside it with --data-dir, so what is found on disk belongs to that run. The opener
 * tests at the end work differently: they call DesktopBrowser.Run in the test process and read the
 * result from its return value and a log capture.
 */
using System.Diagnostics;
using Vardelle.Engine;

namespace Vardelle.Desktop.Tests;

/// <summary>How the executable starts, fails and ends, run as a child process.</summary>
public class StartAndStopTests
{
    private static string Data(string dir) => Path.Combine(dir, "data");

    /// <summary>
    /// Neither variable, an X display nobody serves, and a Wayland name without an X display. The
    /// rows are rebuilt on each read, so the free display number is looked up then.
    /// </summary>
    public static TheoryData<string?, string?> MissingDisplays => new()
    {
        { null, null },
        { UnusedDisplay(), null },
        { null, "wayland-0" },
    };

    [Theory]
    [MemberData(nameof(MissingDisplays))]
    public void Without_a_reachable_display_the_app_prints_one_line_and_exits_1(string? display, string? wayland)
    {
        var dir = DesktopRun.TempDir();
        var (code, output) = DesktopRun.Run(dir, new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland },
            "--exit-after", "1", "--data-dir", Data(dir));
        Assert.Equal(1, code);
        // Dropping empty entries removes the piece after the final newline. A stack trace or a
        // second message would leave more than one line and fail here.
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("vardelle: ", line);
        Assert.Contains("display", line, StringComparison.OrdinalIgnoreCase);
    }

    [DisplayTheory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void A_signal_ends_the_run_in_order_and_the_screenshot_is_still_written(string signal)
    {
        var dir = DesktopRun.TempDir();
        var shot = Path.Combine(dir, "shot.png");
        var log = Path.Combine(Data(dir), "logs", "vardelle.log");
        using var run = new DesktopRun(dir, null, ["--exit-after", "120", "--screenshot", shot, "--data-dir", Data(dir)]);
        var until = DateTime.UtcNow.AddSeconds(60);
        // The log has to exist before it can be read, hence the order of the two checks. The loop
        // also ends after 60 seconds or when the child exits, so a failed start reaches the
        // assertions below instead of hanging.
        while (!(File.Exists(log) && File.ReadAllText(log).Contains("Vardelle on a")) && DateTime.UtcNow < until && !run.Process.HasExited)
            Thread.Sleep(50);
        Thread.Sleep(500); // a few frames

        // Waiting for kill itself means the signal has been sent before the time allowed for the
        // app's exit starts to run.
        using (var kill = Process.Start("kill", [$"-{signal}", run.Process.Id.ToString()])) kill.WaitForExit();
        // Well above the second it takes, so a slow machine does not fail it; the 120 s run would.
        Assert.Equal(0, run.WaitForExit(20_000));
        Assert.True(File.Exists(shot), run.Output);
        Assert.Contains("received; closing", run.Output);
        Assert.Contains("Screenshot written", File.ReadAllText(log));
    }

    [DisplayFact]
    public void A_corrupt_server_database_is_moved_aside_and_the_app_starts_with_fresh_demo_data()
    {
        var dir = DesktopRun.TempDir();
        var db = Path.Combine(Data(dir), "reference-server", "reference-server.db");
        Directory.CreateDirectory(Path.GetDirectoryName(db)!);
        var notes = "not a database at all\n"u8.ToArray();
        File.WriteAllBytes(db, notes);

        var (code, output) = DesktopRun.Run(dir, null, "--exit-after", "2", "--data-dir", Data(dir));
        Assert.True(code == 0, $"exit code {code}: {output}");
        // The suffix after "corrupt-" varies, so the file is found by pattern, and exactly one may
        // exist. Its bytes must equal the ones written above, which shows that the damaged file
        // was kept.
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(db)!, "reference-server.db.corrupt-*"));
        Assert.Equal(notes, File.ReadAllBytes(aside));
        var line = Assert.Single(output.Split('\n'), l => l.Contains(aside));
        // The path of the moved file begins with the database path, so the bare path would match
        // inside it. The space after it makes sure the original path is named by itself.
        Assert.Contains(db + " ", line);
        // Reading throws if no new database was made at the old path, so this checks both that it
        // exists and that its content is new.
        Assert.NotEqual(notes, File.ReadAllBytes(db));
    }

    public static TheoryData<string, string> ReadOnlyPlaces => new()
    {
        // folder made read-only, folder the message names
        { "", "" },                                   // the data folder, all but logs/
        { "reference-server", "reference-server" },   // only the server's folder
        { "settings.json", "settings.json" },         // a file the app rewrites
    };

    [Theory]
    [MemberData(nameof(ReadOnlyPlaces))]
    public void A_data_folder_the_app_cannot_write_gives_exit_2_and_names_the_path(string readOnly, string named)
    {
        // Unix file modes cannot be set on Windows, so the test passes there without checking
        // anything.
        if (OperatingSystem.IsWindows()) return;
        var dir = DesktopRun.TempDir();
        var data = Data(dir);
        Directory.CreateDirectory(Path.Combine(data, "logs"));
        Directory.CreateDirectory(Path.Combine(data, "reference-server"));
        File.WriteAllText(Path.Combine(data, "settings.json"), "{}");
        // Three bits each for owner, group and others, in the order read, write, execute. 777
        // without 222 leaves 555 in octal: reading and entering still work, writing does not.
        const UnixFileMode all = (UnixFileMode)0b111_111_111, noWrite = (UnixFileMode)0b010_010_010;
        // Everything on the way to the data is opened to all users first, since the child may run
        // as another user than the one who created it.
        foreach (var place in new[] { dir, data, Path.Combine(data, "logs"), Path.Combine(data, "reference-server"), Path.Combine(data, "settings.json") })
            File.SetUnixFileMode(place, all);
        // Has to follow the loop, which would otherwise give the write permission back.
        File.SetUnixFileMode(Path.Combine(data, readOnly), all & ~noWrite);

        // Permissions do not hold root back: as root, the app runs as nobody, from a copy nobody can read.
        bool root = Environment.UserName == "root";
        using var run = new DesktopRun(dir, new Dictionary<string, string?> { ["HOME"] = dir }, ["--exit-after", "1", "--data-dir", data],
            root ? ["setpriv", "--reuid=nobody", "--regid=nogroup", "--clear-groups"] : null, root ? DesktopRun.CopyForOtherUsers() : null);
        Assert.Equal(2, run.WaitForExit());
        var line = Assert.Single(run.Lines);
        Assert.Contains(Path.Combine(data, named).TrimEnd('/'), line);
        Assert.Contains("--data-dir", line);
    }

    /// <summary>A display number no X server listens on here.</summary>
    private static string UnusedDisplay()
    {
        // Either a socket or a lock file marks a number as taken. With only a lock file for 4242,
        // the answer is ":4243".
        for (int n = 4242; ; n++)
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock")) return $":{n}";
    }
}

public class BrowserOpenerTests
{
    public static TheoryData<string, string[], bool> Openers => new()
    {
        { "/bin/sh", ["-c", "echo opened"], true },
        { "/bin/sh", ["-c", "echo no browser here; echo still none >&2; exit 3"], false },
        { "/nonexistent/xdg-open", [], false },
    };

    [Theory]
    [MemberData(nameof(Openers))]
    public async Task The_opener_answers_by_its_exit_and_its_output_goes_to_the_log(string program, string[] args, bool opened)
    {
        // Opened before the program starts, so that nothing logged during the run is missed.
        using var capture = Log.Capture();
        Assert.Equal(opened, await DesktopBrowser.Run(program, args, "https://example.org/x").WaitAsync(TimeSpan.FromSeconds(20)));
        // The row without arguments is the program that does not exist. It has no output and no
        // exit code to check, only the warning.
        if (args.Length == 0)
        {
            Assert.Contains(capture.Lines(LogLevel.Warning), l => l.Contains("https://example.org/x") && l.Contains("no program to open it"));
            return;
        }
        // Output may trail the exit by a moment.
        await WaitFor(() => capture.Lines(LogLevel.Info).Any(l => l.StartsWith("sh: ", StringComparison.Ordinal)));
        if (opened) Assert.Contains("sh: opened", capture.Lines(LogLevel.Info));
        else
        {
            // The two lines come through standard output and standard error, so either may arrive
            // first. Waiting for both keeps the next assertion from running too early.
            await WaitFor(() => capture.Lines(LogLevel.Info).Count(l => l.StartsWith("sh: ", StringComparison.Ordinal)) == 2);
            Assert.Contains("sh: still none", capture.Lines(LogLevel.Info));
            Assert.Contains(capture.Lines(LogLevel.Warning), l => l.Contains("exited with code 3"));
        }
    }

    private static async Task WaitFor(Func<bool> condition)
    {
        // Polls up to 200 times with 10 ms between, so for about two seconds or more. The
        // condition is asked once more afterwards, which also counts a change during the last
        // delay.
        for (int i = 0; i < 200 && !condition(); i++) await Task.Delay(10);
        Assert.True(condition());
    }
}
