using System.Numerics;
using Vardelle.Engine;
using Vardelle.Engine.UI;
using Vardelle.Platform.Desktop;
using vardelle;

namespace Vardelle.App.Tests.AppCore;

/// <summary>
/// One start of the real app in the headless host, with the desktop platform services on a data
/// folder that outlives the run (so a second start sees what the first one stored).
/// </summary>
public sealed class LiveApp : IDisposable
{
    public LiveApp(LiveServer server, string dataDir, string startScene = SceneNames.Splash, string? pushToken = null,
        ScreenInfo? screen = null, string locale = "en-GB", Uri? newsBase = null)
    {
        DependencyManager.Reset();
        vardelle.Core.Reset();
        LanguageUtil.Reset();
        DataDir = dataDir;
        Directory.CreateDirectory(dataDir);
        PlatformServices.DeviceId = new InMemoryDeviceIdSource("live-app-device");
        PlatformServices.Locale = FixedLocaleSource.Parse(locale);
        PlatformServices.Credentials = new FileCredentialStore(Path.Combine(dataDir, "credentials.json"));
        Analytics = new JsonLinesAnalytics(dataDir, server.AnalyticsEndpoint);
        PlatformServices.Analytics = Analytics;
        Push = new DesktopPushMessaging(dataDir, pushToken);
        PlatformServices.Push = Push;
        var b = server.Host;
        Urls.Configure(b.BackendBase.ToString(), (newsBase ?? b.NewsBase).ToString(), b.WebBase.ToString());
        Host = new HeadlessHost(screen, dataDir);
        AppScenes.Register(World);
        World.LoadSceneNow(startScene);
    }

    public static string NewDataDir() => Path.Combine(Path.GetTempPath(), "vardelle-live-app-" + Guid.NewGuid().ToString("N"));

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public string DataDir { get; }
    public JsonLinesAnalytics Analytics { get; }
    public DesktopPushMessaging Push { get; }
    public SettingsStore Settings => World.App.Settings;

    public T Get<T>() where T : class =>
        DependencyManager.Instance.Get<T>() ?? throw new InvalidOperationException(typeof(T).Name + " is not registered.");

    public void Step(int frames = 1) => Host.Step(frames);

    public void StepUntil(Func<bool> condition, string what, double seconds = 20) =>
        Assert.True(Host.RunUntilInRealTime(condition, seconds), "timed out waiting for " + what);

    /// <summary>Whether the last frame drew the text (wrapped lines are read as one).</summary>
    public bool Shows(string text) =>
        Host.VisibleTexts().Contains(text) || string.Join(" ", Host.VisibleTexts()).Contains(text, StringComparison.Ordinal);

    /// <summary>The active object of that name, anywhere in the scene.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var root in World.Roots)
        {
            var found = Find(root, name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The active object of that name inside another one.</summary>
    public static SceneObject? Find(SceneObject o, string name)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyPending) return null;
        if (o.Name == name) return o;
        foreach (var c in o.Children)
        {
            var f = Find(c, name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Taps the middle of the named object, as a finger would.</summary>
    public void Tap(string name) => Tap(Find(name) ?? throw new InvalidOperationException($"Nothing named '{name}' is on screen."));

    public void Tap(SceneObject o)
    {
        var b = o.Rect.WorldBounds;
        Host.Tap(new Vector2(b.X + b.Width / 2, b.Y + b.Height / 2));
    }

    /// <summary>Replaces what a text box holds by typing, as a user would: focus, select all, type.</summary>
    public void TypeInto(string boxName, string text)
    {
        Tap(boxName);
        Host.Key(Key.A, KeyModifiers.Control);
        Step();
        Host.Type(text);
        Step();
    }

    /// <summary>Waits until the analytics lines so far have reached the server.</summary>
    public void FlushAnalytics()
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (Analytics.PendingPosts > 0 && DateTime.UtcNow < until) Thread.Sleep(5);
    }

    public void Dispose()
    {
        Host.Dispose();
        Analytics.Dispose();
        PlatformServices.Analytics = null;
        PlatformServices.Push = null;
        PlatformServices.DeviceId = null;
        DependencyManager.Reset();
        vardelle.Core.Reset();
    }
}
