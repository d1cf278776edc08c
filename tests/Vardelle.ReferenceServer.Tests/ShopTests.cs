/*
 * Exercises the coin shop over HTTP: which offers an account sees, whether it may buy, and what a
 * signed receipt adds to its balance. The usual path is to log in, read the balance, sign a
 * receipt with the development key through ReceiptVerifier.Sign, post it to 1.1/receipt/ and
 * compare the answer and a fresh read with the earlier balance. xUnit builds one fixture per test
 * class, so the tests of a class share a server and its accounts; expected balances are therefore
 * mostly relative to one read beforehand. MultiplierTests needs a different server setting and
 * brings its own fixture.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text.Json;
using Vardelle.ReferenceServer.Shop;

namespace Vardelle.ReferenceServer.Tests;

public class ShopTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Loads the private key whose signatures the server under test accepts. The caller owns the
    /// returned key and has to dispose it.
    /// </summary>
    private static ECDsa DevKey()
    {
        var key = ECDsa.Create();
        key.ImportFromPem(File.ReadAllText(ReferenceServerHost.DevelopmentReceiptPrivateKeyPath));
        return key;
    }

    /// <summary>
    /// Builds the posted body. The receipt is itself JSON but travels as a string value, so it is
    /// escaped inside the outer object. The product id here goes without the ".friends" ending that
    /// the signed receipt carries; the tests post the two forms together and expect them to match.
    /// </summary>
    private static string ReceiptBody(string productId, string receipt) =>
        JsonSerializer.Serialize(new Dictionary<string, object> { ["product_id"] = productId, ["Receipt"] = receipt, ["app"] = "friends", ["iap_currency"] = "EUR", ["price"] = 1.99 });

    [Fact]
    public async Task Offers_have_the_four_tiers_and_a_multiplier()
    {
        var (status, body) = await (await server.LoginAsync("rider@example.com")).GetAsync("1.1/offers/?app=friends");
        Wire.AssertSuccess(status, body);
        Assert.Equal(1.0, body.GetProperty("lumoracoins_multiplier").GetDouble());
        var offers = body.GetProperty("offers").EnumerateArray().ToList();
        // Compares order as well as content: the tiers have to arrive ascending.
        Assert.Equal([3, 6, 17, 30], offers.Select(o => o.GetProperty("tier").GetInt32()));
        // Offers carry the short product id, the same form that ReceiptBody posts.
        Assert.All(offers, o => Assert.DoesNotContain(".friends", o.GetProperty("product_id").GetString()));
        Assert.All(offers, o => Assert.True(o.GetProperty("lumora_coins").GetInt32() > 0));
    }

    [Theory]
    [InlineData("rider@example.com", true)]
    [InlineData("nobuy@example.com", false)]
    public async Task Purchase_permission_is_per_account(string email, bool allowed)
    {
        var (status, body) = await (await server.LoginAsync(email)).GetAsync("1.0/purchase_allowed");
        Wire.AssertSuccess(status, body);
        Assert.Equal(allowed, body.GetProperty("data").GetBoolean());
    }

    [Fact]
    public async Task A_signed_receipt_is_credited_once()
    {
        var rider = await server.LoginAsync("rider@example.com");
        var before = await rider.CoinsAsync();
        using var key = DevKey();
        // The Guid gives a transaction id that no other test on the shared server has used, so the
        // first post cannot be mistaken for a repeat.
        var receipt = ReceiptVerifier.Sign(key, "lumoracoins_sack.friends", "sandbox-" + Guid.NewGuid(), DateTimeOffset.UtcNow);

        var (status, body) = await rider.PostAsync("1.1/receipt/", ReceiptBody("lumoracoins_sack", receipt));
        Wire.AssertSuccess(status, body);
        // A sack is worth 550 coins at this account's multiplier of 1.0. The answer and the
        // separate read below must agree, which shows that the reported balance was also stored.
        Assert.Equal(before + 550, body.GetProperty("lumora_coins").GetInt32());
        Assert.Equal(before + 550, await rider.CoinsAsync());

        // Sent again by the account it credited (its answer was lost): the balance again, nothing more credited.
        var (replayStatus, replay) = await rider.PostAsync("1.1/receipt/", ReceiptBody("lumoracoins_sack", receipt));
        Wire.AssertSuccess(replayStatus, replay);
        Assert.Equal(before + 550, replay.GetProperty("lumora_coins").GetInt32());
        // The same receipt from a second account is an error, unlike the repeat by its first
        // owner. Both balances are read again, since a credit could go wrong on either side.
        var friend = await server.LoginAsync("friend@example.com");
        var friendBefore = await friend.CoinsAsync();
        var (_, elsewhere) = await friend.PostAsync("1.1/receipt/", ReceiptBody("lumoracoins_sack", receipt));
        Wire.AssertError(elsewhere, 4002);
        Assert.Equal(before + 550, await rider.CoinsAsync());
        Assert.Equal(friendBefore, await friend.CoinsAsync());
    }

    [Fact]
    public async Task Concurrent_receipts_of_one_account_are_each_credited_exactly_once()
    {
        var rider = await server.LoginAsync("rider@example.com", device: "device-concurrent");
        var before = await rider.CoinsAsync();
        using var key = DevKey();
        // This query is lazy: each receipt is signed when WhenAll walks the sequence below, on
        // that one thread, and only the posting runs in parallel. The key is thus not used by
        // several threads at once. Walking the query a second time would sign twenty new receipts.
        var distinct = Enumerable.Range(0, 20)
            .Select(i => ReceiptBody("lumoracoins_pouch", ReceiptVerifier.Sign(key, "lumoracoins_pouch.friends", $"many-{Guid.NewGuid()}-{i}", DateTimeOffset.UtcNow)));
        // One string, signed once; Enumerable.Repeat later sends this very receipt twenty times.
        var same = ReceiptBody("lumoracoins_pouch", ReceiptVerifier.Sign(key, "lumoracoins_pouch.friends", "same-" + Guid.NewGuid(), DateTimeOffset.UtcNow));

        var answers = await Task.WhenAll(distinct.Concat(Enumerable.Repeat(same, 20)).Select(b => Task.Run(() => rider.PostAsync("1.1/receipt/", b))));

        // Repeats succeed too, because the account that sends them is the one that was credited.
        Assert.All(answers, a => Wire.AssertSuccess(a.Status, a.Body));
        // 20 packs and the one sent 20 times: 21 pouches, and no answer above the final balance or below the start.
        Assert.Equal(before + 21 * 250, await rider.CoinsAsync());
        // The lower bound is before + 250, not before: whichever copy of a receipt is answered,
        // its credit has already been made by then.
        Assert.All(answers, a => Assert.InRange(a.Body.GetProperty("lumora_coins").GetInt32(), before + 250, before + 21 * 250));
        // The balance climbs through 21 levels, from before + 250 to before + 5250 in steps of
        // 250. Seeing all 21 among the 40 answers shows credits reporting the balance they
        // themselves produced; answers that read it after later credits would tend to leave levels
        // out.
        Assert.Equal(21, answers.Select(a => a.Body.GetProperty("lumora_coins").GetInt32()).Distinct().Count());
    }

    [Fact]
    public async Task A_der_signature_is_accepted_too()
    {
        var rider = await server.LoginAsync("rider@example.com");
        using var key = DevKey();
        // The payload is built by hand because the signature below needs another format. Its
        // transactionId has to equal the TransactionID of the envelope, or the receipt is refused
        // as in the Rewrapped case further down.
        var payload = JsonSerializer.SerializeToUtf8Bytes(new { productId = "lumoracoins_pouch.friends", transactionId = "der-1", purchaseTime = "2024-01-01T00:00:00Z" });
        // SignData without a format argument returns the two signature numbers as one fixed-width
        // block; this format wraps them in an ASN.1 sequence instead. The signed bytes are exactly
        // those sent as Base64, so nothing depends on serialising the payload the same way twice.
        var sig = key.SignData(payload, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
        var receipt = JsonSerializer.Serialize(new { Store = "DesktopSandbox", TransactionID = "der-1", Payload = Convert.ToBase64String(payload), Signature = Convert.ToBase64String(sig) });
        var (status, body) = await rider.PostAsync("1.1/receipt/", ReceiptBody("lumoracoins_pouch", receipt));
        Wire.AssertSuccess(status, body);
    }

    [Fact]
    public async Task Receipts_that_do_not_verify_are_refused_and_credit_nothing()
    {
        var rider = await server.LoginAsync("rider@example.com");
        var before = await rider.CoinsAsync();
        using var key = DevKey();
        // A well-formed P-256 key that the server does not know, so its receipt fails on the
        // signature and not on its shape.
        using var otherKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        string Good(string tx) => ReceiptVerifier.Sign(key, "lumoracoins_chest.friends", tx, DateTimeOffset.UtcNow);
        // Changes the payload after signing and keeps the old signature. The case posts
        // lumoracoins_vault, which agrees with the altered payload, so only the signature can give
        // the change away.
        string Tampered()
        {
            var r = JsonSerializer.Deserialize<Dictionary<string, string>>(Good("t-1"))!;
            var payload = Convert.FromBase64String(r["Payload"]);
            r["Payload"] = Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(System.Text.Encoding.UTF8.GetString(payload).Replace("chest", "vault")));
            return JsonSerializer.Serialize(r);
        }
        // Changes the transaction id in the envelope only. Payload and signature still fit each
        // other, so a check of the signature alone would let this through; the envelope has to be
        // compared with the signed content.
        string Rewrapped()
        {
            var r = JsonSerializer.Deserialize<Dictionary<string, string>>(Good("t-2"))!;
            r["TransactionID"] = "t-other";
            return JsonSerializer.Serialize(r);
        }
        // Code 4001 covers receipts that do not verify or do not fit the posted product: "t-4" is
        // correctly signed, but for a chest while a vault is claimed. The last row is signed with
        // the accepted key and matches its product id, so it gets past those checks and fails with
        // 4003 because no such pack exists.
        var cases = new (string Product, string Receipt, int Code)[]
        {
            ("lumoracoins_chest", ReceiptVerifier.Sign(otherKey, "lumoracoins_chest.friends", "t-3", DateTimeOffset.UtcNow), 4001),
            ("lumoracoins_vault", Tampered(), 4001),
            ("lumoracoins_chest", Rewrapped(), 4001),
            ("lumoracoins_vault", Good("t-4"), 4001),
            ("lumoracoins_chest", "not json", 4001),
            ("lumoracoins_chest", """{"Store":"OtherStore","TransactionID":"x","Payload":"","Signature":""}""", 4001),
            ("no_such_pack", ReceiptVerifier.Sign(key, "no_such_pack.friends", "t-5", DateTimeOffset.UtcNow), 4003),
        };
        foreach (var (product, receipt, code) in cases)
        {
            var (_, body) = await rider.PostAsync("1.1/receipt/", ReceiptBody(product, receipt));
            Wire.AssertError(body, code);
        }
        // One read after the loop is enough for all the cases, as any credit among them would have
        // raised the balance.
        Assert.Equal(before, await rider.CoinsAsync());
    }

    [Fact]
    public async Task An_account_that_may_not_buy_gets_nothing_credited()
    {
        var nobuy = await server.LoginAsync("nobuy@example.com");
        using var key = DevKey();
        // The receipt is correctly signed, so the refusal comes from the account and not from the
        // receipt.
        var (status, body) = await nobuy.PostAsync("1.1/receipt/", ReceiptBody("lumoracoins_pouch", ReceiptVerifier.Sign(key, "lumoracoins_pouch.friends", "nb-1", DateTimeOffset.UtcNow)));
        Assert.Equal(HttpStatusCode.Forbidden, status);
        Wire.AssertError(body, 4000);
        // An absolute number works here because the other tests of this class leave this account's
        // coins alone.
        Assert.Equal(40, await nobuy.CoinsAsync());
    }
}

public class BalanceTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Returns the whole request body, not just the receipt. Transaction names are fixed strings,
    /// so each test has to pick one that no other test of this class uses: a name already credited
    /// would count as a repeat and add nothing.
    /// </summary>
    private static string Receipt(string product, string transaction)
    {
        using var key = ECDsa.Create();
        key.ImportFromPem(File.ReadAllText(ReferenceServerHost.DevelopmentReceiptPrivateKeyPath));
        var receipt = ReceiptVerifier.Sign(key, product + ".friends", transaction, DateTimeOffset.UtcNow);
        return JsonSerializer.Serialize(new Dictionary<string, object> { ["product_id"] = product, ["Receipt"] = receipt, ["app"] = "friends", ["iap_currency"] = "EUR", ["price"] = 1.99 });
    }

    [Fact]
    public async Task A_credit_beyond_what_the_app_can_hold_is_refused_and_answers_never_wrap()
    {
        var rider = await server.LoginAsync("rider@example.com");
        var (set, _) = await server.AdminAsync(HttpMethod.Post, "accounts/rider@example.com", $$"""{"coins":{{int.MaxValue - 100}}}""");
        Assert.Equal(HttpStatusCode.OK, set);
        Assert.Equal(int.MaxValue - 100, await rider.CoinsAsync());

        // A pouch adds 250 coins where only 100 still fit under int.MaxValue, so the credit is
        // refused whole: the balance is neither filled up to the limit nor wrapped to a negative
        // number.
        var (status, refused) = await rider.PostAsync("1.1/receipt/", Receipt("lumoracoins_pouch", "cap-1"));
        Assert.Equal(HttpStatusCode.Conflict, status);
        Wire.AssertError(refused, 4004);
        Assert.Equal(int.MaxValue - 100, await rider.CoinsAsync());

        // Now exactly 250 coins fit, so the credit lands on int.MaxValue itself, which is still
        // allowed.
        await server.AdminAsync(HttpMethod.Post, "accounts/rider@example.com", $$"""{"coins":{{int.MaxValue - 250}}}""");
        var (okStatus, ok) = await rider.PostAsync("1.1/receipt/", Receipt("lumoracoins_pouch", "cap-2"));
        Wire.AssertSuccess(okStatus, ok);
        Assert.Equal(int.MaxValue, ok.GetProperty("lumora_coins").GetInt32());
        Assert.Equal(int.MaxValue, await rider.CoinsAsync());

        // The first element makes this a long array, so values beyond int reach the server as
        // written. They lie one above the range, one below it and at the far end of long.
        foreach (var coins in new[] { (long)int.MaxValue + 1, -1, long.MaxValue })
        {
            var (s, body) = await server.AdminAsync(HttpMethod.Post, "accounts/rider@example.com", $$"""{"coins":{{coins}}}""");
            Assert.Equal(HttpStatusCode.BadRequest, s);
            Wire.AssertError(body, 101);
        }
        // Takes the account off the ceiling, so that tests running later on this server can credit
        // it again.
        await server.AdminAsync(HttpMethod.Post, "accounts/rider@example.com", """{"coins":1250}""");
    }

    [Fact]
    public async Task Friend_sees_special_offers_and_is_credited_what_the_tile_promises()
    {
        var friend = await server.LoginAsync("friend@example.com");
        var (_, offers) = await friend.GetAsync("1.1/offers/?app=friends");
        // The multiplier depends on the account: friend gets 1.25 while rider, on the same server,
        // gets 1.0.
        Assert.Equal(1.25, offers.GetProperty("lumoracoins_multiplier").GetDouble());
        var (_, rider) = await (await server.LoginAsync("rider@example.com")).GetAsync("1.1/offers/?app=friends");
        Assert.Equal(1.0, rider.GetProperty("lumoracoins_multiplier").GetDouble());

        var before = await friend.CoinsAsync();
        var (_, credited) = await friend.PostAsync("1.1/receipt/", Receipt("lumoracoins_pouch", "bonus-1"));
        // 250 coins at 1.25 carry a bonus of 62.5, which rounds to 62 and makes 312.
        Assert.Equal(before + 312, credited.GetProperty("lumora_coins").GetInt32());
    }

    /// <summary>
    /// The half-way rows pin down the rounding between them: 250 would give 313 if halves went up,
    /// and 550 would give 687 if fractions were cut off. For 10 coins the bonus of 2.5 becomes 2,
    /// hence 12.
    /// </summary>
    [Theory]
    [InlineData(250, 1.25f, 312)] // bonus 62.5: halves go to the even number
    [InlineData(10, 1.25f, 12)]
    [InlineData(550, 1.25f, 688)] // bonus 137.5
    [InlineData(100, 2f, 200)]
    [InlineData(100, 1.005f, 100)] // bonus about 0.5: not more than 1, so none
    [InlineData(100, 1.008f, 100)] // bonus 0.8 would round to 1, but the tile shows none
    [InlineData(1700, 1f, 1700)]
    public void Credits_round_the_bonus_as_the_shop_tile_shows_it(long coins, float multiplier, long credit) =>
        Assert.Equal(credit, ShopEndpoints.Credit(coins, multiplier));
}

/// <summary>
/// Runs a server whose configured multiplier is 1.5. The options must pass on the fixture's own
/// DataDirectory, since this override replaces the base options as a whole.
/// </summary>
public class MultiplierFixture : ServerFixture
{
    protected override ReferenceServerOptions Options() => new() { DataDirectory = DataDirectory, CoinsMultiplier = 1.5 };
}

public class MultiplierTests(MultiplierFixture server) : IClassFixture<MultiplierFixture>
{
    [Fact]
    public async Task The_multiplier_is_sent_and_applied_when_crediting()
    {
        var rider = await server.LoginAsync("rider@example.com");
        var (_, offers) = await rider.GetAsync("1.1/offers/?app=friends");
        Assert.Equal(1.5, offers.GetProperty("lumoracoins_multiplier").GetDouble());
        using var key = ECDsa.Create();
        key.ImportFromPem(File.ReadAllText(ReferenceServerHost.DevelopmentReceiptPrivateKeyPath));
        var before = await rider.CoinsAsync();
        var receipt = ReceiptVerifier.Sign(key, "lumoracoins_pouch.friends", "m-1", DateTimeOffset.UtcNow);
        // Sends just the product and the receipt: app, currency and price are left out, and the
        // credit is still made.
        var (_, body) = await rider.PostAsync("1.1/receipt/", JsonSerializer.Serialize(new Dictionary<string, object> { ["product_id"] = "lumoracoins_pouch", ["Receipt"] = receipt }));
        // 250 coins times 1.5 is 375. The multiplier announced with the offers must be the one
        // used for the credit, or the shop would promise a different amount.
        Assert.Equal(before + 375, body.GetProperty("lumora_coins").GetInt32());
    }
}
