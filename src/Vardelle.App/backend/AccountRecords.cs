namespace vardelle;

// Wire records of the account: field names are the JSON keys.

public class APIRequestLogin : APIRequest
{
    public string? email;
    public string? password;
    public string? device_id;
}

public class APIResponseLogin : APIResponse
{
    public string? token;
    /// <summary>0 when the account has no game character.</summary>
    public int character_id;
    public string? data;
    /// <summary>With error code 2000: the page where the user gives consent.</summary>
    public string? url;
}

public class APIRequestRestoreSession : APIRequest
{
}

public class APIResponseRestoreSession : APIResponse
{
}

public class APIRequestUserData : APIRequest
{
}

public class APIResponseUserData : APIResponse
{
    public UserData? user;
}

public class UserData
{
    public CharacterData? character;
    public bool allowed_to_chat = true;
}

public class CharacterData
{
    public ulong id;
    public string? first_name;
    public string? last_name;
    public ServerData? server;
    public ClubData? club;
}

public class ServerData
{
    public ulong id;
    public string? name;
}

public class ClubData
{
    public ulong id;
    public string? first_name;
    public string? last_name;
    /// <summary>A <see cref="ClubRole"/>.</summary>
    public int role;
}

public enum ClubRole
{
    Role1 = 0,
    Role2 = 1,
    Role3 = 2,
    Role4 = 3,
    Role5 = 4,
    Role6 = 5,
    Role7 = 6,
    Leader = 7,
    Owner = 8,
}

public class APIRequestLumoraCoins : APIRequest
{
}

public class APIResponseLumoraCoins : APIResponse
{
    public int lumora_coins;
}

public class APIRequestCanBuyLumoraCoins : APIRequest
{
}

public class APIResponseCanBuyLumoraCoins : APIResponse
{
    /// <summary>Whether the account may buy currency in the app.</summary>
    public bool data;
}

/// <summary>Device platforms the push registration knows.</summary>
public enum PushPlatformType
{
    iOS = 1,
    iOSPlatform = 2,
    Android = 3,
}

public class APIRequestRegisterPush : APIRequest
{
    /// <summary>A <see cref="PushPlatformType"/>.</summary>
    public int platform_type;
    /// <summary>The push token in URL-safe Base64.</summary>
    public string? push_token;
}

public class APIResponseRegisterPush : APIResponse
{
}

// The two purchase answers that carry the new balance (the shop's receipt and the stable-care purchase).

public class APIResponseSendReceipt : APIResponse
{
    public int lumora_coins;
}

public class APIResponseStableCarePost : APIResponse
{
    public int days_left;
    public int coins;
}
