using Vardelle.Engine;
using vardelle;

namespace Vardelle.Desktop;

/// <summary>
/// Demos that run the whole app, started on the main scene, and open one screen in it as the app
/// would, so that screen can be looked at (and captured) without clicking through to it.
/// </summary>
public static class AppDemos
{
    // Each opens its screen and says so, or says it must wait for a later frame; it is told the
    // seconds since the first root view had slid in.
    private static readonly Dictionary<string, Func<ViewManager, double, bool>> screens = new(StringComparer.OrdinalIgnoreCase)
    {
        // As the settings open the terms.
        ["terms"] = (views, _) =>
        {
            var page = views.PushView<WebView>(ViewType.WebView);
            if (page == null) return true;
            var texts = DependencyManager.Instance.Get<LocalizationManager>();
            page.SetTopic(texts?.Get(LocalizationEnum.APP_TITLE_TERMS_AND_CONDITIONS) ?? "");
            page.SetAnalyticsScreen(FAConstants.Screens.WebTerms);
            page.SetURL(Urls.Terms);
            page.HideTopBottomBars();
            return true;
        },
        // As a tap on the news list's first row opens it, a moment after the list has shown its articles.
        ["article"] = (views, shown) =>
        {
            if (views.Views() is not [News news]) return true;
            if (shown < ListTime || news.GetComponentInChildren<NewsItemBase>() is not { Article: { } article }) return false;
            news.OnClickArticle(article);
            return true;
        },
        // As the bottom menu's entry opens it.
        ["youtube"] = (views, _) => Change(views, ViewType.Youtube),
        ["instagram"] = (views, _) => Change(views, ViewType.Instagram),
    };

    // Seconds the news list shows before the article opens, so a capture sees the page come in.
    private const double ListTime = 1.5;

    private static bool Change(ViewManager views, ViewType type)
    {
        views.ChangeViewTo(type);
        return true;
    }

    // A plain table sorted when listed: a sorted one costs the start its own compiling.
    public static IReadOnlyCollection<string> Names => [.. screens.Keys.Order(StringComparer.OrdinalIgnoreCase)];

    public static bool Has(string? name) => name != null && screens.ContainsKey(name);

    /// <summary>Loads the main scene and opens the screen once the first root view has slid in.</summary>
    public static void Start(World world, string name)
    {
        var open = screens[name];
        world.LoadSceneNow(SceneNames.Main);
        new SceneObject("AppDemo").AddComponent(new Opener { open = open });
    }

    private sealed class Opener : Component
    {
        public Func<ViewManager, double, bool>? open;
        private double? ready;

        protected override void OnUpdate()
        {
            var views = DependencyManager.Instance.Get<ViewManager>();
            if (views == null || views.Views().Count == 0 || views.IsAnimating) return;
            var now = World.Time.RealtimeSinceStartup;
            ready ??= now;
            if (open == null || open(views, now - ready.Value)) Owner.Destroy();
        }
    }
}
