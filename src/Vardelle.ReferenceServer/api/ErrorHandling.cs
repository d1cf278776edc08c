using Microsoft.AspNetCore.Diagnostics;
using Vardelle.ReferenceServer.Web;

namespace Vardelle.ReferenceServer.Api;

/// <summary>Turns refusals and failures into answers: the common JSON shape for the services, HTML for the website. Never a stack trace.</summary>
internal static class ErrorHandling
{
    public static bool IsJsonPath(PathString p) =>
        p.StartsWithSegments("/appie") || p.StartsWithSegments("/news") || p.StartsWithSegments("/admin") || p.StartsWithSegments("/analytics");

    public static async Task InvokeAsync(HttpContext ctx, RequestDelegate next)
    {
        try
        {
            await next(ctx);
        }
        catch (ApiException e) when (!ctx.Response.HasStarted)
        {
            if (IsJsonPath(ctx.Request.Path))
                await ApiJson.WriteErrorAsync(ctx, e);
            else
                await WebPages.Html(e.HttpStatus, "en", "Something went wrong", "<p>Please try again.</p>").ExecuteAsync(ctx);
        }
        catch (BadHttpRequestException e) when (!ctx.Response.HasStarted)
        {
            var status = e.StatusCode == 413 ? 413 : 400;
            await ApiJson.WriteErrorAsync(ctx, new ApiException(status, status == 413 ? ErrorCodes.BodyTooLarge : ErrorCodes.MalformedBody,
                status == 413 ? "The body is too large." : "The request could not be read."));
        }
        catch (IOException e) when (!ctx.Response.HasStarted && e.InnerException is OverflowException)
        {
            // The web server reports a chunk size beyond 64 bits this way rather than as a bad request.
            await ApiJson.WriteErrorAsync(ctx, new ApiException(400, ErrorCodes.MalformedBody, "The request could not be read."));
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            // The client went away; there is nobody to answer.
        }
        catch (Exception e) when (!ctx.Response.HasStarted)
        {
            ctx.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Vardelle.ReferenceServer").LogError(e, "Request {Path} failed", ctx.Request.Path.Value);
            ctx.Response.Clear();
            if (ctx.Request.Path.StartsWithSegments("/appie/1.1/receipt"))
            {
                // Not the common shape on purpose: the app finishes a store purchase on any well-formed refusal,
                // but keeps it and sends the receipt again when the answer is unreadable.
                ctx.Response.StatusCode = 500;
                ctx.Response.ContentType = "text/plain; charset=utf-8";
                await ctx.Response.WriteAsync("Temporary server error; send the receipt again.");
            }
            else if (IsJsonPath(ctx.Request.Path))
                await ApiJson.WriteErrorAsync(ctx, new ApiException(500, ErrorCodes.Internal, "Internal server error."));
            else
                await WebPages.Html(500, "en", "Something went wrong", "<p>Please try again later.</p>").ExecuteAsync(ctx);
        }
    }

    /// <summary>Bodies for answers the routing gives without one (unknown address, wrong method).</summary>
    public static async Task StatusCodePageAsync(StatusCodeContext sc)
    {
        var ctx = sc.HttpContext;
        if (HttpMethods.IsHead(ctx.Request.Method))
            return;
        var status = ctx.Response.StatusCode;
        if (IsJsonPath(ctx.Request.Path))
        {
            var (code, message) = status switch
            {
                404 => (ErrorCodes.NoSuchEndpoint, "No such endpoint."),
                405 => (ErrorCodes.MethodNotAllowed, $"Method {ctx.Request.Method} is not allowed here."),
                413 => (ErrorCodes.BodyTooLarge, "The body is too large."),
                _ => (status, "The request failed."),
            };
            await ApiJson.WriteErrorAsync(ctx, new ApiException(status, code, message));
        }
        else
        {
            var lang = ctx.Request.Path.Value?.Split('/', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "en";
            await WebPages.Html(status, lang, status == 404 ? "Page not found" : "Something went wrong",
                status == 404 ? "<p>We could not find that page. It may have moved.</p>" : "<p>Please try again.</p>").ExecuteAsync(ctx);
        }
    }
}
