/*
 * Builds a demo scene in code, from the canvas root down to the sample rows. Build creates the
 * root with its scaler, canvas and event system, adds the page, header and scroll view, then fills
 * the scroll content with headings and cards that the section builders populate. Creation order
 * matters: layout groups stack children in sibling order, and later siblings are hit before
 * earlier ones. The helpers for labels, buttons, fields and heights take their style mostly from
 * Theme. The class keeps no mutable state of its own; the tap count lives in a listener's closure.
 */
using System.Numerics;

namespace Vardelle.Engine.UI.Gallery;

/// <summary>
/// A scene that shows every widget of the UI layer in a settings-list look: a light page, white rounded
/// cards, dark text and a green accent. Used to look at the widgets in the window host.
/// </summary>
public static class WidgetGallery
{
    private static class Theme
    {
        public static readonly Color Page = Color.Hex("#F2F2F7");
        public static readonly Color Card = Color.White;
        public static readonly Color Accent = Color.Hex("#2E7D5B");
        public static readonly Color AccentText = Color.White;
        public static readonly Color Ink = Color.Hex("#1C1C1E");
        public static readonly Color Muted = Color.Hex("#8E8E93");
        /// <summary>
        /// Also the background of the disabled button and the picture frame, and the pressed tint
        /// of the list rows, so a new value shows well outside the text boxes.
        /// </summary>
        public static readonly Color Field = Color.Hex("#EFEFF4");
        public static readonly Color Separator = Color.Hex("#E5E5EA");
        public const float CardRadius = 28;
        public const float FieldRadius = 16;
        public const float BodySize = 36;
        public const float SectionSize = 28;
        public const float TitleSize = 56;
        public const float RowHeight = 112;
    }

    /// <summary>
    /// The world is made current before the callback runs, so code that looks up World.Current
    /// during construction, as EventSystem.Current does, finds this one. The callback returns the
    /// root, and the rest hangs below it as descendants.
    /// </summary>
    public static void Build(World world)
    {
        world.MakeCurrent();
        world.Instantiate(() =>
        {
            var root = new SceneObject("Widget Gallery");
            var scaler = root.AddComponent<ScreenScaler>();
            scaler.ReferenceResolution = new Vector2(1080, 1920);
            root.AddComponent<Canvas>();
            // Without this object nothing turns the world's input events into presses, taps and
            // drags, so the scene would be drawn but would not react.
            new SceneObject("Event System", root).AddComponent<EventSystem>();

            // Created before the header and the scroll view so that it lies behind them: hit
            // testing walks siblings from last to first and reaches this background only when the
            // others miss.
            var page = new SceneObject("Page", root);
            page.Rect.Stretch();
            page.AddComponent<Image>().Color = Theme.Page;

            BuildHeader(root);
            var content = BuildScroll(root);

            // Languages first, so the opening screen shows every script we ship.
            Section(content, "LANGUAGES");
            BuildLanguages(Card(content));
            Section(content, "BUTTONS");
            BuildButtons(Card(content));
            Section(content, "TEXT BOXES");
            BuildTextBoxes(Card(content));
            Section(content, "PICTURES");
            BuildPictures(Card(content));
            Section(content, "LAYOUT");
            BuildLayoutDemo(Card(content));
            Section(content, "A LONG LIST");
            // Spacing is 0 because BuildList adds its own separator lines; a gap here would open
            // above and below each of them.
            BuildList(Card(content, padding: 12, spacing: 0), 60);
            return root;
        });
    }

    // ---- frame ----

    private static void BuildHeader(SceneObject root)
    {
        var header = new SceneObject("Header", root);
        var r = header.Rect;
        // Both anchors sit on the parent's top edge and span its width, so SizeDelta means "no
        // extra width, 180 high". With the pivot at the top, the bar hangs down from that edge.
        r.AnchorMin = new Vector2(0, 1);
        r.AnchorMax = new Vector2(1, 1);
        r.Pivot = new Vector2(0.5f, 1);
        r.AnchoredPosition = Vector2.Zero;
        r.SizeDelta = new Vector2(0, 180);
        header.AddComponent<Image>().Color = Theme.Accent;
        var title = Label(header, "Widgets", Theme.TitleSize, Theme.AccentText, bold: true);
        title.Rect.Stretch(left: 48, bottom: 0, right: 48, top: 0);
        title.VerticalAlignment = VerticalAlign.Middle;
    }

    private static SceneObject BuildScroll(SceneObject root)
    {
        var view = new SceneObject("Scroll", root);
        // The inset equals the header's height of 180; change both together, or the list slides
        // under the header or leaves a gap below it.
        view.Rect.Stretch(top: 180);
        view.AddComponent<Image>().Color = Color.Clear; // catches drags between the cards
        view.AddComponent<RectMask>();
        var content = new SceneObject("Content", view);
        var c = content.Rect;
        // The content is pinned to the view's top edge with its pivot there too, so growing taller
        // moves only the bottom edge and the first section stays in place.
        c.AnchorMin = new Vector2(0, 1);
        c.AnchorMax = new Vector2(1, 1);
        c.Pivot = new Vector2(0.5f, 1);
        c.AnchoredPosition = Vector2.Zero;
        c.SizeDelta = Vector2.Zero;
        var group = content.AddComponent<VerticalLayoutGroup>();
        group.Padding = new Insets(40, 40, 16, 80);
        group.Spacing = 16;
        group.ExpandChildHeight = false;
        // The height follows the stacked children, so a new section lengthens the scrollable area
        // without a number to update here. The zero SizeDelta above is only a starting value.
        content.AddComponent<FitToContent>().VerticalFit = FitMode.PreferredSize;
        var scroll = view.AddComponent<ScrollView>();
        scroll.Content = c;
        // Returns the inner object, not the view: sections must be parented here to be stacked and
        // scrolled.
        return content;
    }

    /// <summary>
    /// Call it just before the matching Card, since sibling order decides what the heading stands
    /// above. The 72 minimum height with bottom alignment puts the spare room above the text, which
    /// ties it to the card below.
    /// </summary>
    private static void Section(SceneObject content, string title)
    {
        var t = Label(content, title, Theme.SectionSize, Theme.Muted);
        t.Owner.AddComponent<LayoutElement>().MinHeight = 72;
        t.VerticalAlignment = VerticalAlign.Bottom;
    }

    /// <summary>
    /// Sets no height of its own; the group derives it from whatever the caller parents to the
    /// returned object, stacked in creation order.
    /// </summary>
    private static SceneObject Card(SceneObject content, float padding = 32, float spacing = 24)
    {
        var card = new SceneObject("Card", content);
        var img = card.AddComponent<Image>();
        img.Color = Theme.Card;
        img.CornerRadius = Theme.CardRadius;
        var group = card.AddComponent<VerticalLayoutGroup>();
        group.Padding = Insets.All(padding);
        group.Spacing = spacing;
        group.ExpandChildHeight = false;
        return card;
    }

    private static Text Label(SceneObject parent, string text, float size, Color color, bool bold = false)
    {
        // The text doubles as the object's name, cut to 24 characters so log paths stay short:
        // "Press Enter in the name box" has 27 and loses "box". The displayed text below is not
        // cut.
        var t = new SceneObject(text.Length > 24 ? text[..24] : text, parent).AddComponent<Text>();
        t.Content = text;
        t.FontSize = size;
        t.Color = color;
        t.Bold = bold;
        // Hit testing passes over labels, so a press on a caption lands on the button behind it,
        // and one on a section heading lands on the scroll view's clear image.
        t.TakesPointer = false;
        return t;
    }

    /// <summary>
    /// Reuses an existing LayoutElement so that an object does not end up with two competing ones.
    /// Minimum and preferred height get the same value, and the element is returned so a caller can
    /// add more, as the flexible cells do.
    /// </summary>
    private static LayoutElement Height(SceneObject o, float h)
    {
        var e = o.GetComponent<LayoutElement>() ?? o.AddComponent<LayoutElement>();
        e.MinHeight = h;
        e.PreferredHeight = h;
        return e;
    }

    // ---- sections ----

    private static Button MakeButton(SceneObject parent, string caption, Color background, Color ink)
    {
        var o = new SceneObject(caption, parent);
        var img = o.AddComponent<Image>();
        img.Color = background;
        img.CornerRadius = 22;
        // The button tints the graphic it finds on its own object when it is created, so the image
        // has to be added first.
        var b = o.AddComponent<Button>();
        Height(o, 112);
        var label = Label(o, caption, Theme.BodySize, ink, bold: true);
        label.Rect.Stretch();
        label.Alignment = TextAlign.Center;
        label.VerticalAlignment = VerticalAlign.Middle;
        return b;
    }

    private static void BuildButtons(SceneObject card)
    {
        var counter = Label(card, "Not tapped yet", Theme.BodySize, Theme.Ink);
        var row = new SceneObject("Buttons", card);
        var h = row.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 24;
        h.ExpandChildHeight = false;
        int taps = 0;
        var normal = MakeButton(row, "Saddle up", Theme.Accent, Theme.AccentText);
        // The count is raised before it is compared: the first tap makes it 1 and shows "Tapped
        // once", the second shows "Tapped 2 times". The captured variable starts from 0 with each
        // build.
        normal.OnClick.AddListener(() => counter.Content = ++taps == 1 ? "Tapped once" : $"Tapped {taps} times");
        var off = MakeButton(row, "Disabled", Theme.Field, Theme.Muted);
        // OnTap and Press both return before invoking OnClick while this is false, so the listener
        // added next stays silent. Setting it also applies the disabled tint.
        off.Interactable = false;
        off.OnClick.AddListener(() => counter.Content = "This never happens");
    }

    /// <summary>
    /// Adds two siblings to the card, the caption and then the box, both named after the label. The
    /// box is returned for settings that differ between fields, such as a limit or masking.
    /// </summary>
    private static TextBox Field(SceneObject card, string label, string placeholder, float height = 104)
    {
        Label(card, label, Theme.SectionSize, Theme.Muted);
        var o = new SceneObject(label, card);
        var img = o.AddComponent<Image>();
        img.Color = Theme.Field;
        img.CornerRadius = Theme.FieldRadius;
        var box = o.AddComponent<TextBox>();
        box.FontSize = Theme.BodySize;
        box.Placeholder = placeholder;
        box.TextColor = Theme.Ink;
        box.CaretColor = Theme.Accent;
        box.PlaceholderColor = Theme.Muted;
        box.Padding = new Insets(24, 24, 16, 16);
        Height(o, height);
        return box;
    }

    private static void BuildTextBoxes(SceneObject card)
    {
        var echo = Label(card, "Press Enter in the name box", Theme.SectionSize, Theme.Muted);
        var name = Field(card, "Rider name", "Élodie");
        name.CharacterLimit = 24;
        name.OnSubmit.AddListener(t => echo.Content = t.Length == 0 ? "No name given" : $"Hello, {t}!");
        var password = Field(card, "Password", "At least 8 characters");
        password.ContentType = TextBoxContentType.Password;
        password.SetTextWithoutNotify("saddle"); // shows the masking without typing

        var notes = Field(card, "Notes about your horse", "Several lines are fine here", 260);
        notes.MultiLine = true;
        // The echo label had to exist before the name box so that its listener could capture it;
        // this moves it below the fields, where the reply should appear.
        echo.Owner.SetAsLastSibling();
    }

    private static void BuildLanguages(SceneObject card)
    {
        string[] samples =
        {
            "English: The quick brown horse jumps over the stable fence and trots on across the meadow.",
            "Svenska: Åsa och Östen rider varje dag, även när det snöar.",
            "Deutsch: Über die Hügel nach München! Die Pferde warten schon auf der Weide.",
            "Español: Mañana salimos a caballo al amanecer.",
            "Français : Élodie brosse sa jument préférée avant la promenade.",
            "Русский: Привет, всадник! Твоя лошадь ждёт тебя в конюшне.",
        };
        // Labels get no fixed height here, so the text itself determines how tall each sample is.
        // A further language needs only another string.
        foreach (var s in samples) Label(card, s, Theme.BodySize, Theme.Ink);
    }

    private static void BuildPictures(SceneObject card)
    {
        var row = new SceneObject("Pictures", card);
        var h = row.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 24;
        h.ExpandChildHeight = false;
        // One picture serves both images, so the difference on screen comes from their settings
        // alone. At 320 by 200 it is 8 : 5, and showing it 300 high in proportion takes a width of
        // 480.
        var pic = MakeLandscape(320, 200);

        var fitted = new SceneObject("Preserved", row).AddComponent<Image>();
        fitted.Picture = pic;
        fitted.PreserveAspect = true;
        Height(fitted.Owner, 300);

        var rounded = new SceneObject("Rounded", row).AddComponent<Image>();
        rounded.Picture = pic;
        rounded.CornerRadius = 40;
        Height(rounded.Owner, 300);

        Label(card, "Left: the picture kept in proportion. Right: stretched, with rounded corners.", Theme.SectionSize, Theme.Muted);

        // An aspect-ratio fitter: the tile stays 16 : 9 and centred, whatever shape its frame has.
        var frame = new SceneObject("Frame", card);
        var frameImage = frame.AddComponent<Image>();
        frameImage.Color = Theme.Field;
        frameImage.CornerRadius = Theme.FieldRadius;
        Height(frame, 240);
        // The frame has no layout group, which leaves the tile's size and position to the fitter
        // alone.
        var tile = new SceneObject("16 by 9", frame);
        var tileImage = tile.AddComponent<Image>();
        tileImage.Color = Color.Hex("#A5D6A7");
        tileImage.CornerRadius = Theme.FieldRadius;
        var fit = tile.AddComponent<AspectFit>();
        fit.Mode = AspectMode.FitInParent;
        // The f matters: 16 / 9 in whole numbers would give 1 and a square tile. In the 240 high
        // frame, a tile limited by height comes out about 427 wide.
        fit.AspectRatio = 16f / 9;
        var caption = Label(tile, "16 : 9", Theme.BodySize, Theme.Ink, bold: true);
        caption.Rect.Stretch();
        caption.Alignment = TextAlign.Center;
        caption.VerticalAlignment = VerticalAlign.Middle;
        Label(card, "An aspect-ratio fitter keeps the tile 16 : 9 inside its frame.", Theme.SectionSize, Theme.Muted);
    }

    /// <summary>A small painted meadow: sky gradient, a sun, green hills and a fence.</summary>
    private static Picture MakeLandscape(int w, int h)
    {
        // Four bytes per pixel in the order red, green, blue, alpha, row by row from the top. Each
        // pixel is painted back to front: sky, sun, hill, fence, with a later match replacing the
        // colour before it.
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float fy = y / (float)h; // 0 at the top row
                var c = Color.Lerp(Color.Hex("#7FB8F0"), Color.Hex("#DDEFFF"), fy);
                // Offsets from the sun's centre, which for 320 by 200 is (240, 50). Comparing
                // squares avoids a root; the radius is a fixed 22 pixels and does not scale with
                // the picture.
                float sx = x - w * 0.75f, sy = y - h * 0.25f;
                if (sx * sx + sy * sy < 22 * 22) c = Color.Hex("#FFD54F");
                // Height of the ridge in this column. As y grows downwards, a larger value is a
                // lower hill: at 200 high it swings between 108 and 140 and starts at 124 on the
                // left edge.
                float hill = h * (0.62f + 0.08f * MathF.Sin(x / (float)w * MathF.PI * 2.2f));
                // The + 1 keeps the blend just short of the darker green: with the ridge at 124,
                // the bottom row gives 75 / 77, about 0.97.
                if (y > hill) c = Color.Lerp(Color.Hex("#6CBF5A"), Color.Hex("#3E8E41"), (y - hill) / (h - hill + 1));
                // Posts are 5 pixels wide and repeat every 40, so a width of 320 holds 8. At 200
                // high they run from about 136 to 172, with the two rails centred on 144 and 160.
                bool post = x % 40 < 5 && y > h * 0.68f && y < h * 0.86f;
                bool rail = (Math.Abs(y - h * 0.72f) < 2.5f || Math.Abs(y - h * 0.80f) < 2.5f) && y < h * 0.86f;
                if (post || rail) c = Color.Hex("#8D6E63");
                int i = (y * w + x) * 4;
                px[i] = c.R; px[i + 1] = c.G; px[i + 2] = c.B; px[i + 3] = 255;
            }
        }
        return Picture.FromRgba(w, h, px);
    }

    private static void BuildLayoutDemo(SceneObject card)
    {
        Label(card, "Flexible widths 1 : 2 : 1", Theme.SectionSize, Theme.Muted);
        var row = new SceneObject("Flexible", card);
        var h = row.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 16;
        h.ExpandChildWidth = false;
        Color[] colors = { Color.Hex("#A5D6A7"), Color.Hex("#66BB6A"), Color.Hex("#A5D6A7") };
        // Paired with colors by index; the loop's count of 3 must match both arrays.
        int[] weights = { 1, 2, 1 };
        for (int i = 0; i < 3; i++)
        {
            var cell = new SceneObject($"Cell {i + 1}", row);
            var img = cell.AddComponent<Image>();
            img.Color = colors[i];
            img.CornerRadius = 16;
            var e = Height(cell, 120);
            // Expansion is off for the row, so spare width is shared by these weights alone: 400
            // spare units split into 100, 200 and 100.
            e.FlexibleWidth = weights[i];
            var t = Label(cell, weights[i].ToString(), Theme.BodySize, Theme.Ink, bold: true);
            t.Rect.Stretch();
            t.Alignment = TextAlign.Center;
            t.VerticalAlignment = VerticalAlign.Middle;
        }

        Label(card, "Fixed sizes, centred", Theme.SectionSize, Theme.Muted);
        var centred = new SceneObject("Centred", card);
        var g = centred.AddComponent<HorizontalLayoutGroup>();
        g.Spacing = 16;
        g.ChildAlignment = ChildAlignment.MiddleCenter;
        g.ExpandChildWidth = false;
        g.ExpandChildHeight = false;
        Height(centred, 140);
        foreach (var size in new[] { 80f, 120f, 80f })
        {
            var dot = new SceneObject("Dot", centred);
            var img = dot.AddComponent<Image>();
            img.Color = Theme.Accent;
            // Half the side as corner radius turns the square into a circle: 60 for the 120 dot.
            // The 140 high row leaves 10 above and below that one.
            img.CornerRadius = size / 2;
            var e = dot.AddComponent<LayoutElement>();
            e.PreferredWidth = size;
            e.PreferredHeight = size;
        }
    }

    private static void BuildList(SceneObject card, int rows)
    {
        for (int i = 1; i <= rows; i++)
        {
            // Separators go between rows only, so 60 rows get 59 lines, and none touches the
            // card's top or bottom edge.
            if (i > 1)
            {
                var sep = new SceneObject("Separator", card);
                sep.AddComponent<Image>().Color = Theme.Separator;
                Height(sep, 2);
            }
            var row = new SceneObject($"Row {i}", card);
            // Same colour as the card, so it is invisible at rest, but it gives the button a
            // graphic to tint. It must be added before the button.
            row.AddComponent<Image>().Color = Theme.Card;
            // No click listener is attached; the row only shows its pressed look. When a drag
            // begins on another object, such as the list around it, the event system releases the
            // row and the tint goes away.
            row.AddComponent<Button>().PressedColor = Theme.Field;
            Height(row, Theme.RowHeight);
            var h = row.AddComponent<HorizontalLayoutGroup>();
            h.Padding = new Insets(32, 32, 0, 0);
            h.ChildAlignment = ChildAlignment.MiddleLeft;
            h.ExpandChildHeight = false;
            var label = Label(row, $"Row {i}", Theme.BodySize, Theme.Ink);
            // The label takes the spare width and pushes the chevron towards the right edge; the
            // chevron's right alignment keeps it there even if its own box is wider than the
            // glyph.
            label.Owner.AddComponent<LayoutElement>().FlexibleWidth = 1;
            var chevron = Label(row, "›", Theme.BodySize * 1.3f, Theme.Muted);
            chevron.Alignment = TextAlign.Right;
        }
    }
}
