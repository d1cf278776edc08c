using Vardelle.Engine;

namespace vardelle;

/// <summary>
/// The app's look in one place: a few tokens (colours, a type ramp, a spacing scale, radii) and the styles
/// of the app's components built from them. Templates take their sizes and colours from here, never their
/// own numbers; a new screen reuses these and adds what it needs here. Sizes are design units of the
/// 1080-wide phone canvas (about 2.6 units per density-independent point on the reference device).
/// </summary>
public static partial class Theme
{
    // ================================================================ tokens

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

    // ---- type: one size per role; bold for titles and buttons only ----
    public const float FontDisplay = 88;
    public const float FontTitle = 58;
    public const float FontBody = 44;
    public const float FontButton = 46;
    public const float FontCaption = 36;

    // ---- spacing: SpaceN is N steps of the grid ----
    public const float Grid = 8;
    public const float Space1 = Grid;
    public const float Space2 = 2 * Grid;
    public const float Space3 = 3 * Grid;
    public const float Space4 = 4 * Grid;
    public const float Space5 = 5 * Grid;
    public const float Space7 = 7 * Grid;
    public const float Space8 = 8 * Grid;
    public const float Space10 = 10 * Grid;
    public const float Space12 = 12 * Grid;

    // ---- radii: small parts (fields, pictures) and cards; buttons and chips are pills (half their height) ----
    public const float RadiusSmall = Space3;
    public const float RadiusCard = Space5;

    // ---- lines ----
    /// <summary>A divider or a bar's edge.</summary>
    public const float Hairline = 2;
    public const float StrikeoutThickness = 5;

    // ================================================================ component styles

    // ---- screen ----
    /// <summary>Content that is not a list keeps this much from both sides of the screen.</summary>
    public const float ScreenMargin = Space10;
    /// <summary>
    /// The least height and width of anything tapped: 48 dp on every profile, on the grid. The small phone
    /// has the most units per dp (3, where the reference phone has 2.6), so this is 48 dp there.
    /// </summary>
    public const float TouchTarget = 18 * Grid;
    /// <summary>Between a text and the text or field it belongs to (a caption and its field, a headline and its date).</summary>
    public const float TextGap = Space1;
    /// <summary>The empty-state picture of a list or screen.</summary>
    public const float EmptyIcon = 144;

    // ---- card ----
    public const float CardWidth = 920;
    public const float CardPadding = Space8;
    public const float CardRadius = RadiusCard;
    /// <summary>Between the parts of a card, and between cards in a column.</summary>
    public const float CardSpacing = Space4;

    // ---- buttons: at least 48 dp high ----
    public const float ButtonHeight = TouchTarget;
    public const float ButtonRadius = ButtonHeight / 2;
    public const float ButtonSpacing = Space3;
    public const float LinkHeight = TouchTarget;

    // ---- list: rows and cards inset from the screen's sides, the first one a gap below the top ----
    public const float ListMargin = Space4;
    public const float ListRowPadding = Space4;
    /// <summary>Between the rows of a list of rows (the mailbox), and above the first.</summary>
    public const float ListRowGap = Space2;
    /// <summary>Between the cards of a list of cards (the news), and above the first.</summary>
    public const float ListCardGap = Space4;
    /// <summary>A list that is one card (the friends) has this room above and below it.</summary>
    public const float ListCardPadding = Space4;
    /// <summary>A tinted band across a list card, such as a letter heading.</summary>
    public static readonly Color ListHeaderBand = SurfaceMuted;
    public static readonly Color ListHeaderText = Primary;

    // ---- avatar: a disc with initials ----
    public const float AvatarSize = 96;
    public const float AvatarGap = Space4;
    public static readonly Color AvatarFill = SurfaceMuted;
    public static readonly Color AvatarText = Primary;

    // ---- text fields ----
    public static readonly Color FieldFill = SurfaceMuted;
    public static readonly Color FieldBorder = Divider;
    /// <summary>The ring of the field that has the keyboard.</summary>
    public static readonly Color FieldBorderFocused = Primary;
    /// <summary>A grid step more than a button, so the box inside the border is still a touch target.</summary>
    public const float FieldHeight = TouchTarget + Grid;
    public const float FieldRadius = RadiusSmall;
    public const float FieldBorderWidth = 3;
    public const float FieldBorderFocusedWidth = 6;
    /// <summary>The ring around the control that the keyboard's focus is on, a gap away from it.</summary>
    public static readonly Color FocusRing = Primary;
    public const float FocusRingWidth = 6;
    public const float FocusRingGap = Space1;
    public const float FieldPadding = Space4;
    /// <summary>The widest a form grows; on a tablet it stays a phone's width, centred.</summary>
    public const float FormWidth = CardWidth;
    /// <summary>Above and below a form that has the screen's height to itself.</summary>
    public const float FormTopGap = Space12;
    /// <summary>The least room the compose screen's body field gets.</summary>
    public const float BodyFieldMinHeight = 420;
    /// <summary>The square button beside a field that picks its value.</summary>
    public const float FieldPickButton = TouchTarget;

    // ---- number fields of the age gate: a field between its step buttons ----
    public const float StepperButton = TouchTarget;
    public const float NumberFieldHeight = TouchTarget;
    public const float NumberFieldWidth = 200;
    public const float YearFieldWidth = 280;

    // ---- brand: the app's name over a short bar in the accent colour ----
    public const float BrandAccentWidth = 140;
    public const float BrandAccentHeight = 14;
    /// <summary>The splash's band in the primary colour, and where the name, the bar and the dialog card sit in it.</summary>
    public const float HeroHeight = 720;
    public const float HeroNameTop = 250;
    public const float HeroNameHeight = 150;
    public const float HeroAccentTop = 355;
    public const float HeroCardOffset = 200;

    // ---- top bar ----
    public static readonly Color TopBar = Primary;
    public static readonly Color TopBarContent = TextOnPrimary;
    public static readonly Color TopBarPressed = new(255, 255, 255, 40);
    public const float TopBarHeight = 160;
    /// <summary>Tappable width of a top-bar button, at least 48 dp.</summary>
    public const float TopBarButton = 160;
    public const float MenuIconSize = 72;

    // ---- bottom bar and its group panels ----
    public static readonly Color BottomBar = Surface;
    public static readonly Color MenuIcon = TextSecondary;
    public static readonly Color MenuIconActive = Primary;
    /// <summary>Over the screen while a bottom-menu group is open; a tap on it closes the group.</summary>
    public static readonly Color MenuBlocker = new(12, 20, 18, 70);
    public const float BottomBarHeight = 184;
    /// <summary>An entry's icon hangs this far below the bar's top edge; its caption sits one step above the bottom.</summary>
    public const float BottomBarIconTop = 28;
    public const float BottomBarCaptionBottom = Space3;
    /// <summary>The least a caption shrinks to before it is cut with an ellipsis.</summary>
    public const float MenuCaptionMinSize = 28;
    public const float MenuPanelWidth = 640;
    public const float MenuPanelRow = ButtonHeight;
    public const float MenuPanelMargin = Space3;
    public const float MenuPanelPadding = Space2;
    /// <summary>Icons are drawn on a 24-unit grid with this stroke, round ends and joints.</summary>
    public const float IconGrid = 24;
    public const float IconStroke = 2;

    // ---- popups and the promotional picture ----
    /// <summary>Behind a promotional picture: dark enough that the picture stands alone.</summary>
    public static readonly Color InterstitialBackdrop = new(0, 0, 0, 200);
    /// <summary>The close control over a picture: a dark disc with a light cross reads on any picture.</summary>
    public static readonly Color CloseDisc = new(20, 26, 28, 190);
    public static readonly Color CloseCross = Color.White;
    /// <summary>Room for an address of two lines in caption type; a longer one scrolls.</summary>
    public const float AddressFieldHeight = FieldHeight;
    /// <summary>Room around a promotional picture, at the sides and above and below.</summary>
    public const float InterstitialMarginX = Space7;
    public const float InterstitialMarginY = Space12;
    /// <summary>The close control: a touch target of 48 dp, set into the picture's corner.</summary>
    public const float CloseButtonSize = TouchTarget;
    public const float CloseButtonInset = Space4;
    public const float CloseCrossLength = 56;
    public const float CloseCrossStroke = 9;

    // ---- picture gallery: a sheet over the screen with a grid of square tiles ----
    public const float GalleryMargin = Space4;
    public const float GalleryTitleHeight = 96;
    /// <summary>Tiles are about this wide, however wide the screen; never fewer than three to a row.</summary>
    public const float GalleryTileTarget = 300;
    public const int GalleryMinColumns = 3;
    public const float GalleryTileGap = Space2;
    public const float GalleryFolderIcon = 112;
    public static readonly Color GalleryTile = SurfaceMuted;
    public static readonly Color GalleryFolderIconColor = Primary;

    // ---- friends ----
    public const float FriendsHeaderHeight = 104;
    public const float FriendsRowHeight = 152;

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
    public const float MailUnreadBarWidth = 12;
    public const float MailMarkerSize = 104;
    public const float MailMarkerIcon = 60;
    public const float MailAttachmentIcon = 44;
    /// <summary>Room for a date or a time at the right of a mail row, in caption type.</summary>
    public const float MailDateWidth = 240;
    public const int MailSubjectLines = 2;
    public const int MailPreviewLines = 2;
    public const float MailEmptyHeight = 480;
    public const float InboxBadgeHeight = 52;
    public const float InboxBadgePadding = Space1;

    // ---- screen transitions ----
    /// <summary>Behind a sliding view, so the view below never shows through it.</summary>
    public static readonly Color SlideMask = Background;
    /// <summary>The soft edge a sliding view casts on the one it covers, darkest next to the view.</summary>
    public static readonly Color SlideShadow = new(0, 0, 0, 40);
    public const float SlideShadowWidth = Space3;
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
    /// <summary>The large row's picture: height over width.</summary>
    public const float NewsLargePictureRatio = 9f / 16;
    /// <summary>The normal row's square picture, and the room between it and the texts.</summary>
    public const float NewsThumbSize = 232;
    public const float NewsThumbGap = Space4;

    // ---- music: the player over the list of tracks ----
    public const float MusicCoverSize = 360;
    public const float MusicPlayerPadding = Space4;
    /// <summary>The seek bar's track, and the handle that rides on it (a disc in a touch target).</summary>
    public const float MusicSeekHeight = TouchTarget;
    public const float MusicSeekTrack = 10;
    public const float MusicSeekKnob = 44;
    public static readonly Color MusicSeekTrackColor = BackgroundDeep;
    public static readonly Color MusicSeekKnobColor = Primary;
    /// <summary>Room for "-00:00" in caption type beside the bar.</summary>
    public const float MusicTimeWidth = 176;
    public const float MusicControlsHeight = 176;
    /// <summary>The play button is a disc in the primary colour, bigger than its neighbours.</summary>
    public const float MusicPlaySize = 176;
    public const float MusicPlayIcon = 88;
    public const float MusicControlSize = TouchTarget;
    public const float MusicControlIcon = MenuIconSize;
    /// <summary>A mode that is on shows its icon in the primary colour on a soft disc; off, plain and grey.</summary>
    public static readonly Color MusicModeOn = Primary;
    public static readonly Color MusicModeOnDisc = SurfaceMuted;
    public static readonly Color MusicModeOff = TextSecondary;
    public const float MusicRowHeight = 152;
    /// <summary>The playing track's title in a row; the others in the plain text colour.</summary>
    public static readonly Color MusicRowPlaying = Primary;
    public static readonly Color MusicRowNotPlaying = TextPrimary;
    public static readonly Color MusicCoverPlaceholderBack = SurfaceMuted;
    public static readonly Color MusicCoverPlaceholderIcon = Color.Hex("#A9BAB4");
    /// <summary>The placeholder's note is this many times smaller than the cover.</summary>
    public const float MusicCoverPlaceholderShrink = 2.4f;
    // ---- profile and settings ----
    public const float ServerEmblemSize = 120;
    public static readonly Color ServerAurora = Accent;
    public static readonly Color ServerBramblewood = Primary;
    public static readonly Color ServerFrostmere = Color.Hex("#4A7FA8");
    public static readonly Color ServerGeneric = TextSecondary;
    public const float AccountRowIcon = MenuIconSize;
    public const float AccountRowHeight = TouchTarget;
    // ---- photo editor ----
    /// <summary>The frame before a photo is in it, and the palette's ground below it.</summary>
    public static readonly Color PhotoFrameFill = SurfaceMuted;
    public static readonly Color PhotoPaletteFill = BackgroundDeep;
    /// <summary>Lines over the photo while it is placed: light enough to read on any photo without hiding it.</summary>
    public static readonly Color PhotoGuide = new(255, 255, 255, 110);
    public static readonly Color PhotoWatermark = new(255, 255, 255, 200);
    public const float PhotoHeaderHeight = 128;
    /// <summary>The frame is square, at most this wide, so a tablet keeps room for the palette.</summary>
    public const float PhotoFrameMaxSide = 1200;
    public const float PhotoPaletteMinHeight = 2 * StickerCell + 2 * Space2;
    public const float PhotoAddButton = 208;
    public const float PhotoFinishWidth = 420;
    public const float PhotoWatermarkWidth = 360;
    /// <summary>An icon's share of its round button.</summary>
    public const float PhotoButtonIconShare = 0.5f;
    /// <summary>A sticker in the palette, and the square cell it sits in.</summary>
    public const float StickerSize = 176;
    public const float StickerCell = 208;
    /// <summary>Palette stickers before there is a photo to put them on: still readable, plainly not yet usable.</summary>
    public static readonly Color StickerIdleTint = new(255, 255, 255, 120);
}
