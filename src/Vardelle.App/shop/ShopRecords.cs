namespace vardelle;

// The shop's wire records: the offers and the receipt (its answer, which carries the balance, is with the account's records).

public class APIRequestProducts : APIRequest
{
    /// <summary>The calling app.</summary>
    public string app = "friends";
}

public class APIResponseProducts : APIResponse
{
    /// <summary>Bonus factor applied to every pack.</summary>
    public float lumoracoins_multiplier = 1;
    public APIResponseProductsProduct[]? offers;
}

public class APIResponseProductsProduct
{
    /// <summary>Price tier, which chooses the pack's picture.</summary>
    public int tier;
    /// <summary>Coins in the pack before the multiplier.</summary>
    public int lumora_coins;
    /// <summary>The backend's identifier; the shop appends the store suffix in place.</summary>
    public string? product_id;
    public string? currency;
}

public class APIRequestSendReceipt : APIRequest
{
    public string? product_id;
    public string? Receipt;
    public string app = "friends";
    public string? iap_currency;
    public double price;
}
