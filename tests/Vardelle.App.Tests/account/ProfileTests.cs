/*
 * Checks the profile screen of a signed-in player: the character sheet, the mail and stable-care
 * tiles, failed loads and signing out. One live server is shared by the tests of the class, while
 * each test builds its own Session with a fresh app and a proxy in front of the server's API. A
 * test passes its rewrites to the Session, which registers them before signing in; Open then shows
 * the profile and waits for its content, and the test compares the texts and objects on screen.
 */
using System.Text.Json.Nodes;
using Vardelle.Engine;
using vardelle;

namespace Vardelle.App.Tests.Account;

public class ProfileTests(LiveServer server) : IClassFixture<LiveServer>
{
    /// <summary>The main scene with a player signed in, through a proxy that can change the server's answers.</summary>
    private sealed class Session : IDisposable
    {
        public readonly AppHarness App;
        public readonly RewritingProxy Proxy;
        public readonly ViewManager Views;

        public Session(LiveServer server, Action<RewritingProxy>? rewrite = null, string email = "rider@example.com")
        {
            Proxy = new RewritingProxy(server.Host.BaseAddress);
            // Before the sign-in, which may already load the character.
            rewrite?.Invoke(Proxy);
            // The day's interstitial is seen already, so nothing lies over the screens.
            var dir = AppHarness.NewDataDirWithoutInterstitial();
            App = new AppHarness(server, dataDir: dir, startScene: SceneNames.Main);
            App.World.MakeCurrent();
            // Only the API address goes through the proxy; the news and web addresses still name
            // the server. It must be set before the sign-in so that the requests from there on can
            // be rewritten and counted.
            Urls.Configure(new Uri(Proxy.Base, "appie/").ToString(), server.Host.NewsBase.ToString(), server.Host.WebBase.ToString());
            Views = App.Get<ViewManager>();
            App.WaitForRootView();
            // A failed sign-in stops the test here, before it can show up as a confusing failure
            // on the profile.
            Assert.Equal(UserManager.LoginResult.Ok, App.LogIn(email));
        }

        /// <summary>
        /// Single throws unless exactly one profile is on the stack, so it may be read only while
        /// the profile is open.
        /// </summary>
        public Profile Screen => Views.Views().OfType<Profile>().Single();

        /// <summary>Opens the profile and waits until its content or nothing but the spinner stays.</summary>
        public Profile Open()
        {
            Views.ChangeViewTo(ViewType.Profile);
            App.WaitForView(ViewType.Profile);
            // The sheet becomes active only when the load has succeeded, so a test that expects a
            // failed load cannot use Open for it.
            App.StepUntil(() => Screen.characterSheet!.ActiveSelf, "the profile's content");
            // The filled texts move the tiles: let the layout settle before a finger goes for them.
            App.Step(3);
            return Screen;
        }

        public void Dispose()
        {
            App.Dispose();
            Proxy.Dispose();
        }
    }

    /// <summary>
    /// A null means that the element must be hidden. "Silver" without a last name shows no club at
    /// all, and "Nowhere", which the app does not know, has no friendly name and gets the generic
    /// picture.
    /// </summary>
    public static TheoryData<string, string, string, string?, string?, bool> Characters => new()
    {
        // club first, club last, server | club shown, friendly name shown, generic picture
        { "Silver", "Hooves", "Aurora", "Silver Hooves", "Aurora Meadows", false },
        { "", "", "Aurora", null, "Aurora Meadows", false },
        { "Silver", "", "Frostmere", null, "Frostmere Lake", false },
        { "Silver", "Hooves", "Nowhere", "Silver Hooves", null, true },
    };

    [Theory]
    [MemberData(nameof(Characters))]
    public void The_character_sheet_shows_the_club_only_with_both_names_and_a_known_server_by_its_friendly_name(
        string clubFirst, string clubLast, string serverName, string? club, string? friendly, bool generic)
    {
        using var s = new Session(server, proxy => proxy.Rewrite("/character_data", json =>
        {
            var character = json["user"]!["character"]!;
            // The club object is there in every case, so what hides the club is an empty name and
            // not a missing club.
            character["club"] = new JsonObject { ["id"] = 1, ["first_name"] = clubFirst, ["last_name"] = clubLast };
            character["server"]!["name"] = serverName;
        }));
        var p = s.Open();

        Assert.Equal("Liv Hartwell", p.userName!.Content);
        // When no club is expected, only its being hidden is checked, since its text is not seen.
        Assert.Equal(club != null, p.clubName!.Owner.ActiveSelf);
        if (club != null) Assert.Equal(club, p.clubName.Content);
        Assert.True(p.serverName!.Owner.ActiveSelf);
        // The server's own name shows in capitals even when it is unknown: "Nowhere" becomes
        // "NOWHERE".
        Assert.Equal(serverName.ToUpperInvariant(), p.serverName.Content);
        Assert.Equal(friendly != null, p.friendlyServerName!.Owner.ActiveSelf);
        if (friendly != null) Assert.Equal(friendly, p.friendlyServerName.Content);
        // The expected picture comes from the profile's own map, by type for the generic one and
        // otherwise by name, where Single also demands that the name occurs exactly once.
        var expected = generic
            ? p.serverInfoMap.GetByType(QerinServer.Generic)!.image
            : p.serverInfoMap.values.Single(v => v!.name == serverName)!.image;
        // Without this, a missing picture on both sides would pass the comparison below as null
        // against null.
        Assert.NotNull(expected);
        Assert.Same(expected, p.serverImage!.Picture);
    }

    [Theory]
    [InlineData(0, "No new messages")]
    [InlineData(1, "You have 1 new message")]
    [InlineData(5, "You have 5 new messages")]
    public void The_mail_tile_counts_the_unread_mails(int unread, string text)
    {
        using var s = new Session(server, proxy => proxy.Rewrite("/character_mail", json =>
        {
            // Counts down inside the callback, so each answer starts again from the full number.
            // With 1, the first mail gets a null read date and the rest get a date. With 5, the
            // server's data must hold at least five mails.
            var left = unread;
            foreach (var mail in json["messages"]!.AsArray())
            {
                if (left-- > 0) mail!["read_date"] = null;
                else mail!["read_date"] = "2026-12-01 10:00:00";
            }
        }));
        var p = s.Open();
        Assert.Equal(text, p.messagesText!.Content);
        Assert.Equal("Days of stable care left: 12", p.stableInfo!.Content);
        Assert.True(s.App.Shows(text));
    }

    [Fact]
    public void A_failed_load_keeps_the_spinner_and_the_next_showing_loads_again()
    {
        using var s = new Session(server);
        // Fails a single request, so the second showing at the end of the test can load. It is set
        // after the sign-in, just before the profile is shown.
        server.Fault("""{"kind":"html500","path":"/stable_care/","times":1}""");
        s.Views.ChangeViewTo(ViewType.Profile);
        s.App.WaitForView(ViewType.Profile);
        var p = s.Screen;
        s.App.StepUntil(() => server.Requests("/stable_care/").Count > 0, "the stable-care request");
        // A plain pause, since the expected outcome is that nothing changes and there is no state
        // to wait for.
        s.App.StepFor(0.5);
        Assert.True(p.loadingIcon!.ActiveSelf);
        Assert.False(p.characterSheet!.ActiveSelf);
        Assert.False(p.stableCareBadge!.ActiveSelf);

        s.Views.ChangeViewTo(ViewType.News);
        s.App.WaitForView(ViewType.News);
        // Open returns only once the content is active, so this proves the second load as well as
        // the hidden spinner.
        Assert.False(s.Open().loadingIcon!.ActiveSelf);
    }

    [Fact]
    public void Shown_while_signed_out_the_profile_hides_at_once_and_asks_for_nothing()
    {
        using var s = new Session(server);
        var p = s.Open();
        s.App.Get<UserManager>().LogOut();
        s.App.Step();
        // Taken after the sign-out and a step, so requests caused by signing out itself are not
        // counted against the profile.
        int before = s.Proxy.Requests;
        // Shows the view directly, past the view manager. The next line runs without a step in
        // between, so the profile must hide within this very assignment.
        p.Hidden = false;
        Assert.False(p.Owner.ActiveSelf);
        s.App.StepFor(0.3);
        Assert.Equal(before, s.Proxy.Requests);
    }

    [Fact]
    public void Confirming_the_sign_out_lands_on_the_news_signed_out_and_declining_stays()
    {
        using var s = new Session(server);
        var p = s.Open();
        var users = s.App.Get<UserManager>();

        s.App.Tap("LogOut");
        s.App.StepUntil(() => s.App.World.FindComponent<PopupYesNo>() != null, "the question");
        // Declines first, while still signed in, so the same session can go on to confirm.
        s.App.Tap(s.App.World.FindComponent<PopupYesNo>()!.btnNo!.Owner);
        s.App.Settle();
        Assert.True(users.IsLoggedIn);
        Assert.Equal(ViewType.Profile, s.App.Stack[^1]);

        // The first question must be gone before the second tap; otherwise the wait below would be
        // met by the old popup.
        s.App.StepUntil(() => s.App.World.FindComponent<PopupYesNo>() == null, "the question to close");
        s.App.Tap("LogOut");
        s.App.StepUntil(() => s.App.World.FindComponent<PopupYesNo>() != null, "the question");
        s.App.Step(2);
        Assert.True(s.App.Shows("Do you really want to log out?"));
        s.App.Tap(s.App.World.FindComponent<PopupYesNo>()!.btnYes!.Owner);
        s.App.WaitForView(ViewType.News);
        Assert.False(users.IsLoggedIn);
    }

    [Fact]
    public void The_tiles_open_the_mailbox_and_the_stable_care()
    {
        using var s = new Session(server);
        s.Open();
        s.App.Tap("MessagesBadge");
        s.App.WaitForView(ViewType.Messages);
        // The first tile led away to the mailbox, so the profile is opened again before the second
        // tile is tapped.
        s.Open();
        s.App.Tap("StableCareBadge");
        s.App.WaitForView(ViewType.StableCare);
    }
}
