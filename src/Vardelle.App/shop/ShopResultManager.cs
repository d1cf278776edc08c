using Vardelle.Engine;

namespace vardelle;

/// <summary>
/// Tells the player what became of a purchase (the loading overlay while it runs, a popup with the new
/// balance, an error popup where the player should know) and reports it to analytics. It also starts
/// the first product load after sign-in, so the store is ready, and purchases left open are credited,
/// before the shop is ever opened.
/// </summary>
public class ShopResultManager : Component, IInjectable, IShopResultManager
{
    [Inject] private UserManager userManager = null!;
    [Inject] private ShopManager shopManager = null!;
    [Inject] private ViewManager viewManager = null!;
    [Inject] private PopupManager popupManager = null!;
    [Inject] private LocalizationManager localizationManager = null!;

    public void OnBindComplete()
    {
        this.Inject();
        shopManager.RegisterResultManager(this);
        if (userManager.IsLoggedIn) UserManager_OnUserLoginChanged(true);
        else userManager.OnUserLoginChanged += UserManager_OnUserLoginChanged;
    }

    protected override void OnDestroyed() => userManager.OnUserLoginChanged -= UserManager_OnUserLoginChanged;

    public void UserManager_OnUserLoginChanged(bool loggedIn)
    {
        userManager.OnUserLoginChanged -= UserManager_OnUserLoginChanged;
        if (!loggedIn) return;
        shopManager.StartRoutine(shopManager.CoGetProducts((_, _) => { }));
    }

    public void PurchaseBegin(ProductModel model, StoreProduct product)
    {
        Report(FAConstants.Events.Shop.BuyStart, product);
        viewManager.ShowLoading();
    }

    public void PurchaseSuccess(ProductModel model, StoreProduct product, string extraInformation)
    {
        Report(FAConstants.Events.Shop.BuySuccess, product);
        viewManager.HideLoading();
        popupManager.PopupConfirm(localizationManager.Get(LocalizationEnum.APP_POPUP_HEADER_SUCCESS),
            localizationManager.Get(LocalizationEnum.APP_SHOP_DIALOG_LUMORA_COINS, extraInformation));
    }

    public void PurchaseFailed(PurchaseErrorType errorType, ProductModel? model, StoreProduct? product, string? extraInformation)
    {
        Report(FAConstants.Events.Shop.BuyFailed, product);
        viewManager.HideLoading();
        var text = ErrorText(errorType, extraInformation);
        if (text != null) popupManager.PopupConfirm(localizationManager.Get(LocalizationEnum.APP_ALERT_TITLE_ERROR), text);
    }

    /// <summary>What the player reads for a failure; none where the store said it itself or the app's no-connection notice does.</summary>
    private string? ErrorText(PurchaseErrorType errorType, string? extraInformation) => errorType switch
    {
        PurchaseErrorType.ProductNotAvailable => localizationManager.Get(LocalizationEnum.APP_SHOP_DIALOG_NOT_AVAILABLE),
        PurchaseErrorType.StoreUnknown => localizationManager.Get(LocalizationEnum.APP_SHOP_DIALOG_STORE_COMMUNICATION_ERROR),
        PurchaseErrorType.ProductNotFound => localizationManager.Get(LocalizationEnum.APP_SHOP_DIALOG_PRODUCT_NOT_FOUND),
        PurchaseErrorType.NoServer => localizationManager.Get(LocalizationEnum.APP_SHOP_DIALOG_SERVER_NO_RESPONSE),
        PurchaseErrorType.CouldNotValidate => localizationManager.Get(LocalizationEnum.APP_SHOP_DIALOG_VALIDATE_RECEIPT_ERROR) + " " + extraInformation,
        _ => null,
    };

    private static void Report(string name, StoreProduct? product) =>
        FAHelper.Event(name, new AnalyticsParameter(FAConstants.Events.Shop.Parameters.ProductId, product?.Id ?? ""));
}
