using Vardelle.Engine;
using Vardelle.App.Tests;

namespace vardelle.Tests;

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
        Assert.True(Host.RunUntilInRealTime(condition, realTimeoutSeconds: 20), "timed out waiting for " + what);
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
