/*
 * Tests how the server treats the database file it finds in its data folder at startup. Each test
 * prepares a file in a temporary folder, starts ReferenceServerHost on that folder and checks the
 * outcome: an old schema is migrated, a newer one is refused, and an unreadable file is set aside
 * and replaced. Connections have to be closed, and pools cleared, before the file is read raw or
 * the folder deleted, because an open handle can block that.
 */
using Microsoft.Data.Sqlite;
using Vardelle.ReferenceServer.Data;

namespace Vardelle.ReferenceServer.Tests;

public class SchemaTests
{
    [Fact]
    public async Task A_file_of_the_first_schema_version_is_migrated_and_keeps_its_data()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vardelle-rs-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "reference-server.db");
        try
        {
            // With pooling off, disposing the connection really closes the file, so the host
            // starts on a file nobody else holds.
            await using (var c = new SqliteConnection($"Data Source={file};Pooling=False"))
            {
                await c.OpenAsync();
                using var cmd = c.CreateCommand();
                // Builds a version 1 file by hand: the first migration alone, a version row of 1,
                // and one account whose survival is checked later.
                cmd.CommandText = Database.Migrations[0] + """
                    CREATE TABLE schema_version(version INTEGER NOT NULL); INSERT INTO schema_version VALUES (1);
                    INSERT INTO accounts(email, password_hash, is_demo) VALUES ('old@example.com', 'x', 0);
                    """;
                await cmd.ExecuteNonQueryAsync();
            }

            await using (var host = await ReferenceServerHost.StartAsync(new() { DataDirectory = dir }))
            {
                using var http = new HttpClient();
                // Writes through the running server, which shows that the migrated file is usable
                // and leaves one event to count.
                using var res = await http.PostAsync(new Uri(host.BaseAddress, "analytics/events"), new StringContent("{\"name\":\"x\"}"));
                Assert.True(res.IsSuccessStatusCode);
            }

            // The host is stopped by now; clearing the pools drops connections it may have left
            // open before the file is inspected.
            SqliteConnection.ClearAllPools();
            await using var check = new SqliteConnection($"Data Source={file};Pooling=False");
            await check.OpenAsync();
            async Task<long> Scalar(string sql)
            {
                using var cmd = check.CreateCommand();
                cmd.CommandText = sql;
                // SQLite returns integers as 64-bit values, so the result must be unboxed as long;
                // a direct cast to int would throw.
                return (long)(await cmd.ExecuteScalarAsync())!;
            }
            Assert.Equal(Database.LatestVersion, await Scalar("SELECT version FROM schema_version"));
            Assert.Equal(1, await Scalar("SELECT COUNT(*) FROM accounts WHERE email = 'old@example.com'"));
            Assert.Equal(1, await Scalar("SELECT COUNT(*) FROM analytics_events"));
            // sqlite_master lists the objects in the schema, so a count of 1 shows that this one
            // exists after migration.
            Assert.Equal(1, await Scalar("SELECT COUNT(*) FROM sqlite_master WHERE name = 'mail_recipient_sent'"));
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task A_file_from_a_newer_server_is_refused()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vardelle-rs-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            await using (var c = new SqliteConnection($"Data Source={Path.Combine(dir, "reference-server.db")};Pooling=False"))
            {
                await c.OpenAsync();
                using var cmd = c.CreateCommand();
                // Only the version table is needed to look like a newer file. The number 999 must
                // stay above Database.LatestVersion for this test to keep its meaning.
                cmd.CommandText = "CREATE TABLE schema_version(version INTEGER NOT NULL); INSERT INTO schema_version VALUES (999);";
                await cmd.ExecuteNonQueryAsync();
            }
            // Startup itself must fail, so no host is returned and there is nothing to dispose.
            await Assert.ThrowsAsync<InvalidOperationException>(() => ReferenceServerHost.StartAsync(new() { DataDirectory = dir }));
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }
}

public class DamagedDatabaseTests
{
    /// <summary>
    /// These labels select the damage in the switch below; a label it does not know falls through
    /// to the garbled pages.
    /// </summary>
    public static TheoryData<string> Damages => new() { "not a database", "truncated", "garbled pages" };

    [Theory]
    [MemberData(nameof(Damages))]
    public async Task A_file_that_cannot_be_read_is_moved_aside_and_the_demo_world_seeded_afresh(string damage)
    {
        var dir = Path.Combine(Path.GetTempPath(), "vardelle-rs-tests", Guid.NewGuid().ToString("N"));
        var file = Path.Combine(dir, "reference-server.db");
        try
        {
            // A first start and stop creates a complete, valid database, which the damaged
            // versions are then cut from.
            await (await ReferenceServerHost.StartAsync(new() { DataDirectory = dir })).DisposeAsync();
            SqliteConnection.ClearAllPools();
            var good = await File.ReadAllBytesAsync(file);
            // The noise is computed, not random, so a failure can be repeated: its bytes begin 7,
            // 38, 69. The file must be at least 4096 bytes long, or Enumerable.Range gets a
            // negative count and throws.
            byte[] bad = damage switch
            {
                "not a database" => "these are my notes, not a database\n"u8.ToArray(),
                "truncated" => good[..(good.Length / 2)],
                // The header survives; every page after the first is noise.
                _ => good[..4096].Concat(Enumerable.Range(0, good.Length - 4096).Select(i => (byte)(i * 31 + 7))).ToArray(),
            };
            await File.WriteAllBytesAsync(file, bad);

            await using (var host = await ReferenceServerHost.StartAsync(new() { DataDirectory = dir }))
            {
                using var http = new HttpClient();
                // A successful demo login proves that the accounts were seeded again, and not
                // merely that the server started.
                using var res = await http.PostAsync(new Uri(host.BackendBase, "1.1/auth/"),
                    new StringContent("""{"email":"rider@example.com","password":"demo","device_id":"d1"}""", System.Text.Encoding.UTF8, "application/json"));
                Assert.Contains("\"success\":true", await res.Content.ReadAsStringAsync());
            }

            // There must be exactly one set-aside copy, and it must equal the damaged bytes, so
            // nothing of the user's file is lost.
            var aside = Assert.Single(Directory.GetFiles(dir, "reference-server.db.corrupt-*"));
            Assert.Equal(bad, await File.ReadAllBytesAsync(aside));
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }
}
