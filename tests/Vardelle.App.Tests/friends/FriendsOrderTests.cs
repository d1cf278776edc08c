using Vardelle.Engine;
using vardelle;

namespace Vardelle.App.Tests.Friends;

/// <summary>
/// The rider's 31 friends as a player scrolls through them, against the order written out by hand from the
/// demo world: alphabetical by first name in the device language, then by last name; lower case before
/// upper case; a header wherever a new initial first appears.
/// </summary>
public class FriendsOrderTests(LiveServer server) : IClassFixture<LiveServer>
{
    // Accented initials are variants of their base letter, and the stroked O is an O.
    private static readonly string[] English =
    [
        "Top",
        "[A]", "Alma Reed", "Anna Ahlberg", "Anna Berg",
        "[a]", "anna Lindqvist",
        "[Å]", "Åsa Norberg",
        "[B]", "Bea Thornton", "Björn Ask",
        "[C]", "Carmen Vidal",
        "[D]", "Dag Holm",
        "[é]", "ébène Roux",
        "[E]", "Elin Brookes",
        "[É]", "Élodie Marchand", "Émilie Laurent",
        "[F]", "Freya Dahl",
        "[H]", "Hugo Lind",
        "[I]", "Ines Calder", "Isla Morrow",
        "[J]", "Jonas Falk",
        "[K]", "Kaja Brink",
        "[L]", "Lea Sommer",
        "[M]", "Maja Rask",
        "[N]", "Noah Fairwind",
        "[O]", "Olivia Frost",
        "[Ø]", "Øyvind Strand",
        "[P]", "Paula Greene",
        "[R]", "Rosa Alvarez",
        "[S]", "Stella ",
        "[T]", "Timo Kivi",
        "[V]", "Vera Nyström",
        "[z]", "zara Wynn",
        "[Z]", "Zoë Hart",
        "Bottom",
    ];

    // In Swedish Å is a letter of its own after Z, and Ø goes with Ö after it.
    private static readonly string[] Swedish =
    [
        "Top",
        "[A]", "Alma Reed", "Anna Ahlberg", "Anna Berg",
        "[a]", "anna Lindqvist",
        "[B]", "Bea Thornton", "Björn Ask",
        "[C]", "Carmen Vidal",
        "[D]", "Dag Holm",
        "[é]", "ébène Roux",
        "[E]", "Elin Brookes",
        "[É]", "Élodie Marchand", "Émilie Laurent",
        "[F]", "Freya Dahl",
        "[H]", "Hugo Lind",
        "[I]", "Ines Calder", "Isla Morrow",
        "[J]", "Jonas Falk",
        "[K]", "Kaja Brink",
        "[L]", "Lea Sommer",
        "[M]", "Maja Rask",
        "[N]", "Noah Fairwind",
        "[O]", "Olivia Frost",
        "[P]", "Paula Greene",
        "[R]", "Rosa Alvarez",
        "[S]", "Stella ",
        "[T]", "Timo Kivi",
        "[V]", "Vera Nyström",
        "[z]", "zara Wynn",
        "[Z]", "Zoë Hart",
        "[Å]", "Åsa Norberg",
        "[Ø]", "Øyvind Strand",
        "Bottom",
    ];

    public static TheoryData<string, string[]> Locales => new()
    {
        { "en-GB", English },
        { "sv-SE", Swedish },
    };

    [Theory]
    [MemberData(nameof(Locales))]
    public void The_riders_friends_read_top_to_bottom_in_the_written_out_order(string locale, string[] expected)
    {
        using var app = new AppHarness(server, startScene: SceneNames.Main, locale: locale);
        var views = app.Get<ViewManager>();
        app.WaitForRootView();
        Assert.Equal(UserManager.LoginResult.Ok, app.LogIn("rider@example.com"));
        var screen = views.PushView<vardelle.Friends>(ViewType.Friends)!;
        var manager = app.Get<FriendsManager>();
        app.StepUntil(() => !manager.IsLoading && screen.source!.Rows != null, "the friends");
        app.Settle();

        // Scroll down a notch at a time, noting each row as it comes into view, until the end is on screen.
        var seen = new List<string>();
        for (int i = 0; i < 200 && !seen.Contains("Bottom"); i++)
        {
            foreach (var row in RowsOnScreen(screen.source!))
                if (!seen.Contains(row)) seen.Add(row);
            app.Host.Wheel(screen.source!.scroll!.Viewport.WorldBounds.Center, -1);
            app.Step(3);
        }
        Assert.Equal(expected, seen);
    }

    /// <summary>The rows inside the list's window, top to bottom, read from what they display.</summary>
    private static IEnumerable<string> RowsOnScreen(FriendsDataSource source)
    {
        var window = source.scroll!.Viewport.WorldBounds;
        return ((ScrollDataSource)source).Items
            .Where(e => e.item != null && e.item.Owner.ActiveInHierarchy && e.item.WorldBounds.Y < window.YMax && e.item.WorldBounds.YMax > window.Y)
            .OrderByDescending(e => e.item!.WorldBounds.YMax)
            .Select(e => e.item!.Owner)
            .Select(o => o.GetComponent<FriendsHeaderItem>() is { } h ? "[" + h.text!.Content + "]"
                : o.GetComponent<FriendsItem>() is { } f ? f.text!.Content
                : o.GetComponent<FriendsTopItem>() != null ? "Top"
                : o.GetComponent<FriendsBottomItem>() != null ? "Bottom"
                : o.GetComponent<FriendsItemEmpty>() != null ? "NoFriends" : "?");
    }
}
