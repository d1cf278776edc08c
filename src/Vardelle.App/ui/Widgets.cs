using System.Numerics;
using Vardelle.Engine;
using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>Building blocks of the app's templates, drawn in the <see cref="Theme"/>.</summary>
public static class Widgets
{
    public static SceneObject Stretched(string name, SceneObject? parent)
    {
        var o = new SceneObject(name, parent);
        o.Rect.Stretch();
        return o;
    }

    /// <summary>A full-screen root that dims what lies below and catches every tap meant for it.</summary>
    public static SceneObject Backdrop(string name, SceneObject? parent = null, Color? color = null)
    {
        var o = Stretched(name, parent);
        o.AddComponent(new Image { Color = color ?? Theme.Backdrop });
        return o;
    }

    /// <summary>A rounded white card centred in its parent that grows with its content, top to bottom.</summary>
    public static SceneObject Card(SceneObject parent, string name = "Card", float width = Theme.CardWidth)
    {
        var o = new SceneObject(name, parent);
        o.Rect.SizeDelta = new Vector2(width, 0);
        o.AddComponent(new Image { Color = Theme.Surface, CornerRadius = Theme.CardRadius });
        Column(o, Theme.CardSpacing, Insets.All(Theme.CardPadding));
        o.AddComponent(new FitToContent { VerticalFit = FitMode.PreferredSize });
        return o;
    }

    /// <summary>Stacks the children top to bottom at full width, each at its preferred height.</summary>
    public static VerticalLayoutGroup Column(SceneObject o, float spacing, Insets padding = default) =>
        o.AddComponent(new VerticalLayoutGroup
        {
            Padding = padding,
            Spacing = spacing,
            ChildAlignment = ChildAlignment.UpperCenter,
            SizeChildWidth = true,
            SizeChildHeight = true,
            ExpandChildWidth = true,
            ExpandChildHeight = false,
        });

    public static TextElement Label(SceneObject parent, string name, float fontSize, Color color, bool bold = false,
        TextAlign align = TextAlign.Center, LocalizationEnum? key = null)
    {
        var o = new SceneObject(name, parent);
        var text = o.AddComponent(new TextElement { FontSize = fontSize, Color = color, Bold = bold, Alignment = align, Wrap = true });
        text.TakesPointer = false;
        if (key is { } k) Translate(o, text, k);
        return text;
    }

    public static TextElement Title(SceneObject parent, LocalizationEnum? key = null) =>
        Label(parent, "Title", Theme.FontTitle, Theme.TextPrimary, bold: true, key: key);

    public static TextElement Body(SceneObject parent, LocalizationEnum? key = null) =>
        Label(parent, "Message", Theme.FontBody, Theme.TextSecondary, key: key);

    /// <summary>A filled pill button with a caption from the string table.</summary>
    public static Button PrimaryButton(SceneObject parent, string name, LocalizationEnum caption) =>
        PillButton(parent, name, caption, Theme.Primary, Theme.TextOnPrimary);

    /// <summary>A quieter pill button for the second choice.</summary>
    public static Button SecondaryButton(SceneObject parent, string name, LocalizationEnum caption, Color? fill = null) =>
        PillButton(parent, name, caption, fill ?? Theme.SurfaceMuted, Theme.Primary);

    /// <summary>A text-only button, for links to pages; its ground is the colour of what it sits on.</summary>
    public static Button LinkButton(SceneObject parent, string name, LocalizationEnum caption, Color? ground = null)
    {
        var o = new SceneObject(name, parent);
        var bg = o.AddComponent(new Image { Color = ground ?? Theme.Surface, CornerRadius = Theme.ButtonRadius });
        o.AddComponent(new LayoutElement { MinHeight = Theme.LinkHeight, PreferredHeight = Theme.LinkHeight });
        var button = o.AddComponent(new Button { TargetGraphic = bg, PressedColor = Theme.PressedTint });
        Caption(o, caption, Theme.Link, Theme.FontBody, bold: false);
        return button;
    }

    /// <summary>
    /// A captioned one-line text field: the caption above, the box in a rounded frame whose ring shows
    /// when the box has the keyboard. The objects are named after the field: NAMEField, NAMEBox.
    /// </summary>
    public static TextBox TextField(SceneObject parent, string name, LocalizationEnum caption,
        TextBoxContentType contentType = TextBoxContentType.Standard)
    {
        var group = new SceneObject(name + "Field", parent);
        Column(group, Theme.TextGap);
        Label(group, name + "Caption", Theme.FontCaption, Theme.TextSecondary, bold: true, align: TextAlign.Left, key: caption);

        var box = FieldFrame(group, name, multiLine: false, out var frame);
        box.ContentType = contentType;
        frame.AddComponent(new LayoutElement { MinHeight = Theme.FieldHeight, PreferredHeight = Theme.FieldHeight });
        return box;
    }

    /// <summary>
    /// A framed text field whose ring shows while it has the keyboard, as every field of the app; the text
    /// box fills the frame, and the caller gives the frame its size.
    /// </summary>
    public static TextBox FieldFrame(SceneObject parent, string name, bool multiLine, out SceneObject frame)
    {
        frame = new SceneObject(name + "Frame", parent);
        var border = frame.AddComponent(new Image { Color = Theme.FieldBorder, CornerRadius = Theme.FieldRadius, TakesPointer = false });
        var fillObject = new SceneObject("Fill", frame);
        fillObject.Rect.Stretch(Theme.FieldBorderWidth, Theme.FieldBorderWidth, Theme.FieldBorderWidth, Theme.FieldBorderWidth);
        var fill = fillObject.AddComponent(new Image { Color = Theme.FieldFill, CornerRadius = Theme.FieldRadius - Theme.FieldBorderWidth, TakesPointer = false });
        var box = Stretched(name + "Box", fillObject).AddComponent(new TextBox
        {
            MultiLine = multiLine,
            FontSize = Theme.FontBody,
            TextColor = Theme.TextPrimary,
            PlaceholderColor = Theme.TextSecondary,
            CaretColor = Theme.Primary,
            Padding = multiLine ? Insets.All(Theme.FieldPadding) : new Insets(Theme.FieldPadding, Theme.FieldPadding, 0, 0),
        });
        frame.AddComponent(new TextFieldFrame { box = box, border = border, fill = fill });
        return box;
    }

    private static Button PillButton(SceneObject parent, string name, LocalizationEnum caption, Color fill, Color textColor)
    {
        var o = new SceneObject(name, parent);
        var bg = o.AddComponent(new Image { Color = fill, CornerRadius = Theme.ButtonRadius });
        o.AddComponent(new LayoutElement { MinHeight = Theme.ButtonHeight, PreferredHeight = Theme.ButtonHeight });
        var button = o.AddComponent(new Button { TargetGraphic = bg, PressedColor = Theme.PressedTint });
        Caption(o, caption, textColor, Theme.FontButton, bold: true);
        return button;
    }

    private static TextElement Caption(SceneObject button, LocalizationEnum key, Color color, float fontSize, bool bold)
    {
        var o = Stretched("Caption", button);
        var text = o.AddComponent(new TextElement
        {
            FontSize = fontSize,
            Color = color,
            Bold = bold,
            Alignment = TextAlign.Center,
            VerticalAlignment = VerticalAlign.Middle,
            Wrap = false,
        });
        text.TakesPointer = false;
        Translate(o, text, key);
        return text;
    }

    /// <summary>Fills the text from the string table when it wakes.</summary>
    public static void Translate(SceneObject o, ITextElement text, LocalizationEnum key) =>
        o.AddComponent(new TextTranslator { component = text, textEnum = key.ToString() });

    /// <summary>Fixed empty space in a column.</summary>
    public static SceneObject Gap(SceneObject parent, float height)
    {
        var o = new SceneObject("Gap", parent);
        o.AddComponent(new LayoutElement { MinHeight = height, PreferredHeight = height });
        return o;
    }

    /// <summary>Gives a text a line across its middle that <see cref="StrikeoutText"/> shows and hides.</summary>
    public static StrikeoutText Strikeout(TextElement text, Color color, bool struck = false)
    {
        var line = new SceneObject("StrikeoutLine", text.Owner);
        line.Rect.AnchorMin = new Vector2(0, 0.5f);
        line.Rect.AnchorMax = new Vector2(1, 0.5f);
        line.Rect.SizeDelta = new Vector2(0, Theme.StrikeoutThickness);
        line.AddComponent(new Image { TakesPointer = false });
        line.SetActive(struck);
        return text.Owner.AddComponent(new StrikeoutText { strikeoutColor = color, strikeoutLine = line, activeOnAwake = struck });
    }

    /// <summary>Places a rectangle by its centre relative to its parent's centre, with a fixed size.</summary>
    public static void Place(SceneObject o, float x, float y, float width, float height)
    {
        o.Rect.AnchorMin = o.Rect.AnchorMax = new Vector2(0.5f, 0.5f);
        o.Rect.Pivot = new Vector2(0.5f, 0.5f);
        o.Rect.AnchoredPosition = new Vector2(x, y);
        o.Rect.SizeDelta = new Vector2(width, height);
    }

    /// <summary>A band across the top of its parent, <paramref name="top"/> below its top edge, inset by <paramref name="side"/> on both sides.</summary>
    public static SceneObject TopBand(SceneObject parent, string name, float top, float height, float side = 0)
    {
        var o = new SceneObject(name, parent);
        o.Rect.AnchorMin = new Vector2(0, 1);
        o.Rect.AnchorMax = new Vector2(1, 1);
        o.Rect.Pivot = new Vector2(0.5f, 1);
        o.Rect.AnchoredPosition = new Vector2(0, -top);
        o.Rect.SizeDelta = new Vector2(-2 * side, height);
        return o;
    }

    /// <summary>A clipped, scrolling column filling its parent; returns the column to fill.</summary>
    public static SceneObject ScrollingColumn(SceneObject parent, string name)
    {
        var window = Stretched(name, parent);
        window.AddComponent(new Image { Color = Color.Clear });
        window.AddComponent<RectMask>();
        var content = new SceneObject("Content", window);
        content.Rect.AnchorMin = new Vector2(0, 1);
        content.Rect.AnchorMax = new Vector2(1, 1);
        content.Rect.Pivot = new Vector2(0.5f, 1);
        content.Rect.SizeDelta = Vector2.Zero;
        Column(content, Theme.CardSpacing, new Insets(Theme.ListMargin, Theme.ListMargin, Theme.ListMargin, Theme.ListMargin * 2));
        content.AddComponent(new FitToContent { VerticalFit = FitMode.PreferredSize });
        window.AddComponent(new ScrollView { Content = content.Rect, Movement = ScrollMovement.Clamped });
        window.AddComponent<ScrollViewFPSChanger>();
        return content;
    }
}
