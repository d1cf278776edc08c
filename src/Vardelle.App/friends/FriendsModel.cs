using System.Globalization;

namespace vardelle;

/// <summary>One friend of the signed-in character, with the names as the screens show them.</summary>
public class FriendsModel
{
    public readonly APIResponseFriends.FriendModel data;

    public FriendsModel(APIResponseFriends.FriendModel data)
    {
        this.data = data;
        // Found once, where the model is made (off the frame loop for a fetched list): grouping reads it for every friend.
        Initial = FirstLetter(FirstName);
    }

    public string FirstName => data.first_name ?? "";

    public string LastName => data.last_name ?? "";

    /// <summary>"First Last"; a friend without a last name keeps the blank, as the backend expects for a recipient.</summary>
    public string FullName => string.Format(CultureInfo.InvariantCulture, "{0} {1}", FirstName, LastName);

    /// <summary>The first letter of the first name; empty when there is no first name.</summary>
    public string Initial { get; }

    /// <summary>
    /// A whole character: a letter outside the basic plane, or one written with a combining mark, stays
    /// whole instead of being cut into a piece no font can draw.
    /// </summary>
    public static string FirstLetter(string name) => name.Length == 0 ? "" : StringInfo.GetNextTextElement(name, 0);
}
