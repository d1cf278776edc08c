using System.Globalization;

namespace vardelle;

/// <summary>
/// Alphabetical by first name, then last name, in the device language's ordinary comparison; a missing
/// entry comes first. Not a stable order: friends with the same names keep no defined order.
/// </summary>
public sealed class FriendsSorter : IComparer<FriendsModel?>
{
    private readonly CompareInfo compare;

    public FriendsSorter(CultureInfo culture) => compare = culture.CompareInfo;

    public int Compare(FriendsModel? x, FriendsModel? y)
    {
        if (x == null || y == null) return x == null ? (y == null ? 0 : -1) : 1;
        int byFirst = compare.Compare(x.FirstName, y.FirstName, CompareOptions.None);
        return byFirst != 0 ? byFirst : compare.Compare(x.LastName, y.LastName, CompareOptions.None);
    }
}
