using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Vardelle.Engine.Raylib;

public sealed class WindowHostException(string message) : Exception(message);

/// <summary>
/// Runs the frame loop in a desktop window. The app draws on a virtual device screen that is painted
/// at the window's own resolution, scaled to fit with its aspect kept. A frame is painted and
/// presented only when it would look different from the last one presented; otherwise the loop only
/// reads input and waits for the next frame, so a still screen costs next to nothing.
/// </summary>
public sealed class WindowHost : IDisposable
{
    /// <summary>The rate when the app asks for none (a phone's engine runs at 30 unless told otherwise).</summary>
    public const int DefaultFrameRate = 30;
    /// <summary>Frames presented at the start whatever they show, while the window settles on the screen.</summary>
    private const int SettlingFrames = 3;
    private static readonly Raylib_cs.Color Bars = new(16, 16, 20, 255);
    private readonly Renderer renderer = new();
    private readonly DrawList presented = new();
    private readonly TextureCache textures = new();
    private readonly WindowInput input = new();
    private readonly ScreenSaverInhibitor screenSaver;
    private readonly DrawListPainter painter;
    private readonly WindowWatch watch = new();
    private RaylibFont? bold;
    private bool boldLooked;
    private readonly Task<(FontFile? Face, TimeSpan Took)> boldFinding;
    private Letterbox presentedBox;
    private Vector2? presentedPivot;
    private bool disposed;
    private bool glyphsPrepared;

    /// <summary>Finds the fonts, opens the window and prepares the world; throws FontNotFoundException or WindowHostException.</summary>
    public WindowHost(ScreenInfo screen, string title = "Vardelle")
    {
        // The window library crashes the process when it cannot reach a display, so ask first.
        if (DisplayCheck.Problem() is { } noDisplay) throw new WindowHostException(noDisplay);
        // fontconfig is asked while the window opens; a missing font still fails before anything is drawn.
        var finding = Task.Run(() =>
        {
            var clock = Stopwatch.StartNew();
            var chain = new FaceChain(FontDiscovery.FindMain(FontDiscovery.RegularPattern), FontDiscovery.RegularPattern);
            return (chain, clock.Elapsed);
        });
        // The bold face is needed by the first title; looking it up beside the window keeps it off the start.
        boldFinding = Task.Run(RaylibFont.FindBoldFace);

        World = new World(screen);
        Title = title;
        screenSaver = new ScreenSaverInhibitor(title);

        RaylibLog.Install();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        var (w0, h0) = Letterbox.WindowFor(1280, 1024, screen.Width, screen.Height);
        RL.InitWindow(w0, h0, title);
        if (!RL.IsWindowReady())
            throw new WindowHostException("Could not open a window. Is a display available (DISPLAY or WAYLAND_DISPLAY)?");
        RL.SetExitKey(KeyboardKey.Null); // Escape is the app's back key, not a way out
        int monitor = RL.GetCurrentMonitor();
        var (w, h) = Letterbox.WindowFor(RL.GetMonitorWidth(monitor), RL.GetMonitorHeight(monitor), screen.Width, screen.Height);
        if (w != w0 || h != h0)
        {
            RL.SetWindowSize(w, h);
            RL.SetWindowPosition(Math.Max(0, (RL.GetMonitorWidth(monitor) - w) / 2), Math.Max(0, (RL.GetMonitorHeight(monitor) - h) / 2));
        }
        RL.SetWindowMinSize(180, 180);

        FaceChain regular;
        TimeSpan found;
        try { (regular, found) = finding.GetAwaiter().GetResult(); }
        catch (Exception)
        {
            RL.CloseWindow();
            throw;
        }
        var fontClock = Stopwatch.StartNew();
        Font = new RaylibFont(regular) { BoldSource = () => BoldFont };
        World.Fonts = Font;
        Log.Info($"Font {Font.MainFile}, found in {found.TotalMilliseconds:0.0} ms and ready in {fontClock.Elapsed.TotalMilliseconds:0.0} ms; glyphs are made as text needs them.");
        painter = new DrawListPainter(textures, Font, () => BoldFont);
        ScreenCapture = new RenderTextureCapture(painter, () => renderer.List, () => World.Screen);
        World.App.ScreenCapture = ScreenCapture;

        World.DrawStage = w => renderer.Build(w);
        World.App.SleepTimeoutChanged += screenSaver.Apply;
        screenSaver.Apply(World.App.SleepTimeout);
        World.Input.GetClipboard = () => RL.GetClipboardText_() ?? "";
        World.Input.SetClipboard = s => RL.SetClipboardText(s);
    }

    public World World { get; }
    public string Title { get; }
    public RaylibFont Font { get; }
    public IScreenCapture ScreenCapture { get; }
    public DrawList LastFrame => renderer.List;

    /// <summary>The bold face, found on first use; null when the system has none distinct from the regular one.</summary>
    public RaylibFont? BoldFont
    {
        get
        {
            if (!boldLooked)
            {
                boldLooked = true;
                bold = RaylibFont.FromBoldFace(Font, boldFinding.GetAwaiter().GetResult());
            }
            return bold;
        }
    }

    /// <summary>Frames presented so far: frames in which the window's picture was redrawn and swapped in.</summary>
    public long PresentedFrames { get; private set; }

    /// <summary>What the last frame took on the frame loop, from reading input to presenting; for benchmarks.</summary>
    public TimeSpan LastFrameWork { get; private set; }

    /// <summary>Raised on the frame loop once a frame is over, presented or not; for benchmarks.</summary>
    public event Action? FrameEnded;

    /// <summary>Pictures with a texture on the GPU; for benchmarks.</summary>
    public int TextureCount => textures.Count;

    public static int FrameRateFor(int requested) => requested <= 0 ? DefaultFrameRate : requested;

    /// <summary>Runs frames until the window is closed, the app quits, stop is signalled, or the given real seconds have passed.</summary>
    public void Run(double? exitAfterSeconds = null, CancellationToken stop = default)
    {
        var clock = Stopwatch.StartNew();
        long frames0 = World.Time.FrameCount, presented0 = PresentedFrames;
        double last = clock.Elapsed.TotalSeconds;
        double due = last;
        bool first = true;
        bool announceFirstFrame = Environment.GetEnvironmentVariable("VARDELLE_FIRST_FRAME_STDOUT") == "1"; // launch benchmark
        while (!RL.WindowShouldClose() && !World.App.QuitRequested)
        {
            double now = clock.Elapsed.TotalSeconds;
            var frameStart = clock.Elapsed;
            double period = 1.0 / FrameRateFor(World.App.TargetFrameRate);
            double delta = first ? period : now - last;
            last = now;
            first = false;

            var box = CurrentLetterbox();
            World.MakeCurrent();
            if (box.Scale > 0) World.PresentScale = box.Scale * FramebufferPerScreenUnit();
            input.Read(World.Input, box);
            World.RunFrame(delta);
            textures.EndFrame();
            if (NeedsPresent(box)) Present(box);
            else RL.PollInputEvents(); // presenting polls too; without it input still has to be read
            LastFrameWork = clock.Elapsed - frameStart;
            FrameEnded?.Invoke();
            if (announceFirstFrame && PresentedFrames > 0) { announceFirstFrame = false; Console.WriteLine("first-frame"); }
            if (!glyphsPrepared && PresentedFrames > 0) PrepareGlyphs();
            if (exitAfterSeconds is { } limit && clock.Elapsed.TotalSeconds >= limit) break;
            if (stop.IsCancellationRequested) break;

            // Pace the loop ourselves: raylib's own pacing lives in EndDrawing, which a still frame skips.
            // A loop that fell more than a frame behind starts afresh rather than rushing to catch up.
            // The rate is read again: a slide that began in this frame wants its next step at the high rate.
            period = 1.0 / FrameRateFor(World.App.TargetFrameRate);
            due = Math.Max(due + period, clock.Elapsed.TotalSeconds - period);
            due = FramePacing.NextStart(clock, World.Wake, frameStart.TotalSeconds, due, period);
        }
        Log.Info($"{World.Time.FrameCount - frames0} frames in {clock.Elapsed.TotalSeconds:0.0} s, {PresentedFrames - presented0} of them presented.");
    }

    /// <summary>
    /// Once the first frame is up, the glyphs most screens draw are made beside the frame loop; before it, they
    /// would only compete with the glyphs that frame needs.
    /// </summary>
    private void PrepareGlyphs()
    {
        glyphsPrepared = true;
        Font.PrepareGlyphs(RaylibFont.CommonCodepoints);
        BoldFont?.PrepareGlyphs(RaylibFont.CommonCodepoints);
    }

    private Letterbox CurrentLetterbox() =>
        Letterbox.Fit(RL.GetScreenWidth(), RL.GetScreenHeight(), World.Screen.Width, World.Screen.Height);

    /// <summary>
    /// Whether this frame must be presented: its draw list differs from the last one presented, the
    /// letterbox or the second finger's marker moved, or the window may have lost its picture.
    /// </summary>
    private bool NeedsPresent(Letterbox box)
    {
        bool exposed = watch.Check();
        // Nothing to see; coming back counts as exposed.
        if (watch.OutOfSight || box.Width <= 0 || box.Height <= 0) return false;
        return exposed || PresentedFrames < SettlingFrames || box != presentedBox
            || input.SecondFingerPivot != presentedPivot || !renderer.List.DrawsSame(presented);
    }

    private void Present(Letterbox box)
    {
        RL.BeginDrawing();
        RL.ClearBackground(Bars);
        // The window's framebuffer may have more pixels than its size in screen units.
        int fw = RL.GetRenderWidth(), fh = RL.GetRenderHeight();
        float k = FramebufferPerScreenUnit();
        var origin = new Vector2(box.X * k, fh - (box.Y + box.Height) * k); // lower-left corner, Y up
        painter.SetTarget(fw, fh, origin, box.Scale * k, World.Screen.Width, World.Screen.Height);
        painter.Paint(renderer.List);
        presented.CopyFrom(renderer.List);
        presentedBox = box;
        presentedPivot = input.SecondFingerPivot;

        // Where the mirrored second finger turns, while Ctrl is held; drawn on the window, never into captures.
        if (input.SecondFingerPivot is { } p)
        {
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.LoadIdentity();
            Rlgl.Ortho(0, RL.GetScreenWidth(), RL.GetScreenHeight(), 0, 0, 1); // raylib's own window projection
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            RL.DrawCircleLinesV(new Vector2(box.X + p.X * box.Scale, box.Y + (World.Screen.Height - p.Y) * box.Scale), 8,
                new Raylib_cs.Color(255, 80, 80, 220));
        }
        RL.EndDrawing();
        PresentedFrames++;
    }

    private static float FramebufferPerScreenUnit() =>
        RL.GetScreenWidth() > 0 ? RL.GetRenderWidth() / (float)RL.GetScreenWidth() : 1;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        screenSaver.Dispose();
        World.Dispose();
        textures.Dispose();
        Font.Dispose();
        bold?.Dispose();
        if (!boldLooked && boldFinding.IsCompletedSuccessfully) boldFinding.Result.Face?.Dispose();
        RL.CloseWindow();
    }
}
