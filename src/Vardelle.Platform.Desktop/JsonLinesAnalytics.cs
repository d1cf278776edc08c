/*
 * Appends each analytics record as one JSON line to a local file and, when a collector is
 * configured, also queues it for a single background loop that posts it. Write formats the record,
 * appends it to the file, then hands the same text to the outbox channel. SendLoopAsync reads that
 * channel in order, and a successful answer may carry an erasure time, for which ApplyErasure
 * rewrites the file. Appends and rewrites share one lock. Without a collector the channel, loop
 * and HTTP client stay null and only the file is written.
 */
using System.Text;
using System.Text.Json;
using System.Threading.Channels;
using vardelle;
using Vardelle.Engine;

namespace Vardelle.Platform.Desktop;

/// <summary>
/// The desktop analytics service: every screen view and event becomes one JSON line in
/// analytics.jsonl in the data folder and, when a collector address is given, is posted there too.
/// Lines look like {"time":"…Z","event":"splash_ageGateAbove","params":{}}; a screen view is the
/// event "screen_view" with "screen_name" and "screen_class".
/// </summary>
public sealed class JsonLinesAnalytics : IAnalyticsService, IDisposable
{
    public const string FileName = "analytics.jsonl";
    public const string ScreenViewEvent = "screen_view";
    public const string ScreenNameParameter = "screen_name";
    public const string ScreenClassParameter = "screen_class";
    public const string InstallationFile = "analytics-installation";
    /// <summary>The header that names the installation to the collector.</summary>
    public const string InstallationHeader = "Device-Id";

    /// <summary>
    /// A byte order mark would stand before the first line's opening brace in a new file, where
    /// JSON line readers do not expect it.
    /// </summary>
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>
    /// Guards the file and erasureApplied. Without it, a line appended between ApplyErasure's read
    /// and its rewrite would be lost.
    /// </summary>
    private readonly object gate = new();
    private readonly Channel<string>? outbox;
    private readonly Task? sender;
    private readonly HttpClient? http;
    /// <summary>
    /// Raised by the threads that log and lowered by the send loop, hence the Interlocked and
    /// Volatile access.
    /// </summary>
    private int pending;
    /// <summary>
    /// The newest erasure already applied, kept in memory only, so after a restart the first answer
    /// with an erasure time scans the file again.
    /// </summary>
    private DateTimeOffset erasureApplied = DateTimeOffset.MinValue;

    /// <param name="dataDir">The app's data folder.</param>
    /// <param name="collector">Where to post the lines (the reference server's analytics endpoint), or none.</param>
    public JsonLinesAnalytics(string dataDir, Uri? collector = null, TimeProvider? clock = null)
    {
        Directory.CreateDirectory(dataDir);
        FilePath = Path.Combine(dataDir, FileName);
        Clock = clock ?? TimeProvider.System;
        if (collector == null) return;
        Collector = collector;
        InstallationId = ReadOrCreateInstallationId(dataDir);
        // A request over this limit surfaces as TaskCanceledException, which is why both posting
        // methods catch that type.
        http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        http.DefaultRequestHeaders.Add(InstallationHeader, InstallationId);
        outbox = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
        // Started last, because the loop uses outbox, http and Collector without checking them for
        // null.
        sender = Task.Run(SendLoopAsync);
    }

    public string FilePath { get; }
    public Uri? Collector { get; }

    /// <summary>A random name of this installation, sent only to the collector; none without one.</summary>
    public string? InstallationId { get; }
    public TimeProvider Clock { get; }

    /// <summary>Lines written but not yet answered by the collector.</summary>
    public int PendingPosts => Volatile.Read(ref pending);

    public void LogScreenView(string screenName, string screenClass) =>
        Write(ScreenViewEvent, new[]
        {
            new AnalyticsParameter(ScreenNameParameter, screenName),
            new AnalyticsParameter(ScreenClassParameter, screenClass),
        });

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) => Write(name, parameters);

    private void Write(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        // The time is taken outside the lock, so concurrent callers may append slightly out of
        // time order; ApplyErasure therefore tests each line's own time instead of cutting at a
        // position.
        var line = Format(Clock.GetUtcNow(), name, parameters);
        lock (gate) File.AppendAllText(FilePath, line + "\n", Utf8NoBom);
        if (outbox == null) return;
        // Counted before queuing; otherwise the loop could finish the line first and FlushAsync
        // could see zero or less while work remains.
        Interlocked.Increment(ref pending);
        outbox.Writer.TryWrite(line);
    }

    public static string Format(DateTimeOffset time, string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            // Converted to UTC and cut, not rounded, to milliseconds: 14:00:00.1239 at +02:00
            // keeps the time of day 12:00:00.123.
            w.WriteString("time", time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'"));
            w.WriteString("event", name);
            w.WriteStartObject("params");
            foreach (var p in parameters)
            {
                switch (p.Value)
                {
                    case string s: w.WriteString(p.Name, s); break;
                    case long l: w.WriteNumber(p.Name, l); break;
                    // JSON has no NaN or infinity and WriteNumber throws on them, so only finite
                    // values go out as numbers; the unguarded case below writes the rest as text
                    // and must stay second.
                    case double d when double.IsFinite(d): w.WriteNumber(p.Name, d); break;
                    case double d: w.WriteString(p.Name, d.ToString(System.Globalization.CultureInfo.InvariantCulture)); break;
                    // Null, or a type not listed above, keeps its name in the line with a null
                    // value.
                    default: w.WriteNull(p.Name); break;
                }
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        // Read only after the using block, since disposing the writer flushes its last bytes into
        // the buffer.
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private async Task SendLoopAsync()
    {
        // One line per post, in order: the collector keeps what it got even if a later post fails.
        await foreach (var line in outbox!.Reader.ReadAllAsync())
        {
            // Caught per line, so an unreachable collector costs that one post and the loop goes
            // on to the next line; nothing is queued again.
            try
            {
                using var content = new StringContent(line + "\n", Encoding.UTF8, "application/x-ndjson");
                using var answer = await http!.PostAsync(Collector, content);
                if (!answer.IsSuccessStatusCode)
                    Log.Warning($"Analytics collector answered {(int)answer.StatusCode}; the line stays in {FileName} only.");
                else
                    ApplyErasure(await answer.Content.ReadAsStringAsync());
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                Log.Warning($"Analytics collector not reachable ({e.Message}); the line stays in {FileName} only.");
            }
            finally
            {
                // Failed posts count down too, so FlushAsync does not wait for lines that were
                // given up.
                Interlocked.Decrement(ref pending);
            }
        }
    }

    public async Task<string> FetchDataPrivacyUrlAsync(string language)
    {
        if (http == null || Collector == null) throw new InvalidOperationException("No analytics collector is configured.");
        // A relative address replaces the last path segment: a collector path /v1/events gives
        // /v1/privacy-link, while /v1/events/ gives /v1/events/privacy-link.
        var address = new Uri(Collector, $"privacy-link?lang={Uri.EscapeDataString(language)}");
        string body;
        try
        {
            using var answer = await http.PostAsync(address, null);
            body = await answer.Content.ReadAsStringAsync();
            if (!answer.IsSuccessStatusCode) throw new InvalidOperationException($"The collector answered {(int)answer.StatusCode}.");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            throw new InvalidOperationException($"The collector is not reachable ({e.Message}).", e);
        }
        try
        {
            using var doc = JsonDocument.Parse(body);
            // The page must be an absolute http or https address; a relative path or another
            // scheme falls through to the final throw, as malformed JSON does.
            if (doc.RootElement.TryGetProperty("url", out var url) && url.ValueKind == JsonValueKind.String
                && Uri.TryCreate(url.GetString(), UriKind.Absolute, out var page) && (page.Scheme == Uri.UriSchemeHttp || page.Scheme == Uri.UriSchemeHttps))
                return page.ToString();
        }
        catch (JsonException) { }
        throw new InvalidOperationException("The collector's answer holds no page address.");
    }

    /// <summary>
    /// The collector says when this installation's events were erased at the user's wish: the lines kept here
    /// up to that moment go too, so the file holds nothing the user deleted.
    /// </summary>
    private void ApplyErasure(string answer)
    {
        DateTimeOffset erasedAt;
        try
        {
            using var doc = JsonDocument.Parse(answer);
            if (!doc.RootElement.TryGetProperty("erased_at", out var e) || e.ValueKind != JsonValueKind.String
                || !DateTimeOffset.TryParse(e.GetString(), System.Globalization.CultureInfo.InvariantCulture,
                    System.Globalization.DateTimeStyles.AssumeUniversal, out erasedAt))
                return;
        }
        catch (JsonException)
        {
            return;
        }
        lock (gate)
        {
            // Answers may repeat the same erasure time; an equal or older one returns here without
            // reading the file.
            if (erasedAt <= erasureApplied) return;
            erasureApplied = erasedAt;
            if (!File.Exists(FilePath)) return;
            var lines = File.ReadAllLines(FilePath, Utf8NoBom);
            // A line stamped exactly at the erasure moment goes and one a millisecond later stays.
            // A line without a readable time is kept.
            var kept = lines.Where(l => LineTime(l) is not { } t || t > erasedAt).ToList();
            if (kept.Count == lines.Length) return;
            AtomicFile.Write(FilePath, stream =>
            {
                // ReadAllLines strips the line ends, so each is put back; the next append then
                // starts on a line of its own.
                var bytes = Utf8NoBom.GetBytes(string.Concat(kept.Select(l => l + "\n")));
                stream.Write(bytes);
            });
            Log.Info($"Dropped {lines.Length - kept.Count} analytics lines that were deleted at the user's wish.");
        }
    }

    /// <summary>
    /// Gives null for text that is not JSON or has no parseable time; a time without an offset is
    /// read as UTC.
    /// </summary>
    private static DateTimeOffset? LineTime(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            if (doc.RootElement.TryGetProperty("time", out var t) && t.ValueKind == JsonValueKind.String
                && DateTimeOffset.TryParse(t.GetString(), System.Globalization.CultureInfo.InvariantCulture,
                    System.Globalization.DateTimeStyles.AssumeUniversal, out var time))
                return time;
        }
        catch (JsonException) { }
        return null;
    }

    private static string ReadOrCreateInstallationId(string dataDir)
    {
        var path = Path.Combine(dataDir, InstallationFile);
        // A missing file is the normal first run and passes silently. Its catch must precede the
        // IOException one, which is its base type.
        try
        {
            var id = File.ReadAllText(path).Trim();
            // 16 random bytes make 32 hex digits, so an id created below passes this test at the
            // next start.
            if (id.Length >= 32 && id.All(char.IsAsciiHexDigit)) return id;
            if (id.Length > 0) Log.Warning($"{InstallationFile} was not readable; this installation gets a new name.");
        }
        catch (FileNotFoundException) { }
        catch (IOException e) { Log.Warning($"{InstallationFile} could not be read ({e.Message}); this installation gets a new name."); }
        var fresh = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        AtomicFile.Write(path, stream => stream.Write(Encoding.ASCII.GetBytes(fresh)), FileCredentialStore.OwnerOnly);
        return fresh;
    }

    /// <summary>Waits until every line so far has been posted (or given up on).</summary>
    public async Task FlushAsync(TimeSpan timeout)
    {
        // Polls every 10 ms and returns quietly on timeout, so a caller who must know checks
        // PendingPosts. Lines logged meanwhile prolong the wait, as they share the counter.
        var until = DateTime.UtcNow + timeout;
        while (PendingPosts > 0 && DateTime.UtcNow < until) await Task.Delay(10);
    }

    public void Dispose()
    {
        // Completing the channel lets the loop drain what is queued and then end. It gets two
        // seconds before the client it posts with is disposed; the lines are already in the file.
        outbox?.Writer.TryComplete();
        try { sender?.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        http?.Dispose();
    }
}
