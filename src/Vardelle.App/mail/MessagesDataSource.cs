using Vardelle.Engine;
using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>The mailbox's rows: one per mail, or the single placeholder row of an empty mailbox.</summary>
public class MessagesDataSource : ListDataSource<MessageModel>
{
    public Func<SceneObject>? itemTemplate;
    public Func<SceneObject>? emptyTemplate;

    public override int NumberOfItems => Items == null ? 0 : Math.Max(1, Items.Count);

    public override LayoutRect GetItem(int position)
    {
        if (Items is not { Count: > 0 } list) return Row<MessageItemEmpty>(emptyTemplate).Rect;
        var row = Row<MessageItem>(itemTemplate);
        row.Setup(list[position]);
        return row.Rect;
    }
}
