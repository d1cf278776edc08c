/*
 * Measures two executables against each other as child processes on Linux: start-up time, CPU use
 * at rest and memory. Main checks its inputs, warms a shared data folder, then runs each measure
 * in pairs, swapping which program goes first, and hands the numbers to a Paired, which prints
 * medians and ratios. Subject starts and ends the processes; it follows their progress through
 * marker lines on their standard output and gets CPU and memory figures from /proc or
 * /usr/bin/time. The warm folder must be filled before the second-start and idle measures use it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Vardelle.LaunchBench;

/// <summary>
/// Launch to first frame, idle CPU on the age gate and peak memory on the splash, each side by side with
/// the bare Raylib-cs program, in paired runs. Run it through bench/launch.sh, which builds both in Release
/// and starts this inside one virtual display.
/// </summary>
internal static class Program
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Exit code 2 stands for an unknown option, no display or a program that is not there; 0 means
    /// the run reached its end and says nothing about how good the figures are.
    /// </summary>
    private static int Main(string[] args)
    {
        var o = Options.Parse(args);
        if (o == null) return 2;
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 } display)
        {
            Console.Error.WriteLine("No DISPLAY: run this through bench/launch.sh (xvfb-run).");
            return 2;
        }
        // Both paths default to an empty string, for which File.Exists is false, so leaving out
        // --app or --bare ends here too.
        foreach (var exe in new[] { o.App, o.Bare })
            if (!File.Exists(exe)) { Console.Error.WriteLine($"Not built: {exe}"); return 2; }

        var root = Path.Combine(Path.GetTempPath(), "vardelle-launch-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        // The name is more than a label: Subject compares it with "app" to pick the exit argument
        // and the marker line to wait for. The bare program's function ignores the folder, so it
        // gets no data argument.
        var app = new Subject("app", o.App, ["--locale", "en-GB"], dataDir => ["--data-dir", dataDir]);
        var bare = new Subject("bare", o.Bare, [], _ => []);
        var xvfb = FindDisplayServer(display);
        try
        {
            Console.WriteLine($"load before: {Load()}");
            Console.WriteLine($"machine: {Environment.ProcessorCount} cores; display {display}; {o.Runs} paired runs");

            // A data folder that has seen one start (database seeded, settings written): the second-start case.
            var warm = Path.Combine(root, "warm");
            app.RunToExit(warm, 3);
            bare.RunToExit(warm, 1);

            if (o.NewsRuns > 0 || o.FlowRuns > 0) NewsRows(o, root, app, bare);
            if (o.SkipLaunch)
            {
                Console.WriteLine($"load after: {Load()}");
                return 0;
            }

            var first = new Paired("launch to first frame, first start (ms)");
            var second = new Paired("launch to first frame, second start (ms)");
            for (int i = 0; i < o.Runs; i++)
            {
                // Alternate which goes first, so neither always meets a warmer file cache.
                foreach (var s in i % 2 == 0 ? new[] { app, bare } : [bare, app])
                    first.Add(s == app, s.TimeToFirstFrame(Path.Combine(root, $"fresh-{s.Name}-{i}")));
                // Second starts share the warm folder, while each first start above gets a folder
                // of its own (fresh-app-0, fresh-bare-0); reusing one of those would time a second
                // start instead.
                foreach (var s in i % 2 == 0 ? new[] { app, bare } : [bare, app])
                    second.Add(s == app, s.TimeToFirstFrame(warm));
            }
            first.Print();
            second.Print();

            var cpu = new Paired($"CPU seconds over {o.IdleSeconds} s on a static screen (app: the age gate)");
            var display_ = new Paired($"display server CPU seconds over the same {o.IdleSeconds} s");
            for (int i = 0; i < o.IdleRuns; i++)
                foreach (var s in i % 2 == 0 ? new[] { app, bare } : [bare, app])
                {
                    var (own, server) = s.IdleCpu(warm, o.SettleSeconds, o.IdleSeconds, xvfb);
                    cpu.Add(s == app, own);
                    if (server is { } x) display_.Add(s == app, x);
                }
            cpu.Print();
            if (xvfb != null) display_.Print();

            var rss = new Paired("peak memory on the splash, max RSS (MiB)");
            for (int i = 0; i < o.MemoryRuns; i++)
                foreach (var s in i % 2 == 0 ? new[] { app, bare } : [bare, app])
                    rss.Add(s == app, s.PeakRssMiB(Path.Combine(root, $"mem-{s.Name}-{i}"), o.MemorySeconds));
            rss.Print(difference: true);

            Console.WriteLine($"load after: {Load()}");
            return 0;
        }
        finally
        {
            // A failed delete is swallowed so that a leftover folder does not turn a finished
            // measurement into an error. The early return for SkipLaunch passes through here as
            // well.
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// A returning user's start to the news list with its pictures drawn, and memory there at rest, against the
    /// bare program's first frame and its memory at rest; then sign-in to the mailbox and the frames that build
    /// the next root view, timed inside the app by its probe.
    /// </summary>
    private static void NewsRows(Options o, string root, Subject app, Subject bare)
    {
        // A folder that has seen a start and a sign-in.
        var signedIn = Path.Combine(root, "signed-in");
        // RunProbe returns once the app has quit, so the folder is complete before the next start
        // uses it. The check below wants a whole line equal to "prepared", since Contains searches
        // a list of lines, not a text.
        var prepared = app.RunProbe(signedIn, "prepare");
        if (!prepared.Contains("prepared")) throw new InvalidOperationException($"The data folder was not prepared: {string.Join(" | ", prepared)}");
        app.RunProbe(signedIn, "start", untilLine: "rest"); // a start in that state, so the file cache is warm for both

        var start = new Paired("returning user's start to the news list with its pictures drawn; bare: to its first frame (ms)");
        var rss = new Paired("resident memory 3.5 s after that, at rest (MiB)");
        var notes = new List<string>();
        for (int i = 0; i < o.NewsRuns; i++)
            foreach (var s in i % 2 == 0 ? new[] { app, bare } : [bare, app])
            {
                var (ms, mib, note) = s.TimeToNewsAndRest(signedIn);
                start.Add(s == app, ms);
                rss.Add(s == app, mib);
                if (note != null) notes.Add(note);
            }
        start.Print();
        rss.Print(difference: true);
        foreach (var n in notes) Console.WriteLine($"  app: {n}");

        // These runs have no bare counterpart and no median: the app times its own steps and its
        // lines are passed on. The blank in "view " keeps out lines whose first word merely begins
        // that way.
        for (int i = 0; i < o.FlowRuns; i++)
        {
            Console.WriteLine($"flows, run {i + 1}:");
            foreach (var line in app.RunProbe(signedIn, "flows"))
                if (line.StartsWith("login-to-mailbox", StringComparison.Ordinal) || line.StartsWith("view ", StringComparison.Ordinal))
                    Console.WriteLine($"  {line}");
        }
    }

    /// <summary>
    /// Resident memory now, from a value in KiB: 204800 gives 200 MiB. The process must still be
    /// running, so callers read this before they kill it. NaN if the status file has no VmRSS line.
    /// </summary>
    internal static double RssMiB(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], Inv) / 1024.0;
        return double.NaN;
    }

    private static string Load()
    {
        var up = Process.Start(new ProcessStartInfo("uptime") { RedirectStandardOutput = true })!;
        var text = up.StandardOutput.ReadToEnd().Trim();
        up.WaitForExit();
        return text;
    }

    /// <summary>The Xvfb process serving our display, so its share of the idle cost is shown too.</summary>
    private static int? FindDisplayServer(string display)
    {
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            try
            {
                // The arguments are separated by NUL characters, the program's path first. The
                // display must match a whole argument, so :99 does not find a server started for
                // :990. A process may end between the listing and this read, which the catch below
                // passes over.
                var cmd = File.ReadAllText(Path.Combine(dir, "cmdline")).Split('\0');
                if (Path.GetFileName(cmd[0]) == "Xvfb" && cmd.Contains(display)) return pid;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return null;
    }

    /// <summary>
    /// Processor time used since the process started, in user and kernel mode together, so callers
    /// subtract two readings. A clock tick is taken as 1/100 s: 250 + 50 ticks give 3.0 s.
    /// </summary>
    internal static double CpuSeconds(int pid)
    {
        // Fields after the command name (which may hold blanks): utime and stime are the 14th and 15th fields.
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // The text kept begins at the third field, so field n sits at index n - 3, and the 14th
        // and 15th are 11 and 12. It has to be the last bracket, because the name may contain
        // brackets itself.
        var rest = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(rest[11], Inv) + long.Parse(rest[12], Inv)) / 100.0;
    }

    private sealed class Subject(string name, string exe, string[] fixedArgs, Func<string, string[]> dataArgs)
    {
        public string Name => name;

        /// <summary>
        /// Both output streams are redirected, so the caller has to read both: a child that fills
        /// an unread pipe stops until someone empties it. With exitAfter null the program is left
        /// running and the caller must kill it.
        /// </summary>
        private Process Start(string dataDir, double? exitAfter, string? wrapper = null, string? probe = null)
        {
            Directory.CreateDirectory(dataDir);
            var psi = new ProcessStartInfo(wrapper ?? exe)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            if (wrapper != null) { psi.ArgumentList.Add("-v"); psi.ArgumentList.Add(exe); }
            foreach (var a in fixedArgs) psi.ArgumentList.Add(a);
            foreach (var a in dataArgs(dataDir)) psi.ArgumentList.Add(a);
            if (exitAfter is { } s)
            {
                // The app takes the seconds as an option, the bare program as a plain argument: 3
                // becomes "--exit-after 3" for the one and "3" for the other.
                if (name == "app") psi.ArgumentList.Add("--exit-after");
                psi.ArgumentList.Add(s.ToString(Inv));
            }
            psi.Environment["VARDELLE_FIRST_FRAME_STDOUT"] = "1";
            if (probe != null) psi.Environment["VARDELLE_BENCH_PROBE"] = probe;
            return Process.Start(psi)!;
        }

        public void RunToExit(string dataDir, double seconds)
        {
            using var p = Start(dataDir, seconds);
            // Read in the background while this thread reads standard output to its end; reading
            // one after the other could hang, with the child stuck on the second pipe.
            p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
        }

        /// <summary>Runs the app with its probe in that mode until it quits (or prints a line starting so); its lines.</summary>
        public List<string> RunProbe(string dataDir, string mode, string? untilLine = null)
        {
            // The 120 s passed as the exit time bound a probe that does not quit by itself or
            // print the awaited line.
            using var p = Start(dataDir, 120, probe: mode);
            var err = p.StandardError.ReadToEndAsync();
            var lines = new List<string>();
            string? line;
            while ((line = p.StandardOutput.ReadLine()) != null)
            {
                lines.Add(line);
                if (untilLine != null && line.StartsWith(untilLine, StringComparison.Ordinal)) { p.Kill(entireProcessTree: true); break; }
            }
            p.WaitForExit();
            return lines;
        }

        /// <summary>The app: to its news list drawn, then its memory at rest; the bare program: to its first frame, the same.</summary>
        public (double Ms, double RssMiB, string? Note) TimeToNewsAndRest(string dataDir)
        {
            var clock = Stopwatch.StartNew();
            using var p = Start(dataDir, null, probe: name == "app" ? "start" : null);
            _ = p.StandardError.ReadToEndAsync();
            string mark = name == "app" ? "news-drawn" : "first-frame";
            string? line;
            double ms = double.NaN;
            string? note = null;
            while ((line = p.StandardOutput.ReadLine()) != null)
            {
                // The time is taken at the mark, so the rest that follows is not part of it. The
                // app is read on until its "rest" line, while the bare program stops here and is
                // given the same pause by the Sleep below.
                if (line == mark)
                {
                    ms = clock.Elapsed.TotalMilliseconds;
                    if (name != "app") break;
                }
                if (line.StartsWith("rest", StringComparison.Ordinal)) { note = line; break; }
            }
            if (double.IsNaN(ms)) throw new InvalidOperationException($"{name} ended before {mark}");
            if (name != "app") Thread.Sleep(3500); // as long as the app's probe rests
            var rss = RssMiB(p.Id);
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return (ms, rss, note);
        }

        private static void WaitForFirstFrame(Process p)
        {
            string? line;
            while ((line = p.StandardOutput.ReadLine()) != null)
                if (line == "first-frame") return;
            throw new InvalidOperationException($"The program ended without a first frame: {p.StandardError.ReadToEnd()}");
        }

        /// <summary>
        /// Wall time from just before the process is created until its "first-frame" line is read.
        /// It is taken before Kill, so ending the process does not count.
        /// </summary>
        public double TimeToFirstFrame(string dataDir)
        {
            var clock = Stopwatch.StartNew();
            using var p = Start(dataDir, null);
            _ = p.StandardError.ReadToEndAsync();
            WaitForFirstFrame(p);
            var ms = clock.Elapsed.TotalMilliseconds;
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return ms;
        }

        /// <summary>
        /// Reads CPU time at both ends of a window that opens settle seconds after the first frame,
        /// which leaves start-up work out. The display server's share is null when no server was
        /// found.
        /// </summary>
        public (double Own, double? Display) IdleCpu(string dataDir, double settle, double window, int? xvfb)
        {
            using var p = Start(dataDir, null);
            _ = p.StandardError.ReadToEndAsync();
            WaitForFirstFrame(p);
            // No later line matters, but the pipe must still be emptied, or a program that keeps
            // printing would block and look idle.
            _ = p.StandardOutput.ReadToEndAsync();
            Thread.Sleep(TimeSpan.FromSeconds(settle));
            var own0 = CpuSeconds(p.Id);
            var x0 = xvfb is { } x ? CpuSeconds(x) : 0;
            var clock = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(window));
            var own1 = CpuSeconds(p.Id);
            var x1 = xvfb is { } y ? CpuSeconds(y) : 0;
            // A sleep can overrun, so the result is scaled to the nominal window: 0.505 s used in
            // 10.1 s counts as 0.5 s in 10.
            var scale = window / clock.Elapsed.TotalSeconds;
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return ((own1 - own0) * scale, xvfb != null ? (x1 - x0) * scale : null);
        }

        /// <summary>
        /// The program must end by itself after the given seconds, because the time command writes
        /// its report once its child has ended. That report shares standard error with the
        /// program's own messages, so the pattern looks for its line anywhere in the text. 153600
        /// kbytes give 150 MiB.
        /// </summary>
        public double PeakRssMiB(string dataDir, double seconds)
        {
            using var p = Start(dataDir, seconds, wrapper: "/usr/bin/time");
            var err = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            var m = Regex.Match(err.Result, @"Maximum resident set size \(kbytes\): (\d+)");
            if (!m.Success) throw new InvalidOperationException($"/usr/bin/time gave no peak: {err.Result}");
            return long.Parse(m.Groups[1].Value, Inv) / 1024.0;
        }
    }

    /// <summary>One measure of both programs, run in pairs; prints medians, ranges and the ratio of medians.</summary>
    private sealed class Paired(string title)
    {
        private readonly List<double> app = new(), bare = new();

        public void Add(bool isApp, double value) => (isApp ? app : bare).Add(value);

        /// <summary>
        /// Sorts a copy and needs at least one value. An even count takes the mean of the middle
        /// two: 9, 1, 5, 3 gives (3 + 5) / 2 = 4.
        /// </summary>
        private static double Median(List<double> v)
        {
            var s = v.Order().ToArray();
            return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
        }

        /// <summary>
        /// With difference, medians of 240 and 160 print 80.0 and 1.50. Without it a bare median of
        /// 0, which an idle program can reach, prints n/a rather than the result of dividing by
        /// zero.
        /// </summary>
        public void Print(bool difference = false)
        {
            double a = Median(app), b = Median(bare);
            Console.WriteLine(title);
            Console.WriteLine($"  app  median {a,9:0.000}  (min {app.Min():0.000}, max {app.Max():0.000}, n {app.Count})");
            Console.WriteLine($"  bare median {b,9:0.000}  (min {bare.Min():0.000}, max {bare.Max():0.000}, n {bare.Count})");
            Console.WriteLine(difference
                ? $"  app - bare {a - b:0.0}; app / bare {a / b:0.00}"
                : $"  app / bare {(b > 0 ? (a / b).ToString("0.00", Inv) : "n/a")}");
        }
    }

    private sealed record Options(string App, string Bare, int Runs, int IdleRuns, double IdleSeconds, double SettleSeconds, int MemoryRuns, double MemorySeconds,
        int NewsRuns = 0, int FlowRuns = 0, bool SkipLaunch = false)
    {
        public static Options? Parse(string[] args)
        {
            // In order: 10 paired runs, 10 idle runs of 10 s each after 3 s to settle, then 5
            // memory runs of 6 s. News and flow runs stay 0, so their rows appear on request.
            var o = new Options("", "", 10, 10, 10, 3, 5, 6);
            for (int i = 0; i < args.Length; i++)
            {
                // Moves i on to the value, so the loop's own step then lands on the next option. A
                // switch without a value, such as --news-only, must not call it.
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
                switch (args[i])
                {
                    case "--app": o = o with { App = Next() }; break;
                    case "--bare": o = o with { Bare = Next() }; break;
                    case "--runs": o = o with { Runs = int.Parse(Next(), Inv) }; break;
                    case "--idle-runs": o = o with { IdleRuns = int.Parse(Next(), Inv) }; break;
                    case "--idle-seconds": o = o with { IdleSeconds = double.Parse(Next(), Inv) }; break;
                    case "--settle-seconds": o = o with { SettleSeconds = double.Parse(Next(), Inv) }; break;
                    case "--memory-runs": o = o with { MemoryRuns = int.Parse(Next(), Inv) }; break;
                    case "--memory-seconds": o = o with { MemorySeconds = double.Parse(Next(), Inv) }; break;
                    case "--news-runs": o = o with { NewsRuns = int.Parse(Next(), Inv) }; break;
                    case "--flow-runs": o = o with { FlowRuns = int.Parse(Next(), Inv) }; break;
                    case "--news-only": o = o with { SkipLaunch = true }; break;
                    default: Console.Error.WriteLine($"Unknown option {args[i]}"); return null;
                }
            }
            return o;
        }
    }
}
