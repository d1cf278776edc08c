namespace Vardelle.Engine;

public enum PictureFormat { Rgba32, Rgb24 }

/// <summary>
/// A picture in memory: 8-bit channels, top row first. The window host uploads it to the GPU lazily
/// and keeps its handle here; <see cref="Version"/> tells it when the pixels changed since the upload.
/// A draw-only picture (not <see cref="Readable"/>) gives its pixels up once uploaded but keeps its size.
/// </summary>
public sealed class Picture
{
    private Picture(int width, int height, PictureFormat format, byte[] pixels, bool readable)
    {
        Width = width;
        Height = height;
        Format = format;
        Pixels = pixels;
        Readable = readable;
    }

    public int Width { get; }
    public int Height { get; }
    public PictureFormat Format { get; }
    public int BytesPerPixel => Format == PictureFormat.Rgba32 ? 4 : 3;

    /// <summary>The pixels, or null once a draw-only picture has been uploaded.</summary>
    public byte[]? Pixels { get; private set; }

    public bool Readable { get; }

    /// <summary>
    /// The smaller levels for drawing it shrunk (each half the one before, down to 1×1, one after another),
    /// made beside the frame loop so the host need not make them when it uploads; null when not made.
    /// </summary>
    public byte[]? Mipmaps { get; private set; }

    /// <summary>Levels in <see cref="Mipmaps"/>, not counting the picture itself.</summary>
    public int MipmapCount { get; private set; }

    /// <summary>Owned by the window host; the engine never looks inside.</summary>
    public object? GpuHandle { get; set; }

    public int Version { get; private set; }

    public static Picture FromRgba(int width, int height, byte[] rgba, bool readable = true) =>
        Create(width, height, PictureFormat.Rgba32, rgba, readable);

    public static Picture FromRgb(int width, int height, byte[] rgb, bool readable = true) =>
        Create(width, height, PictureFormat.Rgb24, rgb, readable);

    /// <summary>Reads a PNG or JPEG. Anything else, or a damaged file, gives null and a reason.</summary>
    public static Picture? Decode(byte[] data, out string? error, bool readable = true) =>
        PictureCodec.Decode(data, readable, out error);

    public static Picture? Decode(ReadOnlySpan<byte> data, out string? error, bool readable = true) =>
        PictureCodec.Decode(data.ToArray(), readable, out error);

    public byte[] EncodePng() => PictureCodec.EncodePng(this);

    /// <summary>Reads a PNG or JPEG scaled down, averaging, to fit the given width (its proportions kept; never larger).</summary>
    public static Picture? Decode(byte[] data, int maxWidth, out string? error, bool readable = true) =>
        PictureCodec.Decode(data, readable, out error, PictureCodec.MaxPixels,
            (w, h) => w <= maxWidth ? (w, h) : (maxWidth, Math.Max(1, (int)((long)h * maxWidth / w))));

    /// <summary>A copy without the alpha channel.</summary>
    public Picture ToRgb()
    {
        var source = RequirePixels();
        if (Format == PictureFormat.Rgb24) return new Picture(Width, Height, Format, (byte[])source.Clone(), Readable);
        var rgb = new byte[Width * Height * 3];
        for (int from = 0, to = 0; to < rgb.Length; from += 4, to += 3)
        {
            rgb[to] = source[from];
            rgb[to + 1] = source[from + 1];
            rgb[to + 2] = source[from + 2];
        }
        return new Picture(Width, Height, PictureFormat.Rgb24, rgb, Readable);
    }

    /// <summary>Replaces the pixels (same size and format) and bumps <see cref="Version"/>.</summary>
    public void SetPixels(byte[] pixels)
    {
        CheckLength(Width, Height, Format, pixels);
        Pixels = pixels;
        DropMipmaps();
        Version++;
    }

    /// <summary>Call after changing <see cref="Pixels"/> in place.</summary>
    public void MarkPixelsChanged()
    {
        RequirePixels();
        DropMipmaps();
        Version++;
    }

    /// <summary>
    /// Makes <see cref="Mipmaps"/> by averaging each 2×2 block of the level above. Call it before the
    /// picture is handed to the frame loop (it is not safe while the host may upload it).
    /// </summary>
    public void MakeMipmaps()
    {
        var chain = BuildMipmaps(RequirePixels(), Width, Height, BytesPerPixel, out int levels);
        if (levels == 0) return;
        Mipmaps = chain;
        MipmapCount = levels;
    }

    /// <summary>
    /// The smaller levels of these pixels, each the average of the 2×2 blocks of the one above, one after
    /// another down to 1×1 (as <see cref="Mipmaps"/> holds them); empty for a 1×1 picture.
    /// </summary>
    public static byte[] BuildMipmaps(byte[] source, int width, int height, int bpp, out int levels)
    {
        long total = 0;
        levels = 0;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += (long)w * h * bpp;
        }
        var chain = new byte[total];
        int sw = width, sh = height, sourceOffset = 0, offset = 0;
        var from = source;
        for (int level = 0; level < levels; level++)
        {
            int w = Math.Max(1, sw / 2), h = Math.Max(1, sh / 2);
            for (int y = 0; y < h; y++)
            {
                int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
                int row0 = sourceOffset + y0 * sw * bpp, row1 = sourceOffset + y1 * sw * bpp;
                int to = offset + y * w * bpp;
                for (int x = 0; x < w; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1) * bpp, x1 = Math.Min(2 * x + 1, sw - 1) * bpp;
                    for (int c = 0; c < bpp; c++)
                        chain[to + x * bpp + c] = (byte)((from[row0 + x0 + c] + from[row0 + x1 + c] + from[row1 + x0 + c] + from[row1 + x1 + c] + 2) >> 2);
                }
            }
            from = chain;
            sourceOffset = offset;
            offset += w * h * bpp;
            (sw, sh) = (w, h);
        }
        return chain;
    }

    private void DropMipmaps()
    {
        Mipmaps = null;
        MipmapCount = 0;
    }

    /// <summary>Called by the host after an upload: a draw-only picture needs no copy in memory any more.</summary>
    public void ReleasePixelsAfterUpload()
    {
        if (Readable) return;
        Pixels = null;
        DropMipmaps();
    }

    internal byte[] RequirePixels() =>
        Pixels ?? throw new InvalidOperationException("The pixels of this draw-only picture were released after upload.");

    private static Picture Create(int width, int height, PictureFormat format, byte[] pixels, bool readable)
    {
        CheckLength(width, height, format, pixels);
        return new Picture(width, height, format, pixels, readable);
    }

    private static void CheckLength(int width, int height, PictureFormat format, byte[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        var expected = (long)width * height * (format == PictureFormat.Rgba32 ? 4 : 3);
        if (pixels.LongLength != expected)
            throw new ArgumentException($"A {width}x{height} {format} picture needs {expected} bytes, not {pixels.LongLength}.", nameof(pixels));
    }
}
