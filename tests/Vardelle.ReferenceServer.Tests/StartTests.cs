/*
 * Covers how the reference server comes up and goes down: requests that arrive during a start, a
 * start that fails, disposal in the middle of one, the choice of services by role, and the command
 * line's refusal to run without a usable receipt key. ReferenceServerHost.Start returns before the
 * server is ready, and its Ready task reports how the start ended. Each test works in a new
 * directory and deletes it in a finally block. The hosts are disposed inside the try block, so
 * they have let go of the database before the directory is removed.
 */
using System.Net;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Vardelle.ReferenceServer.Tests;

public class StartTests
{
    private static string NewDirectory()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vardelle-rs-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// Pooled SQLite connections keep the database file open after they are disposed, and on
    /// Windows an open file cannot be deleted, so the pools are cleared first. This affects the
    /// whole process, not just this directory.
    /// </summary>
    private static void Remove(string dir)
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Returns the running request without awaiting it, so that a test can look at it while it is
    /// still pending. The caller disposes the response.
    /// </summary>
    private static Task<HttpResponseMessage> Login(HttpClient http, ReferenceServerHost host) =>
        http.PostAsync(new Uri(host.BackendBase, "1.1/auth/"),
            new StringContent("""{"email":"rider@example.com","password":"demo","device_id":"d"}""", Encoding.UTF8, "application/json"));

    [Fact]
    public async Task A_request_sent_while_the_server_is_still_starting_waits_and_is_answered()
    {
        var dir = NewDirectory();
        try
        {
            // Another process holding the database keeps the start from finishing until it lets go.
            var holder = new SqliteConnection($"Data Source={Path.Combine(dir, "reference-server.db")};Pooling=False");
            await holder.OpenAsync();
            using (var cmd = holder.CreateCommand())
            {
                // The table is committed by itself before the transaction begins. The exclusive
                // lock then lasts until this connection closes, and pooling is off so that
                // disposing it really closes it.
                cmd.CommandText = "CREATE TABLE hold(x); BEGIN EXCLUSIVE;";
                await cmd.ExecuteNonQueryAsync();
            }

            await using var host = ReferenceServerHost.Start(new() { DataDirectory = dir });
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
            var answer = Login(http, host);
            // Leaves time for a wrong early answer to show up. Without the pause, the two checks
            // below could pass merely because nothing had happened yet.
            await Task.Delay(300);
            Assert.False(host.Ready.IsCompleted);
            Assert.False(answer.IsCompleted);

            // Closing the connection rolls its transaction back and frees the lock, which lets the
            // start go on and the waiting login be answered.
            await holder.DisposeAsync();
            using var res = await answer;
            Assert.Equal(HttpStatusCode.OK, res.StatusCode);
            Assert.True(host.Ready.IsCompletedSuccessfully);
        }
        finally
        {
            Remove(dir);
        }
    }

    [Fact]
    public async Task A_start_that_fails_refuses_the_requests_that_waited_for_it()
    {
        var dir = NewDirectory();
        try
        {
            await using (var c = new SqliteConnection($"Data Source={Path.Combine(dir, "reference-server.db")};Pooling=False"))
            {
                await c.OpenAsync();
                using var cmd = c.CreateCommand();
                // Plants a schema version that makes the start fail. The connection is closed at
                // the end of this block, so the failure comes from the version and not from a
                // lock.
                cmd.CommandText = "CREATE TABLE schema_version(version INTEGER NOT NULL); INSERT INTO schema_version VALUES (999);";
                await cmd.ExecuteNonQueryAsync();
            }
            await using var host = ReferenceServerHost.Start(new() { DataDirectory = dir });
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
            var answer = Login(http, host);
            // The reason for the failure is reported through Ready, while the waiting client just
            // sees its connection fail.
            await Assert.ThrowsAsync<InvalidOperationException>(() => host.Ready);
            // A connection dropped between accept and the client's own look at it surfaces as a bare socket error.
            var refused = await Assert.ThrowsAnyAsync<Exception>(() => answer);
            Assert.True(refused is HttpRequestException or System.Net.Sockets.SocketException, refused.ToString());
        }
        finally
        {
            Remove(dir);
        }
    }

    [Fact]
    public async Task Disposing_a_server_that_is_still_starting_stops_it_and_frees_the_port()
    {
        var dir = NewDirectory();
        try
        {
            var host = ReferenceServerHost.Start(new() { DataDirectory = dir });
            // The port is already known although the start has not been awaited, and it is noted
            // before the host is disposed.
            var port = host.BaseAddress.Port;
            await host.DisposeAsync();
            // Asks only that Ready has ended, in whatever way: disposal may catch the start early
            // or just after it finished. What matters is that nobody awaiting Ready is left
            // hanging.
            Assert.True(host.Ready.IsCompleted);
            using var probe = new System.Net.Sockets.TcpClient();
            // A refused connection shows that nothing listens on the port any more.
            await Assert.ThrowsAnyAsync<System.Net.Sockets.SocketException>(() => probe.ConnectAsync(IPAddress.Loopback, port));
        }
        finally
        {
            Remove(dir);
        }
    }

    /// <summary>
    /// Each row names a set of roles and which of the three services should then answer. The others
    /// must reply 404, not fail to connect, because the host listens whatever its roles are.
    /// </summary>
    [Theory]
    [InlineData(ServerRoles.All, true, true, true)]
    [InlineData(ServerRoles.Backend, true, false, false)]
    [InlineData(ServerRoles.News | ServerRoles.Website, false, true, true)]
    [InlineData(ServerRoles.Website, false, false, true)]
    public async Task Only_the_services_of_the_roles_answer(ServerRoles roles, bool backend, bool news, bool website)
    {
        var dir = NewDirectory();
        try
        {
            await using var host = await ReferenceServerHost.StartAsync(new() { DataDirectory = dir, Roles = roles });
            using var http = new HttpClient();
            using var login = await Login(http, host);
            using var feed = await http.SendAsync(Wire.NewsGet(new Uri(host.NewsBase, "en/0/50")));
            using var terms = await http.GetAsync(new Uri(host.WebBase, "en/terms"));
            using var picture = await http.GetAsync(new Uri(host.BaseAddress, "media/news-foals.png"));
            Assert.Equal(backend ? HttpStatusCode.OK : HttpStatusCode.NotFound, login.StatusCode);
            Assert.Equal(news ? HttpStatusCode.OK : HttpStatusCode.NotFound, feed.StatusCode);
            Assert.Equal(website ? HttpStatusCode.OK : HttpStatusCode.NotFound, terms.StatusCode);
            // Pictures belong to all three (news articles, interstitials, web pages).
            Assert.Equal(HttpStatusCode.OK, picture.StatusCode);
        }
        finally
        {
            Remove(dir);
        }
    }

    /// <summary>
    /// The first row gives no key option at all, and the error has to name the switch that would
    /// allow the development key. The second row names a file that does not exist.
    /// </summary>
    [Theory]
    [InlineData("", "--trust-development-receipt-key")]
    [InlineData("--receipt-public-key /no/such/key.pem", "cannot be used")]
    public async Task A_standalone_server_without_a_usable_receipt_key_does_not_start(string keyOption, string message)
    {
        var dir = NewDirectory();
        var errors = new StringWriter();
        var before = Console.Error;
        // Console.Error belongs to the whole process, so the finally block puts the previous
        // writer back even when an assertion fails.
        Console.SetError(errors);
        try
        {
            var main = typeof(ReferenceServerHost).Assembly.EntryPoint!;
            // The entry point is the compiler's synchronous wrapper around the asynchronous Main.
            string[] args = ["--urls", "http://127.0.0.1:0", "--data-dir", dir, .. keyOption.Split(' ', StringSplitOptions.RemoveEmptyEntries)];
            // Invoke blocks until the server's Main returns, so it runs on another thread where
            // WaitAsync can limit the wait. An empty keyOption was split into no arguments at all,
            // not into one empty argument.
            var run = Task.Run(() => (int)main.Invoke(null, [args])!);
            // On a server that starts anyway this fails with a time-out instead of hanging.
            Assert.Equal(2, await run.WaitAsync(TimeSpan.FromSeconds(30)));
            Assert.Contains(message, errors.ToString());
            // No database file may exist, which shows that the key is checked before any data is
            // created.
            Assert.False(File.Exists(Path.Combine(dir, "reference-server.db")));
        }
        finally
        {
            Console.SetError(before);
            Remove(dir);
        }
    }
}
