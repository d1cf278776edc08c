/*
 * Drives the settings screen of a running app against a live server: the rows that open a web
 * page, and the data privacy row, which first has to get its page's address from the server. Each
 * test builds a Session, which signs in and opens the settings, then taps a row by its object name
 * and steps the app until the expected state is reached. The server is shared by the tests of the
 * class, so events stored by one are still there for the next, and checks on its records pick out
 * an installation by id.
 */
using System.Text;
using Vardelle.Engine;
using Vardelle.Platform.Desktop;
using vardelle;

namespace Vardelle.App.Tests.Account;

public class SettingsTests(LiveServer server) : IClassFixture<LiveServer>
{
    private sealed class Session : IDisposable
    {
        public readonly AppHarness App;
        public readonly ViewManager Views;

        public Session(LiveServer server)
        {
            var dir = AppHarness.NewDataDirWithoutInterstitial();
            App = new AppHarness(server, dataDir: dir, startScene: SceneNames.Main);
            Views = App.Get<ViewManager>();
            App.WaitForRootView();
            Assert.Equal(UserManager.LoginResult.Ok, App.LogIn("rider@example.com"));
            Views.PushView(ViewType.Settings);
            App.WaitForView(ViewType.Settings);
            // The name arrives after the screen and moves the rows down: a finger goes for them after that.
            App.StepUntil(() => App.Shows("Liv Hartwell"), "the character's name");
            App.Step(3);
        }

        /// <summary>
        /// Null while no web view is on the stack; two of them make SingleOrDefault throw, so a
        /// page opened twice fails the test as well.
        /// </summary>
        public WebView? Page => Views.Views().OfType<WebView>().SingleOrDefault();

        public void Dispose() => App.Dispose();
    }

    /// <summary>
    /// Only the end of the address is compared, since the part before it depends on the server the
    /// test runs against.
    /// </summary>
    [Theory]
    [InlineData("Terms", "Terms and Conditions", "/terms")]
    [InlineData("Privacy", "Privacy Policy", "/privacy")]
    [InlineData("DeleteAccount", "Delete Account", "/support")]
    public void Each_page_row_opens_its_page_in_the_web_view(string row, string title, string path)
    {
        using var s = new Session(server);
        s.App.Tap(row);
        s.App.WaitForView(ViewType.WebView);
        Assert.Equal(title, s.Page!.topic);
        Assert.EndsWith(path, s.Page.url);
    }

    [Fact]
    public async Task The_data_privacy_page_lists_this_installations_events_and_deleting_them_empties_the_server_and_the_local_file()
    {
        using var s = new Session(server);
        // Another installation's event, which the page must neither show nor delete.
        using (var other = new HttpRequestMessage(HttpMethod.Post, server.AnalyticsEndpoint))
        {
            other.Headers.Add("Device-Id", "another-installation-0123456789");
            // The body is newline-delimited JSON, one event to a line, hence the newline added
            // after the raw string.
            other.Content = new StringContent("""{"time":"2027-01-01T00:00:00.000Z","event":"other_installation","params":{}}""" + "\n", Encoding.UTF8, "application/x-ndjson");
            server.Http.Send(other).EnsureSuccessStatusCode();
        }
        // Capturing starts before the tap, or the line logged when the address arrives could be
        // missed.
        using var log = Log.Capture();
        s.App.Tap("DataPrivacy");
        s.App.WaitForView(ViewType.WebView);
        var url = s.Page!.url;
        Assert.Equal("Analytics Data Privacy", s.Page.topic);
        Assert.StartsWith(server.Host.WebBase + "data-privacy/", url);
        // The token is the last segment of the address. The log has to say that an address came
        // without giving the token away.
        var token = new Uri(url).Segments[^1];
        var received = Assert.Single(log.Lines(LogLevel.Info), l => l.StartsWith("Received data privacy URL: ", StringComparison.Ordinal));
        Assert.DoesNotContain(token, received);

        // The page is built from what the server holds, so the app's pending events have to arrive
        // before it is read.
        s.App.FlushAnalytics();
        var page = await server.Http.GetStringAsync(url);
        Assert.Contains("screen_view screen_name=Settings", page);
        Assert.DoesNotContain("other_installation", page);
        // The pattern needs only a first digit other than zero: 3 and 12 both pass, 0 does not.
        // The exact count depends on what the app has reported so far.
        Assert.Matches("Events recorded: [1-9]", page);
        // Proves that the local file holds the event beforehand; otherwise the wait for it to go,
        // further down, could pass with nothing removed.
        Assert.Contains(File.ReadAllLines(s.App.Analytics.FilePath), l => l.Contains("\"Settings\""));

        // A GET of this address shows the events, a POST to the same address deletes them and
        // answers with the emptied page.
        var erased = await server.Http.PostAsync(url, null);
        erased.EnsureSuccessStatusCode();
        Assert.Contains("Events recorded: 0", await erased.Content.ReadAsStringAsync());
        var events = server.Admin("analytics?limit=1000");
        Assert.DoesNotContain(events, e => e.GetProperty("device_id").GetString() == s.App.Analytics.InstallationId);
        Assert.Contains(events, e => e.GetProperty("device_id").GetString() == "another-installation-0123456789");

        // The next event's answer tells the app; its own copy of the deleted ones goes too.
        await Task.Delay(5);
        // FAHelper is static and works on the current world, so the app's world is made current
        // again after the awaits.
        s.App.World.MakeCurrent();
        FAHelper.SetScreen("AfterErasure");
        s.App.FlushAnalytics();
        s.App.StepUntil(() => !File.ReadAllText(s.App.Analytics.FilePath).Contains("\"Settings\""), "the local lines to go");
        // The new event must survive: only the deleted lines leave the file, not everything in it.
        Assert.Contains("AfterErasure", File.ReadAllText(s.App.Analytics.FilePath));
    }

    [Fact]
    public void Leaving_settings_while_the_data_privacy_address_loads_gives_the_loading_overlay_back_and_opens_no_page()
    {
        using var s = new Session(server);
        // Holds the answer back so that the overlay can show and Back can be pressed before the
        // address arrives.
        server.DelayNext("analytics/privacy-link", 600);
        using var log = Log.Capture();
        s.App.Tap("DataPrivacy");
        s.App.StepUntil(() => s.App.Get<SceneManager>().Loading!.IsShown, "the loading overlay");
        s.App.Host.Back();
        s.App.StepUntil(() => !s.App.Stack.Contains(ViewType.Settings), "the settings screen to close");
        s.App.StepUntil(() => !s.App.Get<SceneManager>().Loading!.IsShown, "the loading overlay to go");
        // The address did arrive, so the page stays closed because the screen was left, not for
        // want of an answer.
        Assert.Contains(log.Lines(LogLevel.Info), l => l.StartsWith("Received data privacy URL: ", StringComparison.Ordinal));
        s.App.StepFor(0.2);
        Assert.Null(s.Page);
    }

    [Fact]
    public void Without_a_data_privacy_address_only_a_warning_is_logged()
    {
        using var s = new Session(server);
        s.App.World.MakeCurrent();
        // Built with a folder but no endpoint, so there is no collector to ask for an address. It
        // replaces the app's service only after the sign-in and before the tap.
        using var local = new JsonLinesAnalytics(Path.Combine(s.App.DataDir, "no-collector"));
        PlatformServices.Analytics = local;
        using var log = Log.Capture();
        s.App.Tap("DataPrivacy");
        s.App.StepUntil(() => log.Lines(LogLevel.Warning).Any(), "the warning");
        Assert.Equal("Failed to get data privacy url: No analytics collector is configured.", Assert.Single(log.Lines(LogLevel.Warning)));
        s.App.StepFor(0.2);
        Assert.Equal(ViewType.Settings, s.App.Stack[^1]);
        Assert.False(s.App.Get<SceneManager>().Loading!.IsShown);
    }
}
