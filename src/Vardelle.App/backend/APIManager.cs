using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text;
using Vardelle.Engine;

namespace vardelle;

/// <summary>
/// The only way to the backend: one typed record in, one HTTP exchange, one typed record out, and
/// exactly one of two callbacks. Raises the general error when the connection is lost. Answers are read
/// and parsed off the frame loop; the callbacks get the finished records on it.
/// </summary>
public class APIManager : Component, IInjectable
{
    public const string Post = "POST";
    public const string Get = "GET";
    public const string Head = "HEAD";
    public const float TimeoutDelay = 10;

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> queryFields = new();

    [Inject] private Core core = null!;

    private Action<ErrorType>? onGeneralError;

    public string DeviceID { get; private set; } = "";
    public string? Token { get; private set; }

    public void OnBindComplete()
    {
        this.Inject();
        DeviceID = UniqueDeviceId.Id;
        Token = null;
    }

    public void LogIn(string token) => Token = token;

    public void LogOut() => Token = null;

    /// <summary>Installs the single handler of the general error, replacing any earlier one.</summary>
    public void RegisterOnGeneralError(Action<ErrorType> handler) => onGeneralError = handler;

    public RoutineHandle Request<T_Request, T_Response>(string url, T_Request req, Action<T_Response> onComplete,
        Action<ErrorType, T_Response?> onError, string method = Post, IReadOnlyDictionary<string, string>? extraHeaders = null)
        where T_Request : APIRequest
        where T_Response : APIResponse, new()
        => StartRoutine(CoRequest<T_Response, object?>(url, req, null, (r, _) => onComplete(r), onError, method, extraHeaders));

    /// <summary>
    /// As <see cref="Request{T_Request,T_Response}"/>, and a successful record is also handed to
    /// <paramref name="prepare"/> off the frame loop (the models a large answer becomes, sorted); onComplete gets both.
    /// prepare must not touch the scene or state the frame loop changes.
    /// </summary>
    public RoutineHandle Request<T_Request, T_Response, T_Prepared>(string url, T_Request req, Func<T_Response, T_Prepared> prepare,
        Action<T_Response, T_Prepared> onComplete, Action<ErrorType, T_Response?> onError, string method = Post,
        IReadOnlyDictionary<string, string>? extraHeaders = null)
        where T_Request : APIRequest
        where T_Response : APIResponse, new()
        => StartRoutine(CoRequest(url, req, prepare, onComplete, onError, method, extraHeaders));

    public RoutineHandle RequestArray<T_Request, T_Response>(string url, T_Request req, Action<T_Response[]> onComplete,
        Action<ErrorType, string?> onError, string method = Post, IReadOnlyDictionary<string, string>? extraHeaders = null)
        where T_Request : APIRequest
        where T_Response : APIResponse, new()
        => StartRoutine(CoRequestArray(url, req, onComplete, onError, method, extraHeaders));

    public RoutineHandle RequestHead(string url, Action<Dictionary<string, string>> onComplete, Action<ErrorType> onError)
        => StartRoutine(CoRequestHead(url, onComplete, onError));

    /// <summary>The query text of a GET: the record's integer and text fields in declaration order.</summary>
    public static string ExtractGetParameters(object obj)
    {
        var query = new StringBuilder();
        foreach (var field in queryFields.GetOrAdd(obj.GetType(), QueryFieldsOf))
        {
            query.Append(query.Length == 0 ? '?' : '&').Append(field.Name).Append('=');
            var value = field.GetValue(obj);
            // Escaped so that a value can never add parameters or change the path.
            if (value is int number) query.Append(number.ToString(CultureInfo.InvariantCulture));
            else if (value is string text) query.Append(Uri.EscapeDataString(text));
        }
        return query.ToString();
    }

    private static FieldInfo[] QueryFieldsOf(Type type) =>
        type.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => f.FieldType == typeof(int) || f.FieldType == typeof(string))
            .ToArray();

    private HttpExchange BuildExchange(string url, object req, string method, IReadOnlyDictionary<string, string>? extraHeaders,
        Func<byte[], object?> reader)
    {
        if (method == Get) url += ExtractGetParameters(req);
        var exchange = new HttpExchange(method, url) { MaxBodyBytes = core.AppSettings.MaxAnswerBytes };
        if (method == Post)
        {
            exchange.SetHeader("Content-Type", "application/json");
            exchange.SetBody(WireJson.SerializeToUtf8(req));
        }
        SetIdentity(exchange);
        if (extraHeaders != null)
            foreach (var (name, value) in extraHeaders) exchange.SetHeader(name, value);
        exchange.ReadBodyWith(reader);
        return exchange;
    }

    private void SetIdentity(HttpExchange exchange)
    {
        // Without a session the device identifier travels only inside the login body.
        if (string.IsNullOrEmpty(Token)) return;
        exchange.SetHeader("Device-Id", DeviceID);
        exchange.SetHeader("Token", Token);
    }

    /// <summary>Waits once per frame until the exchange ends or the real-time deadline passes.</summary>
    private IEnumerator CoAwait(HttpExchange exchange, Outcome outcome)
    {
        var deadline = World.Time.RealtimeSinceStartup + TimeoutDelay;
        exchange.Send();
        while (!exchange.IsDone)
        {
            yield return null;
            if (exchange.IsDone) break;
            if (World.Time.RealtimeSinceStartup >= deadline)
            {
                outcome.TimedOut = true;
                exchange.Abort();
                yield break;
            }
        }
    }

    /// <summary>
    /// The first check of every result: a time-out or a failed transport gives the error type, and
    /// whether the connection counts as lost (no status at all, or the deadline passed). An answer
    /// refused for its size failed after its status: <see cref="ErrorType.Http"/>.
    /// </summary>
    private static bool Failed(HttpExchange exchange, Outcome outcome, out ErrorType type, out bool lost)
    {
        type = ErrorType.None;
        lost = false;
        if (!outcome.TimedOut && exchange.State == HttpExchangeState.Completed) return false;
        type = !outcome.TimedOut && exchange.StatusCode != 0 ? ErrorType.Http : ErrorType.NoConnection;
        lost = outcome.TimedOut || exchange.StatusCode == 0;
        return true;
    }

    /// <summary>The error callback first, then the general error when the connection was lost.</summary>
    private void ReportFailure(Action report, bool lost)
    {
        report();
        if (lost) onGeneralError?.Invoke(ErrorType.NoConnection);
    }

    /// <summary>
    /// One exchange from send to release: a failure goes to onFailure (then the general error when the
    /// connection was lost), a completed answer (what the reader made of it, and the headers) to
    /// onCompleted, always after the exchange is released.
    /// </summary>
    private IEnumerator CoExchange(HttpExchange exchange, Action<ErrorType> onFailure, Action<object?, IReadOnlyDictionary<string, string>> onCompleted)
    {
        var outcome = new Outcome();
        object? read;
        IReadOnlyDictionary<string, string> headers;
        try
        {
            yield return CoAwait(exchange, outcome);
            if (Failed(exchange, outcome, out var type, out var lost))
            {
                if (exchange.RefusedBodyLength >= 0)
                    Log.Warning($"Refused the answer from {exchange.Url}: at least {exchange.RefusedBodyLength} bytes, " +
                        $"more than the {exchange.MaxBodyBytes} allowed (maxAnswerBytes).");
                exchange.Dispose();
                ReportFailure(() => onFailure(type), lost);
                yield break;
            }
            read = exchange.ReadResult;
            headers = exchange.ResponseHeaders;
        }
        finally
        {
            exchange.Dispose();
        }
        onCompleted(read, headers);
    }

    private IEnumerator CoRequest<T_Response, T_Prepared>(string url, object req, Func<T_Response, T_Prepared>? prepare,
        Action<T_Response, T_Prepared> onComplete, Action<ErrorType, T_Response?> onError, string method,
        IReadOnlyDictionary<string, string>? extraHeaders)
        where T_Response : APIResponse, new()
        => CoExchange(BuildExchange(url, req, method, extraHeaders, bytes => ReadObject(bytes, prepare)), type => onError(type, null), (read, _) =>
        {
            var answer = (Answer<T_Response, T_Prepared>)read!;
            if (answer.Error != ErrorType.None) onError(answer.Error, answer.Record);
            else onComplete(answer.Record!, answer.Prepared!);
        });

    /// <summary>The object answer judged, on the I/O task: the record, or the error it is.</summary>
    private static Answer<T_Response, T_Prepared> ReadObject<T_Response, T_Prepared>(byte[] bytes, Func<T_Response, T_Prepared>? prepare)
        where T_Response : APIResponse, new()
    {
        // Read from the UTF-8 bytes as they came: a large answer (a mailbox) is not decoded into a string first.
        if (bytes.Length == 0 || (bytes[0] != '{' && bytes[0] != '['))
            return new(ErrorType.JSON, null);
        // Malformed UTF-8 is read as before, with replacement characters, rather than refused.
        var response = WireJson.TryDeserialize<T_Response>(bytes) ?? WireJson.TryDeserialize<T_Response>(Encoding.UTF8.GetString(bytes));
        if (response == null) return new(ErrorType.JSON, null);
        if (!response.success && response.status != 0) return new(ErrorType.Status, response);
        return new(ErrorType.None, response, prepare != null ? prepare(response) : default);
    }

    private IEnumerator CoRequestArray<T_Response>(string url, object req, Action<T_Response[]> onComplete,
        Action<ErrorType, string?> onError, string method, IReadOnlyDictionary<string, string>? extraHeaders)
        where T_Response : APIResponse, new()
        => CoExchange(BuildExchange(url, req, method, extraHeaders, ReadArray<T_Response>), type => onError(type, null), (read, _) =>
        {
            var answer = (Answer<T_Response[], object?>)read!;
            if (answer.Error != ErrorType.None) onError(answer.Error, answer.Text);
            else onComplete(answer.Record!);
        });

    /// <summary>The array answer judged, on the I/O task: the elements, or the error with the text it carries.</summary>
    private static Answer<T_Response[], object?> ReadArray<T_Response>(byte[] bytes)
        where T_Response : APIResponse, new()
    {
        var body = Encoding.UTF8.GetString(bytes);
        if (!LooksLikeJson(body)) return new(ErrorType.JSON, null, Text: body);
        var wrapped = "{\"data\":" + body + "}";
        // An array request learns of a backend error only this way.
        if (wrapped.Contains("\"error_code\"", StringComparison.Ordinal)) return new(ErrorType.JSON, null, Text: wrapped);
        var read = WireJson.TryDeserialize<ResponseDummyArray<T_Response>>(wrapped);
        return read?.data == null ? new(ErrorType.JSON, null, Text: wrapped) : new(ErrorType.None, read.data);
    }

    private IEnumerator CoRequestHead(string url, Action<Dictionary<string, string>> onComplete, Action<ErrorType> onError)
    {
        var exchange = new HttpExchange(Head, url);
        exchange.SetHeader("Content-Type", "application/json");
        SetIdentity(exchange);
        return CoExchange(exchange, onError,
            (_, headers) => onComplete(new Dictionary<string, string>(headers, StringComparer.OrdinalIgnoreCase)));
    }

    private static bool LooksLikeJson(string body) => body.StartsWith('{') || body.StartsWith('[');

    /// <summary>
    /// What an answer's reader hands the frame loop: the error (None for a success), the record, what was
    /// prepared from it, and the text an array error carries.
    /// </summary>
    private sealed record Answer<T_Record, T_Prepared>(ErrorType Error, T_Record? Record, T_Prepared? Prepared = default, string? Text = null);

    private sealed class Outcome
    {
        public bool TimedOut;
    }
}
