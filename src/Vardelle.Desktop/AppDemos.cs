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
    private static readonly SortedDictionary<string, Func<ViewManager, double, bool>> screens = new(StringComparer.OrdinalIgnoreCase)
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
        // Signed in as the demo player whose offers are special, the shop; then a tap on a pack, then Buy on the store's sheet.
        ["shop"] = new ShopDemo(ShopDemo.Stage.Shop).Open,
        ["shop-sheet"] = new ShopDemo(ShopDemo.Stage.Sheet).Open,
        ["shop-success"] = new ShopDemo(ShopDemo.Stage.Success).Open,
        ["youtube"] = (views, _) => Change(views, ViewType.Youtube),
        ["instagram"] = (views, _) => Change(views, ViewType.Instagram),
        // As the bottom menu's entry opens the player and a tap on its first row plays that track.
        ["music"] = (views, _) =>
        {
            if (views.Views() is not [Music music]) return !Change(views, ViewType.Music);
            var tracks = DependencyManager.Instance.Get<MusicManager>()?.Tracks;
            if (tracks is { Count: > 0 }) music.PlayTrack(tracks[0]);
            return true;
        },
        // The editor with a photo and stickers placed by played fingers, and one sticker being turned.
        ["photo-choose"] = (views, _) => Change(views, ViewType.CameraShare),
        ["photo-place"] = (views, _) => PhotoDemo.Open(views, twist: false, placeOnly: true),
        ["photo"] = (views, _) => PhotoDemo.Open(views, twist: false),
        ["photo-twist"] = (views, _) => PhotoDemo.Open(views, twist: true),
        ["photo-save"] = (views, _) => PhotoDemo.Open(views, twist: false, save: true),
        // The in-app picture gallery on the user's pictures folder, as a pick opens it where no portal is.
        ["gallery"] = (_, _) =>
        {
            new PictureGalleryPicker().PickImage(url => Log.Info($"Gallery answered: {(url.Length == 0 ? "nothing" : url)}"));
            return true;
        },
    };

    // Seconds the news list shows before the article opens, so a capture sees the page come in.
    private const double ListTime = 1.5;

    private static bool Change(ViewManager views, ViewType type)
    {
        views.ChangeViewTo(type);
        return true;
    }

    public static IReadOnlyCollection<string> Names => screens.Keys;

    private sealed class ShopDemo(ShopDemo.Stage last)
    {
        public enum Stage { SignIn, Shop, Sheet, Success }

        public const string Email = "friend@example.com";
        private Stage done = Stage.SignIn;
        private bool signingIn;

        public bool Open(ViewManager views, double shown)
        {
            var registry = DependencyManager.Instance;
            var users = registry.Get<UserManager>()!;
            if (!users.IsLoggedIn)
            {
                if (!signingIn) users.LogIn(Email, ScreenTour.Password, (r, m) => { if (r != UserManager.LoginResult.Ok) Log.Error($"Demo: could not sign in as {Email}: {r} {m}"); });
                signingIn = true;
                return false;
            }
            var shop = views.Views().OfType<vardelle.Shop>().FirstOrDefault();
            if (done == Stage.SignIn)
            {
                views.ChangeViewTo(ViewType.Shop);
                done = Stage.Shop;
                return false;
            }
            if (shop == null || views.IsAnimating) return false;
            var tiles = shop.Owner.GetComponentsInChildren<ShopProduct>();
            if (tiles.Count == 0 || tiles[0].model == null) return false;
            if (done == last) return true;
            var store = PlatformServices.Purchase as Vardelle.Platform.Desktop.Store.SandboxStore;
            if (done == Stage.Shop)
            {
                shop.OnClickProduct(tiles[0].model!);
                done = Stage.Sheet;
                return false;
            }
            if (store?.Sheet is not { } sheet) return false;
            sheet.Answer(true);
            done = Stage.Success;
            return true;
        }
    }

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
