using Vardelle.Engine;
using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>
/// Says that no program could open an address. The address stands in a read-only field that has the
/// keyboard with all of it selected, so Ctrl+C copies it at once.
/// </summary>
public class PopupCannotOpenUrl : PopupConfirm
{
    public TextBox? addressBox;

    /// <summary>Sets the message in the device language and the address.</summary>
    public PopupCannotOpenUrl Setup(LocalizationManager? texts, string url)
    {
        Setup(texts?.Get(LocalizationEnum.APP_ALERT_TITLE_ERROR), texts?.Get(LocalizationEnum.APP_ALERT_CANNOT_OPEN_LINK), null);
        if (addressBox != null) addressBox.Text = url;
        return this;
    }

    protected override void OnStarted()
    {
        base.OnStarted();
        if (addressBox == null) return;
        addressBox.Focus();
        addressBox.SelectAll();
    }
}
