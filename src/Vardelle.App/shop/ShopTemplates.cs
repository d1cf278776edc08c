/*
 * Builds the shop screen and its pack tiles in code, as trees of scene objects with their layout
 * and components. Shop() assembles the page and gives its Shop component the objects to fill,
 * along with Product() as the recipe for a tile. Product() builds one tile and wires its button to
 * a ShopProduct component, whose Setup later supplies the texts, the picture and the visibility of
 * badge and greyout. Nothing is kept here between calls, so each call yields a new, independent
 * tree.
 */
using System.Numerics;
using Vardelle.Engine;
using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>The shop screen (balance card, heading, the packs' tiles in a scrolling column) and a pack's tile.</summary>
public static class ShopTemplates
{
    public static SceneObject Shop()
    {
        var root = Widgets.Stretched("Shop", null);
        var content = Widgets.ScrollingColumn(root, "Scroll");

        // The card is the return value, so the text element for the balance comes back through the
        // out parameter; it has no content yet and goes to the Shop component below.
        var balance = BalanceCard(content, out var coins);
        balance.Name = "Balance";

        var heading = new SceneObject("Heading", content);
        Widgets.Column(heading, Theme.TextGap, new Insets(Theme.ListRowPadding, Theme.ListRowPadding, Theme.Space2, 0));
        heading.AddComponent(new FitToContent { VerticalFit = FitMode.PreferredSize });
        Widgets.Label(heading, "Title", Theme.FontTitle, Theme.TextPrimary, bold: true, align: TextAlign.Left, key: LocalizationEnum.APP_SHOP_DIALOG_TITLE);
        var info = Widgets.Label(heading, "Info", Theme.FontBody, Theme.TextSecondary, align: TextAlign.Left, key: LocalizationEnum.APP_SHOP_DIALOG_INFO);

        var products = new SceneObject("Products", content);
        Widgets.Column(products, Theme.ListCardGap);
        products.AddComponent(new FitToContent { VerticalFit = FitMode.PreferredSize });

        // The spinner shares the column with the products container, which is still empty here.
        // Equal minimum and preferred heights give it a fixed place in the column.
        var loading = LoadingTemplate.Inline(content);
        loading.AddComponent(new LayoutElement { MinHeight = Theme.InlineSpinnerSize, PreferredHeight = Theme.InlineSpinnerSize });

        // productTemplate receives the method itself, not a finished tile: no tile exists until it
        // is invoked, and each invocation builds another one.
        root.AddComponent(new Shop
        {
            productTemplate = Product,
            productContainer = products,
            loadingIndicator = loading,
            customerLumoraCoins = coins,
            infoText = info,
        });
        return root;
    }

    // The coin and the player's balance under its caption.
    private static SceneObject BalanceCard(SceneObject parent, out TextElement coins)
    {
        var card = new SceneObject("BalanceCard", parent);
        card.AddComponent(new Image { Color = Theme.Surface, CornerRadius = Theme.CardRadius });
        // Children take the sizes their layout elements ask for. With expansion off, spare width
        // is not shared out among them but goes to the child with a flexible width, the amount
        // column.
        card.AddComponent(new HorizontalLayoutGroup
        {
            Padding = Insets.All(Theme.CardPadding),
            Spacing = Theme.Space4,
            ChildAlignment = ChildAlignment.MiddleLeft,
            SizeChildWidth = true,
            SizeChildHeight = true,
            ExpandChildWidth = false,
            ExpandChildHeight = false,
        });
        card.AddComponent(new FitToContent { VerticalFit = FitMode.PreferredSize });
        var coin = new SceneObject("Coin", card);
        // The picture is requested for the same theme size that the layout element below reserves,
        // so the two stay matched when the theme value changes.
        coin.AddComponent(new Image { Picture = PackPictures.Get(PackSize.None, MenuIcons.PixelsFor(Theme.ShopBalanceCoin)), PreserveAspect = true, TakesPointer = false });
        coin.AddComponent(new LayoutElement { MinWidth = Theme.ShopBalanceCoin, PreferredWidth = Theme.ShopBalanceCoin, MinHeight = Theme.ShopBalanceCoin, PreferredHeight = Theme.ShopBalanceCoin });
        var column = new SceneObject("Amount", card);
        Widgets.Column(column, 0).ChildAlignment = ChildAlignment.MiddleLeft;
        column.AddComponent(new LayoutElement { FlexibleWidth = 1 });
        Widgets.Label(column, "Caption", Theme.FontCaption, Theme.TextSecondary, bold: true, align: TextAlign.Left, key: LocalizationEnum.APP_GENERAL_LUMORA_COINS_CAPS);
        coins = Widgets.Label(column, "CustomerLumoraCoins", Theme.FontDisplay, Theme.ShopBalanceText, bold: true, align: TextAlign.Left);
        coins.Wrap = false;
        return card;
    }

    /// <summary>A pack: picture, coins over their caption, the price in a pill; a mark for a special offer; greyed when it cannot be bought.</summary>
    public static SceneObject Product()
    {
        // Created without a parent: whoever calls this has to place the tile in the scene.
        var tile = new SceneObject("ShopProduct");
        // This image is the button's target graphic. The images laid over it turn TakesPointer
        // off, so that a tap on the picture, pill, badge or greyout still counts as a tap on the
        // tile.
        var background = tile.AddComponent(new Image { Color = Theme.Surface, CornerRadius = Theme.CardRadius });
        var button = tile.AddComponent(new Button { TargetGraphic = background, PressedColor = Theme.PressedTint });
        tile.AddComponent(new LayoutElement { MinHeight = Theme.ShopTileHeight, PreferredHeight = Theme.ShopTileHeight });
        tile.AddComponent(new HorizontalLayoutGroup
        {
            Padding = Insets.All(Theme.ShopTilePadding),
            Spacing = Theme.Space3,
            ChildAlignment = ChildAlignment.MiddleLeft,
            SizeChildWidth = true,
            SizeChildHeight = true,
            ExpandChildWidth = false,
            ExpandChildHeight = false,
        });

        var picture = new SceneObject("ProductImage", tile);
        var image = picture.AddComponent(new Image { PreserveAspect = true, TakesPointer = false });
        picture.AddComponent(new LayoutElement { MinWidth = Theme.ShopPictureSize, PreferredWidth = Theme.ShopPictureSize, MinHeight = Theme.ShopPictureSize, PreferredHeight = Theme.ShopPictureSize });

        var column = new SceneObject("Coins", tile);
        Widgets.Column(column, 0).ChildAlignment = ChildAlignment.MiddleLeft;
        // With minimum and preferred width at zero the column ignores the length of its text and
        // takes what is left: the tile's width less two paddings, two gaps, the picture and the
        // price pill. A long amount therefore cannot push the pill out of line.
        column.AddComponent(new LayoutElement { MinWidth = 0, PreferredWidth = 0, FlexibleWidth = 1 });
        var amount = Widgets.Label(column, "LumoraCoinAmount", Theme.FontTitle, Theme.TextPrimary, bold: true, align: TextAlign.Left);
        // Keeps the text from CoinsText on one line; 100 coins at a multiplier of 1.5 read "100 +
        // 50".
        amount.Wrap = false;
        Widgets.Label(column, "Caption", Theme.FontCaption, Theme.TextSecondary, align: TextAlign.Left, key: LocalizationEnum.APP_GENERAL_LUMORA_COINS);

        var price = new SceneObject("Price", tile);
        price.AddComponent(new Image { Color = Theme.ShopPriceFill, CornerRadius = Theme.ButtonRadius, TakesPointer = false });
        price.AddComponent(new LayoutElement { MinWidth = Theme.ShopPriceWidth, PreferredWidth = Theme.ShopPriceWidth, MinHeight = Theme.ButtonHeight, PreferredHeight = Theme.ButtonHeight });
        // The price over its currency, each in one half of the pill.
        var cash = Widgets.Label(price, "CashPrice", Theme.FontButton, Theme.ShopPriceText, bold: true);
        // Stretch lays the label over the whole pill; lifting the lower anchor to 0.5 afterwards
        // leaves it the upper half. Bottom alignment then brings the price down to the middle,
        // next to the currency.
        cash.Owner.Rect.Stretch(Theme.Space2, 0, Theme.Space2, Theme.Space1);
        cash.Owner.Rect.AnchorMin = new Vector2(0, 0.5f);
        cash.VerticalAlignment = VerticalAlign.Bottom;
        cash.Wrap = false;
        var currency = Widgets.Label(price, "CurrencyLabel", Theme.FontCaption, Theme.ShopPriceText);
        // The mirror image of the price: the upper anchor drops to 0.5 and the text is aligned to
        // the top, so both labels meet at the middle line.
        currency.Owner.Rect.Stretch(Theme.Space2, Theme.Space1, Theme.Space2, 0);
        currency.Owner.Rect.AnchorMax = new Vector2(1, 0.5f);
        currency.VerticalAlignment = VerticalAlign.Top;
        currency.Wrap = false;

        var badge = new SceneObject("DoubleCoinsBanner", tile);
        // Takes the badge out of the row, so it claims no width and can overlap the picture at the
        // position set below.
        badge.AddComponent(new LayoutElement { IgnoreLayout = true });
        // Anchors and pivot all sit at the tile's top left corner, with y pointing up. The offset
        // therefore needs a negative y to move inwards: a padding of 12 gives (12, -12). As the
        // anchors coincide, SizeDelta is the badge's actual size.
        badge.Rect.AnchorMin = badge.Rect.AnchorMax = new Vector2(0, 1);
        badge.Rect.Pivot = new Vector2(0, 1);
        badge.Rect.AnchoredPosition = new Vector2(Theme.ShopTilePadding, -Theme.ShopTilePadding);
        badge.Rect.SizeDelta = new Vector2(Theme.ShopBadgeSize, Theme.ShopBadgeSize);
        // A radius of half the side turns the square into a circle.
        badge.AddComponent(new Image { Color = Theme.ShopBadge, CornerRadius = Theme.ShopBadgeSize / 2, TakesPointer = false });
        var mark = new SceneObject("Mark", badge);
        // The factor 0.6 appears here and in the icon request below; change both together, or the
        // icon is drawn for another size than the one it is shown at.
        Widgets.Place(mark, 0, 0, Theme.ShopBadgeSize * 0.6f, Theme.ShopBadgeSize * 0.6f);
        mark.AddComponent(new Image { Picture = MenuIcons.Get(MenuIcon.MailGame, Theme.ShopBadgeMark, Theme.ShopBadgeSize * 0.6f), TakesPointer = false });

        // Added after the other children so that it covers them, and excluded from the row layout
        // so that it spans the whole tile. It only dims: the tap passes through, and
        // ShopProduct.OnClick is what turns down a pack that cannot be bought.
        var greyout = Widgets.Stretched("GreyoutPanel", tile);
        greyout.AddComponent(new LayoutElement { IgnoreLayout = true });
        greyout.AddComponent(new Image { Color = Theme.ShopGreyout, CornerRadius = Theme.CardRadius, TakesPointer = false });

        // Badge and greyout are both active as built; ShopProduct.Setup switches each on or off
        // for its model.
        var product = tile.AddComponent(new ShopProduct
        {
            productImage = image,
            lumoraCoinAmount = amount,
            cashPrice = cash,
            currencyLabel = currency,
            doubleCoinsBanner = badge,
            greyoutPanel = greyout,
            productImageMap = ProductImageMap.Create(Theme.ShopPictureSize),
        });
        // A tap does nothing until Setup has supplied a model. The handler then looks for the Shop
        // component among the tile's parents, so the tile must hang below the object that carries
        // it.
        button.OnClick.AddListener(product.OnClick);
        return tile;
    }
}
