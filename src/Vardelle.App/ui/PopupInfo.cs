using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>A progress notice without buttons; whoever opened it closes it.</summary>
public class PopupInfo : PopupBase
{
    public Text? textTopic;
    public Text? textContent;

    public PopupInfo Setup(string? title, string? content)
    {
        if (textTopic != null)
        {
            textTopic.Content = title ?? "";
            // An empty title takes no room: the message stands alone in the card.
            textTopic.Owner.SetActive(!string.IsNullOrEmpty(title));
        }
        if (textContent != null) textContent.Content = content ?? "";
        return this;
    }
}
