using vardelle;
using Vardelle.Engine;

namespace Vardelle.Platform.Desktop.Pages;

/// <summary>A decoded frame, exactly the viewport's pixel size.</summary>
internal sealed record DecodedFrame(int Width, int Height, byte[] Pixels);

/// <summary>
/// Decodes screencast frames on the thread pool, one at a time: a frame that arrives while another is
/// decoded replaces any still waiting, so a slow decode drops frames instead of falling behind.
/// </summary>
internal sealed class FrameDecoder : IDisposable
{
    private string? waiting;
    private int decoding;
    private DecodedFrame? newest;
    private volatile bool disposed;

    public FrameDecoder(PageViewport viewport) => Viewport = viewport;

    /// <summary>The size every frame is brought to (the browser's own size may differ by a pixel).</summary>
    public PageViewport Viewport { get; set; }

    /// <summary>A frame as the browser sent it: base64 of a JPEG or PNG.</summary>
    public void Offer(string base64)
    {
        if (disposed) return;
        Volatile.Write(ref waiting, base64);
        if (Interlocked.CompareExchange(ref decoding, 1, 0) == 0) ThreadPool.UnsafeQueueUserWorkItem(_ => Decode(), null);
    }

    public DecodedFrame? TakeNewest() => Interlocked.Exchange(ref newest, null);

    private void Decode()
    {
        while (true)
        {
            string? data;
            while ((data = Interlocked.Exchange(ref waiting, null)) != null && !disposed)
            {
                try
                {
                    var picture = Picture.Decode(Convert.FromBase64String(data), out var error);
                    if (picture == null)
                    {
                        Log.Warning($"A page frame could not be decoded: {error}");
                        continue;
                    }
                    var size = Viewport;
                    var pixels = picture.Width == size.Width && picture.Height == size.Height
                        ? picture.Pixels!
                        : Fit(picture.Pixels!, picture.Width, picture.Height, size.Width, size.Height);
                    Interlocked.Exchange(ref newest, new DecodedFrame(size.Width, size.Height, pixels));
                }
                catch (FormatException)
                {
                    Log.Warning("A page frame was not base64.");
                }
            }
            Volatile.Write(ref decoding, 0);
            // A frame offered after the loop looked, but before the flag dropped, would wait for ever.
            if (Volatile.Read(ref waiting) == null || Interlocked.CompareExchange(ref decoding, 1, 0) != 0) return;
        }
    }

    /// <summary>Nearest-neighbour scaling of RGBA pixels; frames are off by at most a pixel or two, or mid-resize.</summary>
    internal static byte[] Fit(byte[] source, int sw, int sh, int dw, int dh)
    {
        var target = new byte[dw * dh * 4];
        var rows = new int[dh];
        for (var y = 0; y < dh; y++) rows[y] = Math.Min(sh - 1, (int)((y + 0.5) * sh / dh));
        var columns = new int[dw];
        for (var x = 0; x < dw; x++) columns[x] = Math.Min(sw - 1, (int)((x + 0.5) * sw / dw)) * 4;
        for (var y = 0; y < dh; y++)
        {
            var from = rows[y] * sw * 4;
            var to = y * dw * 4;
            for (var x = 0; x < dw; x++, to += 4)
            {
                var c = from + columns[x];
                target[to] = source[c];
                target[to + 1] = source[c + 1];
                target[to + 2] = source[c + 2];
                target[to + 3] = source[c + 3];
            }
        }
        return target;
    }

    public void Dispose() => disposed = true;
}
