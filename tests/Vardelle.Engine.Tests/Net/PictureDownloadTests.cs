/*
 * Runs PictureDownload against a LoopbackServer or a temporary file and checks the picture, the
 * failure and the frame on which the result arrives. Waiting starts a routine that yields on the
 * download in a headless world, and Finish runs that world until the routine has resumed. The
 * tests then read the outcome from the download object itself. Servers are declared before the run
 * that uses them, so they are disposed after it.
 */
using System.Collections;
using System.Diagnostics;
using Vardelle.Engine.Tests.Core;

namespace Vardelle.Engine.Tests.Net;

// Exchanges are published by a process-wide pump, and the exchange tests count what is in flight.
[Collection(nameof(HttpExchangeCollection))]
public sealed class PictureDownloadTests
{
    // 400x200: the left half red, the right half blue.
    private static readonly byte[] WidePng = Halves(400, 200);

    /// <summary>
    /// Three bytes a pixel, with i % width as the column. In the 400 wide picture, pixel 199 sets
    /// byte 597 (its red) and pixel 200 sets byte 602 (its blue).
    /// </summary>
    private static byte[] Halves(int width, int height)
    {
        var rgb = new byte[width * height * 3];
        for (var i = 0; i < width * height; i++)
            rgb[i * 3 + (i % width < width / 2 ? 0 : 2)] = 255;
        return Picture.FromRgb(width, height, rgb).EncodePng();
    }

    /// <summary>A world with one routine that waits for the download and notes the frame and thread it resumed on.</summary>
    private sealed class Waiting : IDisposable
    {
        /// <summary>
        /// A field initializer, so the host exists before the constructor body creates a scene
        /// object, which is not told its world.
        /// </summary>
        public readonly HeadlessHost Host = new();
        public readonly PictureDownload Download;
        /// <summary>
        /// Null until the routine resumes, which is how Finish knows that the wait is over.
        /// </summary>
        public long? ResumedOnFrame;
        public int? ResumedOnThread;

        public Waiting(PictureDownload download)
        {
            Download = download;
            new SceneObject("asker").AddComponent<RoutineRunner>().Run(Body());
        }

        private IEnumerator Body()
        {
            yield return Download;
            ResumedOnFrame = Host.World.Time.FrameCount;
            ResumedOnThread = Environment.CurrentManagedThreadId;
        }

        public Waiting Finish()
        {
            // If the run gives up first, the test fails here, and no later check looks at an
            // unfinished download.
            Assert.True(Host.RunUntil(() => ResumedOnFrame != null), "the download did not end");
            return this;
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The handler ignores the request, so each path gets the same answer.
    /// </summary>
    private static LoopbackServer Serve(int status, byte[] body, string type = "image/png") =>
        new((_, s) => LoopbackServer.Respond(s, status, body, ("Content-Type", type)));

    /// <summary>
    /// A null error means the wording is not pinned; the test then only asks that there is some
    /// text.
    /// </summary>
    public static TheoryData<string, PictureDownloadFailure, string?> Failures => new()
    {
        // A picture sent with an error status is still a failure.
        { "404", PictureDownloadFailure.Transfer, "HTTP 404" },
        { "500", PictureDownloadFailure.Transfer, "HTTP 500" },
        { "refused", PictureDownloadFailure.Transfer, null },
        { "html", PictureDownloadFailure.Picture, "Not a PNG or JPEG picture." },
        { "cut short", PictureDownloadFailure.Picture, null },
        // Refused from its header alone: its data holds one pixel.
        { "over budget", PictureDownloadFailure.Picture, "The picture is too large (5000x5000, at most 16777216 pixels)." },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_download_ends_once_without_a_picture_and_says_why(string kind, PictureDownloadFailure failure, string? error)
    {
        // "refused" gets no server, and using accepts the null. The error statuses carry a valid
        // picture, so only the status can make them fail. "cut short" is a complete response whose
        // Content-Length fits the halved bytes, so the transfer succeeds and the decoding fails.
        using var server = kind switch
        {
            "404" => Serve(404, WidePng),
            "500" => Serve(500, WidePng),
            "html" => Serve(200, "<html>no picture</html>"u8.ToArray(), "text/html"),
            "cut short" => Serve(200, WidePng[..(WidePng.Length / 2)]),
            "over budget" => Serve(200, Graphics.FlatPng.Claiming(5000, 5000)),
            _ => null,
        };
        var url = server?.Url("/p.png") ?? $"http://127.0.0.1:{Vardelle.Tests.Shared.HeldPorts.Unused()}/p.png";
        using var run = new Waiting(new PictureDownload(url)).Finish();

        var download = run.Download;
        Assert.True(download.IsDone);
        Assert.Null(download.Picture);
        Assert.Equal(failure, download.Failure);
        Assert.False(string.IsNullOrWhiteSpace(download.Error));
        if (error != null) Assert.Equal(error, download.Error);
        // Exactly one request shows that a failure is not retried; without a server both sides are
        // 0.
        Assert.Equal(server == null ? 0 : 1, server?.Requests.Count ?? 0);
    }

    /// <summary>
    /// The smaller of the two ratios decides, capped at 1, and a 0 leaves that side free. For
    /// 100x100 the ratios are 100/400 = 0.25 and 100/200 = 0.5, so 0.25 gives 100x50. For 150x0
    /// only 0.375 counts, giving 150x75.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 400, 200)]
    [InlineData(100, 100, 100, 50)]
    [InlineData(0, 50, 100, 50)]
    [InlineData(150, 0, 150, 75)]
    [InlineData(1000, 1000, 400, 200)] // never enlarged
    [InlineData(400, 200, 400, 200)]
    public void The_picture_fits_inside_the_size_asked_at_its_proportions(int maxWidth, int maxHeight, int width, int height)
    {
        using var server = Serve(200, WidePng);
        using var run = new Waiting(new PictureDownload(server.Url("/wide.png"), maxWidth, maxHeight)).Finish();

        var picture = run.Download.Picture!;
        Assert.Equal(PictureDownloadFailure.None, run.Download.Failure);
        Assert.Null(run.Download.Error);
        Assert.Equal((width, height), (picture.Width, picture.Height));
        Assert.False(picture.Readable);
        // Still red at the left and blue at the right.
        var pixels = picture.Pixels!;
        // Four bytes a pixel, sampled in the middle row a little in from each edge, away from the
        // seam where scaling may blend the colours. At 100x50 that is row 25, columns 2 and 97, so
        // offsets 10008 and 10388.
        int left = (height / 2 * width + 2) * 4, right = (height / 2 * width + width - 3) * 4;
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, pixels[left..(left + 4)]);
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, pixels[right..(right + 4)]);

        // A plain GET: none of the app's own headers.
        var request = Assert.Single(server.Requests);
        Assert.Equal(("GET", "/wide.png"), (request.Method, request.Target));
        Assert.DoesNotContain(request.Headers.Keys, k => k is "Token" or "Device-Id" or "Cookie");
    }

    /// <summary>
    /// Here the larger ratio decides, again capped at 1. For 100x100 it is 0.5, giving 200x100; for
    /// 100x20 it is 0.25 against 0.1, giving 100x50, which is taller than asked.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 200, 100, true)]
    [InlineData(100, 20, 100, 50, true)]
    [InlineData(40, 40, 80, 40, true)]
    [InlineData(1000, 1000, 400, 200, false)] // never enlarged
    [InlineData(0, 0, 400, 200, false)]       // no size: the full picture
    public void A_covering_picture_is_scaled_down_no_further_than_covers_the_size(int width, int height, int w, int h, bool reduced)
    {
        using var server = Serve(200, WidePng);
        using var run = new Waiting(new PictureDownload(server.Url("/wide.png"), width, height) { Cover = true }).Finish();

        var picture = run.Download.Picture!;
        Assert.Equal((w, h), (picture.Width, picture.Height));
        Assert.Equal(reduced, run.Download.Reduced);
        Assert.False(picture.Readable);
    }

    [Fact]
    public void The_result_arrives_on_a_frame_of_the_world_that_asked_never_between_frames()
    {
        using var server = Serve(200, WidePng);
        // Finish is not called, because this test has to stop between two frames.
        using var run = new Waiting(new PictureDownload(server.Url("/wide.png")));
        var download = run.Download;
        // Decoding is set once the body is in, so frames are run only up to that point and none
        // after it until the Step below.
        Assert.True(run.Host.RunUntil(() => download.Decoding != null), "the body did not arrive");

        // Decoded beside the frame loop, yet not handed over while no frame runs.
        var clock = Stopwatch.StartNew();
        while (!download.Decoding!.IsCompleted && clock.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(2);
        // Also catches the loop above running out of its ten seconds.
        Assert.True(download.Decoding.IsCompletedSuccessfully);
        // Leaves time for a hand-over from another thread to show itself before the checks that
        // nothing has changed.
        Thread.Sleep(20);
        Assert.False(download.IsDone);
        Assert.Null(download.Picture);
        Assert.Null(run.ResumedOnFrame);

        // Read before the step, so the one Step below must be the frame that resumes the routine.
        var frame = run.Host.World.Time.FrameCount + 1;
        run.Host.Step();
        Assert.True(download.IsDone);
        Assert.NotNull(download.Picture);
        Assert.Equal(frame, run.ResumedOnFrame);
        // The routine runs on the thread that calls Step, not on the one that decoded.
        Assert.Equal(Environment.CurrentManagedThreadId, run.ResumedOnThread);
    }

    [Fact]
    public void A_file_address_is_read_beside_the_frame_loop_and_scaled_and_a_missing_file_is_a_transfer_failure()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vardelle-file-pictures-" + Guid.NewGuid().ToString("N"));
        // The space and the # test the escaping: a bare # would start a URL fragment and cut the
        // name short.
        var path = Path.Combine(dir, "a wide #1.png");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, WidePng);
        try
        {
            // Each segment is escaped on its own so the slashes survive; the name becomes
            // "a%20wide%20%231.png".
            var address = "file://" + string.Join("/", path.Split('/').Select(Uri.EscapeDataString));
            using (var run = new Waiting(new PictureDownload(address, 100, 100)).Finish())
            {
                var picture = run.Download.Picture!;
                Assert.Equal((100, 50), (picture.Width, picture.Height));
                Assert.True(run.Download.Reduced);
            }
            // Points at a name that was never written.
            using (var run = new Waiting(new PictureDownload(address.Replace("wide", "gone"))).Finish())
            {
                Assert.Null(run.Download.Picture);
                Assert.Equal(PictureDownloadFailure.Transfer, run.Download.Failure);
            }
        }
        finally
        {
            // Runs even when an assertion fails, so no folder is left behind.
            Directory.Delete(dir, recursive: true);
        }
    }
}
