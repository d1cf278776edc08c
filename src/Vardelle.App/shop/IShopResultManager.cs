namespace vardelle;

/// <summary>Told how each purchase goes: it begins, then ends in exactly one success or failure.</summary>
public interface IShopResultManager
{
    void PurchaseBegin(ProductModel model, StoreProduct product);

    /// <summary><paramref name="extraInformation"/> is the new balance.</summary>
    void PurchaseSuccess(ProductModel model, StoreProduct product, string extraInformation);

    /// <summary><paramref name="model"/> is none for a product the shop does not know; <paramref name="extraInformation"/> is set only when the backend refused the receipt.</summary>
    void PurchaseFailed(PurchaseErrorType errorType, ProductModel? model, StoreProduct? product, string? extraInformation);
}
