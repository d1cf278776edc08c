using System.Net.Http.Json;
using System.Numerics;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Vardelle.Engine;
using Vardelle.Engine.UI;
using Vardelle.ReferenceServer;
using vardelle;

namespace Vardelle.Benchmarks;

/// <summary>
/// The rider's mailbox grown to 10,000 mails on the reference server over loopback, in the real app's
/// main scene in the headless host: the mail service's fetch (request, JSON, models, sort) waited for
/// by the frame loop; the reading and sorting of an answer already received; and frames of the real
/// mailbox screen coasting after flings through those 10,000 rows.
/// </summary>
[MemoryDiagnoser]
[MedianColumn, MinColumn, MaxColumn]
public class MailboxBenchmarks
{
    public const int MailboxSize = 10_000;

    private ReferenceServerHost server = null!;
    private HeadlessHost host = null!;
    private MessagesManager mail = null!;
    private string dataDir = "";
    private byte[] answer = [];
    private ScrollView scroll = null!;
    private float flingSign = 1;

    private void Setup(bool openScreen)
    {
        Log.WriteToConsole = false;
        dataDir = Path.Combine(Path.GetTempPath(), "vardelle-bench-mailbox-" + Guid.NewGuid().ToString("N"));
        server = ReferenceServerHost.StartAsync(new ReferenceServerOptions { DataDirectory = dataDir, EnableAdmin = true, RecordRequests = false })
            .GetAwaiter().GetResult();
        using (var http = new HttpClient())
        {
            var body = JsonSerializer.Serialize(new
            {
                email = "rider@example.com", count = MailboxSize - 42, type = 0, from = "Elin Brookes", subject = "Trail notes",
                message = "Shall we ride along the lake again tomorrow? Pepper has been restless all week and Clover needs the exercise.",
            });
            http.PostAsync(new Uri(server.BaseAddress, "admin/mail"), new StringContent(body, Encoding.UTF8, "application/json"))
                .GetAwaiter().GetResult().EnsureSuccessStatusCode();
        }
        // Fetches poll as fast as the loop runs, so a tiny virtual step keeps the 10 s deadline out of the way; a scrolling screen runs at 60.
        host = new HeadlessHost { FrameDuration = openScreen ? 1.0 / 60 : 1e-6 };
        // The seams and addresses are the world's own: set once the host has made it.
        PlatformServices.Credentials = new InMemoryCredentialStore();
        PlatformServices.Locale = new FixedLocaleSource("en", "GB");
        Urls.Configure(server.BackendBase.ToString(), server.NewsBase.ToString(), server.WebBase.ToString());
        AppScenes.Register(host.World);
        host.World.LoadSceneNow(SceneNames.Main);
        mail = DependencyManager.Instance.Get<MessagesManager>()!;
        var users = DependencyManager.Instance.Get<UserManager>()!;
        UserManager.LoginResult? result = null;
        users.LogIn("rider@example.com", "demo", (r, _) => result = r);
        RunUntil(() => result != null && !mail.IsLoading);
        if (mail.Items?.Count != MailboxSize) throw new InvalidOperationException($"The mailbox holds {mail.Items?.Count} mails, not {MailboxSize}.");
        Console.WriteLine($"// {MailboxSize} mails, {mail.UnreadCount} unread");
        if (!openScreen) return;

        var views = DependencyManager.Instance.Get<ViewManager>()!;
        views.ChangeViewTo(ViewType.Messages);
        RunUntil(() => views.Views().Count == 1 && views.Views()[0] is Messages m && m.source!.Items != null && !views.IsAnimating);
        host.Step(5);
        var source = ((Messages)views.Views()[0]).source!;
        scroll = source.scroll!;
        for (int i = 0; i < 600; i++)
        {
            scroll.VerticalNormalizedPosition = 0.5f;
            host.Step();
        }
        Console.WriteLine($"// Mailbox screen: window {scroll.Viewport.Height:0} high, {scroll.Content!.Owner.ChildCount} row objects");
    }

    private void RunUntil(Func<bool> condition)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("The app did not get there in a minute.");
            host.Step();
            Thread.Sleep(1);
        }
    }

    [GlobalSetup(Targets = [nameof(FetchParseSort), nameof(ParseAndSort)])]
    public void SetupFetch()
    {
        Setup(openScreen: false);
        using var http = new HttpClient();
        var login = http.PostAsJsonAsync(new Uri(server.BackendBase, "1.1/auth/"), new { email = "rider@example.com", password = "demo", device_id = "bench" })
            .GetAwaiter().GetResult();
        var token = JsonDocument.Parse(login.Content.ReadAsStringAsync().GetAwaiter().GetResult()).RootElement.GetProperty("token").GetString()!;
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(server.BackendBase, "1.0/character_mail")) { Content = JsonContent.Create(new { }) };
        request.Headers.Add("Token", token);
        request.Headers.Add("Device-Id", "bench");
        answer = http.Send(request).Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
        Console.WriteLine($"// The answer: {answer.Length / 1024} KiB of JSON");
    }

    [GlobalSetup(Target = nameof(MailboxScreenFlingFrame))]
    public void SetupScreen() => Setup(openScreen: true);

    [GlobalCleanup]
    public void Cleanup()
    {
        if (scroll != null) Console.WriteLine($"// Row objects alive at the end: {scroll.Content!.Owner.ChildCount}");
        host.Dispose();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(dataDir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>What opening the mailbox costs the mail service: the exchange, reading 10,000 records, models and sort.</summary>
    [Benchmark]
    public int FetchParseSort()
    {
        List<MessageModel>? items = null;
        var handle = mail.GetMessages(list => items = list);
        while (!handle.IsDone) host.Step();
        return items!.Count;
    }

    /// <summary>The app's own share of it: the answer's UTF-8 read into records, wrapped and sorted.</summary>
    [Benchmark]
    public int ParseAndSort()
    {
        var response = WireJson.TryDeserialize<APIResponseMessages>(answer.AsSpan())!;
        var list = new List<MessageModel>(response.messages!.Length);
        foreach (var m in response.messages) list.Add(new MessageModel(m));
        MessagesManager.MessageSort(list);
        return list.Count;
    }

    /// <summary>A frame of the real mailbox screen coasting through the mail; flung back whenever it stops.</summary>
    [Benchmark]
    public void MailboxScreenFlingFrame()
    {
        if (scroll.Velocity == Vector2.Zero)
        {
            flingSign = -flingSign;
            scroll.Velocity = new Vector2(0, 6000 * flingSign);
        }
        host.Step();
    }
}
