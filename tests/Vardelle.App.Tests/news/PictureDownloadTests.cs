/*
 * Checks what picture downloads send and how they treat the answer's status. The first test signs
 * a player in, forces the pictures to be fetched again and reads the request headers from the
 * server's log. The other two use the small Pictures backend, which sends the same PNG with status
 * 200, 404 or 500 depending on the path, so that only the status can make the difference. One
 * follows those answers into the news rows, the other into the interstitial's load state.
 */
using System.Text.Json;
using Vardelle.Engine;
using vardelle;

namespace Vardelle.App.Tests.News;

/// <summary>
/// Pictures (the news rows' and the interstitials') are plain downloads: they carry nothing of the
/// player's session, and an answer with an error status is a failure even when its body is a picture.
/// </summary>
public class PictureDownloadTests
{
    /// <summary>
    /// All zero bytes, three to a pixel, so 64 * 48 * 3 = 9216 of them. The tests know the picture
    /// again by its 64 by 48 size.
    /// </summary>
    private static readonly byte[] Png = Picture.FromRgb(64, 48, new byte[64 * 48 * 3]).EncodePng();

    [Fact]
    public void Pictures_downloaded_while_a_player_is_signed_in_carry_no_session_headers()
    {
        using var server = LiveServer.Start();
        using var app = new AppHarness(server, startScene: SceneNames.Main, screen: ScreenInfo.SmallPhone);
        var views = app.Get<ViewManager>();
        var interstitials = app.Get<InterstitialManager>();
        app.WaitForRootView();
        app.StepUntil(() => interstitials.IsInterstitialReady, "the first interstitial");
        // Taken now, so that none is shown over the screens below and the next one waits for the interval.
        interstitials.GetInterstitial(out _, out _);
        Assert.Equal(UserManager.LoginResult.Ok, app.LogIn("rider@example.com"));
        Assert.NotNull(app.Get<APIManager>().Token);
        // Counted after the sign-in, so that skipping this many entries leaves only the downloads
        // made with a session.
        int before = server.Requests("/media/").Count;

        // The cached pictures are dropped, so a new news list downloads them again, now with a session.
        app.World.ReportLowMemory();
        // Going by way of Music makes the move to News a real change of view, whichever view was
        // showing before.
        views.ChangeViewTo(ViewType.Music);
        app.WaitForView(ViewType.Music);
        views.ChangeViewTo(ViewType.News);
        app.WaitForView(ViewType.News);
        var images = app.Get<ImageManager>();
        // A row may be showing one of the two default textures, so both are ruled out and only a
        // downloaded picture ends the wait.
        app.StepUntil(() => app.World.FindComponent<vardelle.News>()!.source!.scroll!.Content!.Owner.GetComponentsInChildren<NewsItemBase>()
            .Any(r => r.picture?.Picture is { } p && p != images.DefaultTexture && p != images.DefaultTextureLarge), "a news picture");
        // One step of 61 * 60 = 3660 carries the clock past the interval that holds the next
        // interstitial back.
        app.Host.StepOnce(61 * 60);
        app.StepUntil(() => interstitials.IsInterstitialReady, "the next interstitial");

        var signedIn = server.Requests("/media/").Skip(before).ToList();
        // Both kinds of picture must have been fetched with a session; without these two checks
        // the header test below could pass on requests made before the sign-in.
        Assert.Contains(signedIn, r => r.GetProperty("path").GetString()!.StartsWith("/media/news-", StringComparison.Ordinal));
        Assert.Contains(signedIn, r => r.GetProperty("path").GetString()!.StartsWith("/media/interstitial-", StringComparison.Ordinal));
        foreach (var request in server.Requests("/media/"))
        {
            // Only the names are compared: a session header would be wrong here whatever its
            // value.
            var headers = request.GetProperty("headers").EnumerateObject().Select(h => h.Name).ToList();
            Assert.DoesNotContain(headers, h => h.Equals("Token", StringComparison.OrdinalIgnoreCase) || h.Equals("Device-Id", StringComparison.OrdinalIgnoreCase));
        }
        // The backend's own requests do carry them, so their absence above is the downloads' doing.
        Assert.True(server.Requests("character_data")[^1].GetProperty("headers").TryGetProperty("Token", out _));
    }

    /// <summary>Pictures on a server of the test's own: the same picture under each status.</summary>
    private static TestBackend Pictures() => new(r => r.Target switch
    {
        var t when t.StartsWith("/ok", StringComparison.Ordinal) => new Reply(200, "", "image/png") { Bytes = Png },
        var t when t.StartsWith("/missing", StringComparison.Ordinal) => new Reply(404, "", "image/png") { Bytes = Png },
        _ => new Reply(500, "", "image/png") { Bytes = Png },
    });

    [Fact]
    public void A_news_picture_answered_with_an_error_status_shows_the_placeholder()
    {
        using var server = LiveServer.Start();
        using var pictures = Pictures();
        // Three articles alike but for the picture's address: article 1 gets a 404, article 2 a
        // 200 and article 3 a 500.
        var json = JsonSerializer.Serialize(new[]
        {
            new { id = 1, article_id = 1, title = "Missing, large", news_text = "", live_date = "", images = new[] { pictures.Url("/missing.png") } },
            new { id = 2, article_id = 2, title = "Fine", news_text = "", live_date = "", images = new[] { pictures.Url("/ok.png") } },
            new { id = 3, article_id = 3, title = "Broken server", news_text = "", live_date = "", images = new[] { pictures.Url("/broken.png") } },
        });
        // HEAD and GET name the same version, and the HEAD has no body, as HTTP requires.
        using var feed = new TestBackend(r => new Reply(200, r.Method == "HEAD" ? "" : json) { Headers = { ["Update-Hash"] = "v1" } });
        // Only the news feed is moved to the test's own backend; the rest of the app goes on
        // talking to the live server.
        using var app = new AppHarness(server, startScene: SceneNames.Main, newsBase: new Uri(feed.Url("/news/1.0/items/")));
        var images = app.Get<ImageManager>();
        Dictionary<ulong, NewsItemBase> rows = [];
        app.StepUntil(() =>
        {
            // Looked up afresh at each step. Until the view and its content exist the lookup gives
            // null, which becomes an empty set of rows and keeps the wait going.
            rows = (app.World.FindComponent<vardelle.News>()?.source?.scroll?.Content?.Owner.GetComponentsInChildren<NewsItemBase>() ?? [])
                .ToDictionary(r => r.Article!.ArticleId);
            return rows.Count == 3 && rows.Values.All(r => r.picture?.Picture != null);
        }, "the three rows' pictures");

        // The two failures end in different placeholders: the first article's row takes the large
        // one, the third article's the ordinary one.
        Assert.Same(images.DefaultTextureLarge, rows[1].picture!.Picture);
        Assert.Equal((64, 48), (rows[2].picture!.Picture!.Width, rows[2].picture!.Picture!.Height));
        Assert.Same(images.DefaultTexture, rows[3].picture!.Picture);
        // One request for each row, so neither failed picture had been asked for a second time.
        Assert.Equal(3, pictures.Requests.Count);
    }

    [Theory]
    [InlineData("/ok.png", true)]
    [InlineData("/missing.png", false)]
    [InlineData("/broken.png", false)]
    public void An_interstitial_answered_with_an_error_status_is_never_ready(string path, bool ready)
    {
        using var pictures = Pictures();
        // The list itself is valid in every case, so a manager that does not become ready can owe
        // it only to the picture's answer.
        var list = JsonSerializer.Serialize(new
        {
            success = true,
            items = new[] { new { size = "1080x1920", url = pictures.Url(path), platform = 0 } },
            playStore = "https://store.example.test/vardelle",
            minutesBetweenViews = 60,
        });
        // Answers the interstitial list alone; other requests get a 404.
        using var backend = new TestBackend(r => r.Target.Contains("get_interstitials", StringComparison.Ordinal) ? new Reply(200, list) : new Reply(404, "{}"));
        using var app = AppHarness.RootOnly(new Uri(backend.Url("/")), new InMemoryCredentialStore());
        var manager = app.Get<InterstitialManager>();
        manager.RequestInterstitial();
        // The state is not enough by itself: a failed download ends in None, which does not show
        // that a download took place. The request count does.
        app.StepUntil(() => pictures.Requests.Count == 1 && manager.State != InterstitialManager.LoadState.Loading, "the download");

        Assert.Equal(ready ? InterstitialManager.LoadState.Loaded : InterstitialManager.LoadState.None, manager.State);
        Assert.Equal(ready, manager.IsInterstitialReady);
        // The failed cases end here, as they have no picture to hand out.
        if (!ready) return;
        manager.GetInterstitial(out var picture, out var store);
        // The size shows that the served picture was decoded, and the store address below comes
        // from the list's playStore entry.
        Assert.Equal((64, 48), (picture!.Width, picture.Height));
        Assert.Equal("https://store.example.test/vardelle", store);
    }
}
