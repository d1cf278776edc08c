/*
 * Checks that writes waiting for a locked SQLite database do not tie up thread pool threads. A
 * second connection takes the write lock, many writes are sent, and a read must still be answered
 * before the lock is released and the writes succeed.
 */
using System.Net;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Vardelle.ReferenceServer.Tests;

public class WriteLoadTests
{
    /// <summary>
    /// Opens the server's own database file outside the connection pool, so the lock belongs to a
    /// separate connection.
    /// </summary>
    private static SqliteConnection OpenFile(TunedServer server)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(server.DataDirectory, "reference-server.db"), Pooling = false, DefaultTimeout = 30,
        }.ToString());
        c.Open();
        return c;
    }

    private static string PushToken(int n) => JsonSerializer.Serialize(new { platform_type = 1, push_token = $"token-{n}" });

    [Fact]
    public async Task Writes_waiting_for_the_database_lock_leave_threads_for_everyone_else()
    {
        await using var server = await TunedServer.StartAsync(_ => { });
        var rider = await server.LoginAsync("rider@example.com");
        await rider.PostAsync("1.0/update_device_push_token", PushToken(0));

        // Another program holds the write lock; far more writes than the thread pool has threads pile up behind it.
        using var holder = OpenFile(server);
        using (var begin = holder.CreateCommand())
        {
            // BEGIN IMMEDIATE takes the write lock at once but still lets others read.
            begin.CommandText = "BEGIN IMMEDIATE;";
            begin.ExecuteNonQuery();
        }
        ThreadPool.GetMinThreads(out var threads, out _);
        var before = ThreadPool.ThreadCount;
        // Scales with the machine: a minimum of 8 threads gives 32 writes, and the pool may then
        // grow by fewer than 16.
        var count = threads * 2 + 16;
        var writes = Enumerable.Range(1, count).Select(n => rider.PostAsync("1.0/update_device_push_token", PushToken(n))).ToList();
        await Task.Delay(1000);

        // A read still gets a thread and an answer while the lock is held, and the waiting writes hold no threads.
        var read = rider.PostAsync("1.0/character_friends");
        // The time limit makes a starved read fail the test instead of hanging it.
        var first = await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(4)));
        var grown = ThreadPool.ThreadCount - before;
        // The lock is released before the checks, so the writes can finish even if a check fails.
        using (var commit = holder.CreateCommand())
        {
            commit.CommandText = "COMMIT;";
            commit.ExecuteNonQuery();
        }
        Assert.Same(read, first);
        Assert.True(grown < count / 2, $"{grown} more threads while {count} writes waited");
        Wire.AssertSuccess((await read).Status, (await read).Body);
        foreach (var w in await Task.WhenAll(writes))
            Wire.AssertSuccess(w.Status, w.Body);
    }
}
