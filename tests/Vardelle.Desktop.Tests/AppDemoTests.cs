using Vardelle.Engine;
using vardelle;

namespace Vardelle.Desktop.Tests;

/// <summary>
/// The demos that open one screen of the app start it as the executable does (launcher, embedded
/// server, real browser), in the headless host, and must leave it working as a normal start would.
/// </summary>
public class AppDemoTests
{
    private const double Wait = 30;

    [Theory]
    [InlineData("terms", ViewType.WebView)]
    [InlineData("article", ViewType.WebView)]
    [InlineData("youtube", ViewType.Youtube)]
    [InlineData("instagram", ViewType.Instagram)]
    public async Task A_demo_starts_the_app_cleanly_with_the_bottom_bar_s_captions_and_a_working_news_list(string demo, ViewType opened)
    {
        var data = DesktopRun.TempDir();
        var options = DesktopOptions.Parse(["--demo", demo, "--data-dir", data, "--locale", "en-GB"],
            [.. DemoScenes.Names, .. AppDemos.Names], data);
        await using var launcher = await AppLauncher.StartAsync(options);
        using var host = new HeadlessHost(null, data);
        using var log = Log.Capture();
        launcher.Install(host.World, options);
        AppDemos.Start(host.World, demo);

        ViewManager Views() => DependencyManager.Instance.Get<ViewManager>()!;
        Assert.True(host.RunUntil(() => Views().Views() is { Count: > 0 } v && v[^1].ViewType == opened && !Views().IsAnimating, Wait),
            $"The demo's screen {opened} did not open.");
        host.Step(5);
        var texts = DependencyManager.Instance.Get<LocalizationManager>()!;
        var shown = host.VisibleTexts();
        foreach (var entry in MenuTemplates.Bar)
            Assert.Contains(texts.Get(entry.Caption!.Value), shown);

        // The news list, whether under the page or chosen again from the bar, shows its articles.
        if (opened == ViewType.WebView) host.Back();
        else Views().ChangeViewTo(ViewType.News);
        Assert.True(host.RunUntil(() => Views().Views() is [{ ViewType: ViewType.News }] && !Views().IsAnimating
            && Rows(host).Count > 1, Wait), "The news list shows no articles.");
        // Each row has its title and, once downloaded, its picture (or the placeholder when it has none).
        Assert.True(host.RunUntil(() => Rows(host).All(row => row.picture?.Picture != null), Wait), "A row has no picture.");
        host.Step(2);
        // A long title wraps over lines.
        var visible = string.Join(" ", host.VisibleTexts());
        foreach (var row in Rows(host))
        {
            Assert.Equal(row.Article!.Title, row.topic!.Content);
            Assert.Contains(row.topic.Content, visible);
        }

        Assert.Empty(log.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Message));
    }

    private static List<NewsItemBase> Rows(HeadlessHost host) =>
        host.World.Roots.SelectMany(root => root.GetComponentsInChildren<NewsItemBase>())
            .Where(row => row.Owner.ActiveInHierarchy && row.Article != null).ToList();
}
