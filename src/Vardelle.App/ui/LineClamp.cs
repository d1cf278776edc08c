using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>
/// Asks the layout for at most so many lines of its object's wrapped text; with the text's ellipsis
/// overflow, a longer text ends in "…" inside its box instead of running out of it.
/// </summary>
public sealed class LineClamp : LayoutElement
{
    public int maxLines = 2;

    private Text? text;

    public override float PreferredHeight
    {
        get
        {
            text ??= GetComponent<Text>();
            if (text == null) return -1;
            var full = text.LayoutFor(Rect.Width);
            return Math.Min(full.Height, maxLines * full.LineHeight);
        }
        set { }
    }
}
