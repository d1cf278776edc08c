/*
 * Registers the website's routes and builds its HTML. Map is called once at startup: it loads the
 * embedded static files into memory and then adds the fixed addresses and the pages in each
 * language. A language page runs from MapPage, which picks the words from SiteText, through Page,
 * which turns unlisted languages into a 404, to Html, which writes the frame around the content.
 * The channel and photo pages call Html directly, always in English. The video frame is left to
 * VideoEmbed, which builds its own document but shares the language list, the stylesheet and E.
 */
using System.Text;

namespace Vardelle.ReferenceServer.Web;

/// <summary>
/// The game's public website: legal pages, support, registration, password reset and consent, and
/// stand-ins for the game's video channel and photo feed. Every page loads jQuery from this server.
/// </summary>
internal static class WebPages
{
    /// <summary>
    /// The codes accepted as the first part of an address, compared exactly, so "/EN/terms" is a
    /// 404. Being listed makes a page available, not translated: SiteText.Of decides the words.
    /// </summary>
    public static readonly string[] Languages = ["en", "se", "de", "es", "no", "fr", "ru", "nl", "hu", "it", "pl", "pt", "fi", "da"];

    /// <summary>
    /// Has to match the "jquery.min.js" entry in StaticFiles, from which Map makes the route.
    /// </summary>
    public const string JQueryPath = "/static/jquery.min.js";

    /// <summary>
    /// Used for the address, the embedded file's name and the choice of caching in Map, so that the
    /// three cannot drift apart.
    /// </summary>
    private const string StylesheetName = "site.css";

    /// <summary>The one stylesheet of every page.</summary>
    public const string StylesheetPath = "/static/" + StylesheetName;

    /// <summary>Files served under /static/, built into the server.</summary>
    private static readonly (string Name, string Type)[] StaticFiles =
    [
        ("jquery.min.js", "text/javascript; charset=utf-8"),
        (StylesheetName, "text/css; charset=utf-8"),
        .. VideoEmbed.Clips.SelectMany(c => new[] { (c + ".webm", "video/webm"), (c + ".jpg", "image/jpeg") }),
    ];

    public static void Map(WebApplication app)
    {
        foreach (var (name, type) in StaticFiles)
        {
            // Read once, before the route exists, so a file missing from the build stops the
            // startup rather than a later request.
            var bytes = ReadResource("web/" + name);
            // The clips are fixed; the stylesheet changes with the server, so browsers ask again each time.
            var cache = name == StylesheetName ? "no-cache" : "public, max-age=86400";
            app.MapGet("/static/" + name, (HttpContext ctx) =>
            {
                ctx.Response.Headers.CacheControl = cache;
                // Ranges let a browser fetch part of a clip, which it needs for seeking.
                return Results.Bytes(bytes, type, enableRangeProcessing: true);
            });
        }
        app.MapGet("/", () => Results.Redirect("/en/"));
        // An old address of the terms, so that a page reached through a redirect can be told from the one asked for.
        app.MapGet("/{lang}/rules", (string lang) =>
            Languages.Contains(lang) ? Results.Redirect($"/{lang}/terms") : Page(lang, "", ""));
        app.MapGet("/channel/videos", () => Html(200, "en", "Vardelle on video", Channel));
        // An unknown id still gives status 200; Watch supplies the words saying so.
        app.MapGet("/channel/watch/{id}", (string id) => Html(200, "en", "Vardelle video", Watch(id)));
        app.MapGet("/photos/vardelle", () => Html(200, "en", "Vardelle photos", Photos));
        // Text such as "abc" does not match this route, while 0 or 7 does and gets Photo's "not
        // available" text.
        app.MapGet("/photos/vardelle/{n:int}", (int n) => Html(200, "en", "Vardelle photo", Photo(n)));
        MapPage(app, "/{lang}/", t => t.HomePage);
        MapPage(app, "/{lang}/terms", t => t.TermsPage);
        MapPage(app, "/{lang}/privacy", t => t.PrivacyPage);
        MapPage(app, "/{lang}/support", t => t.SupportPage);
        MapPage(app, "/{lang}/forgot_password", t => t.ForgotPasswordPage);
        MapPage(app, "/{lang}/forgot_password", t => t.ForgotPasswordSent, post: true);
        MapPage(app, "/{lang}/creation", t => t.CreationPage);
        MapPage(app, "/{lang}/creation", t => t.CreationSent, post: true);
        MapPage(app, "/{lang}/consent", t => t.ConsentPage);
        MapPage(app, "/{lang}/consent", t => t.ConsentSent, post: true);
        MapPage(app, "/{lang}/store", t => t.StorePage);
        app.MapGet("/{lang}/video/{id}", (string lang, string id) => VideoEmbed.Page(lang, id));
    }

    /// <summary>A page of the site in every language; a form's answer changes nothing and echoes nothing.</summary>
    private static void MapPage(WebApplication app, string route, Func<SiteText, (string Title, string Body)> page, bool post = false)
    {
        // The parameter's name binds it to "{lang}" in the route, so both must be renamed
        // together. An unlisted code is put into the body too, but Page then drops that body.
        IResult Answer(string lang)
        {
            var (title, body) = page(SiteText.Of(lang));
            return Page(lang, title, body.Replace("{lang}", lang, StringComparison.Ordinal));
        }
        if (post) app.MapPost(route, Answer);
        else app.MapGet(route, Answer);
    }

    private static IResult Page(string lang, string title, string content)
    {
        if (!Languages.Contains(lang))
            return Html(404, "en", "Page not found", "<p>We could not find that page. It may have moved.</p>");
        return Html(200, lang, title, content);
    }

    /// <summary>
    /// The title is escaped here, but the content is written as it is, so callers must pass
    /// finished HTML with any plain text already through E.
    /// </summary>
    public static IResult Html(int status, string lang, string title, string content)
    {
        var l = Languages.Contains(lang) ? lang : "en";
        var t = SiteText.Of(l);
        var html = new StringBuilder()
            .Append("<!DOCTYPE html>\n<html lang=\"").Append(l).Append("\">\n<head>\n<meta charset=\"utf-8\" />\n")
            .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\" />\n")
            .Append("<title>").Append(E(title)).Append(" – Vardelle</title>\n")
            .Append("<link rel=\"stylesheet\" href=\"").Append(StylesheetPath).Append("\" />\n")
            .Append("<script src=\"").Append(JQueryPath).Append("\"></script>\n</head>\n<body>\n")
            .Append("<header><strong>Vardelle</strong> <nav><a href=\"/").Append(l).Append("/\">").Append(E(t.Home)).Append("</a>")
            .Append("<a href=\"/").Append(l).Append("/support\">").Append(E(t.Support)).Append("</a></nav></header>\n")
            .Append("<main>\n<h1>").Append(E(title)).Append("</h1>\n").Append(content).Append("\n</main>\n")
            .Append("<footer><a href=\"/").Append(l).Append("/terms\">").Append(E(t.Terms)).Append("</a>")
            .Append("<a href=\"/").Append(l).Append("/privacy\">").Append(E(t.Privacy)).Append("</a>")
            .Append("<a href=\"/").Append(l).Append("/support\">").Append(E(t.Support)).Append("</a>")
            .Append("<a href=\"/").Append(l).Append("/forgot_password\">").Append(E(t.ForgotPassword)).Append("</a>")
            .Append("<a href=\"/").Append(l).Append("/creation\">").Append(E(t.CreateAccount)).Append("</a></footer>\n</body>\n</html>\n");
        return Results.Content(html.ToString(), "text/html; charset=utf-8", Encoding.UTF8, status);
    }

    // Only the characters that HTML gives a meaning; letters such as "ü" stay as they are in the UTF-8 page.
    internal static string E(string s) =>
        s.Replace("&", "&amp;").Replace("<", "&lt;").Replace(">", "&gt;").Replace("\"", "&quot;").Replace("'", "&#39;");

    /// <summary>
    /// The name must equal the embedded resource's name exactly, including case and the "web/"
    /// prefix.
    /// </summary>
    internal static byte[] ReadResource(string name)
    {
        using var stream = typeof(WebPages).Assembly.GetManifestResourceStream(name)
            ?? throw new InvalidOperationException($"The server was built without {name}.");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>
    /// Must stay above Channel: static fields are initialised in the order they are written, and
    /// Channel reads this one. The ids are separate from those in VideoEmbed.Clips.
    /// </summary>
    private static readonly (string Id, string Title, string Picture)[] Videos =
    [
        ("foals", "Spring foals in the meadow", "news-foals.png"),
        ("festival", "The summer festival parade", "news-festival.png"),
        ("winter", "A winter ride through the forest", "news-winter.jpg"),
        ("contest", "Night show jumping contest", "news-contest.png"),
    ];

    private static readonly string Channel =
        "<p>Trailers, riding tips and festival highlights from the Vardelle team.</p>\n<div class=\"videos\">\n"
        + string.Concat(Videos.Select(v =>
            $"<a class=\"card\" href=\"/channel/watch/{v.Id}\"><img src=\"/media/{v.Picture}\" alt=\"\" /><strong>{E(v.Title)}</strong></a>\n"))
        + "</div>";

    private static string Watch(string id)
    {
        // With no match this is a tuple of nulls rather than null itself, so the fields can be
        // read and the two fallbacks below apply.
        var video = Videos.FirstOrDefault(v => v.Id == id);
        var title = video.Title ?? "This video is not available";
        var picture = video.Picture != null ? $"<p><img src=\"/media/{video.Picture}\" alt=\"Video still\" class=\"picture\" /></p>" : "";
        return $"<h2>{E(title)}</h2>{picture}<p><a href=\"/channel/videos\">More videos</a></p>";
    }

    /// <summary>
    /// The position sets the photo's address: the first entry is "/photos/vardelle/1". Reordering
    /// changes what existing addresses show. Must stay above Photos, which reads it during
    /// initialisation.
    /// </summary>
    private static readonly string[] PhotoPictures = ["news-club.png", "news-app.png", "news-foals.png", "news-festival.png", "news-winter.jpg", "news-contest.png"];

    private static readonly string Photos =
        "<p>Moments from the stables, shared by the Vardelle team.</p>\n<div class=\"grid\">\n"
        + string.Concat(PhotoPictures.Select((p, i) => $"<a href=\"/photos/vardelle/{i + 1}\"><img src=\"/media/{p}\" alt=\"Photo {i + 1}\" /></a>\n"))
        + "</div>";

    /// <summary>
    /// Numbers start at 1 and the array at 0: with six pictures, 1 shows "news-club.png" and 6
    /// shows "news-contest.png".
    /// </summary>
    private static string Photo(int n) =>
        n >= 1 && n <= PhotoPictures.Length
            ? $"<p><img src=\"/media/{PhotoPictures[n - 1]}\" alt=\"Photo {n}\" class=\"picture\" /></p><p><a href=\"/photos/vardelle\">All photos</a></p>"
            : "<p>This photo is not available.</p><p><a href=\"/photos/vardelle\">All photos</a></p>";
}
