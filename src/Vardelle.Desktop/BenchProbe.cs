using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Vardelle.Engine;
using Vardelle.Engine.Raylib;
using vardelle;

namespace Vardelle.Desktop;

/// <summary>
/// The launch benchmark's eyes inside the app (VARDELLE_BENCH_PROBE): it prints a line on standard output
/// when the news list is drawn with its pictures, and in its other modes prepares a data folder (age gate,
/// terms, sign-in) or times the sign-in to the drawn mailbox and the frames that build the next view.
/// Times are read on the frame loop and the window host's own clock, so they include what a user waits for.
/// </summary>
public static class BenchProbe
{
    public const string Variable = "VARDELLE_BENCH_PROBE";

    /// <summary>Starts the probe when the variable names a mode; the app has just been installed on its splash scene.</summary>
    public static void StartIfAsked(WindowHost host)
    {
        var mode = Environment.GetEnvironmentVariable(Variable);
        if (mode is not ("prepare" or "start" or "flows")) return;
        var o = new SceneObject("BenchProbe");
        o.KeepAcrossScenes();
        o.AddComponent(new Probe { host = host, mode = mode });
    }

    private sealed class Probe : Component
    {
        internal WindowHost host = null!;
        internal string mode = "";
        private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

        private ViewManager? Views => World.ActiveScene == SceneNames.Main ? DependencyManager.Instance.Get<ViewManager>() : null;
        private IView? Top => Views?.Views() is [.., var top] ? top : null;

        private IEnumerable<T> Active<T>() where T : class =>
            World.Roots.SelectMany(r => r.GetComponentsInChildren<T>()).Where(c => c is Component { Owner.ActiveInHierarchy: true });

        private bool NewsDrawn
        {
            get
            {
                if (Top is not vardelle.News || Views!.IsAnimating) return false;
                var rows = Active<NewsItemBase>().ToList();
                return rows.Count > 0 && rows.All(r => r.picture?.Picture != null || r.Article?.FirstImage == null);
            }
        }

        private bool MailboxDrawn => Top is Messages && !Views!.IsAnimating && Active<MessageItem>().Any()
            && !DependencyManager.Instance.Get<MessagesManager>()!.IsLoading;

        protected override void OnCreated() => StartRoutine(mode switch
        {
            "prepare" => Prepare(),
            "start" => Start(),
            _ => Flows(),
        });

        private static void Say(string line) => Console.Out.WriteLine(line);

        /// <summary>
        /// Waits for the end of the first frame whose drawing shows the condition: it is asked once each frame
        /// is over (the host presents every frame that changed), when every routine and update of that frame
        /// has run. The tick count of that moment goes to <see cref="presentedAt"/>, and the line, if any, is
        /// written then.
        /// </summary>
        private IEnumerator Drawn(Func<bool> condition, string? line = null)
        {
            bool seen = false;
            void OnEnded()
            {
                if (!condition()) return;
                host.FrameEnded -= OnEnded;
                presentedAt = Stopwatch.GetTimestamp();
                if (line != null) Say(line);
                seen = true;
            }
            host.FrameEnded += OnEnded;
            yield return Wait.Until(() => seen);
        }

        private long presentedAt;

        private IEnumerator Prepare()
        {
            yield return Wait.Until(() => World.FindComponent<Splash>()?.ageDialog is { ActiveInHierarchy: true });
            var splash = World.FindComponent<Splash>()!;
            splash.dateSelector!.yearSelector!.CurrentNumber = 1990;
            splash.AgeDialogProceed();
            yield return Wait.Until(() => Active<PopupTermsConditions>().Any());
            Active<PopupTermsConditions>().First().Close();
            yield return Drawn(() => NewsDrawn);
            bool done = false;
            DependencyManager.Instance.Get<UserManager>()!.LogIn(ScreenTour.Email, ScreenTour.Password, (r, _) =>
            {
                Say(r == UserManager.LoginResult.Ok ? "prepared" : $"not-prepared {r}");
                done = true;
            });
            yield return Wait.Until(() => done);
            World.App.Quit();
        }

        /// <summary>With VARDELLE_BENCH_TRACE=1: when the scene, the top view, the rows and their pictures change, since the process started.</summary>
        private IEnumerator Trace()
        {
            var started = Process.GetCurrentProcess().StartTime;
            string last = "";
            while (true)
            {
                var rows = Active<NewsItemBase>().ToList();
                var now = $"{World.ActiveScene} {Top?.ViewType} rows {rows.Count} pictures {rows.Count(r => r.picture?.Picture != null)} mails {Active<MessageItem>().Count()} "
                    + $"loading {Active<Spinner>().Count()} animating {Views?.IsAnimating} presented {host.PresentedFrames}";
                var work = host.LastFrameWork.TotalMilliseconds;
                if (work > 20) Say(string.Create(Inv, $"trace {(DateTime.Now - started).TotalMilliseconds:0} frame before took {work:0.0} ms"));
                if (now != last) Say(string.Create(Inv, $"trace {(DateTime.Now - started).TotalMilliseconds:0} {now} frame {World.Time.FrameCount} wakes {World.Wake.Signals} in-flight {HttpExchange.InFlightCount}"));
                last = now;
                yield return null;
            }
        }

        private IEnumerator Start()
        {
            if (Environment.GetEnvironmentVariable("VARDELLE_BENCH_TRACE") == "1") StartRoutine(Trace());
            yield return Drawn(() => NewsDrawn, "news-drawn");
            Say(string.Create(Inv, $"jit {System.Runtime.JitInfo.GetCompiledMethodCount()} methods in {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:0} ms (main thread {System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true)} in {System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds:0} ms)"));
            // What the managed heap holds at rest, for the memory row beside the process's resident set; the rest
            // is long enough for the app's own trim after a busy spell.
            double end = World.Time.RealtimeSinceStartup + RestTrim.RestSeconds + 1.5;
            yield return Wait.Until(() => World.Time.RealtimeSinceStartup >= end);
            var info = GC.GetGCMemoryInfo();
            Say(string.Create(Inv, $"rest managed-heap {GC.GetTotalMemory(false) / 1048576.0:0.0} committed {info.TotalCommittedBytes / 1048576.0:0.0} textures {host.TextureCount}"));
        }

        private IEnumerator Flows()
        {
            if (Environment.GetEnvironmentVariable("VARDELLE_BENCH_TRACE") == "1") StartRoutine(Trace());
            yield return Drawn(() => NewsDrawn);
            var users = DependencyManager.Instance.Get<UserManager>()!;
            if (users.IsLoggedIn) users.LogOut();
            yield return Settle(1);

            // Sign-in: the form stands in front of the mailbox; the time runs from the release of Log In.
            Views!.ChangeViewTo(ViewType.Messages);
            yield return Wait.Until(() => Top is PopupLogin && !Views!.IsAnimating);
            yield return Settle(0.5);
            var login = (PopupLogin)Top!;
            login.inputEmail!.Text = ScreenTour.Email;
            login.inputPassword!.Text = ScreenTour.Password;
            long pressed = Stopwatch.GetTimestamp();
            var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
            login.OnButtonPressed(LoginButtonType.Login);
            yield return Drawn(() => MailboxDrawn);
            var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpu0;
            Say(string.Create(Inv, $"login-to-mailbox {Stopwatch.GetElapsedTime(pressed, presentedAt).TotalMilliseconds:0.0} cpu {cpu.TotalSeconds:0.000}"));
            yield return Settle(1);

            // Root views from the bottom bar, each for the first time and then once more.
            foreach (var type in new[] { ViewType.News, ViewType.Friends, ViewType.Messages, ViewType.Calendar, ViewType.News, ViewType.Friends })
            {
                yield return Wait.Until(() => !Views!.IsAnimating);
                yield return Settle(0.5);
                var before = Top;
                var (glyphs0, raster0) = Glyphs();
                long frame0 = World.Time.FrameCount;
                var clock = Stopwatch.StartNew();
                Views!.ChangeViewTo(type);
                double longest = 0, shownAt = -1;
                long presented = host.PresentedFrames;
                // The frame that builds the view ends before the next frame starts: its work is read then.
                while (true)
                {
                    yield return null;
                    longest = Math.Max(longest, host.LastFrameWork.TotalMilliseconds);
                    if (shownAt < 0 && Views!.Views().Count > 1 && host.PresentedFrames > presented) shownAt = clock.Elapsed.TotalMilliseconds;
                    if (!Views!.IsAnimating && Top != before && World.Time.FrameCount > frame0 + 2) break;
                    if (clock.Elapsed.TotalSeconds > 10) break;
                }
                var (glyphs1, raster1) = Glyphs();
                Say(string.Create(Inv, $"view {type} longest-frame {longest:0.0} slide-shown {shownAt:0.0} frames {World.Time.FrameCount - frame0} glyphs-made {glyphs1 - glyphs0} in {(raster1 - raster0).TotalMilliseconds:0.0}"));
            }
            Say("flows-done");
            World.App.Quit();
        }

        /// <summary>Glyph images made so far by both faces, and the time it took.</summary>
        private (int Count, TimeSpan Took) Glyphs()
        {
            var bold = host.BoldFont;
            return (host.Font.GlyphsRasterised + (bold?.GlyphsRasterised ?? 0), host.Font.RasterisingTime + (bold?.RasterisingTime ?? TimeSpan.Zero));
        }

        private IEnumerator Settle(double seconds)
        {
            double end = World.Time.RealtimeSinceStartup + seconds;
            yield return Wait.Until(() => World.Time.RealtimeSinceStartup >= end);
        }
    }
}

/// <summary>
/// With VARDELLE_BENCH_JITLOG=FILE: every method compiled at run time, with its thread, written to FILE at exit,
/// to see what precompiled code still leaves to the JIT during a start.
/// </summary>
internal sealed class JitLog : System.Diagnostics.Tracing.EventListener
{
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> methods = new();
    private static JitLog? current;

    public static void StartIfAsked()
    {
        if (Environment.GetEnvironmentVariable("VARDELLE_BENCH_JITLOG") is { Length: > 0 } path)
        {
            current = new JitLog();
            AppDomain.CurrentDomain.ProcessExit += (_, _) => File.WriteAllLines(path, [$"main\t{Environment.ProcessId}", .. current.methods]);
        }
    }

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x10);
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (e.EventName != "MethodJittingStarted_V1" || e.Payload is not { Count: >= 6 } p) return;
        methods.Enqueue($"{e.OSThreadId}\t{p[4]}.{p[5]}");
    }
}
