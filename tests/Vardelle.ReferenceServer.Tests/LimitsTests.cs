/*
 * Starts reference servers with settings chosen by each test and checks how they refuse work past
 * a limit and drop old sessions. A test passes a callback to TunedServer.StartAsync, uses an
 * allowance up over HTTP, then sends the request that should be refused. Where the caller's
 * address matters, requests go through RawHttp from a chosen loopback address. Results are checked
 * from two sides: the status and error code of the answer, and row counts that Count reads
 * straight from the server's SQLite file. The table in LimitsTests holds the simple limits, and
 * the later classes cover how limits combine and how sessions end.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Vardelle.ReferenceServer.Tests;

/// <summary>A server of the test's own, with settings of its own.</summary>
public sealed class TunedServer(Action<ReferenceServerOptions> tune) : ServerFixture, IAsyncDisposable
{
    /// <summary>
    /// Wraps the fixture's Task-returning DisposeAsync in a ValueTask, which is what "await using"
    /// needs; without it a test could not dispose its own server that way.
    /// </summary>
    ValueTask IAsyncDisposable.DisposeAsync() => new(DisposeAsync());

    /// <summary>
    /// The fixture's settings come first and the callback changes them in place, so a test names
    /// only the limits it cares about and the rest stay as other tests have them.
    /// </summary>
    protected override ReferenceServerOptions Options()
    {
        var o = base.Options();
        tune(o);
        return o;
    }

    /// <summary>
    /// Nothing in the test framework initializes a server that a test creates by hand, so this
    /// calls InitializeAsync itself. Get instances from here rather than from the constructor, and
    /// hold them with "await using".
    /// </summary>
    public static async Task<TunedServer> StartAsync(Action<ReferenceServerOptions> tune)
    {
        var server = new TunedServer(tune);
        await server.InitializeAsync();
        return server;
    }

    /// <summary>
    /// Runs a query that returns one number against the database file, past the server, so a check
    /// does not depend on any endpoint. The connection is read-only so a check cannot change what
    /// it measures, and unpooled so no file handle outlives the call.
    /// </summary>
    public long Count(string sql)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(DataDirectory, "reference-server.db"), Mode = SqliteOpenMode.ReadOnly, Pooling = false,
        }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToInt64(cmd.ExecuteScalar());
    }

    /// <summary>
    /// The arguments go into the JSON as they are, without escaping, so pass only text free of
    /// quotes and backslashes.
    /// </summary>
    public Task<(HttpStatusCode Status, JsonElement Body)> SignInAsync(string email, string password = "demo", string device = "device-1") =>
        SendAsync(HttpMethod.Post, Backend("1.1/auth/"), $$"""{"email":"{{email}}","password":"{{password}}","device_id":"{{device}}"}""");

    /// <summary>A sign-in sent from the loopback address given, so one test can be several callers.</summary>
    public async Task<(HttpStatusCode Status, JsonElement Body)> SignInFromAsync(IPAddress from, string email, string password = "demo")
    {
        // The device id is built from the address, so callers from different addresses also count
        // as different devices.
        var json = Encoding.UTF8.GetBytes($$"""{"email":"{{email}}","password":"{{password}}","device_id":"device-{{from}}"}""");
        var answer = await RawHttp.PostJsonAsync(Host.BaseAddress, Backend("1.1/auth/").AbsolutePath, json, from: from);
        return ((HttpStatusCode)answer.Status, answer.Json());
    }

    /// <summary>Posts that many analytics events as JSON lines, from the installation given (or none).</summary>
    public async Task<(HttpStatusCode Status, JsonElement Body, string? RetryAfter)> PostEventsAsync(int events, string? device = null)
    {
        // Builds one line per event, e0, e1 and so on, each ended by a newline. With events = 2
        // the body is two lines; with 0 it is empty.
        using var req = new HttpRequestMessage(HttpMethod.Post, new Uri(Host.BaseAddress, "analytics/events"))
        {
            Content = new StringContent(string.Concat(Enumerable.Range(0, events).Select(i => $$"""{"event":"e{{i}}"}""" + "\n")), Encoding.UTF8, "application/x-ndjson"),
        };
        // Without a device the header is left out altogether, not sent empty.
        if (device != null) req.Headers.Add("Device-Id", device);
        using var res = await Http.SendAsync(req);
        using var doc = JsonDocument.Parse(await res.Content.ReadAsStringAsync());
        // The body is cloned because the document behind it is disposed on return. RetryAfter is
        // null when the answer has no such header, which lets a test tell an accepted post from a
        // refused one.
        return (res.StatusCode, doc.RootElement.Clone(), res.Headers.TryGetValues("Retry-After", out var v) ? v.First() : null);
    }
}

public class LimitsTests
{
    /// <summary>
    /// Counts the rider's sessions alone, so a case may sign in other accounts without changing its
    /// expected number.
    /// </summary>
    private const string RiderSessions = "SELECT COUNT(*) FROM sessions s JOIN accounts a ON a.id = s.account_id WHERE a.email = 'rider@example.com'";
    /// <summary>
    /// Counts by subject, so only mails sent by these tests are seen and not others the database
    /// may hold. Mail and the friend's message must keep this subject.
    /// </summary>
    private const string LimitMail = "SELECT COUNT(*) FROM mail WHERE subject = 'Limit'";
    private const string Events = "SELECT COUNT(*) FROM analytics_events";
    private const string Mail = """{"recipient":"Elin Brookes","subject":"Limit","message":"Hello"}""";

    /// <summary>
    /// Settings with a small limit; what uses it up (each must pass); the request past it; the answer expected
    /// for that one; and what the database holds afterwards (the refused request stored nothing).
    /// </summary>
    public sealed record LimitCase(
        string Name, Action<ReferenceServerOptions> Tune, Func<TunedServer, Task> UseUp, Func<TunedServer, Task<(HttpStatusCode, JsonElement)>> Past,
        HttpStatusCode Status, int ErrorCode, string Stored, long Expected)
    {
        /// <summary>
        /// Gives the test runner a short name for each case in place of the record's full list of
        /// members.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// In each case the allowance is used up exactly, or so far that the next request cannot fit.
    /// The expected count is what the accepted requests stored, so a refused request that still
    /// wrote a row would raise it.
    /// </summary>
    public static TheoryData<LimitCase> Cases => new()
    {
        new("sign-ins per address", o => o.SignInsPerAddressPerMinute = 3,
            async s => { for (var i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.OK, (await s.SignInAsync("rider@example.com")).Status); },
            s => s.SignInAsync("rider@example.com"), HttpStatusCode.TooManyRequests, 429, RiderSessions, 3),
        // The right password is refused too once the account's failures from this address are used up; other accounts still sign in.
        new("failed sign-ins per account and address", o => o.SignInFailuresPerAccountAndAddressPerMinute = 2,
            async s =>
            {
                // Two wrong passwords use up the allowance of 2. They create no session, which is
                // why the rider's expected count is 0 although the last attempt has the right
                // password.
                for (var i = 0; i < 2; i++) Assert.Equal(HttpStatusCode.Unauthorized, (await s.SignInAsync("rider@example.com", "guess")).Status);
                // The friend signs in from the same address, which shows that the failures are
                // counted for the account and not for the address alone.
                Assert.Equal(HttpStatusCode.OK, (await s.SignInAsync("friend@example.com")).Status);
            },
            s => s.SignInAsync("rider@example.com"), HttpStatusCode.TooManyRequests, 429, RiderSessions, 0),
        new("mails per character", o => o.MailsPerCharacterPerMinute = 2,
            async s =>
            {
                // The refused mail is later sent from a second sign-in on device-2, so the case
                // also proves that a new session does not bring a new allowance.
                var rider = await s.LoginAsync("rider@example.com");
                for (var i = 0; i < 2; i++)
                {
                    var (rs, rb) = await rider.PostAsync("1.0/send_character_mail", Mail);
                    Wire.AssertSuccess(rs, rb);
                }
                // Another character can still send after the rider's two mails. This one is stored
                // as well, so the expected count is 2 + 1 = 3.
                var friend = await s.LoginAsync("friend@example.com");
                var (fs, fb) = await friend.PostAsync("1.0/send_character_mail", """{"recipient":"Liv Hartwell","subject":"Limit","message":"Hi"}""");
                Wire.AssertSuccess(fs, fb);
            },
            async s => await (await s.LoginAsync("rider@example.com", "device-2")).PostAsync("1.0/send_character_mail", Mail),
            HttpStatusCode.TooManyRequests, 429, LimitMail, 3),
        new("analytics events per installation", o => o.AnalyticsEventsPerInstallationPerMinute = 10,
            async s =>
            {
                // Six of install-a's ten events are used, leaving four. The later post of six does
                // not fit and is refused whole: the count stays at 6 + 6 = 12, with no four events
                // stored from it.
                Assert.Equal(HttpStatusCode.OK, (await s.PostEventsAsync(6, "install-a")).Status);
                // The same address sends 12 events in all, so this post passes only because the
                // allowance of 10 belongs to the installation.
                Assert.Equal(HttpStatusCode.OK, (await s.PostEventsAsync(6, "install-b")).Status);
            },
            async s => Answer(await s.PostEventsAsync(6, "install-a")),
            HttpStatusCode.TooManyRequests, 429, Events, 12),
        // A new installation on every post does not get round the address's allowance.
        new("analytics events per address", o => o.AnalyticsEventsPerAddressPerMinute = 10,
            async s =>
            {
                // Here 6 + 4 fills the address's ten exactly, while neither installation comes
                // near a limit of its own.
                Assert.Equal(HttpStatusCode.OK, (await s.PostEventsAsync(6, "install-a")).Status);
                Assert.Equal(HttpStatusCode.OK, (await s.PostEventsAsync(4, "install-b")).Status);
            },
            // Five, not one: the bucket gets one event back every 6 s, so a slow machine could refill one.
            async s => Answer(await s.PostEventsAsync(5, "install-c")),
            HttpStatusCode.TooManyRequests, 429, Events, 10),
        new("analytics events per post", o => o.AnalyticsEventsPerRequest = 5,
            async s => Assert.Equal(HttpStatusCode.OK, (await s.PostEventsAsync(5)).Status),
            async s => Answer(await s.PostEventsAsync(6)),
            HttpStatusCode.RequestEntityTooLarge, 102, Events, 5),
        new("analytics posts per address", o => o.AnalyticsRequestsPerAddressPerMinute = 2,
            async s => { for (var i = 0; i < 2; i++) Assert.Equal(HttpStatusCode.OK, (await s.PostEventsAsync(1, $"install-{i}")).Status); },
            async s => Answer(await s.PostEventsAsync(1, "install-9")),
            HttpStatusCode.TooManyRequests, 429, Events, 2),
    };

    /// <summary>
    /// Drops the Retry-After value so that an analytics answer fits the pair LimitCase.Past
    /// returns.
    /// </summary>
    private static (HttpStatusCode, JsonElement) Answer((HttpStatusCode Status, JsonElement Body, string?) a) => (a.Status, a.Body);

    /// <summary>
    /// Runs each case on a fresh server, so allowances used in one case do not count in the next.
    /// The order matters: the rows are counted only after the refused request has been answered.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_request_past_a_limit_gets_the_common_error_object_and_changes_nothing(LimitCase c)
    {
        await using var server = await TunedServer.StartAsync(c.Tune);
        await c.UseUp(server);
        var (status, body) = await c.Past(server);
        Assert.Equal(c.Status, status);
        Wire.AssertError(body, c.ErrorCode);
        Assert.Equal(c.Expected, server.Count(c.Stored));
    }

    /// <summary>
    /// The first post takes the whole allowance of one and carries no Retry-After; the second is
    /// refused and must carry one.
    /// </summary>
    [Fact]
    public async Task A_refusal_says_when_to_try_again()
    {
        await using var server = await TunedServer.StartAsync(o => o.AnalyticsRequestsPerAddressPerMinute = 1);
        Assert.Null((await server.PostEventsAsync(1)).RetryAfter);
        var (status, _, retryAfter) = await server.PostEventsAsync(1);
        Assert.Equal(HttpStatusCode.TooManyRequests, status);
        // An allowance counted per minute should be usable again within a minute, so the wait must
        // be whole seconds from 1 to 60. A missing header makes the parse throw and fails the
        // test.
        Assert.InRange(int.Parse(retryAfter!), 1, 60);
    }
}

public class AnalyticsAllowanceTests
{
    /// <summary>
    /// Posts the same event lines as TunedServer.PostEventsAsync, but over a raw socket bound to
    /// the given address, so that one installation can appear at two addresses. Content-Length is
    /// the encoded byte count.
    /// </summary>
    private static async Task<int> PostEventsFromAsync(TunedServer server, IPAddress from, string device, int events)
    {
        var body = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, events).Select(i => $$"""{"event":"e{{i}}"}""" + "\n")));
        var answer = await RawHttp.SendAsync(server.Host.BaseAddress,
            $"POST /analytics/events HTTP/1.1\r\nContent-Type: application/x-ndjson\r\nDevice-Id: {device}\r\nContent-Length: {body.Length}", body, from);
        return answer.Status;
    }

    /// <summary>
    /// Both limits are 10, so the order in which the server charges them shows. If the refused post
    /// of 6 had been charged to install-b, only 4 would be left there and the post of 10 from the
    /// second address would fail.
    /// </summary>
    [Fact]
    public async Task A_post_the_address_refuses_takes_nothing_from_its_installation()
    {
        await using var server = await TunedServer.StartAsync(o =>
        {
            o.AnalyticsEventsPerInstallationPerMinute = 10;
            o.AnalyticsEventsPerAddressPerMinute = 10;
        });
        var home = IPAddress.Parse("127.0.0.1");
        Assert.Equal(200, await PostEventsFromAsync(server, home, "install-a", 6));
        // Past the address's allowance: refused, and nothing stored.
        Assert.Equal(429, await PostEventsFromAsync(server, home, "install-b", 6));
        // The refused post took nothing from install-b: from another address all ten of its events still go.
        Assert.Equal(200, await PostEventsFromAsync(server, IPAddress.Parse("127.0.0.2"), "install-b", 10));
        // 6 from the first post and 10 from the last; the refused 6 are absent.
        Assert.Equal(16, server.Count("SELECT COUNT(*) FROM analytics_events"));
    }
}

public class SignInGuessingTests
{
    /// <summary>
    /// Two loopback addresses stand for two separate callers, and both reach the server on this
    /// machine.
    /// </summary>
    private static readonly IPAddress Owner = IPAddress.Parse("127.0.0.1");
    private static readonly IPAddress Guesser = IPAddress.Parse("127.0.0.2");

    [Fact]
    public async Task Guessing_from_one_address_does_not_lock_the_owner_out_elsewhere()
    {
        await using var server = await TunedServer.StartAsync(o => o.SignInFailuresPerAccountAndAddressPerMinute = 2);
        for (var i = 0; i < 2; i++)
        {
            var (wrong, body) = await server.SignInFromAsync(Guesser, "rider@example.com", "guess");
            Assert.Equal(HttpStatusCode.Unauthorized, wrong);
            Wire.AssertError(body, 1);
        }
        // The password is the right one here, so the 429 can only come from the failures already
        // counted.
        var (guesser, refused) = await server.SignInFromAsync(Guesser, "rider@example.com");
        Assert.Equal(HttpStatusCode.TooManyRequests, guesser);
        Wire.AssertError(refused, 429);

        // The owner's address has not failed: the right password signs in, and a slip of the owner's own still answers 401.
        var (owner, signedIn) = await server.SignInFromAsync(Owner, "rider@example.com");
        Wire.AssertSuccess(owner, signedIn);
        // One slip stays under the allowance of 2, so it is answered as a wrong password and the
        // next sign-in still goes through.
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.SignInFromAsync(Owner, "rider@example.com", "typo")).Status);
        (owner, signedIn) = await server.SignInFromAsync(Owner, "rider@example.com");
        Wire.AssertSuccess(owner, signedIn);
    }

    /// <summary>
    /// Each account gets one wrong guess, below its own limit of 2, so only the address limit of 3
    /// can refuse the fourth. That guess names an account not tried before, which rules out the
    /// failure limit as the cause.
    /// </summary>
    [Fact]
    public async Task The_address_limit_still_holds_for_guesses_spread_over_accounts()
    {
        await using var server = await TunedServer.StartAsync(o =>
        {
            o.SignInsPerAddressPerMinute = 3;
            o.SignInFailuresPerAccountAndAddressPerMinute = 2;
        });
        foreach (var email in new[] { "rider@example.com", "friend@example.com", "quiet@example.com" })
            Assert.Equal(HttpStatusCode.Unauthorized, (await server.SignInFromAsync(Guesser, email, "guess")).Status);
        var (status, body) = await server.SignInFromAsync(Guesser, "nobuy@example.com", "guess");
        Assert.Equal(HttpStatusCode.TooManyRequests, status);
        Wire.AssertError(body, 429);
        // The same account signs in from another address, so the refusal was tied to the guesser's
        // address.
        var (owner, signedIn) = await server.SignInFromAsync(Owner, "rider@example.com");
        Wire.AssertSuccess(owner, signedIn);
    }
}

public class SessionLimitTests
{
    /// <summary>
    /// Uses the fixture's own settings. 21 sign-ins are one more than the 20 sessions kept, so just
    /// the first must be gone.
    /// </summary>
    [Fact]
    public async Task An_account_keeps_only_its_newest_sessions()
    {
        await using var server = await TunedServer.StartAsync(_ => { });
        var sessions = new List<Client>();
        // Sign-ins run one after another, so index 0 is surely the oldest; starting them in
        // parallel would lose that order.
        for (var i = 0; i < 21; i++)
            sessions.Add(await server.LoginAsync("rider@example.com", $"device-{i}"));

        var (oldest, body) = await sessions[0].PostAsync("1.0/verify_token");
        Assert.Equal(HttpStatusCode.Unauthorized, oldest);
        Wire.AssertError(body, 201);
        foreach (var s in sessions.Skip(1))
        {
            var (st, b) = await s.PostAsync("1.0/verify_token");
            Wire.AssertSuccess(st, b);
        }
        Assert.Equal(20, server.Count("SELECT COUNT(*) FROM sessions"));
    }

    /// <summary>
    /// After the two sign-ins no request is sent. The test only reads the database file, so the
    /// rows must go through the server's own timed sweep.
    /// </summary>
    [Fact]
    public async Task Expired_sessions_are_dropped_without_another_sign_in()
    {
        await using var server = await TunedServer.StartAsync(o =>
        {
            // Long enough that both sign-ins land before the first expires on a busy machine.
            o.TokenLifetime = TimeSpan.FromSeconds(3);
            o.SessionSweepInterval = TimeSpan.FromMilliseconds(200);
        });
        await server.LoginAsync("rider@example.com");
        await server.LoginAsync("friend@example.com");
        Assert.Equal(2, server.Count("SELECT COUNT(*) FROM sessions"));
        // Polls up to 100 times, 100 ms apart, so about 10 s against a lifetime of 3 s and a sweep
        // every 200 ms. It stops as soon as the table is empty, and the check after it reports a
        // timeout.
        for (var i = 0; i < 100 && server.Count("SELECT COUNT(*) FROM sessions") > 0; i++)
            await Task.Delay(100);
        Assert.Equal(0, server.Count("SELECT COUNT(*) FROM sessions"));
    }
}
