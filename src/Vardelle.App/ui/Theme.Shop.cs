using Vardelle.Engine;

namespace vardelle;

// The shop's tokens: the balance card, the pack tiles and their special-offer mark. Colours are properties: the
// parts of a partial class set their fields in no fixed order, so a field here could read Primary before it is set.
public static partial class Theme
{
    public const float ShopPictureSize = 232;
    public const float ShopTileHeight = ShopPictureSize + 2 * Space3;
    public const float ShopTilePadding = Space3;
    public const float ShopPriceWidth = 260;
    public const float ShopBalanceCoin = 120;
    public const float ShopBadgeSize = 88;
    public static Color ShopPriceFill => Primary;
    public static Color ShopPriceText => TextOnPrimary;
    public static Color ShopBadge => Accent;
    public static Color ShopBadgeMark => Color.White;
    public static Color ShopBalanceText => Primary;
    /// <summary>Over a pack that cannot be bought: the tile stays readable beneath it.</summary>
    public static Color ShopGreyout => new(238, 243, 241, 190);
}
