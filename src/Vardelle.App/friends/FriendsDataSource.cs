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

    private IReadOnlyList<ItemModel>? rows;

    // Every new list of friends is a new set of rows.
    protected override void OnItemsChanged(List<FriendsModel>? friends) => rows = BuildList(friends);

    /// <summary>The row models, in order; none before the first build.</summary>
    public IReadOnlyList<ItemModel>? Rows => rows;

    public override int NumberOfItems => rows?.Count ?? 0;

    private static readonly ItemModel[] noFriends = [new() { Type = ItemType.NoFriends }];

    public static IReadOnlyList<ItemModel> BuildList(List<FriendsModel>? friends) =>
        friends == null || friends.Count == 0 ? noFriends : new GroupedRows(friends);

    /// <summary>
    /// The rows of a non-empty list: a top row, each initial's header followed by its friends in list order,
    /// the friends without an initial last, a bottom row. Only the friends are regrouped, in two passes over
    /// one array; a row's model is made when the row is asked for, so a list of many thousands costs the
    /// frame that shows it next to nothing.
    /// </summary>
    private sealed class GroupedRows : IReadOnlyList<ItemModel>
    {
        private static readonly ItemModel top = new() { Type = ItemType.Top }, bottom = new() { Type = ItemType.Bottom };

        private readonly FriendsModel[] grouped;
        // The row of each header, ascending, and its letter.
        private readonly int[] headerRows;
        private readonly string[] letters;

        public GroupedRows(List<FriendsModel> friends)
        {
            // Initials compare exactly: "a" and "A", or "E" and "É", head groups of their own, in order of first appearance.
            var groupOf = new Dictionary<string, int>(StringComparer.Ordinal);
            var initials = new List<string>();
            var counts = new List<int>();
            var group = new int[friends.Count];
            int nameless = -1;
            for (int i = 0; i < friends.Count; i++)
            {
                var initial = friends[i].Initial;
                int g;
                if (initial.Length == 0)
                {
                    if (nameless < 0) nameless = AddGroup(NoInitialMark);
                    g = nameless;
                }
                else if (!groupOf.TryGetValue(initial, out g))
                {
                    g = AddGroup(initial);
                    groupOf.Add(initial, g);
                }
                group[i] = g;
                counts[g]++;
            }
            // The nameless group goes last, whenever its first friend came.
            var order = Enumerable.Range(0, initials.Count).Where(g => g != nameless).ToList();
            if (nameless >= 0) order.Add(nameless);

            var start = new int[initials.Count];
            headerRows = new int[order.Count];
            letters = new string[order.Count];
            int next = 0, row = 1;
            for (int k = 0; k < order.Count; k++)
            {
                int g = order[k];
                start[g] = next;
                headerRows[k] = row;
                letters[k] = initials[g];
                next += counts[g];
                row += counts[g] + 1;
            }
            grouped = new FriendsModel[friends.Count];
            for (int i = 0; i < friends.Count; i++) grouped[start[group[i]]++] = friends[i];

            int AddGroup(string letter)
            {
                initials.Add(letter);
                counts.Add(0);
                return initials.Count - 1;
            }
        }

        public int Count => grouped.Length + headerRows.Length + 2;

        public ItemModel this[int row]
        {
            get
            {
                if ((uint)row >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(row));
                if (row == 0) return top;
                if (row == Count - 1) return bottom;
                int h = Array.BinarySearch(headerRows, row);
                if (h >= 0) return new ItemModel { Type = ItemType.Header, Letter = letters[h] };
                // ~h headers come before this row, and the top row.
                return new ItemModel { Type = ItemType.Friend, Friend = grouped[row - 1 - ~h] };
            }
        }

        public IEnumerator<ItemModel> GetEnumerator()
        {
            for (int i = 0; i < Count; i++) yield return this[i];
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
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
