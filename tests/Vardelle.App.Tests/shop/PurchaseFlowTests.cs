/*
 * Takes purchases from the tap on a product to the coins on the server and checks that the
 * server's balance, the store's open transactions and the shop's pending purchases agree. Buying
 * opens the store's sheet; once confirmed, the signed receipt goes to the server, and only its
 * answer lets the app finish the transaction. A lost answer therefore leaves the purchase open and
 * the receipt is sent again, which must not credit it twice. ShopApp supplies the app, store and
 * server, and the tests cause failures through server faults, store options or files written
 * before the start.
 */
using System.Text.Json;
using Vardelle.Platform.Desktop.Store;
using vardelle;

namespace Vardelle.App.Tests.Shop;

/// <summary>
/// Purchases from the tap to the credit, through the real sandbox store (its sheet, its signed receipts,
/// its open transactions on disk) and the real reference server.
/// </summary>
public class PurchaseFlowTests
{
    private const string Sack = "lumoracoins_sack.friends";
    /// <summary>
    /// The account's balance before a purchase and what the sack adds: 1250 + 550 = 1800, the
    /// figure in the success popup.
    /// </summary>
    private const int RiderCoins = 1250, SackCoins = 550;

    [Fact]
    public void A_whole_purchase_is_credited_once_finished_with_the_store_and_reported()
    {
        using var s = new ShopApp();
        var (error, items) = s.Load();
        Assert.Equal(ProductsErrorType.None, error);
        Assert.Equal(["lumoracoins_pouch.friends", Sack, "lumoracoins_chest.friends", "lumoracoins_vault.friends"], items!.Select(m => m.ProductStoreName));

        s.Shop.BuyProduct(s.Model(Sack));
        // The overlay is up as soon as the call returns, before the sheet is answered.
        Assert.True(s.Loading.IsShown);
        s.AnswerSheet(buy: true);
        s.WaitForPopup("Your new balance is 1800 LumoraCoins.");

        Assert.StartsWith(s.Localized(LocalizationEnum.APP_POPUP_HEADER_SUCCESS), s.PopupText());
        Assert.Equal(RiderCoins + SackCoins, s.ServerCoins());
        // An entry left here would be handed over again at the next start.
        Assert.Empty(s.Store.OpenTransactions);
        Assert.Empty(s.Shop.pendingPurchases);
        Assert.False(s.Loading.IsShown);
        var receipt = Assert.Single(s.Server.Requests("receipt/"));
        // The recorded request holds its body as a string, so it is parsed a second time. The
        // server gets the store identifier without its last part, ".friends".
        Assert.Equal("lumoracoins_sack", JsonDocument.Parse(receipt.GetProperty("body").GetString()!).RootElement.GetProperty("product_id").GetString());
        var events = s.Events();
        // Other events are logged too; the filter keeps the purchase's own, in the order they were
        // written.
        Assert.Equal(["shop_buyStart", "shop_buySuccess", "transaction"], events.Where(e => e.StartsWith("shop_") || e == "transaction"));
    }

    [Fact]
    public void A_receipt_whose_answer_was_lost_stays_open_and_the_next_tap_sends_it_again_without_a_second_purchase()
    {
        using var s = new ShopApp();
        s.Load();
        // The server credits the pack, then the connection closes without a byte of the answer.
        s.Server.Fault("""{"path":"receipt/","method":"POST","kind":"lose_answer","times":1}""");
        s.Shop.BuyProduct(s.Model(Sack));
        s.AnswerSheet(buy: true);
        s.App.StepUntil(() => !s.Loading.IsShown, "the failed receipt");

        // The coins are already on the server although the app has seen no success.
        Assert.Equal(RiderCoins + SackCoins, s.ServerCoins());
        Assert.Single(s.Store.OpenTransactions);
        Assert.Single(s.Shop.pendingPurchases);
        Assert.DoesNotContain(s.Localized(LocalizationEnum.APP_POPUP_HEADER_SUCCESS), s.PopupText());

        // The same call as a first purchase; the pending entry makes it resend the receipt.
        s.Shop.BuyProduct(s.Model(Sack));
        // Checked before any frame runs: a new purchase would bring up the sheet and charge again.
        Assert.Null(s.Store.Sheet);
        s.WaitForPopup("Your new balance is 1800 LumoraCoins.");
        // Still 1800, not 2350: the second receipt is answered with success but adds nothing.
        Assert.Equal(RiderCoins + SackCoins, s.ServerCoins());
        Assert.Empty(s.Store.OpenTransactions);
        Assert.Empty(s.Shop.pendingPurchases);
        var sent = s.Server.Requests("receipt/");
        Assert.Equal(2, sent.Count);
    }

    [Fact]
    public void A_receipt_with_an_altered_signature_is_refused_finished_and_not_credited()
    {
        // Made here, not by ShopApp, so that the open purchase is on disk before the store starts.
        var dir = ShopApp.NewDataDir();
        // A purchase the store left open, whose signature was changed on disk since.
        var folder = Path.Combine(dir, SandboxStore.FolderName);
        // Signs with the key of the store's own folder, the one ShopApp has its server trust. The
        // altered signature is then the only ground for refusal.
        using (var signer = SandboxReceiptSigner.Open(folder))
        {
            var receipt = JsonSerializer.Deserialize<Dictionary<string, string>>(signer.Sign(Sack, "sandbox-altered", DateTimeOffset.UtcNow))!;
            var signature = Convert.FromBase64String(receipt["Signature"]);
            // Flips one bit, so the signature surely differs yet keeps its length and still
            // decodes from Base64.
            signature[5] ^= 0x40;
            receipt["Signature"] = Convert.ToBase64String(signature);
            new OpenTransactionFile(Path.Combine(folder, SandboxStore.OpenTransactionsFileName))
                .Add(new OpenTransaction("sandbox-altered", Sack, JsonSerializer.Serialize(receipt), 4.49m, "EUR"));
        }

        // Signed in, the app starts the store at once, which hands over the open purchase.
        using var s = new ShopApp(dataDir: dir);
        s.WaitForPopup(s.Localized(LocalizationEnum.APP_SHOP_DIALOG_VALIDATE_RECEIPT_ERROR) + " Status : [4001] The receipt's signature is not valid.");
        Assert.StartsWith(s.Localized(LocalizationEnum.APP_ALERT_TITLE_ERROR), s.PopupText());
        Assert.Equal(RiderCoins, s.ServerCoins());
        // A refused receipt is finished as well; left open, it would come back at each start.
        Assert.Empty(s.Store.OpenTransactions);
        Assert.Empty(s.Shop.pendingPurchases);
        Assert.Contains("shop_buyFailed", s.Events());
        Assert.DoesNotContain("transaction", s.Events());
    }

    [Fact]
    public void A_purchase_left_open_by_an_app_that_was_killed_is_delivered_and_credited_once_at_the_next_start()
    {
        var dir = ShopApp.NewDataDir();
        // Started outside both apps because ShopApp disposes only a server it started itself. The
        // balance and the recorded requests thus outlive the first run.
        using var server = LiveServer.StartTrusting(SandboxStore.ReceiptPublicKeyPemOf(dir));
        using (var first = new ShopApp(server: server, dataDir: dir))
        {
            first.Load();
            // Credited, but the app hears nothing and ends before it could confirm the purchase.
            server.Fault("""{"path":"receipt/","method":"POST","kind":"lose_answer","times":1}""");
            first.Shop.BuyProduct(first.Model(Sack));
            first.AnswerSheet(buy: true);
            // Waits for the request alone, not for the app to react, and then the block ends the
            // app.
            first.App.StepUntil(() => server.Requests("receipt/").Count == 1, "the receipt to reach the server");
        }
        // Read straight from the file, as no store is running between the two runs.
        Assert.Single(new OpenTransactionFile(Path.Combine(dir, SandboxStore.FolderName, SandboxStore.OpenTransactionsFileName)).Read());

        // The same folder brings the open transaction back, and signing in starts the store that
        // delivers it.
        using var next = new ShopApp(server: server, dataDir: dir);
        next.WaitForPopup("Your new balance is 1800 LumoraCoins.");
        Assert.Equal(RiderCoins + SackCoins, next.ServerCoins());
        Assert.Empty(next.Store.OpenTransactions);
        // One receipt from each run, for a single credit.
        Assert.Equal(2, server.Requests("receipt/").Count);
        // Told to hide once, though no purchase began in this run: the overlay counts its users and stays hidden.
        Assert.False(next.Loading.IsShown);
    }

    /// <summary>
    /// A null key stands for a failure that shows no popup.
    /// </summary>
    [Theory]
    [InlineData(PurchaseFailureReason.Unknown, LocalizationEnum.APP_SHOP_DIALOG_STORE_COMMUNICATION_ERROR)]
    [InlineData(PurchaseFailureReason.UserCancelled, null)]
    [InlineData(PurchaseFailureReason.PaymentDeclined, null)]
    [InlineData(PurchaseFailureReason.DuplicateTransaction, null)]
    public void Store_failures_hide_the_overlay_and_only_the_unknown_reason_shows_a_popup(PurchaseFailureReason reason, LocalizationEnum? popup)
    {
        using var s = new ShopApp(options: new SandboxStoreOptions { FailPurchase = reason });
        s.Load();
        s.Shop.BuyProduct(s.Model(Sack));
        s.App.StepUntil(() => s.Events().Contains("shop_buyFailed"), "the failure");
        // Gives a popup two frames to appear, so that finding none means something.
        s.App.Step(2);
        Assert.False(s.Loading.IsShown);
        Assert.Null(s.Store.Sheet);
        // PopupText joins title, message and button with bars, and is empty when no popup is open.
        Assert.Equal(popup is { } key ? s.Localized(LocalizationEnum.APP_ALERT_TITLE_ERROR) + " | " + s.Localized(key) + " | OK" : "", s.PopupText());
        Assert.Equal(RiderCoins, s.ServerCoins());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Cancel_or_the_back_key_on_the_store_sheet_buys_nothing_and_shows_nothing(bool backKey)
    {
        using var s = new ShopApp();
        s.Load();
        s.Shop.BuyProduct(s.Model(Sack));
        // AnswerSheet can only tap the sheet's buttons, so the back key needs its own waits for
        // the sheet to open and close.
        if (backKey)
        {
            s.App.StepUntil(() => s.Store.Sheet != null, "the store's sheet");
            s.App.Host.Back();
            s.App.StepUntil(() => s.Store.Sheet == null, "the sheet to close");
        }
        else s.AnswerSheet(buy: false);
        s.App.StepUntil(() => !s.Loading.IsShown, "the overlay to go");
        Assert.Equal("", s.PopupText());
        Assert.Empty(s.Store.OpenTransactions);
        // Without a purchase there is no receipt to send.
        Assert.Empty(s.Server.Requests("receipt/"));
        // Cancelling is still logged as a failed purchase, though the user sees no message.
        Assert.Contains("shop_buyFailed", s.Events());
    }
}
