using System.Numerics;
using Vardelle.Engine;
using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>Code templates of the two roots and the main scene's canvas.</summary>
public static class AppTemplates
{
    /// <summary>The persistent root with every long-lived service; Core comes first so it registers the others.</summary>
    public static SceneObject BuildCore()
    {
        var root = new SceneObject("Core");
        root.AddComponent(new Core { appSettings = AppSettings.Shipped() });
        root.AddComponent(MenuIcons.TopMenuMap());
        root.AddComponent(ViewTemplates.Map());
        root.AddComponent(PopupTemplates.Map());
        root.AddComponent<UserManager>();
        root.AddComponent<APIManager>();
        root.AddComponent<NewsManager>();
        root.AddComponent<ImageManager>();
        root.AddComponent<LocalizationManager>();
        root.AddComponent<MessagesManager>();
        root.AddComponent<FriendsManager>();
        root.AddComponent<ShopManager>();
        root.AddComponent<StableCareManager>();
        root.AddComponent<NotificationManager>();
        root.AddComponent<InterstitialManager>();
        root.AddComponent<MusicManager>();
        return root;
    }

    public static SceneObject BuildMain()
    {
        var root = new SceneObject("Main");
        root.AddComponent<Main>();
        root.AddComponent(new ViewManager { sliderTemplate = ViewSliderTemplate.Create });
        root.AddComponent<PopupManager>();
        root.AddComponent<ShopResultManager>();
        root.AddComponent<MusicAnalytics>();
        root.AddComponent<MusicListener>();
        return root;
    }

    /// <summary>The main scene's canvas, tagged "Canvas", with its containers in drawing order.</summary>
    public static SceneObject BuildCanvas()
    {
        var canvas = UiRoot("Canvas");
        canvas.Tag = "Canvas";
        var background = Stretched("Background", canvas);
        background.AddComponent(new Image { Color = Theme.Background });
        var views = Stretched("ViewContainer", canvas);
        views.Rect.Stretch(0, Theme.BottomBarHeight, 0, Theme.TopBarHeight);
        var topMenu = MenuTemplates.TopMenu(canvas);
        MenuTemplates.BottomMenu(canvas);
        var popups = Stretched("PopupContainer", canvas);
        var loading = LoadingTemplate.Create().GetComponent<Loading>()!;
        loading.Owner.SetParent(canvas);
        canvas.AddComponent(new SceneManager
        {
            viewContainer = views.Rect,
            popupContainer = popups.Rect,
            topMenu = topMenu,
            loading = loading,
            background = background,
        });
        return canvas;
    }

    private static readonly Vector2 DesignResolution = new(1080, 1920);

    /// <summary>How the main screens' canvases scale the 1080-wide design to the device's screen.</summary>
    public static ScreenScaler MainScaler() => new DPScaler { ReferenceResolution = DesignResolution, WidthHeightBlend = 0 };

    /// <summary>A canvas laid out on the 1080-wide phone design, with the event system that feeds it taps.</summary>
    /// <param name="fitWholeDesign">Keep all of the 1080x1920 design on screen, for screens that do not scroll.</param>
    public static SceneObject UiRoot(string name, bool fitWholeDesign = false)
    {
        var root = new SceneObject(name);
        root.AddComponent(fitWholeDesign ? new FitScreenScaler { ReferenceResolution = DesignResolution } : MainScaler());
        root.AddComponent<Canvas>();
        var events = new SceneObject("EventSystem", root);
        events.AddComponent(new EventSystem { FocusRing = new FocusRingStyle(Theme.FocusRing, Theme.FocusRingWidth, Theme.FocusRingGap) });
        events.AddComponent<EventSystemScaler>();
        return root;
    }

    public static SceneObject BuildStartup()
    {
        var root = new SceneObject("Startup");
        root.AddComponent(new Startup { core = BuildCore, main = BuildMain });
        return root;
    }

    public static SceneObject BuildSplash()
    {
        return SplashTemplate.Build(BuildCore);
    }

    private static SceneObject Stretched(string name, SceneObject parent)
    {
        var o = new SceneObject(name, parent);
        o.Rect.Stretch();
        return o;
    }
}
