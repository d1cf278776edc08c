namespace vardelle;

/// <summary>Why the purchase service could not start.</summary>
public enum StoreInitFailure
{
    PurchasingUnavailable,
    NoProductsAvailable,
    AppNotKnown,
}

/// <summary>Why a purchase did not go through, as the store reports it.</summary>
public enum PurchaseFailureReason
{
    PurchasingUnavailable,
    ExistingPurchasePending,
    ProductUnavailable,
    SignatureInvalid,
    UserCancelled,
    PaymentDeclined,
    DuplicateTransaction,
    Unknown,
}

/// <summary>What the app answers to a bought product: finished now, or left open until it confirms it.</summary>
public enum PurchaseProcessingResult
{
    Complete,
    Pending,
}

/// <summary>
/// The store's record of one product, read and never written by the app. A product of the store's
/// collection has no receipt; the one a purchase delivers carries its receipt and transaction.
/// </summary>
public sealed class StoreProduct
{
    public required string Id { get; init; }
    public bool AvailableToPurchase { get; init; }
    public decimal LocalizedPrice { get; init; }
    /// <summary>ISO 4217 code of the price's currency.</summary>
    public string IsoCurrencyCode { get; init; } = "";
    /// <summary>The receipt text, passed on unchanged; none outside a purchase.</summary>
    public string? Receipt { get; init; }
    public string? TransactionId { get; init; }
    public bool HasReceipt => !string.IsNullOrEmpty(Receipt);
}

/// <summary>A purchase the store reports, new or left open from an earlier run.</summary>
public sealed class PurchaseEventArgs(StoreProduct purchasedProduct)
{
    public StoreProduct PurchasedProduct { get; } = purchasedProduct;
}

/// <summary>
/// The platform's app-store purchase service. <see cref="Initialize"/> answers through exactly one of the
/// listener's initialization callbacks; every callback is raised from <see cref="Pump"/>, so it reaches the
/// app on the frame loop.
/// </summary>
public interface IPurchaseService
{
    /// <summary>Starts the store with these identifiers as consumable products.</summary>
    void Initialize(IReadOnlyList<string> consumableIds, IPurchaseListener listener);

    /// <summary>Delivers waiting callbacks; the app calls it once per frame on the main thread.</summary>
    void Pump();
}

/// <summary>The started store: its products, purchases and their confirmation.</summary>
public interface IStoreController
{
    /// <summary>The products the store knows among those it was started with, in their order.</summary>
    IReadOnlyList<StoreProduct> Products { get; }

    /// <summary>The product of that identifier (ordinal), or none.</summary>
    StoreProduct? WithId(string id);

    /// <summary>Starts a purchase; the answer is the listener's ProcessPurchase or OnPurchaseFailed.</summary>
    void InitiatePurchase(StoreProduct product);

    /// <summary>Finishes a purchase that was answered pending, so the pack can be bought again.</summary>
    void ConfirmPendingPurchase(StoreProduct product);
}

/// <summary>Store-specific features beyond the controller's.</summary>
public interface IStoreExtensions
{
    /// <summary>The store's own name, as its receipts give it.</summary>
    string StoreName { get; }
}

/// <summary>What the purchase service tells the app, always on the frame loop.</summary>
public interface IPurchaseListener
{
    void OnInitialized(IStoreController controller, IStoreExtensions extensions);

    void OnInitializeFailed(StoreInitFailure error, string message);

    /// <summary>The reason-only form of the same notice.</summary>
    void OnInitializeFailed(StoreInitFailure error);

    PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs args);

    void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason failureReason);
}
