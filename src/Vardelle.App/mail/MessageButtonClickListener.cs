using Vardelle.Engine;

namespace vardelle;

public enum MessageButtonType
{
    None = 0,
    Reply = 1,
    Delete = 2,
}

/// <summary>A button of the message screen; only Delete does anything.</summary>
public class MessageButtonClickListener : Component
{
    public MessageButtonType buttonType;

    /// <summary>Called by the button on the same object.</summary>
    public void OnClick()
    {
        if (buttonType == MessageButtonType.Delete) Owner.GetComponentInParent<Message>()?.OnButtonPressed(buttonType);
    }
}
