using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>A text widget that caption translators can fill.</summary>
public class TextElement : Text, ITextElement
{
    string ITextElement.Text
    {
        get => Content;
        set => Content = value;
    }
}
