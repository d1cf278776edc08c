namespace vardelle;

// Wire records of stable care and of the transaction identifier a purchase spends: field names are the JSON keys.

public class APIRequestStableCareGet : APIRequest
{
}

public class APIResponseStableCareGet : APIResponse
{
    public int days_left;
    /// <summary>Price of one day, in coins.</summary>
    public int cost_per_day;
}

public class APIRequestStableCarePost : APIRequest
{
    public int days;
    public string? transaction_id;
}

public class APIRequestInitTransaction : APIRequest
{
}

public class APIResponseInitTransaction : APIResponse
{
    /// <summary>Good for one later purchase.</summary>
    public string? transaction_id;
}
