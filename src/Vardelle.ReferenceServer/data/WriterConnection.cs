using Microsoft.Data.Sqlite;

namespace Vardelle.ReferenceServer.Data;

/// <summary>
/// The server's one connection that writes. Writers take turns on it through <see cref="Database.OpenWriterAsync"/>
/// and wait for their turn without holding a thread; disposing it ends the turn and hands it to the next writer.
/// With one writer no write ever waits on SQLite's own lock, whose retry loop sleeps on the calling thread.
/// </summary>
internal sealed class WriterConnection(string connectionString, SemaphoreSlim turn) : SqliteConnection(connectionString)
{
    private int holding;
    private bool closing;

    internal void BeginTurn() => Volatile.Write(ref holding, 1);

    /// <summary>Closes the connection for good (the server stops).</summary>
    internal void CloseForGood()
    {
        closing = true;
        Dispose();
    }

    protected override void Dispose(bool disposing)
    {
        if (closing || !disposing)
        {
            base.Dispose(disposing);
            return;
        }
        // Only the turn ends; a second dispose by the same writer must not hand out a second turn.
        if (Interlocked.Exchange(ref holding, 0) == 1)
            turn.Release();
    }

    public override ValueTask DisposeAsync()
    {
        Dispose(true);
        return ValueTask.CompletedTask;
    }
}
