using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>
/// Makes a one-line caption smaller, down to a least size, when its text is wider than its box, so
/// long words in some languages still fit a narrow menu entry. Beyond that the text ends in "…".
/// </summary>
public class CaptionFit : Widget
{
    public Text? text;
    public float fontSize = Theme.FontCaption;
    public float minFontSize = Theme.MenuCaptionMinSize;

    private string fitted = "";
    private float fittedWidth = -1;

    protected override void OnUpdate()
    {
        if (text == null) return;
        float width = text.Rect.Width;
        if (ReferenceEquals(text.Content, fitted) && width == fittedWidth) return;
        fitted = text.Content;
        fittedWidth = width;
        text.FontSize = fontSize;
        float natural = text.PreferredWidth;
        if (natural > width && natural > 0 && width > 0)
            text.FontSize = Math.Max(minFontSize, (float)Math.Floor(fontSize * width / natural));
    }
}
