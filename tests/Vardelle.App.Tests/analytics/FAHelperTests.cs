/*
 * Checks what the static FAHelper hands to the analytics service: screen views, events with their
 * parameters, and the purchase transaction, along with the screen name constants. The constructor
 * installs a recording service that turns each call into one line of text, and the tests compare
 * the whole list, so a missing, extra or reordered report fails. The world is created by a field
 * initializer, before the constructor body sets the service that belongs to it.
 */
using System.Globalization;
using System.Reflection;
using Vardelle.Engine;
using vardelle;

namespace Vardelle.App.Tests.Analytics;

public sealed class FAHelperTests : IDisposable
{
    /// <summary>Keeps what the app reported, in order, as "name(param=value,...)".</summary>
    private sealed class RecordingAnalytics : IAnalyticsService
    {
        public List<string> Lines { get; } = new();
        public List<IReadOnlyList<AnalyticsParameter>> Parameters { get; } = new();

        public void LogScreenView(string screenName, string screenClass) => Lines.Add($"screen {screenName}/{screenClass}");

        public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
        {
            // The invariant culture keeps 4.99 written with a point whatever the machine's
            // language.
            Lines.Add(name + "(" + string.Join(",", parameters.Select(p => p.Name + "=" + Convert.ToString(p.Value, CultureInfo.InvariantCulture))) + ")");
            // The text form loses the value types, so the list itself is kept for checks on them.
            Parameters.Add(parameters);
        }
    }

    // The screen state and the analytics seam belong to a world: each test has its own.
    private readonly World world = new();
    private readonly RecordingAnalytics analytics = new();

    public FAHelperTests() => PlatformServices.Analytics = analytics;

    public void Dispose() => world.Dispose();

    [Fact]
    public void A_pushed_screen_is_left_for_the_one_before_it_and_the_saved_screen_is_used_once()
    {
        FAHelper.SetScreen(FAConstants.Screens.Login);
        FAHelper.PushScreen(FAConstants.Screens.WebPrivacy);
        Assert.Equal(FAConstants.Screens.WebPrivacy, FAHelper.CurrentScreen);
        FAHelper.PopScreen();
        // The first pop returns to Login and uses up the saved screen; the second finds none and
        // reports empty names, which gives "screen /".
        FAHelper.PopScreen();

        Assert.Equal(new[] { "screen Login/Login", "screen WebPrivacy/WebPrivacy", "screen Login/Login", "screen /" }, analytics.Lines);
    }

    [Fact]
    public void Events_keep_their_parameters_in_order_and_the_transaction_has_its_five()
    {
        FAHelper.Event(FAConstants.Events.Splash.AgeGateAbove);
        FAHelper.Event(FAConstants.Events.Music.PlayedPercent,
            new AnalyticsParameter(FAConstants.Events.Music.Parameters.SongId, "theme"),
            new AnalyticsParameter(FAConstants.Events.Music.Parameters.Percent, 42L));
        FAHelper.Transaction("GPA.1234", "coins_500.friends", "EUR", 4.99);

        Assert.Equal(new[]
        {
            "splash_ageGateAbove()",
            "music_playedPercent(songId=theme,percent=42)",
            "transaction(affiliation=Google Playstore,transactionID=GPA.1234,name=coins_500.friends,currencyCode=EUR,price=4.99)",
        }, analytics.Lines);
        Assert.Empty(analytics.Parameters[0]);
        // Third event, fifth parameter: the price must stay a number and not become text.
        Assert.IsType<double>(analytics.Parameters[2][4].Value);
    }

    [Fact]
    public void Every_screen_name_is_its_member_name()
    {
        var screens = typeof(FAConstants.Screens).GetFields(BindingFlags.Public | BindingFlags.Static);
        // Adding or removing a screen constant means changing this count too.
        Assert.Equal(23, screens.Length);
        Assert.All(screens, f => Assert.Equal(f.Name, f.GetValue(null)));
    }
}
