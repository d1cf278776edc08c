using System.Text.Json;
using Microsoft.Data.Sqlite;
using Vardelle.ReferenceServer.Data;

namespace Vardelle.ReferenceServer.News;

/// <summary>The demo articles. "{base}" in a body stands for the server's public base address.</summary>
internal static class NewsContent
{
    /// <summary>Languages with a feed of their own; every other language has none, so clients fall back to English.</summary>
    public static readonly string[] FeedLanguages = ["en", "de", "se", "fr", "es"];

    private sealed record Article(int ArticleId, string Title, string Body, int? DayOffset, int Minutes, string[] Images);

    private static readonly Dictionary<string, Article[]> Articles = new()
    {
        ["en"] =
        [
            new(5101, "Spring foals have arrived!",
                """
                <p>The meadows of Vardelle are full of wobbly legs and curious noses: the <strong>spring foals</strong> have arrived! Visit the breeding stables in Sunvale to meet them.</p>
                <p><img src="{base}media/news-foals.png" alt="Two foals in a meadow" /></p>
                <p>Every foal needs a name, a soft brush and lots of patience. Take yours on short walks first, and it will soon follow you anywhere.</p>
                <iframe src="{base}en/video/spring-foals" width="560" height="315" frameborder="0" allowfullscreen></iframe>
                <p>Questions about raising your foal? Our <a href="{base}en/support">support pages</a> have a guide for new owners.</p>
                """, 0, 8 * 60, ["news-foals.png"]),
            new(5102, "The Harvest Festival opens its gates",
                """
                <p>Pumpkin jumps, apple bobbing and a cross-country ride through the orchards: the <em>Harvest Festival</em> is here for two whole weeks.</p>
                <p><img src="{base}media/news-festival.png" alt="Festival banners over the arena" /></p>
                <p>Collect golden leaves on the festival trail and trade them for a limited saddle blanket at the market stall.</p>
                """, 0, 6 * 60, ["news-festival.png"]),
            new(5103, "Club week: ride together, win together",
                """
                <p>This week every kilometre you ride with your club counts twice. Gather your friends, pick a trail and go!</p>
                <p>The three most active clubs on each server win a new banner for their club house.</p>
                <p><img src="{base}media/news-club.png" alt="A club banner" /></p>
                """, 1, 18 * 60 + 30, ["news-club.png"]),
            new(5104, "Winter trails are open in Frostmere",
                """
                <p>Snow has fallen on the northern hills and the winter trails of Frostmere are open. Bring a warm blanket for your horse and watch out for the frozen brook.</p>
                <p>Riders who finish all three winter trails receive the <strong>Snowflake Rider</strong> badge.</p>
                <iframe src="{base}en/video/winter-trails" width="560" height="315" frameborder="0" allowfullscreen></iframe>
                """, 4, 10 * 60, ["news-winter.png"]),
            new(5105, "Keep in touch with the companion app",
                """
                <p>With the companion app you can read and answer your in-game mail, see your friends and look after your stable while you are away from the game.</p>
                <p>Read our <a href="{base}en/privacy">privacy policy</a> to learn what the app stores, and the <a href="{base}en/terms">terms</a> for the rules of the game.</p>
                """, 12, 9 * 60, ["news-app.png"]),
            new(5106, "Photo contest: your most magical ride",
                """
                <p>Send us your most magical riding photo and win a crystal bridle! The best pictures will be shown in the village gallery.</p>
                <p><img src="{base}media/news-contest.png" alt="A horse under a starry sky" /></p>
                """, null, 0, ["news-contest.png"]),
        ],
        ["de"] =
        [
            new(5101, "Die Frühlingsfohlen sind da!",
                """
                <p>Auf den Wiesen von Vardelle wimmelt es von wackeligen Beinen: die <strong>Frühlingsfohlen</strong> sind da! Besuche sie im Zuchtstall von Sunvale.</p>
                <p><img src="{base}media/news-foals.png" alt="Zwei Fohlen auf einer Wiese" /></p>
                <iframe src="{base}de/video/spring-foals" width="560" height="315" frameborder="0" allowfullscreen></iframe>
                <p>Fragen zur Aufzucht? Auf unseren <a href="{base}de/support">Hilfeseiten</a> findest du einen Ratgeber.</p>
                """, 0, 8 * 60, ["news-foals.png"]),
            new(5103, "Clubwoche: gemeinsam reiten, gemeinsam gewinnen",
                """
                <p>Diese Woche zählt jeder Kilometer, den du mit deinem Club reitest, doppelt. Die aktivsten Clubs gewinnen ein neues Banner.</p>
                """, 1, 18 * 60, ["news-club.png"]),
            new(5104, "Winterpfade in Frostmere geöffnet",
                """
                <p>Schnee liegt auf den nördlichen Hügeln. Nimm eine warme Decke für dein Pferd mit und achte auf den gefrorenen Bach.</p>
                """, 5, 10 * 60, ["news-winter.png"]),
        ],
        ["se"] =
        [
            new(5101, "Vårens föl har kommit!",
                """
                <p>Ängarna i Vardelle är fulla av ostadiga ben och nyfikna mular: <strong>vårens föl</strong> har kommit! Hälsa på dem i stallet i Sunvale.</p>
                <p><img src="{base}media/news-foals.png" alt="Två föl på en äng" /></p>
                <p>Läs mer på våra <a href="{base}se/support">hjälpsidor</a>.</p>
                """, 0, 8 * 60, ["news-foals.png"]),
            new(5102, "Skördefesten öppnar portarna",
                """
                <p>Pumpahopp och terrängritt genom fruktträdgårdarna: <em>skördefesten</em> pågår i två veckor.</p>
                """, 1, 12 * 60, ["news-festival.png"]),
            new(5104, "Vinterlederna i Frostmere är öppna",
                """
                <p>Snön har fallit på de norra kullarna. Ta med en varm filt till din häst!</p>
                <iframe src="{base}se/video/winter-trails" width="560" height="315" frameborder="0" allowfullscreen></iframe>
                """, 6, 10 * 60, ["news-winter.png"]),
        ],
        ["fr"] =
        [
            new(5101, "Les poulains du printemps sont arrivés !",
                """
                <p>Les prairies de Vardelle débordent de petites jambes hésitantes : les <strong>poulains du printemps</strong> sont arrivés !</p>
                <p><img src="{base}media/news-foals.png" alt="Deux poulains dans une prairie" /></p>
                """, 0, 8 * 60, ["news-foals.png"]),
            new(5103, "Semaine des clubs",
                """
                <p>Cette semaine, chaque kilomètre parcouru avec ton club compte double. Rassemble tes amis et en selle !</p>
                """, 1, 17 * 60, ["news-club.png"]),
            new(5106, "Concours photo : ta balade la plus magique",
                """
                <p>Envoie-nous ta plus belle photo et gagne une bride de cristal ! Voir le <a href="{base}fr/terms">règlement</a>.</p>
                """, 9, 9 * 60, ["news-contest.png"]),
        ],
        ["es"] =
        [
            new(5101, "¡Han llegado los potros de primavera!",
                """
                <p>Los prados de Vardelle están llenos de patitas temblorosas: ¡han llegado los <strong>potros de primavera</strong>!</p>
                <p><img src="{base}media/news-foals.png" alt="Dos potros en un prado" /></p>
                """, 0, 8 * 60, ["news-foals.png"]),
            new(5102, "Empieza el Festival de la Cosecha",
                """
                <p>Saltos de calabazas y un paseo a campo traviesa por los huertos. ¡Te esperamos!</p>
                """, 2, 11 * 60, ["news-festival.png"]),
            new(5104, "Rutas de invierno en Frostmere",
                """
                <p>La nieve ha llegado a las colinas del norte. Lleva una manta para tu caballo.</p>
                """, 7, 10 * 60, []),
        ],
    };

    public static async Task SeedAsync(SqliteConnection c, DateTimeOffset now)
    {
        var id = 88_001;
        foreach (var (lang, articles) in Articles)
            for (var i = 0; i < articles.Length; i++)
            {
                var a = articles[i];
                await c.ExecAsync(
                    """
                    INSERT INTO news_articles(id, article_id, lang, creator, title, news_text, live_day_offset, live_minutes, updated_at, images, sort)
                    VALUES ($id, $aid, $lang, 17, $title, $text, $off, $min, $upd, $img, $sort)
                    """,
                    ("$id", id++), ("$aid", a.ArticleId), ("$lang", lang), ("$title", a.Title), ("$text", a.Body.Trim()),
                    ("$off", a.DayOffset), ("$min", a.Minutes), ("$upd", WireDate.Format(now)), ("$img", JsonSerializer.Serialize(a.Images)), ("$sort", i));
            }
    }
}
