/*
 * Drives the app's start through a harness by tapping named buttons, then reads the texts shown,
 * the saved settings and the active scene. What the settings hold before the first step decides
 * the path: empty ones lead through the age gate and the terms to the main scene, while a stored
 * birthday and the current terms version skip both dialogs. Tests that need a returning user
 * therefore write the settings between building the harness and stepping it.
 */
using vardelle;

namespace Vardelle.App.Tests.AppCore;

public class SplashTests(LiveServer server) : IClassFixture<LiveServer>
{
    private const string AgeHeader = "When Is Your Birthday?";
    private const string TermsHeader = "Terms and Privacy";

    private static void WaitForAgeGate(AppHarness app) => app.StepUntil(() => app.Shows(AgeHeader), "the age gate");

    [Fact]
    public void First_start_asks_birthday_then_terms_then_opens_main_and_a_second_start_goes_straight_to_main()
    {
        // Both harnesses use this directory, which is how the second start finds the answers saved
        // by the first.
        var dir = AppHarness.NewDataDir();
        using (var app = new AppHarness(server, dir))
        {
            WaitForAgeGate(app);
            Assert.False(app.Shows(TermsHeader));

            app.Tap("YearDown");
            app.Tap("Proceed");
            // The age dialog is gone as soon as the tap returns, but the terms dialog needs one
            // more step to show.
            Assert.False(app.Shows(AgeHeader));
            app.Step();
            Assert.True(app.Shows(TermsHeader));
            Assert.True(app.Settings.HasKey(SettingsKeys.BirthdayYear));
            // Each answer is saved by its own button: the birthday with Proceed, the terms version
            // only with Accept.
            Assert.False(app.Settings.HasKey(SettingsKeys.TermsConditionsVersion));

            app.Tap("Accept");
            app.StepUntil(() => app.World.ActiveScene == SceneNames.Main, "the main scene");
            Assert.Equal(app.Get<vardelle.Core>().AppSettings.TcVersionMajor, app.Settings.GetInt(SettingsKeys.TermsConditionsVersion));
            Assert.NotNull(app.World.FindWithTag("Canvas"));
            // The events must be written out before the harness goes, because the file is read
            // right after it.
            app.FlushAnalytics();
        }

        var lines = File.ReadAllLines(Path.Combine(dir, "analytics.jsonl"));
        Assert.Contains(lines, l => l.Contains("\"screen_name\":\"Splash\""));
        // A birthday a year ago is below every country's legal age.
        Assert.Contains(lines, l => l.Contains("\"event\":\"splash_ageGateBelow\""));
        Assert.DoesNotContain(lines, l => l.Contains("\"event\":\"splash_ageGateAbove\""));

        using (var again = new AppHarness(server, dir))
        {
            again.StepUntil(() => again.World.ActiveScene == SceneNames.Main, "the main scene on the second start");
            Assert.False(again.Shows(AgeHeader));
            Assert.False(again.Shows(TermsHeader));
        }
    }

    [Fact]
    public void A_returning_user_s_news_feed_is_fetched_while_the_session_is_still_being_checked()
    {
        // A server of its own keeps the delay away from other tests and their requests out of the
        // counts below.
        using var live = LiveServer.Start();
        live.DelayNext("verify_token", 3000);
        using var app = new AppHarness(live);
        app.Settings.SetInt(SettingsKeys.BirthdayYear, 1990);
        app.Settings.SetInt(SettingsKeys.BirthdayMonth, 5);
        app.Settings.SetInt(SettingsKeys.BirthdayDay, 17);
        app.Settings.SetInt(SettingsKeys.TermsConditionsVersion, AppSettings.Shipped().TcVersionMajor);
        // The token gives the start a session to check. Like the settings above, it has to be in
        // place before the first step.
        PlatformServices.Credentials.Set(SettingsKeys.UserToken, "a-token-from-an-earlier-start");

        // Both leave at once, so either may reach the server first; the session check is held for 3 s, so the splash still shows.
        app.StepUntil(() => live.Requests("/news/").Any(r => r.GetProperty("method").GetString() == "GET")
            && live.Requests("verify_token").Count > 0, "the news feed and the session check");
        Assert.Equal(SceneNames.Splash, app.World.ActiveScene);
        Assert.Single(live.Requests("verify_token"));

        // The list's own fetch finds the feed in hand: one more version check, no second download.
        app.StepUntil(() => app.World.ActiveScene == SceneNames.Main && app.Shows("Spring foals have arrived!"), "the news list");
        // Only GET requests count as downloads; the version checks on the same path use another
        // method.
        Assert.Single(live.Requests("/news/"), r => r.GetProperty("method").GetString() == "GET");
    }

    [Fact]
    public void A_raised_terms_version_brings_back_only_the_terms_dialog()
    {
        var dir = AppHarness.NewDataDir();
        using var app = new AppHarness(server, dir);
        app.Settings.SetInt(SettingsKeys.BirthdayYear, 1990);
        app.Settings.SetInt(SettingsKeys.BirthdayMonth, 5);
        app.Settings.SetInt(SettingsKeys.BirthdayDay, 17);
        // One below the shipped version stands for terms accepted earlier, which is reported as
        // UpdatedVersion and not as missing consent.
        app.Settings.SetInt(SettingsKeys.TermsConditionsVersion, AppSettings.Shipped().TcVersionMajor - 1);

        app.StepUntil(() => app.Shows(TermsHeader), "the terms dialog");
        Assert.False(app.Shows(AgeHeader));
        Assert.Equal(UserManager.ConsentResult.UpdatedVersion, app.Get<UserManager>().HasUserConsentTC);

        app.Tap("Accept");
        app.StepUntil(() => app.World.ActiveScene == SceneNames.Main, "the main scene");
        // Accept has stored the current version, so the same property now answers Yes.
        Assert.Equal(UserManager.ConsentResult.Yes, app.Get<UserManager>().HasUserConsentTC);
    }

    [Fact]
    public void The_always_show_flags_bring_each_dialog_back_once_for_a_user_who_has_answered_both()
    {
        using var app = new AppHarness(server);
        app.Settings.SetInt(SettingsKeys.BirthdayYear, 1990);
        app.Settings.SetInt(SettingsKeys.BirthdayMonth, 5);
        app.Settings.SetInt(SettingsKeys.BirthdayDay, 17);
        app.Settings.SetInt(SettingsKeys.TermsConditionsVersion, AppSettings.Shipped().TcVersionMajor);
        // The flags are set before the first step, so the splash has not yet decided which dialogs
        // to show.
        var splash = app.Find("Splash")!.GetComponent<Splash>()!;
        splash.alwaysShowAgeDialog = true;
        splash.alwaysShowTermsDialog = true;

        WaitForAgeGate(app);
        app.Tap("YearDown");
        app.Tap("Proceed");
        app.Step();
        Assert.False(app.Shows(AgeHeader));
        Assert.True(app.Shows(TermsHeader));
        // Both flags are already off while the terms dialog is still up, which is why neither
        // dialog comes round again after Accept.
        Assert.False(splash.alwaysShowAgeDialog || splash.alwaysShowTermsDialog);

        app.Tap("Accept");
        app.StepUntil(() => app.World.ActiveScene == SceneNames.Main, "the main scene");
    }

    [Fact]
    public void Privacy_and_terms_open_in_the_system_browser()
    {
        using var app = new AppHarness(server);
        WaitForAgeGate(app);
        app.Tap("Privacy");
        Assert.Equal(Urls.Privacy, Assert.Single(app.Host.OpenedUrls));

        app.Tap("YearDown");
        app.Tap("Proceed");
        app.Step();
        app.Tap("Terms");
        app.Tap("Privacy");
        // The list keeps growing through the test, so the tap in the age dialog comes first. Both
        // dialogs have a button named Privacy.
        Assert.Equal(new[] { Urls.Privacy, Urls.Terms, Urls.Privacy }, app.Host.OpenedUrls);
        Assert.True(app.Shows(TermsHeader));
        Assert.EndsWith("/en/privacy", Urls.Privacy);
    }

    [Fact]
    public void Todays_date_is_refused_and_one_day_earlier_is_taken()
    {
        using var app = new AppHarness(server);
        WaitForAgeGate(app);

        app.Tap("Proceed");
        // Ten frames are twice the five for which a corrected entry is refused, so the gate is not
        // merely waiting for that to pass.
        app.Step(10);
        Assert.True(app.Shows(AgeHeader));
        Assert.False(app.Get<UserManager>().HasUserSetAge);

        // One day earlier; on the 1st the day is capped at today's, so step the year instead.
        bool firstOfMonth = DateTime.Today.Day == 1;
        app.Tap(firstOfMonth ? "YearDown" : "DayDown");
        app.Tap("Proceed");
        Assert.True(app.Get<UserManager>().HasUserSetAge);
        // On the 14th, DayDown gives the 13th of the same month and year; on the 1st, YearDown
        // gives the 1st a year back.
        var expected = firstOfMonth ? DateTime.Today.AddYears(-1) : DateTime.Today.AddDays(-1);
        Assert.Equal(expected.Day, app.Settings.GetInt(SettingsKeys.BirthdayDay));
        Assert.Equal(expected.Year, app.Settings.GetInt(SettingsKeys.BirthdayYear));
    }

    [Fact]
    public void An_out_of_range_day_is_corrected_and_refused_for_five_frames_then_accepted()
    {
        using var app = new AppHarness(server);
        WaitForAgeGate(app);
        var date = app.Find("Date")!.GetComponent<DateSelector>()!;
        // A past 30-day month: April of last year.
        app.TypeInto("YearBox", (DateTime.Today.Year - 1).ToString());
        // With last year already entered, April lies wholly in the past, so only the length of the
        // month limits the day, not today's date.
        app.TypeInto("MonthBox", "4");
        app.TypeInto("DayBox", "45");

        // This press brings 45 down to 30 but does not accept it, so the player sees the corrected
        // day before it is saved.
        app.Tap("Proceed");
        Assert.True(app.Shows(AgeHeader));
        Assert.Equal("30", app.Find("DayBox")!.GetComponent<Vardelle.Engine.UI.TextBox>()!.Text);
        Assert.Equal(30, date.daySelector!.CurrentNumber);

        // Once the five frames are over, the same 30 is accepted without being typed again.
        app.Step(5);
        app.Tap("Proceed");
        Assert.False(app.Shows(AgeHeader));
        Assert.Equal(new[] { DateTime.Today.Year - 1, 4, 30 },
            new[] { app.Settings.GetInt(SettingsKeys.BirthdayYear), app.Settings.GetInt(SettingsKeys.BirthdayMonth), app.Settings.GetInt(SettingsKeys.BirthdayDay) });
    }

    [Fact]
    public void Letters_are_refused_for_five_frames_and_the_field_shows_the_previous_value()
    {
        using var app = new AppHarness(server);
        WaitForAgeGate(app);
        var month = app.Find("Date")!.GetComponent<DateSelector>()!.monthSelector!;
        // A year long past leaves every month open, so the 3 below cannot be capped by today's
        // date.
        app.TypeInto("YearBox", "1999");
        app.TypeInto("MonthBox", "3");
        app.Tap("DayBox"); // moving on ends the edit, so 3 is the value now
        Assert.Equal(3, month.CurrentNumber);
        // While the field is being edited it shows the raw letters; they are judged only when the
        // edit ends.
        app.TypeInto("MonthBox", "ab");
        Assert.Equal("ab", month.numberDisplay!.Text);

        app.Tap("Proceed"); // the press ends the edit, which puts the previous value back
        Assert.Equal("3", month.numberDisplay.Text);
        // The text is a valid 3 again, yet Validate still answers false: the refusal outlasts the
        // correction, so Proceed cannot pass on a value the player did not type.
        Assert.False(month.Validate());
        Assert.True(app.Shows(AgeHeader));

        app.Step(6);
        app.Tap("Proceed");
        Assert.False(app.Shows(AgeHeader));
        Assert.Equal(3, app.Settings.GetInt(SettingsKeys.BirthdayMonth));
    }
}
