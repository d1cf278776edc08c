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
            await using (var c = new SqliteConnection($"Data Source={file};Pooling=False"))
            {
                await c.OpenAsync();
                using var cmd = c.CreateCommand();
                cmd.CommandText = Database.Migrations[0] + """
                    CREATE TABLE schema_version(version INTEGER NOT NULL); INSERT INTO schema_version VALUES (1);
                    INSERT INTO accounts(email, password_hash, is_demo) VALUES ('old@example.com', 'x', 0);
                    """;
                await cmd.ExecuteNonQueryAsync();
            }

            await using (var host = await ReferenceServerHost.StartAsync(new() { DataDirectory = dir }))
            {
                using var http = new HttpClient();
                using var res = await http.PostAsync(new Uri(host.BaseAddress, "analytics/events"), new StringContent("{\"name\":\"x\"}"));
                Assert.True(res.IsSuccessStatusCode);
            }

            SqliteConnection.ClearAllPools();
            await using var check = new SqliteConnection($"Data Source={file};Pooling=False");
            await check.OpenAsync();
            async Task<long> Scalar(string sql)
            {
                using var cmd = check.CreateCommand();
                cmd.CommandText = sql;
                return (long)(await cmd.ExecuteScalarAsync())!;
            }
            Assert.Equal(Database.LatestVersion, await Scalar("SELECT version FROM schema_version"));
            Assert.Equal(1, await Scalar("SELECT COUNT(*) FROM accounts WHERE email = 'old@example.com'"));
            Assert.Equal(1, await Scalar("SELECT COUNT(*) FROM analytics_events"));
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
                cmd.CommandText = "CREATE TABLE schema_version(version INTEGER NOT NULL); INSERT INTO schema_version VALUES (999);";
                await cmd.ExecuteNonQueryAsync();
            }
            await Assert.ThrowsAsync<InvalidOperationException>(() => ReferenceServerHost.StartAsync(new() { DataDirectory = dir }));
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }
}
