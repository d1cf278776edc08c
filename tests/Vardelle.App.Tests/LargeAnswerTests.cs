using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Vardelle.Engine;
using vardelle;

namespace Vardelle.App.Tests;

/// <summary>A wire value whose reading the test can watch and hold: it notes the thread it is read on and waits for a release.</summary>
[JsonConverter(typeof(HeldProbeConverter))]
public sealed class HeldProbe
{
    public static readonly AsyncLocal<HeldProbeGate?> Gate = new();
}

public sealed class HeldProbeGate
{
    public readonly ManualResetEventSlim Entered = new();
    public readonly ManualResetEventSlim Release = new();
    public int ReadOnThread;
}

public sealed class HeldProbeConverter : JsonConverter<HeldProbe>
{
    public override HeldProbe Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        reader.Skip();
        // The gate flows with the exchange from the test that sent it; no other test's answer carries a probe.
        var gate = HeldProbe.Gate.Value!;
        gate.ReadOnThread = Environment.CurrentManagedThreadId;
        gate.Entered.Set();
        // Bounded, so a parse on the frame loop fails the test instead of hanging it.
        gate.Release.Wait(TimeSpan.FromSeconds(10));
        return new HeldProbe();
    }

    public override void Write(Utf8JsonWriter writer, HeldProbe value, JsonSerializerOptions options) => writer.WriteNullValue();
}

public class ProbeResponse : APIResponse
{
    public HeldProbe? probe;
    public string? filler;
}

public class LargeAnswerTests
{
    private static AppHarness StartQuiet()
    {
        var app = new AppHarness(SceneNames.Main);
        // The main scene asks for its pictures and the news as it starts; these tests hear only their own exchanges.
        app.Step(3);
        app.StepUntil(() => HttpExchange.InFlightCount == 0 && !app.Get<NewsManager>().IsLoading);
        app.Step(3);
        return app;
    }

    [Fact]
    public void A_big_answer_is_parsed_and_prepared_off_the_frame_loop_while_frames_go_on()
    {
        var body = "{\"success\":true,\"probe\":{},\"filler\":\"" + new string('x', 2_000_000) + "\"}";
        using var server = TestBackend.Answering(200, body);
        using var app = StartQuiet();
        var frameLoop = Environment.CurrentManagedThreadId;
        var gate = new HeldProbeGate();
        HeldProbe.Gate.Value = gate;
        int preparedOn = 0, completedOn = 0, calls = 0;
        ProbeResponse? got = null;
        int fillerLength = 0;

        var handle = app.Api.Request<EmptyRequest, ProbeResponse, int>(server.Url(), new EmptyRequest(),
            r => { preparedOn = Environment.CurrentManagedThreadId; return r.filler!.Length; },
            (r, length) => { calls++; completedOn = Environment.CurrentManagedThreadId; got = r; fillerLength = length; },
            (_, _) => calls++);
        app.StepUntil(() => gate.Entered.IsSet, "the parse to begin");
        // The parse is held: the frame loop keeps stepping, and nothing is handed over yet.
        var before = app.World.Time.FrameCount;
        app.Step(5);
        Assert.Equal(before + 5, app.World.Time.FrameCount);
        Assert.False(handle.IsDone);
        Assert.Equal(0, calls);

        gate.Release.Set();
        app.StepUntil(handle);
        Assert.NotEqual(frameLoop, gate.ReadOnThread);
        Assert.NotEqual(frameLoop, preparedOn);
        Assert.Equal(frameLoop, completedOn);
        Assert.Equal(1, calls);
        Assert.NotNull(got!.probe);
        Assert.Equal(2_000_000, fillerLength);
    }

    [Fact]
    public void An_answer_over_the_limit_by_its_declared_length_fails_once_as_Http_with_one_log_line()
    {
        var big = "{\"success\":true,\"name\":\"" + new string('a', 5000) + "\"}";
        using var server = new TestBackend(r => new Reply(200, r.Target.EndsWith("/small") ? "{\"success\":true,\"name\":\"ok\"}" : big));
        using var app = StartQuiet();
        using var log = Log.Capture();
        var seen = new Outcomes();
        app.Api.RegisterOnGeneralError(seen.General);
        app.Core.appSettings.maxAnswerBytes = 4096;

        app.StepUntil(app.Api.Request<EmptyRequest, NamedResponse>(server.Url(), new EmptyRequest(), seen.Complete, seen.Fail));
        app.StepUntil(app.Api.RequestArray<EmptyRequest, NamedResponse>(server.Url(), new EmptyRequest(), seen.Complete, seen.Fail));
        app.Step(3);
        Assert.Equal(["error:Http", "error:Http"], seen.Calls);
        var lines = log.Lines(LogLevel.Warning).Where(l => l.Contains(server.Url(), StringComparison.Ordinal)).ToList();
        Assert.Equal(2, lines.Count);
        Assert.All(lines, l => Assert.Contains($"{Encoding.UTF8.GetByteCount(big)} bytes", l));

        // The limit refuses only what is over it: a small answer still reads.
        app.StepUntil(app.Api.Request<EmptyRequest, NamedResponse>(server.Url("/appie/small"), new EmptyRequest(), seen.Complete, seen.Fail));
        Assert.Equal("complete", seen.Calls[^1]);
        Assert.Equal("ok", seen.Response!.name);
    }

    [Fact]
    public void A_mailbox_over_the_limit_while_it_is_read_leaves_the_list_as_it_was_and_the_app_working()
    {
        using var server = LiveServer.Start();
        using var app = AppHarness.RootOnly(server.Host.BaseAddress, new InMemoryCredentialStore());
        var mail = app.Get<MessagesManager>();
        Assert.Equal(UserManager.LoginResult.Ok, app.LogIn("rider@example.com"));
        app.StepUntil(() => !mail.IsLoading, "the sign-in fetch");
        var before = mail.Items!;
        Assert.Equal(42, before.Count);
        int general = 0;
        app.Api.RegisterOnGeneralError(_ => general++);
        using var log = Log.Capture();

        // The server's answer is written as it is made, without a declared length.
        app.Core.appSettings.maxAnswerBytes = 2000;
        int calls = 0;
        List<MessageModel>? got = null;
        app.StepUntil(mail.GetMessages(items => { calls++; got = items; }));
        app.Step(3);
        Assert.Equal(1, calls);
        Assert.Same(before, got);
        Assert.Equal(0, general);
        var refused = Assert.Single(log.Lines(LogLevel.Warning), l => l.Contains("character_mail", StringComparison.Ordinal));
        Assert.Contains("2000", refused);

        app.Core.appSettings.maxAnswerBytes = AppSettings.DefaultMaxAnswerBytes;
        app.StepUntil(mail.GetMessages(items => got = items));
        Assert.Equal(42, got!.Count);
        Assert.NotSame(before, got);
    }

    public static TheoryData<string, string> Previews => new()
    {
        { "A short mail.", "A short mail." },
        { new string('a', 5000), new string('a', MessageItem.PreviewLength) },
        // The horse would be cut in half at the limit: the preview stops before it.
        { new string('a', MessageItem.PreviewLength - 1) + "🐎" + new string('b', 10), new string('a', MessageItem.PreviewLength - 1) },
    };

    [Theory]
    [MemberData(nameof(Previews))]
    public void A_mailbox_row_lays_out_only_the_start_of_a_long_text(string text, string preview) =>
        Assert.Equal(preview, MessageItem.Start(text));
}
