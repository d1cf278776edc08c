using System.Text;
using Microsoft.AspNetCore.Http.Features;

namespace Vardelle.ReferenceServer.Admin;

internal enum FaultKind { Delay, Drop, Malformed, Html500, LoseAnswer }

/// <summary>A fault for requests whose path ends with <see cref="Path"/> (and of <see cref="Method"/>, when set).</summary>
internal sealed class Fault
{
    public required string Path { get; init; }
    public string? Method { get; init; }
    public FaultKind Kind { get; init; }
    public int DelayMs { get; init; }
    /// <summary>How many more requests it hits; null for every request until cleared.</summary>
    public int? Remaining { get; set; }

    public bool Matches(HttpRequest request)
    {
        if (Method is not null && !string.Equals(Method, request.Method, StringComparison.OrdinalIgnoreCase))
            return false;
        var path = request.Path.Value?.TrimEnd('/') ?? "";
        var wanted = Path.Trim('/');
        return path.Equals("/" + wanted, StringComparison.OrdinalIgnoreCase) || path.EndsWith("/" + wanted, StringComparison.OrdinalIgnoreCase);
    }
}

/// <summary>
/// Faults switched on through the admin routes. Most answer instead of the endpoint, so nothing changes; a delay
/// then lets the endpoint run, and a lost answer runs the endpoint and closes the connection instead of answering.
/// </summary>
internal sealed class FaultInjector
{
    private readonly List<Fault> faults = [];
    private readonly Lock gate = new();

    public void Add(Fault f)
    {
        lock (gate) faults.Add(f);
    }

    public void Clear()
    {
        lock (gate) faults.Clear();
    }

    public List<Fault> Snapshot()
    {
        lock (gate) return [.. faults];
    }

    private Fault? Take(HttpRequest request)
    {
        lock (gate)
        {
            var f = faults.FirstOrDefault(x => x.Matches(request));
            if (f?.Remaining is { } n)
            {
                f.Remaining = n - 1;
                if (n - 1 <= 0) faults.Remove(f);
            }
            return f;
        }
    }

    public async Task InvokeAsync(HttpContext ctx, RequestDelegate next)
    {
        if (ctx.Request.Path.StartsWithSegments("/admin") || Take(ctx.Request) is not { } fault)
        {
            await next(ctx);
            return;
        }
        switch (fault.Kind)
        {
            case FaultKind.Delay:
                await Task.Delay(fault.DelayMs, ctx.RequestAborted);
                await next(ctx);
                break;
            case FaultKind.Drop:
                ctx.Abort();
                break;
            case FaultKind.LoseAnswer:
                // The endpoint's answer goes into a buffer that is thrown away: the work is done, the client is never told.
                // (A body feature of its own, without the real one behind it: not even the headers may leave.)
                var real = ctx.Features.Get<IHttpResponseBodyFeature>();
                ctx.Features.Set<IHttpResponseBodyFeature>(new StreamResponseBodyFeature(Stream.Null));
                try
                {
                    await next(ctx);
                }
                catch (Api.ApiException)
                {
                    // A refusal is an answer too, and it is lost like any other.
                }
                finally
                {
                    ctx.Features.Set(real);
                    ctx.Abort();
                }
                break;
            case FaultKind.Malformed:
                ctx.Response.StatusCode = 200;
                ctx.Response.ContentType = "application/json; charset=utf-8";
                await ctx.Response.WriteAsync("{\"success\": tru", Encoding.UTF8);
                break;
            case FaultKind.Html500:
                ctx.Response.StatusCode = 500;
                ctx.Response.ContentType = "text/html; charset=utf-8";
                await ctx.Response.WriteAsync("<!DOCTYPE html><html><head><title>500</title></head><body><h1>Internal Server Error</h1></body></html>", Encoding.UTF8);
                break;
        }
    }
}
