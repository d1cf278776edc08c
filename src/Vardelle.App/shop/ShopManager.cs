/*
 * Links three parties: the backend's offers, the platform store and the result manager.
 * CoGetProducts downloads the offers, hands their identifiers to the store through InitPurchasing
 * and waits until OnInitialized has joined both sides into items. BuyProduct then leads through
 * the store to ProcessPurchase, SendReceipt and Finish, and pendingPurchases holds what was bought
 * but is not yet settled. The store's callbacks come out of Pump in OnUpdate, so this component
 * has to keep updating, and OnBindComplete has to run before any purchase.
 */
using System.Collections;
using System.Globalization;
using Vardelle.Engine;

namespace vardelle;

/// <summary>
/// Sells the packs of LumoraCoins: loads the offers, starts the store once per run with them, starts
/// purchases, has the backend credit each receipt and finishes the store transaction once the backend
/// has answered. The progress of every purchase goes to one <see cref="IShopResultManager"/>.
/// </summary>
public class ShopManager : Component, IInjectable, IPurchaseListener
{
    public delegate void OnGetProducts(ProductsErrorType error, List<ProductModel>? items);

    /// <summary>The suffix of every store identifier.</summary>
    public const string AppIdentifier = ".friends";

    [Inject] private APIManager apiManager = null!;
    [Inject] private UserManager userManager = null!;

    public List<ProductModel>? items;
    /// <summary>
    /// Purchases whose receipt is not settled; ProcessPurchase adds them and Finish removes them.
    /// The list is held in memory only, so after a restart it fills again from purchases the store
    /// reports as still open.
    /// </summary>
    public List<StoreProduct> pendingPurchases = null!;
    public bool isLoadingProducts;
    /// <summary>
    /// Also the answer for callers that waited on a running load, so each path sets it before
    /// isLoadingProducts goes down.
    /// </summary>
    public ProductsErrorType previousError = ProductsErrorType.None;
    private IStoreController? m_StoreController;
    private IStoreExtensions? m_StoreExtensionProvider;
    private List<APIResponseProductsProduct>? m_DownloadedProducts;
    private float m_LumoracoinsMultiplier = 1;
    public bool initPurchasingComplete;
    public IShopResultManager? resultManager;

    public void OnBindComplete()
    {
        this.Inject();
        pendingPurchases = new List<StoreProduct>();
    }

    /// <summary>
    /// Without this, CoGetProducts would wait forever for initPurchasingComplete once a store is
    /// starting.
    /// </summary>
    protected override void OnUpdate() => PlatformServices.Purchase?.Pump();

    public bool PurchasingInitialized => m_StoreController != null && m_StoreExtensionProvider != null;

    /// <summary>
    /// The last one registered replaces the one before; with none, receipts are still sent and
    /// finished but nobody is told.
    /// </summary>
    public void RegisterResultManager(IShopResultManager resultManager) => this.resultManager = resultManager;

    public RoutineHandle GetProducts(OnGetProducts onGetProducts) => StartRoutine(CoGetProducts(onGetProducts));

    /// <summary>Loads the products and answers once; a load asked for while one runs waits for it and shares its answer.</summary>
    public IEnumerator CoGetProducts(OnGetProducts onGetProducts)
    {
        if (isLoadingProducts)
        {
            while (isLoadingProducts) yield return null;
            onGetProducts(previousError, items);
            yield break;
        }
        isLoadingProducts = true;
        List<APIResponseProductsProduct>? offers = null;
        float multiplier = 1;
        bool failed = false;
        yield return apiManager.Request<APIRequestProducts, APIResponseProducts>(Urls.GetProducts, new APIRequestProducts(),
            response =>
            {
                // An answer without offers counts as an empty list.
                offers = [.. response.offers ?? []];
                // Turns "pack5" into "pack5.friends", the form the store is started with and
                // products are compared by; ReceiptProductId takes the suffix off again.
                foreach (var offer in offers) offer.product_id += AppIdentifier;
                multiplier = response.lumoracoins_multiplier;
            },
            (error, _) =>
            {
                failed = true;
                previousError = error == ErrorType.NoConnection ? ProductsErrorType.NoConnection : ProductsErrorType.ErrorFromServer;
            },
            APIManager.Get);

        if (failed || offers == null)
        {
            if (!failed) previousError = ProductsErrorType.ErrorFromServer;
            // items may still hold the packs of an earlier load, so the error and not the list
            // tells how this one ended.
            onGetProducts(previousError, items);
            isLoadingProducts = false;
            yield break;
        }
        // Returns before InitPurchasing, so an empty answer does not use up the one start of the
        // store and a later load can still make it.
        if (offers.Count == 0)
        {
            previousError = ProductsErrorType.NoProducts;
            onGetProducts(ProductsErrorType.NoProducts, items);
            isLoadingProducts = false;
            yield break;
        }
        // Stored before the store starts, because AddDownloadedPackages reads both fields from the
        // initialization callback. Once the store has started, newer offers and multipliers land
        // here but items is not rebuilt from them.
        m_DownloadedProducts = offers;
        m_LumoracoinsMultiplier = multiplier;
        InitPurchasing(offers);
        while (!initPurchasingComplete) yield return null;

        if (PurchasingInitialized)
        {
            previousError = ProductsErrorType.None;
            isLoadingProducts = false;
            onGetProducts(ProductsErrorType.None, items);
        }
        else
        {
            previousError = ProductsErrorType.NoStore;
            onGetProducts(ProductsErrorType.NoStore, items);
            isLoadingProducts = false;
        }
    }

    /// <summary>Starts the store, at most once a run: the products built then stay for the rest of the run.</summary>
    private void InitPurchasing(List<APIResponseProductsProduct> products)
    {
        if (initPurchasingComplete) return;
        var ids = products.Select(p => p.product_id ?? "").ToList();
        if (PlatformServices.Purchase is not { } store)
        {
            OnInitializeFailed(StoreInitFailure.PurchasingUnavailable, "This device has no purchase service.");
            return;
        }
        store.Initialize(ids, this);
    }

    public void OnInitialized(IStoreController controller, IStoreExtensions extensions)
    {
        m_StoreController = controller;
        m_StoreExtensionProvider = extensions;
        // Needs the controller set above for its lookups, and fills items before the flag lets
        // CoGetProducts answer with it.
        AddDownloadedPackages();
        initPurchasingComplete = true;
    }

    public void OnInitializeFailed(StoreInitFailure error, string message)
    {
        Log.Warning($"The purchase service did not start: {error}: {message}");
        m_StoreController = null;
        m_StoreExtensionProvider = null;
        // Set on failure too: it ends the wait, and InitPurchasing then returns at once, so later
        // loads with offers answer NoStore for the rest of the run.
        initPurchasingComplete = true;
    }

    public void OnInitializeFailed(StoreInitFailure error) { }

    // Offers the store does not know are left out.
    private void AddDownloadedPackages()
    {
        items = new List<ProductModel>();
        foreach (var offer in m_DownloadedProducts ?? [])
        {
            // The order follows the backend's offers: if it lists A, B, C and the store knows C
            // and A, items becomes A, C.
            if (m_StoreController!.WithId(offer.product_id ?? "") is { } product)
                items.Add(new ProductModel(offer, m_LumoracoinsMultiplier, product));
        }
    }

    public ProductModel? GetProductModel(StoreProduct? product) =>
        product == null ? null : items?.FirstOrDefault(m => string.Equals(m.ProductStoreName, product.Id, StringComparison.Ordinal));

    /// <summary>Buys a pack; a purchase of it that the backend has not answered yet is sent again instead.</summary>
    public void BuyProduct(ProductModel model)
    {
        if (!PurchasingInitialized) return;
        resultManager?.PurchaseBegin(model, model.storeData);
        foreach (var pending in pendingPurchases)
        {
            if (!string.Equals(pending.Id, model.ProductStoreName, StringComparison.Ordinal)) continue;
            SendReceipt(model, pending);
            // The loop must end here, as Finish removes from the list being enumerated.
            return;
        }
        if (model.storeData.AvailableToPurchase) m_StoreController!.InitiatePurchase(model.storeData);
        else resultManager?.PurchaseFailed(PurchaseErrorType.ProductNotAvailable, model, model.storeData, null);
    }

    public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs args)
    {
        var product = args.PurchasedProduct;
        var model = GetProductModel(product);
        if (model == null)
        {
            resultManager?.PurchaseFailed(PurchaseErrorType.ProductNotFound, null, product, null);
            return PurchaseProcessingResult.Complete;
        }
        if (product.HasReceipt)
        {
            SendReceipt(model, product);
            // Keeps the delivered product rather than model.storeData, since the delivered one
            // carries the receipt to send again.
            pendingPurchases.Add(product);
        }
        return PurchaseProcessingResult.Pending;
    }

    /// <summary>
    /// Only Unknown maps to StoreUnknown; every other reason, UserCancelled included, becomes
    /// StoreOther.
    /// </summary>
    public void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason failureReason) =>
        resultManager?.PurchaseFailed(failureReason == PurchaseFailureReason.Unknown ? PurchaseErrorType.StoreUnknown : PurchaseErrorType.StoreOther,
            GetProductModel(product), product, null);

    /// <summary>The identifier a receipt goes with: the store identifier without its suffix (from its last dot).</summary>
    public static string ReceiptProductId(string storeId)
    {
        // Cuts at the last dot, so "pack.5.friends" gives "pack.5"; text without a dot is only
        // trimmed.
        var dot = storeId.LastIndexOf('.');
        return (dot >= 0 ? storeId[..dot] : storeId).Trim();
    }

    private void SendReceipt(ProductModel model, StoreProduct product)
    {
        var request = new APIRequestSendReceipt
        {
            product_id = ReceiptProductId(product.Id),
            Receipt = product.Receipt,
            iap_currency = product.IsoCurrencyCode,
            price = (double)product.LocalizedPrice,
        };
        apiManager.Request<APIRequestSendReceipt, APIResponseSendReceipt>(Urls.SendReceipt, request,
            response =>
            {
                userManager.UpdateCoins(response);
                resultManager?.PurchaseSuccess(model, product, response.lumora_coins.ToString(CultureInfo.InvariantCulture));
                FAHelper.Transaction(product.TransactionId ?? "", product.Id, product.IsoCurrencyCode, (double)product.LocalizedPrice);
                // Confirmed only after the credit: if the run ends earlier, the transaction stays
                // open and the store reports it again.
                Finish(product);
            },
            (error, response) =>
            {
                switch (error)
                {
                    case ErrorType.NoConnection:
                        // Kept open: the next tap on the pack sends this receipt again.
                        resultManager?.PurchaseFailed(PurchaseErrorType.NoConnection, model, product, null);
                        break;
                    case ErrorType.Status:
                        // Refused: finished, so it is never sent again and the pack can be bought anew.
                        resultManager?.PurchaseFailed(PurchaseErrorType.CouldNotValidate, model, product,
                            error + " : " + (response ?? new APIResponseSendReceipt()).AsString());
                        Finish(product);
                        break;
                    default:
                        // Left open as after a lost connection: the receipt stays in
                        // pendingPurchases, and the next BuyProduct of this pack sends it again.
                        resultManager?.PurchaseFailed(PurchaseErrorType.NoServer, model, product, null);
                        break;
                }
            });
    }

    /// <summary>
    /// From here on BuyProduct finds no pending entry for this purchase and can start a new one.
    /// StoreProduct defines no equality of its own, so Remove takes out that same instance; one not
    /// in the list is ignored.
    /// </summary>
    private void Finish(StoreProduct product)
    {
        m_StoreController?.ConfirmPendingPurchase(product);
        pendingPurchases.Remove(product);
    }
}
