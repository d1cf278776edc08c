/*
 * Builds the object trees of the top bar and the bottom menu in code and returns the menu
 * component of each with its parts already assigned. The two entry tables drive the bottom menu:
 * BottomMenu walks them, and BarEntry and PanelEntry each have Item make the common parts, then
 * place the icon and caption their own way. Those two find the parts by child position, so the
 * order in which Item creates them matters. Layout here measures y upwards, with anchor 0 at the
 * bottom edge and 1 at the top.
 */
using System.Numerics;
using Vardelle.Engine;
using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>The top bar and the bottom bar of the main scene, with the bottom bar's entries and groups.</summary>
public static class MenuTemplates
{
    /// <summary>One entry of the bottom menu: what it opens, its group (for a panel entry), icon and caption.</summary>
    public sealed record Entry(ViewType Menu, MenuIcon Icon, LocalizationEnum? Caption, string? Literal = null, ViewType SubMenuTo = ViewType.None);

    /// <summary>
    /// The order here is the order in the bar. Social and Personal are also the groups that the
    /// panel's entries name as their SubMenuTo.
    /// </summary>
    public static readonly Entry[] Bar =
    [
        new(ViewType.News, MenuIcon.News, LocalizationEnum.APP_TITLE_NEWS),
        new(ViewType.Messages, MenuIcon.Messages, LocalizationEnum.APP_TITLE_MESSAGE),
        new(ViewType.Shop, MenuIcon.Shop, LocalizationEnum.APP_TITLE_SHOP),
        new(ViewType.Social, MenuIcon.Social, LocalizationEnum.APP_MENU_SOCIAL),
        new(ViewType.Personal, MenuIcon.Personal, LocalizationEnum.APP_PROFILE_CHARACTER),
    ];

    /// <summary>
    /// Rows of both groups stand in this one table and are told apart by SubMenuTo. An entry has
    /// either a translation key or a literal caption; the two brand names take the literal.
    /// </summary>
    public static readonly Entry[] Panel =
    [
        new(ViewType.Youtube, MenuIcon.YouTube, null, "YouTube", ViewType.Social),
        new(ViewType.Instagram, MenuIcon.Instagram, null, "Instagram", ViewType.Social),
        new(ViewType.Music, MenuIcon.Music, LocalizationEnum.APP_MENU_MUSIC, SubMenuTo: ViewType.Social),
        new(ViewType.CameraShare, MenuIcon.Photo, LocalizationEnum.APP_TITLE_PHOTOEDITOR, SubMenuTo: ViewType.Social),
        new(ViewType.Profile, MenuIcon.Profile, LocalizationEnum.APP_TITLE_PROFILE, SubMenuTo: ViewType.Personal),
        new(ViewType.StableCare, MenuIcon.StableCare, LocalizationEnum.APP_TITLE_STABLECARE, SubMenuTo: ViewType.Personal),
    ];

    /// <summary>The bar at the top: its background, the title between the two button zones.</summary>
    public static TopMenu TopMenu(SceneObject parent)
    {
        var root = new SceneObject("TopMenu", parent);
        root.Rect.AnchorMin = new Vector2(0, 1);
        root.Rect.AnchorMax = new Vector2(1, 1);
        root.Rect.Pivot = new Vector2(0.5f, 1);
        // With the anchors spread across the parent's width, a width of 0 means exactly as wide as
        // the parent; the pivot at the top makes the height extend downwards.
        root.Rect.SizeDelta = new Vector2(0, Theme.TopBarHeight);

        var background = Widgets.Stretched("Background", root);
        background.AddComponent(new Image { Color = Theme.TopBar });

        var topicObject = Widgets.Stretched("Topic", root);
        // Insets the title by a button's width at both ends, so that a long one is cut or wrapped
        // before it runs under a zone.
        topicObject.Rect.Stretch(Theme.TopBarButton, 0, Theme.TopBarButton, 0);
        var topic = topicObject.AddComponent(new TextElement
        {
            FontSize = Theme.FontTitle,
            Color = Theme.TopBarContent,
            Bold = true,
            Alignment = TextAlign.Center,
            VerticalAlignment = VerticalAlign.Middle,
            // A long title takes a second line, which the bar has room for.
            Wrap = true,
            Overflow = TextOverflow.Ellipsis,
        });
        topic.TakesPointer = false;

        // The parts are assigned before the component is added below, so it never sits on the
        // object without them.
        var menu = new TopMenu { background = background, topic = topic };
        (menu.zoneLeft, menu.imageLeft) = Zone(root, "ZoneLeft", 0);
        (menu.zoneRight, menu.imageRight) = Zone(root, "ZoneRight", 1);
        root.AddComponent(menu);
        return menu;
    }

    /// <summary>
    /// The side, 0 for left and 1 for right, serves as both anchor and pivot, so the zone touches
    /// its edge of the bar and extends inwards from it.
    /// </summary>
    private static (TopMenuItemZone, Image) Zone(SceneObject bar, string name, float side)
    {
        var o = new SceneObject(name, bar);
        o.Rect.AnchorMin = new Vector2(side, 0);
        o.Rect.AnchorMax = new Vector2(side, 1);
        o.Rect.Pivot = new Vector2(side, 0.5f);
        o.Rect.SizeDelta = new Vector2(Theme.TopBarButton, 0);
        // This image gives the button its area; the button keeps it clear until pressed, so at
        // rest only the icon shows.
        var hit = o.AddComponent(new Image { Color = Color.White, CornerRadius = Theme.TopBarButton / 2 });
        o.AddComponent(new Button { TargetGraphic = hit, NormalColor = Color.Clear, PressedColor = Theme.TopBarPressed });
        var zone = o.AddComponent<TopMenuItemZone>();
        var iconObject = new SceneObject("Icon", o);
        Widgets.Place(iconObject, 0, 0, Theme.MenuIconSize, Theme.MenuIconSize);
        // Takes no pointer, so a tap on the icon reaches the button around it. The picture is left
        // unset here; the image is returned for the menu to fill.
        var icon = iconObject.AddComponent(new Image { TakesPointer = false });
        return (zone, icon);
    }

    /// <summary>
    /// The bottom menu over the whole screen: the blocker behind everything of it, the bar of entries,
    /// and the panel of the open group just above the bar at the right.
    /// </summary>
    public static BottomMenu BottomMenu(SceneObject parent)
    {
        var root = Widgets.Stretched("BottomMenu", parent);

        // Created first, so that the bar and the panel lie over it and still receive their own
        // taps.
        var blocker = Widgets.Stretched("Blocker", root);
        blocker.AddComponent(new Image { Color = Theme.MenuBlocker });
        blocker.AddComponent<BottomMenuBlocker>();

        var bar = new SceneObject("Bar", root);
        bar.Rect.AnchorMin = Vector2.Zero;
        bar.Rect.AnchorMax = new Vector2(1, 0);
        bar.Rect.Pivot = new Vector2(0.5f, 0);
        bar.Rect.SizeDelta = new Vector2(0, Theme.BottomBarHeight);
        bar.AddComponent(new Image { Color = Theme.BottomBar });
        var divider = new SceneObject("Divider", bar);
        divider.Rect.AnchorMin = new Vector2(0, 1);
        divider.Rect.AnchorMax = new Vector2(1, 1);
        divider.Rect.Pivot = new Vector2(0.5f, 1);
        divider.Rect.SizeDelta = new Vector2(0, Theme.Hairline);
        divider.AddComponent(new Image { Color = Theme.Divider, TakesPointer = false });
        // The entries have a container of their own because the layout group arranges its
        // children: placed directly in the bar, it would take the divider for an entry.
        var entries = Widgets.Stretched("Entries", bar);
        entries.AddComponent(new HorizontalLayoutGroup
        {
            SizeChildWidth = true,
            SizeChildHeight = true,
            ExpandChildWidth = true,
            ExpandChildHeight = true,
        });
        foreach (var e in Bar) BarEntry(entries, e);

        var panel = new SceneObject("Panel", root);
        panel.Rect.AnchorMin = panel.Rect.AnchorMax = new Vector2(1, 0);
        panel.Rect.Pivot = new Vector2(1, 0);
        // Pivot and anchor are both the bottom right corner, so the negative x moves the panel in
        // from the screen's edge, and y lifts it clear of the bar by the same margin.
        panel.Rect.AnchoredPosition = new Vector2(-Theme.MenuPanelMargin, Theme.BottomBarHeight + Theme.MenuPanelMargin);
        // The height of 0 is just a start: the column arranges the rows and FitToContent sets the
        // height from them.
        panel.Rect.SizeDelta = new Vector2(Theme.MenuPanelWidth, 0);
        panel.AddComponent(new Image { Color = Theme.Surface, CornerRadius = Theme.CardRadius });
        Widgets.Column(panel, 0, Insets.All(Theme.MenuPanelPadding));
        panel.AddComponent(new FitToContent { VerticalFit = FitMode.PreferredSize });
        // Rows of both groups go into the same panel, and PanelEntry leaves them switched off.
        foreach (var e in Panel) PanelEntry(panel, e);

        return root.AddComponent(new BottomMenu { blocker = blocker, over = panel });
    }

    // Icon over a caption, filling its share of the bar.
    private static void BarEntry(SceneObject bar, Entry e)
    {
        // Item creates the icon as child 0 and the caption as child 1, which the lookups below
        // rely on.
        var o = Item(bar, e, out var item);
        var icon = o.GetChild(0);
        icon.Rect.AnchorMin = icon.Rect.AnchorMax = new Vector2(0.5f, 1);
        icon.Rect.Pivot = new Vector2(0.5f, 1);
        icon.Rect.AnchoredPosition = new Vector2(0, -Theme.BottomBarIconTop);
        icon.Rect.SizeDelta = new Vector2(Theme.MenuIconSize, Theme.MenuIconSize);
        var caption = o.GetChild(1);
        caption.Rect.AnchorMin = Vector2.Zero;
        caption.Rect.AnchorMax = new Vector2(1, 0);
        caption.Rect.Pivot = new Vector2(0.5f, 0);
        caption.Rect.AnchoredPosition = new Vector2(0, Theme.BottomBarCaptionBottom);
        // Across a stretched width the negative value is a margin: the caption is narrower than
        // its entry by Space2, half of it at each side.
        caption.Rect.SizeDelta = new Vector2(-Theme.Space2, Theme.FontCaption * 1.5f);
        item.caption!.Alignment = TextAlign.Center;
        // Comes last, when the icon it is given has its place and children 0 and 1 are settled.
        if (e.Menu == ViewType.Messages) MailTemplates.InboxCounter(o, icon);
    }

    // A row of the panel: the icon at the left, the caption beside it.
    private static void PanelEntry(SceneObject panel, Entry e)
    {
        var o = Item(panel, e, out var item);
        // The minimum equals the preferred height, so the column has no room to squeeze a row
        // below it.
        o.AddComponent(new LayoutElement { MinHeight = Theme.MenuPanelRow, PreferredHeight = Theme.MenuPanelRow });
        var icon = o.GetChild(0);
        icon.Rect.AnchorMin = icon.Rect.AnchorMax = new Vector2(0, 0.5f);
        icon.Rect.Pivot = new Vector2(0, 0.5f);
        icon.Rect.AnchoredPosition = new Vector2(Theme.ListRowPadding, 0);
        icon.Rect.SizeDelta = new Vector2(Theme.MenuIconSize, Theme.MenuIconSize);
        var caption = o.GetChild(1);
        // The left inset is the padding before the icon, the icon itself, and the same padding
        // again between icon and caption.
        caption.Rect.Stretch(2 * Theme.ListRowPadding + Theme.MenuIconSize, 0, Theme.Space3, 0);
        item.caption!.Alignment = TextAlign.Left;
        item.caption.FontSize = Theme.FontBody;
        // CaptionFit holds a font size of its own, so it has to be changed together with the
        // text's. The lookup counts on Item having added the component.
        caption.GetComponent<CaptionFit>()!.fontSize = Theme.FontBody;
        o.SetActive(false);
    }

    /// <summary>
    /// Makes what bar and panel entries share, leaving icon and caption unplaced for the caller.
    /// The item is handed out beside the object because the callers go on to adjust its caption.
    /// </summary>
    private static SceneObject Item(SceneObject parent, Entry e, out BottomMenuItem item)
    {
        var o = new SceneObject("Menu" + e.Menu, parent);
        var hit = o.AddComponent(new Image { Color = Color.White, CornerRadius = Theme.RadiusSmall });
        o.AddComponent(new Button { TargetGraphic = hit, NormalColor = Color.Clear, PressedColor = Theme.SurfaceMuted });
        // Kept in a variable since it is used twice: as the item's unlit picture and as what the
        // icon shows at first. The lit one is painted separately because the colour is part of the
        // picture.
        var normal = MenuIcons.Get(e.Icon, Theme.MenuIcon);
        item = o.AddComponent(new BottomMenuItem
        {
            menu = e.Menu,
            subMenuTo = e.SubMenuTo,
            normal = normal,
            active = MenuIcons.Get(e.Icon, Theme.MenuIconActive),
        });
        // The icon must stay the first child: the entry lights it.
        new SceneObject("Icon", o).AddComponent(new Image { Picture = normal, TakesPointer = false });
        var captionObject = new SceneObject("Caption", o);
        var caption = captionObject.AddComponent(new TextElement
        {
            Content = e.Literal ?? "",
            FontSize = Theme.FontCaption,
            Color = Theme.MenuIcon,
            VerticalAlignment = VerticalAlign.Middle,
            Wrap = false,
            Overflow = TextOverflow.Ellipsis,
        });
        caption.TakesPointer = false;
        // A keyed caption starts out empty and gets its words through the translation; a literal
        // one keeps the content set above.
        if (e.Caption is { } key) Widgets.Translate(captionObject, caption, key);
        captionObject.AddComponent(new CaptionFit { text = caption });
        // The item was added before the caption existed, so it is linked here; both callers use it
        // without a null check as soon as this returns.
        item.caption = caption;
        return o;
    }
}
