using Microsoft.AspNetCore.Routing.Patterns;
using Microsoft.Net.Http.Headers;

namespace Vardelle.ReferenceServer.Api;

/// <summary>Endpoint metadata: the query keys a GET carries, each exactly once.</summary>
internal sealed record WireQuery(params string[] Keys);

/// <summary>Endpoint metadata: a request header the client must send.</summary>
internal sealed record WireHeader(string Name);

/// <summary>
/// Holds backend and news requests to the wire exactly: the path as written (letter case, final "/"),
/// a JSON Content-Type on POST and HEAD and none on GET, the query keys each GET carries and no others,
/// and the headers an endpoint needs. The web server's routing forgives all of these, so a client
/// mistake would otherwise pass every test run against this server. Each refusal is logged once.
/// </summary>
internal static class WireRules
{
    public static async Task InvokeAsync(HttpContext ctx, RequestDelegate next)
    {
        if (ctx.GetEndpoint() is RouteEndpoint endpoint && IsWirePath(ctx.Request.Path) && Check(ctx.Request, endpoint) is { } differed)
        {
            ctx.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Vardelle.ReferenceServer.Wire")
                .LogWarning("Not as the wire gives it: {Method} {Path}{Query}: {Differed}", ctx.Request.Method, ctx.Request.Path.Value, ctx.Request.QueryString.Value, differed);
            throw new ApiException(400, ErrorCodes.OffTheWire, $"The request differs from the wire: {differed}");
        }
        await next(ctx);
    }

    private static bool IsWirePath(PathString p) => p.StartsWithSegments("/appie") || p.StartsWithSegments("/news");

    /// <summary>What differs from the wire, or null.</summary>
    internal static string? Check(HttpRequest request, RouteEndpoint endpoint) =>
        CheckPath(request.Path.Value ?? "", endpoint.RoutePattern)
        ?? CheckContent(request)
        ?? CheckQuery(request, endpoint.Metadata.GetMetadata<WireQuery>()?.Keys ?? [])
        ?? CheckHeaders(request, endpoint.Metadata.GetOrderedMetadata<WireHeader>());

    private static string? CheckPath(string path, RoutePattern pattern)
    {
        var wantSlash = pattern.RawText?.EndsWith('/') == true;
        var gotSlash = path.Length > 1 && path.EndsWith('/');
        if (wantSlash != gotSlash)
            return wantSlash ? "the path must end in \"/\"." : "the path must not end in \"/\".";
        var got = path.Trim('/').Split('/');
        for (var i = 0; i < pattern.PathSegments.Count && i < got.Length; i++)
        {
            var parts = pattern.PathSegments[i].Parts;
            if (parts is [RoutePatternLiteralPart literal] && !string.Equals(literal.Content, got[i], StringComparison.Ordinal))
                return $"the path segment \"{got[i]}\" is written \"{literal.Content}\".";
        }
        return null;
    }

    private static string? CheckContent(HttpRequest request)
    {
        if (HttpMethods.IsGet(request.Method))
        {
            if (request.ContentType is not null) return "a GET carries no Content-Type.";
            if (request.ContentLength > 0 || request.Headers.TransferEncoding.Count > 0) return "a GET carries no body.";
            return null;
        }
        if (request.QueryString.HasValue) return $"a {request.Method} carries no query string.";
        if (request.ContentType is null) return $"a {request.Method} carries Content-Type application/json; it has none.";
        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out var type)
            || !type.MediaType.Equals("application/json", StringComparison.OrdinalIgnoreCase)
            || type.Parameters.Any(p => !p.Name.Equals("charset", StringComparison.OrdinalIgnoreCase) || !p.Value.Equals("utf-8", StringComparison.OrdinalIgnoreCase)))
            return $"a {request.Method} carries Content-Type application/json, not \"{request.ContentType}\".";
        return null;
    }

    private static string? CheckQuery(HttpRequest request, string[] keys)
    {
        if (!HttpMethods.IsGet(request.Method)) return null;
        foreach (var (key, values) in request.Query)
        {
            if (!keys.Contains(key, StringComparer.Ordinal))
                return keys.Length == 0 ? "this GET carries no query string." : $"the query key \"{key}\" is not one of {string.Join(", ", keys)}.";
            if (values.Count != 1) return $"the query key \"{key}\" is given {values.Count} times.";
        }
        foreach (var key in keys)
            if (!request.Query.ContainsKey(key))
                return $"the query key \"{key}\" is missing.";
        if (keys.Length == 0 && request.QueryString.HasValue) return "this GET carries no query string.";
        return null;
    }

    private static string? CheckHeaders(HttpRequest request, IReadOnlyList<WireHeader> headers)
    {
        foreach (var h in headers)
            if (string.IsNullOrEmpty(request.Headers[h.Name].ToString()))
                return $"the header \"{h.Name}\" is missing.";
        return null;
    }
}
