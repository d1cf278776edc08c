using vardelle;

namespace Vardelle.App.Tests.News;

/// <summary>How often the news screen asks the news service, counted at the server.</summary>
public class NewsFetchTests
{
    private static vardelle.News? Screen(AppHarness app) => app.World.FindComponent<vardelle.News>();

    private static List<string> FeedRequests(LiveServer server) =>
        [.. server.Requests("/news/1.0/items/").Select(r => r.GetProperty("method").GetString()!)];

    private static void WaitForRows(AppHarness app)
    {
        app.StepUntil(() => Screen(app)?.source?.Items != null && !Screen(app)!.loading!.ActiveSelf, "the news rows");
        app.Settle();
        app.StepUntil(() => !app.Get<NewsManager>().IsLoading, "the news service to be idle");
    }

    [Fact]
    public void A_news_screen_fetches_once_when_first_shown_not_when_uncovered_and_a_new_one_asks_again()
    {
        using var server = LiveServer.Start();
        using var app = new AppHarness(server, startScene: SceneNames.Main);
        var views = app.Get<ViewManager>();
        WaitForRows(app);
        Assert.Equal(["HEAD", "GET"], FeedRequests(server));
        var first = Screen(app)!;
        var rows = first.source!.Items;

        // The settings over the list and back: the same rows, nothing asked.
        var menu = app.Get<TopMenu>();
        app.Tap(menu.zoneRight!.Owner);
        app.WaitForView(ViewType.Settings);
        app.Tap(menu.zoneLeft!.Owner);
        app.WaitForView(ViewType.News);
        app.StepFor(0.5);
        Assert.Same(first, Screen(app));
        Assert.Same(rows, first.source.Items);
        Assert.Equal(["HEAD", "GET"], FeedRequests(server));

        // Another root view and back: a new news screen asks again, once; the feed has not changed, so only its version is asked.
        views.ChangeViewTo(ViewType.Music);
        app.WaitForView(ViewType.Music);
        views.ChangeViewTo(ViewType.News);
        app.WaitForView(ViewType.News);
        WaitForRows(app);
        app.StepFor(0.5);
        Assert.NotSame(first, Screen(app));
        Assert.Equal(["HEAD", "GET", "HEAD"], FeedRequests(server));
        Assert.Equal(rows!.Count, Screen(app)!.source!.NumberOfItems);
    }
}
