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
    private record Offer(int Tier, int LumoraCoins, string ProductId, string Currency);
    private record AllowedAnswer(bool Data) : ApiAnswer;
    private record ReceiptAnswer(int LumoraCoins) : ApiAnswer;

    public static void Map(RouteGroupBuilder v10Session, RouteGroupBuilder v11Session)
    {
        v11Session.MapGet("offers/", OffersAsync);
        v11Session.MapPost("receipt/", ReceiptAsync);
        v10Session.MapGet("purchase_allowed", AllowedAsync);
    }

    private static async Task<IResult> OffersAsync(ServerState state)
    {
        await using var c = await state.Db.OpenAsync();
        using var cmd = c.Command("SELECT tier, lumora_coins, product_id, currency FROM offers ORDER BY sort");
        using var r = await cmd.ExecuteReaderAsync();
        var list = new List<Offer>();
        while (await r.ReadAsync())
            list.Add(new Offer(r.GetInt32(0), r.GetInt32(1), r.GetString(2), r.GetString(3)));
        return ApiJson.Ok(new OffersAnswer((float)state.Options.CoinsMultiplier, list));
    }

    private static async Task<IResult> AllowedAsync(HttpContext ctx, ServerState state)
    {
        await using var c = await state.Db.OpenAsync();
        var allowed = await c.LongAsync("SELECT purchase_allowed FROM accounts WHERE id = $a", ("$a", ctx.Current().AccountId));
        return ApiJson.Ok(new AllowedAnswer(allowed == 1));
    }

    private static async Task<IResult> ReceiptAsync(HttpContext ctx, ServerState state, ReceiptVerifier verifier)
    {
        var body = await JsonBody.ReadAsync(ctx, state.Options.MaxBodyBytes);
        var productId = body.RequireString("product_id", 200).Trim();
        var receipt = body.RequireString("Receipt", 16_000);
        body.OptionalString("app", 100);
        body.OptionalString("iap_currency", 10);
        body.OptionalNumber("price");

        var verified = verifier.Verify(receipt);
        if (verified.ProductId != productId && verified.ProductId != productId + StoreSuffix)
            throw new ApiException(422, ErrorCodes.InvalidReceipt, "The receipt is for another product.");

        var s = ctx.Current();
        await using var c = await state.Db.OpenWriterAsync();
        using var tx = c.BeginTransaction();
        var allowed = await c.LongAsync("SELECT purchase_allowed FROM accounts WHERE id = $a", ("$a", s.AccountId));
        if (allowed != 1)
            throw new ApiException(403, ErrorCodes.PurchaseNotAllowed, "This account may not buy LumoraCoins.");
        var baseCoins = await c.LongAsync("SELECT lumora_coins FROM offers WHERE product_id = $p", ("$p", productId))
            ?? throw new ApiException(404, ErrorCodes.UnknownProduct, $"There is no offer \"{productId}\".");
        var credit = (long)Math.Round(baseCoins * state.Options.CoinsMultiplier, MidpointRounding.AwayFromZero);
        try
        {
            await c.ExecAsync("INSERT INTO receipts(store_transaction_id, account_id, product_id, coins, credited_at) VALUES ($t, $a, $p, $c, $at)",
                ("$t", verified.TransactionId), ("$a", s.AccountId), ("$p", productId), ("$c", credit), ("$at", WireDate.Format(state.Clock.GetUtcNow())));
        }
        catch (SqliteException e) when (e.SqliteErrorCode == 19) // constraint: this store transaction was credited before
        {
            throw new ApiException(409, ErrorCodes.ReceiptAlreadyUsed, "This receipt has already been credited.");
        }
        await c.ExecAsync("UPDATE accounts SET coins = coins + $c WHERE id = $a", ("$c", credit), ("$a", s.AccountId));
        var balance = await c.LongAsync("SELECT coins FROM accounts WHERE id = $a", ("$a", s.AccountId)) ?? 0;
        tx.Commit();
        return ApiJson.Ok(new ReceiptAnswer((int)balance));
    }
}
