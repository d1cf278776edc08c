using System.Diagnostics;
using Vardelle.Engine.Tests.Core;

namespace Vardelle.Engine.Tests.Net;

/// <summary>
/// Work that ends beside the frame loop wakes a waiting loop, so its result is taken by the next frame at once;
/// a loop with nothing finishing sleeps its whole period, and woken frames never come faster than the high rate.
/// </summary>
[Collection(nameof(HttpExchangeCollection))]
public sealed class FrameWakeTests
{
    private static readonly byte[] Png = Picture.FromRgb(64, 32, new byte[64 * 32 * 3]).EncodePng();

    [Fact]
    public void An_answer_wakes_its_world_and_the_frame_it_wakes_hands_the_answer_over()
    {
        var release = new TaskCompletionSource();
        using var server = new LoopbackServer(async (request, s) =>
        {
            if (request.Target == "/held") await release.Task;
            await LoopbackServer.Respond(s, 200, "hello");
        });
        using var host = new HeadlessHost();
        var world = host.World;
        host.Step();

        var exchange = new HttpExchange("GET", server.Url("/held"));
        exchange.Send();
        // Nothing has finished: a loop waiting now sleeps out its wait.
        Assert.False(world.Wake.Wait(TimeSpan.FromMilliseconds(300)));

        release.SetResult();
        Assert.True(world.Wake.Wait(TimeSpan.FromSeconds(10)), "the answer did not wake the loop");
        Assert.False(exchange.IsDone); // still only handed over on a frame
        host.Step();
        Assert.True(exchange.IsDone);
        Assert.Equal("hello", System.Text.Encoding.UTF8.GetString(exchange.Body));
        // The frame took what had woken it: the next wait sleeps again.
        Assert.False(world.Wake.IsSignalled);
        Assert.False(world.Wake.Wait(TimeSpan.FromMilliseconds(100)));
    }

    [Fact]
    public void A_decoded_picture_wakes_its_world_only_once_the_decoding_is_done()
    {
        using var server = new LoopbackServer((_, s) => LoopbackServer.Respond(s, 200, Png, ("Content-Type", "image/png")));
        using var host = new HeadlessHost();
        var download = new PictureDownload(server.Url("/p.png"));
        new SceneObject("asker").AddComponent<RoutineRunner>().Run(Await(download));
        Assert.True(host.RunUntil(() => download.Decoding != null), "the body did not arrive");

        // Each wake is followed at once by a frame, as a window's loop does: the one after the decoding's must find it done.
        var clock = Stopwatch.StartNew();
        while (!download.IsDone && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (!host.World.Wake.Wait(TimeSpan.FromSeconds(10))) break;
            host.Step();
        }
        Assert.True(download.IsDone, "no wake was followed by the picture");
        Assert.NotNull(download.Picture);
    }

    [Fact]
    public void A_scene_loaded_at_the_end_of_a_frame_wakes_the_loop_for_its_first_frame_and_a_plain_frame_does_not()
    {
        using var host = new HeadlessHost();
        host.World.RegisterScene("next", _ => new SceneObject("in the next scene"));
        host.Step();
        Assert.False(host.World.Wake.IsSignalled);

        host.World.LoadScene("next");
        host.Step();
        Assert.Equal("next", host.World.ActiveScene);
        Assert.True(host.World.Wake.IsSignalled);
        host.Step();
        Assert.False(host.World.Wake.IsSignalled);
    }

    private static System.Collections.IEnumerator Await(PictureDownload download)
    {
        yield return download;
    }

    public static TheoryData<string, double, double, double> Waits => new()
    {
        // name, period, wake after (s; negative: before the wait, as work done during the frame), due in (s)
        { "nothing finishes: the whole wait", 1.0 / 30, double.NaN, 0.25 },
        { "woken while waiting: at once", 1.0 / 30, 0.1, 30 },
        { "woken during the frame: no sooner than the high rate", 1.0 / 30, -1, 30 },
        { "a faster target rate keeps its own period", 1.0 / 120, -1, 30 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void The_wait_for_the_next_frame_ends_when_due_or_when_woken_but_never_sooner_than_the_high_rate_allows(
        string name, double period, double wakeAfter, double dueIn)
    {
        _ = name;
        var wake = new FrameWake();
        var clock = Stopwatch.StartNew();
        double frameStart = clock.Elapsed.TotalSeconds, due = frameStart + dueIn;
        if (wakeAfter < 0) wake.Signal();
        // The wake's own moment on the test's clock: the runtime's timers may fire a few milliseconds early.
        double signalledAt = double.NaN;
        if (wakeAfter > 0)
            _ = Task.Delay(TimeSpan.FromSeconds(wakeAfter)).ContinueWith(_ =>
            {
                Volatile.Write(ref signalledAt, clock.Elapsed.TotalSeconds);
                wake.Signal();
            });

        double next = FramePacing.NextStart(clock, wake, frameStart, due, period);
        double ended = clock.Elapsed.TotalSeconds;

        double earliest = frameStart + Math.Min(period, FramePacing.ShortestPeriod);
        const double timerSlack = 0.002; // sleeps are counted in whole milliseconds
        Assert.True(ended >= earliest - timerSlack, $"the next frame came {ended - frameStart:0.0000} s after the last began");
        if (double.IsNaN(wakeAfter))
        {
            Assert.Equal(due, next);
            Assert.True(ended >= due - timerSlack, "the wait ended before the frame was due");
        }
        else
        {
            // Due half a minute away: only the wake can have ended it.
            Assert.True(ended < due - 20, "the wake did not end the wait");
            Assert.True(next <= ended && next >= earliest - timerSlack, "the frames after a woken one keep their period from it");
            if (wakeAfter > 0) Assert.True(ended >= Volatile.Read(ref signalledAt), "the wait ended before the wake");
        }
    }
}
