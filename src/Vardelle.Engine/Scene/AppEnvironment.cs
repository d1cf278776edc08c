using System.Collections.Concurrent;

namespace Vardelle.Engine;

public enum SleepTimeout { SystemSetting, NeverSleep }

/// <summary>What the host offers the app about the process: frame rate, screen sleep, low memory, the browser.</summary>
public sealed class AppEnvironment
{
    private int targetFrameRate = -1;
    private SleepTimeout sleepTimeout = SleepTimeout.SystemSetting;

    /// <summary>Frames per second the host aims for; -1 is the host's own default.</summary>
    public int TargetFrameRate
    {
        get => targetFrameRate;
        set { targetFrameRate = value; TargetFrameRateChanged?.Invoke(value); }
    }

    public event Action<int>? TargetFrameRateChanged;

    public SleepTimeout SleepTimeout
    {
        get => sleepTimeout;
        set
        {
            if (sleepTimeout == value) return;
            sleepTimeout = value;
            SleepTimeoutChanged?.Invoke(value);
        }
    }

    public event Action<SleepTimeout>? SleepTimeoutChanged;

    /// <summary>Raised on the frame loop when the host reports memory pressure.</summary>
    public event Action? LowMemory;

    internal void RaiseLowMemory()
    {
        Log.Warning("Low memory reported.");
        LowMemory?.Invoke();
    }

    private SettingsStore? settings;

    /// <summary>The persistent settings store of the running app; the host provides it.</summary>
    public SettingsStore Settings
    {
        get => settings ?? throw new InvalidOperationException("The host has not provided a settings store.");
        set => settings = value;
    }

    private IAudioSystem? audio;

    /// <summary>Sound: the host provides it (a device, or a clock when there is none).</summary>
    public IAudioSystem Audio
    {
        get => audio ?? throw new InvalidOperationException("The host has not provided sound.");
        set => audio = value;
    }

    /// <summary>Copies what is on screen; the host provides it, none where nothing can be copied.</summary>
    public IScreenCapture? ScreenCapture { get; set; }

    /// <summary>The folder for the user's own data (settings, logs, caches).</summary>
    public string DataPath { get; set; } = "";

    /// <summary>
    /// Opens an address outside the app; the host decides how (system browser, or a recorder in tests).
    /// The task tells whether a program took the address; it may finish later, on any thread.
    /// </summary>
    public Func<string, Task<bool>> UrlOpener { get; set; } = _ => Task.FromResult(false);

    /// <summary>Raised on the frame loop for an address that no program could open.</summary>
    public event Action<string>? UrlOpenFailed;

    private readonly ConcurrentQueue<string> failedUrls = new();

    public void OpenUrl(string url)
    {
        Task<bool> opening;
        try { opening = UrlOpener(url); }
        catch (Exception e)
        {
            Log.Warning($"Could not open {url}: {e.Message}");
            opening = Task.FromResult(false);
        }
        opening.ContinueWith(t =>
        {
            if (t.IsFaulted) Log.Warning($"Could not open {url}: {t.Exception!.GetBaseException().Message}");
            if (!t.IsCompletedSuccessfully || !t.Result) failedUrls.Enqueue(url);
        }, TaskContinuationOptions.ExecuteSynchronously);
    }

    /// <summary>Hands the outcomes of finished openings to the app; the frame loop calls it once per frame.</summary>
    internal void PumpCompleted()
    {
        while (failedUrls.TryDequeue(out var url))
        {
            try { UrlOpenFailed?.Invoke(url); }
            catch (Exception e) { Log.Error($"Telling the app that {url} could not be opened failed: {e}"); }
        }
    }

    public bool QuitRequested { get; private set; }
    public void Quit() => QuitRequested = true;
}
