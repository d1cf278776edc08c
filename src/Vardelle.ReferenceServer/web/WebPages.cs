using System.Net;
using System.Text;

namespace Vardelle.ReferenceServer.Web;

/// <summary>
/// The game's public website: legal pages, support, registration, password reset and consent, and
/// stand-ins for the game's video channel and photo feed. Every page loads jQuery from this server.
/// </summary>
internal static class WebPages
{
    public static readonly string[] Languages = ["en", "se", "de", "es", "no", "fr", "ru", "nl", "hu", "it", "pl", "pt", "fi", "da"];

    public const string JQueryPath = "/static/jquery.min.js";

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
            var bytes = ReadResource("web/" + name);
            // The clips are fixed; the stylesheet changes with the server, so browsers ask again each time.
            var cache = name == StylesheetName ? "no-cache" : "public, max-age=86400";
            app.MapGet("/static/" + name, (HttpContext ctx) =>
            {
                ctx.Response.Headers.CacheControl = cache;
                return Results.Bytes(bytes, type, enableRangeProcessing: true);
            });
        }
        app.MapGet("/", () => Results.Redirect("/en/"));
        // An old address of the terms, so that a page reached through a redirect can be told from the one asked for.
        app.MapGet("/{lang}/rules", (string lang) =>
            Languages.Contains(lang) ? Results.Redirect($"/{lang}/terms") : Page(lang, "", ""));
        app.MapGet("/channel/videos", () => Html(200, "en", "Vardelle on video", Channel));
        app.MapGet("/channel/watch/{id}", (string id) => Html(200, "en", "Vardelle video", Watch(id)));
        app.MapGet("/photos/vardelle", () => Html(200, "en", "Vardelle photos", Photos));
        app.MapGet("/photos/vardelle/{n:int}", (int n) => Html(200, "en", "Vardelle photo", Photo(n)));
        app.MapGet("/{lang}/", (string lang) => Page(lang, "Welcome to Vardelle", Home(lang)));
        app.MapGet("/{lang}/terms", (string lang) => Page(lang, "Terms and conditions", Terms));
        app.MapGet("/{lang}/privacy", (string lang) => Page(lang, "Privacy policy", Privacy));
        app.MapGet("/{lang}/support", (string lang) => Page(lang, "Support", Support(lang)));
        app.MapGet("/{lang}/forgot_password", (string lang) => Page(lang, "Forgot your password?", ForgotPassword(lang)));
        app.MapPost("/{lang}/forgot_password", (string lang) => Page(lang, "Check your inbox",
            "<p>If an account exists for that address, we have sent it a link to choose a new password.</p>"));
        app.MapGet("/{lang}/creation", (string lang) => Page(lang, "Create your rider", Creation(lang)));
        app.MapPost("/{lang}/creation", (string lang) => Page(lang, "Almost there",
            "<p>New riders are registered in the game itself. This demo website creates no accounts; try the demo accounts of the companion app instead.</p>"));
        app.MapGet("/{lang}/consent", (string lang) => Page(lang, "Updated terms", Consent(lang)));
        app.MapPost("/{lang}/consent", (string lang) => Page(lang, "Thank you",
            $"<p>Your answer has been noted. On this demo server the consent account keeps asking, so the consent step can be shown again.</p><p><a href=\"/{lang}/\">Back to the start page</a></p>"));
        app.MapGet("/{lang}/video/{id}", (string lang, string id) => VideoEmbed.Page(lang, id));
        app.MapGet("/{lang}/store", (string lang) => Page(lang, "Get the companion app",
            "<p>The companion app is available in your phone's app store. On the desktop it runs as a demo together with this server.</p>"));
    }

    private static IResult Page(string lang, string title, string content)
    {
        if (!Languages.Contains(lang))
            return Html(404, "en", "Page not found", "<p>We could not find that page. It may have moved.</p>");
        return Html(200, lang, title, content);
    }

    public static IResult Html(int status, string lang, string title, string content)
    {
        var l = Languages.Contains(lang) ? lang : "en";
        var html = new StringBuilder()
            .Append("<!DOCTYPE html>\n<html lang=\"").Append(l).Append("\">\n<head>\n<meta charset=\"utf-8\" />\n")
            .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\" />\n")
            .Append("<title>").Append(E(title)).Append(" – Vardelle</title>\n")
            .Append("<link rel=\"stylesheet\" href=\"").Append(StylesheetPath).Append("\" />\n")
            .Append("<script src=\"").Append(JQueryPath).Append("\"></script>\n</head>\n<body>\n")
            .Append("<header><strong>Vardelle</strong> <nav><a href=\"/").Append(l).Append("/\">Home</a><a href=\"/").Append(l).Append("/support\">Support</a></nav></header>\n")
            .Append("<main>\n<h1>").Append(E(title)).Append("</h1>\n").Append(content).Append("\n</main>\n")
            .Append("<footer><a href=\"/").Append(l).Append("/terms\">Terms</a><a href=\"/").Append(l).Append("/privacy\">Privacy</a>")
            .Append("<a href=\"/").Append(l).Append("/support\">Support</a><a href=\"/").Append(l).Append("/forgot_password\">Forgot password</a>")
            .Append("<a href=\"/").Append(l).Append("/creation\">Create account</a></footer>\n</body>\n</html>\n");
        return Results.Content(html.ToString(), "text/html; charset=utf-8", Encoding.UTF8, status);
    }

    internal static string E(string s) => WebUtility.HtmlEncode(s);

    internal static byte[] ReadResource(string name)
    {
        using var stream = typeof(WebPages).Assembly.GetManifestResourceStream(name)
            ?? throw new InvalidOperationException($"The server was built without {name}.");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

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
        var video = Videos.FirstOrDefault(v => v.Id == id);
        var title = video.Title ?? "This video is not available";
        var picture = video.Picture != null ? $"<p><img src=\"/media/{video.Picture}\" alt=\"Video still\" class=\"picture\" /></p>" : "";
        return $"<h2>{E(title)}</h2>{picture}<p><a href=\"/channel/videos\">More videos</a></p>";
    }

    private static readonly string[] PhotoPictures = ["news-club.png", "news-app.png", "news-foals.png", "news-festival.png", "news-winter.jpg", "news-contest.png"];

    private static readonly string Photos =
        "<p>Moments from the stables, shared by the Vardelle team.</p>\n<div class=\"grid\">\n"
        + string.Concat(PhotoPictures.Select((p, i) => $"<a href=\"/photos/vardelle/{i + 1}\"><img src=\"/media/{p}\" alt=\"Photo {i + 1}\" /></a>\n"))
        + "</div>";

    private static string Photo(int n) =>
        n >= 1 && n <= PhotoPictures.Length
            ? $"<p><img src=\"/media/{PhotoPictures[n - 1]}\" alt=\"Photo {n}\" class=\"picture\" /></p><p><a href=\"/photos/vardelle\">All photos</a></p>"
            : "<p>This photo is not available.</p><p><a href=\"/photos/vardelle\">All photos</a></p>";

    private static string Home(string lang) =>
        $"""
        <p>Vardelle is a world of meadows, forests and friendly riders. Look after your horses, join a club and explore.</p>
        <ul class="rows">
        <li><a href="/{lang}/creation?affiliate=APP&amp;AffId=friends-app&amp;utm_source=APP&amp;utm_medium=Friends">Create your rider</a></li>
        <li><a href="/{lang}/forgot_password">Forgot your password?</a></li>
        <li><a href="/{lang}/support">Help and account deletion</a></li>
        </ul>
        """;

    private const string Terms =
        """
        <p>Version 3. These terms describe how we play together in Vardelle.</p>
        <h2>1. Be kind</h2><p>Treat other riders and their horses with respect. Mail and chat are filtered for unkind words.</p>
        <h2>2. Your account</h2><p>Keep your password to yourself. One account per rider, please.</p>
        <h2>3. LumoraCoins</h2><p>LumoraCoins are the game's currency. Purchases need the permission of a parent for younger riders.</p>
        <p>See also our <a href="privacy">privacy policy</a>.</p>
        """;

    private const string Privacy =
        """
        <p>We keep only what the game needs: your e-mail address, your rider and horses, and your in-game mail.</p>
        <p>The companion app stores your session on your device and a digest of your e-mail address, never your password.</p>
        <p>Questions? Visit <a href="support">support</a>.</p>
        """;

    private static string Support(string lang) =>
        $"""
        <p>Need a hand? Most answers are in our riding guide.</p>
        <h2>Delete your account</h2>
        <p>To delete your account and all its data, sign in to the website and choose "Delete account" in the settings. Deleted accounts cannot be restored.</p>
        <p><a href="/{lang}/forgot_password">I forgot my password</a></p>
        """;

    private static string ForgotPassword(string lang) =>
        $"""
        <p>Enter the e-mail address of your account and we will send you a link to choose a new password.</p>
        <form method="post" action="/{lang}/forgot_password">
        <label for="email">E-mail address</label><input id="email" name="email" type="email" required />
        <p><button type="submit">Send link</button></p>
        </form>
        """;

    private static string Creation(string lang) =>
        $"""
        <p>Choose a name for your rider and pick your first horse.</p>
        <form method="post" action="/{lang}/creation">
        <label for="first">First name</label><input id="first" name="first" required />
        <label for="last">Last name</label><input id="last" name="last" />
        <label for="email">E-mail address</label><input id="email" name="email" type="email" required />
        <p><button type="submit">Create rider</button></p>
        </form>
        <p>Already riding? <a href="/{lang}/forgot_password">Reset your password</a>.</p>
        """;

    private static string Consent(string lang) =>
        $"""
        <p>We have updated our <a href="/{lang}/terms">terms</a> and <a href="/{lang}/privacy">privacy policy</a>. Please read them and give your consent to keep riding.</p>
        <form method="post" action="/{lang}/consent"><p><button type="submit">I agree</button></p></form>
        """;
}
