using Vardelle.Engine;
using Vardelle.Platform.Desktop;
using Vardelle.ReferenceServer;
using vardelle;

namespace Vardelle.Desktop;

/// <summary>
/// Puts the app proper on a host: the backend addresses (the embedded reference server for any the
/// command line leaves out), the desktop's platform services, and the app's scenes.
/// </summary>
public sealed class AppLauncher : IAsyncDisposable
{
    private ReferenceServerHost? server;
    private JsonLinesAnalytics? analytics;

    public Uri Backend { get; private set; } = null!;
    public Uri News { get; private set; } = null!;
    public Uri Www { get; private set; } = null!;

    public static async Task<AppLauncher> StartAsync(DesktopOptions options)
    {
        var launcher = new AppLauncher();
        if (options.Backend == null || options.News == null || options.Www == null)
        {
            launcher.server = await ReferenceServerHost.StartAsync(new ReferenceServerOptions
            {
                DataDirectory = Path.Combine(options.DataDir, "reference-server"),
            });
            Log.Info($"Reference server on {launcher.server.BaseAddress}.");
        }
        launcher.Backend = options.Backend ?? launcher.server!.BackendBase;
        launcher.News = options.News ?? launcher.server!.NewsBase;
        launcher.Www = options.Www ?? launcher.server!.WebBase;
        return launcher;
    }

    /// <summary>Wires the platform services and starts the app in the splash scene.</summary>
    public void Install(World world, DesktopOptions options)
    {
        Urls.Configure(Backend.ToString(), News.ToString(), Www.ToString());
        PlatformServices.DeviceId = new DesktopDeviceIdSource();
        PlatformServices.Locale = new DesktopLocaleSource(options.Locale);
        PlatformServices.Credentials = DesktopCredentialStore.Open(options.DataDir);
        // Analytics lines also go to the embedded server, where tests and developers can read them.
        analytics = new JsonLinesAnalytics(options.DataDir, server != null ? new Uri(server.BaseAddress, "analytics/events") : null);
        PlatformServices.Analytics = analytics;
        PlatformServices.Push = new DesktopPushMessaging(options.DataDir, options.PushToken);
        AppScenes.Register(world);
        world.LoadSceneNow(SceneNames.Splash);
    }

    public async ValueTask DisposeAsync()
    {
        if (analytics != null)
        {
            await analytics.FlushAsync(TimeSpan.FromSeconds(2));
            analytics.Dispose();
        }
        if (server != null) await server.DisposeAsync();
    }
}
