/*
 * Drives the core through AppHarness and checks which services it registers, how two apps in one
 * process stay apart, and how requests for a high frame rate or a lit screen are held and
 * released. Those tests start their own app and dispose of it at the end. The legal age tests need
 * no app and work on AppSettings alone. Static entry points such as Urls and LanguageUtil answer
 * for one app at a time, so the order in which a test touches its apps matters.
 */
using Vardelle.Engine;
using vardelle;

namespace Vardelle.App.Tests;

public class CoreTests
{
    [Fact]
    public void CoreRegistersItsServicesInOrder()
    {
        using var app = new AppHarness(SceneNames.Main);
        Type[] expected =
        [
            typeof(Core), typeof(TopMenuMap), typeof(ViewMap), typeof(PopupMap), typeof(UserManager),
            typeof(APIManager), typeof(NewsManager), typeof(ImageManager), typeof(LocalizationManager),
            typeof(MessagesManager), typeof(FriendsManager), typeof(ShopManager), typeof(StableCareManager),
            typeof(NotificationManager), typeof(InterstitialManager), typeof(MusicManager),
        ];
        var core = app.Core;
        // The sequence is compared, not just the set: a service added, removed or moved in the
        // core needs the same change in this list. The services are components of the core's own
        // owner, so the owner surviving a scene change keeps them too.
        Assert.Equal(expected, core.Dependencies.Select(d => d!.GetType()));
        Assert.All(core.Dependencies, d => Assert.Same(core.Owner, ((Component)d!).Owner));
        Assert.True(core.Owner.KeepsAcrossScenes);
        // Built: the request engine has its device identifier.
        Assert.Equal(MD5.Calculate(AppHarness.DeviceId), app.Api.DeviceID);
    }

    [Fact]
    public void TwoAppsInOneProcessKeepTheirOwnRegistrySeamsAddressesAndLanguage()
    {
        using var german = AppHarness.RootOnly(new Uri("http://127.0.0.1:9/"), new InMemoryCredentialStore(), locale: new FixedLocaleSource("de", "DE"));
        using var french = AppHarness.RootOnly(new Uri("http://127.0.0.2:9/"), new InMemoryCredentialStore(), locale: new FixedLocaleSource("fr", "FR"));
        var frenchApi = french.Api;
        Assert.Equal("http://127.0.0.2:9/fr/terms", Urls.Terms);
        Assert.Equal("fr", LanguageUtil.LanguageCode);

        // Reading the German app's Api is what turns the static entry points to it: the French app
        // was made last and answered just before. Static values must therefore be read after the
        // app they are meant for has been touched.
        var germanApi = german.Api;
        Assert.NotSame(frenchApi, germanApi);
        Assert.Same(germanApi, DependencyManager.Instance.Get<APIManager>());
        Assert.Equal("http://127.0.0.1:9/de/terms", Urls.Terms);
        Assert.Equal("http://127.0.0.1:9/appie/1.1/auth/", Urls.LoginWithEmail);
        Assert.Equal("de", LanguageUtil.LanguageCode);
        Assert.Equal("de", PlatformServices.Locale!.Language);
        Assert.NotEqual(german.Get<LocalizationManager>().Get(LocalizationEnum.APP_YES), french.Get<LocalizationManager>().Get(LocalizationEnum.APP_YES));
    }

    [Fact]
    public void FrameRateFollowsTheHighRateUsers()
    {
        using var app = new AppHarness(SceneNames.Main);
        var core = app.Core;
        var rate = app.World.App;
        Assert.Equal(-1, rate.TargetFrameRate); // nothing sets it at start-up

        // A user is held once however often it registers: the slider registers twice, and one
        // release brings the rate to 30. With slider and list both held, releasing the slider
        // leaves 60 until the list goes too. The last release sets 30, not the -1 of start-up.
        object slider = new(), list = new();
        core.RegisterHighFPSUser(slider);
        core.RegisterHighFPSUser(slider);
        Assert.Equal(60, rate.TargetFrameRate);
        core.UnregisterHighFPSUser(slider);
        Assert.Equal(30, rate.TargetFrameRate);

        core.RegisterHighFPSUser(slider);
        core.RegisterHighFPSUser(list);
        core.UnregisterHighFPSUser(slider);
        Assert.Equal(60, rate.TargetFrameRate);
        core.UnregisterHighFPSUser(list);
        Assert.Equal(30, rate.TargetFrameRate);
    }

    [Fact]
    public void ScreenStaysAwakeWhileAnyUserAsks()
    {
        using var app = new AppHarness(SceneNames.Main);
        var core = app.Core;
        var env = app.World.App;
        var changes = new List<SleepTimeout>();
        env.SleepTimeoutChanged += changes.Add;

        // Unlike the frame rate users, these requests are counted: two calls need two releases.
        // The event fires only when the setting really changes, so four calls give two entries, at
        // the first request and at the last release.
        core.ScreenStayAwake();
        core.ScreenStayAwake();
        Assert.Equal(SleepTimeout.NeverSleep, env.SleepTimeout);
        core.ScreenDoNotStayAwake();
        Assert.Equal(SleepTimeout.NeverSleep, env.SleepTimeout);
        core.ScreenDoNotStayAwake();
        Assert.Equal(SleepTimeout.SystemSetting, env.SleepTimeout);
        Assert.Equal([SleepTimeout.NeverSleep, SleepTimeout.SystemSetting], changes);
    }

    /// <summary>
    /// Codes match in either case, so DE and de both give 16. A code without an entry of its own,
    /// an empty one and null fall back to the general age of 13.
    /// </summary>
    [Theory]
    [InlineData("DE", 16)]
    [InlineData("de", 16)]
    [InlineData("fr", 15)]
    [InlineData("se", 13)]
    [InlineData("us", 13)]
    [InlineData("", 13)]
    [InlineData(null, 13)]
    public void LegalAgeByCountry(string? code, int age) =>
        Assert.Equal(age, AppSettings.Shipped().CountrySpecificLegalAge(code));

    [Fact]
    public void EntriesStoredInUpperCaseAreNeverFound()
    {
        // The code asked for is lowered, the stored one is not: XY is looked up as xy, misses the
        // entry XY and gets the default 13, while ZZ becomes zz and finds 17.
        var settings = new AppSettings { legalAge = 13, countrySpecificLegalAge = [new("XY", 18), new("zz", 17)] };
        Assert.Equal(13, settings.CountrySpecificLegalAge("XY"));
        Assert.Equal(13, settings.CountrySpecificLegalAge("xy"));
        Assert.Equal(17, settings.CountrySpecificLegalAge("ZZ"));
    }

    [Fact]
    public void ShippedCountryTableHasOneLowerCaseEntryPerCountry()
    {
        // An entry in upper case would never match and its country would silently get the general
        // age, so the shipped table is held to two lower-case letters.
        var table = AppSettings.Shipped().countrySpecificLegalAge;
        Assert.All(table, e => Assert.Matches("^[a-z]{2}$", e.CountryCode));
        Assert.Equal(table.Length, table.Select(e => e.CountryCode).Distinct().Count());
    }
}
