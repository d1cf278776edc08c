/*
 * Builds the friends screen and its five kinds of row in code, as trees of scene objects with
 * components attached. Friends() puts a scrolling list and a spinner under one root and hands the
 * data source the row builders as delegates, so it builds no row itself. Row gives every row its
 * width and anchoring, and CardEdge draws both rounded ends. Header and friend rows start without
 * texts; Setup on the component wired here fills them in.
 */
using System.Numerics;
using Vardelle.Engine;
using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>The friends screen and its rows: together the rows of a list with friends make one white card.</summary>
public static class FriendsTemplates
{
    public static SceneObject Friends()
    {
        var root = Widgets.Stretched("Friends", null);
        var source = ScrollList.Create<FriendsDataSource>(root, "FriendsList");
        source.padding = new Padding(Theme.ListCardPadding, Theme.ListCardPadding);
        source.topTemplate = TopRow;
        source.headerTemplate = HeaderRow;
        source.friendTemplate = FriendRow;
        source.bottomTemplate = BottomRow;
        source.noFriendsTemplate = EmptyRow;
        var loading = LoadingTemplate.Inline(root);
        Widgets.Place(loading, 0, 0, Theme.InlineSpinnerSize, Theme.InlineSpinnerSize);
        // Sits on the root because FriendsItem.OnClick searches its parents for Friends; in a row
        // outside this tree a tap would do nothing.
        root.AddComponent(new Friends { loading = loading, source = source });
        return root;
    }

    /// <summary>A row across the card: the list's width less its margins.</summary>
    private static SceneObject Row(string name, float height)
    {
        var row = new SceneObject(name);
        row.Rect.AnchorMin = new Vector2(0, 1);
        row.Rect.AnchorMax = new Vector2(1, 1);
        row.Rect.Pivot = new Vector2(0.5f, 1);
        // The anchors span the parent's width and this size is added to it: a margin of 16 in a
        // list 400 wide gives 400 - 32 = 368.
        row.Rect.SizeDelta = new Vector2(-2 * Theme.ListMargin, height);
        return row;
    }

    public static SceneObject TopRow() => CardEdge("FriendsTopItem", top: true).AddComponent<FriendsTopItem>().Owner;

    public static SceneObject BottomRow() => CardEdge("FriendsBottomItem", top: false).AddComponent<FriendsBottomItem>().Owner;

    // The rounded end of the card: the row shows one half of a rounded rectangle twice its height.
    private static SceneObject CardEdge(string name, bool top)
    {
        var row = Row(name, Theme.CardRadius);
        // Cuts off the half of the shape that hangs out of the row; without it the other two
        // rounded corners would show.
        row.AddComponent<RectMask>();
        var shape = new SceneObject("Shape", row);
        // Anchor and pivot share this edge, so the shape overhangs on the opposite side. With a
        // radius of 12 the row is 12 high and the shape 24; the top row hides the lower 12.
        float edge = top ? 1 : 0;
        shape.Rect.AnchorMin = new Vector2(0, edge);
        shape.Rect.AnchorMax = new Vector2(1, edge);
        shape.Rect.Pivot = new Vector2(0.5f, edge);
        shape.Rect.SizeDelta = new Vector2(0, 2 * Theme.CardRadius);
        shape.AddComponent(new Image { Color = Theme.Surface, CornerRadius = Theme.CardRadius, TakesPointer = false });
        return row;
    }

    public static SceneObject HeaderRow()
    {
        var row = Row("FriendsHeaderItem", Theme.FriendsHeaderHeight);
        row.AddComponent(new Image { Color = Theme.ListHeaderBand });
        var letter = Widgets.Label(row, "Letter", Theme.FontBody, Theme.ListHeaderText, bold: true, align: TextAlign.Left);
        letter.Owner.Rect.Stretch(Theme.ListRowPadding, 0, Theme.ListRowPadding, 0);
        letter.VerticalAlignment = VerticalAlign.Middle;
        letter.Wrap = false;
        row.AddComponent(new FriendsHeaderItem { text = letter });
        return row;
    }

    public static SceneObject FriendRow()
    {
        var row = Row("FriendsItem", Theme.FriendsRowHeight);
        var background = row.AddComponent(new Image { Color = Theme.Surface });
        var button = row.AddComponent(new Button { TargetGraphic = background, PressedColor = Theme.PressedTint });
        // The name and the divider both start here, so they line up: padding 16, avatar 40 and gap
        // 12 would give 68.
        const float textLeft = Theme.ListRowPadding + Theme.AvatarSize + Theme.AvatarGap;
        const float textTopBottom = (Theme.FriendsRowHeight - Theme.AvatarSize) / 2;
        var column = Widgets.Column(row, 0, new Insets(textLeft, Theme.ListRowPadding, textTopBottom, textTopBottom));
        column.ChildAlignment = ChildAlignment.MiddleLeft;
        // The floor for the fit below: without it a short name would shrink the row to the text
        // plus its insets.
        row.AddComponent(new LayoutElement { MinHeight = Theme.FriendsRowHeight });
        // Long names wrap, and the row grows with them.
        row.AddComponent(new FitToContent { VerticalFit = FitMode.PreferredSize });

        var avatar = new SceneObject("Avatar", row);
        avatar.Rect.AnchorMin = avatar.Rect.AnchorMax = new Vector2(0, 0.5f);
        avatar.Rect.Pivot = new Vector2(0, 0.5f);
        avatar.Rect.AnchoredPosition = new Vector2(Theme.ListRowPadding, 0);
        avatar.Rect.SizeDelta = new Vector2(Theme.AvatarSize, Theme.AvatarSize);
        avatar.AddComponent(new Image { Color = Theme.AvatarFill, CornerRadius = Theme.AvatarSize / 2, TakesPointer = false });
        // The avatar is a child of the row, whose column would otherwise stack it with the name
        // and add its height.
        avatar.AddComponent(new LayoutElement { IgnoreLayout = true });
        var initials = Widgets.Label(avatar, "Initials", Theme.FontCaption, Theme.AvatarText, bold: true);
        initials.Owner.Rect.Stretch();
        initials.VerticalAlignment = VerticalAlign.Middle;
        initials.Wrap = false;

        var name = Widgets.Label(row, "Name", Theme.FontBody, Theme.TextPrimary, align: TextAlign.Left);

        var divider = new SceneObject("Divider", row);
        divider.Rect.AnchorMin = Vector2.Zero;
        divider.Rect.AnchorMax = new Vector2(1, 0);
        divider.Rect.Pivot = new Vector2(0.5f, 0);
        // With the anchors on the bottom edge, the two offsets make a line one hairline high from
        // the name's left edge to the row's right.
        divider.Rect.OffsetMin = new Vector2(textLeft, 0);
        divider.Rect.OffsetMax = new Vector2(0, Theme.Hairline);
        divider.AddComponent(new Image { Color = Theme.Divider, TakesPointer = false });
        divider.AddComponent(new LayoutElement { IgnoreLayout = true });

        var item = row.AddComponent(new FriendsItem { text = name, initials = initials, divider = divider });
        // Can be wired before the row has a friend, since OnClick does nothing until Setup has set
        // Model.
        button.OnClick.AddListener(item.OnClick);
        return row;
    }

    public static SceneObject EmptyRow()
    {
        // Zero is only a starting height; the fit below takes it from the icon, the text and the
        // padding.
        var row = Row("FriendsItemEmpty", 0);
        row.AddComponent(new Image { Color = Theme.Surface, CornerRadius = Theme.CardRadius });
        var column = Widgets.Column(row, Theme.CardSpacing, Insets.All(Theme.CardPadding));
        column.ChildAlignment = ChildAlignment.MiddleCenter;
        row.AddComponent(new FitToContent { VerticalFit = FitMode.PreferredSize });
        var icon = new SceneObject("Icon", row);
        icon.AddComponent(new Image
        {
            Picture = MenuIcons.Get(MenuIcon.Profile, Theme.TextSecondary, Theme.EmptyIcon),
            PreserveAspect = true,
            TakesPointer = false,
        });
        icon.AddComponent(new LayoutElement { MinHeight = Theme.EmptyIcon, PreferredHeight = Theme.EmptyIcon });
        Widgets.Body(row, LocalizationEnum.APP_FRIENDS_EMPTY);
        row.AddComponent<FriendsItemEmpty>();
        return row;
    }
}
