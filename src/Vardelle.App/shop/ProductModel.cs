namespace vardelle;

/// <summary>One pack for sale: the backend's offer with the store's product behind it.</summary>
public sealed class ProductModel(APIResponseProductsProduct data, float lumoracoinsMultiplier, StoreProduct storeData)
{
    public readonly StoreProduct storeData = storeData;
    public readonly APIResponseProductsProduct data = data;
    public readonly float lumoracoinsMultiplier = lumoracoinsMultiplier;

    public StoreProduct Product => storeData;
    /// <summary>The store identifier (the backend's, with the store suffix).</summary>
    public string ProductStoreName => data.product_id ?? "";
    public float LumoraCoinsMultiplier => lumoracoinsMultiplier;
    public int LumoraCoinAmount => data.lumora_coins;
    public int PriceTier => data.tier;
    public bool IsSpecialOffer => lumoracoinsMultiplier > 1;
    public decimal StorePrice => storeData.LocalizedPrice;
    public string Currency => storeData.IsoCurrencyCode;
    public bool IsAvailableForPurchase => storeData.AvailableToPurchase;
}
