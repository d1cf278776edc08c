/*
 * Builds the mail screens, the list rows and the unread counter as object trees in code. A builder
 * makes the parts, stores them in the fields of the component that drives them, and attaches that
 * component; a mail's own texts and read look come later, from that component's Setup. Messages
 * hands MessageRow and EmptyRow to its list as templates. Row, Line, Grow, Side and Free hold the
 * layout rules of the rows, and the open mail's sender line uses Line too. Icons drawn here go
 * through one locked cache.
 */
using System.Numerics;
using Vardelle.Engine;
using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>The templates of the mailbox, its rows, a mail, the compose screen and the inbox counter.</summary>
public static class MailTemplates
{
    // ---- mailbox ----

    public static SceneObject Messages()
    {
        var root = Widgets.Stretched("Messages", null);
        var source = ScrollList.Create<MessagesDataSource>(root, "MailList");
        source.padding = new Padding(Theme.ListRowGap, Theme.ListRowGap);
        source.spacing = Theme.ListRowGap;
        // Both templates are passed as methods, not as built objects, so rows come into being when
        // the list calls for them.
        source.itemTemplate = MessageRow;
        source.emptyTemplate = EmptyRow;
        var loading = LoadingTemplate.Inline(root);
        Widgets.Place(loading, 0, 0, Theme.InlineSpinnerSize, Theme.InlineSpinnerSize);
        root.AddComponent(new Messages { loading = loading, source = source });
        return root;
    }

    /// <summary>A row of the list: full width less the side margins, its height from its content.</summary>
    private static SceneObject Row(string name)
    {
        var row = new SceneObject(name);
        row.Rect.AnchorMin = new Vector2(0, 1);
        row.Rect.AnchorMax = new Vector2(1, 1);
        row.Rect.Pivot = new Vector2(0.5f, 1);
        // With the anchors at both sides, the width is an offset from the parent's: a margin of 16
        // in a list 400 wide gives 400 - 32 = 368. The height of 0 is only a start, as
        // FitToContent below sets it from the content.
        row.Rect.SizeDelta = new Vector2(-2 * Theme.ListMargin, 0);
        row.AddComponent(new FitToContent { VerticalFit = FitMode.PreferredSize });
        return row;
    }

    public static SceneObject MessageRow()
    {
        var row = Row("MessageItem");
        var background = row.AddComponent(new Image { Color = Theme.MailRowUnread, CornerRadius = Theme.CardRadius });
        var button = row.AddComponent(new Button { TargetGraphic = background, PressedColor = Theme.PressedTint });
        // The column's left inset clears the bar and the marker, which are placed outside the
        // layout and so reserve no room themselves. With a padding of 12, a bar of 4 and a marker
        // of 40, the texts would start at 12 + 4 + 40 + 12 = 68.
        const float textLeft = Theme.ListRowPadding + Theme.MailUnreadBarWidth + Theme.MailMarkerSize + Theme.ListRowPadding;
        Widgets.Column(row, Theme.TextGap, new Insets(textLeft, Theme.ListRowPadding, Theme.ListRowPadding, Theme.ListRowPadding));
        // Tall enough for the marker and the attachment clip below it.
        row.AddComponent(new LayoutElement { MinHeight = 2 * Theme.ListRowPadding + Theme.MailMarkerSize + Theme.TextGap + Theme.MailAttachmentIcon });

        // The item is filled while the parts are made and joins the row only at the end, when its
        // fields are set. A part left unassigned is skipped without an error, since MessageItem
        // checks its fields for null.
        var item = new MessageItem { background = background };
        // The two bars lie in the same place, and MessageItem.ShowRead switches on one and
        // switches off the other. The read one is clear, so a read mail shows no coloured edge.
        item.sideUnread = SideBar(row, "SideUnread", Theme.MailUnreadBar);
        item.sideRead = SideBar(row, "SideRead", Color.Clear);

        var chip = Free(new SceneObject("Marker", row), Theme.ListRowPadding + Theme.MailUnreadBarWidth, Theme.ListRowPadding, Theme.MailMarkerSize);
        // Half the size as corner radius makes the chip round. The parts drawn over the row do not
        // take the pointer, which leaves presses to the row's button.
        item.markerChip = chip.AddComponent(new Image { Color = Theme.MailMarkerUnread, CornerRadius = Theme.MailMarkerSize / 2, TakesPointer = false });
        var icon = new SceneObject("Icon", chip);
        Widgets.Place(icon, 0, 0, Theme.MailMarkerIcon, Theme.MailMarkerIcon);
        // No picture is set here: it depends on the mail's type and read state, so ShowRead asks
        // MarkerIcon for it once the item has a model.
        item.marker = icon.AddComponent(new Image { TakesPointer = false });
        // The clip is centred under the marker by adding half the difference of their sizes: a
        // marker of 40 and a clip of 20 move it 10 to the right. Its top offset uses the same
        // terms as the row's minimum height, so change the two together.
        item.attachment = Free(new SceneObject("Attachment", row),
            Theme.ListRowPadding + Theme.MailUnreadBarWidth + (Theme.MailMarkerSize - Theme.MailAttachmentIcon) / 2,
            Theme.ListRowPadding + Theme.MailMarkerSize + Theme.TextGap, Theme.MailAttachmentIcon);
        item.attachment.AddComponent(new Image { Picture = Icon(MenuIcon.Attachment, Theme.TextSecondary, Theme.MailAttachmentIcon), TakesPointer = false });

        var first = Line(row, "Top");
        item.username = Grow(Widgets.Label(first, "Username", Theme.FontBody, Theme.TextPrimary, align: TextAlign.Left), wrap: false);
        item.date = Side(Widgets.Label(first, "Date", Theme.FontCaption, Theme.TextSecondary, align: TextAlign.Right));
        var second = Line(row, "Middle");
        item.topic = Grow(Widgets.Label(second, "Topic", Theme.FontBody, Theme.TextPrimary, align: TextAlign.Left), wrap: true, Theme.MailSubjectLines);
        item.time = Side(Widgets.Label(second, "Time", Theme.FontCaption, Theme.TextSecondary, align: TextAlign.Right));
        var preview = Widgets.Label(row, "Content", Theme.FontCaption, Theme.TextSecondary, align: TextAlign.Left);
        preview.Overflow = TextOverflow.Ellipsis;
        // The preview sits directly in the column, not in a Line beside a date, so it needs only
        // the line limit and none of the width settings of Grow.
        preview.Owner.AddComponent(new LineClamp { maxLines = Theme.MailPreviewLines });
        item.content = preview;

        row.AddComponent(item);
        button.OnClick.AddListener(item.OnClick);
        return row;
    }

    // A coloured bar down the row's left edge, inside its rounded corners.
    private static SceneObject SideBar(SceneObject row, string name, Color color)
    {
        var bar = new SceneObject(name, row);
        bar.Rect.AnchorMin = Vector2.Zero;
        bar.Rect.AnchorMax = new Vector2(0, 1);
        bar.Rect.Pivot = new Vector2(0, 0.5f);
        // The height is also an offset from the row's: a row of 100 with a corner radius of 12
        // gets a bar of 76.
        bar.Rect.SizeDelta = new Vector2(Theme.MailUnreadBarWidth, -2 * Theme.CardRadius);
        bar.Rect.AnchoredPosition = new Vector2(Theme.MailUnreadBarWidth, 0);
        bar.AddComponent(new Image { Color = color, CornerRadius = Theme.MailUnreadBarWidth / 2, TakesPointer = false });
        // Without this the row's column would stack the bar among the lines of text.
        bar.AddComponent(new LayoutElement { IgnoreLayout = true });
        return bar;
    }

    // A square out of the row's layout, placed from the row's top-left corner.
    private static SceneObject Free(SceneObject o, float left, float top, float size)
    {
        o.Rect.AnchorMin = o.Rect.AnchorMax = new Vector2(0, 1);
        o.Rect.Pivot = new Vector2(0, 1);
        // The position is measured upwards from the anchor at the row's top, so a distance down
        // from the top has to be negated.
        o.Rect.AnchoredPosition = new Vector2(left, -top);
        o.Rect.SizeDelta = new Vector2(size, size);
        o.AddComponent(new LayoutElement { IgnoreLayout = true });
        return o;
    }

    // A line of the row: a text that takes the room left, and a date or time at the right.
    private static SceneObject Line(SceneObject row, string name)
    {
        var o = new SceneObject(name, row);
        o.AddComponent(new HorizontalLayoutGroup
        {
            Spacing = Theme.Space2,
            SizeChildWidth = true,
            SizeChildHeight = true,
            ExpandChildWidth = false,
            ExpandChildHeight = false,
        });
        return o;
    }

    /// <summary>
    /// Asking for no width of its own keeps a long text from pushing the date aside; the flexible
    /// width then hands it what is left. In a line of 300 with spacing 8 and a date of 80, the text
    /// gets 212.
    /// </summary>
    private static TextElement Grow(TextElement text, bool wrap, int lines = 1)
    {
        text.Wrap = wrap;
        text.Overflow = TextOverflow.Ellipsis;
        text.Owner.AddComponent(new LineClamp { maxLines = lines, PreferredWidth = 0, MinWidth = 0, FlexibleWidth = 1 });
        return text;
    }

    /// <summary>
    /// Minimum and preferred width are the same fixed value, so the date and the time below it take
    /// equal widths and line up whatever their texts.
    /// </summary>
    private static TextElement Side(TextElement text)
    {
        text.Wrap = false;
        text.Overflow = TextOverflow.Ellipsis;
        text.Owner.AddComponent(new LayoutElement { MinWidth = Theme.MailDateWidth, PreferredWidth = Theme.MailDateWidth });
        return text;
    }

    public static SceneObject EmptyRow()
    {
        var row = Row("MessageItemEmpty");
        // FitToContent would otherwise shrink the row to its icon and caption; the minimum leaves
        // space around them, and the column centres them in it.
        row.AddComponent(new LayoutElement { MinHeight = Theme.MailEmptyHeight });
        var column = Widgets.Column(row, Theme.CardSpacing, Insets.All(Theme.CardPadding));
        column.ChildAlignment = ChildAlignment.MiddleCenter;
        var icon = new SceneObject("Icon", row);
        icon.AddComponent(new Image { Picture = Icon(MenuIcon.Messages, Theme.TextSecondary, Theme.EmptyIcon), PreserveAspect = true, TakesPointer = false });
        icon.AddComponent(new LayoutElement { MinHeight = Theme.EmptyIcon, PreferredHeight = Theme.EmptyIcon });
        Widgets.Body(row, LocalizationEnum.APP_MAIL_EMPTY);
        row.AddComponent<MessageItemEmpty>();
        return row;
    }

    /// <summary>The marker of a mail's kind: who sent it, on a chip that is bright while the mail is unread.</summary>
    public static Picture MarkerIcon(MessageType type, bool read) =>
        Icon(type switch
        {
            MessageType.User or MessageType.UserWithAttachment => MenuIcon.Personal,
            MessageType.System or MessageType.SystemWithAttachment => MenuIcon.MailGame,
            _ => MenuIcon.MailWeb,
        }, read ? Theme.TextSecondary : Theme.TextOnPrimary, Theme.MailMarkerIcon);

    /// <summary>
    /// The key holds the size in pixels, not the layout size, so two sizes that come to the same
    /// pixel count share one entry. Entries are not removed, so a new colour or size adds to the
    /// cache for good.
    /// </summary>
    private static readonly Dictionary<(MenuIcon, Color, int), Picture> icons = new();

    // Rows are set up while scrolling: each icon is painted once per colour and size.
    private static Picture Icon(MenuIcon icon, Color color, float size)
    {
        var key = (icon, color, MenuIcons.PixelsFor(size));
        // The lock covers the lookup, the painting and the store together, so two threads asking
        // for the same new icon cannot both paint it or change the dictionary at once.
        lock (icons)
        {
            if (!icons.TryGetValue(key, out var picture)) icons[key] = picture = MenuIcons.Get(icon, color, size);
            return picture;
        }
    }

    // ---- one mail ----

    public static SceneObject Message()
    {
        var root = Widgets.Stretched("Message", null);
        var content = Widgets.ScrollingColumn(root, "MessageScroll");
        var card = new SceneObject("Card", content);
        card.AddComponent(new Image { Color = Theme.Surface, CornerRadius = Theme.CardRadius });
        Widgets.Column(card, Theme.Space3, Insets.All(Theme.CardPadding));
        var screen = new Message();
        screen.subject = Widgets.Label(card, "Subject", Theme.FontTitle, Theme.TextPrimary, bold: true, align: TextAlign.Left);

        var from = Line(card, "From");
        var fromLabel = Widgets.Label(from, "FromLabel", Theme.FontBody, Theme.TextSecondary, align: TextAlign.Left, key: LocalizationEnum.APP_MAIL_SENT_FROM);
        fromLabel.Wrap = false;
        screen.senderName = Widgets.Label(from, "SenderName", Theme.FontBody, Theme.TextPrimary, bold: true, align: TextAlign.Left);
        // As in Grow, the name claims only the width the caption leaves, but it has no line limit.
        screen.senderName.Owner.AddComponent(new LayoutElement { MinWidth = 0, PreferredWidth = 0, FlexibleWidth = 1 });
        screen.sentDate = Widgets.Label(card, "SentDate", Theme.FontCaption, Theme.TextSecondary, align: TextAlign.Left);
        var divider = new SceneObject("Divider", card);
        divider.AddComponent(new Image { Color = Theme.Divider, TakesPointer = false });
        // A plain image has no text to give it a height, so the line's thickness is stated here.
        divider.AddComponent(new LayoutElement { MinHeight = Theme.Hairline, PreferredHeight = Theme.Hairline });
        screen.messageBody = Widgets.Label(card, "MessageBody", Theme.FontBody, Theme.TextPrimary, align: TextAlign.Left);

        Widgets.Gap(content, Theme.Space1);
        var delete = Widgets.SecondaryButton(content, "Delete", LocalizationEnum.APP_MAIL_DELETE);
        // The listener looks for the Message component among its parents when clicked, not now, so
        // it does not matter that the screen is attached to the root further down. The button must
        // stay below that root.
        var listener = delete.Owner.AddComponent(new MessageButtonClickListener { buttonType = MessageButtonType.Delete });
        delete.OnClick.AddListener(listener.OnClick);

        root.AddComponent(screen);
        return root;
    }

    // ---- compose ----

    public static SceneObject MessageWrite()
    {
        var root = Widgets.Stretched("MessageWrite", null);
        var form = Widgets.Stretched("Form", root);
        // The form does not scroll: the captions, gaps and single-line fields keep their heights,
        // and the body field, with the only flexible height, fills the rest of the screen.
        Widgets.Column(form, Theme.TextGap, Insets.All(Theme.ListMargin));
        var screen = new MessageWrite();

        FieldLabel(form, LocalizationEnum.APP_MAIL_TO);
        var to = new SceneObject("To", form);
        // Its own height only: the body field takes the room left.
        to.AddComponent(new LayoutElement { MinHeight = Theme.FieldHeight, PreferredHeight = Theme.FieldHeight, FlexibleHeight = 0 });
        to.AddComponent(new HorizontalLayoutGroup { Spacing = Theme.Space2, ExpandChildWidth = false, ExpandChildHeight = true });
        screen.textRecipient = Widgets.FieldFrame(to, "Recipient", multiLine: false, out var recipientField);
        screen.textRecipient.CharacterLimit = MessagesManager.RecipientLimit;
        recipientField.AddComponent(new LayoutElement { MinWidth = 0, PreferredWidth = 0, FlexibleWidth = 1 });
        var pick = new SceneObject("PickFriend", to);
        // Only the width is fixed; the height comes from the surrounding group, which expands its
        // children to the field's height.
        pick.AddComponent(new LayoutElement { MinWidth = Theme.FieldPickButton, PreferredWidth = Theme.FieldPickButton });
        var pickBackground = pick.AddComponent(new Image { Color = Theme.Primary, CornerRadius = Theme.FieldRadius });
        screen.pickButton = pick.AddComponent(new Button { TargetGraphic = pickBackground, PressedColor = Theme.PressedTint });
        var pickIcon = new SceneObject("Icon", pick);
        Widgets.Place(pickIcon, 0, 0, Theme.MenuIconSize, Theme.MenuIconSize);
        pickIcon.AddComponent(new Image { Picture = Icon(MenuIcon.Personal, Theme.TextOnPrimary, Theme.MenuIconSize), TakesPointer = false });
        var toButton = pick.AddComponent(new MessageWriteButton { buttonType = MessageWriteButtonType.To });
        screen.pickButton.OnClick.AddListener(toButton.OnClick);

        // A caption sits nearer its own field than the field above it.
        Widgets.Gap(form, Theme.Space2);
        FieldLabel(form, LocalizationEnum.APP_MAIL_SUBJECT);
        screen.textSubject = Widgets.FieldFrame(form, "Subject", multiLine: false, out var subjectField);
        // A reply's prefixed subject is cut to this as well, so the server never refuses it for its length.
        screen.textSubject.CharacterLimit = MessagesManager.SubjectLimit;
        subjectField.AddComponent(new LayoutElement { MinHeight = Theme.FieldHeight, PreferredHeight = Theme.FieldHeight });

        Widgets.Gap(form, Theme.Space2);
        screen.textContent = Widgets.FieldFrame(form, "Content", multiLine: true, out var bodyField);
        screen.textContent.CharacterLimit = MessagesManager.BodyLimit;
        bodyField.AddComponent(new LayoutElement { MinHeight = Theme.BodyFieldMinHeight, PreferredHeight = Theme.BodyFieldMinHeight, FlexibleHeight = 1 });

        root.AddComponent(screen);
        return root;
    }

    /// <summary>
    /// The key is used twice: its member name becomes the object's name, and the key itself selects
    /// the caption's text.
    /// </summary>
    private static void FieldLabel(SceneObject form, LocalizationEnum key) =>
        Widgets.Label(form, key.ToString(), Theme.FontCaption, Theme.TextSecondary, bold: true, align: TextAlign.Left, key: key);

    // ---- the inbox counter on the bottom bar ----

    /// <summary>A pill at the icon's top-right corner that grows with the number's digits.</summary>
    public static BottomMenuItemInbox InboxCounter(SceneObject entry, SceneObject icon)
    {
        var pill = new SceneObject("InboxCount", icon);
        pill.Rect.AnchorMin = pill.Rect.AnchorMax = new Vector2(1, 1);
        pill.Rect.Pivot = new Vector2(0, 0.5f);
        // The pivot is the pill's left middle, so further digits widen it to the right. At a
        // height of 20 it starts 10 inside the icon's right edge, with its centre 5 below the top.
        pill.Rect.AnchoredPosition = new Vector2(-Theme.InboxBadgeHeight / 2, -Theme.InboxBadgeHeight / 4);
        pill.Rect.SizeDelta = new Vector2(Theme.InboxBadgeHeight, Theme.InboxBadgeHeight);
        pill.AddComponent(new Image { Color = Theme.InboxBadge, CornerRadius = Theme.InboxBadgeHeight / 2, TakesPointer = false });
        pill.AddComponent(new HorizontalLayoutGroup
        {
            Padding = new Insets(Theme.InboxBadgePadding, Theme.InboxBadgePadding, 0, 0),
            ChildAlignment = ChildAlignment.MiddleCenter,
            ExpandChildWidth = false,
        });
        // A width of at least the height keeps a single digit in a round badge; FitToContent
        // widens it for longer numbers.
        pill.AddComponent(new LayoutElement { MinWidth = Theme.InboxBadgeHeight });
        pill.AddComponent(new FitToContent { HorizontalFit = FitMode.PreferredSize });
        var count = new SceneObject("Count", pill).AddComponent(new TextElement
        {
            FontSize = Theme.FontCaption,
            Color = Theme.InboxBadgeText,
            Bold = true,
            Alignment = TextAlign.Center,
            VerticalAlignment = VerticalAlign.Middle,
            Wrap = false,
        });
        count.TakesPointer = false;
        // Hidden until UpdateCount receives a count above zero. The component goes on the entry,
        // not on the pill, so hiding the pill does not switch off the object that listens for new
        // counts.
        pill.SetActive(false);
        return entry.AddComponent(new BottomMenuItemInbox { textCount = count, badge = pill });
    }
}
