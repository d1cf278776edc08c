using vardelle;
using Vardelle.Engine;

namespace Vardelle.Platform.Desktop.Pages;

/// <summary>A decoded frame, exactly the viewport's pixel size, and how far down its document it shows the page (viewport pixels).</summary>
internal sealed record DecodedFrame(int Width, int Height, byte[] Pixels, float ScrollY = 0);

/// <summary>
/// Decodes screencast frames on the thread pool, one at a time: a frame that arrives while another is
/// decoded replaces any still waiting, so a slow decode drops frames instead of falling behind.
/// </summary>
internal sealed class FrameDecoder : IDisposable
{
    private (string Data, float ScrollY)? waiting;
    private int decoding;
    private DecodedFrame? newest;
    private volatile bool disposed;

    public FrameDecoder(PageViewport viewport) => Viewport = viewport;

    /// <summary>The size every frame is brought to (the browser's own size may differ by a pixel).</summary>
    public PageViewport Viewport { get; set; }

    /// <summary>A frame as the browser sent it: base64 of a PNG (or JPEG), and the scroll it shows.</summary>
    public void Offer(string base64, float scrollY = 0)
    {
        if (disposed) return;
        lock (this) waiting = (base64, scrollY);
        if (Interlocked.CompareExchange(ref decoding, 1, 0) == 0) ThreadPool.UnsafeQueueUserWorkItem(_ => Decode(), null);
    }

    public DecodedFrame? TakeNewest() => Interlocked.Exchange(ref newest, null);

    private void Decode()
    {
        while (true)
        {
            while (Take() is { } offered && !disposed)
            {
                try
                {
                    var picture = Picture.Decode(Convert.FromBase64String(offered.Data), out var error);
                    if (picture == null)
                    {
                        Log.Warning($"A page frame could not be decoded: {error}");
                        continue;
                    }
                    var size = Viewport;
                    var pixels = picture.Width == size.Width && picture.Height == size.Height
                        ? picture.Pixels!
                        : Fit(picture.Pixels!, picture.Width, picture.Height, size.Width, size.Height);
                    Interlocked.Exchange(ref newest, new DecodedFrame(size.Width, size.Height, pixels, offered.ScrollY));
                }
                catch (FormatException)
                {
                    Log.Warning("A page frame was not base64.");
                }
            }
            Volatile.Write(ref decoding, 0);
            // A frame offered after the loop looked, but before the flag dropped, would wait for ever.
            bool more;
            lock (this) more = waiting != null;
            if (!more || Interlocked.CompareExchange(ref decoding, 1, 0) != 0) return;
        }
    }

    private (string Data, float ScrollY)? Take()
    {
        lock (this)
        {
            var offered = waiting;
            waiting = null;
            return offered;
        }
    }

    /// <summary>
    /// Brings RGBA pixels to the viewport's size. A page's CSS size is whole pixels, so its frames may
    /// miss or exceed the viewport by a pixel or two: those are copied one to one (the edge repeated or
    /// cut), which keeps text sharp. Anything else (a frame from before a resize) is scaled.
    /// </summary>
    internal static byte[] Fit(byte[] source, int sw, int sh, int dw, int dh)
    {
        var target = new byte[dw * dh * 4];
        var close = Math.Abs(sw - dw) <= 3 && Math.Abs(sh - dh) <= 3;
        var rows = new int[dh];
        for (var y = 0; y < dh; y++) rows[y] = close ? Math.Min(y, sh - 1) : Math.Min(sh - 1, (int)((y + 0.5) * sh / dh));
        if (close)
        {
            var width = Math.Min(sw, dw) * 4;
            for (var y = 0; y < dh; y++)
            {
                var from = rows[y] * sw * 4;
                var to = y * dw * 4;
                Buffer.BlockCopy(source, from, target, to, width);
                for (var x = width; x < dw * 4; x += 4) Buffer.BlockCopy(source, from + width - 4, target, to + x, 4);
            }
            return target;
        }
        var columns = new int[dw];
        for (var x = 0; x < dw; x++) columns[x] = Math.Min(sw - 1, (int)((x + 0.5) * sw / dw)) * 4;
        for (var y = 0; y < dh; y++)
        {
            var from = rows[y] * sw * 4;
            var to = y * dw * 4;
            for (var x = 0; x < dw; x++, to += 4) Buffer.BlockCopy(source, from + columns[x], target, to, 4);
        }
        return target;
    }

    public void Dispose() => disposed = true;
}
