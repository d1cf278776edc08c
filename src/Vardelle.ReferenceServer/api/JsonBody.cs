using System.Text;
using System.Text.Json;

namespace Vardelle.ReferenceServer.Api;

/// <summary>A request body read with a size limit and checked field by field, so bad input is refused with a clear message.</summary>
internal sealed class JsonBody
{
    private readonly JsonElement root;

    private JsonBody(JsonElement root) => this.root = root;

    public static async Task<JsonBody> ReadAsync(HttpContext ctx, int maxBytes)
    {
        var bytes = await ReadLimitedAsync(ctx, maxBytes);
        // An empty or blank body counts as {}, so a request with only optional fields passes, and
        // a required one is refused by name rather than as malformed JSON.
        if (bytes.Length == 0 || bytes.AsSpan().Trim(" \t\r\n"u8).IsEmpty)
            return new JsonBody(EmptyObject());
        // The JSON reader checks the bytes of a text only when the text is read; refused here, before anything else looks at it.
        if (!System.Text.Unicode.Utf8.IsValid(bytes))
            throw new ApiException(400, ErrorCodes.MalformedBody, "The body is not valid UTF-8.");
        JsonDocument doc;
        try
        {
            // A key given twice has no single meaning, so such a body is refused rather than read one way.
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 32, AllowDuplicateProperties = false });
        }
        catch (JsonException)
        {
            throw new ApiException(400, ErrorCodes.MalformedBody, "The body is not valid JSON, or names a key twice.");
        }
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new ApiException(400, ErrorCodes.MalformedBody, "The body must be a JSON object.");
        // The document is left undisposed because the element reads from its memory; disposing it
        // here would make every later field lookup throw.
        return new JsonBody(doc.RootElement);
    }

    public static async Task<byte[]> ReadLimitedAsync(HttpContext ctx, int maxBytes)
    {
        // A chunked request has no Content-Length, and comparing null gives false, so it goes on
        // to the counting loop below.
        if (ctx.Request.ContentLength > maxBytes)
            throw TooLarge(maxBytes);
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int n;
        while ((n = await ctx.Request.Body.ReadAsync(chunk, ctx.RequestAborted)) > 0)
        {
            // Checked before the write, so the buffer never holds more than maxBytes; a body of
            // exactly maxBytes passes.
            if (buffer.Length + n > maxBytes)
                throw TooLarge(maxBytes);
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    private static ApiException TooLarge(int maxBytes) =>
        new(413, ErrorCodes.BodyTooLarge, $"The body is larger than {maxBytes} bytes.");

    private static JsonElement EmptyObject()
    {
        using var doc = JsonDocument.Parse("{}");
        // The clone has its own memory and stays readable after the document is disposed.
        return doc.RootElement.Clone();
    }

    private bool TryGet(string name, out JsonElement value) =>
        root.TryGetProperty(name, out value) && value.ValueKind != JsonValueKind.Null;

    public string RequireString(string name, int maxLength = 10_000)
    {
        if (!TryGet(name, out var v) || v.ValueKind != JsonValueKind.String)
            throw ErrorCodes.WrongField(name, "a text");
        var s = ReadText(name, v);
        if (s.Length > maxLength)
            throw new ApiException(400, ErrorCodes.BadField, $"Field '{name}' is longer than {maxLength} characters.");
        return s;
    }

    /// <summary>
    /// The text of a field, refused when it is not Unicode text: an escaped lone surrogate, or a
    /// character such as U+FFFE that normalization (and so name matching) refuses.
    /// </summary>
    internal static string ReadText(string name, JsonElement v)
    {
        string s;
        try
        {
            // The element must be a JSON string: GetString throws the same exception for a number,
            // which would then be reported as a lone surrogate.
            s = v.GetString()!;
        }
        catch (InvalidOperationException)
        {
            throw new ApiException(400, ErrorCodes.BadField, $"Field '{name}' is not valid Unicode text (a lone surrogate).");
        }
        try
        {
            // Called only for its exception; the result is ignored, so text that is not in form C
            // is accepted and returned unchanged.
            s.IsNormalized(NormalizationForm.FormC);
        }
        catch (ArgumentException)
        {
            throw new ApiException(400, ErrorCodes.BadField, $"Field '{name}' holds a character that is not text.");
        }
        return s;
    }

    /// <summary>
    /// Whether every key and text inside the value is Unicode text. An escaped lone surrogate is valid JSON,
    /// but UTF-8 cannot carry it, so a value holding one cannot be written into an answer.
    /// </summary>
    internal static bool IsUnicodeText(JsonElement v)
    {
        try
        {
            switch (v.ValueKind)
            {
                case JsonValueKind.String:
                    _ = v.GetString();
                    return true;
                case JsonValueKind.Array:
                    return v.EnumerateArray().All(IsUnicodeText);
                case JsonValueKind.Object:
                    foreach (var p in v.EnumerateObject())
                    {
                        _ = p.Name; // a key is unescaped, and so checked, only when read
                        if (!IsUnicodeText(p.Value)) return false;
                    }
                    return true;
                default:
                    return true;
            }
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>
    /// Null only for a missing or null field; a number or an overlong text still throws.
    /// </summary>
    public string? OptionalString(string name, int maxLength = 10_000) =>
        TryGet(name, out _) ? RequireString(name, maxLength) : null;

    public ulong RequireUInt64(string name)
    {
        // The kind is tested first because TryGetUInt64 throws on anything but a number. It
        // returns false for -1, 1.5, 1.0 and values above 18446744073709551615, so those are
        // refused, not rounded or wrapped.
        if (!TryGet(name, out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetUInt64(out var n))
            throw ErrorCodes.WrongField(name, "a whole non-negative number");
        return n;
    }

    public int RequireInt32(string name)
    {
        if (!TryGet(name, out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var n))
            throw ErrorCodes.WrongField(name, "a whole number");
        return n;
    }

    public int? OptionalInt32(string name) => TryGet(name, out _) ? RequireInt32(name) : null;

    public long? OptionalInt64(string name)
    {
        if (!TryGet(name, out var v)) return null;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out var n))
            throw ErrorCodes.WrongField(name, "a whole number");
        return n;
    }

    public double? OptionalNumber(string name)
    {
        if (!TryGet(name, out var v)) return null;
        if (v.ValueKind != JsonValueKind.Number)
            throw ErrorCodes.WrongField(name, "a number");
        return v.GetDouble();
    }

    public bool? OptionalBool(string name)
    {
        if (!TryGet(name, out var v)) return null;
        // Only the JSON literals count: "true" as a text, or 1, is refused.
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw ErrorCodes.WrongField(name, "true or false"),
        };
    }
}
