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
        Version++;
    }

    /// <summary>Call after changing <see cref="Pixels"/> in place.</summary>
    public void MarkPixelsChanged()
    {
        RequirePixels();
        Version++;
    }

    /// <summary>Called by the host after an upload: a draw-only picture needs no copy in memory any more.</summary>
    public void ReleasePixelsAfterUpload()
    {
        if (!Readable) Pixels = null;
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
