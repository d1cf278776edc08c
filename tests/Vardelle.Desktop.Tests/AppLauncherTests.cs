/*
 * Checks that the desktop launcher starts an embedded server just for the services whose addresses
 * were not given on the command line, and that its start and stop can overlap safely with use.
 * StartAsync returns while the server may still be starting, so requests wait for it and disposal
 * waits for the start before stopping it. The credential store tests cover the same pattern: the
 * store opens in the background and early calls block until it is there. Tests that write files
 * use a fresh temporary folder and delete it in a finally block.
 */
using System.Net;
using Vardelle.Desktop;
using Vardelle.ReferenceServer;

namespace Vardelle.Desktop.Tests;

public class AppLauncherTests
{
    /// <summary>
    /// The data folder is appended after the test's own arguments, so a test must not pass
    /// --data-dir itself: an option given twice is rejected.
    /// </summary>
    private static DesktopOptions Parse(string dataDir, params string[] args) =>
        DesktopOptions.Parse([.. args, "--data-dir", dataDir], ["placeholder"], dataDir);

    /// <summary>
    /// The roles are what remains after taking away one for each address given: --backend alone
    /// leaves News and Website, and all three addresses leave None.
    /// </summary>
    [Theory]
    [InlineData(new string[0], ServerRoles.All)]
    [InlineData(new[] { "--backend", "https://api.example.org/appie/" }, ServerRoles.News | ServerRoles.Website)]
    [InlineData(new[] { "--news", "https://news.example.org/" }, ServerRoles.Backend | ServerRoles.Website)]
    [InlineData(new[] { "--www", "https://www.example.org/" }, ServerRoles.Backend | ServerRoles.News)]
    [InlineData(new[] { "--backend", "https://api.example.org/appie/", "--news", "https://news.example.org/", "--www", "https://www.example.org/" }, ServerRoles.None)]
    public void The_embedded_server_serves_what_the_command_line_leaves_to_it(string[] args, ServerRoles expected)
    {
        Assert.Equal(expected, AppLauncher.EmbeddedRoles(Parse("/tmp/unused", args)));
    }

    [Fact]
    public async Task With_a_backend_given_the_embedded_server_answers_news_and_pages_but_no_backend()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vardelle-desktop-tests", Guid.NewGuid().ToString("N"));
        try
        {
            var launcher = await AppLauncher.StartAsync(Parse(dir, "--backend", "https://api.example.org/appie/"));
            // The inner block disposes the launcher before the finally block deletes the folder
            // its server writes to.
            await using (launcher)
            {
                Assert.Equal("https://api.example.org/appie/", launcher.Backend.AbsoluteUri);
                var server = launcher.Server!;
                using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
                // Asked at once: the server may still be starting, and the request waits for it.
                // As the app asks for a feed: with the hash of its HEAD.
                using var feedRequest = new HttpRequestMessage(HttpMethod.Get, new Uri(launcher.News, "en/0/50")) { Headers = { { "Update-Hash", "0" } } };
                using var feed = await http.SendAsync(feedRequest);
                using var terms = await http.GetAsync(new Uri(launcher.Www, "en/terms"));
                // Sent to the embedded server's own backend address, since launcher.Backend points
                // to the outside host given above. The 404 shows that the role is switched off
                // while news and pages answer from the same server.
                using var auth = await http.PostAsync(new Uri(server.BackendBase, "1.1/auth/"), new StringContent("{}"));
                Assert.Equal(HttpStatusCode.OK, feed.StatusCode);
                Assert.Equal(HttpStatusCode.OK, terms.StatusCode);
                Assert.Equal(HttpStatusCode.NotFound, auth.StatusCode);
            }
            Assert.True(launcher.Server!.Ready.IsCompleted);
        }
        finally
        {
            // Pooled SQLite connections can keep database files open after use, which would make
            // deleting the folder fail on some systems, so the pools are emptied first.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task Disposing_right_after_the_start_waits_for_the_server_and_stops_it()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vardelle-desktop-tests", Guid.NewGuid().ToString("N"));
        try
        {
            var launcher = await AppLauncher.StartAsync(Parse(dir));
            // Confirms that disposal really begins during the start; if the server were already
            // up, the test would not exercise the wait.
            Assert.False(launcher.Server!.Ready.IsCompleted);
            await launcher.DisposeAsync();
            Assert.True(launcher.Server.Ready.IsCompleted);
            using var http = new HttpClient();
            // With the server stopped nothing listens at the address, so the request fails to
            // connect instead of returning a status code.
            await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync(launcher.Www));
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}

public class DeferredCredentialStoreTests
{
    [Fact]
    public async Task Uses_before_the_store_has_opened_wait_for_it_and_reach_it()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vardelle-desktop-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var file = Path.Combine(dir, "credentials.json");
            // The token is written through a separate store first, so the deferred one has
            // something to find in the same file.
            new Vardelle.Platform.Desktop.FileCredentialStore(file).Set("UserToken", "t-1");
            using var opened = new ManualResetEventSlim();
            // The factory blocks on the event, which lets the test decide when the store counts as
            // opened.
            var store = new DeferredCredentialStore(() =>
            {
                opened.Wait();
                return new Vardelle.Platform.Desktop.FileCredentialStore(file);
            });
            // Get blocks its caller until the factory returns, so it runs on another thread;
            // called here directly it would wait for an event that this thread has yet to set.
            var read = Task.Run(() => store.Get("UserToken"));
            await Task.Delay(200);
            Assert.False(read.IsCompleted);
            opened.Set();
            Assert.Equal("t-1", await read);
            Assert.True(store.Set("UserToken", "t-2"));
            // Read through a new store on the same file, which proves that the value reached the
            // disk and not just the deferred store's memory.
            Assert.Equal("t-2", new Vardelle.Platform.Desktop.FileCredentialStore(file).Get("UserToken"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
