using System.Text.Json;

namespace Vardelle.ReferenceServer.Tests;

/// <summary>Purchases of stable care sent all at once for one account: coins never go below zero, an identifier is spent once.</summary>
public class StableCareConcurrencyTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    public static TheoryData<string, int, int, int, int, int> Races => new()
    {
        // account, coins, days before, purchases that go through, coins after, days after
        // 42 coins buy 8 days at 5 a day; the rest are refused for money or for a spent identifier.
        { "rider@example.com", 42, 0, 8, 2, 8 },
        // Plenty of coins, but only 5 days fit under the cap of 30.
        { "friend@example.com", 1000, 25, 5, 975, 30 },
    };

    [Theory]
    [MemberData(nameof(Races))]
    public async Task Twenty_purchases_at_once_leave_the_balance_and_the_days_exactly_right(string email, int coins, int days, int succeed, int coinsAfter, int daysAfter)
    {
        var (set, _) = await server.AdminAsync(HttpMethod.Post, "accounts/" + email,
            JsonSerializer.Serialize(new { coins, stable_days = days, stable_cost_per_day = 5 }));
        Assert.Equal(System.Net.HttpStatusCode.OK, set);
        var client = await server.LoginAsync(email);
        var ids = new List<string>();
        for (var i = 0; i < 10; i++)
        {
            var (_, tx) = await client.GetAsync("1.0/init_transaction");
            ids.Add(tx.GetProperty("transaction_id").GetString()!);
        }

        // Every identifier twice, all twenty on their way together.
        using var start = new ManualResetEventSlim();
        var buys = Enumerable.Range(0, 20).Select(i => Task.Run(async () =>
        {
            start.Wait();
            var id = ids[i % ids.Count];
            var (status, body) = await client.PostAsync("1.1/stable_care/", JsonSerializer.Serialize(new { days = 1, transaction_id = id }));
            return (Id: id, Status: status, Body: body);
        })).ToList();
        start.Set();
        var answers = await Task.WhenAll(buys);

        var ok = answers.Where(a => a.Body.GetProperty("success").GetBoolean()).ToList();
        Assert.Equal(succeed, ok.Count);
        Assert.Equal(ok.Count, ok.Select(a => a.Id).Distinct().Count());
        // Each purchase that went through saw the balance its predecessors left: one step of 5 coins each.
        Assert.Equal(Enumerable.Range(1, succeed).Select(n => coins - 5 * n).Reverse(),
            ok.Select(a => a.Body.GetProperty("coins").GetInt32()).OrderBy(c => c));
        Assert.All(ok, a => Assert.True(a.Body.GetProperty("coins").GetInt32() >= 0));
        Assert.All(answers.Except(ok), a => Assert.Contains(a.Body.GetProperty("error_code").GetInt32(), new[] { 1000, 1200, 1300 }));

        Assert.Equal(coinsAfter, await client.CoinsAsync());
        var (_, read) = await client.GetAsync("1.1/stable_care/");
        Assert.Equal(daysAfter, read.GetProperty("days_left").GetInt32());
    }
}
