/*
 * Builds the object tree of the music screen in code and hands the parts that change later to one
 * Music component. Music() sets a player section above a scrolling list; Cover, SeekRow and
 * Controls each fill a strip of the player and return the elements the component needs. The
 * component is created once those exist, and the buttons are then connected to its methods. Row
 * makes one list entry and is passed on as a factory rather than called here. No state is kept
 * between calls, so each call builds a separate tree.
 */
using System.Numerics;
using Vardelle.Engine;
using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>The music screen: the player on top (cover and title, seek bar, controls), the tracks below.</summary>
public static class MusicTemplates
{
    public static SceneObject Music()
    {
        var root = Widgets.Stretched("Music", null);
        // Catches the seek handle's drags wherever the finger goes.
        root.AddComponent(new Image { Color = Color.Clear });
        // The player at its own height, the list in the room it leaves.
        Widgets.Column(root, 0);

        var player = new SceneObject("Player", root);
        player.AddComponent(new Image { Color = Theme.Surface, TakesPointer = false });
        var column = Widgets.Column(player, Theme.MusicPlayerPadding,
            new Insets(Theme.ScreenMargin, Theme.ScreenMargin, Theme.MusicPlayerPadding, Theme.MusicPlayerPadding));
        column.ChildAlignment = ChildAlignment.UpperCenter;

        var (cover, placeholder) = Cover(player);
        var title = Widgets.Label(player, "TrackTitle", Theme.FontTitle, Theme.TextPrimary, bold: true);
        title.Content = " ";
        var (elapsed, seeker, remaining) = SeekRow(player);
        var (play, prev, next, repeat, shuffle) = Controls(player);

        var list = new SceneObject("Tracks", root);
        // A minimum of zero with a flexible share lets the list take whatever height the player
        // leaves, however little, and scroll the rest.
        list.AddComponent(new LayoutElement { MinHeight = 0, FlexibleHeight = 1 });
        list.AddComponent(new Image { Color = Color.Clear });
        list.AddComponent<RectMask>();
        var content = new SceneObject("Content", list);
        // Both anchors lie on the list's top edge and the pivot is at the top as well, so the
        // content spans the full width and grows downwards as rows are added. Its height comes
        // from the FitToContent below, not from SizeDelta.
        content.Rect.AnchorMin = new Vector2(0, 1);
        content.Rect.AnchorMax = new Vector2(1, 1);
        content.Rect.Pivot = new Vector2(0.5f, 1);
        content.Rect.SizeDelta = Vector2.Zero;
        var rows = Widgets.Column(content, Theme.ListRowGap, new Insets(0, 0, 0, 0));
        rows.ExpandChildHeight = false;
        content.AddComponent(new FitToContent { VerticalFit = FitMode.PreferredSize });
        list.AddComponent(new ScrollView { Content = content.Rect });
        // The message is a child of the list, not of the scrolled content, so it neither moves
        // with the rows nor counts towards their height. It starts hidden and is handed to the
        // Music component.
        var noTracks = Widgets.Body(Widgets.Stretched("NoTracks", list), LocalizationEnum.APP_GENERAL_EMPTY);
        noTracks.Owner.Rect.Stretch(Theme.ScreenMargin, 0, Theme.ScreenMargin, 0);
        noTracks.VerticalAlignment = VerticalAlign.Middle;
        noTracks.Owner.SetActive(false);
        list.AddComponent<ScrollViewFPSChanger>();

        // Row is given as a method, not as a finished object, so a new entry can be built for each
        // track. The play, repeat and shuffle buttons are passed as their owning objects, because
        // their two looks are child objects.
        var music = root.AddComponent(new Music
        {
            rowTemplate = Row,
            container = rows,
            trackElapsed = elapsed,
            trackRemaining = remaining,
            trackTitle = title,
            seeker = seeker,
            btnPlay = play.Owner,
            btnRepeat = repeat.Owner,
            btnShuffle = shuffle.Owner,
            albumImage = cover,
            noSelectedAlbum = placeholder,
            noTracks = noTracks.Owner,
        });
        // These handlers are methods of the component instance, so they can be connected only
        // after it has been created.
        play.OnClick.AddListener(music.ButtonPlay);
        prev.OnClick.AddListener(music.ButtonPrev);
        next.OnClick.AddListener(music.ButtonNext);
        repeat.OnClick.AddListener(music.ButtonRepeat);
        shuffle.OnClick.AddListener(music.ButtonShuffle);
        return root;
    }

    private static (Image Cover, Picture Placeholder) Cover(SceneObject parent)
    {
        var holder = new SceneObject("CoverHolder", parent);
        holder.AddComponent(new LayoutElement { MinHeight = Theme.MusicCoverSize, PreferredHeight = Theme.MusicCoverSize });
        // The holder reserves the height in the player's column, while the frame inside it has a
        // fixed size of its own, so the cover area stays square whatever width the holder gets.
        var frame = new SceneObject("CoverFrame", holder);
        Widgets.Place(frame, 0, 0, Theme.MusicCoverSize, Theme.MusicCoverSize);
        frame.AddComponent(new Image { Color = Theme.MusicCoverPlaceholderBack, CornerRadius = Theme.RadiusSmall, TakesPointer = false });
        var cover = Widgets.Stretched("Cover", frame).AddComponent(new Image { PreserveAspect = true, TakesPointer = false, CornerRadius = Theme.RadiusSmall });
        // The note in the middle of the frame, at a part of its size.
        var note = MenuIcons.ShapeOf(MenuIcon.Music);
        // To draw the note smaller, each point is moved away from the middle before the lookup.
        // With a shrink of 2, a point 3 units from the middle reads the note at 6 units, so the
        // note comes out at half size. The result is divided by the same factor to bring it back
        // to the smaller scale. Being const, both values need Theme members that are compile-time
        // constants.
        const float shrink = Theme.MusicCoverPlaceholderShrink, middle = Theme.IconGrid / 2;
        IconPainter.Shape small = p => note((p - new Vector2(middle)) * shrink + new Vector2(middle)) / shrink;
        var placeholder = IconPainter.Paint(small, MenuIcons.PixelsFor(Theme.MusicCoverSize), Theme.MusicCoverPlaceholderIcon);
        // The frame shows the placeholder from the start. The same picture is also returned, so
        // the component can put it back without painting it again.
        cover.Picture = placeholder;
        return (cover, placeholder);
    }

    private static (TextElement Elapsed, SceneObject Seeker, TextElement Remaining) SeekRow(SceneObject parent)
    {
        var row = new SceneObject("SeekRow", parent);
        row.AddComponent(new LayoutElement { MinHeight = Theme.MusicSeekHeight, PreferredHeight = Theme.MusicSeekHeight });

        var elapsed = Time(row, "TrackElapsed", left: true);
        var remaining = Time(row, "TrackRemaining", left: false);

        var bar = new SceneObject("SeekBar", row);
        // The bar is anchored at half the row's height and stretches with its width. The offsets
        // give it its thickness, half above and half below that line, and keep it clear of the two
        // time labels: at each end it stops one label width plus Space3 from the row's edge.
        bar.Rect.AnchorMin = new Vector2(0, 0.5f);
        bar.Rect.AnchorMax = new Vector2(1, 0.5f);
        bar.Rect.OffsetMin = new Vector2(Theme.MusicTimeWidth + Theme.Space3, -Theme.MusicSeekTrack / 2);
        bar.Rect.OffsetMax = new Vector2(-Theme.MusicTimeWidth - Theme.Space3, Theme.MusicSeekTrack / 2);
        bar.AddComponent(new Image { Color = Theme.MusicSeekTrackColor, CornerRadius = Theme.MusicSeekTrack / 2, TakesPointer = false });

        // A touch target around a small disc, so the handle is easy to take.
        var seeker = new SceneObject("Seeker", bar);
        Widgets.Place(seeker, 0, 0, Theme.TouchTarget, Theme.TouchTarget);
        // The clear image covers the whole touch target and takes the pointer for it; the visible
        // knob and the bar both decline it.
        seeker.AddComponent(new Image { Color = Color.Clear });
        seeker.AddComponent<MusicSeekerKeys>();
        var knob = new SceneObject("Knob", seeker);
        Widgets.Place(knob, 0, 0, Theme.MusicSeekKnob, Theme.MusicSeekKnob);
        knob.AddComponent(new Image { Color = Theme.MusicSeekKnobColor, CornerRadius = Theme.MusicSeekKnob / 2, TakesPointer = false });
        seeker.SetActive(false);
        return (elapsed, seeker, remaining);
    }

    private static TextElement Time(SceneObject row, string name, bool left)
    {
        var text = Widgets.Label(row, name, Theme.FontCaption, Theme.TextSecondary, align: left ? TextAlign.Left : TextAlign.Right);
        // One number serves as anchor and pivot: 0 pins the label to the row's left edge and 1 to
        // its right edge, and in both cases it extends inwards by MusicTimeWidth. SeekRow leaves
        // that same width free beside the bar.
        float side = left ? 0 : 1;
        text.Owner.Rect.AnchorMin = new Vector2(side, 0);
        text.Owner.Rect.AnchorMax = new Vector2(side, 1);
        text.Owner.Rect.Pivot = new Vector2(side, 0.5f);
        text.Owner.Rect.SizeDelta = new Vector2(Theme.MusicTimeWidth, 0);
        text.VerticalAlignment = VerticalAlign.Middle;
        text.Wrap = false;
        // The full name is needed because inside this class plain Music means the method above,
        // not the component type.
        text.Content = global::vardelle.Music.NoTime;
        return text;
    }

    private static (Button Play, Button Prev, Button Next, Button Repeat, Button Shuffle) Controls(SceneObject parent)
    {
        var row = new SceneObject("Controls", parent);
        row.AddComponent(new LayoutElement { MinHeight = Theme.MusicControlsHeight, PreferredHeight = Theme.MusicControlsHeight });
        // Slot turns the index into a distance from the middle, negative to the left. With a play
        // size of 64, a control size of 48 and a Space3 of 12, index 1 gives 32 + 24 + 12 = 68,
        // and index 2 gives 136 - (32 - 24 - 12) = 140.
        var shuffle = ModeButton(row, "BtnShuffle", MenuIcon.Shuffle, -2);
        var prev = IconButton(row, "BtnPrev", MenuIcon.Previous, -1);
        var play = PlayButton(row);
        var next = IconButton(row, "BtnNext", MenuIcon.Next, 1);
        var repeat = ModeButton(row, "BtnRepeat", MenuIcon.Repeat, 2);
        // The tuple's order differs from the order on screen, and since its members all have the
        // same type, a swap here or at the caller would still compile.
        return (play, prev, next, repeat, shuffle);
    }

    // Buttons sit at fixed steps from the middle, so the row keeps its shape on every width.
    private static float Slot(int index) => index * (Theme.MusicPlaySize / 2 + Theme.MusicControlSize / 2 + Theme.Space3)
        - Math.Sign(index) * (Math.Abs(index) > 1 ? Theme.MusicPlaySize / 2 - Theme.MusicControlSize / 2 - Theme.Space3 : 0);

    private static Button IconButton(SceneObject row, string name, MenuIcon icon, int index)
    {
        var o = new SceneObject(name, row);
        Widgets.Place(o, Slot(index), 0, Theme.MusicControlSize, Theme.MusicControlSize);
        // Invisible at rest, the disc gives the button a graphic to tint when pressed. The icon
        // above it does not take the pointer.
        var bg = o.AddComponent(new Image { Color = Color.Clear, CornerRadius = Theme.MusicControlSize / 2 });
        Icon(o, "Icon", icon, Theme.TextPrimary, Theme.MusicControlIcon);
        return o.AddComponent(new Button { TargetGraphic = bg, PressedColor = Theme.PressedTint });
    }

    // Two looks: on (first child) and off (second child).
    private static Button ModeButton(SceneObject row, string name, MenuIcon icon, int index)
    {
        var o = new SceneObject(name, row);
        Widgets.Place(o, Slot(index), 0, Theme.MusicControlSize, Theme.MusicControlSize);
        var bg = o.AddComponent(new Image { Color = Color.Clear, CornerRadius = Theme.MusicControlSize / 2 });
        // On is created before Off because the two are told apart by child order; another child
        // added ahead of them would shift both.
        var on = Widgets.Stretched("On", o);
        on.AddComponent(new Image { Color = Theme.MusicModeOnDisc, CornerRadius = Theme.MusicControlSize / 2, TakesPointer = false });
        Icon(on, "Icon", icon, Theme.MusicModeOn, Theme.MusicControlIcon);
        var off = Widgets.Stretched("Off", o);
        Icon(off, "Icon", icon, Theme.MusicModeOff, Theme.MusicControlIcon);
        // The button starts with only its off look showing, whatever mode the manager is in.
        on.SetActive(false);
        return o.AddComponent(new Button { TargetGraphic = bg, PressedColor = Theme.PressedTint });
    }

    // Two looks: play (first child) and pause (second child).
    private static Button PlayButton(SceneObject row)
    {
        var o = new SceneObject("BtnPlay", row);
        Widgets.Place(o, 0, 0, Theme.MusicPlaySize, Theme.MusicPlaySize);
        var bg = o.AddComponent(new Image { Color = Theme.Primary, CornerRadius = Theme.MusicPlaySize / 2 });
        Icon(Widgets.Stretched("PlayLook", o), "Icon", MenuIcon.Play, Theme.TextOnPrimary, Theme.MusicPlayIcon);
        var pause = Widgets.Stretched("PauseLook", o);
        Icon(pause, "Icon", MenuIcon.Pause, Theme.TextOnPrimary, Theme.MusicPlayIcon);
        // Only the play look shows at first. Both looks stay in the tree, so changing between them
        // means switching objects on and off, not building new ones.
        pause.SetActive(false);
        return o.AddComponent(new Button { TargetGraphic = bg, PressedColor = Theme.PressedTint });
    }

    private static void Icon(SceneObject parent, string name, MenuIcon icon, Color color, float size)
    {
        var o = new SceneObject(name, parent);
        Widgets.Place(o, 0, 0, size, size);
        // The colour and size go into the picture itself, so an icon in another colour, as in the
        // two looks of a mode button, is a separate picture rather than a tint on the image.
        o.AddComponent(new Image { Picture = MenuIcons.Get(icon, color, size), PreserveAspect = true, TakesPointer = false });
    }

    /// <summary>
    /// Builds one list entry without a parent, so the caller has to attach it. Its labels have no
    /// text yet, and its button has no listener here.
    /// </summary>
    public static SceneObject Row()
    {
        var row = new SceneObject("MusicItem");
        // Pivot at the bottom: the rectangle's upper edge is the row's height.
        row.Rect.AnchorMin = new Vector2(0, 1);
        row.Rect.AnchorMax = new Vector2(1, 1);
        row.Rect.Pivot = new Vector2(0.5f, 0);
        row.Rect.SizeDelta = new Vector2(0, Theme.MusicRowHeight);
        var background = row.AddComponent(new Image { Color = Theme.Surface });
        var button = row.AddComponent(new Button { TargetGraphic = background, PressedColor = Theme.PressedTint });
        // The minimum keeps a row with a short title at the standard height, while FitToContent
        // can only make it taller.
        row.AddComponent(new LayoutElement { MinHeight = Theme.MusicRowHeight });
        // Long titles wrap, and the row grows with them.
        row.AddComponent(new FitToContent { VerticalFit = FitMode.PreferredSize });
        var column = Widgets.Column(row, Theme.TextGap, new Insets(Theme.ScreenMargin, Theme.ScreenMargin, Theme.ListRowPadding, Theme.ListRowPadding));
        column.ChildAlignment = ChildAlignment.MiddleLeft;
        var title = Widgets.Label(row, "Title", Theme.FontBody, Theme.MusicRowNotPlaying, bold: true, align: TextAlign.Left);
        var detail = Widgets.Label(row, "ArtistAndAlbum", Theme.FontCaption, Theme.TextSecondary, align: TextAlign.Left);
        // The title label was created in the same colour as colorNotPlaying, so a new row already
        // looks like one that is not playing.
        row.AddComponent(new MusicItem { title = title, artistAndAlbum = detail, colorPlaying = Theme.MusicRowPlaying, colorNotPlaying = Theme.MusicRowNotPlaying });
        return row;
    }
}
