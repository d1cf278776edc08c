/*
 * Ticks every 100 ms until cancelled, sweeping expired sessions when their interval is up and then
 * emptying the write-ahead log if it is large enough. Both jobs take the writer's turn, one after
 * the other. A failure is logged and the loop goes on; cancellation ends the task normally.
 */
using Vardelle.ReferenceServer.Auth;

namespace Vardelle.ReferenceServer.Data;

/// <summary>
/// Background upkeep while the server runs: keeps the write-ahead log small by checkpointing it once it grows
/// past <see cref="CheckpointWalBytes"/> (and now and then anyway), and drops expired sessions.
/// </summary>
internal static class Maintenance
{
    public const long CheckpointWalBytes = 4 * 1024 * 1024;
    private static readonly TimeSpan Tick = TimeSpan.FromMilliseconds(100);

    public static Task RunAsync(ServerState state, ILogger log, CancellationToken stop) => Task.Run(async () =>
    {
        var sinceSweep = TimeSpan.Zero;
        var sweepEvery = state.Options.SessionSweepInterval;
        using var timer = new PeriodicTimer(Tick);
        try
        {
            while (await timer.WaitForNextTickAsync(stop))
            {
                sinceSweep += Tick;
                var sweep = sinceSweep >= sweepEvery;
                try
                {
                    if (sweep)
                    {
                        // Reset before the sweep, so a failing sweep waits a full interval instead
                        // of rerunning every tick.
                        sinceSweep = TimeSpan.Zero;
                        await Sessions.SweepExpiredAsync(state);
                    }
                    // Sweep ticks empty a log of any size, other ticks only one above 4,194,304
                    // bytes; checking first spares the writer's turn.
                    if (state.Db.WalBytes() > (sweep ? 0 : CheckpointWalBytes) && !await state.Db.CheckpointAsync())
                        log.LogDebug("The write-ahead log could not be emptied yet ({Bytes} bytes); readers are still in it.", state.Db.WalBytes());
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    log.LogWarning(e, "Database upkeep failed; trying again shortly.");
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    });
}
