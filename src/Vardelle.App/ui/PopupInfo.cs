using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>A progress notice without buttons; whoever opened it closes it.</summary>
public class PopupInfo : PopupBase
{
    public Text? textTopic;
    public Text? textContent;

    public PopupInfo Setup(string? title, string? content)
    {
        if (textTopic != null) textTopic.Content = title ?? "";
        if (textContent != null) textContent.Content = content ?? "";
        return this;
    }
}
