/*
 * Holds the demo news in code and writes it to the news_articles table. SeedAsync walks the
 * Articles dictionary language by language and inserts one row per article, numbering rows and
 * positions as it goes. Video frames are built into the bodies when Articles is initialised,
 * through Frame and the Video template, while "{base}" is stored as it stands and has to be
 * replaced when a body is read. FeedLanguages names six languages but Articles has entries for
 * five: "da" is listed as an empty feed and gets no rows, so a change to the languages has to keep
 * these three in step.
 */
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Vardelle.ReferenceServer.Data;

namespace Vardelle.ReferenceServer.News;

/// <summary>The demo articles. "{base}" in a body stands for the server's public base address.</summary>
internal static class NewsContent
{
    /// <summary>Languages with a feed of their own; every other language has none, so clients fall back to English.</summary>
    public static readonly string[] FeedLanguages = ["en", "de", "se", "fr", "es", "da"];

    /// <summary>Languages whose feed exists but holds no article (a hash, and an empty array).</summary>
    public static readonly string[] EmptyFeedLanguages = ["da"];

    /// <summary>
    /// One article. <paramref name="DayOffset"/> is days before today (null: no live date);
    /// <paramref name="LiveText"/>, when set, is sent as the live date as it stands.
    /// </summary>
    private sealed record Article(int ArticleId, string Title, string Body, int? DayOffset, int Minutes, string[] Images, string? LiveText = null);

    /// <summary>
    /// The literal has no dollar sign, so its braces are plain text and the three placeholders
    /// survive until something replaces them. Frame fills in {lang} and {id}; {base} stays for
    /// whoever sends the body. No slash stands between {base} and {lang}, so the address put there
    /// has to end with one, and the picture and page links in the articles rely on the same rule.
    /// Being a const, the template is ready when the static initialiser of Articles calls Frame,
    /// wherever the two are written. Frame("de", "winter-trails") gives
    /// src="{base}de/video/winter-trails".
    /// </summary>
    private const string Video = """<iframe src="{base}{lang}/video/{id}" width="560" height="315" frameborder="0" allowfullscreen></iframe>""";

    /// <summary>
    /// Both replacements are plain, case-sensitive text swaps, and the values go into the src
    /// attribute unescaped, so they should stay simple path parts such as "se" and "spring-foals".
    /// Articles that call this use a literal with two dollar signs: there a double brace starts an
    /// expression, while the single braces of "{base}" stay text. In a body without the dollar
    /// signs the call itself would be printed as text. The language is passed by hand and not taken
    /// from the dictionary key, so an article copied to another language needs its Frame argument
    /// changed as well.
    /// </summary>
    private static string Frame(string lang, string id) => Video.Replace("{lang}", lang).Replace("{id}", id);

    /// <summary>
    /// Translations of one article share its ArticleId: 5101 stands under all five keys, while
    /// French, for example, has no 5102. Day offsets belong to the single entry, so 5104 is 4 days
    /// back in English, 5 in German, 6 in Swedish and 7 in Spanish. The fifth value is a number of
    /// minutes written as hours times 60; 18 * 60 + 30 gives 1110. Entries without a day offset
    /// carry 0 there. Picture names have to exist in the catalogue of Pictures, or the media route
    /// answers 404. The order within an array matters, because SeedAsync stores it as the sort
    /// value.
    /// </summary>
    private static readonly Dictionary<string, Article[]> Articles = new()
    {
        ["en"] =
        [
            new(5101, "Spring foals have arrived!",
                $$"""
                <p>The meadows of Vardelle are full of wobbly legs and curious noses: the <strong>spring foals</strong> have arrived! Visit the breeding stables in Sunvale to meet them.</p>
                <p><img src="{base}media/news-foals.png" alt="Two foals in a meadow" /></p>
                <p>Every foal needs a name, a soft brush and lots of patience. Take yours on short walks first, and it will soon follow you anywhere.</p>
                {{Frame("en", "spring-foals")}}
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
                $$"""
                <p>Snow has fallen on the northern hills and the winter trails of Frostmere are open. Bring a warm blanket for your horse and watch out for the frozen brook.</p>
                <p>Riders who finish all three winter trails receive the <strong>Snowflake Rider</strong> badge.</p>
                {{Frame("en", "winter-trails")}}
                """, 4, 10 * 60, ["news-winter.jpg"]),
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
            // The headline holds "{2}" on purpose: the article page puts the body in its place too.
            new(5107, "The riddle of the old mill: {2}",
                """
                <p>Something creaks in the old mill by the river every night at midnight. Ride there with a lantern and find the three hidden clues.</p>
                <p><img src="{base}media/news-mill.jpg" alt="The old mill by the river" /></p>
                """, 2, 20 * 60, ["news-mill.jpg"]),
            new(5108, "Stable tips: a shiny coat in five minutes",
                """
                <p>Start with the curry comb in small circles, then the hard brush in long strokes, and finish with a soft cloth. Your horse will thank you!</p>
                <ul><li>Brush in the direction the hair grows.</li><li>Clean the brushes once a week.</li><li>Never forget the hooves.</li></ul>
                """, 3, 15 * 60, []),
            new(5109, "Meet the Fjordmist pony",
                """
                <p>Small, strong and wonderfully stubborn: the <strong>Fjordmist pony</strong> joins the breeds of Vardelle. It loves cold water and long trails along the fjords.</p>
                <p><img src="{base}media/news-pony.png" alt="A pony on a hill" /></p>
                """, 6, 11 * 60, ["news-pony.png"]),
            // A live date no culture can read: the app shows it as the current time.
            new(5110, "Maintenance on Thursday night",
                """
                <p>The game servers rest for two hours on Thursday night while we polish the stables. Your horses will be fed as always.</p>
                """, null, 0, ["news-maintenance.png"], LiveText: "soon, after the full moon"),
            new(5111, "The lighthouse race along the coast",
                """
                <p>From the harbour of Saltreach to the old lighthouse and back: the fastest riders of every server meet on the beach this weekend.</p>
                <p><img src="{base}media/news-lighthouse.jpg" alt="A lighthouse above the sea" /></p>
                <p>Sign up at the harbour master's hut. Sand and salt water are part of the fun.</p>
                """, 8, 13 * 60, ["news-lighthouse.jpg"]),
            new(5112, "A new saddle shop in Sunvale",
                """
                <p>Master saddler Ingrid has opened her workshop on the market square. Her saddles are made to measure for every breed.</p>
                <p><img src="{base}media/news-saddle.png" alt="Saddles in a workshop" /></p>
                """, 20, 10 * 60, ["news-saddle.png", "news-club.png"]),
        ],
        ["de"] =
        [
            new(5101, "Die Frühlingsfohlen sind da!",
                $$"""
                <p>Auf den Wiesen von Vardelle wimmelt es von wackeligen Beinen: die <strong>Frühlingsfohlen</strong> sind da! Besuche sie im Zuchtstall von Sunvale.</p>
                <p><img src="{base}media/news-foals.png" alt="Zwei Fohlen auf einer Wiese" /></p>
                {{Frame("de", "spring-foals")}}
                <p>Fragen zur Aufzucht? Auf unseren <a href="{base}de/support">Hilfeseiten</a> findest du einen Ratgeber.</p>
                """, 0, 8 * 60, ["news-foals.png"]),
            new(5102, "Das Erntefest öffnet seine Tore",
                """
                <p>Kürbisspringen, Apfeltauchen und ein Geländeritt durch die Obstgärten: das <em>Erntefest</em> dauert zwei ganze Wochen.</p>
                <p><img src="{base}media/news-festival.png" alt="Festbanner über der Reitbahn" /></p>
                """, 0, 6 * 60, ["news-festival.png"]),
            new(5103, "Clubwoche: gemeinsam reiten, gemeinsam gewinnen",
                """
                <p>Diese Woche zählt jeder Kilometer, den du mit deinem Club reitest, doppelt. Die aktivsten Clubs gewinnen ein neues Banner.</p>
                """, 1, 18 * 60, ["news-club.png"]),
            new(5104, "Winterpfade in Frostmere geöffnet",
                $$"""
                <p>Schnee liegt auf den nördlichen Hügeln. Nimm eine warme Decke für dein Pferd mit und achte auf den gefrorenen Bach.</p>
                {{Frame("de", "winter-trails")}}
                """, 5, 10 * 60, ["news-winter.jpg"]),
            new(5105, "Bleib in Kontakt mit der Begleit-App",
                """
                <p>Mit der App liest und beantwortest du deine Spielpost und kümmerst dich um deinen Stall, auch wenn du nicht im Spiel bist.</p>
                <p>Lies unsere <a href="{base}de/privacy">Datenschutzerklärung</a>.</p>
                """, 12, 9 * 60, ["news-app.png"]),
            new(5106, "Fotowettbewerb: dein zauberhaftester Ausritt",
                """
                <p>Schick uns dein schönstes Reitfoto und gewinne eine Kristalltrense! Die besten Bilder hängen in der Dorfgalerie.</p>
                """, null, 0, ["news-contest.png"]),
            new(5107, "Das Rätsel der alten Mühle",
                """
                <p>Jede Nacht um Mitternacht knarrt etwas in der alten Mühle am Fluss. Reite mit einer Laterne hin und finde die drei Hinweise.</p>
                """, 2, 20 * 60, ["news-mill.jpg"]),
            new(5108, "Stalltipps: glänzendes Fell in fünf Minuten",
                """
                <p>Erst der Striegel in kleinen Kreisen, dann die Kardätsche in langen Strichen und zum Schluss ein weiches Tuch.</p>
                """, 3, 15 * 60, []),
            new(5109, "Darf ich vorstellen: das Fjordnebel-Pony",
                """
                <p>Klein, stark und wunderbar stur: das <strong>Fjordnebel-Pony</strong> ist die neue Rasse in Vardelle.</p>
                """, 6, 11 * 60, ["news-pony.png"]),
            new(5110, "Wartungsarbeiten in der Nacht zum Freitag",
                """
                <p>Die Spielserver ruhen zwei Stunden lang, während wir die Ställe aufpolieren. Deine Pferde werden wie immer gefüttert.</p>
                """, 4, 22 * 60, ["news-maintenance.png"]),
            new(5111, "Das Leuchtturmrennen an der Küste",
                """
                <p>Vom Hafen von Saltreach zum alten Leuchtturm und zurück: die schnellsten Reiterinnen und Reiter treffen sich am Strand.</p>
                """, 8, 13 * 60, ["news-lighthouse.jpg"]),
            new(5112, "Ein neuer Sattelladen in Sunvale",
                """
                <p>Sattlermeisterin Ingrid hat ihre Werkstatt am Marktplatz eröffnet. Ihre Sättel passen jeder Rasse.</p>
                """, 20, 10 * 60, ["news-saddle.png"]),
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
                $$"""
                <p>Snön har fallit på de norra kullarna. Ta med en varm filt till din häst!</p>
                {{Frame("se", "winter-trails")}}
                """, 6, 10 * 60, ["news-winter.jpg"]),
            new(5109, "Möt fjorddimmeponnyn",
                """
                <p>Liten, stark och underbart envis: <strong>fjorddimmeponnyn</strong> är Vardelles nyaste ras.</p>
                """, null, 0, ["news-pony.png"]),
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

    /// <summary>Adds the articles of every language; the table must hold none.</summary>
    public static async Task SeedAsync(SqliteConnection c, DateTimeOffset now)
    {
        // The row id runs on across languages and is not the ArticleId, which repeats from one
        // language to the next. With the languages walked as written, English takes 88001 to
        // 88012, German 88013 to 88024, Swedish 88025 to 88028, French 88029 to 88031 and Spanish
        // 88032 to 88034. An article added to the English array therefore moves the ids of the
        // languages after it by one, which matters to anything that remembers a row id. The count
        // starts from the same number on each call, so a second run would produce the same ids
        // again.
        var id = 88_001;
        foreach (var (lang, articles) in Articles)
            for (var i = 0; i < articles.Length; i++)
            {
                // The index is needed as well as the article, since it becomes the sort value. It
                // restarts at zero for each language, so it orders articles within one feed and
                // not across the table: 5104 gets 3 in English, where it is the fourth entry, but
                // 2 in Swedish, which has no 5103. The inserts run one after another on the
                // caller's connection, and no transaction is begun here. If one fails, the
                // exception ends both loops, and the rows already written stay unless the caller
                // has opened a transaction and rolls it back.
                var a = articles[i];
                // The live date is stored in parts and not worked out here: an offset in days, the
                // minutes, and a fixed text. English 5110 has a NULL offset and a live text, while
                // English 5106 has neither and so no live date. updated_at comes from the same now
                // for all rows, so it cannot tell them apart. Image names go into one column as a
                // JSON array, such as ["news-saddle.png","news-club.png"], and an article without
                // pictures stores [] and not NULL. Trim cuts white space at the ends of a body;
                // line breaks between its paragraphs are kept.
                await c.ExecAsync(
                    """
                    INSERT INTO news_articles(id, article_id, lang, creator, title, news_text, live_day_offset, live_minutes, live_text, updated_at, images, sort)
                    VALUES ($id, $aid, $lang, 17, $title, $text, $off, $min, $live, $upd, $img, $sort)
                    """,
                    ("$id", id++), ("$aid", a.ArticleId), ("$lang", lang), ("$title", a.Title), ("$text", a.Body.Trim()),
                    ("$off", a.DayOffset), ("$min", a.Minutes), ("$live", a.LiveText), ("$upd", WireDate.Format(now)),
                    ("$img", JsonSerializer.Serialize(a.Images)), ("$sort", i));
            }
    }
}
