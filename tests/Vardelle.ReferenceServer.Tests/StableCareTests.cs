/*
 * Checks the buying of stable care, a two-step exchange: the client fetches a transaction
 * identifier, then posts the number of days together with it. A purchase that goes through takes
 * the coins, adds the days and spends the identifier, whereas refusals for money, the day cap or a
 * busy server leave it usable. Tests of one class share a server, so they either read the state
 * first or rely on accounts that the other tests leave unchanged. StableCareReplayTests borrows
 * the two helpers and covers the repeat of a purchase already made.
 */
using System.Net;
using System.Text.Json;

namespace Vardelle.ReferenceServer.Tests;

public class StableCareTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// The identifier is tied to the account of this client; another account that sends it is
    /// refused with 1000.
    /// </summary>
    internal static async Task<string> NewTransactionAsync(Client c)
    {
        var (status, body) = await c.GetAsync("1.0/init_transaction");
        Wire.AssertSuccess(status, body);
        return body.GetProperty("transaction_id").GetString()!;
    }

    /// <summary>
    /// Hands the answer back unchecked, because many callers expect a refusal. The names in the
    /// anonymous object become the JSON field names, so renaming the days parameter would change
    /// the request.
    /// </summary>
    internal static Task<(HttpStatusCode Status, JsonElement Body)> BuyAsync(Client c, int days, string tx) =>
        c.PostAsync("1.1/stable_care/", JsonSerializer.Serialize(new { days, transaction_id = tx }));

    [Fact]
    public async Task A_purchase_spends_coins_adds_days_and_uses_up_its_identifier()
    {
        var rider = await server.LoginAsync("rider@example.com");
        var (_, read) = await rider.GetAsync("1.1/stable_care/");
        var days = read.GetProperty("days_left").GetInt32();
        Assert.True(days > 0);
        Assert.Equal(5, read.GetProperty("cost_per_day").GetInt32());
        var coins = await rider.CoinsAsync();

        var tx = await NewTransactionAsync(rider);
        // A second identifier differs from the first and does not cancel it: the purchase below
        // still goes through with the older one.
        Assert.NotEqual(tx, await NewTransactionAsync(rider));
        var (status, bought) = await BuyAsync(rider, 2, tx);
        Wire.AssertSuccess(status, bought);
        Assert.Equal(days + 2, bought.GetProperty("days_left").GetInt32());
        // Two days at 5 coins each cost 10.
        Assert.Equal(coins - 10, bought.GetProperty("coins").GetInt32());
        Assert.Equal(coins - 10, await rider.CoinsAsync());

        // Asks for 1 day where the first purchase had 2. The difference matters: the same
        // identifier with the same days counts as a repeat and is answered with success.
        var (_, reused) = await BuyAsync(rider, 1, tx);
        Wire.AssertError(reused, 1000);
        var (_, unknown) = await BuyAsync(rider, 1, "made-up");
        Wire.AssertError(unknown, 1000);
        var friend = await server.LoginAsync("friend@example.com");
        // This identifier is fresh and unspent, so the account is the only reason left to refuse
        // it.
        var (_, foreign) = await BuyAsync(friend, 1, await NewTransactionAsync(rider));
        Wire.AssertError(foreign, 1000);
        Assert.Equal(coins - 10, await rider.CoinsAsync());
    }

    [Fact]
    public async Task Refusals_for_money_and_the_day_cap_keep_the_identifier()
    {
        var nobuy = await server.LoginAsync("nobuy@example.com"); // 40 coins, no days
        var tx = await NewTransactionAsync(nobuy);
        // Nine days at 5 coins cost 45, more than the 40 there are.
        var (_, poor) = await BuyAsync(nobuy, 9, tx);
        Wire.AssertError(poor, 1200);
        Assert.StartsWith("Not Enough Lumora Money", poor.GetProperty("error").GetString());

        var friend = await server.LoginAsync("friend@example.com"); // 29 days
        var ftx = await NewTransactionAsync(friend);
        // 29 + 2 would be 31, over the cap of 30. One day with the same identifier then fits
        // exactly, which also proves that the refusal did not spend it.
        var (_, capped) = await BuyAsync(friend, 2, ftx);
        Wire.AssertError(capped, 1300);
        Assert.StartsWith("Max day cap reached", capped.GetProperty("error").GetString());
        var (status, ok) = await BuyAsync(friend, 1, ftx);
        Wire.AssertSuccess(status, ok);
        Assert.Equal(30, ok.GetProperty("days_left").GetInt32());

        // Eight days cost exactly the 40 coins, so a balance may go down to zero.
        var (s2, afford) = await BuyAsync(nobuy, 8, tx);
        Wire.AssertSuccess(s2, afford);
        Assert.Equal(0, afford.GetProperty("coins").GetInt32());
    }

    [Fact]
    public async Task The_admin_route_makes_purchases_answer_busy_a_given_number_of_times()
    {
        var rider = await server.LoginAsync("rider@example.com");
        var tx = await NewTransactionAsync(rider);
        var (setStatus, _) = await server.AdminAsync(HttpMethod.Post, "stable-care/busy", """{"times":2}""");
        Assert.Equal(HttpStatusCode.OK, setStatus);
        // The loop has to use up as many busy answers as were ordered above; any left over would
        // hit later purchases on the shared server. The identifier outlives them and serves for
        // the purchase that follows.
        for (var i = 0; i < 2; i++)
        {
            var (_, busy) = await BuyAsync(rider, 1, tx);
            Wire.AssertError(busy, 1100);
        }
        var (status, ok) = await BuyAsync(rider, 1, tx);
        Wire.AssertSuccess(status, ok);
    }

    [Fact]
    public async Task Quiet_has_28_days_of_free_stable_care_up_to_the_cap()
    {
        var quiet = await server.LoginAsync("quiet@example.com");
        var (_, read) = await quiet.GetAsync("1.1/stable_care/");
        Assert.Equal(28, read.GetProperty("days_left").GetInt32());
        Assert.Equal(0, read.GetProperty("cost_per_day").GetInt32());
        var coins = await quiet.CoinsAsync();
        var tx = await NewTransactionAsync(quiet);
        // The cap holds even when a day costs nothing: 28 + 3 is 31 and is refused, while 28 + 2
        // reaches 30.
        var (_, capped) = await BuyAsync(quiet, 3, tx);
        Wire.AssertError(capped, 1300);
        var (status, bought) = await BuyAsync(quiet, 2, tx);
        Wire.AssertSuccess(status, bought);
        Assert.Equal(30, bought.GetProperty("days_left").GetInt32());
        Assert.Equal(coins, bought.GetProperty("coins").GetInt32());
    }

    [Fact]
    public async Task Days_must_be_positive()
    {
        var rider = await server.LoginAsync("rider@example.com");
        // With a fresh identifier, the zero is the only thing wrong with the request.
        var (status, body) = await BuyAsync(rider, 0, await NewTransactionAsync(rider));
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Wire.AssertError(body, 101);
    }
}

/// <summary>On a server of its own, since it spends the coins that other stable-care tests count on.</summary>
public class StableCareReplayTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task A_purchase_sent_again_for_the_same_days_is_answered_with_the_current_state_and_charged_once()
    {
        // Sets up a balance that covers the purchase once but not twice: 3 days cost 15 of the 20
        // coins and leave 5.
        var (set, _) = await server.AdminAsync(HttpMethod.Post, "accounts/nobuy@example.com",
            JsonSerializer.Serialize(new { coins = 20, stable_days = 0 }));
        Assert.Equal(HttpStatusCode.OK, set);
        var nobuy = await server.LoginAsync("nobuy@example.com");
        var tx = await StableCareTests.NewTransactionAsync(nobuy);
        var (s1, first) = await StableCareTests.BuyAsync(nobuy, 3, tx);
        Wire.AssertSuccess(s1, first);

        // Its answer lost, the app sends the same purchase again; charged again, the balance would not cover it.
        for (var i = 0; i < 2; i++)
        {
            // Days stay at 3 and coins at 5, so the repeat neither adds nor charges anything.
            var (s2, again) = await StableCareTests.BuyAsync(nobuy, 3, tx);
            Wire.AssertSuccess(s2, again);
            Assert.Equal(3, again.GetProperty("days_left").GetInt32());
            Assert.Equal(5, again.GetProperty("coins").GetInt32());
        }
        Assert.Equal(5, await nobuy.CoinsAsync());

        // Other days with the spent identifier, or another account with it, are still refused.
        var (_, otherDays) = await StableCareTests.BuyAsync(nobuy, 2, tx);
        Wire.AssertError(otherDays, 1000);
        var rider = await server.LoginAsync("rider@example.com");
        // Sends the same 3 days as the first purchase, so this differs from an accepted repeat in
        // the account alone.
        var (_, foreign) = await StableCareTests.BuyAsync(rider, 3, tx);
        Wire.AssertError(foreign, 1000);
        Assert.Equal(5, await nobuy.CoinsAsync());
    }
}
