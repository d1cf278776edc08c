/*
 * Puts a running server under load over HTTP, then checks that its SQLite file holds just what the
 * clients were told was accepted. Main signs in two accounts, notes coins, mails and events,
 * starts one LoadClient loop per client beside a task that samples the log's size, and waits for
 * them all. Clients keep their own results and counters, so these need no lock; Main adds them up
 * after the loops have ended. The readings before and after bracket the run, so another writer on
 * the same database in between would show as a mismatch. The exit code is 0 if the totals agree
 * and the integrity check says ok.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Vardelle.ServerLoad;

/// <summary>
/// Many clients against one running reference server on loopback for a fixed time, a share of them writing.
/// Samples the write-ahead log's size while it runs; afterwards checks the file with integrity_check and that
/// every write the clients saw accepted is in the database exactly once (coins, mails, analytics events).
/// </summary>
internal static class Program
{
    /// <summary>
    /// Must name the same character as the recipient written out in LoadClient.WriteAsync, or the
    /// mails sent would be compared with somebody else's mailbox.
    /// </summary>
    private const string MailRecipient = "Stella";
    internal const int EventsPerPost = 5;

    private static async Task<int> Main(string[] args)
    {
        var o = LoadOptions.Parse(args);
        var dbPath = Path.Combine(o.DataDir, "reference-server.db");
        if (!File.Exists(dbPath))
        {
            Console.Error.WriteLine($"No database at {dbPath}; is the server running with --data-dir {o.DataDir}?");
            return 2;
        }
        using var key = ECDsa.Create();
        key.ImportFromPem(File.ReadAllText(o.ReceiptKey));
        // One connection per client and a few to spare, so requests do not queue inside this
        // program and add that wait to the server's times. The long lifetime avoids reconnecting
        // during a run of ordinary length. A request without an answer in 60 s is cancelled and
        // recorded with status 0.
        using var http = new HttpClient(new SocketsHttpHandler
        {
            MaxConnectionsPerServer = o.Clients + 8,
            PooledConnectionLifetime = TimeSpan.FromMinutes(30),
        })
        { BaseAddress = new Uri(o.Base), Timeout = TimeSpan.FromSeconds(60) };

        var accounts = new List<Account>();
        foreach (var email in new[] { "rider@example.com", "friend@example.com" })
        {
            var a = await Account.SignInAsync(http, email);
            a.CoinsBefore = await a.CoinsAsync(http);
            a.CoinsPerSack = await a.SackCreditAsync(http);
            accounts.Add(a);
        }
        var newsHash = await NewsHashAsync(http, accounts[0]);
        // Taken after sign-in and before the first client starts, so whatever signing in stores
        // belongs to the baseline.
        var (mailsBefore, eventsBefore) = Counts(dbPath);

        Console.WriteLine($"{o.Clients} clients for {o.Seconds} s, {o.WriteShare:P0} writes, against {o.Base}");
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(o.Seconds));
        var samples = new List<(double At, long Bytes)>();
        var clock = Stopwatch.StartNew();
        // Only this task touches samples until it is awaited below. The sample after the loop is
        // taken once stop has fired, so the list is not empty when the report asks for its largest
        // and last entries.
        var sampler = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                samples.Add((clock.Elapsed.TotalSeconds, WalBytes(dbPath)));
                try { await Task.Delay(o.SampleMs, stop.Token); } catch (OperationCanceledException) { }
            }
            samples.Add((clock.Elapsed.TotalSeconds, WalBytes(dbPath)));
        });
        var clients = Enumerable.Range(0, o.Clients)
            .Select(i => new LoadClient(i, accounts[i % accounts.Count], http, key, o.WriteShare, newsHash))
            .ToList();
        // Stop is looked at between requests, not during one, so this wait also covers requests
        // still under way when time is up. The elapsed time is therefore read afterwards and may
        // exceed the seconds asked for.
        await Task.WhenAll(clients.Select(c => Task.Run(() => c.RunAsync(stop.Token))));
        var elapsed = clock.Elapsed.TotalSeconds;
        await sampler;

        // Totals: what the clients were told went through, against what the server holds.
        var coinRows = new List<(string, long, long)>();
        foreach (var a in accounts)
        {
            // Account is a class without its own equality, so this matches the very object the
            // client was given. With 1000 coins before, 3 receipts credited and 550 per sack, the
            // balance expected is 2650.
            var credited = clients.Where(c => c.Account == a).Sum(c => c.ReceiptsCredited) * a.CoinsPerSack;
            coinRows.Add((a.Email, a.CoinsBefore + credited, await a.CoinsAsync(http)));
        }
        var (mailsAfter, eventsAfter) = Counts(dbPath);
        var integrity = IntegrityCheck(dbPath);

        var all = clients.SelectMany(c => c.Results).ToList();
        var reads = all.Where(r => !r.Write).ToList();
        var writes = all.Where(r => r.Write).ToList();
        Console.WriteLine();
        Console.WriteLine("| figure | value |");
        Console.WriteLine("|---|---|");
        Row("requests", $"{all.Count:N0} in {elapsed:0.0} s ({all.Count / elapsed:N0}/s)");
        Row("reads", $"{reads.Count:N0} ({reads.Count / elapsed:N0}/s); median {Pct(reads, 0.5)}, p99 {Pct(reads, 0.99)}, slowest {Pct(reads, 1)} ms");
        Row("writes", $"{writes.Count:N0} ({writes.Count / elapsed:N0}/s); median {Pct(writes, 0.5)}, p99 {Pct(writes, 0.99)}, slowest {Pct(writes, 1)} ms");
        foreach (var g in all.GroupBy(r => r.Kind).OrderBy(g => g.Key))
            Row($"  {g.Key}", $"{g.Count():N0}; median {Pct(g.ToList(), 0.5)}, slowest {Pct(g.ToList(), 1)} ms");
        // The two limits overlap: an answer of 12 s counts in this row and in the next. Requests
        // that failed count too, with the time until they failed.
        Row("answers over 2 s", all.Count(r => r.Ms > 2000).ToString(CultureInfo.InvariantCulture));
        Row("answers over 10 s", all.Count(r => r.Ms > 10000).ToString(CultureInfo.InvariantCulture));
        var failures = all.Where(r => r.Status != 200).GroupBy(r => r.Status).Select(g => $"{g.Key}: {g.Count()}");
        Row("non-200 answers (0 = no answer)", string.Join(", ", failures.DefaultIfEmpty("none")));
        Row("write-ahead log", $"largest {Mb(samples.Max(s => s.Bytes))} MB over {samples.Count} samples every {o.SampleMs} ms, at the end {Mb(samples[^1].Bytes)} MB");
        Row("integrity_check", integrity);
        foreach (var (email, expected, found) in coinRows)
            Row($"coins of {email}", $"expected {expected:N0}, found {found:N0}{(expected == found ? "" : "  MISMATCH")}");
        var mailsSent = clients.Sum(c => c.MailsSent);
        Row($"mails to {MailRecipient}", $"sent {mailsSent:N0}, stored {mailsAfter - mailsBefore:N0}{(mailsSent == mailsAfter - mailsBefore ? "" : "  MISMATCH")}");
        var eventsAccepted = clients.Sum(c => c.EventsAccepted);
        Row("analytics events", $"accepted {eventsAccepted:N0}, stored {eventsAfter - eventsBefore:N0}{(eventsAccepted == eventsAfter - eventsBefore ? "" : "  MISMATCH")}");
        if (o.SamplesFile is { } file)
            File.WriteAllLines(file, samples.Select(s => string.Create(CultureInfo.InvariantCulture, $"{s.At:0.0}\t{s.Bytes}")));

        // Equality works both ways: a lost write fails the check, and so does one stored twice or
        // stored without the client having seen it accepted. Slow or refused answers are reported
        // but do not change the exit code.
        var exact = coinRows.All(r => r.Item2 == r.Item3) && mailsSent == mailsAfter - mailsBefore && eventsAccepted == eventsAfter - eventsBefore;
        return exact && integrity == "ok" ? 0 : 1;

        static void Row(string name, string value) => Console.WriteLine($"| {name} | {value} |");
    }

    /// <summary>
    /// Nearest rank, without interpolation: for 200 results, 0.99 picks index 198 and 0.5 index
    /// 100. A q of 1 would give 200, one past the end, so it is capped to 199, the slowest. An
    /// empty list gives a dash.
    /// </summary>
    private static string Pct(List<Result> results, double q)
    {
        if (results.Count == 0) return "-";
        var sorted = results.Select(r => r.Ms).Order().ToList();
        return sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))].ToString("0.0", CultureInfo.InvariantCulture);
    }

    private static string Mb(long bytes) => (bytes / 1048576.0).ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>
    /// SQLite keeps its write-ahead log beside the database under the same name plus "-wal". A new
    /// FileInfo is made for each call because it caches what it has read; no such file counts as 0
    /// bytes.
    /// </summary>
    private static long WalBytes(string dbPath)
    {
        var wal = new FileInfo(dbPath + "-wal");
        return wal.Exists ? wal.Length : 0;
    }

    /// <summary>
    /// Read-only, so the check cannot alter the file the server is using. Without pooling,
    /// disposing the connection really closes it, and no idle handle stays on the database during
    /// the load.
    /// </summary>
    private static SqliteConnection ReadOnly(string dbPath)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = dbPath, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    /// <summary>
    /// Both counts come from a single statement, so they describe the same state of the database
    /// even if the server is still writing.
    /// </summary>
    private static (long Mails, long Events) Counts(string dbPath)
    {
        using var c = ReadOnly(dbPath);
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"""
            SELECT (SELECT COUNT(*) FROM mail WHERE recipient_id = (SELECT id FROM characters WHERE first_name = '{MailRecipient}')),
                   (SELECT COUNT(*) FROM analytics_events)
            """;
        using var r = cmd.ExecuteReader();
        r.Read();
        return (r.GetInt64(0), r.GetInt64(1));
    }

    private static string IntegrityCheck(string dbPath)
    {
        using var c = ReadOnly(dbPath);
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA integrity_check;";
        return Convert.ToString(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) ?? "";
    }

    internal static StringContent Json(string json) => new(json, Encoding.UTF8, "application/json");

    internal const string NewsFeed = "news/1.0/items/en/0/50";

    /// <summary>A feed's HEAD as the app sends it: a JSON Content-Type and an empty body.</summary>
    internal static HttpRequestMessage NewsHead(Account account)
    {
        var req = account.Request(HttpMethod.Head, NewsFeed, null);
        // In .NET, Content-Type belongs to the content and not to the request, so an empty body is
        // needed to carry it.
        req.Content = new ByteArrayContent([]) { Headers = { ContentType = new("application/json") } };
        return req;
    }

    /// <summary>The feed's "Update-Hash", which the app sends back with its GET.</summary>
    private static async Task<string> NewsHashAsync(HttpClient http, Account account)
    {
        using var req = NewsHead(account);
        using var res = await http.SendAsync(req);
        return res.Headers.TryGetValues("Update-Hash", out var hash) ? hash.First()
            : throw new InvalidOperationException($"The news feed's HEAD answered {(int)res.StatusCode} without an Update-Hash.");
    }

    private sealed record LoadOptions(string Base, string DataDir, int Clients, int Seconds, double WriteShare, int SampleMs, string ReceiptKey, string? SamplesFile)
    {
        public static LoadOptions Parse(string[] args)
        {
            // 200 clients for 120 s, a third of the requests writes, the log sampled every 500 ms.
            // The key's path climbs five folders from the build output, so it fits a
            // bin/configuration/framework layout two levels below the repository root.
            var o = new LoadOptions("http://127.0.0.1:5080/", "", 200, 120, 1.0 / 3, 500,
                Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "src", "Vardelle.ReferenceServer", "dev-keys", "receipt-dev-private.pem"), null);
            for (var i = 0; i < args.Length; i++)
            {
                var v = i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i - 1]} needs a value");
                // By now i stands on the value, so the option's name is at i - 1. The base address
                // gets a closing slash because relative paths replace what follows the last one:
                // from /a, "b" leads to /b, but from /a/ to /a/b.
                o = args[i - 1] switch
                {
                    "--base" => o with { Base = v.EndsWith('/') ? v : v + "/" },
                    "--data-dir" => o with { DataDir = v },
                    "--clients" => o with { Clients = int.Parse(v, CultureInfo.InvariantCulture) },
                    "--seconds" => o with { Seconds = int.Parse(v, CultureInfo.InvariantCulture) },
                    "--write-share" => o with { WriteShare = double.Parse(v, CultureInfo.InvariantCulture) },
                    "--sample-ms" => o with { SampleMs = int.Parse(v, CultureInfo.InvariantCulture) },
                    "--receipt-key" => o with { ReceiptKey = v },
                    "--samples" => o with { SamplesFile = v },
                    _ => throw new ArgumentException($"Unknown option {args[i - 1]}"),
                };
            }
            return o.DataDir.Length == 0 ? throw new ArgumentException("--data-dir is required") : o;
        }
    }
}

/// <summary>One demo account's session, shared by the clients that act for it.</summary>
internal sealed class Account(string email, string token, string device)
{
    public string Email { get; } = email;
    public string Token { get; } = token;
    public string Device { get; } = device;
    public long CoinsBefore { get; set; }

    /// <summary>Coins one sack credits this account: its offers' multiplier applies.</summary>
    public long CoinsPerSack { get; set; }

    public static async Task<Account> SignInAsync(HttpClient http, string email)
    {
        var device = "load-" + email.Split('@')[0];
        using var res = await http.PostAsync("appie/1.1/auth/", Program.Json($$"""{"email":"{{email}}","password":"demo","device_id":"{{device}}"}"""));
        var body = await res.Content.ReadAsStringAsync();
        if (res.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException($"Sign-in of {email}: {(int)res.StatusCode} {body}");
        return new Account(email, JsonDocument.Parse(body).RootElement.GetProperty("token").GetString()!, device);
    }

    /// <summary>
    /// Builds a request that acts for this account, with the token and the device it was issued to.
    /// Without json it has no body and so no Content-Type. The caller disposes it.
    /// </summary>
    public HttpRequestMessage Request(HttpMethod method, string path, string? json)
    {
        var req = new HttpRequestMessage(method, path);
        if (json != null) req.Content = Program.Json(json);
        req.Headers.Add("Token", Token);
        req.Headers.Add("Device-Id", Device);
        return req;
    }

    /// <summary>
    /// What the shop tile of the sack shows, so what a receipt must credit: the bonus (multiplier × coins − coins,
    /// in single precision) rounded half to even, when it is more than 1.
    /// </summary>
    public async Task<long> SackCreditAsync(HttpClient http)
    {
        using var req = Request(HttpMethod.Get, "appie/1.1/offers/?app=friends", null);
        using var res = await http.SendAsync(req);
        var offers = JsonDocument.Parse(await res.Content.ReadAsStringAsync()).RootElement;
        var multiplier = offers.GetProperty("lumoracoins_multiplier").GetSingle();
        var coins = offers.GetProperty("offers").EnumerateArray()
            .Single(e => e.GetProperty("product_id").GetString() == "lumoracoins_sack").GetProperty("lumora_coins").GetInt32();
        // Single precision is kept on purpose, as double could round differently. A multiplier of
        // 1.5 on 1001 coins gives a bonus of 500.5, which rounds to the even 500 and makes 1501. A
        // bonus of exactly 1 adds nothing.
        var bonus = multiplier * coins - coins;
        return bonus > 1 ? coins + (long)MathF.Round(bonus, MidpointRounding.ToEven) : coins;
    }

    public async Task<long> CoinsAsync(HttpClient http)
    {
        using var req = Request(HttpMethod.Get, "appie/1.0/coins/", null);
        using var res = await http.SendAsync(req);
        return JsonDocument.Parse(await res.Content.ReadAsStringAsync()).RootElement.GetProperty("lumora_coins").GetInt64();
    }
}

/// <summary>
/// One request as its client saw it: Status 0 means no complete answer came, and Ms then holds the
/// time until it failed.
/// </summary>
internal readonly record struct Result(string Kind, bool Write, int Status, float Ms);

internal sealed class LoadClient(int id, Account account, HttpClient http, ECDsa receiptKey, double writeShare, string newsHash)
{
    /// <summary>
    /// Each entry is equally likely to be drawn. The two news entries share a path, so ReadRequest
    /// tells them apart by method.
    /// </summary>
    private static readonly (string Kind, HttpMethod Method, string Path)[] Reads =
    [
        ("read character_mail", HttpMethod.Post, "appie/1.0/character_mail"),
        ("read character_data", HttpMethod.Post, "appie/1.0/character_data"),
        ("read character_friends", HttpMethod.Post, "appie/1.0/character_friends"),
        ("read coins", HttpMethod.Get, "appie/1.0/coins/"),
        ("read verify_token", HttpMethod.Post, "appie/1.0/verify_token"),
        ("read news HEAD", HttpMethod.Head, Program.NewsFeed),
        ("read news", HttpMethod.Get, Program.NewsFeed),
    ];

    /// <summary>
    /// Seeded with the client's number, so a client draws the same series of choices in every run
    /// with the same options.
    /// </summary>
    private readonly Random random = new(id);
    private int sequence;

    public Account Account { get; } = account;
    public List<Result> Results { get; } = [];
    public long ReceiptsCredited { get; private set; }
    public long MailsSent { get; private set; }
    public long EventsAccepted { get; private set; }

    /// <summary>
    /// Sends one request at a time and starts the next when the answer is in, so a slower server
    /// also gets fewer requests. A share of 0 never writes and 1 always does, as NextDouble lies
    /// from 0 up to but not including 1. The token is not handed to the request, so stopping does
    /// not cut off a write whose outcome must be known.
    /// </summary>
    public async Task RunAsync(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            if (random.NextDouble() < writeShare) await WriteAsync();
            else
            {
                var (kind, method, path) = Reads[random.Next(Reads.Length)];
                await SendAsync(kind, false, ReadRequest(method, path));
            }
        }
    }

    // As the app sends them: the feed's HEAD with its Content-Type, its GET with the hash the HEAD gave.
    private HttpRequestMessage ReadRequest(HttpMethod method, string path)
    {
        if (path != Program.NewsFeed) return Account.Request(method, path, method == HttpMethod.Post ? "{}" : null);
        if (method == HttpMethod.Head) return Program.NewsHead(Account);
        var req = Account.Request(method, path, null);
        req.Headers.Add("Update-Hash", newsHash);
        return req;
    }

    private async Task WriteAsync()
    {
        switch (random.Next(4))
        {
            case 0:
                // Client number and sequence start at 0 again in each run; the Guid keeps the id
                // new when the same database is used twice.
                var transaction = $"load-{id}-{sequence++}-{Guid.NewGuid():N}";
                var receipt = Sign("lumoracoins_sack.friends", transaction);
                var body = JsonSerializer.Serialize(new Dictionary<string, object>
                    { ["product_id"] = "lumoracoins_sack", ["Receipt"] = receipt, ["app"] = "friends", ["iap_currency"] = "EUR", ["price"] = 4.99 });
                // Counts only when SendAsync returns a parsed answer, so a refusal or a timeout
                // leaves the expected coins as they are.
                if (await SendAsync("write receipt", true, Account.Request(HttpMethod.Post, "appie/1.1/receipt/", body)) is not null) ReceiptsCredited++;
                break;
            case 1:
                var mail = $$"""{"recipient":"Stella","subject":"Load {{id}}-{{sequence++}}","message":"{{new string('m', 200)}}"}""";
                if (await SendAsync("write send_character_mail", true, Account.Request(HttpMethod.Post, "appie/1.0/send_character_mail", mail)) is not null) MailsSent++;
                break;
            case 2:
                // Adds to the write load and the timings but has no counter, since push tokens are
                // not compared after the run.
                var push = $$"""{"platform_type":1,"push_token":"load-token-{{id}}-{{sequence++}}"}""";
                await SendAsync("write update_device_push_token", true, Account.Request(HttpMethod.Post, "appie/1.0/update_device_push_token", push));
                break;
            default:
                var lines = string.Concat(Enumerable.Range(0, Program.EventsPerPost).Select(n => $$$"""{"event":"load","params":{"client":{{{id}}},"n":{{{n}}}}}""" + "\n"));
                var req = new HttpRequestMessage(HttpMethod.Post, "analytics/events") { Content = new StringContent(lines, Encoding.UTF8, "application/x-ndjson") };
                req.Headers.Add("Device-Id", $"load-installation-{id}");
                // Adds the number the server says it accepted, not EventsPerPost, so a partly
                // accepted post still compares correctly with the rows stored.
                if (await SendAsync("write analytics/events", true, req) is { } answer) EventsAccepted += answer.GetProperty("accepted").GetInt32();
                break;
        }
    }

    private string Sign(string productId, string transaction)
    {
        // The same bytes are signed and sent as Payload; serializing a second time could change
        // them and break the signature. The signature format is the two numbers side by side at
        // fixed width, not the DER form, so the verifier must expect that.
        var payload = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string>
            { ["productId"] = productId, ["transactionId"] = transaction, ["purchaseTime"] = DateTimeOffset.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture) });
        var signature = receiptKey.SignData(payload, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        return JsonSerializer.Serialize(new Dictionary<string, string>
            { ["Store"] = "DesktopSandbox", ["TransactionID"] = transaction, ["Payload"] = Convert.ToBase64String(payload), ["Signature"] = Convert.ToBase64String(signature) });
    }

    /// <summary>Sends one request and records it; the parsed answer of a 200, else null.</summary>
    private async Task<JsonElement?> SendAsync(string kind, bool write, HttpRequestMessage req)
    {
        var t = Stopwatch.GetTimestamp();
        var status = 0;
        JsonElement? answer = null;
        try
        {
            using (req)
            using (var res = await http.SendAsync(req))
            {
                var bytes = await res.Content.ReadAsByteArrayAsync();
                // Set after the body has been read, so an answer that breaks off part way keeps
                // status 0. Other exceptions than the two caught below end this client's loop and
                // surface from Main's WhenAll.
                status = (int)res.StatusCode;
                // A 200 with an empty body, as for HEAD, or with something other than a JSON
                // object is recorded as 200 but returns null. Clone frees the element from the
                // document it was parsed in.
                if (status == 200 && bytes.Length > 0 && bytes[0] == '{') answer = JsonDocument.Parse(bytes).RootElement.Clone();
            }
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            status = 0;
        }
        Results.Add(new Result(kind, write, status, (float)Stopwatch.GetElapsedTime(t).TotalMilliseconds));
        return answer;
    }
}
