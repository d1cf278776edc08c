/*
 * Start settles the three service addresses, from an embedded server or from the options, and
 * hands them to the URL table. It then fills in the platform services, and only after that
 * registers the scenes and loads the first one. The caller gets back a Running that owns the
 * analytics sink and any server, and disposing it ends both.
 */
using Vardelle.Engine;
using Vardelle.Platform.Desktop;
using Vardelle.ReferenceServer;
using vardelle;

namespace Vardelle.Desktop;

/// <summary>
/// Points the app at its servers, fills the platform seams with the desktop services and loads the
/// "Splash" scene. Without --backend the reference server runs in this process with demo data.
/// </summary>
internal static class AppWiring
{
    public static IAsyncDisposable? Start(World world, DesktopOptions options)
    {
        ReferenceServerHost? server = null;
        Uri backend, news, www;
        Uri? analytics = null;
        if (options.Backend == null)
        {
            // Blocks until the start has completed, because the addresses below are read from the
            // running server.
            server = ReferenceServerHost.StartAsync(new ReferenceServerOptions
            {
                DataDirectory = Path.Combine(options.DataDir, "reference-server"),
            }).GetAwaiter().GetResult();
            backend = server.BackendBase;
            news = server.NewsBase;
            www = server.WebBase;
            analytics = new Uri(server.BaseAddress, "analytics/events");
            Log.Info($"Reference server with demo data at {server.BaseAddress}.");
        }
        else
        {
            backend = options.Backend;
            // The leading slash replaces the whole path of the backend address: a backend under
            // /api/v1/ still gives /news/1.0/items/ on the same host and port.
            news = options.News ?? new Uri(backend, "/news/1.0/items/");
            www = options.Www ?? new Uri(backend, "/");
        }
        Urls.Configure(backend.ToString(), news.ToString(), www.ToString());

        PlatformServices.Locale = new DesktopLocaleSource(options.Locale);
        PlatformServices.DeviceId = new DesktopDeviceIdSource();
        PlatformServices.Credentials = DesktopCredentialStore.Open(options.DataDir);
        var sink = new JsonLinesAnalytics(options.DataDir, analytics);
        PlatformServices.Analytics = sink;
        PlatformServices.Push = new DesktopPushMessaging(options.DataDir);

        AppScenes.Register(world);
        world.LoadSceneNow(SceneNames.Splash);
        return new Running(server, sink);
    }

    private sealed class Running(ReferenceServerHost? server, JsonLinesAnalytics sink) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            // The flush comes before the server stops, because with an embedded server the sink
            // was given an address on it.
            await sink.FlushAsync(TimeSpan.FromSeconds(2));
            sink.Dispose();
            if (server != null) await server.DisposeAsync();
        }
    }
}
