using Vardelle.Engine;
using Vardelle.Engine.Raylib;

namespace Vardelle.Desktop;

public static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitBadOptions = 2;
    public const int ExitNoFont = 3;

    public static int Main(string[] args)
    {
        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args, DemoScenes.Names, AppPaths.DefaultDataDir());
        }
        catch (OptionsException e)
        {
            Console.Error.WriteLine($"vardelle: {e.Message}");
            return ExitBadOptions;
        }
        if (options.ShowHelp)
        {
            Console.Out.WriteLine(DesktopOptions.HelpText(DemoScenes.Names));
            return ExitOk;
        }

        try
        {
            Directory.CreateDirectory(options.DataDir);
            Log.OpenFile(Path.Combine(options.DataDir, "logs", "vardelle.log"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"vardelle: option --data-dir: cannot use '{options.DataDir}': {e.Message}");
            return ExitBadOptions;
        }

        try { return Run(options); }
        finally { Log.CloseFile(); }
    }

    private static int Run(DesktopOptions options)
    {
        WindowHost host;
        try
        {
            host = new WindowHost(options.Device);
        }
        catch (FontNotFoundException e)
        {
            Console.Error.WriteLine($"vardelle: no usable font: {e.Message}");
            Log.Error($"No usable font: {e.Message}");
            return ExitNoFont;
        }
        catch (WindowHostException e)
        {
            Console.Error.WriteLine($"vardelle: {e.Message}");
            Log.Error(e.Message);
            return ExitFailure;
        }

        using (host)
        {
            var world = host.World;
            world.App.DataPath = options.DataDir;
            world.App.Settings = new SettingsStore(Path.Combine(options.DataDir, "settings.json"));
            world.App.UrlOpener = DesktopBrowser.Open;
            // The desktop has no memory-pressure signal of its own: the working set stands in for it.
            world.LowMemoryThresholdBytes = options.LowMemoryMegabytes * 1024L * 1024;

            AppLauncher? app = null;
            if (options.Demo is { } demo)
            {
                world.RegisterScene(demo, DemoScenes.Get(demo));
                world.LoadSceneNow(demo);
            }
            else
            {
                app = AppLauncher.StartAsync(options).GetAwaiter().GetResult();
                app.Install(world, options);
            }
            try { return RunAndCapture(host, options); }
            finally
            {
                world.App.Settings.Save();
                app?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
    }

    private static int RunAndCapture(WindowHost host, DesktopOptions options)
    {
        var world = host.World;
        Log.Info($"Vardelle on a {options.Device.Name} screen ({options.Device.Width}x{options.Device.Height}), data in {options.DataDir}.");

        host.Run(options.ExitAfterSeconds);

        if (options.ScreenshotPath is { } shot)
        {
            try
            {
                var s = world.Screen;
                PngFile.Write(host.ScreenCapture.Capture(0, 0, s.Width, s.Height), shot);
                Log.Info($"Screenshot written to {shot}.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"vardelle: option --screenshot: could not write '{shot}': {e.Message}");
                return ExitFailure;
            }
        }
        return ExitOk;
    }
}
