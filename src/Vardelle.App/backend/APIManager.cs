using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text;
using Vardelle.Engine;

namespace vardelle;

/// <summary>
/// The only way to the backend: one typed record in, one HTTP exchange, one typed record out, and
/// exactly one of two callbacks. Raises the general error when the connection is lost.
/// </summary>
public class APIManager : Component, IInjectable
{
    public const string Post = "POST";
    public const string Get = "GET";
    public const string Head = "HEAD";
    public const float TimeoutDelay = 10;

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> queryFields = new();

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
        => StartRoutine(CoRequest(url, req, onComplete, onError, method, extraHeaders));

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

    private HttpExchange BuildExchange(string url, object req, string method, IReadOnlyDictionary<string, string>? extraHeaders)
    {
        if (method == Get) url += ExtractGetParameters(req);
        var exchange = new HttpExchange(method, url);
        if (method == Post)
        {
            exchange.SetHeader("Content-Type", "application/json");
            exchange.SetBody(WireJson.SerializeToUtf8(req));
        }
        SetIdentity(exchange);
        if (extraHeaders != null)
            foreach (var (name, value) in extraHeaders) exchange.SetHeader(name, value);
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
    /// whether the connection counts as lost (no status at all, or the deadline passed).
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
    /// connection was lost), a completed answer to onCompleted, always after the exchange is released.
    /// </summary>
    private IEnumerator CoExchange(HttpExchange exchange, Action<ErrorType> onFailure, Action<byte[], IReadOnlyDictionary<string, string>> onCompleted)
    {
        var outcome = new Outcome();
        byte[] body;
        IReadOnlyDictionary<string, string> headers;
        try
        {
            yield return CoAwait(exchange, outcome);
            if (Failed(exchange, outcome, out var type, out var lost))
            {
                exchange.Dispose();
                ReportFailure(() => onFailure(type), lost);
                yield break;
            }
            body = exchange.Body;
            headers = exchange.ResponseHeaders;
        }
        finally
        {
            exchange.Dispose();
        }
        onCompleted(body, headers);
    }

    private IEnumerator CoRequest<T_Response>(string url, object req, Action<T_Response> onComplete,
        Action<ErrorType, T_Response?> onError, string method, IReadOnlyDictionary<string, string>? extraHeaders)
        where T_Response : APIResponse, new()
        => CoExchange(BuildExchange(url, req, method, extraHeaders), type => onError(type, null), (bytes, _) =>
        {
            // Read from the UTF-8 bytes as they came: a large answer (a mailbox) is not decoded into a string first.
            if (bytes.Length == 0 || (bytes[0] != '{' && bytes[0] != '['))
            {
                onError(ErrorType.JSON, null);
                return;
            }
            // Malformed UTF-8 is read as before, with replacement characters, rather than refused.
            var response = WireJson.TryDeserialize<T_Response>(bytes) ?? WireJson.TryDeserialize<T_Response>(Encoding.UTF8.GetString(bytes));
            if (response == null) onError(ErrorType.JSON, null);
            else if (!response.success && response.status != 0) onError(ErrorType.Status, response);
            else onComplete(response);
        });

    private IEnumerator CoRequestArray<T_Response>(string url, object req, Action<T_Response[]> onComplete,
        Action<ErrorType, string?> onError, string method, IReadOnlyDictionary<string, string>? extraHeaders)
        where T_Response : APIResponse, new()
        => CoExchange(BuildExchange(url, req, method, extraHeaders), type => onError(type, null), (bytes, _) =>
        {
            var body = Encoding.UTF8.GetString(bytes);
            if (!LooksLikeJson(body))
            {
                onError(ErrorType.JSON, body);
                return;
            }
            var wrapped = "{\"data\":" + body + "}";
            // An array request learns of a backend error only this way.
            if (wrapped.Contains("\"error_code\"", StringComparison.Ordinal))
            {
                onError(ErrorType.JSON, wrapped);
                return;
            }
            var read = WireJson.TryDeserialize<ResponseDummyArray<T_Response>>(wrapped);
            if (read?.data == null) onError(ErrorType.JSON, wrapped);
            else onComplete(read.data);
        });

    private IEnumerator CoRequestHead(string url, Action<Dictionary<string, string>> onComplete, Action<ErrorType> onError)
    {
        var exchange = new HttpExchange(Head, url);
        exchange.SetHeader("Content-Type", "application/json");
        SetIdentity(exchange);
        return CoExchange(exchange, onError,
            (_, headers) => onComplete(new Dictionary<string, string>(headers, StringComparer.OrdinalIgnoreCase)));
    }

    private static bool LooksLikeJson(string body) => body.StartsWith('{') || body.StartsWith('[');

    private sealed class Outcome
    {
        public bool TimedOut;
    }
}
