/*
 * Exercises sign-in, session restore, sign-out and the loading of character and coins against a
 * live server. Start builds an app run, by default on the server shared by the class; stepping
 * that app drives the callbacks, so a test starts a call and steps until its answer shows. Two
 * runs in one test play a restart: they share the stored credentials, and the settings too when
 * given the same data directory. The service registry is process-wide, so one run is disposed
 * before the next starts, and Dispose clears up what is left.
 */
using Vardelle.App.Tests;
using Vardelle.Engine;
using Vardelle.Platform.Desktop;
using static vardelle.UserManager;

namespace vardelle.Tests;

// Tests that assert on what the server received, or set faults on it, start a server of their own.
public sealed class UserSessionTests(LiveServer shared) : IClassFixture<LiveServer>, IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so no token passes from one test to another, while
    /// runs within a test see the same store.
    /// </summary>
    private readonly InMemoryCredentialStore credentials = new();
    private readonly List<AppHarness> runs = [];

    /// <summary>
    /// Defaults are the shared server, the test's own store and no given data directory. Each run
    /// is kept for Dispose, even one the test disposes itself, so AppHarness.Dispose has to bear a
    /// second call.
    /// </summary>
    private AppHarness Start(Uri? serverBase = null, ICredentialStore? store = null, string? dataDir = null)
    {
        var run = AppHarness.RootOnly(serverBase ?? shared.Host.BaseAddress, store ?? credentials, dataDir);
        runs.Add(run);
        return run;
    }

    public void Dispose()
    {
        foreach (var run in runs) run.Dispose();
    }

    [Fact]
    public void Login_stores_the_session_and_raises_the_event_before_the_callback()
    {
        var app = Start();
        var order = new List<string>();
        app.Users.OnUserLoginChanged += loggedIn => order.Add("event " + loggedIn);
        LoginResult? result = null;
        // Both handlers write to one list, so it records their order. Listeners are told before
        // the caller, which lets the callback rely on what the listeners have updated.
        app.Users.LogIn("rider@example.com", "demo", (r, _) => { order.Add("callback " + r); result = r; });
        app.StepUntil(() => result != null, "the login");

        Assert.Equal(["event True", "callback Ok"], order);
        Assert.True(app.Users.IsLoggedIn);
        var token = credentials.Get(SettingsKeys.UserToken);
        Assert.False(string.IsNullOrEmpty(token));
        Assert.Equal(EmailDigestOf("rider@example.com"), app.Settings.GetString(SettingsKeys.UserEmailSHA256));
        Assert.Equal(app.Users.IdSHA256, app.Settings.GetString(SettingsKeys.UserEmailSHA256));

        // The token lives in the credential store only, never in the plain settings file.
        app.Settings.Save();
        Assert.DoesNotContain(token!, File.ReadAllText(app.Settings.FilePath));

        UserModel? model = null;
        app.Users.GetUserData(m => model = m);
        app.StepUntil(() => model != null, "the character");
        Assert.Equal("Liv Hartwell", model!.FullName);
        Assert.NotEqual(0UL, model.Id);
    }

    [Fact]
    public async Task Login_refusals_map_to_their_results_and_store_nothing()
    {
        var app = Start();
        // Must stay zero through the four refusals below. They run on one app in turn, so a
        // refusal that left something behind would show in the checks at the end.
        var events = 0;
        app.Users.OnUserLoginChanged += _ => events++;

        // What the message holds depends on the result: null for a missing character, a web
        // address for needed consent, null for parental consent, and a readable text for wrong
        // credentials.
        Assert.Equal(LoginResult.NoCharacter, app.LogIn("nochar@example.com", "demo", out var none));
        Assert.Null(none);

        Assert.Equal(LoginResult.NeedConsent, app.LogIn("consent@example.com", "demo", out var url));
        Assert.StartsWith(shared.Host.WebBase.ToString(), url);
        Assert.Contains("consent", url);
        using (var page = await shared.Http.GetAsync(url))
            Assert.True(page.IsSuccessStatusCode);

        Assert.Equal(LoginResult.NeedParentConsent, app.LogIn("parent@example.com", "demo", out var parentMessage));
        Assert.Null(parentMessage);

        Assert.Equal(LoginResult.InvalidTemp, app.LogIn("rider@example.com", "wrong", out var refusal));
        Assert.Equal("Wrong e-mail address or password.", refusal);

        Assert.Equal(0, events);
        Assert.False(app.Users.IsLoggedIn);
        Assert.Null(credentials.Get(SettingsKeys.UserToken));
        Assert.False(app.Settings.HasKey(SettingsKeys.UserEmailSHA256));
    }

    [Fact]
    public void Login_against_a_stopped_server_is_NoConnection_and_raises_the_general_error()
    {
        var app = Start(LiveServer.StoppedBase);
        var general = new List<ErrorType>();
        DependencyManager.Instance.Get<APIManager>()!.RegisterOnGeneralError(general.Add);

        // The call still ends in its callback, so a caller does not wait forever; the general
        // error comes once, in addition to the result.
        Assert.Equal(LoginResult.NoConnection, app.LogIn("rider@example.com"));
        Assert.Equal([ErrorType.NoConnection], general);
        Assert.False(app.Users.IsLoggedIn);
    }

    [Fact]
    public void Login_body_carries_the_device_id_without_session_headers()
    {
        using var server = LiveServer.Start();
        var app = Start(server.Host.BaseAddress);
        app.LogIn("quiet@example.com");
        var login = Assert.Single(server.Requests("/appie/1.1/auth/"));
        Assert.Contains("\"device_id\":\"" + DependencyManager.Instance.Get<APIManager>()!.DeviceID + "\"", login.GetProperty("body").GetString());
        Assert.False(login.GetProperty("headers").TryGetProperty("Token", out _));
    }

    [Fact]
    public void Restore_without_a_token_makes_no_request()
    {
        using var server = LiveServer.Start();
        var app = Start(server.Host.BaseAddress);
        Assert.Equal(RestoreResult.MissingToken, app.Restore());
        Assert.Empty(server.Requests("verify_token"));
        Assert.False(app.Users.IsLoggedIn);
    }

    [Fact]
    public void Restore_checks_the_stored_token_and_an_offline_check_keeps_it()
    {
        var first = Start();
        Assert.Equal(LoginResult.Ok, first.LogIn("rider@example.com"));
        var token = credentials.Get(SettingsKeys.UserToken);
        first.Dispose();

        var offline = Start(LiveServer.StoppedBase, dataDir: first.Host.World.App.DataPath);
        var events = 0;
        offline.Users.OnUserLoginChanged += _ => events++;
        // Being offline gives InvalidToken too, so this result does not prove the token bad. The
        // stored token must stay, or one start without a network would sign the player out for
        // good; only the API's copy is empty.
        Assert.Equal(RestoreResult.InvalidToken, offline.Restore());
        Assert.False(offline.Users.IsLoggedIn);
        Assert.Null(DependencyManager.Instance.Get<APIManager>()!.Token);
        Assert.Equal(0, events);
        Assert.Equal(token, credentials.Get(SettingsKeys.UserToken));
        // The e-mail digest is read back even though the check failed.
        Assert.Equal(EmailDigestOf("rider@example.com"), offline.Users.IdSHA256);
        offline.Dispose();

        var online = Start(dataDir: first.Host.World.App.DataPath);
        var order = new List<string>();
        online.Users.OnUserLoginChanged += loggedIn => order.Add("event " + loggedIn);
        RestoreResult? result = null;
        online.Users.RestoreSession(r => { order.Add("callback " + r); result = r; });
        online.StepUntil(() => result != null, "the restore");
        Assert.Equal(["event True", "callback Ok"], order);
        Assert.Equal(token, DependencyManager.Instance.Get<APIManager>()!.Token);
    }

    [Fact]
    public void Logout_forgets_the_session_and_does_nothing_when_signed_out()
    {
        var app = Start();
        var events = new List<bool>();
        app.Users.OnUserLoginChanged += events.Add;
        app.Users.LogOut();
        Assert.Empty(events);

        app.LogIn("rider@example.com");
        app.Users.SetUserAge(2000, 5, 17);
        app.Users.LogOut();

        Assert.Equal([true, false], events);
        Assert.False(app.Users.IsLoggedIn);
        Assert.Null(credentials.Get(SettingsKeys.UserToken));
        Assert.False(app.Settings.HasKey(SettingsKeys.UserEmailSHA256));
        Assert.Null(DependencyManager.Instance.Get<APIManager>()!.Token);
        // The age set before signing out survives it, unlike the token and the e-mail digest.
        Assert.True(app.Users.HasUserSetAge);

        // Starts as a model so that a callback bringing null can be told from no callback. No step
        // follows, so the answer must come within the call.
        UserModel? model = new(new APIResponseUserData());
        app.Users.GetUserData(m => model = m);
        Assert.Null(model);
    }

    [Fact]
    public void Character_requests_made_together_share_one_exchange()
    {
        using var server = LiveServer.Start();
        var app = Start(server.Host.BaseAddress);
        var models = new List<UserModel?>();
        LoginResult? result = null;
        app.Users.LogIn("rider@example.com", "demo", (r, _) =>
        {
            result = r;
            // The login itself started a load; these two join it.
            app.Users.GetUserData(models.Add);
            app.Users.GetUserData(models.Add);
        });
        app.StepUntil(() => models.Count == 2, "both characters");

        Assert.Equal(LoginResult.Ok, result);
        Assert.NotNull(models[0]);
        // The same object for both and one request on the server: the load begun by the login
        // serves both callers as well.
        Assert.Same(models[0], models[1]);
        Assert.Single(server.Requests("character_data"));
        Assert.False(app.Users.IsLoadingUserData);

        // A cached model answers without a request.
        UserModel? cached = null;
        app.Users.GetUserData(m => cached = m);
        app.StepUntil(() => cached != null, "the cached character");
        Assert.Same(models[0], cached);
        Assert.Single(server.Requests("character_data"));
    }

    [Fact]
    public void A_character_load_of_an_earlier_session_is_not_kept_for_the_next_one()
    {
        using var server = LiveServer.Start();
        var app = Start(server.Host.BaseAddress);
        // Set before the login, because the login itself starts the character load that has to be
        // late.
        server.DelayNext("character_data", 250);
        LoginResult? second = null;
        app.Users.LogIn("rider@example.com", "demo", (_, _) =>
        {
            // Signed out and in as someone else while the first character is still on its way.
            app.Users.LogOut();
            app.Users.LogIn("friend@example.com", "demo", (r, _) => second = r);
        });
        // Waits for loading to end too, not just for the login. A stale answer kept in the cache
        // would make the request below return Liv Hartwell, the character of the first account.
        app.StepUntil(() => second != null && !app.Users.IsLoadingUserData, "the second login and the first load");
        Assert.Equal(LoginResult.Ok, second);

        UserModel? model = null;
        app.Users.GetUserData(m => model = m);
        app.StepUntil(() => model != null, "the character");
        Assert.Equal("Elin Brookes", model!.FullName);
    }

    [Fact]
    public void Coin_loads_collapse_and_purchases_update_the_balance()
    {
        using var server = LiveServer.Start();
        var app = Start(server.Host.BaseAddress);
        var balances = new List<int?>();
        app.Users.OnUserCoins += c => balances.Add(c?.Coins);

        app.Users.GetUserCoins();
        app.Host.Step();
        Assert.Empty(balances); // not signed in: nothing at all

        app.LogIn("rider@example.com");
        app.Users.GetUserCoins();
        app.Users.GetUserCoins();
        app.StepUntil(() => !app.Users.IsLoadingUserCoins && balances.Count > 0, "the balance");
        // A few more steps, so that a second balance from the second call would be in the list
        // before Single looks.
        app.Host.Step(3);
        var coins = Assert.Single(balances);
        Assert.True(coins > 0);
        Assert.Single(server.Requests("coins/"));

        // Each answer carries the new balance, not a difference: 7 and then 1234 are reported as
        // they stand. The null answer is ignored; its cast picks the overload.
        app.Users.UpdateCoins(new APIResponseStableCarePost { coins = 7, days_left = 3 });
        app.Users.UpdateCoins(new APIResponseSendReceipt { lumora_coins = 1234 });
        app.Users.UpdateCoins((APIResponseSendReceipt?)null);
        Assert.Equal([coins, 7, 1234], balances);

        bool? canBuy = null;
        app.Users.CanUserBuyLumoraCoins(yes => canBuy = yes);
        app.StepUntil(() => canBuy != null, "the purchase permission");
        Assert.True(canBuy);
    }

    [Fact]
    public void After_signing_out_and_in_as_another_player_the_character_is_the_new_players()
    {
        var app = Start();
        app.LogIn("rider@example.com");
        var rider = Character(app);
        Assert.Equal("Liv Hartwell", rider?.FullName);

        app.Users.LogOut();
        // Null rather than the rider just loaded: signing out drops the cached character.
        Assert.Null(Character(app));

        app.LogIn("friend@example.com");
        var friend = Character(app);
        Assert.Equal("Elin Brookes", friend?.FullName);
        Assert.NotEqual(rider!.Id, friend!.Id);
    }

    [Theory]
    [InlineData("drop")]    // the connection is lost
    [InlineData("html500")] // an answer that is no record
    public void A_failed_balance_load_leaves_no_balance_rather_than_the_earlier_one(string fault)
    {
        using var server = LiveServer.Start();
        var app = Start(server.Host.BaseAddress);
        var balances = new List<int?>();
        app.Users.OnUserCoins += c => balances.Add(c?.Coins);
        app.LogIn("rider@example.com");
        LoadCoins(app, balances);
        Assert.True(balances[^1] > 0);
        var loaded = balances[^1];

        // Until cleared, so that a resend by the HTTP stack fails too.
        server.Fault($$"""{"path":"coins","kind":"{{fault}}"}""");
        LoadCoins(app, balances);
        // A failed load reports null, which replaces the balance known before instead of leaving
        // it on show.
        Assert.Null(balances[^1]);

        // With no balance known, a purchase answer's balance becomes the one known.
        app.Users.UpdateCoins(new APIResponseStableCarePost { coins = 7, days_left = 3 });
        Assert.Equal([loaded, null, 7], balances);

        server.ClearFaults();
        // The 7 existed only in the app; a fresh load brings back the server's amount.
        LoadCoins(app, balances);
        Assert.Equal(loaded, balances[^1]);
    }

    [Fact]
    public void Purchase_permission_is_refused_when_signed_out_or_by_the_backend()
    {
        var app = Start();
        bool? signedOut = null;
        app.Users.CanUserBuyLumoraCoins(yes => signedOut = yes);
        // No step in between: when signed out, the refusal comes within the call. A callback that
        // never ran would leave null, and Assert.False fails on null.
        Assert.False(signedOut);

        app.LogIn("nobuy@example.com");
        bool? refused = null;
        app.Users.CanUserBuyLumoraCoins(yes => refused = yes);
        app.StepUntil(() => refused != null, "the purchase permission");
        Assert.False(refused);
    }

    [Fact]
    public void The_file_store_keeps_the_token_across_a_restart()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "vardelle-app-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // No session bus given: the desktop store falls back to its owner-only file.
            var first = Start(store: DesktopCredentialStore.Open(dataDir, sessionBusAddress: ""), dataDir: dataDir);
            Assert.Equal(LoginResult.Ok, first.LogIn("rider@example.com"));
            first.Dispose();

            // A newly opened store holds nothing in memory from the first run, so a token found
            // here was read from disk.
            var second = Start(store: DesktopCredentialStore.Open(dataDir, sessionBusAddress: ""), dataDir: dataDir);
            Assert.Equal(RestoreResult.Ok, second.Restore());
            Assert.True(second.Users.IsLoggedIn);
        }
        finally
        {
            // Cleanup must not hide a test failure, so an IOException, as for a directory never
            // created, is swallowed.
            try { Directory.Delete(dataDir, recursive: true); }
            catch (IOException) { }
        }
    }

    [Fact]
    public void No_log_line_carries_the_token_or_the_password()
    {
        // Opened before the app starts, so its start-up lines are checked as well.
        using var capture = Log.Capture();
        var app = Start();
        const string password = "demo";
        app.LogIn("rider@example.com", password);
        app.Users.LogOut();
        app.LogIn("rider@example.com", password);
        var token = credentials.Get(SettingsKeys.UserToken)!;
        Assert.DoesNotContain(capture.Entries, e => e.Message.Contains(token, StringComparison.Ordinal));
        // Looks for the quoted field name, the mark of a login body written to the log.
        Assert.DoesNotContain(capture.Entries, e => e.Message.Contains("\"password\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// The flag is separate from the model because null is a valid answer, given when signed out;
    /// waiting for a model would then time out.
    /// </summary>
    private static UserModel? Character(AppHarness app)
    {
        var done = false;
        UserModel? model = null;
        app.Users.GetUserData(m => { model = m; done = true; });
        app.StepUntil(() => done, "the character");
        return model;
    }

    /// <summary>
    /// Waits for one more report instead of a changed value: a failed load reports null and a
    /// repeated one the same amount. A load that reported nothing would time out.
    /// </summary>
    private static void LoadCoins(AppHarness app, List<int?> balances)
    {
        var before = balances.Count;
        app.Users.GetUserCoins();
        app.StepUntil(() => balances.Count > before, "the balance");
    }

    /// <summary>
    /// SHA-256 of the address in UTF-8, as Base64: 32 bytes make 44 characters. The address goes in
    /// as given, without trimming or a change of case.
    /// </summary>
    private static string EmailDigestOf(string email) =>
        Convert.ToBase64String(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(email)));
}
