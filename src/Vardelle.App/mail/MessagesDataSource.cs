using Vardelle.Engine;
using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>The mailbox's rows: one per mail, or the single placeholder row of an empty mailbox.</summary>
public class MessagesDataSource : ScrollDataSource
{
    public Func<SceneObject>? itemTemplate;
    public Func<SceneObject>? emptyTemplate;

    private List<MessageModel>? messages;
    private Func<MessageItem>? newItem;
    private Func<MessageItemEmpty>? newEmpty;

    /// <summary>The mails on display, the mail service's own list; setting it rebuilds the rows.</summary>
    public new List<MessageModel>? Items
    {
        get => messages;
        set
        {
            messages = value;
            Rebuild();
        }
    }

    public override int NumberOfItems => messages == null ? 0 : Math.Max(1, messages.Count);

    public override LayoutRect GetItem(int position)
    {
        if (messages is not { Count: > 0 } list)
            return Dequeue(newEmpty ??= () => Create<MessageItemEmpty>(emptyTemplate)).Rect;
        var row = Dequeue(newItem ??= () => Create<MessageItem>(itemTemplate));
        row.Setup(list[position]);
        return row.Rect;
    }

    private T Create<T>(Func<SceneObject>? template) where T : Component
    {
        var o = World.Instantiate(template ?? throw new InvalidOperationException(typeof(T).Name + " has no template."), scroll?.Content?.Owner);
        return o.GetComponent<T>() ?? throw new InvalidOperationException("The row template has no " + typeof(T).Name + ".");
    }
}
