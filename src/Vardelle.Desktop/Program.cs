/*
 * Starts the desktop app and turns its outcome into an exit code. Main parses the options, checks
 * the data folder, opens the log and hooks the signals, then calls Run. Run opens the window while
 * AppLauncher starts on a worker thread, fills the world with either the app or a plain demo
 * scene, and hands over to RunAndCapture, which holds the frame loop and the final screenshot.
 * Until the log is open, errors go to standard error alone; after that Fail writes them to both.
 */
using System.Runtime.InteropServices;
using Vardelle.Engine;
using Vardelle.Engine.Raylib;

namespace Vardelle.Desktop;

public static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    /// <summary>
    /// Also the answer for a data folder that cannot be written and for a refused --tour.
    /// </summary>
    public const int ExitBadOptions = 2;
    public const int ExitNoFont = 3;

    public static int Main(string[] args)
    {
        // Comes before anything else here because the limit does not remove heaps that already
        // exist.
        NativeHeap.LimitArenas();
        JitLog.StartIfAsked();
        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args, DemoNames, AppPaths.DefaultDataDir());
        }
        catch (OptionsException e)
        {
            Console.Error.WriteLine($"vardelle: {e.Message}");
            return ExitBadOptions;
        }
        if (options.ShowHelp)
        {
            Console.Out.WriteLine(DesktopOptions.HelpText(DemoNames));
            return ExitOk;
        }

        // Must stay before Log.OpenFile: besides testing, Problem creates the logs folder that the
        // log file goes into.
        if (DataFolder.Problem(options.DataDir, options.UsesEmbeddedServer) is { } folderProblem)
        {
            Console.Error.WriteLine($"vardelle: {folderProblem}");
            return ExitBadOptions;
        }
        // The tour starts where a new user starts: at the age gate.
        if (options.TourDir != null && (options.Demo != null || File.Exists(Path.Combine(options.DataDir, DataFolder.SettingsFile))))
        {
            Console.Error.WriteLine(options.Demo != null
                ? "vardelle: option --tour runs the app itself, not a demo."
                : $"vardelle: option --tour needs a fresh data folder; '{options.DataDir}' has seen a start.");
            return ExitBadOptions;
        }
        try
        {
            Log.OpenFile(Path.Combine(options.DataDir, DataFolder.LogFile));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"vardelle: option --data-dir: cannot use '{options.DataDir}': {e.Message}");
            return ExitBadOptions;
        }

        // Ctrl+C and SIGTERM end the run the way closing the window does: the handler only asks the frame loop to stop.
        using var stop = new CancellationTokenSource();
        Action<PosixSignalContext> onSignal = context =>
        {
            // Without this the runtime would go on to end the process, skipping the finally blocks
            // that save settings and shut the app down. It is set before the early return, so a
            // second signal does not cut a closing run short either.
            context.Cancel = true;
            if (stop.IsCancellationRequested) return;
            Log.Info($"{context.Signal} received; closing.");
            stop.Cancel();
        };
        // Locals are disposed in reverse order, so both handlers are unregistered before the token
        // source they cancel goes away.
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, onSignal);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, onSignal);

        try { return Run(options, stop.Token); }
        finally
        {
            DesktopBrowser.StopAll();
            Log.CloseFile();
        }
    }

    private static IReadOnlyCollection<string> DemoNames => [.. DemoScenes.Names, .. AppDemos.Names];

    /// <summary>One line on the terminal; the log file keeps it too.</summary>
    private static int Fail(int code, string message)
    {
        Console.Error.WriteLine($"vardelle: {message}");
        Log.Write(LogLevel.Error, message, console: false);
        return code;
    }

    private static int Run(DesktopOptions options, CancellationToken stop)
    {
        // Without a display nothing else is started.
        if (DisplayCheck.Problem() is { } noDisplay) return Fail(ExitFailure, noDisplay);
        // The embedded server binds its port while the window opens; neither waits for the other.
        bool runsApp = options.Demo == null || AppDemos.Has(options.Demo);
        var launching = runsApp ? Task.Run(() => AppLauncher.StartAsync(options)) : null;
        WindowHost host;
        try
        {
            host = new WindowHost(options.Device);
        }
        catch (FontNotFoundException e)
        {
            StopLaunch(launching);
            return Fail(ExitNoFont, $"no usable font: {e.Message}");
        }
        catch (WindowHostException e)
        {
            StopLaunch(launching);
            return Fail(ExitFailure, e.Message);
        }

        using (host)
        {
            var world = host.World;
            world.App.DataPath = options.DataDir;
            world.App.Settings = new SettingsStore(Path.Combine(options.DataDir, DataFolder.SettingsFile));
            world.App.UrlOpener = DesktopBrowser.Open;
            // Declared inside the host block, so audio is disposed before the window host, but
            // after the finally block below has shut the app down.
            using var audio = RaylibAudioSystem.Open();
            world.App.Audio = audio;
            // The desktop has no memory-pressure signal of its own: the working set stands in for it.
            world.LowMemoryThresholdBytes = options.LowMemoryMegabytes * 1024L * 1024;

            AppLauncher? app = null;
            if (options.Demo is { } demo && !runsApp)
            {
                world.RegisterScene(demo, DemoScenes.Get(demo));
                world.LoadSceneNow(demo);
            }
            else
            {
                try
                {
                    // GetResult rethrows the launch's own exception, not an AggregateException, so
                    // the message shown below is the real cause. The window is already open while
                    // a slow start is waited for here.
                    app = launching!.GetAwaiter().GetResult();
                }
                catch (Exception e)
                {
                    Log.Write(LogLevel.Error, e.ToString(), console: false);
                    return Fail(ExitFailure, $"could not start the reference server: {e.Message}");
                }
                app.Install(world, options);
                if (AppDemos.Has(options.Demo)) AppDemos.Start(world, options.Demo!);
                if (options.TourDir != null) ScreenTour.Start(host, options.TourDir);
                BenchProbe.StartIfAsked(host);
                RestTrim.Start(host);
            }
            try { return RunAndCapture(host, options, stop); }
            finally
            {
                // Runs even when RunAndCapture throws. Settings are saved before the app is shut
                // down, and the shutdown is waited for; app is null for a plain demo.
                world.App.Settings.Save();
                app?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
    }

    /// <summary>Stops an embedded server whose window never opened.</summary>
    private static void StopLaunch(Task<AppLauncher>? launching)
    {
        if (launching == null) return;
        // Waits for the start to finish although its result is unwanted, because there is no
        // launcher to dispose until then. A failure goes just to the log, leaving the window error
        // as the one the user sees.
        try { launching.GetAwaiter().GetResult().DisposeAsync().AsTask().GetAwaiter().GetResult(); }
        catch (Exception e) { Log.Write(LogLevel.Warning, $"The reference server did not start: {e.Message}", console: false); }
    }

    private static int RunAndCapture(WindowHost host, DesktopOptions options, CancellationToken stop)
    {
        var world = host.World;
        Log.Info($"Vardelle on a {options.Device.Name} screen ({options.Device.Width}x{options.Device.Height}), data in {options.DataDir}.");

        // Blocks until the loop ends. A signal only cancels stop, so a run ended by Ctrl+C still
        // takes its screenshot below, while the host is open, and can return ExitOk.
        host.Run(options.ExitAfterSeconds, stop);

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
                return Fail(ExitFailure, $"option --screenshot: could not write '{shot}': {e.Message}");
            }
        }
        return ExitOk;
    }
}
