using System.Net;
using System.Net.Sockets;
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
    private readonly Socket listener;
    private readonly CancellationTokenSource stopping = new();
    private WebApplication? app;
    private Database? db;
    private Task maintenance = Task.CompletedTask;

    private ReferenceServerHost(Socket listener, Uri baseAddress, string dataDirectory)
    {
        this.listener = listener;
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

    /// <summary>
    /// Completes when the server answers requests; faults if it could not start (the port is then closed).
    /// Requests sent before that wait in the listen queue.
    /// </summary>
    public Task Ready { get; private set; } = Task.CompletedTask;

    /// <summary>Path of the development private key that signs sandbox receipts (copied next to the server's assembly).</summary>
    public static string DevelopmentReceiptPrivateKeyPath => Path.Combine(AppContext.BaseDirectory, "dev-keys", "receipt-dev-private.pem");

    /// <summary>Starts the server and returns once it answers requests.</summary>
    public static async Task<ReferenceServerHost> StartAsync(ReferenceServerOptions? options = null, CancellationToken cancellationToken = default)
    {
        var host = Start(options);
        try
        {
            await host.Ready.WaitAsync(cancellationToken);
        }
        catch
        {
            await host.DisposeAsync();
            throw;
        }
        return host;
    }

    /// <summary>
    /// Binds the listen address and returns at once, with the addresses known; the database and the
    /// endpoints are set up in the background (see <see cref="Ready"/>).
    /// </summary>
    public static ReferenceServerHost Start(ReferenceServerOptions? options = null)
    {
        options ??= new ReferenceServerOptions();
        var url = new Uri(options.Url);
        if (!options.AllowRemote && !IsLoopback(url.Host))
            throw new ArgumentException($"Refusing to listen on {options.Url}: not a loopback address. Set AllowRemote to listen elsewhere.");
        var dataDirectory = Path.GetFullPath(options.DataDirectory ?? ReferenceServerOptions.DefaultDataDirectory());

        var listener = Bind(url);
        var bound = (IPEndPoint)listener.LocalEndPoint!;
        var baseAddress = new UriBuilder(url.Scheme, bound.Address.ToString(), bound.Port, "/").Uri;
        var host = new ReferenceServerHost(listener, baseAddress, dataDirectory);
        host.Ready = Task.Run(() => host.FinishStartAsync(options, url.Scheme, host.stopping.Token));
        return host;
    }

    // Listening before anything else is ready: the kernel queues connections until the server takes them.
    private static Socket Bind(Uri url)
    {
        // A host name other than localhost means every interface, as the web server reads such addresses.
        var address = IPAddress.TryParse(url.Host.Trim('[', ']'), out var ip) ? ip
            : url.Host.Equals("localhost", StringComparison.OrdinalIgnoreCase) ? IPAddress.Loopback : IPAddress.IPv6Any;
        var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            if (address.Equals(IPAddress.IPv6Any)) socket.DualMode = true;
            // As the server does with its own sockets: a restart may take the port back at once.
            if (!OperatingSystem.IsWindows()) socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            socket.Bind(new IPEndPoint(address, url.Port));
            socket.Listen(512);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    private async Task FinishStartAsync(ReferenceServerOptions options, string scheme, CancellationToken cancellationToken)
    {
        // The database is opened and seeded while the web host is put together; nothing is served before both.
        var preparing = Task.Run(async () =>
        {
            db = new Database(DataDirectory);
            await db.MigrateAsync();
            var seeded = new ServerState(options, db);
            await Seeder.SeedAsync(seeded);
            return seeded;
        }, CancellationToken.None);
        try
        {
            var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
            {
                ApplicationName = typeof(ReferenceServerHost).Assembly.GetName().Name,
                ContentRootPath = AppContext.BaseDirectory,
                // The server reads no settings files: watching them for changes costs a thread and a watch.
                Args = ["--hostBuilder:reloadConfigOnChange=false"],
            });
            builder.Logging.ClearProviders();
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
            builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
            builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
            // The server takes over the socket bound at start.
            builder.WebHost.UseSockets(o => o.CreateBoundListenSocket = _ => listener);
            builder.WebHost.ConfigureKestrel(k =>
            {
                k.AddServerHeader = false;
                k.Limits.MaxRequestBodySize = 2 * 1024 * 1024;
                k.Listen(listener.LocalEndPoint!, l =>
                {
                    if (scheme == Uri.UriSchemeHttps) l.UseHttps();
                    KestrelRefusals.Use(l);
                });
            });
            var state = await preparing;
            cancellationToken.ThrowIfCancellationRequested();
            state.PublicBase = options.PublicBaseUrl is { } p ? p.TrimEnd('/') + "/" : BaseAddress.ToString();
            builder.Services.AddSingleton(state);
            builder.Services.AddSingleton(new TextFilter(options.FilterWords));
            builder.Services.AddSingleton(new ReceiptVerifier(options.ReceiptPublicKeyPem));
            builder.Services.AddSingleton<StableCareBusy>();
            builder.Services.AddSingleton<FaultInjector>();
            builder.Services.AddSingleton<RequestLog>();
            RequestLimits.AddTo(builder.Services, options);

            var web = builder.Build();
            app = web;
            web.UseStatusCodePages(ErrorHandling.StatusCodePageAsync);
            // Before the request log, which reads the body first and so meets a broken one first.
            web.Use(ErrorHandling.InvokeAsync);
            if (options.ShouldRecordRequests)
            {
                var log = web.Services.GetRequiredService<RequestLog>();
                web.Use((ctx, next) => log.InvokeAsync(ctx, next));
            }
            if (options.EnableAdmin)
            {
                var faults = web.Services.GetRequiredService<FaultInjector>();
                web.Use((ctx, next) => faults.InvokeAsync(ctx, next));
            }
            web.UseRateLimiter();
            web.Use(WireRules.InvokeAsync);
            MapEndpoints(web, options);
            await web.StartAsync(cancellationToken);
            maintenance = Maintenance.RunAsync(state, web.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Vardelle.ReferenceServer"), stopping.Token);
        }
        catch
        {
            // A failed host must not leave the database task running on its own; a failure of its own is the one rethrown below, or came second.
            try { await preparing; }
            catch (Exception) { }
            if (app is { } built)
            {
                app = null;
                await built.DisposeAsync();
            }
            // Queued and later callers are refused rather than left waiting for a server that never comes.
            listener.Dispose();
            throw;
        }
    }

    private static void MapEndpoints(WebApplication app, ReferenceServerOptions options)
    {
        if (options.Roles.HasFlag(ServerRoles.Backend))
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
        }
        if (options.Roles.HasFlag(ServerRoles.News))
            NewsEndpoints.Map(app);
        if (options.Roles.HasFlag(ServerRoles.Website))
            WebPages.Map(app);
        MediaEndpoints.Map(app);
        AnalyticsEndpoints.Map(app);
        DataPrivacyEndpoints.Map(app);
        if (options.EnableAdmin)
            AdminEndpoints.Map(app);
    }

    private static bool IsLoopback(string host) =>
        host.Equals("localhost", StringComparison.OrdinalIgnoreCase) || (IPAddress.TryParse(host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));

    /// <summary>Completes when the server stops (Ctrl+C in a console, or <see cref="DisposeAsync"/>).</summary>
    public async Task WaitForShutdownAsync()
    {
        await Ready;
        await app!.WaitForShutdownAsync();
    }

    private int disposed;

    /// <summary>Stops the server; one still starting is stopped where it is.</summary>
    public async ValueTask DisposeAsync()
    {
        // A second call (an owner disposing both ways) has nothing left to stop.
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        stopping.Cancel();
        try
        {
            await Ready;
        }
        catch (Exception)
        {
            // A start that failed or was stopped has nothing more to stop; its caller saw the failure through Ready.
        }
        if (app != null)
        {
            await app.StopAsync();
            await app.DisposeAsync();
            app = null;
        }
        await maintenance;
        if (db != null) await db.CloseAsync();
        listener.Dispose();
        stopping.Dispose();
    }
}
