using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Vardelle.ReferenceServer.Admin;
using Vardelle.ReferenceServer.Analytics;
using Vardelle.ReferenceServer.Api;
using Vardelle.ReferenceServer.Auth;
using Vardelle.ReferenceServer.Data;
using Vardelle.ReferenceServer.Friends;
using Vardelle.ReferenceServer.Interstitials;
using Vardelle.ReferenceServer.Mail;
using Vardelle.ReferenceServer.Media;
using Vardelle.ReferenceServer.News;
using Vardelle.ReferenceServer.Push;
using Vardelle.ReferenceServer.Shop;
using Vardelle.ReferenceServer.StableCare;
using Vardelle.ReferenceServer.Web;

namespace Vardelle.ReferenceServer;

/// <summary>
/// The reference server, running in this process: the game backend under <see cref="BackendBase"/>,
/// the news service under <see cref="NewsBase"/> and the website under <see cref="WebBase"/>.
/// </summary>
public sealed class ReferenceServerHost : IAsyncDisposable
{
    private readonly WebApplication app;

    private ReferenceServerHost(WebApplication app, Uri baseAddress, string dataDirectory)
    {
        this.app = app;
        BaseAddress = baseAddress;
        DataDirectory = dataDirectory;
    }

    /// <summary>Root of the server, e.g. http://127.0.0.1:5080/.</summary>
    public Uri BaseAddress { get; }
    /// <summary>Game backend base, ending in "appie/"; endpoints are under "1.0/" and "1.1/".</summary>
    public Uri BackendBase => new(BaseAddress, "appie/");
    /// <summary>News base, ending in "news/1.0/items/"; a feed is "{lang}/0/50".</summary>
    public Uri NewsBase => new(BaseAddress, "news/1.0/items/");
    /// <summary>Website base, ending in "/"; pages are "{lang}/terms" and so on.</summary>
    public Uri WebBase => BaseAddress;
    public string DataDirectory { get; }

    /// <summary>Path of the development private key that signs sandbox receipts (copied next to the server's assembly).</summary>
    public static string DevelopmentReceiptPrivateKeyPath => Path.Combine(AppContext.BaseDirectory, "dev-keys", "receipt-dev-private.pem");

    public static async Task<ReferenceServerHost> StartAsync(ReferenceServerOptions? options = null, CancellationToken cancellationToken = default)
    {
        options ??= new ReferenceServerOptions();
        var url = new Uri(options.Url);
        if (!options.AllowRemote && !IsLoopback(url.Host))
            throw new ArgumentException($"Refusing to listen on {options.Url}: not a loopback address. Set AllowRemote to listen elsewhere.");

        var dataDirectory = Path.GetFullPath(options.DataDirectory ?? ReferenceServerOptions.DefaultDataDirectory());
        var db = new Database(dataDirectory);
        await db.MigrateAsync();
        var state = new ServerState(options, db);
        await Seeder.SeedAsync(state);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(ReferenceServerHost).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
            Args = [],
        });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        builder.WebHost.UseUrls(options.Url);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = 2 * 1024 * 1024;
        });
        builder.Services.AddSingleton(state);
        builder.Services.AddSingleton(new TextFilter(options.FilterWords));
        builder.Services.AddSingleton(new ReceiptVerifier(options.ReceiptPublicKeyPem));
        builder.Services.AddSingleton<StableCareBusy>();
        builder.Services.AddSingleton<FaultInjector>();
        builder.Services.AddSingleton<RequestLog>();

        var app = builder.Build();
        app.UseStatusCodePages(ErrorHandling.StatusCodePageAsync);
        // Before the request log, which reads the body first and so meets a broken one first.
        app.Use(ErrorHandling.InvokeAsync);
        if (options.ShouldRecordRequests)
        {
            var log = app.Services.GetRequiredService<RequestLog>();
            app.Use((ctx, next) => log.InvokeAsync(ctx, next));
        }
        if (options.EnableAdmin)
        {
            var faults = app.Services.GetRequiredService<FaultInjector>();
            app.Use((ctx, next) => faults.InvokeAsync(ctx, next));
        }
        MapEndpoints(app, options);

        await app.StartAsync(cancellationToken);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var baseAddress = new Uri(address.TrimEnd('/') + "/");
        state.PublicBase = options.PublicBaseUrl is { } p ? p.TrimEnd('/') + "/" : baseAddress.ToString();
        return new ReferenceServerHost(app, baseAddress, dataDirectory);
    }

    private static void MapEndpoints(WebApplication app, ReferenceServerOptions options)
    {
        var v10 = app.MapGroup("/appie/1.0");
        var v11 = app.MapGroup("/appie/1.1");
        var v10Session = v10.MapGroup("").AddEndpointFilter(Sessions.RequireSession);
        var v11Session = v11.MapGroup("").AddEndpointFilter(Sessions.RequireSession);

        AuthEndpoints.Map(v10, v11, v10Session);
        MailEndpoints.Map(v10Session);
        FriendsEndpoints.Map(v10Session);
        ShopEndpoints.Map(v10Session, v11Session);
        StableCareEndpoints.Map(v10Session, v11Session);
        PushEndpoints.Map(v10Session);
        InterstitialEndpoints.Map(v10);
        NewsEndpoints.Map(app);
        MediaEndpoints.Map(app);
        AnalyticsEndpoints.Map(app);
        WebPages.Map(app);
        if (options.EnableAdmin)
            AdminEndpoints.Map(app);
    }

    private static bool IsLoopback(string host) =>
        host.Equals("localhost", StringComparison.OrdinalIgnoreCase) || (IPAddress.TryParse(host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));

    /// <summary>Completes when the server stops (Ctrl+C in a console, or <see cref="DisposeAsync"/>).</summary>
    public Task WaitForShutdownAsync() => app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
