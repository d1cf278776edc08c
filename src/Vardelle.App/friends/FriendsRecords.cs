namespace vardelle;

/// <summary>Asks for the friends of the session's character; it has no fields.</summary>
public class APIRequestFriends : APIRequest
{
}

public class APIResponseFriends : APIResponse
{
    /// <summary>One friend as the backend sends it.</summary>
    public class FriendModel
    {
        public ulong id;
        public string? first_name;
        public string? last_name;
    }

    /// <summary>Absent or null when the character has no friends.</summary>
    public FriendModel[]? friends;
}
