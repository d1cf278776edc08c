using vardelle;

namespace Vardelle.App.Tests.Analytics;

// Each test counts what its own server received.
public class PushRegistrationTests
{
    private static int Sent(LiveServer server) => server.Requests("update_device_push_token").Count;

    private static void SignIn(AppHarness app)
    {
        UserManager.LoginResult? result = null;
        app.Get<UserManager>().LogIn("rider@example.com", "demo", (r, _) => result = r);
        app.StepUntil(() => result != null, "the login");
        Assert.Equal(UserManager.LoginResult.Ok, result);
    }

    private static void WaitForSent(LiveServer server, AppHarness app, int count) => app.StepUntil(() => Sent(server) == count, $"{count} push registrations");

    /// <summary>The server's record for the app's device, once the app has stored what the server accepted (so the server has written it).</summary>
    private static System.Text.Json.JsonElement Registered(LiveServer server, AppHarness app, string token)
    {
        var encoded = Base64.Encode(token, urlsafe: true);
        var today = Notifications.FormatDate(DateTime.UtcNow.Date);
        app.StepUntil(() => app.Settings.GetString(SettingsKeys.DevicePushToken) == encoded
            && app.Settings.GetString(SettingsKeys.DevicePushTokenDate) == today, "the stored token and date");
        var stored = Assert.Single(server.Admin("push-tokens"), t => t.GetProperty("device_id").GetString() == app.Get<APIManager>().DeviceID);
        Assert.Equal(encoded, stored.GetProperty("push_token").GetString());
        return stored;
    }

    [Fact]
    public void The_token_is_sent_once_a_day_at_once_when_new_and_never_while_signed_out()
    {
        using var server = LiveServer.Start();
        using var app = new AppHarness(server, startScene: SceneNames.Main);
        var users = app.Get<UserManager>();

        // Signed out: the token waits.
        app.StepFor(0.3); // long enough for a registration to reach the server if one were sent
        Assert.Equal(0, Sent(server));

        // Fresh install, first sign-in: sent at once.
        SignIn(app);
        WaitForSent(server, app, 1);
        Assert.Equal(3, Registered(server, app, app.Push.Token).GetProperty("platform_type").GetInt32());

        // The same token again on the same UTC day: not sent.
        users.LogOut();
        SignIn(app);
        app.StepFor(0.3); // long enough for a registration to reach the server if one were sent
        Assert.Equal(1, Sent(server));

        // The next day (the stored date is yesterday's): sent again.
        app.Settings.SetString(SettingsKeys.DevicePushTokenDate, Notifications.FormatDate(DateTime.UtcNow.Date.AddDays(-1)));
        users.LogOut();
        SignIn(app);
        WaitForSent(server, app, 2);

        // A new token: sent at once.
        app.Push.IssueToken();
        WaitForSent(server, app, 3);
        Registered(server, app, app.Push.Token);

        // Signed out: a new token is not sent.
        users.LogOut();
        app.Push.IssueToken();
        app.StepFor(0.3); // long enough for a registration to reach the server if one were sent
        Assert.Equal(3, Sent(server));
    }

    [Fact]
    public void An_unreadable_stored_date_counts_as_old_and_a_token_from_the_command_line_replaces_the_installations()
    {
        using var server = LiveServer.Start();
        var dir = AppHarness.NewDataDir();
        const string token = "handed-in-token??>~";
        // URL-safe alphabet, padding kept: the '+' of the standard alphabet becomes '-'.
        const string encoded = "aGFuZGVkLWluLXRva2VuPz8-fg==";
        using var app = new AppHarness(server, dir, SceneNames.Main, pushToken: token);
        Assert.Equal(token, app.Push.Token);
        Assert.Equal(token, File.ReadAllText(Path.Combine(dir, "push-token")));
        app.Settings.SetString(SettingsKeys.DevicePushToken, encoded);
        app.Settings.SetString(SettingsKeys.DevicePushTokenDate, "not a date");

        SignIn(app);
        WaitForSent(server, app, 1);
        Registered(server, app, token);
        Assert.Equal(1, Sent(server));
    }
}
