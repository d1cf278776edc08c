using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Vardelle.Engine;
using Vardelle.Engine.Raylib;
using Vardelle.Platform.Desktop.Pages;
using Vardelle.ReferenceServer;
using vardelle;
using RL = Raylib_cs.Raylib;

namespace Vardelle.Benchmarks;

/// <summary>
/// Pictures of a web page dragged and flung in the real window (the video page of the reference website in
/// the app's main scene, the real browser), the finger a real pointer moved by xdotool: every other frame
/// from the press to a second after the release, as PNGs with a line each in frames.csv (time, the scroll the
/// view draws, the scroll of the browser's newest frame). Needs a display (xvfb-run) and xdotool.
/// Run: dotnet run -c Release --project bench/Vardelle.Benchmarks -- --page-fling-strip DIR
/// </summary>
internal static class PageFlingStrip
{
    public static int Run(string dir)
    {
        Directory.CreateDirectory(dir);
        Log.WriteToConsole = false;
        var folder = Path.Combine(Path.GetTempPath(), "vardelle-fling-strip-" + Guid.NewGuid().ToString("N")[..8]);
        var server = ReferenceServerHost.StartAsync(new ReferenceServerOptions { DataDirectory = Path.Combine(folder, "server") })
            .GetAwaiter().GetResult();
        using var host = new WindowHost(ScreenInfo.Phone, "page fling strip");
        var world = host.World;
        world.App.DataPath = Path.Combine(folder, "app");
        Directory.CreateDirectory(world.App.DataPath);
        world.App.Settings = new SettingsStore(Path.Combine(world.App.DataPath, "settings.json"));
        Urls.Configure(server.BackendBase.ToString(), server.NewsBase.ToString(), server.WebBase.ToString());
        PlatformServices.DeviceId = new Vardelle.Platform.Desktop.DesktopDeviceIdSource();
        PlatformServices.Locale = FixedLocaleSource.Parse("en-GB");
        PlatformServices.Credentials = new InMemoryCredentialStore();
        using var engine = new ChromiumPageEngine(world.App.DataPath, _ => Task.FromResult(true));
        if (engine.Unavailable != null) { Console.Error.WriteLine(engine.Unavailable); return 2; }
        PlatformServices.PageEngine = engine;
        AppScenes.Register(world);
        world.LoadSceneNow(SceneNames.Main);
        var clock = Stopwatch.StartNew();
        double last = 0;
        // Paced as the window host paces itself, at the app's target rate.
        void Step()
        {
            double next = last + 1.0 / WindowHost.FrameRateFor(world.App.TargetFrameRate), now = clock.Elapsed.TotalSeconds;
            if (next > now) Thread.Sleep(TimeSpan.FromSeconds(next - now));
            last = clock.Elapsed.TotalSeconds;
            host.Run(0);
        }
        for (int i = 0; i < 30; i++) Step();
        for (int i = 0; i < 10 && world.FindComponent<PopupBase>() is { } popup; i++) { popup.Close(); Step(); }
        var view = DependencyManager.Instance.Get<ViewManager>()!.PushView<WebView>(ViewType.WebView)!;
        view.SetTopic("Videos");
        view.SetURL(Urls.YouTube);
        view.HideTopBottomBars();
        while (view.Page?.Session is not { Frame: not null, ScrollRangeY: > 0 })
        {
            if (clock.Elapsed.TotalSeconds > 60) { Console.Error.WriteLine("The page did not come."); return 1; }
            Step();
        }
        for (int i = 0; i < 90; i++) Step();

        // Virtual points as pixels of the display: the window's place and its letterbox.
        var page = view.Page!;
        var rect = page.ScreenRect;
        var box = Letterbox.Fit(RL.GetScreenWidth(), RL.GetScreenHeight(), world.Screen.Width, world.Screen.Height);
        var window = RL.GetWindowPosition();
        (int X, int Y) OnDisplay(Vector2 v) =>
            ((int)(window.X + box.X + v.X * box.Scale), (int)(window.Y + box.Y + (world.Screen.Height - v.Y) * box.Scale));
        var from = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height * 0.25f);
        var finger = Task.Run(() =>
        {
            // Up the page at about 1,400 units a second for half a second, then let go at speed.
            var (x, y) = OnDisplay(from);
            Xdotool($"mousemove {x} {y} mousedown 1");
            for (int i = 1; i <= 30; i++)
            {
                Thread.Sleep(16);
                var (mx, my) = OnDisplay(from + new Vector2(0, i * 24));
                Xdotool($"mousemove {mx} {my}");
            }
            Xdotool("mouseup 1");
        });
        var lines = new List<string> { "frame,ms,drawn_scroll,browser_scroll,finger_down" };
        // Encoded afterwards: a PNG of the whole screen takes longer than several frames.
        var shots = new List<(string Name, Picture Picture)>();
        double start = clock.Elapsed.TotalSeconds, released = double.MaxValue;
        for (int n = 0; clock.Elapsed.TotalSeconds - Math.Min(released, 1e9) < 1.2; n++)
        {
            Step();
            if (finger.IsCompleted && released == double.MaxValue) released = clock.Elapsed.TotalSeconds;
            if (n % 2 != 0) continue;
            var name = $"{lines.Count:000}.png";
            shots.Add((name, host.ScreenCapture.Capture(0, 0, world.Screen.Width, world.Screen.Height)));
            lines.Add(string.Create(CultureInfo.InvariantCulture,
                $"{name},{(clock.Elapsed.TotalSeconds - start) * 1000:0},{page.ShownScrollY:0},{page.Session!.FrameScrollY:0},{!finger.IsCompleted}"));
        }
        foreach (var (name, picture) in shots) File.WriteAllBytes(Path.Combine(dir, name), picture.EncodePng());
        File.WriteAllLines(Path.Combine(dir, "frames.csv"), lines);
        Console.WriteLine($"{lines.Count - 1} frames in {dir}");
        engine.Dispose();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        return 0;
    }

    private static void Xdotool(string arguments)
    {
        using var p = Process.Start(new ProcessStartInfo("xdotool", arguments) { UseShellExecute = false })!;
        p.WaitForExit();
    }
}
