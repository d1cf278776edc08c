/*
 * Drives the interstitial manager and its popup inside the whole app, against a live test server
 * whose request log is the evidence of what was downloaded. StartMain returns once the list has
 * been fetched and narrowed to the screen; the download of a picture may still be running then.
 * WaitReady steps the app while asking for readiness, and GetInterstitial takes the picture, which
 * empties the manager and moves ShowNext on by the interval. That time is kept in the settings, so
 * tests of a restart open a second app on the same data folder. Delays and faults are set before
 * the start, because a download can begin as soon as the list is in.
 */
using System.Globalization;
using System.Text.Json;
using Vardelle.Engine;
using vardelle;

namespace Vardelle.App.Tests.Web;

// Every test asserts on what its server received, so each starts a server of its own.
public class InterstitialTests
{
    /// <summary>
    /// The one candidate on a 720x1280 screen, so tests can name the file to delay or to break
    /// before the app has chosen it.
    /// </summary>
    private const string SmallPicture = "interstitial-720x1280-a.png";

    /// <summary>The main scene on a data folder; a stored next time, when given, is in place before the start.</summary>
    private static AppHarness StartMain(LiveServer server, ScreenInfo? screen = null, string? dataDir = null,
        string? storedNext = null, string locale = "en-GB")
    {
        // A folder of its own unless one is passed in, so a next time stored by another test
        // cannot hold this download back.
        dataDir ??= AppHarness.NewDataDir();
        if (storedNext != null)
        {
            // The harness does not exist yet, so the folder is made sure of here; the call does
            // nothing when it is already there.
            Directory.CreateDirectory(dataDir);
            var settings = new SettingsStore(Path.Combine(dataDir, "settings.json"));
            settings.SetString(SettingsKeys.Interstitials, storedNext);
            settings.Save();
        }
        var app = new AppHarness(server, dataDir, SceneNames.Main, screen: screen, locale: locale);
        // Items is null until the list has been answered, so callers may use it without a check of
        // their own.
        app.StepUntil(() => Manager(app).Items != null, "the list of interstitials");
        return app;
    }

    private static InterstitialManager Manager(AppHarness app) => app.Get<InterstitialManager>();

    /// <summary>
    /// Paths of the picture downloads the server has seen, failed ones included; the call for the
    /// list does not match this filter.
    /// </summary>
    private static List<string> PictureRequests(LiveServer server) =>
        [.. server.Requests("/media/interstitial-").Select(r => r.GetProperty("path").GetString()!)];

    /// <summary>
    /// Gets the file straight from the server, past the app, and blocks until it is there. The
    /// leading slash goes because a path that starts with one would replace any path in the base
    /// address instead of being added to it.
    /// </summary>
    private static byte[] Fetch(LiveServer server, string path) =>
        server.Http.GetByteArrayAsync(new Uri(server.Host.BaseAddress, path.TrimStart('/'))).GetAwaiter().GetResult();

    /// <summary>
    /// Asking is part of the work: after a failure or a wait that is over, it is the ask that leads
    /// to the next download.
    /// </summary>
    private static void WaitReady(AppHarness app) => app.StepUntil(() => Manager(app).IsInterstitialReady, "the picture");

    /// <summary>
    /// Passes the time in one long step, so 59 minutes are a single frame of 3540 seconds.
    /// </summary>
    private static void PassMinutes(AppHarness app, double minutes) => app.Host.StepOnce(minutes * 60);

    /// <summary>
    /// The part after the last slash, "a.png" for "media/a.png". Without a slash the index is -1
    /// and the whole text is returned.
    /// </summary>
    private static string FileOf(APIResponseInterstitials.Interstitial item) => item.url![(item.url!.LastIndexOf('/') + 1)..];

    /// <summary>
    /// Name, width and height of the screen, then the files expected to be kept. The order of the
    /// files counts too, as the test compares sequences.
    /// </summary>
    public static TheoryData<string, int, int, string[]> Screens => new()
    {
        // Two pictures of the phone's own size are both kept; the upper-case "1080X1920" entry is not one of them.
        { "phone", 1080, 1920, ["interstitial-1080x1920-a.png", "interstitial-1080x1920-b.png"] },
        { "small phone", 720, 1280, [SmallPicture] },
        // The iOS-only 1125x2436 would fit the tablet better; it is for another platform.
        { "tablet", 1536, 2048, ["interstitial-1080x1920-a.png", "interstitial-1080x1920-b.png"] },
        // Sideways, a landscape picture wins over any portrait one.
        { "landscape", 1920, 1080, ["interstitial-1920x1080-a.png"] },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_candidates_are_those_that_fit_the_screen_best(string name, int width, int height, string[] expected)
    {
        using var server = LiveServer.Start();
        using var app = StartMain(server, new ScreenInfo(name, width, height, 400));
        Assert.Equal(expected, Manager(app).Items!.Select(FileOf));

        // The one download is of a candidate.
        WaitReady(app);
        // Where two pictures fit equally well either may be the one downloaded, so the test asks
        // for membership and not for a certain file.
        var download = Assert.Single(PictureRequests(server));
        Assert.Contains(download[(download.LastIndexOf('/') + 1)..], expected);
        // One call for the list serves the whole start, and its query is compared as text, so the
        // order of the parameters matters as well.
        var list = Assert.Single(server.Requests("get_interstitials"));
        Assert.Equal("?appId=friends&platform=2", list.GetProperty("query").GetString());
    }

    [Theory]
    [InlineData("1080x1920", true)]
    [InlineData("1080X1920", false)]
    [InlineData("1080×1920", false)]
    [InlineData("1080x", false)]
    [InlineData("x1920", false)]
    [InlineData("1080x1920x", false)]
    [InlineData(" 1080x1920", false)]
    [InlineData("+1080x1920", false)]
    [InlineData("1080x-1920", false)]
    [InlineData("0x1920", false)]
    [InlineData("99999999999x1920", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_two_positive_numbers_joined_by_a_lower_case_x_are_a_size(string? size, bool wellFormed)
    {
        // A number too large for an int, such as 99999999999, has to give false here and not an
        // exception, which would end the reading of the list.
        Assert.Equal(wellFormed, InterstitialManager.TryParseSize(size, out var w, out var h));
        if (wellFormed) Assert.Equal((1080, 1920), (w, h));
        // An entry with such a size is skipped, never the cause of losing the others.
        var entries = new[] { new APIResponseInterstitials.Interstitial { size = size, url = "odd" }, new() { size = "720x1280", url = "good" } };
        // The screen is 1080 by 1920. A well-formed size makes "odd" an exact fit, which leaves
        // out the 720x1280 "good"; with any of the malformed ones "odd" is dropped and "good" is
        // the best that remains.
        Assert.Equal(wellFormed ? ["odd"] : ["good"], InterstitialManager.ChooseItems(entries, 1080, 1920).Select(i => i.url));
    }

    [Fact]
    public void A_picture_is_ready_only_once_it_has_arrived()
    {
        using var server = LiveServer.Start();
        // Holds the answer back long enough for the test to see the Loading state, which is there
        // as soon as StartMain returns.
        server.DelayNext(SmallPicture, 1500);
        using var app = StartMain(server, ScreenInfo.SmallPhone);
        var manager = Manager(app);
        Assert.Equal(InterstitialManager.LoadState.Loading, manager.State);
        Assert.False(manager.IsInterstitialReady);

        WaitReady(app);
        manager.GetInterstitial(out var picture, out var url);
        Assert.Equal((720, 1280), (picture!.Width, picture.Height));
        Assert.Equal(server.Host.WebBase + "en/store?platform=android", url);
        // The repeated asks while the picture was on its way started no second download.
        Assert.Single(PictureRequests(server));
    }

    [Fact]
    public void A_picture_larger_than_the_screen_is_scaled_down_to_it()
    {
        using var server = LiveServer.Start();
        // Smaller than every candidate: the nearest is the 720x1280 one.
        using var app = StartMain(server, new ScreenInfo("tiny", 540, 960, 240));
        Assert.Equal([SmallPicture], Manager(app).Items!.Select(FileOf));
        WaitReady(app);
        Manager(app).GetInterstitial(out var picture, out _);
        // 720x1280 times 0.75 is 540x960. Picture and screen have the same proportions, so both
        // sides meet the screen exactly.
        Assert.Equal((540, 960), (picture!.Width, picture.Height));
    }

    [Fact]
    public void After_one_is_taken_the_next_waits_for_the_interval_the_backend_gives()
    {
        using var server = LiveServer.Start();
        using var app = StartMain(server, ScreenInfo.SmallPhone);
        var manager = Manager(app);
        WaitReady(app);
        Assert.Equal(60, manager.MinutesBetween);

        // Read with no step before the take, so the clock stands still between the two and
        // ShowNext can be compared exactly.
        var takenAt = app.World.Time.UtcNow;
        manager.GetInterstitial(out var picture, out _);
        Assert.NotNull(picture);
        Assert.Equal(InterstitialManager.LoadState.None, manager.State);
        Assert.Equal(takenAt.AddMinutes(60), manager.ShowNext);

        // Nothing is downloaded, let alone shown, before the hour is up.
        PassMinutes(app, 59);
        // This ask comes a minute too early, so neither it nor the steps after it may start a
        // download.
        Assert.False(manager.IsInterstitialReady);
        app.Step(30);
        Assert.Equal(InterstitialManager.LoadState.None, manager.State);
        Assert.Single(PictureRequests(server));

        // 59 and 2 make 61 minutes, past the interval of 60.
        PassMinutes(app, 2);
        WaitReady(app);
        Assert.Equal(2, PictureRequests(server).Count);
    }

    [Fact]
    public void The_next_time_survives_a_restart_in_the_device_culture()
    {
        using var server = LiveServer.Start();
        var dataDir = AppHarness.NewDataDir();
        DateTime showNext;
        // The block disposes the first app before the second opens the same folder. The server
        // outlives both, so its request count covers the two runs together.
        using (var first = StartMain(server, ScreenInfo.SmallPhone, dataDir, locale: "de-DE"))
        {
            WaitReady(first);
            Manager(first).GetInterstitial(out _, out _);
            showNext = Manager(first).ShowNext;
            Assert.Equal(showNext.ToString("G", CultureInfo.GetCultureInfo("de-DE")), first.Settings.GetString(SettingsKeys.Interstitials));
        }

        using var second = StartMain(server, ScreenInfo.SmallPhone, dataDir, locale: "de-DE");
        var manager = Manager(second);
        // The stored text keeps whole seconds.
        Assert.Equal(showNext.Ticks / TimeSpan.TicksPerSecond, manager.ShowNext.Ticks / TimeSpan.TicksPerSecond);
        Assert.False(manager.IsInterstitialReady);
        second.Step(30);
        Assert.Equal(InterstitialManager.LoadState.None, manager.State);
        // The single request is the one of the first run; the second has made none so far.
        Assert.Single(PictureRequests(server));

        PassMinutes(second, 61);
        WaitReady(second);
    }

    [Theory]
    [InlineData("future", false)]
    [InlineData("past", true)]
    [InlineData("unreadable", true)] // counts as absent
    public void A_stored_next_time_holds_back_the_download_until_it_has_passed(string stored, bool readyAtOnce)
    {
        using var server = LiveServer.Start();
        // The same culture as StartMain's default locale, so that the app can read the text back;
        // the times written with it are in UTC.
        var gb = CultureInfo.GetCultureInfo("en-GB");
        var text = stored switch
        {
            "future" => DateTime.UtcNow.AddMinutes(30).ToString("G", gb),
            "past" => DateTime.UtcNow.AddMinutes(-30).ToString("G", gb),
            _ => "sometime next week",
        };
        using var app = StartMain(server, ScreenInfo.SmallPhone, storedNext: text);
        var manager = Manager(app);
        // A time 30 minutes ahead must hold through the steps without a single request, and 31
        // minutes then pass it. The other two cases go straight to the wait.
        if (!readyAtOnce)
        {
            Assert.False(manager.IsInterstitialReady);
            app.Step(30);
            Assert.Empty(PictureRequests(server));
            PassMinutes(app, 31);
        }
        WaitReady(app);
    }

    [Theory]
    [InlineData("html500")]
    [InlineData("drop")]
    [InlineData("malformed")] // an answer that is no picture
    public void A_failed_download_leaves_no_picture_and_the_next_ask_tries_again(string kind)
    {
        using var server = LiveServer.Start();
        // With times = 1 the first request for the picture fails and the second gets the real
        // file.
        server.Fault(JsonSerializer.Serialize(new { kind, path = "media/" + SmallPicture, times = 1 }));
        using var app = StartMain(server, ScreenInfo.SmallPhone);
        var manager = Manager(app);
        // Waits on the state and not on readiness: an ask made here could start the second
        // download before the first is counted.
        app.StepUntil(() => manager.State == InterstitialManager.LoadState.None, "the failed download");
        Assert.Single(PictureRequests(server));

        WaitReady(app);
        Assert.Equal(2, PictureRequests(server).Count);
        manager.GetInterstitial(out var picture, out _);
        Assert.NotNull(picture);
    }

    [Fact]
    public void The_list_is_fetched_when_the_main_scene_starts_and_again_after_a_sign_in()
    {
        using var server = LiveServer.Start();
        using var app = StartMain(server, ScreenInfo.SmallPhone);
        var manager = Manager(app);
        var first = manager.Items;
        Assert.Single(server.Requests("get_interstitials"));

        // A failed fetch changes nothing and tells nobody.
        server.Fault("""{"path":"get_interstitials","kind":"html500","times":1}""");
        var users = app.Get<UserManager>();
        bool? done = null;
        users.LogIn("rider@example.com", "demo", (r, _) => done = r == UserManager.LoginResult.Ok);
        // The count goes up when the request reaches the server, which is before the app has its
        // answer. Hence the wait for open exchanges below and one more step, without which the
        // checks could pass too early.
        app.StepUntil(() => done == true && server.Requests("get_interstitials").Count == 2, "the sign-in and its fetch");
        app.StepUntil(() => HttpExchange.InFlightCount == 0, "the fetch's answer");
        app.Step();
        // The same object, not just equal contents: the failed answer did not replace the list.
        Assert.Same(first, manager.Items);
        Assert.Equal(0, app.Get<PopupManager>().PopupCount);

        users.LogOut();
        users.LogIn("rider@example.com", "demo", (_, _) => { });
        app.StepUntil(() => server.Requests("get_interstitials").Count == 3, "the second sign-in's fetch");
        // Compared by reference, since the new list may well hold the same entries as the old one.
        app.StepUntil(() => !ReferenceEquals(first, manager.Items), "the new list");
        // The latest fetch was sent as the signed-in user.
        Assert.True(server.Requests("get_interstitials")[^1].GetProperty("headers").TryGetProperty("Token", out _));
    }

    [Theory]
    [InlineData("phone")]
    [InlineData("tablet")]
    public void The_popup_shows_the_whole_picture_at_its_proportions_with_the_close_control_on_it(string profile)
    {
        using var server = LiveServer.Start();
        using var app = StartMain(server, ScreenInfo.ByName(profile));
        WaitReady(app);
        Manager(app).GetInterstitial(out var picture, out var url);
        var popup = app.Get<PopupManager>().ShowPopup<InterstitialPopup>(PopupType.Interstitial)!;
        popup.Setup(picture, url);
        // The bounds read below are those of the popup after it has been laid out with its
        // picture.
        app.Step(2);

        var screen = app.World.Screen;
        var viewer = AppHarness.Find(popup.Owner, "Viewer")!.Rect.WorldBounds;
        Assert.Equal(picture!.Width / (float)picture.Height, viewer.Width / viewer.Height, 3);
        Assert.True(viewer.X >= 0 && viewer.Y >= 0 && viewer.XMax <= screen.Width && viewer.YMax <= screen.Height);
        // One side is enough, as the proportions are kept. A 1080x1920 picture at the full height
        // of a 1536x2048 screen is 1152 wide, which is 75% of the width, so there the height has
        // to pass.
        Assert.True(viewer.Width > screen.Width * 0.8f || viewer.Height > screen.Height * 0.8f, "the picture fills the screen");

        var close = AppHarness.Find(popup.Owner, "Close")!.Rect.WorldBounds;
        // Its top-right corner; y grows upwards.
        Assert.True(close.X > viewer.X + viewer.Width / 2 && close.XMax <= viewer.XMax, "at the right");
        Assert.True(close.Y > viewer.Y + viewer.Height / 2 && close.YMax <= viewer.YMax, "at the top");
        app.Tap(AppHarness.Find(popup.Owner, "Close")!);
        // Close sits on top of the picture, so its tap must not reach the picture and open the
        // store address.
        Assert.Empty(app.Host.OpenedUrls);
        Assert.Equal(0, app.Get<PopupManager>().PopupCount);
    }

    [Fact]
    public void The_next_show_time_is_stored_in_UTC_in_the_form_settings_were_always_written_in()
    {
        ZoneRun.AssertZoneApplied();
        using var server = LiveServer.Start();
        var dataDir = AppHarness.NewDataDir();
        // A clock of its own, far from the real one: a slip into local time shows as hours, not seconds.
        var taken = new DateTime(2031, 3, 4, 5, 6, 7, DateTimeKind.Utc);
        using (var first = StartMain(server, ScreenInfo.SmallPhone, dataDir))
        {
            // Set before the picture is taken, so the stored time is 05:06:07 plus 60 minutes,
            // 06:06:07 in UTC.
            first.World.Time.UtcClock = () => taken;
            WaitReady(first);
            Manager(first).GetInterstitial(out _, out _);
            // An English device writes the form of the language alone, whatever its country: en-GB as before.
            Assert.Equal("04/03/2031 6:06:07\u202Fam", first.Settings.GetString(SettingsKeys.Interstitials));
        }

        using var second = StartMain(server, ScreenInfo.SmallPhone, dataDir);
        var manager = Manager(second);
        // Exact equality holds although the text has no fractions, because the clock above was set
        // to a whole second.
        Assert.Equal(taken.AddMinutes(60), manager.ShowNext);
        // The boundary itself: at exactly ShowNext the picture is still held back, and one second
        // later it may load.
        second.World.Time.UtcClock = () => taken.AddMinutes(60);
        Assert.False(manager.IsInterstitialReady);
        second.Step(30);
        Assert.Equal(InterstitialManager.LoadState.None, manager.State);
        Assert.Single(PictureRequests(server));

        second.World.Time.UtcClock = () => taken.AddMinutes(60).AddSeconds(1);
        WaitReady(second);
    }

    [Fact]
    public void After_a_change_of_root_view_the_popup_shows_the_picture_that_was_downloaded()
    {
        using var server = LiveServer.Start();
        // Two candidates of the phone's size, drawn in different colours.
        using var app = StartMain(server, ScreenInfo.Phone);
        WaitReady(app);
        var downloaded = Assert.Single(PictureRequests(server));
        // Decodes the file the app asked for, whichever of the two it was; showing the other one
        // would fail on the pixels.
        var expected = Picture.Decode(Fetch(server, downloaded), out var error)!;
        Assert.Null(error);

        // The interstitial comes with a change of root view, so there has to be a first one to
        // change from.
        app.WaitForRootView();
        app.Views.ChangeViewTo(ViewType.Music);
        app.StepUntil(() => app.World.FindComponent<InterstitialPopup>() != null, "the interstitial");
        app.Step(2);
        var popup = app.World.FindComponent<InterstitialPopup>()!;
        var shown = popup.viewer!.Picture;
        Assert.NotNull(shown);
        Assert.Equal((expected.Width, expected.Height), (shown.Width, shown.Height));
        // Both are brought to RGB first, so a difference in pixel format alone does not count as a
        // different picture.
        Assert.Equal(expected.ToRgb().Pixels, shown.ToRgb().Pixels);
        // Showing the popup took the picture out of the manager, just as a direct GetInterstitial
        // does.
        Assert.Equal(InterstitialManager.LoadState.None, Manager(app).State);

        // A tap on the picture follows the store address and closes the popup.
        app.Tap(AppHarness.Find(popup.Owner, "Viewer")!);
        app.Step(2);
        Assert.Equal([server.Host.WebBase + "en/store?platform=android"], app.Host.OpenedUrls);
        Assert.Equal(0, app.Get<PopupManager>().PopupCount);
    }
}
