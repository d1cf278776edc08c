using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;

namespace Vardelle.Engine;

public enum HttpExchangeState { NotSent, InFlight, Completed, Failed, Aborted }

/// <summary>
/// One HTTP request and its answer, for the frame loop. The I/O runs on the thread pool; what the
/// main thread sees (state, status, headers, body) changes only when the frame loop of the world that
/// sent it publishes its finished exchanges, once per frame (<see cref="PumpCompleted"/> does it for
/// the current world). An exchange whose world is gone is dropped. Any HTTP status counts as <see cref="HttpExchangeState.Completed"/>;
/// <see cref="HttpExchangeState.Failed"/> means the transport failed, before or after the status line.
/// GET and HEAD follow up to <see cref="MaxRedirects"/> redirects; other methods report the redirect itself.
/// Each request goes out once: nothing is resent, whatever the method. A body longer than
/// <see cref="MaxBodyBytes"/> fails the exchange; a reader set with <see cref="ReadBodyWith"/> turns the
/// body into its result on the I/O task, so the frame loop only picks up the finished result.
/// </summary>
public sealed class HttpExchange : IDisposable
{
    public const int MaxRedirects = 5;
    private const int ExactAllocationLimit = 4 * 1024 * 1024;

    private static readonly HttpClient client = new(new SocketsHttpHandler
    {
        UseCookies = false,
        // Redirects are followed here, so that our own headers never travel to another origin.
        AllowAutoRedirect = false,
        AutomaticDecompression = DecompressionMethods.None,
        ConnectTimeout = TimeSpan.FromSeconds(15),
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        // The handler would resend a GET or HEAD whose connection closed unanswered; a request may
        // change state on the server, so it goes out once and a lost connection is the caller's to handle.
        PlaintextStreamFilter = static (context, _) => ValueTask.FromResult<Stream>(
            context.NegotiatedHttpVersion.Major == 1 ? new NoResendStream(context.PlaintextStream) : context.PlaintextStream),
    })
    {
        // Each exchange carries its own deadline.
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    // Exchanges sent where no world runs (a tool, an engine test) share one queue.
    private static readonly ExchangeQueue detached = new();
    private static readonly IReadOnlyDictionary<string, string> noHeaders =
        new Dictionary<string, string>(0, StringComparer.OrdinalIgnoreCase);

    private readonly HttpMethod method;
    private readonly string url;
    private List<KeyValuePair<string, string>>? requestHeaders;
    private byte[]? requestBody;
    private string? invalidInput;
    private CancellationTokenSource? cancellation;
    private volatile bool abandoned;
    private ExchangeQueue? sender;
    private Func<byte[], object?>? bodyReader;

    // Written by the I/O task, read by the main thread only after the queue hands the exchange over.
    private HttpExchangeState resultState;
    private int resultStatus;
    private string? resultError;
    private byte[] resultBody = [];
    private HttpResponseHeaders? resultHeaders;
    private HttpContentHeaders? resultContentHeaders;
    private object? resultRead;
    private long resultTooLarge = -1;

    private HttpResponseHeaders? visibleHeaders;
    private HttpContentHeaders? visibleContentHeaders;
    private IReadOnlyDictionary<string, string>? headerMap;

    public HttpExchange(string method, string url)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        ArgumentNullException.ThrowIfNull(url);
        this.method = method switch
        {
            "GET" => HttpMethod.Get,
            "POST" => HttpMethod.Post,
            "HEAD" => HttpMethod.Head,
            _ => new HttpMethod(method),
        };
        this.url = url;
    }

    /// <summary>
    /// Exchanges of the current world (or, with none, of code without a world) whose I/O is still running,
    /// aborted ones included until their connection is released.
    /// </summary>
    public static int InFlightCount => CurrentQueue.InFlight;

    private static ExchangeQueue CurrentQueue => World.Current?.Exchanges ?? detached;

    public string Method => method.Method;
    public string Url => url;

    /// <summary>How long the whole exchange may take before it fails as timed out.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(100);

    public HttpExchangeState State { get; private set; }
    public bool IsDone => State is HttpExchangeState.Completed or HttpExchangeState.Failed or HttpExchangeState.Aborted;
    public int StatusCode { get; private set; }
    public bool TransportFailed { get; private set; }
    public string? Error { get; private set; }
    public byte[] Body { get; private set; } = [];

    /// <summary>The longest body accepted, checked on the declared length and while reading; 0 or less: no limit.</summary>
    public long MaxBodyBytes { get; set; }

    /// <summary>
    /// When the body went over <see cref="MaxBodyBytes"/>: its declared length, or the bytes read when the
    /// limit was passed (an answer without a length); -1 otherwise. Such an exchange is
    /// <see cref="HttpExchangeState.Failed"/> with its status.
    /// </summary>
    public long RefusedBodyLength { get; private set; } = -1;

    /// <summary>What the reader made of the body (see <see cref="ReadBodyWith"/>); null without one.</summary>
    public object? ReadResult { get; private set; }

    /// <summary>Response headers and content headers, keys case-insensitive, repeated headers joined by ", ".</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders => headerMap ??= BuildHeaderMap();

    /// <summary>Adds a request header. A header that cannot be sent makes the exchange fail when sent.</summary>
    public void SetHeader(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        RequireNotSent();
        if (!IsToken(name))
            invalidInput ??= $"Invalid header name \"{name}\".";
        else if (value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
            invalidInput ??= $"Invalid value for header \"{name}\": line breaks are not allowed.";
        else
            (requestHeaders ??= new List<KeyValuePair<string, string>>(4)).Add(new(name, value));
    }

    public void SetBody(byte[] body)
    {
        ArgumentNullException.ThrowIfNull(body);
        RequireNotSent();
        requestBody = body;
    }

    /// <summary>
    /// Turns a completed answer's body (empty for HEAD, 204 and 304) into <see cref="ReadResult"/> on the I/O
    /// task, off the frame loop; <see cref="Body"/> then stays empty. The reader must not touch the scene.
    /// An exception from it fails the exchange.
    /// </summary>
    public void ReadBodyWith(Func<byte[], object?> reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        RequireNotSent();
        bodyReader = reader;
    }

    public void Send()
    {
        RequireNotSent();
        State = HttpExchangeState.InFlight;
        sender = CurrentQueue;
        if (invalidInput == null && !IsHttpUrl(url, out _))
            invalidInput = $"Invalid URL \"{url}\": an absolute http or https address is needed.";
        if (invalidInput != null)
        {
            resultState = HttpExchangeState.Failed;
            resultError = invalidInput;
            sender.Finished(this, wasInFlight: false);
            return;
        }
        cancellation = new CancellationTokenSource();
        sender.Started();
        _ = Task.Run(RunAsync);
    }

    /// <summary>Cancels the exchange and releases its connection; nothing of a late answer is ever seen.</summary>
    public void Abort()
    {
        if (IsDone) return;
        var wasInFlight = State == HttpExchangeState.InFlight;
        State = HttpExchangeState.Aborted;
        Error = "Aborted.";
        abandoned = true;
        if (wasInFlight) CancelIo();
    }

    public void Dispose()
    {
        Abort();
        Body = [];
        ReadResult = null;
        requestBody = null;
        requestHeaders = null;
        visibleHeaders = null;
        visibleContentHeaders = null;
        headerMap = noHeaders;
    }

    /// <summary>
    /// Makes the current world's exchanges whose I/O has ended visible (with no world, those sent without
    /// one). A world's frame loop does this itself; call it from the main thread.
    /// </summary>
    public static void PumpCompleted() => CurrentQueue.Pump();

    internal void Publish()
    {
        if (State != HttpExchangeState.InFlight)
        {
            DropResult();
            return;
        }
        StatusCode = resultStatus;
        TransportFailed = resultState == HttpExchangeState.Failed;
        Error = resultError;
        Body = resultBody;
        ReadResult = resultRead;
        RefusedBodyLength = resultTooLarge;
        visibleHeaders = resultHeaders;
        visibleContentHeaders = resultContentHeaders;
        headerMap = null;
        State = resultState;
    }

    internal void DropResult()
    {
        resultBody = [];
        resultRead = null;
        resultHeaders = null;
        resultContentHeaders = null;
    }

    private async Task RunAsync()
    {
        var token = cancellation!.Token;
        try
        {
            cancellation.CancelAfter(Timeout);
            var uri = new Uri(url, UriKind.Absolute);
            var follow = method == HttpMethod.Get || method == HttpMethod.Head;
            var sameOrigin = true;
            for (var hop = 0; ; hop++)
            {
                resultStatus = 0;
                HttpResponseMessage response;
                using (var request = BuildRequest(uri, sameOrigin))
                    response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
                using (response)
                {
                    resultStatus = (int)response.StatusCode;
                    var next = follow && hop < MaxRedirects ? RedirectTarget(uri, response) : null;
                    if (next != null)
                    {
                        sameOrigin &= Uri.Compare(uri, next, UriComponents.SchemeAndServer, UriFormat.SafeUnescaped, StringComparison.OrdinalIgnoreCase) == 0;
                        uri = next;
                        continue;
                    }
                    resultHeaders = response.Headers;
                    resultContentHeaders = response.Content.Headers;
                    var body = method == HttpMethod.Head || resultStatus is 204 or 304
                        ? new ReadBody([], -1)
                        : await ReadBodyAsync(response.Content, MaxBodyBytes, token).ConfigureAwait(false);
                    if (body.Refused >= 0)
                    {
                        // Disposing the unread answer closes its connection: the rest is never downloaded.
                        resultTooLarge = body.Refused;
                        resultState = HttpExchangeState.Failed;
                        resultError = $"The answer is larger than {MaxBodyBytes} bytes ({body.Refused} bytes).";
                        return;
                    }
                    if (bodyReader != null) resultRead = bodyReader(body.Bytes);
                    else resultBody = body.Bytes;
                    resultState = HttpExchangeState.Completed;
                    return;
                }
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            resultState = HttpExchangeState.Failed;
            resultError = abandoned ? "Aborted." : $"Timed out after {Timeout.TotalSeconds:0.###} s.";
        }
        catch (Exception e)
        {
            resultState = HttpExchangeState.Failed;
            resultError = Describe(e);
        }
        finally
        {
            var source = cancellation;
            cancellation = null;
            source.Dispose();
            requestBody = null;
            sender!.Finished(this, wasInFlight: true);
        }
    }

    private HttpRequestMessage BuildRequest(Uri uri, bool withOwnHeaders)
    {
        var request = new HttpRequestMessage(method, uri);
        if (requestBody != null) request.Content = new ByteArrayContent(requestBody);
        if (!withOwnHeaders || requestHeaders == null) return request;
        foreach (var (name, value) in requestHeaders)
        {
            if (request.Headers.TryAddWithoutValidation(name, value)) continue;
            // Content-Type and its kind belong to the content, even for an empty body.
            request.Content ??= new ByteArrayContent([]);
            request.Content.Headers.TryAddWithoutValidation(name, value);
        }
        return request;
    }

    private static Uri? RedirectTarget(Uri from, HttpResponseMessage response)
    {
        var code = (int)response.StatusCode;
        if (code is not (301 or 302 or 303 or 307 or 308) || response.Headers.Location is not { } location) return null;
        if (!Uri.TryCreate(from, location, out var next) || !IsHttpUrl(next.AbsoluteUri, out _)) return null;
        // Never downgrade from https to http.
        if (from.Scheme == Uri.UriSchemeHttps && next.Scheme != Uri.UriSchemeHttps) return null;
        return next;
    }

    /// <summary>The whole body, or (Refused ≥ 0) the length that passed the limit, without reading further.</summary>
    private readonly record struct ReadBody(byte[] Bytes, long Refused);

    private static async Task<ReadBody> ReadBodyAsync(HttpContent content, long limit, CancellationToken token)
    {
        var length = content.Headers.ContentLength;
        if (limit > 0 && length > limit) return new ReadBody([], length.Value);
        var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            // Trust a declared length for the allocation only up to a size a short answer really has, or the limit.
            if (length > 0 && length <= Math.Max(ExactAllocationLimit, limit))
            {
                var exact = new byte[length.Value];
                var read = 0;
                int n;
                while (read < exact.Length && (n = await stream.ReadAsync(exact.AsMemory(read), token).ConfigureAwait(false)) > 0)
                    read += n;
                // A body cut short is reported by the handler as an error, so this is the whole body.
                return new ReadBody(read == exact.Length ? exact : exact[..read], -1);
            }

            var buffer = ArrayPool<byte>.Shared.Rent(16 * 1024);
            try
            {
                var used = 0;
                int n;
                while ((n = await stream.ReadAsync(buffer.AsMemory(used), token).ConfigureAwait(false)) > 0)
                {
                    used += n;
                    if (limit > 0 && used > limit) return new ReadBody([], used);
                    if (used < buffer.Length) continue;
                    var bigger = ArrayPool<byte>.Shared.Rent(buffer.Length * 2);
                    buffer.AsSpan(0, used).CopyTo(bigger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = bigger;
                }
                return new ReadBody(used == 0 ? [] : buffer.AsSpan(0, used).ToArray(), -1);
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }
    }

    private IReadOnlyDictionary<string, string> BuildHeaderMap()
    {
        if (visibleHeaders == null && visibleContentHeaders == null) return noHeaders;
        var map = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (visibleHeaders != null) Add(map, visibleHeaders);
        if (visibleContentHeaders != null) Add(map, visibleContentHeaders);
        return map;

        static void Add(Dictionary<string, string> map, HttpHeaders headers)
        {
            foreach (var (name, values) in headers.NonValidated)
            {
                var joined = values.ToString();
                map[name] = map.TryGetValue(name, out var earlier) ? earlier + ", " + joined : joined;
            }
        }
    }

    private void CancelIo()
    {
        try { cancellation?.Cancel(); }
        catch (ObjectDisposedException) { } // the I/O had just ended; its result is dropped in Publish
    }

    private void RequireNotSent()
    {
        if (State != HttpExchangeState.NotSent)
            throw new InvalidOperationException("The exchange has already been sent or aborted.");
    }

    private static bool IsHttpUrl(string text, out Uri? uri) =>
        Uri.TryCreate(text, UriKind.Absolute, out uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    private static bool IsToken(string name)
    {
        if (name.Length == 0) return false;
        foreach (var c in name)
            if (c <= ' ' || c >= 0x7f || "\"(),/:;<=>?@[\\]{}".Contains(c)) return false;
        return true;
    }

    private static string Describe(Exception e)
    {
        var message = e.Message;
        for (var inner = e.InnerException; inner != null; inner = inner.InnerException)
            if (!message.Contains(inner.Message, StringComparison.Ordinal)) message += " " + inner.Message;
        return message;
    }
}
