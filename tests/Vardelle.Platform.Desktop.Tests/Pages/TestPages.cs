/*
 * Runs a small web server inside the test process and serves fixed pages whose flat colours, block
 * sizes and scripts let a test tell from a pixel, a message or a request what the browser did. The
 * constructor registers a recorder ahead of the routes, starts the server and then reads its
 * address, so an instance is listening as soon as it exists. Handlers add to the request queue on
 * server threads while tests read it. Dispose the instance to stop the server.
 */
using System.Collections.Concurrent;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Vardelle.Engine;

namespace Vardelle.Platform.Desktop.Tests.Pages;

/// <summary>Small pages on loopback that only the page-engine tests need; it remembers what was asked for.</summary>
public sealed class TestPages : IAsyncDisposable
{
    private readonly WebApplication app;

    /// <summary>
    /// Holds path and query in order of arrival, such as "/ping?from=page&amp;n=3". Entries are
    /// never removed, so a test notes the count and skips that many to see only later requests.
    /// </summary>
    public ConcurrentQueue<string> Requests { get; } = new();
    public string Base { get; }

    public TestPages()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so several instances can run side by side.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        app = builder.Build();
        app.Use(async (context, next) =>
        {
            // Recorded before the answer is made, so a page that shows has its request in the
            // queue already. Paths without a route are recorded as well, which is how a fetch of
            // the base address turns up as "/".
            Requests.Enqueue(context.Request.Path + context.Request.QueryString);
            await next(context);
        });
        // Three blocks of 200 CSS pixels, with blue from 600 down. The last link cancels its click
        // and sets the location from script, so it leaves the page another way than the mail link
        // does.
        app.MapGet("/first", () => Html("First", """
            <style>body{margin:0;background:#3366cc} a{display:block;height:200px;background:#fff}</style>
            <a id="next" href="/second">Second page</a>
            <a id="mail" href="mailto:rider@example.com?subject=Hi">Mail us</a>
            <a id="sms" href="#" onclick="event.preventDefault(); location.href = 'sms:+4654321'">Text us</a>
            """));
        // The line is half a CSS pixel wide, which makes one whole pixel at scale 2 and less than
        // one at scale 1.
        app.MapGet("/lines", () => Html("Lines", "<style>body{margin:0;background:#fff} i{position:absolute;left:10px;top:0;width:0.5px;height:200px;background:#3366cc}</style><i></i>"));
        // A body background spreads over the whole viewport, so the red fills it although the body
        // is one paragraph high. The route ignores the query, so "/second?from=open" gets the same
        // page.
        app.MapGet("/second", () => Html("Second", "<style>body{background:#cc3333}</style><p>Second</p>"));
        // The gradient ties colour to scroll position: white at the top, mid-grey near 25,000 and
        // black at the end.
        app.MapGet("/long", () => Html("Long", "<style>body{margin:0}div{height:50000px;background:linear-gradient(#fff,#000)}</style><div></div>"));
        // Submitting sends no request; typing "abc" and submitting posts "submitted:abc" to the
        // app instead.
        app.MapGet("/form", () => Html("Form", """
            <style>body{margin:0} input{display:block;width:100%;height:120px;font-size:40px}</style>
            <form onsubmit="event.preventDefault();vardelle.postMessage('submitted:'+document.getElementById('t').value)">
              <input id="t" autocomplete="off">
            </form>
            """));
        // Three white blocks of 200 CSS pixels on blue, each asking for a window of its own.
        app.MapGet("/windows", () => Html("Windows", """
            <style>body{margin:0;background:#3366cc} a,button{display:block;box-sizing:border-box;width:100%;height:200px;margin:0;border:0;background:#fff} form{margin:0}</style>
            <a id="blank" href="/second?from=blank" target="_blank">New window</a>
            <button id="open" onclick="window.open('/second?from=open')">Open</button>
            <form id="form" action="/second" target="_blank"><input type="hidden" name="from" value="form"><button>Send</button></form>
            """));
        // A download and a local file, then a plain link.
        app.MapGet("/files", () => Html("Files", """
            <style>body{margin:0;background:#3366cc} a{display:block;height:200px;background:#fff}</style>
            <a id="download" href="/download">Download</a>
            <a id="file" href="file:///etc/hostname">A file</a>
            <a id="next" href="/second">Second page</a>
            """));
        // The file name makes the answer an attachment, which a browser saves rather than shows.
        app.MapGet("/download", () => Results.File("not for the disk"u8.ToArray(), "application/octet-stream", DownloadName));
        // Windows of its own through every way past the page's own window.open, and its own requests, over and over.
        app.MapGet("/spawner", () => Html("Spawner", """
            <form id="f" action="/ping" target="_blank"><input type="hidden" name="from" value="form"></form>
            <script>
              let n = 0;
              setInterval(() => {
                n++;
                fetch('/ping?from=page&n=' + n);
                document.getElementById('f').submit();
                const frame = document.createElement('iframe');
                document.body.append(frame);
                frame.contentWindow.open('/ping?from=frame&n=' + n);
                const a = document.createElement('a');
                a.href = '/ping?from=link&n=' + n; a.target = '_blank';
                a.click();
              }, 100);
            </script>
            """));
        // Memory without end: script arrays (the script heap) or array buffers (outside it), touched so they count.
        app.MapGet("/hog", (string kind) => Html("Hog", $$"""
            <style>body{margin:0;background:#3366cc}</style>
            <script>
              const keep = [];
              setInterval(() => {
                for (let i = 0; i < 8; i++)
                  keep.push({{(kind == "buffer" ? "new Uint8Array(4 << 20).fill(i + 1)" : "new Array(500000).fill(Math.random())")}});
              }, 0);
            </script>
            """));
        app.MapGet("/ping", () => Results.Ok());
        app.MapGet("/pictures/dot.png", () => Results.Bytes(Dot(), "image/png"));
        // Blocks because a constructor cannot await. The chosen port is known only once the server
        // has started, so Base has to be read after this.
        app.StartAsync().GetAwaiter().GetResult();
        Base = app.Urls.First().TrimEnd('/') + "/";
    }

    /// <summary>The file name /download asks the browser to save its answer under.</summary>
    public string DownloadName { get; } = "vardelle-download-" + Guid.NewGuid().ToString("N")[..8] + ".bin";

    /// <summary>
    /// Takes a path with or without its leading slash: "second" and "/second" give the same
    /// address.
    /// </summary>
    public string Url(string path) => Base + path.TrimStart('/');

    /// <summary>
    /// Title and body go in unescaped, so callers pass finished markup.
    /// </summary>
    private static IResult Html(string title, string body) =>
        Results.Content($"<!doctype html><html><head><meta name=viewport content=\"width=device-width\"><title>{title}</title></head><body>{body}</body></html>",
            "text/html; charset=utf-8", Encoding.UTF8);

    private static byte[] Dot()
    {
        // 4 x 4 pixels of 4 bytes make 64 bytes; the loop steps by 4 and sets each pixel to opaque
        // green.
        var pixels = new byte[4 * 4 * 4];
        for (var i = 0; i < pixels.Length; i += 4) (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (0, 200, 0, 255);
        return Picture.FromRgba(4, 4, pixels).EncodePng();
    }

    public async ValueTask DisposeAsync() => await app.DisposeAsync();
}
