/*
 * Plays the shop through a ShopApp: OpenShop brings up the view, Tiles and TextOf read what is on
 * it, and taps then lead to the permission check, the store sheet and the credit. The checks look
 * at the screen, the server's received requests and the reported events, so a purchase that must
 * not start is looked for in more than one place. The two theories at the end need no shop view:
 * they set up a single tile from a ProductModel built by Model. Tiles are looked up afresh for
 * each check instead of being kept.
 */
using Vardelle.Engine;
using Vardelle.Engine.UI;
using Vardelle.Platform.Desktop.Store;
using vardelle;

namespace Vardelle.App.Tests.Shop;

/// <summary>The shop as a player sees it: the balance, the tiles, the permission check before a purchase.</summary>
public class ShopScreenTests
{
    /// <summary>
    /// Reaching the view does not yet mean it is filled, so this also waits for a live tile and the
    /// balance. Tests that index into Tiles rely on that.
    /// </summary>
    private static void OpenShop(ShopApp s)
    {
        s.App.Views.ChangeViewTo(ViewType.Shop);
        s.App.WaitForView(ViewType.Shop);
        s.App.StepUntil(() => Tiles(s).Count > 0 && s.App.Find("CustomerLumoraCoins") != null, "the packs and the balance");
        s.App.Step(2);
    }

    /// <summary>
    /// Tiles that are inactive or waiting to be destroyed are still found in the tree, so they are
    /// filtered out. The order of the result matters: tests pick packs by index, 0 being the 250
    /// pack and 3 the 3500 pack.
    /// </summary>
    private static List<ShopProduct> Tiles(ShopApp s) =>
        s.App.World.Roots.SelectMany(r => r.GetComponentsInChildren<ShopProduct>()).Where(t => t.Owner.ActiveInHierarchy && !t.Owner.IsDestroyPending).ToList();

    private static string TextOf(ShopProduct tile, string name) => AppHarness.Find(tile.Owner, name)!.GetComponent<Text>()!.Content;

    [Fact]
    public void The_shop_shows_the_balance_and_the_packs_and_a_tap_buys_one_through_the_store()
    {
        using var s = new ShopApp();
        OpenShop(s);
        Assert.Equal("Shop", s.App.Get<TopMenu>().Topic);
        Assert.True(s.App.Shows("1250"));
        Assert.Equal(["250", "550", "1700", "3500"], Tiles(s).Select(t => TextOf(t, "LumoraCoinAmount")));
        Assert.Equal(["1.99", "4.49", "12.99", "24.99"], Tiles(s).Select(t => TextOf(t, "CashPrice")));
        Assert.All(Tiles(s), t => Assert.Equal("EUR", TextOf(t, "CurrencyLabel")));
        Assert.All(Tiles(s), t => Assert.Null(AppHarness.Find(t.Owner, "DoubleCoinsBanner")));

        s.App.Tap(Tiles(s)[1].Owner);
        s.AnswerSheet(buy: true);
        // The second pack adds 550 to the 1250 coins at hand, which makes 1800.
        s.WaitForPopup("Your new balance is 1800 LumoraCoins.");
        // The balance on the screen follows the credit.
        Assert.Equal("1800", s.App.Find("CustomerLumoraCoins")!.GetComponent<Text>()!.Content);
        Assert.Equal(1800, s.ServerCoins());
    }

    [Fact]
    public void An_account_that_may_not_buy_gets_the_spending_limit_notice_and_no_store_purchase()
    {
        using var s = new ShopApp("nobuy@example.com");
        OpenShop(s);
        s.App.Tap(Tiles(s)[0].Owner);
        s.WaitForPopup(s.Localized(LocalizationEnum.APP_SHOP_SPENDINGLIMIT));
        Assert.StartsWith(s.Localized(LocalizationEnum.APP_ALERT_TITLE_ERROR), s.PopupText());
        Assert.Null(s.Store.Sheet);
        Assert.False(s.Loading.IsShown);
        Assert.Single(s.Server.Requests("purchase_allowed"));
        Assert.Empty(s.Server.Requests("receipt/"));
        // The start event belongs after the permission, so a refused tap must not report it.
        Assert.DoesNotContain("shop_buyStart", s.Events());
    }

    [Fact]
    public void A_shop_closed_while_the_permission_check_runs_starts_no_purchase_and_lets_go_of_the_loading_overlay()
    {
        using var s = new ShopApp();
        OpenShop(s);
        // The delay holds the answer back long enough for the view to change while the check is
        // still pending.
        s.Server.DelayNext("purchase_allowed", 1500);
        s.App.Tap(Tiles(s)[0].Owner);
        s.App.StepUntil(() => s.Server.Requests("purchase_allowed").Count > 0, "the permission check");
        s.App.Views.ChangeViewTo(ViewType.News);
        s.App.WaitForView(ViewType.News);
        s.App.StepUntil(() => !s.Loading.IsShown, "the loading overlay to go");
        // Runs on for half a second, so that a sheet opened just after the overlay went would
        // still be noticed.
        s.App.StepFor(0.5);
        Assert.Null(s.Store.Sheet);
        Assert.DoesNotContain("shop_buyStart", s.Events());
    }

    [Fact]
    public void Special_offers_carry_their_bonus_and_mark_and_an_unavailable_pack_is_greyed_and_ignores_taps()
    {
        var options = new SandboxStoreOptions();
        options.Unavailable.Add("lumoracoins_vault.friends");
        // The friend's offers have the multiplier 1.25.
        using var s = new ShopApp("friend@example.com", options: options);
        OpenShop(s);
        // The bonus is the coins times 0.25, rounded half to even: 62.5 becomes 62, while 137.5
        // becomes 138.
        Assert.Equal(["250 + 62", "550 + 138", "1700 + 425", "3500 + 875"], Tiles(s).Select(t => TextOf(t, "LumoraCoinAmount")));
        Assert.All(Tiles(s), t => Assert.NotNull(AppHarness.Find(t.Owner, "DoubleCoinsBanner")));
        Assert.Equal([false, false, false, true], Tiles(s).Select(t => AppHarness.Find(t.Owner, "GreyoutPanel") != null));

        s.App.Tap(Tiles(s)[3].Owner);
        s.App.StepFor(0.3);
        Assert.Null(s.Store.Sheet);
        // The tap on the greyed pack must stop before the permission check, not merely before the
        // sheet.
        Assert.Empty(s.Server.Requests("purchase_allowed"));
    }

    [Theory]
    [InlineData(100, 2f, "100 + 100")]
    // A bonus of about 0.5 is not more than 1.
    [InlineData(100, 1.005f, "100")]
    // 2.5 rounds to the even 2.
    [InlineData(10, 1.25f, "10 + 2")]
    [InlineData(250, 1f, "250")]
    public void A_tile_shows_the_coins_with_the_bonus_rounded_half_to_even(int coins, float multiplier, string shown)
    {
        using var app = new AppHarness(startScene: null);
        var tile = app.World.Instantiate(ShopTemplates.Product).GetComponent<ShopProduct>()!;
        tile.Setup(Model(coins, multiplier, tier: 6));
        Assert.Equal(shown, tile.lumoraCoinAmount!.Content);
        // The banner follows the multiplier and not the bonus shown: at 1.005 the text is a plain
        // "100", yet the banner is on.
        Assert.Equal(multiplier > 1, tile.doubleCoinsBanner!.ActiveSelf);
    }

    [Theory]
    [InlineData(3, PackSize.Tier3)]
    [InlineData(30, PackSize.Tier30)]
    [InlineData(5, PackSize.None)]
    [InlineData(0, PackSize.None)]
    public void A_tile_takes_the_picture_of_its_price_tier_and_a_tier_without_one_takes_the_plain_coin(int tier, PackSize picture)
    {
        using var app = new AppHarness(startScene: null);
        var tile = app.World.Instantiate(ShopTemplates.Product).GetComponent<ShopProduct>()!;
        tile.Setup(Model(100, 1, tier));
        // Without this check, two missing pictures would count as the same one below.
        Assert.NotNull(tile.productImage!.Picture);
        Assert.Same(tile.productImageMap!.GetByType(picture), tile.productImage.Picture);
    }

    private static ProductModel Model(int coins, float multiplier, int tier) =>
        new(new APIResponseProductsProduct { lumora_coins = coins, tier = tier, product_id = "pack.friends" }, multiplier,
            new StoreProduct { Id = "pack.friends", AvailableToPurchase = true, LocalizedPrice = 1.99m, IsoCurrencyCode = "EUR" });
}
