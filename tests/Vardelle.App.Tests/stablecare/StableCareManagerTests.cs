/*
 * Checks StableCareManager without its screen: which state it holds after loads, failures and a
 * sign-out, and what it tells its callbacks. Each test signs in through its own StableCareApp and
 * steps the app until a load is done. The server's list of received requests shows what was really
 * sent.
 */
using vardelle;
using PurchaseStatus = vardelle.StableCareManager.PurchaseStatus;

namespace Vardelle.App.Tests.StableCare;

public class StableCareManagerTests
{
    [Fact]
    public void Buying_before_a_load_and_after_a_sign_out_reports_no_data_and_sends_nothing()
    {
        using var s = new StableCareApp();
        var outcomes = new List<(StableCareModel? Data, PurchaseStatus Status, string? Message)>();
        s.Manager.BuyStableCare(1, (d, st, m) => outcomes.Add((d, st, m)));
        // The app has not been stepped since the call, so the outcome must come from within
        // BuyStableCare itself.
        Assert.Equal((null, PurchaseStatus.NoData, null), Assert.Single(outcomes));

        StableCareModel? loaded = null;
        s.App.StepUntil(s.Manager.GetStableCare(m => loaded = m));
        Assert.Equal(12, loaded!.DaysLeft);
        Assert.Equal(5, loaded.CostPerDay);

        s.App.Users.LogOut();
        Assert.Null(s.Manager.Data);
        outcomes.Clear();
        s.Manager.BuyStableCare(1, (d, st, m) => outcomes.Add((d, st, m)));
        Assert.Equal((null, PurchaseStatus.NoData, null), Assert.Single(outcomes));
        s.App.StepFor(0.3);
        Assert.Equal(0, s.TransactionRequests());
        Assert.Empty(s.Purchases());
    }

    [Fact]
    public void Loads_asked_together_share_one_request()
    {
        using var s = new StableCareApp();
        var results = new List<StableCareModel?>();
        var first = s.Manager.GetStableCare(results.Add);
        // Asked before the app is stepped, so the first load is still under way and the second has
        // to join it.
        var second = s.Manager.GetStableCare(results.Add);
        s.App.StepUntil(() => first.IsDone && second.IsDone, "both loads");
        Assert.Equal(2, results.Count);
        Assert.Same(results[0], results[1]);
        Assert.Single(s.Server.Requests("stable_care"));
    }

    [Fact]
    public void A_failed_load_drops_the_state()
    {
        using var s = new StableCareApp();
        s.App.StepUntil(s.Manager.GetStableCare(_ => { }));
        Assert.NotNull(s.Manager.Data);
        s.Server.Fault("""{"path":"stable_care","method":"GET","kind":"html500","times":1}""");
        // Starts as a model, so that the null below proves the callback ran and was handed null.
        StableCareModel? after = new(new APIResponseStableCareGet());
        s.App.StepUntil(s.Manager.GetStableCare(m => after = m));
        Assert.Null(after);
        Assert.Null(s.Manager.Data);
    }
}
