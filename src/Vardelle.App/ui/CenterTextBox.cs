/*
 * Measures the text on each update and splits the box's free space evenly into padding on opposite
 * sides.
 */
using Vardelle.Engine;
using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>Keeps a single-line box's text centred by adjusting its padding to the text's width.</summary>
public class CenterTextBox : Component
{
    public TextBox? box;

    protected override void OnUpdate()
    {
        if (box == null || !box.Exists) return;
        var fonts = World.Fonts;
        float width = 0;
        var text = box.Text;
        for (int i = 0; i < text.Length; i++) width += fonts.Advance(text[i], box.FontSize);
        var size = box.Rect.Size;
        // A 300 wide box with 120 of text gets 90 on each side; text wider than the box gets 0,
        // not a negative padding.
        float side = Math.Max(0, (size.X - width) / 2);
        float top = Math.Max(0, (size.Y - fonts.LineHeight(box.FontSize)) / 2);
        var padding = new Insets(side, side, top, top);
        if (!Same(box.Padding, padding)) box.Padding = padding;
    }

    /// <summary>
    /// Differences under half a unit count as equal, so they don't set the padding again.
    /// </summary>
    private static bool Same(Insets a, Insets b) =>
        Math.Abs(a.Left - b.Left) < 0.5f && Math.Abs(a.Top - b.Top) < 0.5f && Math.Abs(a.Right - b.Right) < 0.5f;
}
