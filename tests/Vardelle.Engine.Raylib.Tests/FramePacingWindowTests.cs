using System.Net;
using System.Net.Sockets;
using System.Text;
using Vardelle.Tests.Shared;

namespace Vardelle.Engine.Raylib.Tests;

/// <summary>
/// The window's loop starts a frame early when an answer arrives while it waits, sleeps its whole period when
/// nothing finishes, and is never woken into more frames than the high rate.
/// </summary>
[Collection(WindowCollection.Name)]
public class FramePacingWindowTests
{
    private sealed class Asker : Component
    {
        public required string Url;
        public HttpExchange? Exchange;
        public long SentOnFrame = -1, SeenOnFrame = -1;
        public double SentAt, SeenAt, RaisedNextAt = -1;

        protected override void OnUpdate()
        {
            var t = World.Time;
            if (t.FrameCount == 3)
            {
                // One frame a second from here: without a wake the answer would wait most of that second.
                World.App.TargetFrameRate = 1;
                Exchange = new HttpExchange("GET", Url);
                Exchange.Send();
                (SentOnFrame, SentAt) = (t.FrameCount, t.RealtimeSinceStartup);
            }
            else if (Exchange is { IsDone: true } && SeenOnFrame < 0)
            {
                (SeenOnFrame, SeenAt) = (t.FrameCount, t.RealtimeSinceStartup);
                // As a slide starting does: the frame after this one is already at the new rate.
                World.App.TargetFrameRate = 60;
            }
            else if (SeenOnFrame > 0 && t.FrameCount == SeenOnFrame + 1)
            {
                RaisedNextAt = t.RealtimeSinceStartup;
                World.App.Quit();
            }
        }
    }

    [DesktopInputFact]
    public void An_answer_that_arrives_while_the_loop_waits_is_taken_by_a_frame_started_at_once_and_a_raised_rate_counts_from_the_next_frame()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        _ = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            var buffer = new byte[4096];
            var head = "";
            while (!head.Contains("\r\n\r\n")) head += Encoding.ASCII.GetString(buffer, 0, await stream.ReadAsync(buffer));
            await stream.WriteAsync("HTTP/1.1 200 OK\r\nConnection: close\r\nContent-Length: 2\r\n\r\nok"u8.ToArray());
        });
        using var display = PrivateDisplay.Start();
        using var host = new WindowHost(new ScreenInfo("test", 200, 200, 160), "vardelle-wake");
        host.World.MakeCurrent();
        var asker = new SceneObject("asker").AddComponent(new Asker { Url = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/" });

        host.Run(exitAfterSeconds: 20);

        Assert.True(asker.SeenOnFrame > 0, "the answer never arrived");
        Assert.Equal(asker.SentOnFrame + 1, asker.SeenOnFrame);
        // Anything well under the one-second period means the answer started the frame (slack for a busy machine).
        Assert.True(asker.SeenAt - asker.SentAt < 0.9, $"the frame after the answer came {asker.SeenAt - asker.SentAt:0.000} s after the question, at one frame a second");
        Assert.True(asker.RaisedNextAt > 0, "no frame came after the rate was raised");
        Assert.True(asker.RaisedNextAt - asker.SeenAt < 0.9, $"the frame after the rate was raised came {asker.RaisedNextAt - asker.SeenAt:0.000} s later");
    }

    [DesktopInputFact]
    public void A_still_loop_keeps_its_rate_and_a_storm_of_wakes_never_runs_it_faster_than_the_high_rate()
    {
        using var display = PrivateDisplay.Start();
        using var host = new WindowHost(new ScreenInfo("test", 200, 200, 160), "vardelle-rest");
        host.World.MakeCurrent();
        host.World.App.TargetFrameRate = 10;
        const double seconds = 2;

        long before = host.World.Time.FrameCount;
        host.Run(exitAfterSeconds: seconds);
        long still = host.World.Time.FrameCount - before;

        using var stop = new CancellationTokenSource();
        var storm = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                host.World.Wake.Signal();
                Thread.Sleep(1);
            }
        });
        before = host.World.Time.FrameCount;
        host.Run(exitAfterSeconds: seconds);
        long woken = host.World.Time.FrameCount - before;
        stop.Cancel();
        storm.Wait();

        Assert.InRange(still, 1, seconds * 10 + 2);
        Assert.InRange(woken, seconds * 10 + 10, seconds / FramePacing.ShortestPeriod + 2);
    }
}
