using StbImageSharp;
using StbImageWriteSharp;

namespace Vardelle.Engine;

/// <summary>PNG and JPEG reading and PNG writing, in managed code.</summary>
internal static class PictureCodec
{
    // Far above any picture the app shows, and low enough that a forged header cannot exhaust memory.
    public const int MaxSide = 16384;
    public const long MaxPixels = 64L * 1024 * 1024;

    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    private static ReadOnlySpan<byte> JpegSignature => [0xFF, 0xD8, 0xFF];

    /// <summary>The most pixels a picture may have unless asked otherwise: 4096 × 4096, 64 MiB decoded.</summary>
    public const long DefaultPixelBudget = 4096L * 4096;

    /// <summary>Reads a PNG or JPEG; one whose header claims more than <paramref name="maxPixels"/> is refused before any pixel is made.</summary>
    public static Picture? Decode(byte[] data, bool readable, out string? error, long maxPixels = MaxPixels) =>
        Decode(data, readable, out error, maxPixels, null);

    /// <summary>
    /// Reads a PNG or JPEG scaled down to the size <paramref name="size"/> gives for its own (never larger).
    /// A PNG of the common kind is scaled as its rows are read; other pictures are read whole, then scaled.
    /// </summary>
    public static Picture? Decode(byte[] data, bool readable, out string? error, long maxPixels, Func<int, int, (int Width, int Height)>? size)
    {
        error = null;
        if (data == null || data.Length == 0)
        {
            error = "No picture data.";
            return null;
        }
        var span = data.AsSpan();
        if (!span.StartsWith(PngSignature) && !span.StartsWith(JpegSignature))
        {
            error = "Not a PNG or JPEG picture.";
            return null;
        }
        try
        {
            var info = ImageInfo.FromStream(new ClampedStream(data));
            if (info is not { } header || header.Width <= 0 || header.Height <= 0)
            {
                error = "The picture's header cannot be read.";
                return null;
            }
            if (header.Width > MaxSide || header.Height > MaxSide || (long)header.Width * header.Height > Math.Min(maxPixels, MaxPixels))
            {
                error = $"The picture is too large ({header.Width}x{header.Height}, at most {Math.Min(maxPixels, MaxPixels)} pixels).";
                return null;
            }
            var (width, height) = size?.Invoke(header.Width, header.Height) ?? (header.Width, header.Height);
            bool smaller = width < header.Width || height < header.Height;
            if (smaller && span.StartsWith(PngSignature) && PngRows.Channels(span) > 0)
                return PngRows.DecodeScaled(data, width, height, readable, out error);
            var image = ImageResult.FromStream(new ClampedStream(data), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (image?.Data == null || image.Data.Length != (long)image.Width * image.Height * 4)
            {
                error = "The picture cannot be decoded.";
                return null;
            }
            var picture = Picture.FromRgba(image.Width, image.Height, image.Data, readable);
            return smaller ? PictureScaler.Downscale(picture, width, height) : picture;
        }
        catch (Exception e)
        {
            var detail = e.Message.Replace("\0", "").Trim();
            error = detail.Length == 0
                ? "The picture cannot be decoded: it is damaged or cut short."
                : $"The picture cannot be decoded: {detail}";
            return null;
        }
    }

    public static byte[] EncodePng(Picture picture)
    {
        var pixels = picture.RequirePixels();
        var components = picture.Format == PictureFormat.Rgba32
            ? StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha
            : StbImageWriteSharp.ColorComponents.RedGreenBlue;
        using var output = new MemoryStream();
        new ImageWriter().WritePng(pixels, picture.Width, picture.Height, components, output);
        return output.ToArray();
    }

    /// <summary>
    /// The decoder detects the end of its input by position, and would loop forever after a length
    /// field sends it past the end of a truncated file; seeking here stops at the end instead.
    /// </summary>
    private sealed class ClampedStream(byte[] data) : MemoryStream(data, writable: false)
    {
        public override long Seek(long offset, SeekOrigin loc)
        {
            var position = base.Seek(offset, loc);
            if (position <= Length) return position;
            return base.Seek(0, SeekOrigin.End);
        }
    }
}
