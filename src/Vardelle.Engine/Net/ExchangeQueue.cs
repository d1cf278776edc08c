using System.Collections.Concurrent;

namespace Vardelle.Engine;

/// <summary>
/// The finished exchanges of one sender (a world, or code that runs without one), waiting to be
/// made visible on that sender's frame loop. Once closed, late results are dropped.
/// </summary>
internal sealed class ExchangeQueue(FrameWake? wake = null)
{
    private readonly ConcurrentQueue<HttpExchange> finished = new();
    private int inFlight;
    private volatile bool closed;

    public int InFlight => Volatile.Read(ref inFlight);

    public void Started() => Interlocked.Increment(ref inFlight);

    /// <summary>Hands a finished exchange over; counted down only once queued, so zero in flight means every result is ready.</summary>
    public void Finished(HttpExchange exchange, bool wasInFlight)
    {
        if (closed) exchange.DropResult();
        else finished.Enqueue(exchange);
        if (wasInFlight) Interlocked.Decrement(ref inFlight);
        if (!closed) wake?.Signal();
    }

    public void Pump()
    {
        while (finished.TryDequeue(out var exchange)) exchange.Publish();
    }

    /// <summary>The sender is gone: what is queued and what finishes later is never seen.</summary>
    public void Close()
    {
        closed = true;
        while (finished.TryDequeue(out var exchange)) exchange.DropResult();
    }
}
