using System.Buffers;
using System.IO.Pipelines;
using System.Text;
using Microsoft.AspNetCore.Connections;

namespace Vardelle.ReferenceServer.Api;

/// <summary>
/// The web server refuses some requests before any of our code runs (a request line or headers too long,
/// a Content-Length it cannot read) and answers them with an empty body. On backend paths clients read
/// every answer as JSON, so this connection middleware gives those answers the common error object.
/// It watches where each request starts to know its path, and recognises the refusal by its shape: a
/// 4xx status, "Content-Length: 0" and "Connection: close", written in one piece.
/// </summary>
internal static class KestrelRefusals
{
    public static void Use(Microsoft.AspNetCore.Server.Kestrel.Core.ListenOptions listen) => listen.Use(next => async connection =>
    {
        var transport = connection.Transport;
        connection.Transport = new WatchedPipe(transport);
        try
        {
            await next(connection);
        }
        finally
        {
            connection.Transport = transport;
        }
    });

    private static readonly byte[] EmptyLength = "\r\nContent-Length: 0\r\n"u8.ToArray();
    private static readonly byte[] Close = "\r\nConnection: close\r\n"u8.ToArray();

    /// <summary>The replacement of a refusal on a backend path, or null when the bytes are not one.</summary>
    internal static byte[]? Rewrite(ReadOnlySpan<byte> written)
    {
        if (written.Length is < 20 or > 1024 || !written.StartsWith("HTTP/1.1 4"u8) || !written.EndsWith("\r\n\r\n"u8))
            return null;
        var at = written.IndexOf(EmptyLength);
        if (at < 0 || written.IndexOf(Close) < 0)
            return null;
        var status = (written[9] - '0') * 100 + (written[10] - '0') * 10 + (written[11] - '0');
        var (code, message) = status switch
        {
            413 => (ErrorCodes.BodyTooLarge, "The body is too large."),
            414 => (ErrorCodes.MalformedBody, "The request line is too long."),
            431 => (ErrorCodes.MalformedBody, "The request headers are too large."),
            _ => (ErrorCodes.MalformedBody, "The request could not be read."),
        };
        var body = ApiJson.ErrorBytes(new ApiException(status, code, message));
        var headers = Encoding.ASCII.GetBytes($"\r\nContent-Type: {ApiJson.ContentType}\r\nContent-Length: {body.Length}\r\n");
        return [.. written[..at], .. headers, .. written[(at + EmptyLength.Length)..], .. body];
    }

    private sealed class WatchedPipe : IDuplexPipe
    {
        public WatchedPipe(IDuplexPipe inner)
        {
            Input = new WatchedReader(inner.Input, this);
            Output = new RewritingWriter(inner.Output, this);
        }

        public PipeReader Input { get; }
        public PipeWriter Output { get; }

        /// <summary>Whether the request being read now is for a backend path.</summary>
        public bool BackendRequest { get; set; }
    }

    // Each read starts where the server has consumed up to; at a request's start that is its request line.
    private sealed class WatchedReader(PipeReader inner, WatchedPipe pipe) : PipeReader
    {
        private static readonly byte[] Backend = " /appie/"u8.ToArray();

        private ReadResult Watch(ReadResult result)
        {
            var buffer = result.Buffer;
            if (buffer.IsEmpty) return result;
            Span<byte> head = stackalloc byte[16];
            var n = (int)Math.Min(head.Length, buffer.Length);
            buffer.Slice(0, n).CopyTo(head);
            head = head[..n];
            var space = head.IndexOf((byte)' ');
            // A method token (upper-case letters) and a space: a request line starts here.
            if (space > 0 && IsToken(head[..space]) && head.Length >= space + 2)
                pipe.BackendRequest = head[space..].StartsWith(Backend.AsSpan(0, Math.Min(Backend.Length, head.Length - space)));
            return result;
        }

        private static bool IsToken(ReadOnlySpan<byte> s)
        {
            foreach (var b in s)
                if (b is < (byte)'A' or > (byte)'Z') return false;
            return true;
        }

        public override ValueTask<ReadResult> ReadAsync(CancellationToken cancellationToken = default)
        {
            var pending = inner.ReadAsync(cancellationToken);
            return pending.IsCompletedSuccessfully ? new ValueTask<ReadResult>(Watch(pending.Result)) : WatchAsync(pending);
        }

        private async ValueTask<ReadResult> WatchAsync(ValueTask<ReadResult> pending) => Watch(await pending);

        public override bool TryRead(out ReadResult result)
        {
            if (!inner.TryRead(out result)) return false;
            result = Watch(result);
            return true;
        }

        public override void AdvanceTo(SequencePosition consumed) => inner.AdvanceTo(consumed);
        public override void AdvanceTo(SequencePosition consumed, SequencePosition examined) => inner.AdvanceTo(consumed, examined);
        public override void CancelPendingRead() => inner.CancelPendingRead();
        public override void Complete(Exception? exception = null) => inner.Complete(exception);
        public override ValueTask CompleteAsync(Exception? exception = null) => inner.CompleteAsync(exception);
    }

    // Looks at each piece as it is committed; only a refusal of a backend request is changed.
    private sealed class RewritingWriter(PipeWriter inner, WatchedPipe pipe) : PipeWriter
    {
        private Memory<byte> handedOut;

        public override Memory<byte> GetMemory(int sizeHint = 0) => handedOut = inner.GetMemory(sizeHint);
        public override Span<byte> GetSpan(int sizeHint = 0) => GetMemory(sizeHint).Span;

        public override void Advance(int bytes)
        {
            if (pipe.BackendRequest && bytes <= handedOut.Length && Rewrite(handedOut.Span[..bytes]) is { } replacement)
            {
                // Nothing was committed yet, so the replacement is written over the same bytes.
                replacement.CopyTo(inner.GetSpan(replacement.Length));
                inner.Advance(replacement.Length);
                return;
            }
            inner.Advance(bytes);
        }

        public override bool CanGetUnflushedBytes => inner.CanGetUnflushedBytes;
        public override long UnflushedBytes => inner.UnflushedBytes;
        public override void CancelPendingFlush() => inner.CancelPendingFlush();
        public override void Complete(Exception? exception = null) => inner.Complete(exception);
        public override ValueTask CompleteAsync(Exception? exception = null) => inner.CompleteAsync(exception);
        public override ValueTask<FlushResult> FlushAsync(CancellationToken cancellationToken = default) => inner.FlushAsync(cancellationToken);
    }
}
