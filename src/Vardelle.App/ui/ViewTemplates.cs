using Vardelle.Engine;
using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>
/// The view map's rows: which template builds each view and which views need a signed-in player.
/// A screen that is not built yet is an empty view of its final type; its feature replaces the row.
/// </summary>
public static class ViewTemplates
{
    public static ViewMap Map()
    {
        var map = new ViewMap();
        Row(map, ViewType.News, NewsTemplates.View);
        Row(map, ViewType.Messages, MailTemplates.Messages, requireLogin: true);
        Row(map, ViewType.Calendar, Calendar);
        Row(map, ViewType.Settings, AccountTemplates.Settings);
        // The opener of a web page sets its title and analytics screen.
        Row(map, ViewType.WebView, WebViewTemplates.WebView);
        Row(map, ViewType.Youtube, WebViewTemplates.Sub(ViewType.Youtube));
        Row(map, ViewType.Instagram, WebViewTemplates.Sub(ViewType.Instagram));
        Row(map, ViewType.Message, MailTemplates.Message);
        Row(map, ViewType.MessageWrite, MailTemplates.MessageWrite);
        Row(map, ViewType.Friends, FriendsTemplates.Friends);
        Row(map, ViewType.Shop, ShopTemplates.Shop, requireLogin: true);
        Row(map, ViewType.StableCare, StableCareTemplates.StableCare, requireLogin: true);
        Row(map, ViewType.CameraShare, CameraShareTemplates.CameraShare);
        Row(map, ViewType.Profile, AccountTemplates.Profile, requireLogin: true);
        Row(map, ViewType.Music, MusicTemplates.Music);
        Row(map, ViewType.Login, PopupLoginTemplate.Create);
        return map;
    }

    private static void Row(ViewMap map, ViewType type, Func<SceneObject> template, bool requireLogin = false) =>
        map.Set(type, new ViewMapModel { template = template, requireLogin = requireLogin });

    public static SceneObject Calendar()
    {
        var root = Widgets.Stretched("Calendar", null);
        EmptyLine(root);
        root.AddComponent<Calendar>();
        return root;
    }

    /// <summary>The template of an empty view: a friendly line in the middle and the view's menu settings.</summary>
    public static Func<SceneObject> Empty(ViewType type, LocalizationEnum? titleKey, string? screen, string? title = null,
        TopMenuType left = TopMenuType.None, TopMenuType right = TopMenuType.None, ViewType rightPushes = ViewType.None) => () =>
    {
        var root = Widgets.Stretched(type.ToString(), null);
        EmptyLine(root);
        root.AddComponent(new EmptyView
        {
            viewType = type,
            titleKey = titleKey,
            title = title,
            screen = screen,
            left = left,
            right = right,
            rightPushes = rightPushes,
        });
        return root;
    };

    /// <summary>The friendly line in the middle of a view with nothing to show yet, so it is never a blank area.</summary>
    private static void EmptyLine(SceneObject root)
    {
        var line = Widgets.Body(Widgets.Stretched("Content", root), LocalizationEnum.APP_GENERAL_EMPTY);
        line.Owner.Rect.Stretch(Theme.ScreenMargin, 0, Theme.ScreenMargin, 0);
        line.VerticalAlignment = VerticalAlign.Middle;
    }
}
