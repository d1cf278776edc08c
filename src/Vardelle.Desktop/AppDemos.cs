using Vardelle.Engine;
using vardelle;

namespace Vardelle.Desktop;

/// <summary>
/// Demos that run the whole app, started on the main scene, and open one screen in it as the app
/// would, so that screen can be looked at (and captured) without clicking through to it.
/// </summary>
public static class AppDemos
{
    private static readonly SortedDictionary<string, Action<ViewManager>> screens = new(StringComparer.OrdinalIgnoreCase)
    {
        // As the settings open the terms.
        ["terms"] = views =>
        {
            var page = views.PushView<WebView>(ViewType.WebView);
            if (page == null) return;
            var texts = DependencyManager.Instance.Get<LocalizationManager>();
            page.SetTopic(texts?.Get(LocalizationEnum.APP_TITLE_TERMS_AND_CONDITIONS) ?? "");
            page.SetAnalyticsScreen(FAConstants.Screens.WebTerms);
            page.SetURL(Urls.Terms);
            page.HideTopBottomBars();
        },
        // As the bottom menu's entry opens it.
        ["youtube"] = views => views.ChangeViewTo(ViewType.Youtube),
        ["instagram"] = views => views.ChangeViewTo(ViewType.Instagram),
    };

    public static IReadOnlyCollection<string> Names => screens.Keys;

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
        public Action<ViewManager>? open;

        protected override void OnUpdate()
        {
            var views = DependencyManager.Instance.Get<ViewManager>();
            if (views == null || views.Views().Count == 0 || views.IsAnimating) return;
            open?.Invoke(views);
            Owner.Destroy();
        }
    }
}
