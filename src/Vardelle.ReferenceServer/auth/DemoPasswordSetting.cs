using Microsoft.Data.Sqlite;
using Vardelle.ReferenceServer.Data;

namespace Vardelle.ReferenceServer.Auth;

/// <summary>
/// Keeps the demo accounts' password equal to the setting. Checked when a sign-in or a session first needs
/// it rather than at start: comparing means one key derivation, which nothing else waits for.
/// </summary>
internal sealed class DemoPasswordSetting(Database db, string password)
{
    private readonly object gate = new();
    private Task? applied;

    /// <summary>The accounts were just seeded with this password: nothing to compare.</summary>
    public void MarkApplied()
    {
        lock (gate) applied = Task.CompletedTask;
    }

    /// <summary>Completes once the stored demo passwords are the setting; a failed attempt is retried by the next caller.</summary>
    public Task EnsureAppliedAsync()
    {
        lock (gate)
        {
            if (applied is null || applied.IsFaulted || applied.IsCanceled)
                applied = Task.Run(ApplyAsync);
            return applied;
        }
    }

    private async Task ApplyAsync()
    {
        await using var c = await db.OpenAsync();
        var stored = new List<(long Id, string Hash)>();
        using (var cmd = c.Command("SELECT id, password_hash FROM accounts WHERE is_demo = 1 ORDER BY id"))
        using (var r = await cmd.ExecuteReaderAsync())
            while (await r.ReadAsync()) stored.Add((r.GetInt64(0), r.GetString(1)));
        if (stored.Count == 0 || PasswordHasher.Verify(password, stored[0].Hash))
            return;
        // Hashed before the writer's turn, which other writes wait for.
        var hashes = stored.Select(a => (a.Id, Hash: PasswordHasher.Hash(password))).ToList();
        await using var w = await db.OpenWriterAsync();
        using var tx = w.BeginTransaction();
        foreach (var (id, hash) in hashes)
            await w.ExecAsync("UPDATE accounts SET password_hash = $h WHERE id = $id", ("$h", hash), ("$id", id));
        // Sessions of the old password no longer count.
        await w.ExecAsync("DELETE FROM sessions WHERE account_id IN (SELECT id FROM accounts WHERE is_demo = 1)");
        tx.Commit();
    }
}
