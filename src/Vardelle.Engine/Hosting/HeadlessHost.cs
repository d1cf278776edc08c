using System.Numerics;

namespace Vardelle.Engine;

/// <summary>
/// The frame loop without a window: a clock that moves only when told, input injected by the caller,
/// and the draw list kept for inspection. Tests drive the real app with it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly Queue<Action<InputState>> pending = new();
    private readonly List<string> openedUrls = new();
    private Vector2 pointer;

    private static readonly List<string> temporaryFolders = new();

    public HeadlessHost(ScreenInfo? screen = null, string? dataDir = null)
    {
        World = new World(screen);
        dataDir ??= TemporaryFolder();
        Directory.CreateDirectory(dataDir);
        World.App.DataPath = dataDir;
        World.App.Settings = new SettingsStore(Path.Combine(dataDir, "settings.json"));
        World.App.UrlOpener = url => { openedUrls.Add(url); return Task.FromResult(true); };
        World.DrawStage = w => Renderer.Build(w);
        World.App.ScreenCapture = new DrawListCapture(() => Renderer.List);
        // Sound follows the test clock: a playing clip advances only when the test steps frames.
        World.App.Audio = new ClockAudioSystem(() => World.Time.RealtimeSinceStartup);
        // The calendar moves with the virtual clock, so a test can let hours pass in one frame.
        var start = DateTime.UtcNow;
        World.Time.UtcClock = () => start + TimeSpan.FromSeconds(World.Time.RealtimeSinceStartup);
    }

    public World World { get; }
    public Renderer Renderer { get; } = new();
    public DrawList LastFrame => Renderer.List;

    /// <summary>Seconds that one frame takes on the virtual clocks.</summary>
    public double FrameDuration { get; set; } = 1.0 / 60;

    /// <summary>Addresses the app asked to open outside itself, in order.</summary>
    public IReadOnlyList<string> OpenedUrls => openedUrls;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) StepOnce(FrameDuration);
    }

    /// <summary>Runs frames until the virtual clock has moved by the given seconds.</summary>
    public void StepSeconds(double seconds)
    {
        int frames = (int)Math.Ceiling(seconds / FrameDuration - 1e-9);
        Step(Math.Max(1, frames));
    }

    /// <summary>One frame in which the clocks move by an arbitrary amount (a stall, a long wait).</summary>
    public void StepOnce(double seconds)
    {
        World.MakeCurrent();
        var input = World.Input;
        input.BeginFrame();
        while (pending.Count > 0) pending.Dequeue()(input);
        World.RunFrame(seconds);
    }

    /// <summary>
    /// Runs frames until the condition holds, letting real time pass between frames so background work
    /// (HTTP on loopback) can finish. The virtual clock moves one frame per step.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double realTimeoutSeconds = 15, int realSleepMs = 1)
    {
        var deadline = DateTime.UtcNow.AddSeconds(realTimeoutSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            Step();
            if (realSleepMs > 0) Thread.Sleep(realSleepMs);
        }
        return true;
    }

    // ---- input, delivered at the start of the next frame ----

    public void Enqueue(Action<InputState> change) => pending.Enqueue(change);

    public void PointerDown(Vector2 screen) { pointer = screen; Enqueue(i => { i.SetPointer(screen); i.SetFinger(0, screen, true); }); }
    public void PointerMove(Vector2 screen) { pointer = screen; Enqueue(i => { i.SetPointer(screen); i.SetFinger(0, screen, true); }); }
    public void PointerUp() { var p = pointer; Enqueue(i => i.SetFinger(0, p, false)); }
    public void Finger(int id, Vector2 screen, bool down) => Enqueue(i => i.SetFinger(id, screen, down));
    public void Wheel(Vector2 screen, float notches) => Enqueue(i => { i.SetPointer(screen); i.AddWheel(new Vector2(0, notches)); });
    public void Type(string text) => Enqueue(i => i.AddTyped(text));
    public void Key(Key key, KeyModifiers mods = KeyModifiers.None) => Enqueue(i => { i.SetModifiers(mods); i.AddKey(key, mods); });
    public void Back() => Enqueue(i => i.PressBack());
    public void DropFile(string path) => Enqueue(i => i.DropFile(path));

    /// <summary>Press, a frame, release, a frame: a tap as a finger makes it.</summary>
    public void Tap(Vector2 screen)
    {
        PointerDown(screen);
        Step();
        PointerUp();
        Step();
    }

    /// <summary>Press and release within one frame, as a quick click or a touchpad tap arrives, then that frame.</summary>
    public void QuickTap(Vector2 screen)
    {
        PointerDown(screen);
        PointerUp();
        Step();
    }

    /// <summary>Drags the first finger from one point to another in the given number of frames.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10, bool release = true)
    {
        PointerDown(from);
        Step();
        for (int f = 1; f <= frames; f++)
        {
            PointerMove(Vector2.Lerp(from, to, f / (float)frames));
            Step();
        }
        if (release)
        {
            PointerUp();
            Step();
        }
    }

    public List<string> VisibleTexts() => Renderer.VisibleTexts();

    public void Dispose() => World.Dispose();

    /// <summary>
    /// A data folder for a host given none. It outlives the host, so a second host can restart on it,
    /// and goes when the process ends.
    /// </summary>
    private static string TemporaryFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "vardelle-headless-" + Guid.NewGuid().ToString("N"));
        lock (temporaryFolders)
        {
            if (temporaryFolders.Count == 0) AppDomain.CurrentDomain.ProcessExit += (_, _) => RemoveTemporaryFolders();
            temporaryFolders.Add(folder);
        }
        return folder;
    }

    private static void RemoveTemporaryFolders()
    {
        lock (temporaryFolders)
        {
            foreach (var folder in temporaryFolders)
            {
                try { Directory.Delete(folder, recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
            temporaryFolders.Clear();
        }
    }
}
