/*
 * Sells days of stable care for coins in two steps: the client fetches an identifier from
 * init_transaction, then posts it with the number of days. The purchase holds the writer's turn
 * and runs in one transaction, so spending the identifier, taking the coins and adding the days
 * happen together or not at all. Used identifiers stay in the table, which is how a repeated
 * purchase is recognised. A shared counter, StableCareBusy, can turn purchases away before the
 * database is touched.
 */
using System.Security.Cryptography;
using Vardelle.ReferenceServer.Api;
using Vardelle.ReferenceServer.Auth;
using Vardelle.ReferenceServer.Data;
using Vardelle.ReferenceServer.Shop;

namespace Vardelle.ReferenceServer.StableCare;

/// <summary>How many of the next purchases answer "busy" (1100); set through the admin routes.</summary>
internal sealed class StableCareBusy
{
    private int remaining;
    /// <summary>
    /// Replaces whatever count was left instead of adding to it; a negative number becomes 0.
    /// </summary>
    public void Set(int times) => Interlocked.Exchange(ref remaining, Math.Max(0, times));
    public int Remaining => Volatile.Read(ref remaining);

    /// <summary>
    /// Takes one busy answer from the count without a lock. If two requests both read 1, one
    /// exchange succeeds and returns true; the other fails, reads 0 on its next round and returns
    /// false. The count therefore never drops below 0.
    /// </summary>
    public bool TakeOne()
    {
        while (true)
        {
            var n = Volatile.Read(ref remaining);
            if (n <= 0) return false;
            if (Interlocked.CompareExchange(ref remaining, n - 1, n) == n) return true;
        }
    }
}

internal static class StableCareEndpoints
{
    /// <summary>
    /// Limits the days held after a purchase, not the size of one: with 25 left, 5 more pass and 6
    /// are refused.
    /// </summary>
    public const int MaxDays = 30;

    private record StableCareAnswer(int DaysLeft, int CostPerDay) : ApiAnswer;
    private record PurchaseAnswer(int DaysLeft, int Coins) : ApiAnswer;
    private record TransactionAnswer(string TransactionId) : ApiAnswer;

    public static void Map(RouteGroupBuilder v10Session, RouteGroupBuilder v11Session)
    {
        v10Session.MapGet("init_transaction", InitTransactionAsync);
        v11Session.MapGet("stable_care/", ReadAsync);
        v11Session.MapPost("stable_care/", BuyAsync);
    }

    private static async Task<IResult> InitTransactionAsync(HttpContext ctx, ServerState state)
    {
        var s = ctx.Current();
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        // Both dates below derive from this moment. WireDate writes UTC with a fixed width, so
        // comparing them as text in SQL orders them by time.
        var now = state.Clock.GetUtcNow();
        await using var c = await state.Db.OpenWriterAsync();
        // Unused identifiers older than a day are forgotten, so asking often does not grow the file.
        await c.ExecAsync("DELETE FROM stable_transactions WHERE account_id = $a AND used_at IS NULL AND created_at < $old",
            ("$a", s.AccountId), ("$old", WireDate.Format(now.AddDays(-1))));
        await c.ExecAsync("INSERT INTO stable_transactions(id, account_id, created_at) VALUES ($id, $a, $at)",
            ("$id", id), ("$a", s.AccountId), ("$at", WireDate.Format(now)));
        return ApiJson.Ok(new TransactionAnswer(id));
    }

    private static async Task<IResult> ReadAsync(HttpContext ctx, ServerState state)
    {
        await using var c = await state.Db.OpenAsync();
        // A missing character reads as 0 days.
        var days = await c.LongAsync("SELECT stable_days FROM characters WHERE id = $c", ("$c", ctx.Current().CharacterId)) ?? 0;
        return ApiJson.Ok(new StableCareAnswer((int)days, await CostPerDayAsync(c, state, ctx.Current().CharacterId)));
    }

    /// <summary>The character's own price of a day, else the server's.</summary>
    private static async Task<int> CostPerDayAsync(Microsoft.Data.Sqlite.SqliteConnection c, ServerState state, long characterId) =>
        (int?)await c.LongAsync("SELECT stable_cost_per_day FROM characters WHERE id = $c", ("$c", characterId)) ?? state.Options.StableCareCostPerDay;

    private static async Task<IResult> BuyAsync(HttpContext ctx, ServerState state, StableCareBusy busy)
    {
        var body = await JsonBody.ReadAsync(ctx, state.Options.MaxBodyBytes);
        var days = body.RequireInt32("days");
        var transactionId = body.RequireString("transaction_id", 200);
        // A negative number would make the cost negative and so add coins to the balance.
        if (days < 1)
            throw new ApiException(400, ErrorCodes.BadField, "Field 'days' must be 1 or more.");
        // Checked after the fields, so a malformed request uses up no busy answer, and before the
        // identifier is touched, so the client can try again with the same one.
        if (busy.TakeOne())
            throw new ApiException(503, ErrorCodes.Busy, "The stable is busy, please try again in a moment.");

        var s = ctx.Current();
        await using var c = await state.Db.OpenWriterAsync();
        // Each refusal below leaves this uncommitted, and it is disposed before the connection
        // gives up the turn.
        using var tx = c.BeginTransaction();
        // Coins and days are read within the writer's turn, so no other writer can change them
        // before the updates below.
        var coins = await c.LongAsync("SELECT coins FROM accounts WHERE id = $a", ("$a", s.AccountId)) ?? 0;
        var daysLeft = await c.LongAsync("SELECT stable_days FROM characters WHERE id = $c", ("$c", s.CharacterId)) ?? 0;
        // A purchase sent again after its answer was lost: the same account asking for the same days hears of
        // the current state, so it never learns of a failure that was in fact charged; nothing is charged twice.
        var spentOnSameDays = await c.LongAsync("SELECT COUNT(*) FROM stable_transactions WHERE id = $id AND account_id = $a AND used_at IS NOT NULL AND days = $d",
            ("$id", transactionId), ("$a", s.AccountId), ("$d", days));
        // The id is the primary key, so the count is 0 or 1. An identifier spent on 3 days answers
        // a repeat for 3; a request for 5 falls through and is refused as already used.
        if (spentOnSameDays == 1)
        {
            tx.Commit();
            return ApiJson.Ok(new PurchaseAnswer((int)Math.Max(daysLeft, 0), Coins.ForWire(coins)));
        }
        var known = await c.LongAsync("SELECT COUNT(*) FROM stable_transactions WHERE id = $id AND account_id = $a AND used_at IS NULL",
            ("$id", transactionId), ("$a", s.AccountId));
        if (known != 1)
            throw new ApiException(409, ErrorCodes.UnknownTransaction, "Unknown or already used transaction.");

        // Widened to long before multiplying, because the day cap is checked only later and days
        // may still be as large as an int allows. A character's own price of 0 counts as a price
        // and makes the days free.
        var cost = (long)days * await CostPerDayAsync(c, state, s.CharacterId);
        // A cost equal to the balance passes and leaves 0 coins.
        if (cost > coins)
            throw new ApiException(409, ErrorCodes.NotEnoughMoney, $"Not Enough Lumora Money: {days} days cost {cost} coins, the balance is {coins}.");
        // A negative stored count is treated as 0, so a character at -2 may still buy the full 30
        // days.
        if (Math.Max(daysLeft, 0) + days > MaxDays)
            throw new ApiException(409, ErrorCodes.DayCap, $"Max day cap reached: at most {MaxDays} days of stable care, {daysLeft} are left.");

        // The identifier is spent only by a purchase that goes through.
        await c.ExecAsync("UPDATE stable_transactions SET used_at = $at, days = $d WHERE id = $id",
            ("$at", WireDate.Format(state.Clock.GetUtcNow())), ("$d", days), ("$id", transactionId));
        await c.ExecAsync("UPDATE accounts SET coins = coins - $cost WHERE id = $a", ("$cost", cost), ("$a", s.AccountId));
        // MAX mirrors the Math.Max in the cap check and in the answer: -2 days plus 5 bought is
        // stored and reported as 5.
        await c.ExecAsync("UPDATE characters SET stable_days = MAX(stable_days, 0) + $d WHERE id = $c", ("$d", days), ("$c", s.CharacterId));
        tx.Commit();
        // Worked out from the values read above, not read again; this holds because the turn was
        // kept throughout.
        return ApiJson.Ok(new PurchaseAnswer((int)(Math.Max(daysLeft, 0) + days), Coins.ForWire(coins - cost)));
    }
}
