/*
 * Checks the reference server's web pages in two ways. Some tests fetch a page over HTTP and
 * search its raw markup; the others open it in a real browser at a set size and measure the
 * computed layout with a script. The server and browser come from class fixtures, so the cases
 * share them, and the browser tests call Require before they open a page. One list of paths feeds
 * both page-wide theories, and the generated regexes at the end pick links, sources and controls
 * out of the HTML as text.
 */
using System.Net;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Vardelle.ReferenceServer.Tests;

/// <summary>
/// The website's pages as the app shows them: one stylesheet in the app's look, laid out for the phone
/// (411 CSS px) and the tablet (768), and an article's video frame that is a small player page of its own.
/// </summary>
public partial class WebLookTests(ServerFixture server, RealBrowser browser) : IClassFixture<ServerFixture>, IClassFixture<RealBrowser>
{
    /// <summary>Every page the app opens, and the pages its links lead to.</summary>
    private static readonly string[] Pages =
    [
        "en/terms", "de/terms", "de/privacy", "de/support", "de/forgot_password",
        "de/creation?affiliate=APP&AffId=friends-app&utm_source=APP&utm_medium=Friends", "en/consent", "de/",
        "de/store", "channel/videos", "channel/watch/winter", "photos/vardelle", "photos/vardelle/5",
    ];

    /// <summary>
    /// Hands the private list to MemberData, one case per path, so a page added to Pages is checked
    /// by both page-wide theories.
    /// </summary>
    public static TheoryData<string> AppPages => new(Pages);

    /// <summary>
    /// Crosses the pages with the two widths: 13 paths give 26 cases, and a failure names both the
    /// page and the width.
    /// </summary>
    public static TheoryData<string, int> AppPagesAtBothWidths()
    {
        var data = new TheoryData<string, int>();
        foreach (var page in Pages)
            foreach (var width in new[] { 411, 768 })
                data.Add(page, width);
        return data;
    }

    /// <summary>
    /// Resolves a path against the server's base address. Paths come without a leading slash,
    /// because a leading slash would replace whatever path the base itself has.
    /// </summary>
    private string Url(string path) => new Uri(server.Host.WebBase, path).ToString();

    /// <summary>
    /// The extra row is a path outside the list. The page's status is not asserted, so whatever the
    /// server answers there must keep the same markup rules.
    /// </summary>
    [Theory]
    [MemberData(nameof(AppPages))]
    [InlineData("en/nothing-here")]
    public async Task Every_page_links_the_site_s_one_stylesheet_and_declares_a_viewport(string path)
    {
        using var res = await server.Http.GetAsync(Url(path));
        var html = await res.Content.ReadAsStringAsync();
        // Compares the full sequence of matches, so a missing link, a second stylesheet or a
        // change in the tag's spelling fails.
        Assert.Equal(["<link rel=\"stylesheet\" href=\"/static/site.css\" />"], Stylesheets().Matches(html).Select(m => m.Value));
        Assert.DoesNotContain("<style", html);
        Assert.DoesNotContain("style=\"", html);
        Assert.Contains("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\" />", html);
        // Every picture the pages show exists.
        foreach (Match picture in Pictures().Matches(html))
        {
            // Group 1 is the source with its leading slash, trimmed to suit Url. The pattern takes
            // any tag's src that starts with a slash; other sources are not requested.
            using var file = await server.Http.GetAsync(Url(picture.Groups[1].Value.TrimStart('/')));
            Assert.True(file.IsSuccessStatusCode, $"{picture.Value} on {path}: {file.StatusCode}");
        }

        using var css = await server.Http.GetAsync(Url("static/site.css"));
        Assert.Equal(HttpStatusCode.OK, css.StatusCode);
        // MediaType leaves out parameters, so a charset after text/css does not matter.
        Assert.Equal("text/css", css.Content.Headers.ContentType?.MediaType);
    }

    /// <summary>
    /// Skippable, so a skip raised in the body is reported as skipped and not as a failure.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(AppPagesAtBothWidths))]
    public async Task Pages_wear_the_app_s_look_and_fit_the_phone_and_the_tablet(string path, int width)
    {
        browser.Require();
        await using var page = await browser.OpenAsync(Url(path), width, 900);
        // In this raw string single braces belong to the script and only the doubled ones insert
        // the C# width. One call gathers every measurement into an object; "low" and "outside"
        // carry the markup of the offending elements, so a failing assertion shows which they are.
        var look = await page.EvalAsync($$"""
            ((width) => {
              const style = e => getComputedStyle(e);
              const controls = [...document.querySelectorAll('main button, main input, main .rows a, main a.card, header a, footer a')];
              return {
                // A phone's browser zooms out to show a page wider than the screen: measure against the screen.
                overflow: document.documentElement.scrollWidth - width,
                background: style(document.body).backgroundColor,
                text: style(document.querySelector('h1')).color,
                font: style(document.body).fontFamily,
                bodySize: parseFloat(style(document.querySelector('main p') || document.body).fontSize),
                header: style(document.querySelector("header")).backgroundColor + " " + style(document.querySelector("header strong")).color,
                low: controls.filter(e => e.getBoundingClientRect().height < 48).map(e => e.outerHTML),
                buttons: [...document.querySelectorAll('main button')].map(b => style(b).backgroundColor + ' ' + style(b).borderTopLeftRadius),
                fields: [...document.querySelectorAll('main input')].map(i => style(i).borderTopLeftRadius),
                cards: [...document.querySelectorAll('main form, main .rows, main a.card')].map(c => style(c).backgroundColor + ' ' + style(c).borderTopLeftRadius),
                outside: [...document.querySelectorAll('main *')].filter(e => e.getBoundingClientRect().right > width + 0.5).map(e => e.outerHTML.slice(0, 80)),
              };
            })({{width}})
            """);

        Assert.Equal(0, look.GetProperty("overflow").GetInt32());
        // Half a pixel of rounding is allowed: at 411 a right edge of 411.4 passes and 411.6 is
        // listed.
        Assert.Empty(look.GetProperty("outside").EnumerateArray());
        // The browser reports computed colours as rgb() however the stylesheet writes them. The
        // three colours checked here and below are #F4EFE6, #1F2A2E and #2E6F5E in hex.
        Assert.Equal("rgb(244, 239, 230)", look.GetProperty("background").GetString());
        Assert.Equal("rgb(31, 42, 46)", look.GetProperty("text").GetString());
        Assert.Equal("rgb(255, 255, 255) rgb(46, 111, 94)", look.GetProperty("header").GetString());
        Assert.Equal("sans-serif", look.GetProperty("font").GetString());
        // Measured on the first paragraph in main, or on the body where there is none; both ends
        // of the range pass.
        Assert.InRange(look.GetProperty("bodySize").GetDouble(), 16, 18);
        // Holds the links, buttons and inputs less than 48 px high; exactly 48 passes.
        Assert.Empty(look.GetProperty("low").EnumerateArray());
        // Assert.All passes on an empty list, so a page without buttons, fields or cards is not
        // failed by these three checks.
        Assert.All(look.GetProperty("buttons").EnumerateArray(), b => Assert.Equal("rgb(46, 111, 94) 26px", b.GetString()));
        Assert.All(look.GetProperty("fields").EnumerateArray(), f => Assert.Equal("9px", f.GetString()));
        Assert.All(look.GetProperty("cards").EnumerateArray(), c => Assert.Equal("rgb(255, 255, 255) 15px", c.GetString()));
    }

    [Theory]
    [InlineData("en/video/spring-foals", "spring-foals")]
    [InlineData("de/video/winter-trails", "winter-trails")]
    public async Task An_article_s_video_frame_is_a_small_page_of_its_own_with_a_poster_a_play_button_and_a_clip(string path, string clip)
    {
        using var res = await server.Http.GetAsync(Url(path));
        Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        var html = await res.Content.ReadAsStringAsync();
        // The frame is shown inside an article, so the site's bars and headings must not appear a
        // second time. The bare word jquery also catches a script's file name.
        foreach (var part in new[] { "<header>", "<footer>", "<main>", "<h1>", "jquery" })
            Assert.DoesNotContain(part, html);
        Assert.Contains("<link rel=\"stylesheet\" href=\"/static/site.css\" />", html);
        Assert.Contains("<meta name=\"viewport\"", html);
        // Stops before the tag's closing bracket, so more attributes may follow, but id, src and
        // poster must keep this order.
        Assert.Contains($"<video id=\"clip\" src=\"/static/{clip}.webm\" poster=\"/static/{clip}.jpg\"", html);
        Assert.Contains("<button class=\"play\" id=\"play\" type=\"button\"", html);

        using var poster = await server.Http.GetAsync(Url($"static/{clip}.jpg"));
        Assert.Equal("image/jpeg", poster.Content.Headers.ContentType?.MediaType);
        using var video = await server.Http.GetAsync(Url($"static/{clip}.webm"));
        Assert.Equal("video/webm", video.Content.Headers.ContentType?.MediaType);
        var bytes = await video.Content.ReadAsByteArrayAsync();
        Assert.Equal(new byte[] { 0x1A, 0x45, 0xDF, 0xA3 }, bytes[..4]); // a Matroska/WebM file
        // The format's name stands in the file's header: "webm" here, "matroska" in a general
        // Matroska file, which begins with the same four bytes.
        Assert.Contains("webm", System.Text.Encoding.ASCII.GetString(bytes, 0, 64));

        // A video the site does not have: the frame says so, still without the site's bars.
        using var unknown = await server.Http.GetAsync(Url("en/video/no-such-clip"));
        // GetAsync does not throw on a 404, which lets the test read the body of the error answer.
        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
        var missing = await unknown.Content.ReadAsStringAsync();
        Assert.Contains("This video is not available.", missing);
        Assert.DoesNotContain("<header>", missing);
        Assert.DoesNotContain("<video", missing);
    }

    [SkippableFact]
    public async Task In_an_article_s_frame_the_poster_fills_it_and_the_play_button_plays_the_clip()
    {
        browser.Require();
        // The frame's size on the phone: the screen's width at 16:9.
        await using var page = await browser.OpenAsync(Url("en/video/spring-foals"), 411, 231);
        var before = await page.EvalAsync("""
            (() => {
              const box = e => { const r = e.getBoundingClientRect(); return [r.left, r.top, r.width, r.height].map(Math.round).join(' '); };
              return [box(document.getElementById('clip')), box(document.getElementById('play')),
                      document.documentElement.scrollHeight - innerHeight, getComputedStyle(document.getElementById('play')).display].join(' | ');
            })()
            """);
        // The clip fills the frame, the button is centred, nothing scrolls and the button shows.
        // The button's corner is (411 - 72) / 2 = 169.5 and (231 - 72) / 2 = 79.5, which
        // Math.round takes up to 170 and 80.
        Assert.Equal("0 0 411 231 | 170 80 72 72 | 0 | flex", before.GetString());

        // The listeners are attached before the click so that no event is missed, and the promise
        // keeps its first result. Passing 0.3 seconds proves that the clip really advances, not
        // just that play was requested.
        var played = await page.EvalAsync("""
            new Promise(done => {
              const clip = document.getElementById('clip');
              clip.addEventListener('timeupdate', () => { if (clip.currentTime > 0.3) done([clip.videoWidth, clip.videoHeight, getComputedStyle(document.getElementById('play')).display].join(' ')); });
              clip.addEventListener('error', () => done('error ' + clip.error.code));
              document.getElementById('play').click();
            })
            """);
        // 480 by 270 is the clip's own size, not the frame's; "none" means the button is hidden
        // while playing. A media error would show up here as "error" and its code.
        Assert.Equal("480 270 none", played.GetString());
    }

    /// <summary>
    /// Each row gives a path without its language, then a text found only on the German page and
    /// its English counterpart. The empty path is the language's front page.
    /// </summary>
    [Theory]
    [InlineData("terms", "<h1>Nutzungsbedingungen</h1>", "<h1>Terms and conditions</h1>")]
    [InlineData("privacy", "<h1>Datenschutzerklärung</h1>", "<h1>Privacy policy</h1>")]
    [InlineData("support", "Konto löschen", "Delete your account")]
    [InlineData("forgot_password", "<button type=\"submit\">Link senden</button>", "<button type=\"submit\">Send link</button>")]
    [InlineData("creation?affiliate=APP&AffId=friends-app&utm_source=APP&utm_medium=Friends", "<label for=\"first\">Vorname</label>", "<label for=\"first\">First name</label>")]
    [InlineData("consent", "Ich stimme zu", "I agree")]
    [InlineData("", "Willkommen in Vardelle", "Welcome to Vardelle")]
    [InlineData("video/spring-foals", "Frühlingsfohlen auf der Wiese", "Spring foals in the meadow")]
    public async Task German_pages_speak_German_with_the_same_links_fields_and_buttons_and_other_languages_read_English(string page, string german, string english)
    {
        // GetStringAsync throws on an error status, so all three pages must also answer
        // successfully. French stands for a language without its own texts.
        var de = await server.Http.GetStringAsync(Url("de/" + page));
        var en = await server.Http.GetStringAsync(Url("en/" + page));
        var fr = await server.Http.GetStringAsync(Url("fr/" + page));
        Assert.Contains(german, de);
        Assert.DoesNotContain(english, de);
        Assert.Contains(english, en);
        Assert.Contains(english, fr);
        // The app and its tests find the same things on every language's page, in the same order.
        Assert.Equal(Controls(en).Select(c => c.Replace("/en/", "/de/")), Controls(de));
    }

    /// <summary>
    /// Lists the opening tags in page order with their attributes, less the translated aria-label.
    /// The caller swaps /en/ for /de/ first, so `&lt;a href="/en/terms" aria-label="Terms"&gt;` is
    /// compared as `&lt;a href="/de/terms"&gt;`. Any other attribute that differs between languages
    /// fails the test.
    /// </summary>
    private static IEnumerable<string> Controls(string html) =>
        Control().Matches(html).Select(m => Label().Replace(m.Value, ""));

    /// <summary>
    /// The word boundary keeps "a" from matching article or aside; closing tags do not match
    /// because of their slash.
    /// </summary>
    [GeneratedRegex("<(a|form|input|button|label|video|header|footer|main)\\b[^>]*>")]
    private static partial Regex Control();

    /// <summary>
    /// Takes the space before the attribute too, so a tag that had a label equals one that never
    /// did.
    /// </summary>
    [GeneratedRegex(" aria-label=\"[^\"]*\"")]
    private static partial Regex Label();

    [GeneratedRegex("<link rel=\"stylesheet\"[^>]*>")]
    private static partial Regex Stylesheets();

    [GeneratedRegex("src=\"(/[^\"]+)\"")]
    private static partial Regex Pictures();
}
