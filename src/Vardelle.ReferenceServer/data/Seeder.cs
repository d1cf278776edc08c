/*
 * Writes the demo world into a migrated database that has no accounts, or refills only the news
 * when that table is empty. SeedAsync makes the choice on the writer connection and commits either
 * case as one transaction, so a failed seed leaves nothing behind and the next call tries again.
 * SeedWorldAsync inserts parents before children, because foreign keys are enforced, and leaves
 * the mailboxes to SeedMailAsync. Characters have fixed ids that friends, mail senders and SQL
 * literals repeat, so these must change together.
 */
using Microsoft.Data.Sqlite;
using Vardelle.ReferenceServer.Auth;
using Vardelle.ReferenceServer.News;

namespace Vardelle.ReferenceServer.Data;

/// <summary>Fills an empty database with the demo world.</summary>
internal static class Seeder
{
    public const long RiderCharacterId = 1_200_001;
    /// <summary>Above 2^32 on purpose: clients keep only the low 32 bits as the server number.</summary>
    public const long AuroraServerId = 4_294_967_303;

    /// <summary>
    /// A null Character gives an account without a row in characters. Its session tokens are then
    /// refused by Sessions.RequireSession, whose lookup joins that table.
    /// </summary>
    private sealed record DemoAccount(string Email, int LoginRule, bool Chat, bool Buy, int Coins, Character? Character);
    /// <summary>
    /// A null ServerId or ClubId is stored as NULL; any other value must match a row that
    /// SeedWorldAsync inserts first, or the foreign key fails.
    /// </summary>
    private sealed record Character(long Id, string First, string Last, long? ServerId, long? ClubId, int Role, int StableDays);

    /// <summary>
    /// DemoSettingsSql finds the quiet and friend accounts by e-mail, and the quiet character by id
    /// as well. Renaming one here alone would make its UPDATE match no row, without an error.
    /// </summary>
    private static readonly DemoAccount[] Accounts =
    [
        new("rider@example.com", LoginRule.Normal, true, true, 1250, new(RiderCharacterId, "Liv", "Hartwell", AuroraServerId, 31, 7, 12)),
        new("nochar@example.com", LoginRule.Normal, true, true, 0, null),
        new("consent@example.com", LoginRule.NeedsConsent, true, true, 100, new(1_200_002, "Mira", "Solberg", 2, null, 0, 0)),
        new("parent@example.com", LoginRule.NeedsParentConsent, true, true, 100, new(1_200_003, "Tilde", "Ek", 2, null, 0, 0)),
        new("quiet@example.com", LoginRule.Normal, false, true, 300, new(1_200_004, "Noah", "Fairwind", AuroraServerId, null, 0, 28)),
        new("nobuy@example.com", LoginRule.Normal, true, false, 40, new(1_200_005, "Ines", "Calder", 3, 32, 2, 0)),
        new("friend@example.com", LoginRule.Normal, true, true, 600, new(1_200_006, "Elin", "Brookes", AuroraServerId, 31, 1, 29)),
    ];

    // Friends of the rider without accounts. Lower-case and accented initials, a missing last name and two
    // Annas (ordered by last name) are deliberate.
    private static readonly (string First, string Last)[] OtherCharacters =
    [
        ("Anna", "Berg"), ("anna", "Lindqvist"), ("Alma", "Reed"), ("Bea", "Thornton"), ("Björn", "Ask"),
        ("Carmen", "Vidal"), ("Dag", "Holm"), ("Émilie", "Laurent"), ("Élodie", "Marchand"), ("Åsa", "Norberg"),
        ("Øyvind", "Strand"), ("Freya", "Dahl"), ("Hugo", "Lind"), ("Isla", "Morrow"), ("Jonas", "Falk"),
        ("Kaja", "Brink"), ("Lea", "Sommer"), ("Maja", "Rask"), ("Olivia", "Frost"), ("Paula", "Greene"),
        ("Rosa", "Alvarez"), ("Stella", ""), ("Timo", "Kivi"), ("Vera", "Nyström"), ("zara", "Wynn"),
        ("ébène", "Roux"), ("Zoë", "Hart"), ("Anna", "Ahlberg"),
    ];

    /// <summary>A character without a first name, a friend of Elin: the friends list must still place her.</summary>
    private const long NamelessCharacterId = 1_200_200;

    /// <summary>
    /// Demo accounts whose settings differ from the server's: friend sees special offers (1.25), quiet has
    /// 28 days of stable care at no cost. Also run by the migration that added these columns, for older files.
    /// </summary>
    internal const string DemoSettingsSql =
        """
        UPDATE accounts SET coins_multiplier = 1.25 WHERE email = 'friend@example.com' AND is_demo = 1;
        UPDATE characters SET stable_cost_per_day = 0, stable_days = 28 WHERE id = 1200004 AND account_id IN (SELECT id FROM accounts WHERE email = 'quiet@example.com' AND is_demo = 1);
        """;

    /// <summary>
    /// Needs the schema in place, so it comes after Database.MigrateAsync. The counts are read
    /// during the writer's turn, so two calls in this process cannot both find the accounts table
    /// empty and seed it twice.
    /// </summary>
    public static async Task SeedAsync(ServerState state)
    {
        await using var c = await state.Db.OpenWriterAsync();
        var count = await c.LongAsync("SELECT COUNT(*) FROM accounts") ?? 0;
        if (count == 0)
        {
            // Disposing an uncommitted transaction rolls it back. Without it, a failure after the
            // first account would leave a count above 0, and the rest of the world would not be
            // filled in later.
            using var tx = c.BeginTransaction();
            await SeedWorldAsync(c, state);
            tx.Commit();
            // Reached only after the commit, when the accounts hashed from the configured demo
            // password are really in the file.
            state.DemoPassword.MarkApplied();
        }
        else if ((await c.LongAsync("SELECT COUNT(*) FROM news_articles") ?? 0) == 0)
        {
            // A world seeded before the current articles: its news was cleared by the migration.
            using var tx = c.BeginTransaction();
            // Accounts, characters and mail stay as they are. The transaction matters here too: a
            // half-written set of articles would make the next count non-zero and so keep the rest
            // from being added.
            await NewsContent.SeedAsync(c, state.Clock.GetUtcNow());
            tx.Commit();
        }
    }

    /// <summary>
    /// Expects the caller's open transaction on this connection; the commands created from the
    /// connection join it. The order of the steps follows the foreign keys: servers and clubs, then
    /// accounts, their characters, and last friends and mail.
    /// </summary>
    private static async Task SeedWorldAsync(SqliteConnection c, ServerState state)
    {
        // Aurora's low 32 bits are 7 (4294967303 - 4294967296), so a client that keeps only those
        // still tells it apart from servers 2 and 3.
        await c.ExecAsync("INSERT INTO servers(id, name) VALUES ($a, 'Aurora'), (2, 'Bramblewood'), (3, 'Frostmere')", ("$a", AuroraServerId));
        await c.ExecAsync("INSERT INTO clubs(id, first_name, last_name) VALUES (31, 'Silver', 'Hooves'), (32, 'Meadow', 'Larks')");

        foreach (var a in Accounts)
        {
            var hash = PasswordHasher.Hash(state.Options.DemoPassword);
            // The id is left to SQLite, and RETURNING hands it back for the character's account_id
            // below. The literal 1 sets is_demo, which DemoSettingsSql requires before it touches
            // an account.
            var accountId = await c.LongAsync(
                "INSERT INTO accounts(email, password_hash, login_rule, allowed_to_chat, purchase_allowed, coins, is_demo) VALUES ($e, $h, $r, $c, $b, $m, 1) RETURNING id",
                ("$e", a.Email), ("$h", hash), ("$r", a.LoginRule), ("$c", a.Chat ? 1 : 0), ("$b", a.Buy ? 1 : 0), ("$m", a.Coins));
            if (a.Character is { } ch)
                await c.ExecAsync(
                    "INSERT INTO characters(id, account_id, first_name, last_name, server_id, club_id, club_role, stable_days) VALUES ($id, $a, $f, $l, $s, $cl, $ro, $d)",
                    ("$id", ch.Id), ("$a", accountId), ("$f", ch.First), ("$l", ch.Last), ("$s", ch.ServerId), ("$cl", ch.ClubId), ("$ro", ch.Role), ("$d", ch.StableDays));
        }

        // The rider's list starts with Elin, Noah and Ines, who have accounts, and grows to 31
        // with the 28 from OtherCharacters. The loop that stores it sorts by (id * 7919) % 101:
        // 1200102 gives 12, 1200103 gives 53 and 1200101 gives 72, so these three are inserted in
        // that order.
        var friendIds = new List<long> { 1_200_006, 1_200_004, 1_200_005 };
        // Ids follow the position in OtherCharacters: Anna Berg, the first, gets 1200101 and Bea
        // Thornton, the fourth, 1200104. Mail and friends rows use these numbers, so new names
        // belong at the end of the array, and at most 99 fit before NamelessCharacterId.
        var nextId = 1_200_101L;
        var servers = new long?[] { AuroraServerId, 2, 3 };
        foreach (var (first, last) in OtherCharacters)
        {
            // The remainder by 3 spreads them over the servers: 1200101 leaves 2 and lands on
            // server 3, 1200102 leaves 0 and lands on Aurora. Their account_id stays NULL, which
            // the UNIQUE column accepts repeatedly.
            await c.ExecAsync("INSERT INTO characters(id, first_name, last_name, server_id) VALUES ($id, $f, $l, $s)",
                ("$id", nextId), ("$f", first), ("$l", last), ("$s", servers[nextId % 3]));
            friendIds.Add(nextId++);
        }
        // Stored out of alphabetical order, so clients must sort.
        foreach (var id in friendIds.OrderBy(i => (i * 7919) % 101))
            await c.ExecAsync("INSERT INTO friends(character_id, friend_id) VALUES ($me, $f)", ("$me", RiderCharacterId), ("$f", id));
        // A friends row counts in one direction only. The rider's row for Elin was stored above
        // and this adds the way back; Noah, by contrast, is on the rider's list without having her
        // on his.
        foreach (var id in new long[] { RiderCharacterId, 1_200_101, 1_200_104 })
            await c.ExecAsync("INSERT INTO friends(character_id, friend_id) VALUES (1200006, $f)", ("$f", id));
        // Must precede the next insert, whose friend_id refers to this row.
        await c.ExecAsync("INSERT INTO characters(id, first_name, last_name, server_id) VALUES ($id, '', 'Hale', 2)", ("$id", NamelessCharacterId));
        await c.ExecAsync("INSERT INTO friends(character_id, friend_id) VALUES (1200006, $f)", ("$f", NamelessCharacterId));
        // Noah's friends are exactly Bea, Anna and Alma, stored in that order.
        foreach (var id in new long[] { 1_200_104, 1_200_101, 1_200_103 })
            await c.ExecAsync("INSERT INTO friends(character_id, friend_id) VALUES (1200004, $f)", ("$f", id));

        // Comes after all characters, since recipient_id must name an existing one. sender_id has
        // no such constraint, which lets senders without a character use 0.
        await SeedMailAsync(c, state.Clock.GetUtcNow());

        var offers = new (string Id, int Tier, int Coins)[]
        {
            ("lumoracoins_pouch", 3, 250), ("lumoracoins_sack", 6, 550), ("lumoracoins_chest", 17, 1700), ("lumoracoins_vault", 30, 3500),
        };
        // The array position becomes the sort value, 0 to 3, so reordering the array reorders the
        // offers.
        for (var i = 0; i < offers.Length; i++)
            await c.ExecAsync("INSERT INTO offers(product_id, tier, lumora_coins, currency, sort) VALUES ($p, $t, $c, 'EUR', $s)",
                ("$p", offers[i].Id), ("$t", offers[i].Tier), ("$c", offers[i].Coins), ("$s", i));

        await NewsContent.SeedAsync(c, state.Clock.GetUtcNow());
        // Has to run after the inserts, as it only updates existing rows. On a fresh file the
        // migration ran the same SQL before there were any accounts, so it changed nothing then.
        await c.ExecAsync(DemoSettingsSql);
    }

    /// <summary>
    /// FromId is the sender's character id, or 0 for a sender that is no character, such as the
    /// stable master. For RiderMail an odd Type also means an attachment.
    /// </summary>
    private sealed record MailSeed(int Type, string From, long FromId, string Subject, string Body);

    /// <summary>
    /// The position of an entry decides its date and whether it is read, so inserting one in the
    /// middle shifts every later mail. Append instead, and keep each sender id in step with
    /// OtherCharacters.
    /// </summary>
    private static readonly MailSeed[] RiderMail =
    [
        new(0, "Elin Brookes", 1_200_006, "Ride at sunrise?", "Hi Liv! Shall we take the horses out along the lake trail tomorrow morning? Pepper has been restless all week."),
        new(2, "Vardelle", 0, "Welcome to the Silver Hooves", "Your club application was accepted. Say hello in the club house and check the shared paddock schedule."),
        new(1, "Anna Berg", 1_200_101, "A little gift for Clover", "I found a spare braided halter in my tack room. It is attached, hope it fits!"),
        new(3, "Stable Master", 0, "Your stable care reward", "Thank you for keeping your horses well looked after. A bag of oats has been added to your feed store."),
        new(4, "Vardelle Website", 0, "Your forum name was approved", "You can now post in the riders' forum on the website. Be kind and have fun!"),
        new(5, "Vardelle Website", 0, "Photo contest prize", "Your photo \"Misty Morning Gallop\" won third place. The prize is attached to this mail."),
        new(0, "Noah Fairwind", 1_200_004, "Thanks for the tips", "The trick with the long rein worked. Juniper finally took the water jump without stopping!"),
        new(0, "Carmen Vidal", 1_200_106, "Club dressage night", "We are practising the new dressage test on Friday evening. Bring your best braids."),
        new(2, "Vardelle", 0, "The Harvest Festival has begun", "Pumpkin jumps, apple bobbing for ponies and a cross-country ride through the orchards. See you there!"),
        new(0, "Hugo Lind", 1_200_113, "Lost my way in Frostmere", "Do you remember where the hidden bridge is? I rode in circles for an hour."),
        new(1, "Élodie Marchand", 1_200_109, "Saddle pattern", "Here is the pattern for the star-stitched saddle pad I promised you."),
        new(0, "zara Wynn", 1_200_125, "hello!!", "hi liv, i saw your grey mare at the show, she is sooo pretty. can we be friends?"),
        new(2, "Vardelle", 0, "Maintenance on Thursday", "The servers will take a short nap on Thursday morning for maintenance. Your horses will be fine!"),
        new(3, "Vardelle", 0, "Daily login streak", "Seven days in a row! Here is a shiny horseshoe charm for your collection."),
        new(0, "Stella", 1_200_122, "Trail ride photos", "I took loads of pictures on the trail ride. You and Clover look like a postcard."),
        new(4, "Vardelle Website", 0, "Newsletter: spring foals", "Spring is here and so are the foals. Read about the new breeds in this month's newsletter."),
        new(0, "Åsa Norberg", 1_200_110, "Race rematch", "Okay, you won the beach race. Rematch on Saturday? Loser brushes both horses."),
        new(0, "Øyvind Strand", 1_200_111, "Club meeting notes", "We decided on the new club colours: silver and midnight blue. Vote on the emblem by Sunday."),
        new(2, "Club Silver Hooves", 0, "New club challenge", "This week's club challenge: ride 20 kilometres together. Every kilometre counts!"),
        new(1, "Freya Dahl", 1_200_112, "Carrot cake recipe", "The recipe for the horse-safe carrot cake is attached. Clover will love it."),
        new(0, "Isla Morrow", 1_200_114, "Can you help?", "My foal will not follow me into the new paddock. Any advice?"),
        new(5, "Vardelle Website", 0, "Your order from the web shop", "Thank you for your order. Your new riding boots are attached to this mail."),
        new(0, "Jonas Falk", 1_200_115, "Show jumping results", "You placed second in the junior cup! The results are up on the board in the village."),
        new(2, "Vardelle", 0, "A letter from the blacksmith", "The blacksmith in Sunvale has new horseshoes in stock. Ask for the winter studs."),
        new(0, "Kaja Brink", 1_200_116, "Meet at the mill", "Meet me at the old mill after school? I want to show you the secret meadow."),
        new(0, "Lea Sommer", 1_200_117, "Happy birthday!", "Happy birthday Liv! I baked you a virtual cake with extra sprinkles."),
        new(3, "Stable Master", 0, "Grooming kit", "Your horses look splendid. A new grooming kit is attached as a thank-you."),
        new(0, "Maja Rask", 1_200_118, "Where did you get that saddle?", "Your saddle is gorgeous. Which shop sells it?"),
        new(4, "Vardelle Website", 0, "Password changed", "The password of your account was changed on the website. If this was not you, contact support."),
        new(0, "Olivia Frost", 1_200_119, "Pony games", "We need one more rider for the pony games relay team. Are you in?"),
        new(1, "Paula Greene", 1_200_120, "Map of the glades", "I drew a map of the fairy glades, it is attached. The blue crystals are marked."),
        new(0, "Rosa Alvarez", 1_200_121, "¡Hola!", "Thanks for showing me around the village. The bakery horse treats are the best!"),
        new(2, "Vardelle", 0, "Your horse learned a trick", "Clover has learned to bow! Try it in the arena."),
        new(0, "Timo Kivi", 1_200_123, "Winter riding", "Snow on the northern trails already. Dress warm and bring blankets for the horses."),
        new(0, "Vera Nyström", 1_200_124, "Club picnic", "Picnic by the river on Sunday. I bring apples, you bring sugar cubes?"),
        new(0, "ébène Roux", 1_200_126, "merci!", "merci pour l'aide au concours, c'était génial."),
        new(2, "Vardelle", 0, "Event calendar", "The event calendar for next month is out. Mark the moonlight ride in your diary!"),
        new(0, "Zoë Hart", 1_200_127, "Horse names", "Help me choose a name for my new foal: Pebble, Comet or Biscuit?"),
        new(0, "Bea Thornton", 1_200_104, "Lesson swap", "Could you take my riding lesson slot on Wednesday? I have a dentist appointment."),
        new(1, "Dag Holm", 1_200_107, "Fence plans", "The plans for the new cross-country fences are attached. Let me know what you think."),
        new(0, "Alma Reed", 1_200_103, "Quick question", "Do you know if the lake trail is open again after the storm?"),
    ];

    /// <summary>
    /// Kept out of RiderMail so that it does not move the dates there. Blank lines join the
    /// paragraphs, and one of them mixes Cyrillic and German text to exercise more than plain Latin
    /// letters.
    /// </summary>
    private static readonly MailSeed LongMail = new(0, "Kaja Brink", 1_200_116,
        "Everything for the summer camp at Frostmere: the trail map, the tack swap, the night ride and who brings the apples",
        string.Join("\n\n",
            "Hi Liv! I promised to write everything down before the camp, so here it is, all in one mail. Grab a cup of cocoa, it is a long one.",
            "Day one: we meet at the old mill at nine. Bring your grooming kit, two hay nets and the spare lead rope you borrowed from Hugo last spring. " +
            "The trail to Frostmere goes along the lake, over the hidden bridge and through the birch wood. It takes about three hours at a walk, " +
            "and we stop twice to water the horses. Clover and Pepper can walk side by side, they get along fine.",
            "Day two: the tack swap. Everyone lays out what they no longer use on the long table in the barn. I have a saddle pad with stars, " +
            "two pairs of stirrups and a bridle that is too small for Pepper now. Bring anything you like, and do not forget the price tags!",
            "Day three: dressage in the morning, cross-country in the afternoon. Carmen set up the new fences; the water jump is deeper than last year, " +
            "so we ride it at a trot first. In the evening there is the night ride with lanterns around the lake. Dress warm, it gets cold after dark.",
            "Food: Lea bakes the carrot cake, Timo brings bread, and you and I bring the apples and sugar cubes. Isla says she will make soup " +
            "for everyone if someone carries the big pot. Vera has blankets for the horses.",
            "Привет от Ани и Бьёрна! Они тоже поедут и возьмут с собой палатку. Und Freya schreibt: Wir bringen die Laternen und genug Äpfel mit!",
            "That is everything I can think of. Write back if I forgot something, and see you at the mill!\n\nKaja"));

    /// <summary>
    /// Dates are all counted back from the one given time, so the mailboxes look recent whenever
    /// the database is seeded.
    /// </summary>
    private static async Task SeedMailAsync(SqliteConnection c, DateTimeOffset now)
    {
        // The explicit id does not fit in 32 bits, and this row must go in first: the later
        // inserts omit the id, and SQLite then takes the largest one plus 1, so they continue from
        // 9000000001.
        await c.ExecAsync("INSERT INTO mail(id, recipient_id, sender_name, type, subject, message) VALUES (9000000000, 1200006, 'Vardelle', 2, 'Welcome', 'Welcome to Vardelle!')");
        for (var i = 0; i < RiderMail.Length; i++)
        {
            // Mail 0 was sent 2 hours ago and each next one 31 hours earlier. The extra 31 hours
            // put mail 9 at 250 hours ago, level with mail 8, and mail 17 at 498, level with mail
            // 16. Indexes 5, 12, 19, 26, 33 and 40 get no date.
            var m = RiderMail[i];
            // Every seventh mail has no date; two pairs share one; about a third are unread.
            DateTimeOffset? sent = i % 7 == 5 ? null : now.AddHours(-(i * 31 + 2) + (i == 9 || i == 17 ? 31 : 0));
            // Mail 1, sent 33 hours ago, counts as read 30 hours ago. Undated mails stay unread as
            // well as every third one, which leaves 18 of the 41 without a read date.
            var read = sent is not null && i % 3 != 0 ? sent.Value.AddHours(3) : (DateTimeOffset?)null;
            // Keeps a read date out of the future, where a mail under three hours old would
            // otherwise get one. An unread mail passes unchanged, because comparing null with a
            // date is false.
            if (read > now) read = now;
            await InsertMailAsync(c, RiderCharacterId, m, sent, read, hasAttachment: m.Type % 2 == 1);
        }
        // One very long mail, unread and near the top, for the screens that must wrap and scroll it.
        await InsertMailAsync(c, RiderCharacterId, LongMail, now.AddMinutes(-50), null, false);
        // The bare new(...) fits both MailSeed and MailSeedArgs; the non-nullable date is what
        // selects the MailSeed overload that takes a DateTimeOffset.
        await InsertMailAsync(c, 1_200_006, new(0, "Liv Hartwell", RiderCharacterId, "Sunrise it is", "See you at the lake at dawn!"), now.AddHours(-5), null, false);
        // Goes to Noah, whose account is the one seeded with chat switched off.
        await InsertMailAsync(c, 1_200_004, new(2, "Vardelle", 0, "Chat settings", "Mail writing is switched off for this account."), now.AddDays(-2), now.AddDays(-1), false);
    }

    /// <summary>
    /// The way in for callers outside this class, since MailSeed is private. The recipient must be
    /// an existing character, or the foreign key makes the insert fail.
    /// </summary>
    internal static Task InsertMailAsync(SqliteConnection c, long recipient, MailSeedArgs m, DateTimeOffset? sent, DateTimeOffset? read, bool hasAttachment) =>
        InsertMailAsync(c, recipient, new MailSeed(m.Type, m.From, m.FromId, m.Subject, m.Body), sent, read, hasAttachment);

    /// <summary>
    /// Dates are stored as fixed-width UTC text, so sorting the text sorts by time; a missing date
    /// becomes NULL.
    /// </summary>
    private static async Task InsertMailAsync(SqliteConnection c, long recipient, MailSeed m, DateTimeOffset? sent, DateTimeOffset? read, bool hasAttachment) =>
        await c.ExecAsync(
            "INSERT INTO mail(recipient_id, sender_id, sender_name, type, subject, message, sent_at, read_at, has_attachment) VALUES ($r, $s, $n, $t, $sub, $msg, $at, $rd, $h)",
            ("$r", recipient), ("$s", m.FromId), ("$n", m.From), ("$t", m.Type), ("$sub", m.Subject), ("$msg", m.Body),
            ("$at", sent is { } s ? WireDate.Format(s) : null), ("$rd", read is { } r ? WireDate.Format(r) : null), ("$h", hasAttachment ? 1 : 0));

    /// <summary>
    /// Without this overload, calls with a bare new(...) and a plain date would be ambiguous
    /// between the other two. The cast to a nullable date is needed as well: without it the method
    /// would call itself endlessly.
    /// </summary>
    private static Task InsertMailAsync(SqliteConnection c, long recipient, MailSeed m, DateTimeOffset sent, DateTimeOffset? read, bool hasAttachment) =>
        InsertMailAsync(c, recipient, m, (DateTimeOffset?)sent, read, hasAttachment);
}

/// <summary>A mail to put into a mailbox from outside the seed (admin route, benchmarks).</summary>
internal sealed record MailSeedArgs(int Type, string From, long FromId, string Subject, string Body);
