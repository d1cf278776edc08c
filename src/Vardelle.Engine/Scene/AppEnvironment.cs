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

    /// <summary>The folder for the user's own data (settings, logs, caches).</summary>
    public string DataPath { get; set; } = "";

    /// <summary>Opens an address outside the app; the host decides how (system browser, or a recorder in tests).</summary>
    public Func<string, bool> UrlOpener { get; set; } = _ => false;

    public bool OpenUrl(string url) => UrlOpener(url);

    public bool QuitRequested { get; private set; }
    public void Quit() => QuitRequested = true;
}
