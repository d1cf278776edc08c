/*
 * Builds the object trees of the profile and settings screens in code. Each public method makes a
 * stretched root, fills a scrolling column under it, puts the view component on the root and
 * returns the root for the caller to show. Link rows on both screens come from NavRow, which
 * supplies the Button that Listen and Row then wire up. A click on the profile runs from the
 * Button to the ProfileButton beside it, and from there to the Profile component found above it.
 */
using System.Numerics;
using Vardelle.Engine;
using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>The profile and settings screens.</summary>
public static class AccountTemplates
{
    /// <summary>
    /// The view is created first but attached last: its fields are filled as the widgets are made,
    /// so they are set by the time the component joins the root.
    /// </summary>
    public static SceneObject Profile()
    {
        var root = Widgets.Stretched("Profile", null);
        var content = Widgets.ScrollingColumn(root, "ProfileScroll");
        var screen = new Profile { serverInfoMap = ServerInfoMap.Shipped() };

        // The card holds the name, the club and the server row, so Profile hides or shows all of
        // them through this one object while it loads.
        var sheet = Widgets.Card(content, "CharacterSheet", width: 0);
        screen.characterSheet = sheet;
        // Relies on the card carrying a VerticalLayoutGroup; without one this line would throw.
        sheet.GetComponent<VerticalLayoutGroup>()!.Spacing = Theme.TextGap;
        Widgets.Label(sheet, "CharacterCaption", Theme.FontCaption, Theme.TextSecondary, bold: true, align: TextAlign.Left,
            key: LocalizationEnum.APP_PROFILE_CHARACTER);
        screen.userName = Widgets.Label(sheet, "UserName", Theme.FontTitle, Theme.TextPrimary, bold: true, align: TextAlign.Left);
        screen.clubName = Widgets.Label(sheet, "ClubName", Theme.FontBody, Theme.TextSecondary, align: TextAlign.Left);
        Widgets.Gap(sheet, Theme.Space2);
        var server = new SceneObject("Server", sheet);
        // Children are sized from their own LayoutElement and not stretched, so the emblem keeps
        // its size and the names column takes the rest.
        server.AddComponent(new HorizontalLayoutGroup
        {
            Spacing = Theme.AvatarGap,
            ChildAlignment = ChildAlignment.MiddleLeft,
            SizeChildWidth = true,
            SizeChildHeight = true,
            ExpandChildWidth = false,
            ExpandChildHeight = false,
        });
        var picture = new SceneObject("ServerImage", server);
        // Equal minimum and preferred sizes reserve a fixed square, so the names beside it don't
        // shift when Profile sets the picture after loading.
        picture.AddComponent(new LayoutElement { MinWidth = Theme.ServerEmblemSize, PreferredWidth = Theme.ServerEmblemSize, MinHeight = Theme.ServerEmblemSize, PreferredHeight = Theme.ServerEmblemSize });
        screen.serverImage = picture.AddComponent(new Image { PreserveAspect = true, TakesPointer = false });
        var names = new SceneObject("ServerNames", server);
        Widgets.Column(names, 0);
        // Asks for no width of its own and takes what is left: if emblem and gap use 60 of 300,
        // the names get 240, however long they are.
        names.AddComponent(new LayoutElement { MinWidth = 0, PreferredWidth = 0, FlexibleWidth = 1 });
        screen.friendlyServerName = Widgets.Label(names, "FriendlyServerName", Theme.FontBody, Theme.TextPrimary, bold: true, align: TextAlign.Left);
        screen.serverName = Widgets.Label(names, "ServerName", Theme.FontCaption, Theme.TextSecondary, align: TextAlign.Left);

        // The row is kept so that it can be hidden during loading, and its label goes straight
        // into the view's field through the out argument. The label has no caption here because
        // Profile writes it once the answer arrives.
        screen.messagesBadge = NavRow(content, "MessagesBadge", MenuIcon.Messages, out screen.messagesText);
        Listen(screen.messagesBadge, ProfileButtonType.Messages);
        screen.stableCareBadge = NavRow(content, "StableCareBadge", MenuIcon.StableCare, out screen.stableInfo);
        Listen(screen.stableCareBadge, ProfileButtonType.StableCare);

        Widgets.Gap(content, Theme.Space1);
        var logOut = Widgets.SecondaryButton(content, "LogOut", LocalizationEnum.APP_OPTIONS_SIGNOUT);
        // The button is not among the objects Profile hides while loading, so signing out stays
        // possible during a load and after a failed one.
        Listen(logOut.Owner, ProfileButtonType.LogOut);

        // A child of the root and not of the column, so the layout group doesn't move it and it
        // stays visible while the cards are hidden.
        var loading = LoadingTemplate.Inline(root);
        Widgets.Place(loading, 0, 0, Theme.InlineSpinnerSize, Theme.InlineSpinnerSize);
        screen.loadingIcon = loading;
        root.AddComponent(screen);
        return root;
    }

    /// <summary>
    /// Unlike the profile, the rows here have fixed captions and the view keeps no references to
    /// its widgets.
    /// </summary>
    public static SceneObject Settings()
    {
        var root = Widgets.Stretched("Settings", null);
        var content = Widgets.ScrollingColumn(root, "SettingsScroll");

        var user = Widgets.Card(content, "SettingsUser", width: 0);
        user.GetComponent<VerticalLayoutGroup>()!.Spacing = Theme.TextGap;
        Widgets.Label(user, "UserCaption", Theme.FontCaption, Theme.TextSecondary, bold: true, align: TextAlign.Left,
            key: LocalizationEnum.APP_PROFILE_CHARACTER);
        var name = Widgets.Label(user, "UserName", Theme.FontTitle, Theme.TextPrimary, bold: true, align: TextAlign.Left);
        // The name label is handed to this component on the card; Settings itself never touches
        // it.
        user.AddComponent(new SettingsUser { userName = name });

        Row(content, "Terms", MenuIcon.Document, LocalizationEnum.APP_OPTIONS_TERMS, SettingsButtonType.Terms);
        Row(content, "Privacy", MenuIcon.Privacy, LocalizationEnum.APP_OPTIONS_PRIVACYPOLICY_LABEL, SettingsButtonType.Privacy);
        Row(content, "DataPrivacy", MenuIcon.Analytics, LocalizationEnum.APP_OPTIONS_KESTRIX_DATA_PRIVACY, SettingsButtonType.KestrixDataPrivacy);
        Row(content, "DeleteAccount", MenuIcon.Delete, LocalizationEnum.APP_OPTIONS_DELETEACCOUNT_LABEL, SettingsButtonType.DeleteAccount);

        root.AddComponent<Settings>();
        return root;
    }

    /// <summary>
    /// Combines a NavRow with a translated caption and a click listener that carries the row's
    /// type. A new row also needs its type handled in Settings.ButtonClick, or a click on it opens
    /// nothing.
    /// </summary>
    private static void Row(SceneObject parent, string name, MenuIcon icon, LocalizationEnum caption, SettingsButtonType type)
    {
        var row = NavRow(parent, name, icon, out var text);
        Widgets.Translate(text.Owner, text, caption);
        var listener = row.AddComponent(new SettingsButton { type = type });
        row.GetComponent<Button>()!.OnClick.AddListener(listener.OnClick);
    }

    /// <summary>
    /// The object must already have a Button, as NavRow and the button widgets provide; otherwise
    /// the lookup yields null and this throws while the screen is built. ProfileButton looks for
    /// its Profile only when clicked, so it can be added before the view is attached.
    /// </summary>
    private static void Listen(SceneObject buttonObject, ProfileButtonType type)
    {
        var listener = buttonObject.AddComponent(new ProfileButton { type = type });
        buttonObject.GetComponent<Button>()!.OnClick.AddListener(listener.OnClick);
    }

    /// <summary>A white tile that opens something: an icon, a text that wraps, and an arrow.</summary>
    private static SceneObject NavRow(SceneObject parent, string name, MenuIcon icon, out TextElement text)
    {
        var row = new SceneObject(name, parent);
        // Made before the Button because the Button takes it as the graphic to tint when pressed.
        var background = row.AddComponent(new Image { Color = Theme.Surface, CornerRadius = Theme.CardRadius });
        row.AddComponent(new Button { TargetGraphic = background, PressedColor = Theme.PressedTint });
        row.AddComponent(new HorizontalLayoutGroup
        {
            Padding = new Insets(Theme.ListRowPadding, Theme.ListRowPadding, Theme.Space3, Theme.Space3),
            Spacing = Theme.AvatarGap,
            ChildAlignment = ChildAlignment.MiddleLeft,
            SizeChildWidth = true,
            SizeChildHeight = true,
            ExpandChildWidth = false,
            ExpandChildHeight = false,
        });
        row.AddComponent(new LayoutElement { MinHeight = Theme.AccountRowHeight });
        // The height follows the wrapped text, while the MinHeight above keeps a one-line row from
        // shrinking below the standard height.
        row.AddComponent(new FitToContent { VerticalFit = FitMode.PreferredSize });
        Icon(row, "Icon", MenuIcons.Get(icon, Theme.Primary, Theme.AccountRowIcon), Theme.AccountRowIcon);
        text = Widgets.Label(row, "Text", Theme.FontBody, Theme.TextPrimary, align: TextAlign.Left);
        // With no minimum or preferred width the label gets the space between icon and arrow, so a
        // long translation wraps instead of pushing the arrow out.
        text.Owner.AddComponent(new LayoutElement { MinWidth = 0, PreferredWidth = 0, FlexibleWidth = 1 });
        // Picture and box are both halved so that they still match: with an icon size of 24 the
        // arrow is drawn and laid out at 12.
        Icon(row, "Arrow", MenuIcons.Get(MenuIcon.Forward, Theme.TextSecondary, Theme.AccountRowIcon / 2), Theme.AccountRowIcon / 2);
        return row;
    }

    /// <summary>
    /// Fixes the box at a square of the given size and lets the pointer through, so that a press on
    /// the icon counts as a press on the row.
    /// </summary>
    private static void Icon(SceneObject parent, string name, Picture picture, float size)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent(new LayoutElement { MinWidth = size, PreferredWidth = size, MinHeight = size, PreferredHeight = size });
        o.AddComponent(new Image { Picture = picture, TakesPointer = false });
    }
}
