using Vardelle.Engine;
using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>The unread counter on the bottom bar's mail entry.</summary>
public class BottomMenuItemInbox : Component
{
    public Text? textCount;
    /// <summary>What is shown and hidden with the number: the pill behind it.</summary>
    public SceneObject? badge;

    [Inject] private MessagesManager messagesManager = null!;

    private bool subscribed;

    // The canvas is built before the persistent root exists on a first start, so the service is reached here.
    protected override void OnStarted()
    {
        this.Inject();
        if (subscribed) return;
        UpdateCount(messagesManager.UnreadCount);
        messagesManager.OnUnreadCount += UpdateCount;
        subscribed = true;
    }

    protected override void OnDestroyed()
    {
        if (subscribed) messagesManager.OnUnreadCount -= UpdateCount;
    }

    public void UpdateCount(int count)
    {
        if (!Exists) return;
        var shown = badge ?? textCount?.Owner;
        if (count <= 0)
        {
            shown?.SetActive(false);
            return;
        }
        if (textCount != null) textCount.Content = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        shown?.SetActive(true);
    }
}
