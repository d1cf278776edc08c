/*
 * Two answers fill this view independently after OnShown: the product routine ends in
 * OnGetProducts and Rebuild, while the balance arrives through the OnUserCoins event, subscribed
 * from OnBuilt to OnDestroyed. Either may come when the view is gone, so the callbacks check
 * Exists before touching scene objects. A tap goes through OnClickProduct to
 * ShopManager.BuyProduct, which reports the outcome to its own result manager and not to this
 * view.
 */
using Vardelle.Engine;

namespace vardelle;

/// <summary>
/// The shop: the player's balance and a tile per pack. Each showing loads the packs and the balance again;
/// a tap asks the backend whether the account may buy before the purchase starts.
/// </summary>
public class Shop : View
{
    public Func<SceneObject>? productTemplate;
    public SceneObject? productContainer;
    public SceneObject? loadingIndicator;
    public TextElement? customerLumoraCoins;
    /// <summary>The line under the heading; it tells of the special offer when one is on.</summary>
    public TextElement? infoText;

    [Inject] private LocalizationManager localizationManager = null!;
    [Inject] private ShopManager shopManager = null!;
    [Inject] private PopupManager popupManager = null!;
    [Inject] private UserManager userManager = null!;
    [Inject] private ViewManager viewManager = null!;
    [Inject] private TopMenu topMenu = null!;

    public override ViewType ViewType => ViewType.Shop;

    protected override void OnBuilt()
    {
        userManager.OnUserCoins += OnUserCoins;
        loadingIndicator?.SetActive(false);
    }

    protected override void OnDestroyed() => userManager.OnUserCoins -= OnUserCoins;

    protected override void OnShown()
    {
        topMenu.SetTopic(localizationManager.Get(LocalizationEnum.APP_TITLE_SHOP));
        FAHelper.SetScreen(FAConstants.Screens.Shop);
        loadingIndicator?.SetActive(true);
        // Hidden until OnUserCoins brings a balance, so the figure of an earlier showing is not
        // taken for the current one.
        customerLumoraCoins?.Owner.SetActive(false);
        // The routine runs on shopManager, which owns isLoadingProducts: a load cut short would
        // leave that flag set, and later loads would wait on it.
        shopManager.StartRoutine(shopManager.CoGetProducts(OnGetProducts));
        userManager.GetUserCoins();
    }

    private void OnGetProducts(ProductsErrorType errorType, List<ProductModel>? items)
    {
        if (!Exists) return;
        loadingIndicator?.SetActive(false);
        switch (errorType)
        {
            case ProductsErrorType.None:
                Rebuild(items);
                break;
            // These two show no popup and do not call Rebuild either, so tiles from an earlier
            // showing stay.
            case ProductsErrorType.NoConnection:
            case ProductsErrorType.NoProducts:
                break;
            default:
                popupManager.PopupConfirm(localizationManager.Get(LocalizationEnum.APP_ALERT_TITLE_ERROR),
                    localizationManager.Get(LocalizationEnum.APP_NETWORK_FAILED_STORE_CONNECTION));
                break;
        }
    }

    private void Rebuild(List<ProductModel>? items)
    {
        if (productContainer == null || productTemplate == null) return;
        // Iterates over a copy, since Destroy may change Children during the loop.
        foreach (var child in productContainer.Children.ToList()) child.Destroy();
        if (items == null) return;
        foreach (var model in items)
            World.Instantiate(productTemplate, productContainer).GetComponent<ShopProduct>()!.Setup(model);
        if (infoText != null)
            infoText.Content = localizationManager.Get(items.Any(m => m.IsSpecialOffer)
                ? LocalizationEnum.APP_SHOP_DIALOG_INFO_DOUBLE : LocalizationEnum.APP_SHOP_DIALOG_INFO);
    }

    public void OnClickProduct(ProductModel model)
    {
        viewManager.ShowLoading();
        userManager.CanUserBuyLumoraCoins(yesCan =>
        {
            // Comes before the Exists check because the loading display belongs to viewManager and
            // would otherwise stay up after the shop is closed.
            viewManager.HideLoading();
            // A shop closed while the check ran starts nothing: the player has moved on.
            if (!Exists) return;
            if (yesCan) shopManager.BuyProduct(model);
            else
                popupManager.PopupConfirm(localizationManager.Get(LocalizationEnum.APP_ALERT_TITLE_ERROR),
                    localizationManager.Get(LocalizationEnum.APP_SHOP_SPENDINGLIMIT));
        });
    }

    private void OnUserCoins(UserCoinsModels? model)
    {
        if (model == null || !Exists || customerLumoraCoins == null) return;
        customerLumoraCoins.Content = model.Coins.ToString(LanguageUtil.UserCultureInfo);
        // A negative balance hides the text: 0 is shown, -1 is not.
        customerLumoraCoins.Owner.SetActive(model.Coins >= 0);
    }
}
