using Vardelle.Engine;

namespace vardelle;

public enum MessageWriteButtonType
{
    None = 0,
    To = 1,
}

/// <summary>A tap target of the compose screen; To opens the friends list to pick the recipient.</summary>
public class MessageWriteButton : Component
{
    public MessageWriteButtonType buttonType;

    /// <summary>Called by the button on the same object.</summary>
    public void OnClick()
    {
        if (buttonType == MessageWriteButtonType.To) Owner.GetComponentInParent<MessageWrite>()?.OnButtonClick(buttonType);
    }
}
