using System.Text.Json;
using Vardelle.Engine;
using Vardelle.App.Tests;
using Vardelle.ReferenceServer;

namespace vardelle.Tests;

/// <summary>The reference server on a free loopback port, with its test controls on.</summary>
public sealed class ReferenceServerFixture : IAsyncLifetime
{
    private readonly string dataDirectory = Path.Combine(Path.GetTempPath(), "vardelle-app-tests", Guid.NewGuid().ToString("N"));

    public ReferenceServerHost Host { get; private set; } = null!;
    public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>An address where nothing listens any more: a server that was started and stopped.</summary>
    public Uri StoppedBase { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Host = await ReferenceServerHost.StartAsync(new ReferenceServerOptions { DataDirectory = dataDirectory, EnableAdmin = true });
        var stopped = await ReferenceServerHost.StartAsync(new ReferenceServerOptions { DataDirectory = dataDirectory + "-stopped" });
        StoppedBase = stopped.BaseAddress;
        await stopped.DisposeAsync();
    }

    public async Task DisposeAsync()
    {
        Http.Dispose();
        await Host.DisposeAsync();
        foreach (var dir in new[] { dataDirectory, dataDirectory + "-stopped" })
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>What the server received on paths containing the text, oldest first.</summary>
    public async Task<List<JsonElement>> RequestsAsync(string path)
    {
        var text = await Http.GetStringAsync(new Uri(Host.BaseAddress, "admin/requests?path=" + Uri.EscapeDataString(path)));
        using var doc = JsonDocument.Parse(text);
        return [.. doc.RootElement.EnumerateArray().Select(e => e.Clone())];
    }

    /// <summary>Holds back the next answer on a path ending with the text for the given time.</summary>
    public async Task DelayNextAsync(string path, int milliseconds)
    {
        var fault = JsonSerializer.Serialize(new { kind = "delay", path, delay_ms = milliseconds, times = 1 });
        using var content = new StringContent(fault, System.Text.Encoding.UTF8, "application/json");
        (await Http.PostAsync(new Uri(Host.BaseAddress, "admin/faults"), content)).EnsureSuccessStatusCode();
    }

    public async Task ClearRequestsAsync() => (await Http.DeleteAsync(new Uri(Host.BaseAddress, "admin/requests"))).EnsureSuccessStatusCode();
}

/// <summary>
/// One run of the real app in the headless host: fresh process-wide state, the platform seams set,
/// the addresses pointed at a server, and the persistent root built with all its services.
/// </summary>
public sealed class AppRun : IDisposable
{
    public AppRun(Uri serverBase, ICredentialStore credentials, string? dataDir = null, ILocaleSource? locale = null)
    {
        DependencyManager.Reset();
        Core.Reset();
        LanguageUtil.Reset();
        PlatformServices.Credentials = credentials;
        PlatformServices.Locale = locale ?? new FixedLocaleSource("en", "GB");
        // The backend ties a session to the device it was made on, so restarts keep one identity.
        PlatformServices.DeviceId = new InMemoryDeviceIdSource("test-machine");
        Urls.Configure(new Uri(serverBase, "appie/").ToString(), new Uri(serverBase, "news/1.0/items/").ToString(), serverBase.ToString());
        Host = new HeadlessHost(dataDir: dataDir);
        Host.World.Instantiate(AppTemplates.BuildCore);
        Users = DependencyManager.Instance.Get<UserManager>()!;
    }

    public HeadlessHost Host { get; }
    public UserManager Users { get; }
    public SettingsStore Settings => Host.World.App.Settings;

    public void RunUntil(Func<bool> condition, string what)
    {
        Assert.True(Host.RunUntil(condition, realTimeoutSeconds: 20), "timed out waiting for " + what);
    }

    public UserManager.LoginResult LogIn(string email, string password = "demo") => LogIn(email, password, out _);

    public UserManager.LoginResult LogIn(string email, string password, out string? message)
    {
        UserManager.LoginResult? result = null;
        string? text = null;
        Users.LogIn(email, password, (r, m) => { result = r; text = m; });
        RunUntil(() => result != null, "the login of " + email);
        message = text;
        return result!.Value;
    }

    public UserManager.RestoreResult Restore()
    {
        UserManager.RestoreResult? result = null;
        Users.RestoreSession(r => result = r);
        RunUntil(() => result != null, "the session restore");
        return result!.Value;
    }

    public void Dispose()
    {
        Host.Dispose();
        PlatformServices.Credentials = null;
        PlatformServices.Locale = null;
        PlatformServices.DeviceId = null;
    }
}
