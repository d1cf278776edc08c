using System.Text;

namespace Vardelle.ReferenceServer.Web;

/// <summary>
/// The page an article's video frame shows: its own poster, a play button and a short clip, sized to the frame,
/// without the site's bars. A browser that cannot play the clip keeps the poster and says so.
/// </summary>
internal static class VideoEmbed
{
    /// <summary>The clips in web/clips (drawn by make-clips.sh there), each with a poster of the same name.</summary>
    public static readonly string[] Clips = ["spring-foals", "winter-trails"];

    public static IResult Page(string lang, string id)
    {
        var l = WebPages.Languages.Contains(lang) ? lang : "en";
        var text = SiteText.Of(l);
        var known = WebPages.Languages.Contains(lang) && Clips.Contains(id);
        var title = known ? WebPages.E(text.VideoTitles[id]) : "";
        var player = known
            ? $"""
              <div class="player" id="player">
              <video id="clip" src="/static/{id}.webm" poster="/static/{id}.jpg" preload="none" muted playsinline></video>
              <button class="play" id="play" type="button" aria-label="{WebPages.E(text.Play)}: {title}"></button>
              <p class="caption" id="caption" data-cannot-play="{WebPages.E(text.VideoCannotPlay)}">{title}</p>
              </div>
              <script>{Script}</script>
              """
            : $"""
              <div class="player"><p class="caption">{WebPages.E(text.VideoUnavailable)}</p></div>
              """;
        var html = new StringBuilder()
            .Append("<!DOCTYPE html>\n<html lang=\"").Append(l).Append("\">\n<head>\n<meta charset=\"utf-8\" />\n")
            .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\" />\n")
            .Append("<title>").Append(known ? title : "Video").Append(" – Vardelle</title>\n")
            .Append("<link rel=\"stylesheet\" href=\"").Append(WebPages.StylesheetPath).Append("\" />\n")
            .Append("</head>\n<body class=\"embed\">\n").Append(player).Append("\n</body>\n</html>\n");
        return Results.Content(html.ToString(), "text/html; charset=utf-8", Encoding.UTF8, known ? 200 : 404);
    }

    // The button starts the clip with the browser's own controls; at its end the poster and the button come back.
    private const string Script =
        """
        (function () {
          var player = document.getElementById('player'), clip = document.getElementById('clip'), play = document.getElementById('play');
          if (!clip.canPlayType('video/webm; codecs="vp9"')) {
            play.hidden = true;
            var caption = document.getElementById('caption');
            caption.textContent = caption.getAttribute('data-cannot-play');
            return;
          }
          play.addEventListener('click', function () {
            player.classList.add('playing');
            clip.controls = true;
            clip.play();
          });
          clip.addEventListener('ended', function () {
            player.classList.remove('playing');
            clip.controls = false;
            clip.load();
          });
        })();
        """;
}
