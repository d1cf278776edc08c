using System.Runtime.CompilerServices;

namespace Vardelle.Engine;

/// <summary>
/// Wraps the plain-text stream of an HTTP/1.x connection. When the peer closes the connection after
/// a request was written and before any byte of answer came back, a read fails with an I/O error
/// instead of reporting the end of the stream. The HTTP handler silently resends a request without
/// content when it sees that end of stream; a failed read it reports instead, so every request
/// reaches the server at most once. Nothing on the wire changes.
/// </summary>
internal sealed class NoResendStream(Stream inner) : Stream
{
    public const string ClosedUnanswered = "The server closed the connection without answering.";

    // Set by a write, cleared by the first byte read after it. Reads and writes may overlap.
    private volatile bool awaitingAnswer;

    public override bool CanRead => inner.CanRead;
    public override bool CanWrite => inner.CanWrite;
    public override bool CanSeek => false;
    public override bool CanTimeout => inner.CanTimeout;
    public override long Length => throw new NotSupportedException();
    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer) => Seen(inner.Read(buffer), buffer.Length);

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        var read = inner.ReadAsync(buffer, cancellationToken);
        return read.IsCompletedSuccessfully
            ? new ValueTask<int>(Seen(read.Result, buffer.Length))
            : Awaited(read, buffer.Length);
    }

    // Pooled, so a read that has to wait allocates nothing per request.
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    private async ValueTask<int> Awaited(ValueTask<int> read, int asked) => Seen(await read.ConfigureAwait(false), asked);

    private int Seen(int read, int asked)
    {
        if (read > 0) awaitingAnswer = false;
        // A zero-byte read asks only whether data is there; it is not the end of the stream.
        else if (asked > 0 && awaitingAnswer) throw new IOException(ClosedUnanswered);
        return read;
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        if (!buffer.IsEmpty) awaitingAnswer = true;
        inner.Write(buffer);
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (!buffer.IsEmpty) awaitingAnswer = true;
        return inner.WriteAsync(buffer, cancellationToken);
    }

    public override void Flush() => inner.Flush();
    public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }
}
