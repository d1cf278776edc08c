/*
 * Opens the friends list as several demo users and compares its contents with names written out
 * here. Session starts the app in the main scene, signs in and pushes the list; its Rows come from
 * the data source's models and RowsOnScreen from the scene objects, so a test can check both the
 * data and what is drawn. Open must run before the rows or the source are read. Tests that cause
 * faults or count requests start a server of their own, while the others share the class's.
 */
using System.Globalization;
using Vardelle.Engine;
using vardelle;
using ItemType = vardelle.FriendsDataSource.ItemType;

namespace Vardelle.App.Tests.Friends;

public class FriendsTests(LiveServer server) : IClassFixture<LiveServer>
{
    /// <summary>The main scene with a player signed in, ready to open the friends list.</summary>
    private sealed class Session : IDisposable
    {
        public readonly AppHarness App;
        public readonly ViewManager Views;
        /// <summary>
        /// Null until Open runs, and replaced each time it runs; after a pop it still refers to the
        /// closed screen.
        /// </summary>
        public vardelle.Friends? Screen;

        public Session(LiveServer server, string email, string locale = "en-GB")
        {
            App = new AppHarness(server, startScene: SceneNames.Main, locale: locale);
            Views = App.Get<ViewManager>();
            // The root view has to be up before signing in, and the friends list is later pushed
            // on top of it.
            App.WaitForRootView();
            Assert.Equal(UserManager.LoginResult.Ok, App.LogIn(email));
        }

        public FriendsDataSource Source => Screen!.source!;

        /// <summary>Pushes the friends list and waits for its rows.</summary>
        public vardelle.Friends Open(vardelle.Friends.OnFriendSelected? onSelected = null)
        {
            Screen = Views.PushView<vardelle.Friends>(ViewType.Friends) ?? throw new InvalidOperationException("The friends list did not open.");
            // Set before any step is taken, so the callback is in place before a tap can reach a
            // row.
            Screen.OnSelected = onSelected;
            var manager = App.Get<FriendsManager>();
            // An idle manager is not enough: Rows stays null until this screen has built its list.
            App.StepUntil(() => !manager.IsLoading && Source.Rows != null, "the friends");
            App.Settle();
            return Screen;
        }


        /// <summary>Every row the list will show, in order, as a reader would name it.</summary>
        public List<string> Rows => Source.Rows!.Select(Describe).ToList();

        /// <summary>The rows on screen now, top to bottom, read from what they display.</summary>
        public List<string> RowsOnScreen()
        {
            // A row counts when it overlaps the window, even partly; one that only touches the
            // edge does not. With a window from 0 to 600, a row at 580 to 660 is in and one at 600
            // to 680 is out. World Y grows upwards, so sorting by the largest YMax first gives top
            // to bottom.
            var window = Source.scroll!.Viewport.WorldBounds;
            return ((ScrollDataSource)Source).Items
                .Where(e => e.item != null && e.item.WorldBounds.Y < window.YMax && e.item.WorldBounds.YMax > window.Y)
                .OrderByDescending(e => e.item!.WorldBounds.YMax)
                .Select(e => e.item!.Owner)
                .Select(o => o.GetComponent<FriendsHeaderItem>() is { } h ? "[" + h.text!.Content + "]"
                    : o.GetComponent<FriendsItem>() is { } f ? f.text!.Content
                    : o.GetComponent<FriendsTopItem>() != null ? "Top"
                    : o.GetComponent<FriendsBottomItem>() != null ? "Bottom"
                    : o.GetComponent<FriendsItemEmpty>() != null ? "NoFriends" : "?")
                .ToList();
        }

        public void Dispose() => App.Dispose();
    }

    /// <summary>
    /// Gives the same labels as RowsOnScreen: headers in brackets, friends by name, and the other
    /// rows by their enum name, such as "Top" or "NoFriends".
    /// </summary>
    private static string Describe(FriendsDataSource.ItemModel m) => m.Type switch
    {
        ItemType.Header => "[" + m.Letter + "]",
        ItemType.Friend => m.Friend!.FullName,
        _ => m.Type.ToString(),
    };

    [Fact]
    public void Bea_Anna_and_Alma_stored_in_that_order_show_under_A_and_B_in_alphabetical_order()
    {
        using var s = new Session(server, "quiet@example.com");
        s.Open();
        string[] expected = ["Top", "[A]", "Alma Reed", "Anna Berg", "[B]", "Bea Thornton", "Bottom"];
        Assert.Equal(expected, s.Rows);
        Assert.Equal(expected, s.RowsOnScreen());
        Assert.True(s.App.Shows("Alma Reed"));
        // A line only between two friends, not before a header or the card's end.
        Assert.Equal([true, false, false], new[] { "Alma Reed", "Anna Berg", "Bea Thornton" }.Select(n => Row(s, n).GetComponent<FriendsItem>()!.divider!.ActiveSelf));
        Assert.Equal("Friends", s.App.Get<TopMenu>().Topic);
        Assert.True(s.App.Get<TopMenu>().LeftBack);
    }

    [Fact]
    public void Initials_differing_in_case_head_groups_of_their_own_and_equal_first_names_go_by_last_name()
    {
        using var s = new Session(server, "rider@example.com");
        s.Open();
        var rows = s.Source.Rows!;
        Assert.Equal(ItemType.Top, rows[0].Type);
        Assert.Equal(ItemType.Bottom, rows[^1].Type);

        // Groups: each header once, in the order its initial first appears, over exactly the friends with that initial.
        var groups = new List<(string Letter, List<FriendsModel> Friends)>();
        // The first and last rows are the Top and Bottom just checked, so only headers and friends
        // are left.
        foreach (var row in rows.Skip(1).SkipLast(1))
        {
            // The first of these rows must be a header. A friend before it would find no group to
            // join, and the index would throw.
            if (row.Type == ItemType.Header) groups.Add((row.Letter, new()));
            else groups[^1].Friends.Add(row.Friend!);
        }
        // Fewer distinct letters than groups would mean that one initial had been given two
        // headers.
        Assert.Equal(groups.Count, groups.Select(g => g.Letter).Distinct().Count());
        // The ordinal comparison keeps "a" apart from "A" and "É" apart from "E", as the headers
        // do.
        Assert.All(groups, g => Assert.All(g.Friends, f => Assert.StartsWith(g.Letter, f.FirstName, StringComparison.Ordinal)));
        var sorted = groups.SelectMany(g => g.Friends).ToList();
        sorted.Sort(new FriendsSorter(CultureInfo.GetCultureInfo("en-GB")));
        // Distinct keeps the first appearance of each initial, so this compares the order of the
        // headers with the sorted friends.
        Assert.Equal(sorted.Select(f => f.Initial).Distinct(), groups.Select(g => g.Letter));
        // Friends with one initial need not be neighbours in the sorted list, so each group is
        // picked out of the whole list in sorted order.
        Assert.All(groups, g => Assert.Equal(sorted.Where(f => f.Initial == g.Letter), g.Friends));

        // "anna" and "Anna" are different initials; the two Annas are ordered by last name.
        Assert.Equal(["Anna Ahlberg", "Anna Berg"], Group("A").Where(n => n.StartsWith("Anna", StringComparison.Ordinal)));
        Assert.Equal(["anna Lindqvist"], Group("a"));
        Assert.Contains("Émilie Laurent", Group("É"));
        Assert.Equal(["ébène Roux"], Group("é"));
        // Without a last name: the first name and one blank, as listed and as picked.
        Assert.Contains("Stella ", Group("S"));
        Assert.True(s.App.Shows("Alma Reed"));

        // A drag that starts on a friend scrolls the list and picks no one.
        var content = s.Source.scroll!.Content!;
        var from = Row(s, "Bea Thornton").Rect.WorldBounds;
        // The drag starts in the middle of Bea's row and moves 600 units up in 12 frames.
        s.App.Host.Drag(new(from.X + from.Width / 2, from.Y + from.Height / 2), new(from.X + from.Width / 2, from.Y + from.Height / 2 + 600), frames: 12);
        s.App.Step(30);
        // Half the dragged distance is enough to prove scrolling without depending on the exact
        // end position.
        Assert.True(content.AnchoredPosition.Y > 300, $"the list moved {content.AnchoredPosition.Y}");
        Assert.Equal(ViewType.Friends, s.Views.Views()[^1].ViewType);

        // Single makes a missing or repeated header fail the test at once.
        IEnumerable<string> Group(string letter) => groups.Single(g => g.Letter == letter).Friends.Select(f => f.FullName);
    }

    [Fact]
    public void A_friend_without_a_first_name_is_listed_last_under_a_mark_of_its_own()
    {
        using var s = new Session(server, "friend@example.com");
        s.Open();
        // FullName joins the two names with a blank, so a missing first name leaves " Hale" in the
        // model.
        Assert.Equal(["Top", "[A]", "Anna Berg", "[B]", "Bea Thornton", "[L]", "Liv Hartwell", "[#]", " Hale", "Bottom"], s.Rows);
        // The row displays the name without its leading blank, so the two lists differ in this one
        // entry.
        Assert.Equal(["Top", "[A]", "Anna Berg", "[B]", "Bea Thornton", "[L]", "Liv Hartwell", "[#]", "Hale", "Bottom"], s.RowsOnScreen());
    }

    [Fact]
    public void No_friends_and_a_failed_first_fetch_each_show_the_one_no_friends_row()
    {
        using (var s = new Session(server, "nobuy@example.com"))
        {
            s.Open();
            Assert.Equal(["NoFriends"], s.Rows);
            Assert.Equal(["NoFriends"], s.RowsOnScreen());
            Assert.True(s.App.Shows("You don't have any friends in the game yet."));
        }

        using var own = LiveServer.Start();
        using (var s = new Session(own, "rider@example.com"))
        {
            // Set after signing in and limited to one friends request, so the first opening fails
            // and the next gets a normal answer.
            own.Fault("""{"path":"character_friends","kind":"html500","times":1}""");
            s.Open();
            Assert.Equal(["NoFriends"], s.Rows);
            Assert.Equal(0, s.App.Get<PopupManager>().PopupCount); // no message: the list just has no friends to show

            // A later failure keeps the list the manager already has.
            s.Views.PopView(s.Screen);
            s.App.Settle();
            s.Open();
            Assert.Contains("Bea Thornton", s.Rows);
            own.Fault("""{"path":"character_friends","kind":"html500","times":1}""");
            s.Views.PopView(s.Screen);
            s.App.Settle();
            s.Open();
            Assert.Contains("Bea Thornton", s.Rows);
        }
    }

    [Fact]
    public void A_tapped_friend_is_handed_to_the_opener_and_the_list_closes()
    {
        using var s = new Session(server, "quiet@example.com");
        var picked = new List<string>();
        s.Open(model => picked.Add(model.FullName));
        // Views are listed from the bottom up, so the last entry is the one on top.
        Assert.Equal([ViewType.News, ViewType.Friends], s.Views.Views().Select(v => v.ViewType));

        s.App.Tap(Row(s, "Anna Berg"));
        s.App.Settle();
        Assert.Equal(["Anna Berg"], picked);
        Assert.Equal([ViewType.News], s.Views.Views().Select(v => v.ViewType));

        // Opened without anyone to tell, a tap only closes the list.
        s.Open();
        s.App.Tap(Row(s, "Bea Thornton"));
        s.App.Settle();
        Assert.Equal(["Anna Berg"], picked);
        Assert.Equal([ViewType.News], s.Views.Views().Select(v => v.ViewType));

        // A header is no friend: tapping it neither picks nor closes.
        s.Open(model => picked.Add(model.FullName));
        // Only active children are considered, and the first header among them is tapped.
        s.App.Tap(s.Source.scroll!.Content!.Owner.Children.First(c => c.ActiveSelf && c.GetComponent<FriendsHeaderItem>() != null));
        s.App.Settle();
        Assert.Equal(["Anna Berg"], picked);
        Assert.Equal(ViewType.Friends, s.Views.Views()[^1].ViewType);
    }

    /// <summary>
    /// Finds a row by the text it displays, among the active rows only. Single throws when no row
    /// or more than one has that name, so the friend must be in view and the name unique.
    /// </summary>
    private static SceneObject Row(Session s, string name) =>
        s.Source.scroll!.Content!.Owner.Children.Single(c => c.ActiveSelf && c.GetComponent<FriendsItem>()?.text?.Content == name);

    [Fact]
    public void Every_showing_fetches_afresh_fetches_started_together_share_one_request_and_sign_out_drops_the_list()
    {
        using var own = LiveServer.Start();
        using var s = new Session(own, "quiet@example.com");
        // Counts anew at each call, covering every friends request this server has had so far.
        int Requests() => own.Requests("character_friends").Count;

        s.Open();
        s.Views.PopView(s.Screen);
        s.App.Settle();
        s.Open();
        // Closing and reopening costs a second request even though the manager still holds the
        // first list.
        Assert.Equal(2, Requests());

        var manager = s.App.Get<FriendsManager>();
        var answers = new List<List<FriendsModel>?>();
        manager.GetFriends(answers.Add);
        // No step is taken between the two calls, so the second joins the request the first has
        // under way: 2 earlier requests plus 1 make 3.
        manager.GetFriends(answers.Add);
        s.App.StepUntil(() => answers.Count == 2, "both fetches");
        Assert.Equal(3, Requests());
        // Both callers receive the same list object, so a change made by one would be seen by the
        // other.
        Assert.Same(answers[0], answers[1]);
        Assert.Equal(3, answers[0]!.Count);

        // An answer that arrives after the player signed out is not kept for the next one.
        answers.Clear();
        manager.GetFriends(answers.Add);
        // Signing out before the next step leaves the fetch unanswered at that moment.
        s.App.Get<UserManager>().LogOut();
        s.App.StepUntil(() => answers.Count == 1, "the fetch begun before signing out");
        // The callback still runs, but with null, so callers are not left waiting and must be
        // ready for a null list.
        Assert.Null(answers[0]);
    }
}
