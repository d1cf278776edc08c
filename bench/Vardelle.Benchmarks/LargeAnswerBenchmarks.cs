using System.Diagnostics;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Microsoft.Data.Sqlite;
using Vardelle.Engine;
using Vardelle.ReferenceServer;
using vardelle;

namespace Vardelle.Benchmarks;

/// <summary>
/// The longest frame while a large answer arrives, in the real app's main scene in the headless host (a frame
/// every 1/60 s, real time) against the reference server over loopback: the rider's mailbox opened with one
/// more mail of a 50 MB text, and with 100,000 mails (both with the answer limit raised above them to 64 MiB;
/// the 50 MB one also at the default limit, which refuses it), and the friends list opened with 200,000
/// friends (12 MB, under the default). The server's database is seeded directly.
/// Each round opens the screen and steps until its list is shown; every frame's main-thread time is recorded,
/// and the rounds' longest frames are printed at the end (the table's times are whole rounds).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 8)]
[MedianColumn, MaxColumn]
public class LargeAnswerBenchmarks
{
    public const int ManyMails = 100_000;
    public const int ManyFriends = 200_000;
    public const int BigTextBytes = 50_000_000;
    private const long RiderCharacter = 1_200_001;

    [Params("Mail50MB", "Mail50MBDefaultCap", "Mails100k", "Friends200k")]
    public string Answer { get; set; } = "";

    private ReferenceServerHost server = null!;
    private HeadlessHost host = null!;
    private ViewManager views = null!;
    private MessagesManager mail = null!;
    private FriendsManager friendsService = null!;
    private string dataDir = "";
    private readonly List<double> longest = new();
    private int frames;
    private int shown;

    private bool Friends => Answer == "Friends200k";

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        dataDir = Path.Combine(Path.GetTempPath(), "vardelle-bench-large-" + Guid.NewGuid().ToString("N"));
        server = ReferenceServerHost.StartAsync(new ReferenceServerOptions { DataDirectory = dataDir, RecordRequests = false })
            .GetAwaiter().GetResult();
        Seed(Path.Combine(dataDir, "reference-server.db"));

        host = new HeadlessHost { FrameDuration = 1.0 / 60 };
        PlatformServices.Credentials = new InMemoryCredentialStore();
        PlatformServices.Locale = new FixedLocaleSource("en", "GB");
        Urls.Configure(server.BackendBase.ToString(), server.NewsBase.ToString(), server.WebBase.ToString());
        // No promotional picture over the screens.
        host.World.App.Settings.SetString(SettingsKeys.Interstitials, "2099-01-01T00:00:00Z");
        AppScenes.Register(host.World);
        host.World.LoadSceneNow(SceneNames.Main);
        var core = DependencyManager.Instance.Get<Core>()!;
        // Both mail answers are larger than the default limit (100,000 mails: about 31 MiB): raised to read them.
        if (Answer is "Mail50MB" or "Mails100k") core.appSettings.maxAnswerBytes = 64 * 1024 * 1024;
        views = DependencyManager.Instance.Get<ViewManager>()!;
        mail = DependencyManager.Instance.Get<MessagesManager>()!;
        friendsService = DependencyManager.Instance.Get<FriendsManager>()!;
        UserManager.LoginResult? result = null;
        DependencyManager.Instance.Get<UserManager>()!.LogIn("rider@example.com", "demo", (r, _) => result = r);
        RunUntil(() => result != null && !mail.IsLoading && views.Views().Count == 1 && !views.IsAnimating);
        Console.WriteLine($"// {Answer}: signed in, answer limit {core.appSettings.maxAnswerBytes} bytes");
    }

    private void Seed(string database)
    {
        using var c = new SqliteConnection($"Data Source={database};Pooling=False");
        c.Open();
        using (var pragma = c.CreateCommand())
        {
            pragma.CommandText = "PRAGMA busy_timeout = 30000;";
            pragma.ExecuteNonQuery();
        }
        using var tx = c.BeginTransaction();
        switch (Answer)
        {
            case "Mail50MB" or "Mail50MBDefaultCap":
                var line = "The lake path was muddy again today, so we took the long way round through the birch wood and back.\n";
                var text = new StringBuilder(BigTextBytes + line.Length);
                while (text.Length < BigTextBytes) text.Append(line);
                InsertMail(c, 1, text.ToString(0, BigTextBytes));
                break;
            case "Mails100k":
                InsertMail(c, ManyMails - 42, "Shall we ride along the lake again tomorrow? Pepper has been restless all week and Clover needs the exercise.");
                break;
            default:
                InsertFriends(c);
                break;
        }
        tx.Commit();
    }

    private static void InsertMail(SqliteConnection c, int count, string message)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "INSERT INTO mail(recipient_id, sender_id, sender_name, type, subject, message, sent_at, read_at) " +
                          "VALUES ($r, 0, 'Elin Brookes', 0, $s, $m, $at, $rd)";
        var subject = cmd.Parameters.Add("$s", SqliteType.Text);
        var at = cmd.Parameters.Add("$at", SqliteType.Text);
        var read = cmd.Parameters.Add("$rd", SqliteType.Text);
        cmd.Parameters.AddWithValue("$r", RiderCharacter);
        cmd.Parameters.AddWithValue("$m", message);
        var now = DateTime.UtcNow;
        for (int i = 0; i < count; i++)
        {
            subject.Value = $"Trail notes #{i + 1}";
            at.Value = now.AddMinutes(-i).ToString("yyyy-MM-dd'T'HH:mm:ss'Z'");
            read.Value = i % 2 == 0 ? DBNull.Value : now.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'");
            cmd.ExecuteNonQuery();
        }
    }

    private static void InsertFriends(SqliteConnection c)
    {
        string[] first = ["Alma", "Anna", "Bea", "Clara", "Dag", "Elin", "Émile", "Frida", "Greta", "Hugo", "Ines", "Jonas", "Karin", "Liv",
            "Maja", "Nils", "Olga", "Pia", "Quinn", "Rut", "Sara", "Tove", "Ulla", "Vera", "Wilma", "Xenia", "Yrsa", "Zoé", "Åsa", "Östen",
            "alma", "Ørjan", "Sven", "Ida", "Moa"];
        string[] last = ["Brookes", "Hartwell", "Lind", "Berg", "Holm", "Dahl", "Strand", "Ek", "Falk", "Nord"];
        using var ch = c.CreateCommand();
        ch.CommandText = "INSERT INTO characters(id, first_name, last_name) VALUES ($id, $f, $l)";
        var id = ch.Parameters.Add("$id", SqliteType.Integer);
        var f = ch.Parameters.Add("$f", SqliteType.Text);
        var l = ch.Parameters.Add("$l", SqliteType.Text);
        using var fr = c.CreateCommand();
        fr.CommandText = "INSERT INTO friends(character_id, friend_id) VALUES ($me, $id)";
        fr.Parameters.AddWithValue("$me", RiderCharacter);
        var friend = fr.Parameters.Add("$id", SqliteType.Integer);
        var random = new Random(21);
        for (int i = 0; i < ManyFriends; i++)
        {
            id.Value = 9_000_000L + i;
            f.Value = first[random.Next(first.Length)];
            l.Value = last[random.Next(last.Length)] + (i % 97);
            ch.ExecuteNonQuery();
            friend.Value = 9_000_000L + i;
            fr.ExecuteNonQuery();
        }
    }

    private void RunUntil(Func<bool> condition, List<double>? timed = null)
    {
        var until = DateTime.UtcNow.AddSeconds(120);
        var clock = new Stopwatch();
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("The app did not get there in two minutes.");
            clock.Restart();
            host.Step();
            timed?.Add(clock.Elapsed.TotalMilliseconds);
            // The app's frame loop waits for its next frame; the exchange goes on meanwhile.
            Thread.Sleep(1);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        longest.Sort();
        if (longest.Count > 0)
            Console.WriteLine($"// {Answer}: longest frame per round, over {longest.Count} rounds and {frames} frames: " +
                $"median {longest[longest.Count / 2]:0.0} ms, worst {longest[^1]:0.0} ms, best {longest[0]:0.0} ms; " +
                (Friends ? $"{shown} friends shown" : $"{shown} mails shown"));
        host.Dispose();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(dataDir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>Opens the screen and steps until its list is shown; the round's longest frame, in milliseconds.</summary>
    [Benchmark]
    public double LongestFrame()
    {
        var timed = new List<double>();
        if (Friends)
        {
            views.PushView(ViewType.Friends);
            RunUntil(() => views.Views()[^1] is Friends f && !f.loading!.ActiveSelf && !friendsService.IsLoading && !views.IsAnimating, timed);
            shown = ((Friends)views.Views()[^1]).source!.Items?.Count ?? 0;
        }
        else
        {
            views.ChangeViewTo(ViewType.Messages);
            RunUntil(() => views.Views().Count == 1 && views.Views()[0] is Messages m && !m.loading!.ActiveSelf && !mail.IsLoading && !views.IsAnimating, timed);
            shown = ((Messages)views.Views()[0]).source!.Items?.Count ?? 0;
        }
        // The rows come in over the next frames.
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < 5; i++)
        {
            clock.Restart();
            host.Step();
            timed.Add(clock.Elapsed.TotalMilliseconds);
        }
        frames += timed.Count;
        var round = timed.Max();
        longest.Add(round);

        // Back where the round started, untimed.
        if (Friends) views.PopView(views.Views()[^1]);
        else views.ChangeViewTo(ViewType.News);
        RunUntil(() => views.Views().Count == 1 && views.Views()[0].ViewType == ViewType.News && !views.IsAnimating);
        host.Step(5);
        return round;
    }
}
