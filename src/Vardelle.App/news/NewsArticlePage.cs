using System.Globalization;
using System.Net;
using Ganss.Xss;
using Vardelle.Engine;

namespace vardelle;

/// <summary>The page of one article: the template filled with its headline, date and body, its frames sized to the screen.</summary>
public static class NewsArticlePage
{
    // One per thread: the sanitizer keeps parser state while it works.
    [ThreadStatic] private static HtmlSanitizer? sanitizer;

    /// <summary>
    /// The template with "{iframewidth}", "{iframeheight}", "{0}" (headline), "{1}" (date) and "{2}" (body)
    /// replaced in that order, each in the result of the one before; without a template, the body alone.
    /// The body loses its scripts and the headline and date are text, so nothing in an article runs in the page.
    /// </summary>
    public static string Build(string? template, NewsModel article, string frameWidth, string frameHeight)
    {
        var body = Clean(article.Content ?? "");
        if (template == null) return body;
        var date = article.HasLiveDate ? LanguageUtil.FriendlyDateString(article.LiveDate) : "";
        return template
            .Replace("{iframewidth}", frameWidth, StringComparison.Ordinal)
            .Replace("{iframeheight}", frameHeight, StringComparison.Ordinal)
            .Replace("{0}", WebUtility.HtmlEncode(article.Title ?? ""), StringComparison.Ordinal)
            .Replace("{1}", WebUtility.HtmlEncode(date), StringComparison.Ordinal)
            .Replace("{2}", body, StringComparison.Ordinal);
    }

    /// <summary>
    /// A 16:9 frame as wide as the screen in density-independent pixels (the screen's pixels over its
    /// density, 160 dpi being 1), as CSS lengths. Without a density the frame takes the page's width.
    /// </summary>
    public static (string Width, string Height) FrameSize(ScreenInfo screen)
    {
        float density = screen.Dpi / 160f;
        if (!(density > 0) || float.IsInfinity(density)) return ("100%", "56.25vw");
        float width = screen.Width / density;
        float height = width * 0.5625f;
        return (Css(width), Css(height));
    }

    private static string Css(float value) => value.ToString("G7", CultureInfo.InvariantCulture) + "px";

    /// <summary>The article's HTML without scripts, event handlers, styles that load things, or script addresses.</summary>
    public static string Clean(string html)
    {
        var s = sanitizer ??= NewSanitizer();
        return s.Sanitize(html, Urls.Www.Length > 0 ? Urls.Www : "");
    }

    private static HtmlSanitizer NewSanitizer()
    {
        var s = new HtmlSanitizer();
        // Video frames are part of the news; their address must still be http or https.
        s.AllowedTags.Add("iframe");
        foreach (var attribute in new[] { "allowfullscreen", "frameborder" }) s.AllowedAttributes.Add(attribute);
        s.UriAttributes.Add("src");
        return s;
    }
}
