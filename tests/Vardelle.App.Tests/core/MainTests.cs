/*
 * Checks the main scene of a running app: the popup for lost requests, the services Main registers
 * and their order, and a start with a stored sign-in. The popup tests first queue a fault on their
 * server, then call Lose, which sends requests and waits for their error callbacks, and then count
 * the open popups.
 */
using vardelle;

namespace Vardelle.App.Tests.AppCore;

// Faults and request counts are a server's global state: the tests that use them start their own.
public class MainTests(LiveServer shared) : IClassFixture<LiveServer>
{
    private const string NoResponse = "We can't reach the Vardelle servers right now. Please check your internet connection and try again.";

    /// <summary>
    /// Queue the faults before calling this. The success callback does nothing, so a request that
    /// gets through is not counted and the wait times out.
    /// </summary>
    private static int Lose(AppHarness app, int requests, ErrorType expected = ErrorType.NoConnection)
    {
        var api = app.Get<APIManager>();
        int failed = 0;
        // The requests go out together before any frame is stepped, so several failures can meet
        // the same popup.
        for (int i = 0; i < requests; i++)
            api.Request<APIRequestUserData, APIResponseUserData>(Urls.UserData, new APIRequestUserData(), _ => { },
                (type, _) => { Assert.Equal(expected, type); failed++; });
        app.StepUntil(() => failed == requests, "the failures");
        // One more frame, so that a popup raised by the last failure is on screen when the caller
        // looks.
        app.Step();
        return failed;
    }

    [Fact]
    public void Lost_requests_show_one_no_connection_popup_at_a_time()
    {
        using var server = LiveServer.Start();
        using var app = new AppHarness(server, startScene: SceneNames.Main);
        var popups = app.Get<PopupManager>();
        server.Fault("""{"path":"character_data","kind":"drop","times":3}""");
        Lose(app, 3);
        Assert.Equal(1, popups.PopupCount);
        Assert.True(app.Shows("Oops!"));
        Assert.True(app.Shows(NoResponse));

        app.Tap("Ok");
        Assert.Equal(0, popups.PopupCount);

        // With the first popup closed, a new failure must show one again: the limit is on popups
        // open at once, not on the total.
        server.Fault("""{"path":"character_data","kind":"drop","times":1}""");
        Lose(app, 1);
        Assert.Equal(1, popups.PopupCount);
    }

    [Fact]
    public void Other_failures_show_no_popup()
    {
        using var server = LiveServer.Start();
        using var app = new AppHarness(server, startScene: SceneNames.Main);
        server.Fault("""{"path":"character_data","kind":"html500","times":1}""");
        // The error page is not JSON, so the failure is reported as a JSON error and not as a
        // status error, despite the 500.
        Lose(app, 1, ErrorType.JSON);
        server.Fault("""{"path":"character_data","kind":"malformed","times":1}""");
        Lose(app, 1, ErrorType.JSON);
        // Both faults were good for one request and are used up, so this one reaches the backend
        // itself.
        Lose(app, 1, ErrorType.Status); // no session: the backend refuses
        Assert.Equal(0, app.Get<PopupManager>().PopupCount);
    }

    [Fact]
    public void Main_registers_the_main_screens_services_in_order()
    {
        using var app = new AppHarness(shared, startScene: SceneNames.Main);
        var main = app.Get<Main>();
        // The comparison covers the exact types and their order, so a service added to or moved
        // within Main has to be changed here too.
        Assert.Equal(
            new[]
            {
                typeof(Main), typeof(Vardelle.Engine.Canvas), typeof(SceneManager), typeof(TopMenu), typeof(ViewManager),
                typeof(PopupManager), typeof(ShopResultManager), typeof(MusicAnalytics), typeof(MusicListener),
            },
            main.Dependencies.Select(d => d!.GetType()));
        Assert.Same(app.World.FindWithTag("Canvas"), app.Get<SceneManager>().Owner);
    }

    [Fact]
    public void Arriving_signed_in_starts_no_second_restore()
    {
        using var server = LiveServer.Start();
        var dir = AppHarness.NewDataDir();
        // The first app signs in and is disposed before the second starts on the same folder,
        // which is how the second finds a stored sign-in.
        using (var first = new AppHarness(server, dir, SceneNames.Main))
        {
            UserManager.LoginResult? result = null;
            first.Get<UserManager>().LogIn("rider@example.com", "demo", (r, _) => result = r);
            first.StepUntil(() => result != null, "the login");
            Assert.Equal(UserManager.LoginResult.Ok, result);
        }

        using var app = new AppHarness(server, dir, SceneNames.Splash);
        // With a birthday year and the current terms version stored, the splash can go on to the
        // main scene without stopping for the age gate or the terms.
        app.Settings.SetInt(SettingsKeys.BirthdayYear, 1990);
        app.Settings.SetInt(SettingsKeys.TermsConditionsVersion, AppSettings.Shipped().TcVersionMajor);
        app.StepUntil(() => app.World.ActiveScene == SceneNames.Main, "the main scene");
        Assert.True(app.Get<UserManager>().IsLoggedIn);
        // The splash's restore, and no other.
        Assert.Single(server.Requests("verify_token"));
        // The frames and the pause give a second request time to be sent and to reach the server
        // before the count is read again.
        app.Step(30);
        Thread.Sleep(100);
        Assert.Single(server.Requests("verify_token"));
    }
}
