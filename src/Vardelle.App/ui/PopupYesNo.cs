/*
 * Setup fills the texts and wires both buttons; a press, or the back key by way of No, runs the
 * matching callback and then closes the popup.
 */
using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>A question with two answers.</summary>
public class PopupYesNo : PopupBase
{
    public Text? textTopic;
    public Text? textContent;
    public Button? btnYes;
    public Button? btnNo;

    public OnSelect? OnYes { get; set; }
    public OnSelect? OnNo { get; set; }

    /// <summary>
    /// Call once per popup, as each call adds another pair of listeners. The callbacks are read at
    /// the press, so SetOnYes and SetOnNo still work afterwards.
    /// </summary>
    public PopupYesNo Setup(string? title, string? content)
    {
        if (textTopic != null)
        {
            textTopic.Content = title ?? "";
            // An empty title takes no room: the message stands alone in the card.
            textTopic.Owner.SetActive(!string.IsNullOrEmpty(title));
        }
        if (textContent != null) textContent.Content = content ?? "";
        btnYes?.OnClick.AddListener(() =>
        {
            OnYes?.Invoke();
            Close();
        });
        btnNo?.OnClick.AddListener(() =>
        {
            OnNo?.Invoke();
            Close();
        });
        return this;
    }

    /// <summary>No is the cancel answer.</summary>
    public override void OnBack() => btnNo?.Press();

    /// <summary>
    /// Replaces any earlier handler instead of adding to it.
    /// </summary>
    public PopupYesNo SetOnYes(OnSelect func)
    {
        OnYes = func;
        return this;
    }

    public PopupYesNo SetOnNo(OnSelect func)
    {
        OnNo = func;
        return this;
    }
}
