using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vardelle.ReferenceServer.Api;

/// <summary>Common fields of every backend answer. Derived records add their own fields.</summary>
internal record ApiAnswer
{
    [JsonPropertyOrder(-4)] public bool Success { get; init; } = true;
    [JsonPropertyOrder(-3)] public int Status { get; init; } = 200;
    [JsonPropertyOrder(-2)] public string? Error { get; init; }
    [JsonPropertyOrder(-1)] public int ErrorCode { get; init; }
}

internal static class ApiJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        Encoder = WireJsonEncoder.Instance,
    };

    public const string ContentType = "application/json; charset=utf-8";

    /// <summary>Writes a value with its runtime type, so derived answers keep their own fields.</summary>
    public static IResult Ok(object value, int httpStatus = 200) => new JsonStreamResult(value, httpStatus);

    public static byte[] ErrorBytes(ApiException e)
    {
        var body = new Dictionary<string, object?>
        {
            ["success"] = false,
            ["status"] = e.BodyStatus,
            ["error"] = e.Message,
            ["error_code"] = e.ErrorCode,
        };
        foreach (var (k, v) in e.Extra) body[k] = v;
        return JsonSerializer.SerializeToUtf8Bytes(body, Options);
    }

    public static async Task WriteErrorAsync(HttpContext ctx, ApiException e)
    {
        ctx.Response.StatusCode = e.HttpStatus;
        ctx.Response.ContentType = ContentType;
        await ctx.Response.Body.WriteAsync(ErrorBytes(e));
    }

    // Streamed rather than buffered: a large mailbox would otherwise be one large-object allocation per answer.
    private sealed class JsonStreamResult(object value, int status) : IResult
    {
        public async Task ExecuteAsync(HttpContext httpContext)
        {
            httpContext.Response.StatusCode = status;
            httpContext.Response.ContentType = ContentType;
            await JsonSerializer.SerializeAsync(httpContext.Response.Body, value, value.GetType(), Options, httpContext.RequestAborted);
        }
    }
}
