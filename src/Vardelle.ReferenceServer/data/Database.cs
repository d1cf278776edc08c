using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Vardelle.ReferenceServer.Data;

/// <summary>
/// The server's SQLite file. Reads open pooled connections of their own; every write goes through the one
/// writer connection (<see cref="OpenWriterAsync"/>). The schema is migrated at start.
/// </summary>
internal sealed class Database
{
    /// <summary>How long SQLite itself waits for a lock before a statement fails, in milliseconds.</summary>
    public const int BusyTimeoutMs = 5000;
    /// <summary>What the write-ahead log is cut back to whenever it is reset.</summary>
    public const long JournalSizeLimitBytes = 8 * 1024 * 1024;
    // A checkpoint waits this long for readers still in the log; it holds the writer meanwhile.
    private const int CheckpointBusyTimeoutMs = 250;

    private readonly string connectionString;
    private readonly string writerConnectionString;
    private readonly SemaphoreSlim writerTurn = new(1, 1);
    private WriterConnection? writer;

    public Database(string directory)
    {
        Directory.CreateDirectory(directory);
        FilePath = Path.Combine(directory, "reference-server.db");
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        };
        connectionString = builder.ToString();
        builder.Pooling = false;
        writerConnectionString = builder.ToString();
    }

    public string FilePath { get; }

    public async Task<SqliteConnection> OpenAsync()
    {
        var c = new SqliteConnection(connectionString);
        await c.OpenAsync();
        await PrepareAsync(c);
        return c;
    }

    // SQLite's own busy handler waits in short steps; without it the driver retries every 150 ms on the calling thread.
    private static async Task PrepareAsync(SqliteConnection c)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"PRAGMA foreign_keys = ON; PRAGMA busy_timeout = {BusyTimeoutMs};";
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// The writer connection, once it is this caller's turn (callers wait in order, without holding a thread).
    /// Disposing it ends the turn. Keep slow work (password hashing, large reads) outside the turn.
    /// </summary>
    public async Task<SqliteConnection> OpenWriterAsync()
    {
        await writerTurn.WaitAsync();
        try
        {
            if (writer is null)
            {
                var c = new WriterConnection(writerConnectionString, writerTurn);
                await c.OpenAsync();
                await PrepareAsync(c);
                await Exec(c, $"PRAGMA journal_size_limit = {JournalSizeLimitBytes};");
                writer = c;
            }
            writer.BeginTurn();
            return writer;
        }
        catch
        {
            writerTurn.Release();
            throw;
        }
    }

    /// <summary>Size of the write-ahead log file now, 0 when there is none.</summary>
    public long WalBytes()
    {
        var wal = new FileInfo(FilePath + "-wal");
        return wal.Exists ? wal.Length : 0;
    }

    /// <summary>
    /// Copies the write-ahead log into the file and empties it, which SQLite's own checkpoints cannot do while
    /// readers keep arriving. Returns false when readers still in the log made it give up; the next call tries again.
    /// </summary>
    public async Task<bool> CheckpointAsync()
    {
        await using var c = await OpenWriterAsync();
        await Exec(c, $"PRAGMA busy_timeout = {CheckpointBusyTimeoutMs};");
        try
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE);";
            using var r = await cmd.ExecuteReaderAsync();
            return await r.ReadAsync() && r.GetInt64(0) == 0;
        }
        finally
        {
            await Exec(c, $"PRAGMA busy_timeout = {BusyTimeoutMs};");
        }
    }

    /// <summary>Closes the writer once no writer holds it; pooled readers are let go.</summary>
    public async Task CloseAsync()
    {
        await writerTurn.WaitAsync();
        writer?.CloseForGood();
        writer = null;
        using (var pooled = new SqliteConnection(connectionString)) SqliteConnection.ClearPool(pooled);
        writerTurn.Release();
    }

    /// <summary>Each entry brings the schema from its index to the next version; never edit a shipped entry, append a new one.</summary>
    internal static readonly string[] Migrations =
    [
        // 1: the game world, sessions and the shop
        """
        CREATE TABLE accounts(
            id INTEGER PRIMARY KEY,
            email TEXT NOT NULL UNIQUE,
            password_hash TEXT NOT NULL,
            login_rule INTEGER NOT NULL DEFAULT 0,
            allowed_to_chat INTEGER NOT NULL DEFAULT 1,
            purchase_allowed INTEGER NOT NULL DEFAULT 1,
            coins INTEGER NOT NULL DEFAULT 0,
            is_demo INTEGER NOT NULL DEFAULT 0);
        CREATE TABLE servers(id INTEGER PRIMARY KEY, name TEXT NOT NULL);
        CREATE TABLE clubs(id INTEGER PRIMARY KEY, first_name TEXT NOT NULL, last_name TEXT NOT NULL);
        CREATE TABLE characters(
            id INTEGER PRIMARY KEY,
            account_id INTEGER UNIQUE REFERENCES accounts(id),
            first_name TEXT NOT NULL,
            last_name TEXT NOT NULL DEFAULT '',
            server_id INTEGER REFERENCES servers(id),
            club_id INTEGER REFERENCES clubs(id),
            club_role INTEGER NOT NULL DEFAULT 0,
            stable_days INTEGER NOT NULL DEFAULT 0);
        CREATE TABLE friends(
            character_id INTEGER NOT NULL REFERENCES characters(id),
            friend_id INTEGER NOT NULL REFERENCES characters(id),
            PRIMARY KEY(character_id, friend_id));
        CREATE TABLE mail(
            id INTEGER PRIMARY KEY,
            recipient_id INTEGER NOT NULL REFERENCES characters(id),
            sender_id INTEGER NOT NULL DEFAULT 0,
            sender_name TEXT NOT NULL,
            type INTEGER NOT NULL,
            subject TEXT NOT NULL,
            message TEXT NOT NULL,
            sent_at TEXT,
            read_at TEXT,
            has_attachment INTEGER NOT NULL DEFAULT 0);
        CREATE INDEX mail_recipient ON mail(recipient_id);
        CREATE TABLE sessions(
            token_hash TEXT PRIMARY KEY,
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            device_id TEXT NOT NULL,
            created_at TEXT NOT NULL,
            expires_at TEXT NOT NULL);
        CREATE TABLE push_tokens(
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            device_id TEXT NOT NULL,
            platform_type INTEGER NOT NULL,
            push_token TEXT NOT NULL,
            updated_at TEXT NOT NULL,
            PRIMARY KEY(account_id, device_id));
        CREATE TABLE stable_transactions(
            id TEXT PRIMARY KEY,
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            created_at TEXT NOT NULL,
            used_at TEXT);
        CREATE TABLE offers(product_id TEXT PRIMARY KEY, tier INTEGER NOT NULL, lumora_coins INTEGER NOT NULL, currency TEXT NOT NULL, sort INTEGER NOT NULL);
        CREATE TABLE receipts(
            store_transaction_id TEXT PRIMARY KEY,
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            product_id TEXT NOT NULL,
            coins INTEGER NOT NULL,
            credited_at TEXT NOT NULL);
        CREATE TABLE news_articles(
            id INTEGER PRIMARY KEY,
            article_id INTEGER NOT NULL,
            lang TEXT NOT NULL,
            creator INTEGER NOT NULL,
            title TEXT NOT NULL,
            news_text TEXT NOT NULL,
            live_day_offset INTEGER,
            live_minutes INTEGER NOT NULL DEFAULT 0,
            updated_at TEXT NOT NULL,
            images TEXT NOT NULL,
            sort INTEGER NOT NULL,
            UNIQUE(lang, article_id));
        """,
        // 2: analytics events posted by the app's analytics stand-in
        """
        CREATE TABLE analytics_events(
            id INTEGER PRIMARY KEY,
            received_at TEXT NOT NULL,
            device_id TEXT,
            event TEXT NOT NULL);
        """,
        // 3: mailboxes are read newest first; NULL dates sort last in descending order
        """
        CREATE INDEX mail_recipient_sent ON mail(recipient_id, sent_at);
        DROP INDEX mail_recipient;
        """,
        // 4: a live date sent as written (one that no culture reads); the news is seeded afresh with it
        """
        ALTER TABLE news_articles ADD COLUMN live_text TEXT;
        DELETE FROM news_articles;
        """,
        // 5: an account's own offer multiplier and a character's own stable-care price (NULL: the server's setting)
        """
        ALTER TABLE accounts ADD COLUMN coins_multiplier REAL;
        ALTER TABLE characters ADD COLUMN stable_cost_per_day INTEGER;
        """ + Seeder.DemoSettingsSql,
        // 6: per-installation links to the analytics data-privacy page, and when an installation's events were erased
        """
        CREATE TABLE privacy_links(token TEXT PRIMARY KEY, device_id TEXT NOT NULL UNIQUE, created_at TEXT NOT NULL);
        CREATE TABLE privacy_erasures(device_id TEXT PRIMARY KEY, erased_at TEXT NOT NULL);
        CREATE INDEX analytics_events_device ON analytics_events(device_id);
        """,
        // 7: the days a stable-care identifier bought, so that a purchase sent again is recognised
        """
        ALTER TABLE stable_transactions ADD COLUMN days INTEGER;
        """,
    ];

    public static int LatestVersion => Migrations.Length;

    /// <summary>
    /// Creates the schema or brings an older file up to date; returns the version found before. A file that
    /// is not a readable database is moved aside (never deleted) and a fresh one started in its place.
    /// </summary>
    public async Task<int> MigrateAsync()
    {
        try
        {
            return await MigrateFileAsync();
        }
        catch (SqliteException e) when (IsUnusableFile(e) && File.Exists(FilePath))
        {
            var movedTo = MoveAside();
            Console.Error.WriteLine(
                $"reference server: the database {FilePath} cannot be opened ({e.Message}); moved it to {movedTo} and started a fresh one with the demo data.");
            return await MigrateFileAsync();
        }
    }

    // Not a database, damaged or unreadable; a read-only file or a full disk is left alone.
    private static bool IsUnusableFile(SqliteException e) => e.SqliteErrorCode is 11 or 14 or 26; // CORRUPT, CANTOPEN, NOTADB

    /// <summary>Renames the file and its journal files with a timestamp; returns the new name of the file.</summary>
    private string MoveAside()
    {
        // Pooled connections still point at the old file.
        using (var pooled = new SqliteConnection(connectionString)) SqliteConnection.ClearPool(pooled);
        var stamp = DateTime.Now.ToString("yyyyMMdd'T'HHmmss", CultureInfo.InvariantCulture);
        var target = $"{FilePath}.corrupt-{stamp}";
        for (var n = 1; File.Exists(target); n++) target = $"{FilePath}.corrupt-{stamp}-{n.ToString(CultureInfo.InvariantCulture)}";
        File.Move(FilePath, target);
        foreach (var journal in new[] { "-wal", "-shm", "-journal" })
            if (File.Exists(FilePath + journal)) File.Move(FilePath + journal, target + journal);
        return target;
    }

    private async Task<int> MigrateFileAsync()
    {
        await using var c = await OpenAsync();
        // A truncated or damaged file can still open; reading every page finds it before the server relies on it.
        var check = Convert.ToString(await Scalar(c, "PRAGMA quick_check(1);"), CultureInfo.InvariantCulture);
        if (check != "ok") throw new SqliteException($"database disk image is malformed: {check}", 11);
        await Exec(c, "PRAGMA journal_mode = WAL;");
        await Exec(c, "CREATE TABLE IF NOT EXISTS schema_version(version INTEGER NOT NULL);");
        using var tx = c.BeginTransaction();
        var found = Convert.ToInt32(await Scalar(c, "SELECT COALESCE(MAX(version), 0) FROM schema_version;") ?? 0, CultureInfo.InvariantCulture);
        if (found > LatestVersion)
            throw new InvalidOperationException($"The database at {FilePath} has schema version {found}, newer than this server ({LatestVersion}).");
        for (var v = found; v < LatestVersion; v++)
            await Exec(c, Migrations[v]);
        await Exec(c, "DELETE FROM schema_version;");
        await Exec(c, $"INSERT INTO schema_version(version) VALUES ({LatestVersion});");
        tx.Commit();
        return found;
    }

    private static async Task Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        await cmd.ExecuteNonQueryAsync();
    }

    private static async Task<object?> Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return await cmd.ExecuteScalarAsync();
    }
}

internal static class SqliteExtensions
{
    public static SqliteCommand Command(this SqliteConnection c, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
            cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    public static async Task<int> ExecAsync(this SqliteConnection c, string sql, params (string, object?)[] args)
    {
        using var cmd = c.Command(sql, args);
        return await cmd.ExecuteNonQueryAsync();
    }

    public static async Task<long?> LongAsync(this SqliteConnection c, string sql, params (string, object?)[] args)
    {
        using var cmd = c.Command(sql, args);
        var v = await cmd.ExecuteScalarAsync();
        return v is null or DBNull ? null : Convert.ToInt64(v, CultureInfo.InvariantCulture);
    }

    public static string? StringOrNull(this SqliteDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);
}

/// <summary>Dates on the wire and in the file: ISO 8601 in UTC, read by every culture's general date parsing.</summary>
internal static class WireDate
{
    public static string Format(DateTimeOffset t) => t.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    public static DateTimeOffset Parse(string s) => DateTimeOffset.Parse(s, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal);
}
