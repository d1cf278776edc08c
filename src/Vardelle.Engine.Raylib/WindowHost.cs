using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Vardelle.Engine.Raylib;

public sealed class WindowHostException(string message) : Exception(message);

/// <summary>
/// Runs the frame loop in a desktop window. The app draws on a virtual device screen rendered at
/// its full resolution into a texture, which is scaled into the window with its aspect kept.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private static readonly Raylib_cs.Color Bars = new(16, 16, 20, 255);
    private readonly Renderer renderer = new();
    private readonly TextureCache textures = new();
    private readonly WindowInput input = new();
    private readonly ScreenSaverInhibitor screenSaver;
    private readonly DrawListPainter painter;
    private readonly FontPlan? boldPlan;
    private RaylibFont? bold;
    private RenderTexture2D target;
    private bool disposed;

    /// <summary>Finds the fonts, opens the window and prepares the world; throws FontNotFoundException or WindowHostException.</summary>
    public WindowHost(ScreenInfo screen, string title = "Vardelle")
    {
        // Fonts are looked for before any window opens, so a missing font fails fast and clearly.
        var regularPlan = FontDiscovery.Discover(FontDiscovery.RegularPattern, AppGlyphs.All);
        try
        {
            var b = FontDiscovery.Discover(FontDiscovery.BoldPattern, AppGlyphs.All);
            if (b.MainFile != regularPlan.MainFile) boldPlan = b;
        }
        catch (FontNotFoundException e) { Log.Info($"No bold font: {e.Message}"); }
        if (regularPlan.Missing.Count > 0)
            Log.Info($"No system font has {regularPlan.Missing.Count} of the app's characters (first U+{regularPlan.Missing[0]:X4}); they show as a replacement mark.");

        World = new World(screen);
        Title = title;
        screenSaver = new ScreenSaverInhibitor(title);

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

        Font = new RaylibFont(regularPlan) { BoldSource = () => BoldFont };
        Log.Info($"Font {Font.MainFile}, {Font.GlyphCount} glyphs{(boldPlan != null ? ", bold " + boldPlan.MainFile : "")}.");
        World.Fonts = Font;
        painter = new DrawListPainter(textures, Font, () => BoldFont);
        target = RL.LoadRenderTexture(screen.Width, screen.Height);
        ScreenCapture = new RenderTextureCapture(() => target);

        World.DrawStage = Draw;
        World.App.TargetFrameRateChanged += ApplyFrameRate;
        ApplyFrameRate(World.App.TargetFrameRate);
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

    /// <summary>The bold face, loaded on first use; null when the system has none distinct from the regular one.</summary>
    public RaylibFont? BoldFont => bold ??= boldPlan != null ? new RaylibFont(boldPlan) : null;

    public static int FrameRateFor(int requested) => requested <= 0 ? 60 : requested;

    private void ApplyFrameRate(int fps) => RL.SetTargetFPS(FrameRateFor(fps));

    /// <summary>Runs frames until the window is closed, the app quits, or the given real seconds have passed.</summary>
    public void Run(double? exitAfterSeconds = null)
    {
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds;
        bool first = true;
        bool announceFirstFrame = Environment.GetEnvironmentVariable("VARDELLE_FIRST_FRAME_STDOUT") == "1"; // launch benchmark
        while (!RL.WindowShouldClose() && !World.App.QuitRequested)
        {
            double now = clock.Elapsed.TotalSeconds;
            double delta = first ? 1.0 / FrameRateFor(World.App.TargetFrameRate) : now - last;
            last = now;
            first = false;

            var box = CurrentLetterbox();
            World.MakeCurrent();
            input.Read(World.Input, box);
            World.RunFrame(delta);
            Present(box);
            if (announceFirstFrame) { announceFirstFrame = false; Console.WriteLine("first-frame"); }
            if (exitAfterSeconds is { } limit && clock.Elapsed.TotalSeconds >= limit) break;
        }
    }

    private Letterbox CurrentLetterbox() =>
        Letterbox.Fit(RL.GetScreenWidth(), RL.GetScreenHeight(), World.Screen.Width, World.Screen.Height);

    /// <summary>The world's draw stage: builds the draw list and paints it into the virtual screen.</summary>
    private void Draw(World world)
    {
        renderer.Build(world);
        RL.BeginTextureMode(target);
        // Y up with the origin at the lower left, as the draw list is.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, target.Texture.Width, 0, target.Texture.Height, -1, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        RL.ClearBackground(Raylib_cs.Color.Black);
        painter.Paint(renderer.List);
        RL.EndTextureMode();
    }

    private void Present(Letterbox box)
    {
        RL.GenTextureMipmaps(ref target.Texture);
        RL.SetTextureFilter(target.Texture, TextureFilter.Trilinear);
        RL.BeginDrawing();
        RL.ClearBackground(Bars);
        // The texture's rows run bottom first; a negative source height turns them the right way up.
        RL.DrawTexturePro(target.Texture,
            new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height),
            new Rectangle(box.X, box.Y, box.Width, box.Height),
            Vector2.Zero, 0, Raylib_cs.Color.White);
        // Where the mirrored second finger turns, while Ctrl is held; drawn on the window, never into captures.
        if (input.SecondFingerPivot is { } p)
            RL.DrawCircleLinesV(new Vector2(box.X + p.X * box.Scale, box.Y + (World.Screen.Height - p.Y) * box.Scale), 8,
                new Raylib_cs.Color(255, 80, 80, 220));
        RL.EndDrawing();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        screenSaver.Dispose();
        World.Dispose();
        textures.Dispose();
        Font.Dispose();
        bold?.Dispose();
        RL.UnloadRenderTexture(target);
        RL.CloseWindow();
    }
}
