using Vardelle.Engine;

namespace vardelle;

// The shop's tokens: the balance card, the pack tiles and their special-offer mark.
public static partial class Theme
{
    public const float ShopPictureSize = 232;
    public const float ShopTileHeight = ShopPictureSize + 2 * Space3;
    public const float ShopTilePadding = Space3;
    public const float ShopPriceWidth = 260;
    public const float ShopBalanceCoin = 120;
    public const float ShopBadgeSize = 88;
    public static readonly Color ShopPriceFill = Primary;
    public static readonly Color ShopPriceText = TextOnPrimary;
    public static readonly Color ShopBadge = Accent;
    public static readonly Color ShopBadgeMark = Color.White;
    public static readonly Color ShopBalanceText = Primary;
    /// <summary>Over a pack that cannot be bought: the tile stays readable beneath it.</summary>
    public static readonly Color ShopGreyout = new(238, 243, 241, 190);
}
