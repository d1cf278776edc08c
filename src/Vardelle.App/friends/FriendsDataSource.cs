using Vardelle.Engine;

namespace vardelle;

/// <summary>
/// The friends list's rows: a top row, a header per initial followed by the friends under it, a bottom
/// row; or the single no-friends row. Friends without a first name come last, under <see cref="NoInitialMark"/>.
/// </summary>
public class FriendsDataSource : ListDataSource<FriendsModel>
{
    public enum ItemType
    {
        Top = 0,
        Bottom = 1,
        Header = 2,
        Friend = 3,
        NoFriends = 4,
    }

    public sealed class ItemModel
    {
        public ItemType Type;
        public string Letter = "";
        public FriendsModel? Friend;
    }

    /// <summary>Heads the group of friends whose first name is empty: they have no initial to go under.</summary>
    public const string NoInitialMark = "#";

    public Func<SceneObject>? topTemplate;
    public Func<SceneObject>? headerTemplate;
    public Func<SceneObject>? friendTemplate;
    public Func<SceneObject>? bottomTemplate;
    public Func<SceneObject>? noFriendsTemplate;

    private List<ItemModel>? rows;

    // Every new list of friends is a new set of rows.
    protected override void OnItemsChanged(List<FriendsModel>? friends) => rows = BuildList(friends);

    /// <summary>The row models, in order; none before the first build.</summary>
    public IReadOnlyList<ItemModel>? Rows => rows;

    public override int NumberOfItems => rows?.Count ?? 0;

    public static List<ItemModel> BuildList(List<FriendsModel>? friends)
    {
        var rows = new List<ItemModel>();
        if (friends == null || friends.Count == 0)
        {
            rows.Add(new ItemModel { Type = ItemType.NoFriends });
            return rows;
        }
        // Initials compare exactly: "a" and "A", or "E" and "É", head groups of their own.
        var initials = new List<string>();
        bool nameless = false;
        foreach (var friend in friends)
        {
            var initial = friend.Initial;
            if (initial.Length == 0) nameless = true;
            else if (!initials.Contains(initial, StringComparer.Ordinal)) initials.Add(initial);
        }
        rows.Add(new ItemModel { Type = ItemType.Top });
        foreach (var initial in initials)
        {
            rows.Add(new ItemModel { Type = ItemType.Header, Letter = initial });
            foreach (var friend in friends)
                if (string.Equals(friend.Initial, initial, StringComparison.Ordinal))
                    rows.Add(new ItemModel { Type = ItemType.Friend, Friend = friend });
        }
        if (nameless)
        {
            rows.Add(new ItemModel { Type = ItemType.Header, Letter = NoInitialMark });
            foreach (var friend in friends)
                if (friend.Initial.Length == 0) rows.Add(new ItemModel { Type = ItemType.Friend, Friend = friend });
        }
        rows.Add(new ItemModel { Type = ItemType.Bottom });
        return rows;
    }

    public override LayoutRect GetItem(int position)
    {
        var model = rows![position];
        switch (model.Type)
        {
            case ItemType.Top:
                return Row<FriendsTopItem>(topTemplate).Rect;
            case ItemType.Bottom:
                return Row<FriendsBottomItem>(bottomTemplate).Rect;
            case ItemType.Header:
                var header = Row<FriendsHeaderItem>(headerTemplate);
                header.Setup(model.Letter);
                return header.Rect;
            case ItemType.Friend:
                var row = Row<FriendsItem>(friendTemplate);
                row.Setup(model.Friend!);
                row.ShowDivider(position + 1 < rows.Count && rows[position + 1].Type == ItemType.Friend);
                return row.Rect;
            default:
                return Row<FriendsItemEmpty>(noFriendsTemplate).Rect;
        }
    }
}
