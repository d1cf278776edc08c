using Vardelle.Engine;

namespace vardelle;

/// <summary>Code templates of the two roots and the main scene's canvas.</summary>
public static class AppTemplates
{
    /// <summary>The persistent root with every long-lived service; Core comes first so it registers the others.</summary>
    public static SceneObject BuildCore()
    {
        var root = new SceneObject("Core");
        root.AddComponent(new Core { appSettings = AppSettings.Shipped() });
        root.AddComponent<TopMenuMap>();
        root.AddComponent<ViewMap>();
        root.AddComponent<PopupMap>();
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
        return root;
    }

    /// <summary>The main scene's canvas, tagged "Canvas", with its containers in drawing order.</summary>
    public static SceneObject BuildCanvas()
    {
        var canvas = new SceneObject("Canvas") { Tag = "Canvas" };
        canvas.AddComponent<Canvas>();
        var background = Stretched("Background", canvas);
        var views = Stretched("ViewContainer", canvas);
        var topMenu = Stretched("TopMenu", canvas);
        var popups = Stretched("PopupContainer", canvas);
        var loading = Stretched("Loading", canvas);
        loading.SetActive(false);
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

    public static SceneObject BuildStartup()
    {
        var root = new SceneObject("Startup");
        root.AddComponent(new Startup { core = BuildCore, main = BuildMain });
        return root;
    }

    public static SceneObject BuildSplash()
    {
        var root = new SceneObject("Splash");
        root.AddComponent(new Splash { core = BuildCore });
        return root;
    }

    private static SceneObject Stretched(string name, SceneObject parent)
    {
        var o = new SceneObject(name, parent);
        o.Rect.Stretch();
        return o;
    }
}
