/*
 * Serves the coin shop: the list of offers, whether the account may buy, and the crediting of a
 * store receipt. The two reads open pooled connections, while a receipt takes the writer's turn
 * and does its checks and writes in one transaction, so a refusal leaves both the balance and the
 * receipts table as they were. The offers answer and the credit get their multiplier from the same
 * method. A row in receipts, keyed by the store's transaction, is what marks a purchase as
 * credited.
 */
using Microsoft.Data.Sqlite;
using Vardelle.ReferenceServer.Api;
using Vardelle.ReferenceServer.Auth;
using Vardelle.ReferenceServer.Data;

namespace Vardelle.ReferenceServer.Shop;

internal static class ShopEndpoints
{
    /// <summary>Suffix the app adds to offer identifiers for its store.</summary>
    public const string StoreSuffix = ".friends";

    private record OffersAnswer(float LumoracoinsMultiplier, List<Offer> Offers) : ApiAnswer;
    /// <summary>
    /// LumoraCoins is the pack's base amount; the multiplier travels once beside the list and is
    /// not worked into it.
    /// </summary>
    private record Offer(int Tier, int LumoraCoins, string ProductId, string Currency);
    private record AllowedAnswer(bool Data) : ApiAnswer;
    private record ReceiptAnswer(int LumoraCoins) : ApiAnswer;

    /// <summary>
    /// The handlers take the account from ctx.Current(), so these routes belong on groups that
    /// provide a session.
    /// </summary>
    public static void Map(RouteGroupBuilder v10Session, RouteGroupBuilder v11Session)
    {
        v11Session.MapGet("offers/", OffersAsync).WithMetadata(new WireQuery("app"));
        v11Session.MapPost("receipt/", ReceiptAsync);
        v10Session.MapGet("purchase_allowed", AllowedAsync);
    }

    private static async Task<IResult> OffersAsync(HttpContext ctx, ServerState state)
    {
        await using var c = await state.Db.OpenAsync();
        var multiplier = await MultiplierAsync(c, state, ctx.Current().AccountId);
        using var cmd = c.Command("SELECT tier, lumora_coins, product_id, currency FROM offers ORDER BY sort");
        using var r = await cmd.ExecuteReaderAsync();
        var list = new List<Offer>();
        while (await r.ReadAsync())
            list.Add(new Offer(r.GetInt32(0), r.GetInt32(1), r.GetString(2), r.GetString(3)));
        return ApiJson.Ok(new OffersAnswer(multiplier, list));
    }

    /// <summary>The account's own multiplier, else the server's; as the float the offers carry, so crediting uses what the client saw.</summary>
    private static async Task<float> MultiplierAsync(SqliteConnection c, ServerState state, long accountId)
    {
        using var cmd = c.Command("SELECT coins_multiplier FROM accounts WHERE id = $a", ("$a", accountId));
        // A NULL column arrives as DBNull and a missing account as null; neither is a double, so
        // both fall back to the server's setting. An own multiplier of 0 is still a value and is
        // used.
        return await cmd.ExecuteScalarAsync() is double own ? (float)own : (float)state.Options.CoinsMultiplier;
    }

    /// <summary>
    /// Coins a pack credits, as the shop tile shows them: the bonus (multiplier × coins − coins, in single
    /// precision) rounded half to even, and only when it is more than 1.
    /// </summary>
    internal static long Credit(long coins, float multiplier)
    {
        // With multiplier 1.5, 5 coins give a bonus of 2.5, rounded to 2, so 7 are credited; 7
        // coins give 3.5, rounded to 4, so 11. For 2 coins the bonus is exactly 1 and is dropped.
        // A multiplier below 1 makes the bonus negative, so the base amount is credited unreduced.
        var bonus = multiplier * coins - coins;
        return bonus > 1 ? coins + (long)MathF.Round(bonus, MidpointRounding.ToEven) : coins;
    }

    private static async Task<IResult> AllowedAsync(HttpContext ctx, ServerState state)
    {
        await using var c = await state.Db.OpenAsync();
        var allowed = await c.LongAsync("SELECT purchase_allowed FROM accounts WHERE id = $a", ("$a", ctx.Current().AccountId));
        // A missing account gives null, which is not 1, so the answer is false.
        return ApiJson.Ok(new AllowedAnswer(allowed == 1));
    }

    private static async Task<IResult> ReceiptAsync(HttpContext ctx, ServerState state, ReceiptVerifier verifier)
    {
        var body = await JsonBody.ReadAsync(ctx, state.Options.MaxBodyBytes);
        var productId = body.RequireString("product_id", 200);
        var receipt = body.RequireString("Receipt", 16_000);
        // The results of these three reads are dropped; the credit depends on none of them, not
        // even the price.
        body.OptionalString("app", 100);
        body.OptionalString("iap_currency", 10);
        body.OptionalNumber("price");

        // The receipt is verified before the writer's turn is taken, so other writers do not wait
        // for it.
        var verified = verifier.Verify(receipt);
        // For product_id "pack" the receipt may name "pack" or "pack.friends". The name without
        // the suffix is the one looked up in the offers later.
        if (verified.ProductId != productId && verified.ProductId != productId + StoreSuffix)
            throw new ApiException(422, ErrorCodes.InvalidReceipt, "The receipt is for another product.");

        var s = ctx.Current();
        await using var c = await state.Db.OpenWriterAsync();
        // Declared after the connection, so it is disposed first: an exception rolls back before
        // the turn passes on. The writer connection is reused, and an open transaction would
        // otherwise meet the next writer.
        using var tx = c.BeginTransaction();
        // A receipt sent again after its answer was lost: the account that was credited hears of its balance
        // again, so it never learns of a failure that was in fact credited; any other account is refused.
        var creditedTo = await c.LongAsync("SELECT account_id FROM receipts WHERE store_transaction_id = $t", ("$t", verified.TransactionId));
        if (creditedTo is { } owner)
        {
            if (owner != s.AccountId)
                throw new ApiException(409, ErrorCodes.ReceiptAlreadyUsed, "This receipt has already been credited.");
            // A repeat is answered before the permission and offer checks, so it still succeeds if
            // the account was barred or the offer removed in between.
            var unchanged = await c.LongAsync("SELECT coins FROM accounts WHERE id = $a", ("$a", s.AccountId)) ?? 0;
            tx.Commit();
            return ApiJson.Ok(new ReceiptAnswer(Coins.ForWire(unchanged)));
        }
        var allowed = await c.LongAsync("SELECT purchase_allowed FROM accounts WHERE id = $a", ("$a", s.AccountId));
        if (allowed != 1)
            throw new ApiException(403, ErrorCodes.PurchaseNotAllowed, "This account may not buy LumoraCoins.");
        // The amount comes from the offers table, never from the request.
        var baseCoins = await c.LongAsync("SELECT lumora_coins FROM offers WHERE product_id = $p", ("$p", productId))
            ?? throw new ApiException(404, ErrorCodes.UnknownProduct, $"There is no offer \"{productId}\".");
        var credit = Credit(baseCoins, await MultiplierAsync(c, state, s.AccountId));
        var current = await c.LongAsync("SELECT coins FROM accounts WHERE id = $a", ("$a", s.AccountId)) ?? 0;
        // Subtracting from the cap avoids a sum that could overflow. With a cap of 1000 and a
        // balance of 900, a credit of 100 passes and 101 is refused.
        if (credit > state.Options.MaxCoins - current)
            throw new ApiException(409, ErrorCodes.BalanceCap, $"The balance may not go above {state.Options.MaxCoins} coins; nothing was credited.");
        try
        {
            // The row stores the credited amount, bonus included. It goes in before the balance
            // changes, so a duplicate key stops the purchase first.
            await c.ExecAsync("INSERT INTO receipts(store_transaction_id, account_id, product_id, coins, credited_at) VALUES ($t, $a, $p, $c, $at)",
                ("$t", verified.TransactionId), ("$a", s.AccountId), ("$p", productId), ("$c", credit), ("$at", WireDate.Format(state.Clock.GetUtcNow())));
        }
        catch (SqliteException e) when (e.SqliteErrorCode == 19) // constraint: credited meanwhile through another connection
        {
            throw new ApiException(409, ErrorCodes.ReceiptAlreadyUsed, "This receipt has already been credited.");
        }
        await c.ExecAsync("UPDATE accounts SET coins = coins + $c WHERE id = $a", ("$c", credit), ("$a", s.AccountId));
        // Read back inside the transaction, so the answer carries the balance that this commit
        // stores.
        var balance = await c.LongAsync("SELECT coins FROM accounts WHERE id = $a", ("$a", s.AccountId)) ?? 0;
        tx.Commit();
        return ApiJson.Ok(new ReceiptAnswer(Coins.ForWire(balance)));
    }
}
