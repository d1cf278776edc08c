using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;

namespace Vardelle.ReferenceServer.Api;

/// <summary>
/// How much one caller may ask of the server. Counted per address by the rate-limiting middleware (sign-in
/// attempts, analytics posts), and inside the endpoints where the key is only known there (failed sign-ins per
/// account and address, mails per character, analytics events per installation and per address). A refusal is the common error object with
/// HTTP 429 and a Retry-After header; it changes nothing. A limit of 0 turns that limit off.
/// </summary>
internal sealed class RequestLimits : IDisposable
{
    public const string SignInPolicy = "sign-in";
    public const string AnalyticsPolicy = "analytics";

    private readonly PartitionedRateLimiter<string> signInFailures;
    private readonly PartitionedRateLimiter<long> mails;
    private readonly PartitionedRateLimiter<string> analyticsEvents;
    private readonly PartitionedRateLimiter<string> analyticsAddressEvents;
    private readonly int analyticsEventsPerMinute;
    private readonly int analyticsAddressEventsPerMinute;
    private readonly int signInFailuresPerMinute;

    private RequestLimits(ReferenceServerOptions o)
    {
        signInFailures = PerMinute<string>(o.SignInFailuresPerAccountAndAddressPerMinute);
        mails = PerMinute<long>(o.MailsPerCharacterPerMinute);
        analyticsEvents = PerMinute<string>(o.AnalyticsEventsPerInstallationPerMinute);
        analyticsAddressEvents = PerMinute<string>(o.AnalyticsEventsPerAddressPerMinute);
        analyticsEventsPerMinute = o.AnalyticsEventsPerInstallationPerMinute;
        analyticsAddressEventsPerMinute = o.AnalyticsEventsPerAddressPerMinute;
        signInFailuresPerMinute = o.SignInFailuresPerAccountAndAddressPerMinute;
    }

    public static void AddTo(IServiceCollection services, ReferenceServerOptions o)
    {
        services.AddSingleton(_ => new RequestLimits(o));
        services.AddRateLimiter(r =>
        {
            r.OnRejected = (rejected, _) => RejectAsync(rejected.HttpContext, rejected.Lease);
            r.AddPolicy(SignInPolicy, ctx => PerMinute(Address(ctx), o.SignInsPerAddressPerMinute));
            r.AddPolicy(AnalyticsPolicy, ctx => PerMinute(Address(ctx), o.AnalyticsRequestsPerAddressPerMinute));
        });
    }

    public static string Address(HttpContext ctx) => ctx.Connection.RemoteIpAddress?.ToString() ?? "";

    /// <summary>
    /// Refuses a sign-in to an account from an address that has used up its failed attempts there, before the
    /// password is checked. Per account alone, anyone who knew the address could keep its owner out.
    /// </summary>
    public void CheckSignIn(HttpContext ctx, string account)
    {
        if (signInFailuresPerMinute > 0 && signInFailures.GetStatistics(SignInKey(ctx, account)) is { CurrentAvailablePermits: <= 0 })
            Refuse(ctx, null, "Too many failed sign-ins for this account from this address; try again in a minute.");
    }

    /// <summary>Counts a failed sign-in against the account and the caller's address.</summary>
    public void SignInFailed(HttpContext ctx, string account) => signInFailures.AttemptAcquire(SignInKey(ctx, account)).Dispose();

    // An address holds no line break, so the first one ends it and no two pairs share a key.
    private static string SignInKey(HttpContext ctx, string account) => Address(ctx) + "\n" + account;

    /// <summary>Takes one mail from the character's allowance, or refuses.</summary>
    public void TakeMail(HttpContext ctx, long characterId) => Refuse(ctx, mails.AttemptAcquire(characterId),
        "Too many mails sent in a short time; try again in a minute.");

    /// <summary>
    /// Takes the events of one post from the installation's allowance and from the address's, or refuses all
    /// of them. The installation is named by the caller, so only the address's allowance bounds what one caller stores.
    /// </summary>
    public void TakeAnalyticsEvents(HttpContext ctx, string installation, int events)
    {
        if (events <= 0) return;
        (PartitionedRateLimiter<string> Limiter, int PerMinute, string Key, string Message)[] allowances =
        [
            (analyticsEvents, analyticsEventsPerMinute, installation, "Too many analytics events from this installation; nothing was stored."),
            (analyticsAddressEvents, analyticsAddressEventsPerMinute, Address(ctx), "Too many analytics events from this address; nothing was stored."),
        ];
        // Both are looked at before either is used: a bucket keeps what it handed out, so a post that one
        // refuses would otherwise still cost the other. A bucket cannot hand out more than it holds at once.
        foreach (var (limiter, perMinute, key, message) in allowances)
            if (perMinute > 0 && (events > perMinute || limiter.GetStatistics(key)?.CurrentAvailablePermits < events))
                Refuse(ctx, null, message);
        foreach (var (limiter, perMinute, key, message) in allowances)
            if (perMinute > 0) Refuse(ctx, limiter.AttemptAcquire(key, events), message);
    }

    private static void Refuse(HttpContext ctx, RateLimitLease? lease, string message)
    {
        using (lease)
        {
            if (lease is { IsAcquired: true }) return;
            SetRetryAfter(ctx, lease);
            throw new ApiException(429, ErrorCodes.TooManyRequests, message);
        }
    }

    private static async ValueTask RejectAsync(HttpContext ctx, RateLimitLease lease)
    {
        SetRetryAfter(ctx, lease);
        await ApiJson.WriteErrorAsync(ctx, new ApiException(429, ErrorCodes.TooManyRequests, "Too many requests from this address; try again in a minute."));
    }

    private static void SetRetryAfter(HttpContext ctx, RateLimitLease? lease)
    {
        var after = lease is not null && lease.TryGetMetadata(MetadataName.RetryAfter, out var wait) ? wait : TimeSpan.FromMinutes(1);
        ctx.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(after.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
    }

    private static PartitionedRateLimiter<TKey> PerMinute<TKey>(int perMinute) where TKey : notnull =>
        PartitionedRateLimiter.Create<TKey, TKey>(key => PerMinute(key, perMinute));

    private static RateLimitPartition<TKey> PerMinute<TKey>(TKey key, int perMinute) =>
        perMinute <= 0 ? RateLimitPartition.GetNoLimiter(key) : RateLimitPartition.GetTokenBucketLimiter(key, _ => Bucket(perMinute));

    // A full minute's allowance at once, refilled evenly over the minute.
    private static TokenBucketRateLimiterOptions Bucket(int perMinute)
    {
        var tokens = Math.Max(1, perMinute / 60);
        return new TokenBucketRateLimiterOptions
        {
            TokenLimit = perMinute,
            TokensPerPeriod = tokens,
            ReplenishmentPeriod = TimeSpan.FromMinutes(1) * tokens / perMinute,
            QueueLimit = 0,
            AutoReplenishment = true,
        };
    }

    public void Dispose()
    {
        signInFailures.Dispose();
        mails.Dispose();
        analyticsEvents.Dispose();
        analyticsAddressEvents.Dispose();
    }
}
