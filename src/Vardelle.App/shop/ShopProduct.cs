using System.Globalization;
using Vardelle.Engine;
using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>One pack's tile: its picture, its coins with the bonus, its price; a tap buys it if it can be bought.</summary>
public class ShopProduct : Component
{
    public Image? productImage;
    public TextElement? lumoraCoinAmount;
    public TextElement? cashPrice;
    public TextElement? currencyLabel;
    public SceneObject? doubleCoinsBanner;
    public SceneObject? greyoutPanel;
    public ProductImageMap? productImageMap;

    public ProductModel? model;

    public void Setup(ProductModel model)
    {
        this.model = model;
        if (productImage != null) productImage.Picture = productImageMap?.GetByType(ProductImageMap.KeyOf(model.PriceTier));
        if (lumoraCoinAmount != null) lumoraCoinAmount.Content = CoinsText(model.LumoraCoinAmount, model.LumoraCoinsMultiplier);
        if (cashPrice != null) cashPrice.Content = model.StorePrice.ToString(LanguageUtil.UserCultureInfo);
        if (currencyLabel != null) currencyLabel.Content = model.Currency;
        doubleCoinsBanner?.SetActive(model.IsSpecialOffer);
        greyoutPanel?.SetActive(!model.IsAvailableForPurchase);
    }

    /// <summary>"base + bonus" where the bonus (in single precision, rounded half to even) is more than 1, else the base alone.</summary>
    public static string CoinsText(int coins, float multiplier)
    {
        float bonus = multiplier * coins - coins;
        return bonus > 1
            ? string.Format(CultureInfo.InvariantCulture, "{0} + {1}", coins, (int)MathF.Round(bonus, MidpointRounding.ToEven))
            : coins.ToString(CultureInfo.InvariantCulture);
    }

    public void OnClick()
    {
        if (model is not { IsAvailableForPurchase: true }) return;
        GetComponentInParent<Shop>()?.OnClickProduct(model);
    }
}
