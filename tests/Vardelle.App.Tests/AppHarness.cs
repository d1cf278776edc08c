using System.Diagnostics;
using System.Numerics;
using Vardelle.Engine;
using Vardelle.Engine.UI;
using Vardelle.Platform.Desktop;
using Vardelle.Platform.Desktop.Store;
using vardelle;

namespace Vardelle.App.Tests;

/// <summary>A device identifier fixed by the test.</summary>
public sealed class InMemoryDeviceIdSource(string? id) : IDeviceIdSource
{
    public string? ReadDeviceId() => id;
}

/// <summary>
/// The real app in a headless host, with its own world (so its registry, seams, addresses, language
/// and HTTP results are its own and tests run side by side), and the steps a test takes as a user:
/// settle, tap a text or an object, type, wait for a screen, step until something holds.
/// Create one per test, inside the test method (the running world is per flow of control).
/// </summary>
public sealed class AppHarness : IDisposable
{
    /// <summary>The device identifier of every harness; a backend ties a session to it, so restarts keep one identity.</summary>
    public const string DeviceId = "harness-device";

    // Only the app without a server cleans its folder up: a test may start the app again on the folder of an earlier one.
    private bool deletesDataDir;

    /// <summary>
    /// The app against a reference server, with the desktop's platform services on a data folder;
    /// a folder given by the test outlives the run, so a second start sees what the first one stored.
    /// </summary>
    public AppHarness(LiveServer server, string? dataDir = null, string? startScene = SceneNames.Splash, string? pushToken = null,
        ScreenInfo? screen = null, string locale = "en-GB", Uri? newsBase = null, IPageEngine? pageEngine = null)
        : this(screen, dataDir)
    {
        PlatformServices.DeviceId = new InMemoryDeviceIdSource(DeviceId);
        PlatformServices.Locale = FixedLocaleSource.Parse(locale);
        PlatformServices.Credentials = new FileCredentialStore(Path.Combine(DataDir, "credentials.json"));
        PlatformServices.PageEngine = pageEngine;
        // Never the user's own pictures folder: saves land in the test's folder, and a gallery shows only what the test puts there.
        PlatformServices.PicturesFolder = Path.Combine(DataDir, "Pictures");
        analytics = new JsonLinesAnalytics(DataDir, server.AnalyticsEndpoint);
        PlatformServices.Analytics = analytics;
        push = new DesktopPushMessaging(DataDir, pushToken);
        PlatformServices.Push = push;
        var b = server.Host;
        Urls.Configure(b.BackendBase.ToString(), (newsBase ?? b.NewsBase).ToString(), b.WebBase.ToString());
        Start(startScene);
    }

    /// <summary>The app with no server at hand: the platform seams at their defaults, the addresses unset.</summary>
    public AppHarness(string? startScene = SceneNames.Main, IDeviceIdSource? deviceId = null)
        : this(screen: null, dataDir: null)
    {
        deletesDataDir = true;
        PlatformServices.DeviceId = deviceId ?? new InMemoryDeviceIdSource(DeviceId);
        Start(startScene);
    }

    private AppHarness(ScreenInfo? screen, string? dataDir)
    {
        DataDir = dataDir ?? NewDataDir();
        Directory.CreateDirectory(DataDir);
        Host = new HeadlessHost(screen, DataDir);
        // The seams and addresses that follow are set on this world.
        World.MakeCurrent();
    }

    /// <summary>
    /// Only the persistent root with its services, no scene, against the server at that address
    /// (a test backend, or one where nothing listens).
    /// </summary>
    public static AppHarness RootOnly(Uri serverBase, ICredentialStore credentials, string? dataDir = null, ILocaleSource? locale = null)
    {
        var app = new AppHarness(null, dataDir);
        PlatformServices.Credentials = credentials;
        PlatformServices.Locale = locale ?? new FixedLocaleSource("en", "GB");
        PlatformServices.DeviceId = new InMemoryDeviceIdSource(DeviceId);
        Urls.Configure(new Uri(serverBase, "appie/").ToString(), new Uri(serverBase, "news/1.0/items/").ToString(), serverBase.ToString());
        app.World.Instantiate(AppTemplates.BuildCore);
        return app;
    }

    public static string NewDataDir() => Path.Combine(Path.GetTempPath(), "vardelle-app-tests-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// A fresh data folder whose app has seen the day's promotional picture already, so nothing lies over the
    /// screens under test and a tap meant for them cannot land on it.
    /// </summary>
    public static string NewDataDirWithoutInterstitial()
    {
        var dir = NewDataDir();
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "settings.json"), """{"ints":{},"texts":{"Interstitials":"2099-01-01T00:00:00Z"}}""");
        return dir;
    }

    private void Start(string? startScene)
    {
        AppScenes.Register(World);
        if (startScene != null) World.LoadSceneNow(startScene);
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public string DataDir { get; }
    public SettingsStore Settings => World.App.Settings;

    private readonly JsonLinesAnalytics? analytics;
    private readonly DesktopPushMessaging? push;

    /// <summary>The desktop analytics sink of an app started against a server.</summary>
    public JsonLinesAnalytics Analytics => analytics ?? throw new InvalidOperationException("Started without a server, the app has no analytics sink.");

    /// <summary>The desktop push stand-in of an app started against a server.</summary>
    public DesktopPushMessaging Push => push ?? throw new InvalidOperationException("Started without a server, the app has no push stand-in.");

    /// <summary>
    /// Gives the app the desktop's sandbox store on its data folder (its key, its open purchases), as the
    /// desktop program does; a server must trust <see cref="SandboxStore.ReceiptPublicKeyPemOf"/> of the folder.
    /// </summary>
    public SandboxStore UseSandboxStore(SandboxStoreOptions? options = null, SandboxCatalogue? catalogue = null)
    {
        World.MakeCurrent();
        var store = new SandboxStore(DataDir, options, catalogue, culture: System.Globalization.CultureInfo.GetCultureInfo("en-GB"));
        PlatformServices.Purchase = store;
        return store;
    }

    public T Get<T>() where T : class
    {
        World.MakeCurrent();
        return DependencyManager.Instance.Get<T>() ?? throw new InvalidOperationException(typeof(T).Name + " is not registered.");
    }

    public APIManager Api => Get<APIManager>();
    public Core Core => Get<Core>();
    public UserManager Users => Get<UserManager>();
    public ViewManager Views => Get<ViewManager>();
    public List<ViewType> Stack => Views.Views().Select(v => v.ViewType).ToList();

    // ---- stepping ----

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Steps frames (letting real time pass for loopback I/O) until the condition holds; fails the test otherwise.</summary>
    public void StepUntil(Func<bool> condition, string? what = null, double seconds = 20)
    {
        if (!Host.RunUntilInRealTime(condition, seconds))
            throw new Xunit.Sdk.XunitException("timed out waiting for " + (what ?? "a condition"));
    }

    /// <summary>Steps frames until a routine (a request, a load) has finished, callbacks included.</summary>
    public void StepUntil(RoutineHandle handle, double seconds = 20) => StepUntil(() => handle.IsDone, "the routine to finish", seconds);

    /// <summary>Steps frames for a stretch of real time, for checking that nothing more happens.</summary>
    public void StepFor(double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            Host.Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>Steps until no screen slides and the screens that left are gone.</summary>
    public void Settle()
    {
        var container = Get<SceneManager>().ViewContainer!.Owner;
        StepUntil(() => container.Children.All(c => c.GetComponent<ViewSlider>() is not { Animating: true }), "the slides to end", 5);
        Step(2);
    }

    /// <summary>Waits until the screen of that type is on top and has slid into place.</summary>
    public void WaitForView(ViewType type)
    {
        StepUntil(() => Stack is [.., var top] && top == type, $"the {type} screen");
        Settle();
    }

    /// <summary>Waits until the first root screen has opened and slid into place.</summary>
    public void WaitForRootView()
    {
        StepUntil(() => Views.Views().Count == 1, "the first root view");
        Settle();
    }

    // ---- what is on screen ----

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

    // ---- a user's hands ----

    /// <summary>Taps the middle of the named object, as a finger would.</summary>
    public void Tap(string name) => Tap(Find(name) ?? throw new InvalidOperationException($"Nothing named '{name}' is on screen."));

    public void Tap(SceneObject o)
    {
        var b = o.Rect.WorldBounds;
        Host.Tap(new Vector2(b.X + b.Width / 2, b.Y + b.Height / 2));
    }

    /// <summary>Taps the shown text that reads exactly so, where it is drawn.</summary>
    public void TapText(string text)
    {
        var shown = World.Roots.SelectMany(r => r.GetComponentsInChildren<Text>())
            .FirstOrDefault(t => t.Owner.ActiveInHierarchy && !t.Owner.IsDestroyPending && t.Content == text)
            ?? throw new InvalidOperationException($"No text '{text}' is on screen.");
        Tap(shown.Owner);
        Step();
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

    // ---- the session ----

    public UserManager.LoginResult LogIn(string email, string password = "demo") => LogIn(email, password, out _);

    public UserManager.LoginResult LogIn(string email, string password, out string? message)
    {
        UserManager.LoginResult? result = null;
        string? text = null;
        Users.LogIn(email, password, (r, m) => { result = r; text = m; });
        StepUntil(() => result != null, "the login of " + email);
        message = text;
        return result!.Value;
    }

    public UserManager.RestoreResult Restore()
    {
        UserManager.RestoreResult? result = null;
        Users.RestoreSession(r => result = r);
        StepUntil(() => result != null, "the session restore");
        return result!.Value;
    }

    /// <summary>Waits until the analytics lines so far have reached the server.</summary>
    public void FlushAnalytics()
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (analytics is { PendingPosts: > 0 } && DateTime.UtcNow < until) Thread.Sleep(5);
    }

    public void Dispose()
    {
        Host.Dispose();
        analytics?.Dispose();
        if (!deletesDataDir) return;
        try { Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

public static class RealTimeWaits
{
    /// <summary>How far the headless clock may run ahead of real time while a test waits.</summary>
    public const double MaxLeadSeconds = 5;

    /// <summary>
    /// Steps frames until the condition holds, as <see cref="HeadlessHost.RunUntil"/> does, but never lets the
    /// frame clock get more than <see cref="MaxLeadSeconds"/> ahead of real time during the wait. A frame a
    /// millisecond would otherwise pass a request's 10-second deadline in well under a second of real time,
    /// which a busy machine's loopback server can take to answer.
    /// </summary>
    public static bool RunUntilInRealTime(this HeadlessHost host, Func<bool> condition, double realTimeoutSeconds)
    {
        var real = Stopwatch.StartNew();
        var clockAtStart = host.World.Time.RealtimeSinceStartup;
        while (!condition())
        {
            if (real.Elapsed.TotalSeconds > realTimeoutSeconds) return false;
            var lead = host.World.Time.RealtimeSinceStartup - clockAtStart - real.Elapsed.TotalSeconds;
            if (lead < MaxLeadSeconds) host.Step();
            Thread.Sleep(1);
        }
        return true;
    }
}
