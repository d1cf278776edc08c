using Vardelle.Engine;

namespace vardelle;

/// <summary>
/// The app's look in one place. Sizes are design units of the 1080-wide phone canvas
/// (about 2.6 units per density-independent point on the reference device).
/// </summary>
public static class Theme
{
    // ---- colours ----
    public static readonly Color Primary = Color.Hex("#2E6F5E");
    public static readonly Color PrimaryPressed = Color.Hex("#24594B");
    public static readonly Color Accent = Color.Hex("#E59A3C");
    public static readonly Color Background = Color.Hex("#F4EFE6");
    public static readonly Color BackgroundDeep = Color.Hex("#E6DCCB");
    public static readonly Color Surface = Color.White;
    public static readonly Color SurfaceMuted = Color.Hex("#EEF3F1");
    public static readonly Color Divider = Color.Hex("#DCE3E0");
    public static readonly Color TextPrimary = Color.Hex("#1F2A2E");
    public static readonly Color TextSecondary = Color.Hex("#5B6B70");
    public static readonly Color TextOnPrimary = Color.White;
    public static readonly Color Link = Color.Hex("#2E6F5E");
    public static readonly Color Backdrop = new(12, 20, 18, 150);
    /// <summary>Tint of a pressed button over its own colour.</summary>
    public static readonly Color PressedTint = new(215, 215, 215);
    /// <summary>Behind a promotional picture: dark enough that the picture stands alone.</summary>
    public static readonly Color InterstitialBackdrop = new(0, 0, 0, 200);
    /// <summary>The close control over a picture: a dark disc with a light cross reads on any picture.</summary>
    public static readonly Color CloseDisc = new(20, 26, 28, 190);
    public static readonly Color CloseCross = Color.White;

    // ---- menus ----
    public static readonly Color TopBar = Primary;
    public static readonly Color TopBarContent = TextOnPrimary;
    public static readonly Color BottomBar = Surface;
    public static readonly Color MenuIcon = TextSecondary;
    public static readonly Color MenuIconActive = Primary;
    /// <summary>Over the screen while a bottom-menu group is open; a tap on it closes the group.</summary>
    public static readonly Color MenuBlocker = new(12, 20, 18, 70);
    public const float TopBarHeight = 160;
    public const float BottomBarHeight = 184;
    /// <summary>Tappable width of a top-bar button, at least 48 dp.</summary>
    public const float TopBarButton = 160;
    public const float MenuIconSize = 72;
    public const float MenuCaptionMinSize = 28;
    public const float MenuPanelWidth = 640;
    public const float MenuPanelRow = 136;
    public const float MenuPanelMargin = 24;
    /// <summary>Icons are drawn on a 24-unit grid with this stroke, round ends and joints.</summary>
    public const float IconGrid = 24;
    public const float IconStroke = 2;

    // ---- font sizes ----
    public const float FontDisplay = 88;
    public const float FontTitle = 58;
    public const float FontBody = 44;
    public const float FontButton = 46;
    public const float FontCaption = 36;
    public const float FontNumber = 64;

    // ---- sizes ----
    public const float CardWidth = 920;
    public const float CardPadding = 64;
    public const float CardRadius = 40;
    public const float CardSpacing = 36;
    public const float ButtonHeight = 136;
    public const float ButtonRadius = 68;
    public const float ButtonSpacing = 24;
    public const float LinkHeight = 96;
    public const float StepperButton = 112;
    public const float NumberFieldHeight = 128;
    public const float NumberFieldRadius = 24;
    /// <summary>Room for an address of two lines in caption type; a longer one scrolls.</summary>
    public const float AddressFieldHeight = 136;
    /// <summary>Room around a promotional picture, at the sides and above and below.</summary>
    public const float InterstitialMarginX = 56;
    public const float InterstitialMarginY = 96;
    public const float InterstitialRadius = 24;
    /// <summary>The close control: a touch target of 48 dp, set into the picture's corner.</summary>
    public const float CloseButtonSize = 128;
    public const float CloseButtonInset = 28;
    public const float CloseCrossLength = 56;
    public const float CloseCrossStroke = 9;
    public const float ScreenMargin = 80;

    // ---- text fields ----
    public static readonly Color FieldFill = SurfaceMuted;
    public static readonly Color FieldBorder = Divider;
    /// <summary>The ring of the field that has the keyboard.</summary>
    public static readonly Color FieldBorderFocused = Primary;
    public const float FieldHeight = 136;
    public const float FieldRadius = 24;
    public const float FieldBorderWidth = 3;
    public const float FieldBorderFocusedWidth = 6;
    public const float FieldPadding = 36;
    /// <summary>Between a field's caption and the field.</summary>
    public const float FieldLabelSpacing = 12;
    /// <summary>The widest a form grows; on a tablet it stays a phone's width, centred.</summary>
    public const float FormWidth = CardWidth;
    /// <summary>Above and below a form that has the screen's height to itself.</summary>
    public const float FormTopGap = 96;
    /// <summary>The short bar in the accent colour under the app's name.</summary>
    public const float BrandAccentWidth = 140;
    public const float BrandAccentHeight = 14;

    // ---- friends ----
    /// <summary>The list is one white card; each letter's header is a tinted band across it.</summary>
    public const float FriendsListMargin = 32;
    public const float FriendsListPadding = 32;
    public static readonly Color FriendsHeaderBand = SurfaceMuted;
    public static readonly Color FriendsHeaderText = Primary;
    public const float FriendsHeaderHeight = 104;
    public const float FriendsRowHeight = 152;
    public const float FriendsRowPadding = 40;
    public const float FriendsAvatarSize = 96;
    public const float FriendsAvatarGap = 32;
    public static readonly Color FriendsAvatar = SurfaceMuted;
    public static readonly Color FriendsAvatarText = Primary;
    public const float FriendsEmptyIcon = 144;

    // ---- mail ----
    /// <summary>An unread mail is a white card with a bar in the primary colour; a read one sinks into the page.</summary>
    public static readonly Color MailRowUnread = Surface;
    public static readonly Color MailRowRead = Color.Hex("#ECE5D8");
    public static readonly Color MailUnreadBar = Primary;
    public static readonly Color MailMarkerUnread = Primary;
    public static readonly Color MailMarkerRead = BackgroundDeep;
    /// <summary>The unread counter on the bottom bar: warm, so it reads against the bar and the icons.</summary>
    public static readonly Color InboxBadge = Accent;
    public static readonly Color InboxBadgeText = Color.White;
    public const float MailRowMargin = 32;
    public const float MailRowSpacing = 16;
    public const float MailRowPadding = 32;
    public const float MailRowRadius = 28;
    public const float MailUnreadBarWidth = 12;
    public const float MailMarkerSize = 104;
    public const float MailMarkerIcon = 60;
    public const float MailAttachmentIcon = 44;
    /// <summary>Room for a date or a time at the right of a mail row, in caption type.</summary>
    public const float MailDateWidth = 240;
    public const int MailSubjectLines = 2;
    public const int MailPreviewLines = 2;
    public const float MailEmptyHeight = 480;
    public const float MailEmptyIcon = 144;
    public const float InboxBadgeHeight = 52;
    public const float InboxBadgeFont = 32;
    public const float InboxBadgePadding = 14;
    /// <summary>The least room the compose screen's body field gets.</summary>
    public const float BodyFieldMinHeight = 420;
    public const float FieldPickButton = 128;

    // ---- screen transitions ----
    /// <summary>Behind a sliding view, so the view below never shows through it.</summary>
    public static readonly Color SlideMask = Background;
    /// <summary>The soft edge a sliding view casts on the one it covers, darkest next to the view.</summary>
    public static readonly Color SlideShadow = new(0, 0, 0, 40);
    public const float SlideShadowWidth = 28;
    public const int SlideShadowSteps = 10;

    // ---- loading ----
    public static readonly Color LoadingBackdrop = new(12, 20, 18, 110);
    /// <summary>The disc the full-screen spinner sits on, so it reads over any screen.</summary>
    public static readonly Color LoadingDisc = Surface;
    public static readonly Color LoadingSpinner = Primary;
    /// <summary>A small spinner inside a screen, in place of the content it waits for.</summary>
    public static readonly Color InlineSpinner = Primary;
    public const float LoadingDiscSize = 208;
    public const float LoadingSpinnerSize = 136;
    public const float InlineSpinnerSize = 96;
    public const int SpinnerBars = 12;
    /// <summary>Where a spinner's bars start and end, and how wide they are, as fractions of its radius.</summary>
    public const float SpinnerInner = 0.45f;
    public const float SpinnerOuter = 0.95f;
    public const float SpinnerBarWidth = 0.16f;
    /// <summary>Opacity of the faintest bar; the others step up to full.</summary>
    public const float SpinnerTailAlpha = 0.15f;

    // ---- news ----
    public static readonly Color NewsPlaceholderBack = SurfaceMuted;
    public static readonly Color NewsPlaceholderIcon = Color.Hex("#A9BAB4");
    /// <summary>Pixel sizes of the placeholder pictures: wide for the large row, square for the others.</summary>
    public static readonly (int Width, int Height) NewsPlaceholderLarge = (640, 360);
    public static readonly (int Width, int Height) NewsPlaceholder = (256, 256);
    /// <summary>Around the list and between its rows.</summary>
    public const float NewsListMargin = 40;
    public const float NewsRowSpacing = 32;
    public const float NewsRowPadding = 32;
    public const float NewsRowRadius = CardRadius;
    /// <summary>The large row's picture: height over width.</summary>
    public const float NewsLargePictureRatio = 9f / 16;
    /// <summary>The normal row's square picture.</summary>
    public const float NewsThumbSize = 232;
    public const float NewsThumbGap = 36;
    public const float NewsTextGap = 12;
    public const float NewsHeadlineLarge = FontTitle;
    public const float NewsHeadline = FontBody;
    public const float NewsDate = FontCaption;

    // ---- strike-through ----
    public const float StrikeoutThickness = 5;
}
