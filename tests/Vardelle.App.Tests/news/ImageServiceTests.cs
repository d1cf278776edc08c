/*
 * Checks how ImageManager downloads, sizes, caches and announces pictures, judged by what it
 * announces and by the requests a server counts. Start builds the app, fetches the manager from it
 * and hooks an Announcements list to OnImageComplete. The tests then call Request and step the app
 * until the expected number of announcements is in. A picture of null in an announcement means
 * failure. Pictures come either from the LiveServer's media folder or from a TestBackend whose
 * reply the test chooses.
 */
using System.Buffers.Binary;
using Vardelle.Engine;
using vardelle;
using vardelle.Tests;

namespace Vardelle.App.Tests.News;

// Every test counts the downloads its server received, so each starts a server of its own.
public class ImageServiceTests
{
    /// <summary>
    /// Keeps the announcements in the order they came, repeats included, so tests can check order
    /// and count as well as content.
    /// </summary>
    private sealed class Announcements
    {
        public readonly List<(string Url, Picture? Picture)> All = new();
        public void Add(string url, Picture? picture) => All.Add((url, picture));
    }

    /// <summary>
    /// The harness must exist before the manager is looked up, since the lookup goes through the
    /// shared DependencyManager instance. The listener is attached before the caller can request
    /// anything, so no announcement is missed. The caller disposes the returned app.
    /// </summary>
    private static (AppHarness App, ImageManager Images, Announcements Heard) Start(Uri serverBase)
    {
        var app = AppHarness.RootOnly(serverBase, new InMemoryCredentialStore());
        var images = DependencyManager.Instance.Get<ImageManager>()!;
        var heard = new Announcements();
        images.OnImageComplete += heard.Add;
        return (app, images, heard);
    }

    private static string Media(LiveServer server, string name) => new Uri(server.Host.BaseAddress, "media/" + name).ToString();

    private static int Downloads(LiveServer server, string name) => server.Requests("/media/" + name).Count;

    [Fact]
    public void Two_requests_for_a_new_picture_download_it_once_and_announce_it_once()
    {
        using var server = LiveServer.Start();
        var (app, images, heard) = Start(server.Host.BaseAddress);
        using var _ = app;
        var url = Media(server, "news-mill.jpg");
        images.Request(url);
        images.Request(url);
        app.StepUntil(() => heard.All.Count > 0, "the picture");
        // Ten further steps give a second announcement or download time to show up, which the
        // single-item checks below would then catch.
        app.Host.Step(10);

        var (announced, picture) = Assert.Single(heard.All);
        Assert.Equal(url, announced);
        Assert.Equal((540, 960), (picture!.Width, picture.Height));
        Assert.False(picture.Readable);
        Assert.Equal(1, Downloads(server, "news-mill.jpg"));

        // Once cached, a request is answered at once, before Request returns, with the same picture.
        images.Request(url);
        // No step runs between the request and this check, so the announcement can only have come
        // from inside Request.
        Assert.Equal(2, heard.All.Count);
        Assert.Same(picture, heard.All[1].Picture);
        Assert.Equal(1, Downloads(server, "news-mill.jpg"));
    }

    [Fact]
    public void Downloads_run_one_at_a_time_in_the_order_first_asked_for()
    {
        using var server = LiveServer.Start();
        // Only the first picture is held back. If downloads ran side by side, the other two would
        // reach the server long before it was answered.
        server.DelayNext("news-saddle.png", 300);
        var (app, images, heard) = Start(server.Host.BaseAddress);
        using var _ = app;
        string[] names = ["news-saddle.png", "news-club.png", "news-winter.jpg"];
        foreach (var name in names) images.Request(Media(server, name));
        app.StepUntil(() => heard.All.Count == 3, "three pictures");
        Assert.Equal(names.Select(n => Media(server, n)), heard.All.Select(a => a.Url));
        Assert.All(heard.All, a => Assert.NotNull(a.Picture));
        // Each request arrived only after the one before had been answered.
        var arrivals = names.Select(n => server.Requests("/media/" + n).Single().GetProperty("at").GetDateTimeOffset()).ToList();
        // The server holds its first answer for 300 ms; the limit of 250 leaves 50 ms for timing
        // differences between the recorded arrivals.
        Assert.True(arrivals[1] - arrivals[0] >= TimeSpan.FromMilliseconds(250), $"the second download began {(arrivals[1] - arrivals[0]).TotalMilliseconds} ms after the first");
        Assert.True(arrivals[2] > arrivals[1]);
    }

    [Fact]
    public void The_next_download_is_on_its_way_while_the_one_before_is_decoded_and_announced()
    {
        using var server = LiveServer.Start();
        // Held by the server, so it is surely still in flight when the first picture is announced.
        server.DelayNext("news-club.png", 1000);
        var (app, images, heard) = Start(server.Host.BaseAddress);
        using var _ = app;
        // Stays at -1 if the handler below never sees the first announcement, and the final check
        // then fails as well.
        int inFlightAtFirst = -1;
        // Handlers run in the order they were added, so heard.Add has already stored the picture
        // when this one runs. A count of 1 therefore marks the first announcement.
        images.OnImageComplete += (_, _) =>
        {
            if (heard.All.Count == 1) inFlightAtFirst = HttpExchange.InFlightCount;
        };
        string first = Media(server, "news-mill.jpg"), second = Media(server, "news-club.png");
        images.Request(first);
        images.Request(second);
        app.StepUntil(() => heard.All.Count == 2, "two pictures");

        Assert.Equal([first, second], heard.All.Select(a => a.Url));
        Assert.True(inFlightAtFirst >= 1, "the second download began only after the first picture was announced");
    }

    [Fact]
    public void A_failed_download_is_announced_once_and_never_again()
    {
        using var server = LiveServer.Start();
        var (app, images, heard) = Start(server.Host.BaseAddress);
        using var _ = app;
        var missing = Media(server, "no-such-picture.png");
        images.Request(missing);
        app.StepUntil(() => heard.All.Count > 0, "the failure");
        // Assert.Single returns the one entry, so this line checks both that there was one
        // announcement and that it carried the address with no picture.
        Assert.Equal((missing, (Picture?)null), Assert.Single(heard.All));

        images.Request(missing);
        // Twenty steps leave room for a retry. Still one announcement and one download show that
        // the failure is remembered for this address.
        app.Host.Step(20);
        Assert.Single(heard.All);
        Assert.Equal(1, Downloads(server, "no-such-picture.png"));
    }

    [Theory]
    [InlineData("media/news-club.png")]
    [InlineData("/media/news-club.png")]
    [InlineData("//127.0.0.1/media/news-club.png")]
    [InlineData("http://")]
    [InlineData("not an address")]
    [InlineData("")]
    public void A_relative_or_malformed_address_fails_without_traffic(string url)
    {
        using var server = LiveServer.Start();
        var (app, images, heard) = Start(server.Host.BaseAddress);
        using var _ = app;
        // A bad address must not throw here; the failure reaches the caller as an announcement
        // with no picture.
        images.Request(url);
        if (url.Length == 0)
        {
            // An empty address is kept but never tried, so it is never announced.
            app.Host.Step(10);
            Assert.Empty(heard.All);
        }
        else
        {
            app.StepUntil(() => heard.All.Count > 0, "the failure");
            Assert.Equal((url, (Picture?)null), Assert.Single(heard.All));
        }
        // The first three cases name a picture the server does have, so a request would show up
        // here if the address were completed against some base.
        Assert.Empty(server.Requests("/media/"));
    }

    [Fact]
    public void After_low_memory_the_next_request_downloads_again()
    {
        using var server = LiveServer.Start();
        var (app, images, heard) = Start(server.Host.BaseAddress);
        using var _ = app;
        var url = Media(server, "news-club.png");
        images.Request(url);
        app.StepUntil(() => heard.All.Count == 1, "the picture");

        app.Host.World.ReportLowMemory();
        // The cache is empty as soon as the report returns, without a step in between.
        Assert.Equal(0, images.CachedCount);
        images.Request(url);
        Assert.Single(heard.All); // nothing cached, so nothing announced at once
        app.StepUntil(() => heard.All.Count == 2, "the second download");
        Assert.NotNull(heard.All[1].Picture);
        // The first copy is still held by the list, so a different instance shows that the picture
        // was decoded anew and not found again.
        Assert.NotSame(heard.All[0].Picture, heard.All[1].Picture);
        Assert.Equal(2, Downloads(server, "news-club.png"));
    }

    /// <summary>
    /// Three ways a body can fail: it is no picture at all, it breaks off halfway, or its header
    /// claims 40,000 by 40,000 pixels, which would be 6.4 billion bytes at four bytes a pixel.
    /// </summary>
    public static TheoryData<string, byte[]> BadPictures => new()
    {
        { "text", "<html>not a picture</html>"u8.ToArray() },
        { "cut-short", CutShortPng() },
        { "huge", PngHeaderOnly(40_000, 40_000) },
    };

    [Theory]
    [MemberData(nameof(BadPictures))]
    public void A_broken_or_huge_picture_fails_cleanly_and_the_next_one_still_comes(string kind, byte[] body)
    {
        using var server = LiveServer.Start();
        // Answers 200 with an image type whatever the body holds, so the failure has to come from
        // decoding and not from the HTTP reply.
        using var bad = new TestBackend(_ => new Reply(200, "", "image/png") { Bytes = body });
        var (app, images, heard) = Start(server.Host.BaseAddress);
        using var _ = app;
        var badUrl = bad.Url("/" + kind + ".png");
        var good = Media(server, "news-app.png");
        images.Request(badUrl);
        // Queued behind the bad picture, so it arrives only if the failure lets the queue go on.
        images.Request(good);
        app.StepUntil(() => heard.All.Count == 2, "both announcements");
        Assert.Equal((badUrl, (Picture?)null), heard.All[0]);
        Assert.Equal(good, heard.All[1].Url);
        Assert.NotNull(heard.All[1].Picture);
    }

    /// <summary>
    /// Serves a black picture of this size under any path. The pixel array holds three bytes a
    /// pixel, and PNG encoding is done anew for each request.
    /// </summary>
    private static TestBackend Serving(int width, int height) =>
        new(_ => new Reply(200, "", "image/png") { Bytes = Picture.FromRgb(width, height, new byte[width * height * 3]).EncodePng() });

    /// <summary>
    /// Expects a successful announcement; a failed one has no picture and throws here.
    /// </summary>
    private static (int, int) Size((string Url, Picture? Picture) announced) => (announced.Picture!.Width, announced.Picture.Height);

    [Fact]
    public void A_picture_comes_just_large_enough_to_cover_the_largest_holder_asked_for_it()
    {
        using var backend = Serving(1200, 800);
        var (app, images, heard) = Start(LiveServer.StoppedBase);
        using var _ = app;
        var url = backend.Url("/big.png");
        images.Request(url, 150, 150);
        app.StepUntil(() => heard.All.Count == 1, "the small copy");
        // Covering 150 by 150 needs the larger of 150/1200 and 150/800, which is 0.1875. That
        // scale makes 1200 by 800 into 225 by 150.
        Assert.Equal((225, 150), Size(heard.All[0]));

        // A wider holder gets the copy in hand at once, then one of its own size.
        images.Request(url, 300, 100);
        Assert.Equal(2, heard.All.Count);
        Assert.Same(heard.All[0].Picture, heard.All[1].Picture);
        app.StepUntil(() => heard.All.Count == 3, "the larger copy");
        // The scale is now the larger of 300/1200 and 100/800, so 0.25, and the copy is 300 by
        // 200. The 225 wide copy in hand was too narrow.
        Assert.Equal((300, 200), Size(heard.All[2]));
        Assert.Equal(2, backend.Requests.Count);

        // A smaller holder is served by the larger copy, without a download.
        images.Request(url, 150, 150);
        // The fourth announcement comes at once, and the ten steps below show that no fifth one
        // follows from a download.
        Assert.Equal(4, heard.All.Count);
        Assert.Same(heard.All[2].Picture, heard.All[3].Picture);
        app.Host.Step(10);
        Assert.Equal(4, heard.All.Count);

        // Asked without a size, it comes whole.
        images.Request(url);
        // Two announcements are due: the 300 by 200 copy at once as the fifth, then the full
        // picture as the sixth.
        app.StepUntil(() => heard.All.Count == 6, "the full picture");
        Assert.Equal((1200, 800), Size(heard.All[5]));
        Assert.Equal(3, backend.Requests.Count);
        // Four bytes a pixel give 3,840,000 bytes. Had the smaller copies stayed in the cache, the
        // sum would be higher.
        Assert.Equal(1200L * 800 * 4, images.CachedBytes); // one entry per address
    }

    [Fact]
    public void The_cache_keeps_to_its_budget_dropping_the_least_recently_used_picture_not_on_screen()
    {
        using var backend = Serving(100, 100); // 40,000 bytes decoded
        var (app, images, heard) = Start(LiveServer.StoppedBase);
        using var _ = app;
        // Two pictures take 80,000 bytes and fit; a third would bring the total to 120,000, so one
        // has to go.
        images.cacheBudgetBytes = 100_000; // two of them
        string Url(string name) => backend.Url("/" + name + ".png");
        // Waits for one announcement more than before the request, so it works for a cached
        // picture, which is announced at once, as well as for a download.
        void Fetch(string name)
        {
            var count = heard.All.Count;
            images.Request(Url(name));
            app.StepUntil(() => heard.All.Count > count, name);
        }

        Fetch("a");
        Fetch("b");
        images.Request(Url("a")); // a is used again, so b is now the oldest
        Fetch("c");
        // The uses ran a, b, a, c. When c arrives, b is the one unused for longest and is dropped.
        Assert.Equal([true, false, true], new[] { "a", "b", "c" }.Select(n => images.IsCached(Url(n))));
        Assert.True(images.CachedBytes <= images.cacheBudgetBytes);

        // The least recently used, a, is on screen: c goes in its place.
        var shown = new SceneObject("shown");
        // An Image component holding the very instance from the cache is what marks a as on
        // screen. The last announcement for its address is taken, as that is the copy now cached.
        shown.AddComponent(new Vardelle.Engine.UI.Image { Picture = heard.All.Last(h => h.Url == Url("a")).Picture });
        Fetch("d");
        // Without the scene object a would go, being used before c. As it is shown, c is dropped
        // to make room for d.
        Assert.Equal([true, false, false, true], new[] { "a", "b", "c", "d" }.Select(n => images.IsCached(Url(n))));

        // A dropped picture is downloaded again when asked for.
        Fetch("b");
        // One download from the first round and one from now; a count of 1 would mean that the
        // picture had been kept somewhere after it was dropped.
        Assert.Equal(2, backend.Requests.Count(r => r.Target == "/b.png"));
        Assert.True(images.CachedBytes <= images.cacheBudgetBytes);
    }

    [Fact]
    public void The_placeholders_are_wide_for_the_large_row_and_square_for_the_others()
    {
        using var app = AppHarness.RootOnly(LiveServer.StoppedBase, new InMemoryCredentialStore());
        var images = DependencyManager.Instance.Get<ImageManager>()!;
        Assert.True(images.DefaultTextureLarge.Width > images.DefaultTextureLarge.Height);
        Assert.Equal(images.DefaultTexture.Width, images.DefaultTexture.Height);
        // Reading the property twice must give one instance, so rows can share it and tests can
        // compare by reference.
        Assert.Same(images.DefaultTexture, images.DefaultTexture);
    }

    /// <summary>
    /// The first half of a valid 64 by 64 PNG: it starts like a real picture, and decoding runs out
    /// of data partway.
    /// </summary>
    private static byte[] CutShortPng()
    {
        var full = Picture.FromRgb(64, 64, new byte[64 * 64 * 3]).EncodePng();
        return full[..(full.Length / 2)];
    }

    // A signature and a header claiming a picture far too large to decode; no pixel data follows.
    private static byte[] PngHeaderOnly(int width, int height)
    {
        // Eight bytes of signature plus one IHDR chunk of 25: four for the length, four for the
        // type, 13 of data and four for the checksum.
        var png = new byte[8 + 25];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(png, 0);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(8), 13);
        "IHDR"u8.CopyTo(png.AsSpan(12));
        // PNG stores its integers big-endian, whatever the byte order of the machine. Width and
        // height are the first two fields of the header data, at 16 and 20.
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        // Eight bits a channel and, in the next byte, colour type 2, which is RGB without alpha.
        png[24] = 8;
        png[25] = 2;
        return png;
    }
}
