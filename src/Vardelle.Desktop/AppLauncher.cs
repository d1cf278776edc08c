using Vardelle.Engine;
using Vardelle.Platform.Desktop;
using Vardelle.Platform.Desktop.Pages;
using Vardelle.Platform.Desktop.Store;
using System.Globalization;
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
    private ChromiumPageEngine? pages;
    private SandboxStore? store;
    private DesktopImagePicker? picker;

    public Uri Backend { get; private set; } = null!;
    public Uri News { get; private set; } = null!;
    public Uri Www { get; private set; } = null!;

    /// <summary>
    /// Returns as soon as the addresses are known: the embedded server, if any, has bound its port and
    /// finishes starting beside the window (requests sent meanwhile wait for it).
    /// </summary>
    public static Task<AppLauncher> StartAsync(DesktopOptions options)
    {
        var launcher = new AppLauncher();
        var roles = EmbeddedRoles(options);
        if (roles != ServerRoles.None)
        {
            var server = ReferenceServerHost.Start(new ReferenceServerOptions
            {
                DataDirectory = Path.Combine(options.DataDir, "reference-server"),
                Roles = roles,
                // The embedded backend credits the receipts of this installation's sandbox store.
                ReceiptPublicKeyPem = SandboxStore.ReceiptPublicKeyPemOf(options.DataDir),
            });
            launcher.server = server;
            Log.Info($"Reference server on {server.BaseAddress} ({roles}).");
            _ = server.Ready.ContinueWith(t => Log.Error($"The reference server could not start: {t.Exception!.GetBaseException().Message}"),
                CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        }
        launcher.Backend = options.Backend ?? launcher.server!.BackendBase;
        launcher.News = options.News ?? launcher.server!.NewsBase;
        launcher.Www = options.Www ?? launcher.server!.WebBase;
        return Task.FromResult(launcher);
    }

    /// <summary>The services that the command line leaves to the embedded server.</summary>
    public static ServerRoles EmbeddedRoles(DesktopOptions options) =>
        (options.Backend == null ? ServerRoles.Backend : ServerRoles.None)
        | (options.News == null ? ServerRoles.News : ServerRoles.None)
        | (options.Www == null ? ServerRoles.Website : ServerRoles.None);

    /// <summary>The embedded server, or null when the command line named all three services.</summary>
    internal ReferenceServerHost? Server => server;

    /// <summary>Wires the platform services and starts the app in the splash scene.</summary>
    private MprisMediaControls? mediaControls;

    public void Install(World world, DesktopOptions options)
    {
        // Seams and addresses are the world's own: set them on the world the app runs in.
        world.MakeCurrent();
        Urls.Configure(Backend.ToString(), News.ToString(), Www.ToString(), options.YouTube?.ToString(), options.Instagram?.ToString());
        PlatformServices.DeviceId = new DesktopDeviceIdSource();
        PlatformServices.Locale = new DesktopLocaleSource(options.Locale);
        PlatformServices.Credentials = new DeferredCredentialStore(() => DesktopCredentialStore.Open(options.DataDir));
        // Analytics lines also go to the embedded server, where tests and developers can read them.
        analytics = new JsonLinesAnalytics(options.DataDir, server != null ? new Uri(server.BaseAddress, "analytics/events") : null);
        PlatformServices.Analytics = analytics;
        PlatformServices.Push = new DesktopPushMessaging(options.DataDir, options.PushToken);
        PlatformServices.Purchase = store = new SandboxStore(options.DataDir, StoreOptions(options), culture: StoreCulture(options.Locale));
        // The browser starts with the first page shown; other schemes go the app's way out (a popup if nothing takes them).
        pages = new ChromiumPageEngine(options.DataDir, url => { world.App.OpenUrl(url); return Task.FromResult(true); })
        {
            ReadClipboard = () => world.Input.GetClipboard(),
            WriteClipboard = text => world.Input.SetClipboard(text),
        };
        PlatformServices.PageEngine = pages;
        mediaControls = MprisMediaControls.OpenSession();
        PlatformServices.MediaControls = mediaControls;
        // The pictures folder is the system's own (PlatformServices.PicturesFolder left unset).
        picker = new DesktopImagePicker(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS"),
            () => DependencyManager.Instance.Get<LocalizationManager>()?.Get(LocalizationEnum.APP_PHOTOEDITOR_CHOOSEPHOTO) ?? "",
            () => "PNG, JPEG");
        PlatformServices.ImagePicker = picker;
        PlatformServices.Clipboard = new SystemClipboard();
        AppScenes.Register(world);
        world.LoadSceneNow(SceneNames.Splash);
    }

    public static SandboxStoreOptions StoreOptions(DesktopOptions options)
    {
        var o = new SandboxStoreOptions { FailInitialization = options.StoreFailInit, FailPurchase = options.StoreFailPurchase };
        o.Unavailable.UnionWith(options.StoreUnavailable);
        return o;
    }

    // The store speaks the device's language, as a phone's store does.
    private static CultureInfo StoreCulture(string? locale)
    {
        try { return locale != null ? CultureInfo.GetCultureInfo(locale) : CultureInfo.CurrentCulture; }
        catch (CultureNotFoundException) { return CultureInfo.CurrentCulture; }
    }

    public async ValueTask DisposeAsync()
    {
        pages?.Dispose();
        mediaControls?.Dispose();
        store?.Dispose();
        picker?.Dispose();
        if (analytics != null)
        {
            await analytics.FlushAsync(TimeSpan.FromSeconds(2));
            analytics.Dispose();
        }
        // Waits for a server that is still starting and stops it.
        if (server != null) await server.DisposeAsync();
    }
}
