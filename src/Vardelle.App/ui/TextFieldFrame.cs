using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>Draws a text field's ring in the focus colour, and thicker, while its box has the keyboard.</summary>
public class TextFieldFrame : Widget
{
    public TextBox? box;
    /// <summary>The ring: an image behind the fill, which sits inset by the ring's width.</summary>
    public Image? border;
    public Image? fill;

    private bool? shownFocused;

    protected override void OnUpdate()
    {
        if (box == null || border == null || fill == null) return;
        bool focused = box.IsFocused;
        if (focused == shownFocused) return;
        shownFocused = focused;
        border.Color = focused ? Theme.FieldBorderFocused : Theme.FieldBorder;
        float width = focused ? Theme.FieldBorderFocusedWidth : Theme.FieldBorderWidth;
        fill.Rect.Stretch(width, width, width, width);
        fill.CornerRadius = Math.Max(0, Theme.FieldRadius - width);
    }
}
