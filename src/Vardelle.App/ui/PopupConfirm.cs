using Vardelle.Engine;
using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>A message with one button.</summary>
public class PopupConfirm : PopupBase
{
    public Text? textTopic;
    public Text? textContent;
    public Button? btnOk;
    /// <summary>Caption for the button; none keeps the designed one.</summary>
    public string? confirm;

    public OnSelect? OnOk { get; set; }

    public PopupConfirm Setup(string? title, string? content, string? confirm)
    {
        if (textTopic != null)
        {
            textTopic.Content = title ?? "";
            // An empty title takes no room: the message stands alone in the card.
            textTopic.Owner.SetActive(!string.IsNullOrEmpty(title));
        }
        if (textContent != null) textContent.Content = content ?? "";
        this.confirm = confirm;
        btnOk?.OnClick.AddListener(() =>
        {
            OnOk?.Invoke();
            Close();
        });
        return this;
    }

    /// <summary>The one button is what closes the message.</summary>
    public override void OnBack() => btnOk?.Press();

    protected override void OnStarted()
    {
        if (confirm == null || btnOk == null) return;
        var caption = btnOk.Owner.GetComponentInChildren<Text>(includeInactive: true);
        if (caption != null) caption.Content = confirm;
    }
}
