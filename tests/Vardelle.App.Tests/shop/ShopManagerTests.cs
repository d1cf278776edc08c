using Vardelle.Platform.Desktop.Store;
using vardelle;

namespace Vardelle.App.Tests.Shop;

/// <summary>Loading the products and starting the store: one request for loads asked together, the store's own say on what exists.</summary>
public class ShopManagerTests
{
    [Fact]
    public void Two_loads_asked_in_one_frame_send_one_offers_request_and_share_its_answer()
    {
        using var s = new ShopApp(logIn: true);
        // The load that sign-in starts has run; the next two come in one frame.
        s.App.StepUntil(() => s.Shop.initPurchasingComplete && !s.Shop.isLoadingProducts, "the sign-in load");
        var before = s.Server.Requests("offers/").Count;
        var answers = new List<(ProductsErrorType, List<ProductModel>?)>();
        s.Shop.GetProducts((e, i) => answers.Add((e, i)));
        s.Shop.GetProducts((e, i) => answers.Add((e, i)));
        s.App.StepUntil(() => answers.Count == 2, "both answers");

        Assert.Equal(before + 1, s.Server.Requests("offers/").Count);
        Assert.All(answers, a => Assert.Equal(ProductsErrorType.None, a.Item1));
        Assert.Same(answers[0].Item2, answers[1].Item2);
    }

    [Fact]
    public void Offers_the_store_does_not_know_are_left_out_and_the_products_built_at_the_start_stay()
    {
        var catalogue = new SandboxCatalogue([new("lumoracoins_chest.friends", 12.99m, "EUR"), new("lumoracoins_pouch.friends", 1.99m, "EUR")]);
        using var s = new ShopApp(catalogue: catalogue);
        var (error, items) = s.Load();
        Assert.Equal(ProductsErrorType.None, error);
        // In the backend's order, not the store's.
        Assert.Equal(["lumoracoins_pouch.friends", "lumoracoins_chest.friends"], items!.Select(m => m.ProductStoreName));
        Assert.Equal(["EUR", "EUR"], items!.Select(m => m.Currency));
        Assert.Equal(12.99m, items![1].StorePrice);

        // A new multiplier after the store started: the models of the start are reported still.
        s.SetAccount("""{"coins_multiplier":1.5}""");
        var (_, again) = s.Load();
        Assert.Same(items, again);
        Assert.All(again!, m => Assert.False(m.IsSpecialOffer));
    }

    [Fact]
    public void A_store_that_knows_none_of_the_offers_still_loads_with_an_empty_list()
    {
        using var s = new ShopApp(catalogue: new SandboxCatalogue([]));
        var (error, items) = s.Load();
        Assert.Equal(ProductsErrorType.None, error);
        Assert.Empty(items!);
    }

    [Theory]
    [InlineData(StoreInitFailure.PurchasingUnavailable)]
    [InlineData(StoreInitFailure.AppNotKnown)]
    public void A_store_that_fails_to_start_makes_every_load_of_the_run_answer_no_store(StoreInitFailure failure)
    {
        using var s = new ShopApp(options: new SandboxStoreOptions { FailInitialization = failure });
        Assert.Equal(ProductsErrorType.NoStore, s.Load().Error);
        Assert.Equal(ProductsErrorType.NoStore, s.Load().Error);
        Assert.False(s.Shop.PurchasingInitialized);
    }

    [Fact]
    public void A_failed_offers_request_answers_no_connection_and_leaves_the_store_alone()
    {
        using var s = new ShopApp(logIn: false);
        Assert.Equal(UserManager.LoginResult.Ok, s.App.LogIn(s.Email));
        s.App.StepUntil(() => s.Shop.initPurchasingComplete && !s.Shop.isLoadingProducts, "the sign-in load");
        s.Server.Fault("""{"path":"offers/","kind":"drop","times":1}""");
        Assert.Equal(ProductsErrorType.NoConnection, s.Load().Error);
        s.Server.Fault("""{"path":"offers/","kind":"html500","times":1}""");
        Assert.Equal(ProductsErrorType.ErrorFromServer, s.Load().Error);
        Assert.Equal(ProductsErrorType.None, s.Load().Error);
    }

    [Theory]
    [InlineData("lumoracoins_sack.friends", "lumoracoins_sack")]
    // Only the part from the last dot goes: a backend identifier with a dot of its own comes back whole.
    [InlineData("pack.gold.friends", "pack.gold")]
    [InlineData(" spaced .friends", "spaced")]
    [InlineData("nodot", "nodot")]
    public void A_receipt_goes_with_the_store_identifier_cut_at_its_last_dot(string storeId, string sent) =>
        Assert.Equal(sent, ShopManager.ReceiptProductId(storeId));
}
