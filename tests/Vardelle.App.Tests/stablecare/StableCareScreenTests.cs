/*
 * Plays the stable-care screen from opening to the outcome of a purchase, with each test on its
 * own StableCareApp and server. Most of the cases turn on the transaction identifier: the app asks
 * for one, sends it with the purchase, and keeps or drops it depending on the answer. The tests
 * provoke refusals, lost connections and busy answers on the server, then compare the popup, the
 * days and the balance with the requests that arrived. The nested OtherDevice spends an identifier
 * behind the app's back. Unless an account is set, the rider starts with 12 days and 1250 coins at
 * 5 a day.
 */
using System.Numerics;
using vardelle;
using PurchaseStatus = vardelle.StableCareManager.PurchaseStatus;

namespace Vardelle.App.Tests.StableCare;

public class StableCareScreenTests
{
    /// <summary>
    /// The maximum is what is missing to 30 days, but at least 1: 28 days leave 2, while 30 and 34
    /// would leave 0 and -4 and are raised to 1. A negative count is treated as 0, so -3 gives the
    /// full 30.
    /// </summary>
    public static TheoryData<int, int, bool, string> DaysLeft => new()
    {
        // days on the server, the selector's maximum, whether the "on" heading shows, the days-left line
        { 28, 2, true, "Days of stable care left: 28" },
        { 30, 1, true, "Days of stable care left: 30" },
        { 34, 1, true, "Days of stable care left: 34" },
        { 0, 30, false, "Days of stable care left: 0" },
        { -3, 30, false, "Days of stable care left: 0" },
    };

    [Theory]
    [MemberData(nameof(DaysLeft))]
    public void The_days_left_set_the_heading_and_the_selectors_maximum(int days, int max, bool on, string line)
    {
        using var s = new StableCareApp(account: new { stable_days = days });
        var screen = s.Open();
        Assert.Equal(max, s.Slider.Max);
        Assert.Equal(on, screen.stableOn!.ActiveSelf);
        Assert.Equal(!on, screen.stableOff!.ActiveSelf);
        Assert.True(s.App.Shows(line), line);
        Assert.Equal(Math.Max(0, days), s.Manager.Data!.DaysLeft);
        Assert.Equal(days > 0, s.Manager.Data.HaveStableCare);
    }

    [Fact]
    public void Free_stable_care_hides_the_purchase()
    {
        using var s = new StableCareApp("quiet@example.com"); // 28 days at 0 coins a day
        var screen = s.Open();
        Assert.True(screen.top!.ActiveSelf);
        Assert.False(screen.bottom!.ActiveSelf);
        // With the bottom part hidden, Find no longer reaches the button either, so a test could
        // not tap it.
        Assert.Null(AppHarness.Find(screen.Owner, "Buy"));
    }

    [Fact]
    public void Three_days_at_five_coins_cost_15_and_a_balance_of_14_gets_the_not_enough_popup_without_a_request()
    {
        using var s = new StableCareApp(account: new { stable_days = 12, coins = 14, stable_cost_per_day = 5 });
        var screen = s.Open();
        Assert.Equal("Days: 1", screen.textDays!.Content);
        Assert.Equal("5", screen.textPrice!.Content);
        s.Tap("Plus");
        s.Tap("Plus");
        // The selector starts at 1 day, so two taps make 3, and 3 times 5 coins is 15, one more
        // than the balance.
        Assert.Equal(3, s.Slider.Amount);
        Assert.Equal("Days: 3", screen.textDays.Content);
        Assert.Equal("15", screen.textPrice.Content);
        Assert.Equal("14", screen.textYouHave!.Content);

        // Taps Buy alone instead of using BuyAndConfirm, because the balance is checked before any
        // confirmation appears and the helper would wait for one in vain.
        s.Tap("Buy");
        s.WaitForPopup("the not-enough popup");
        Assert.Equal(s.Localized(LocalizationEnum.APP_ALERT_TITLE_ERROR) + " | " + s.Localized(LocalizationEnum.APP_STABLECARE_POPUP_NOT_ENOUGH) + " | OK", s.PopupText());
        // Gives a request sent by mistake the time to reach the server before the counts are read.
        s.App.StepFor(0.3);
        Assert.Equal(0, s.TransactionRequests());
        Assert.Empty(s.Purchases());
    }

    [Fact]
    public void A_purchase_asks_for_an_identifier_spends_it_and_shows_the_new_days_and_balance()
    {
        using var s = new StableCareApp(); // 12 days, 1250 coins, 5 a day
        var screen = s.Open();
        s.Tap("Plus");
        s.Tap("Plus");
        s.BuyAndConfirm();
        s.WaitForPopup("the outcome");

        Assert.Equal(s.Localized(LocalizationEnum.APP_POPUP_HEADER_SUCCESS) + " | " + s.Localized(LocalizationEnum.APP_STABLECARE_POPUP_BOUGHT, 3) + " | OK", s.PopupText());
        // 12 days and 3 bought make 15, and 1250 coins less 15 leave 1235. The maximum then
        // happens to be 15 as well, as 30 less 15.
        Assert.Equal("Days of stable care left: 15", screen.stableInfo!.Content);
        Assert.Equal("1235", screen.textYouHave!.Content);
        // The selector's maximum follows the new count.
        Assert.Equal(15, s.Slider.Max);
        Assert.Equal(1, s.TransactionRequests());
        var purchase = Assert.Single(s.Purchases());
        Assert.Equal(3, purchase.GetProperty("days").GetInt32());
        Assert.False(string.IsNullOrEmpty(purchase.GetProperty("transaction_id").GetString()));

        var reported = Mail.MailAnalyticsTests.Reported(s.App);
        // Compares the whole list of stable-care events in order, so a repeated or additional one
        // fails the test too.
        Assert.Equal(["stableCare_buyStart", "stableCare_buySuccess"], reported.Where(e => e.StartsWith("stableCare_", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_refusal_for_the_cap_shows_the_cap_message_with_30_and_the_next_purchase_reuses_the_identifier()
    {
        using var s = new StableCareApp(); // 12 days
        s.Open();
        s.Tap("Plus");
        // Meanwhile the game has added days: the server now refuses two more.
        s.SetAccount(new { stable_days = 29 });
        // The screen still counts from 12 days and lets the 2 days through, so the refusal has to
        // come from the server, where 29 and 2 would make 31.
        s.BuyAndConfirm();
        s.WaitForPopup("the refusal");
        Assert.Equal(s.Localized(LocalizationEnum.APP_ALERT_TITLE_ERROR) + " | "
            + "Your horses can have at most 30 days of stable care at a time. | OK", s.PopupText());
        s.ClosePopups();

        // Back to 1 day, which just fits: 29 and 1 make 30.
        s.Tap("Minus");
        s.BuyAndConfirm();
        s.WaitForPopup("the second outcome");
        Assert.Contains(s.Localized(LocalizationEnum.APP_STABLECARE_POPUP_BOUGHT, 1), s.PopupText());
        // The refused purchase did not spend its identifier, so the same one goes out again
        // although the number of days has changed.
        AssertOneIdentifierSentTwice(s);
    }

    [Fact]
    public void A_lost_connection_leaves_the_message_to_the_general_notice_and_the_next_purchase_resends_the_same_identifier()
    {
        using var s = new StableCareApp();
        var screen = s.Open();
        s.Server.Fault("""{"path":"stable_care","method":"POST","kind":"drop","times":1}""");
        s.BuyAndConfirm();
        s.WaitForPopup("the no-connection notice");
        // A single popup shows that the screen adds no message of its own to the general notice.
        Assert.Equal(1, s.Popups.PopupCount);
        Assert.Equal(s.Localized(LocalizationEnum.APP_ALERT_TITLE_ERROR) + " | " + s.Localized(LocalizationEnum.APP_SHOP_DIALOG_SERVER_NO_RESPONSE) + " | OK", s.PopupText());
        Assert.Equal("Days of stable care left: 12", screen.stableInfo!.Content);
        s.ClosePopups();

        s.BuyAndConfirm();
        s.WaitForPopup("the outcome");
        Assert.Contains(s.Localized(LocalizationEnum.APP_STABLECARE_POPUP_BOUGHT, 1), s.PopupText());
        AssertOneIdentifierSentTwice(s);
    }

    [Fact]
    public void A_purchase_whose_answer_was_lost_is_reported_as_bought_when_sent_again_and_charged_once()
    {
        using var s = new StableCareApp();
        var screen = s.Open();
        // Here the server carries out the purchase and only its answer is lost, so the app cannot
        // tell whether the day was bought.
        s.Server.Fault("""{"path":"stable_care","method":"POST","kind":"lose_answer","times":1}""");
        s.BuyAndConfirm();
        s.WaitForPopup("the no-connection notice");
        s.ClosePopups();

        s.BuyAndConfirm();
        s.WaitForPopup("the outcome");
        Assert.Equal(s.Localized(LocalizationEnum.APP_POPUP_HEADER_SUCCESS) + " | " + s.Localized(LocalizationEnum.APP_STABLECARE_POPUP_BOUGHT, 1) + " | OK", s.PopupText());
        // Two sends, but one day and one charge: 12 becomes 13 and 1250 becomes 1245. The repeated
        // identifier is what lets the server recognise the purchase.
        Assert.Equal("Days of stable care left: 13", screen.stableInfo!.Content);
        Assert.Equal("1245", screen.textYouHave!.Content);
        Assert.Equal(1, s.TransactionRequests());
    }

    [Fact]
    public void After_a_lost_answer_and_a_reload_that_shows_the_days_bought_the_next_purchase_is_a_new_one()
    {
        using var s = new StableCareApp();
        s.Open();
        s.Server.Fault("""{"path":"stable_care","method":"POST","kind":"lose_answer","times":1}""");
        s.BuyAndConfirm();
        s.WaitForPopup("the no-connection notice");
        s.ClosePopups();
        // Leaving for another view and opening the screen again loads the state anew, which
        // reveals the 13th day.
        s.App.Views.ChangeViewTo(ViewType.News);
        s.App.WaitForView(ViewType.News);
        var screen = s.Open();
        Assert.Equal("Days of stable care left: 13", screen.stableInfo!.Content);

        s.BuyAndConfirm();
        s.WaitForPopup("the outcome");
        Assert.Contains(s.Localized(LocalizationEnum.APP_STABLECARE_POPUP_BOUGHT, 1), s.PopupText());
        Assert.Equal("Days of stable care left: 14", screen.stableInfo.Content);
        Assert.Equal("1240", screen.textYouHave!.Content);
        // Once the reload has shown the days bought, the old identifier must not be used again:
        // the server would answer with the earlier purchase and add nothing. A second identifier
        // brings a second day and charge, hence 14 days and 1240 coins.
        Assert.Equal(2, s.TransactionRequests());
    }

    [Fact]
    public void After_a_failed_balance_load_a_purchase_shows_the_balance_it_was_answered_with_not_the_one_from_before()
    {
        using var s = new StableCareApp();
        var screen = s.Open();
        // Pushed on top rather than changed to, so the same screen stays underneath and still
        // holds its old balance when uncovered.
        s.App.Views.PushView(ViewType.Settings);
        s.App.WaitForView(ViewType.Settings);
        // Until cleared: the balance cannot be loaded when the screen is uncovered, and it keeps the one it had.
        s.Server.Fault("""{"path":"1.0/coins/","kind":"html500"}""");
        s.App.Views.PopView(s.App.Views.Views().Last());
        s.App.WaitForView(ViewType.StableCare);
        s.App.StepUntil(() => screen.top!.ActiveSelf && !s.App.Get<UserManager>().IsLoadingUserCoins, "the state and the failed balance load");
        s.App.Step(2);
        Assert.Equal("1250", screen.textYouHave!.Content);

        s.BuyAndConfirm();
        s.WaitForPopup("the outcome");
        Assert.Contains(s.Localized(LocalizationEnum.APP_STABLECARE_POPUP_BOUGHT, 1), s.PopupText());
        // Loading the balance still fails at this point, so 1245 can only come from the answer to
        // the purchase.
        Assert.Equal("1245", screen.textYouHave.Content);
    }

    [Fact]
    public void A_busy_backend_gets_the_same_purchase_every_two_seconds_until_it_answers_the_identifier_is_spent()
    {
        using var s = new StableCareApp();
        // Signs in on the same account, but its requests carry another device id, so Purchases
        // leaves them out of the counts below.
        var elsewhere = new OtherDevice(s);
        s.Open();
        s.SetBusy(2);
        s.BuyAndConfirm();

        // The time of the app's clock at which each purchase reached the server.
        var arrivals = new List<double>();
        string? id = null;
        // The condition runs between steps and does two jobs besides waiting: it notes when each
        // purchase arrived, and it steps in once, after the second one. The check for a null id
        // keeps that from happening again.
        s.App.StepUntil(() =>
        {
            var purchases = s.Purchases();
            while (arrivals.Count < purchases.Count) arrivals.Add(s.App.World.Time.Time);
            if (purchases.Count == 2 && id == null)
            {
                // While the last busy answer goes out, the identifier is spent elsewhere on other days, so the next
                // repeat is refused with 1000 (a repeat of the very purchase that spent it would be answered as bought).
                id = purchases[0].GetProperty("transaction_id").GetString();
                // The app is not stepped during this pause, so it cannot send its next repeat
                // before the other device has bought.
                Thread.Sleep(200);
                elsewhere.BuyTwoDays(id!);
            }
            return s.Popups.PopupCount > 0 && !s.PopupText().Contains(s.Localized(LocalizationEnum.APP_STABLECARE_CONFIRMBUY));
        }, "the outcome after the busy answers", 40);

        var sent = s.Purchases();
        // Two purchases answered as busy and the third refused, all with the one identifier.
        Assert.Equal(3, sent.Count);
        Assert.All(sent, p => Assert.Equal(id, p.GetProperty("transaction_id").GetString()));
        for (var i = 1; i < arrivals.Count; i++)
            Assert.True(arrivals[i] - arrivals[i - 1] >= StableCareManager.BusyRetrySeconds, $"repeat {i} came {arrivals[i] - arrivals[i - 1]:0.00} s after the one before");
        // One outcome only, the last: an identifier already spent.
        Assert.Equal(1, s.Popups.PopupCount);
        Assert.Equal(s.Localized(LocalizationEnum.APP_ALERT_TITLE_ERROR) + " | " + s.Localized(LocalizationEnum.APP_NETWORK_UNKNOWN_ERROR) + " | OK", s.PopupText());
        s.ClosePopups();

        // 1000 dropped the identifier: the next purchase asks for a new one.
        s.BuyAndConfirm();
        s.WaitForPopup("the next outcome");
        Assert.Contains(s.Localized(LocalizationEnum.APP_STABLECARE_POPUP_BOUGHT, 1), s.PopupText());
        Assert.Equal(2, s.TransactionRequests());
        Assert.NotEqual(id, s.Purchases()[^1].GetProperty("transaction_id").GetString());
    }

    /// <summary>The same account signed in on another device, straight over HTTP.</summary>
    private sealed class OtherDevice
    {
        private readonly StableCareApp s;
        private readonly Uri backend;
        private readonly string token;

        public OtherDevice(StableCareApp s)
        {
            this.s = s;
            backend = new Uri(s.Server.Host.BaseAddress, "appie/");
            using var login = new StringContent($$"""{"email":"{{s.Email}}","password":"demo","device_id":"{{StableCareApp.OtherDeviceId}}"}""", System.Text.Encoding.UTF8, "application/json");
            var answer = s.Server.Http.PostAsync(new Uri(backend, "1.1/auth/"), login).GetAwaiter().GetResult();
            token = System.Text.Json.JsonDocument.Parse(answer.Content.ReadAsStringAsync().GetAwaiter().GetResult()).RootElement.GetProperty("token").GetString()!;
        }

        /// <summary>
        /// Buys 2 days where the app asks for 1, so the server cannot take the app's repeat for
        /// this same purchase. Throws if the server does not accept it, since the test would
        /// otherwise go on with an unspent identifier.
        /// </summary>
        public void BuyTwoDays(string transactionId)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(backend, "1.1/stable_care/"))
            {
                Content = new StringContent($$"""{"days":2,"transaction_id":"{{transactionId}}"}""", System.Text.Encoding.UTF8, "application/json"),
            };
            request.Headers.Add("Token", token);
            request.Headers.Add("Device-Id", StableCareApp.OtherDeviceId);
            s.Server.Http.SendAsync(request).GetAwaiter().GetResult().EnsureSuccessStatusCode();
        }
    }

    /// <summary>One identifier was asked for, and both purchases carried it.</summary>
    private static void AssertOneIdentifierSentTwice(StableCareApp s)
    {
        // Counts everything since the app started, so it fits only a test that has sent exactly
        // two purchases by now.
        Assert.Equal(1, s.TransactionRequests());
        var purchases = s.Purchases();
        Assert.Equal(2, purchases.Count);
        Assert.Equal(purchases[0].GetProperty("transaction_id").GetString(), purchases[1].GetProperty("transaction_id").GetString());
    }
}
