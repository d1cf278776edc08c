using System.Buffers.Binary;
using System.IO.Compression;

namespace Vardelle.Engine;

/// <summary>
/// Reads the common kind of PNG (8 bits a channel, grey or colour, with or without alpha, not interlaced)
/// one row at a time straight into a <see cref="PictureScaler.RowScaler"/>, so a large picture shown small
/// never has its full-size pixels in memory. Other kinds are left to the general decoder.
/// </summary>
internal static class PngRows
{
    private const int HeaderEnd = 8 + 8 + 13;

    /// <summary>The channels of a PNG that can be read row by row, or 0 when it is another kind.</summary>
    public static int Channels(ReadOnlySpan<byte> png)
    {
        if (png.Length < HeaderEnd + 4 || !png[12..16].SequenceEqual("IHDR"u8)) return 0;
        byte depth = png[24], colour = png[25], interlace = png[28];
        if (depth != 8 || interlace != 0) return 0;
        int channels = colour switch { 0 => 1, 4 => 2, 2 => 3, 6 => 4, _ => 0 };
        // Transparency given by a separate chunk is the general decoder's.
        return channels != 0 && Contains(png, "tRNS"u8) ? 0 : channels;
    }

    /// <summary>Reads a PNG that <see cref="Channels"/> accepts, scaled down to the size given, as RGBA.</summary>
    public static Picture? DecodeScaled(byte[] png, int width, int height, bool readable, out string? error)
    {
        error = null;
        int sourceWidth = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16));
        int sourceHeight = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20));
        int channels = Channels(png);
        int stride = sourceWidth * channels;
        using var data = new ZLibStream(new MemoryStream(ImageData(png)), CompressionMode.Decompress);
        var scaler = new PictureScaler.RowScaler(sourceWidth, sourceHeight, width, height, alpha: true);
        var row = new byte[stride + 1];
        var previous = new byte[stride];
        var rgba = new byte[sourceWidth * 4];
        for (int y = 0; y < sourceHeight; y++)
        {
            try
            {
                data.ReadExactly(row);
            }
            catch (Exception e) when (e is EndOfStreamException or InvalidDataException)
            {
                error = "The picture cannot be decoded: it is damaged or cut short.";
                return null;
            }
            var line = row.AsSpan(1);
            if (!Unfilter(row[0], line, previous, channels))
            {
                error = "The picture cannot be decoded: a row has an unknown filter.";
                return null;
            }
            ToRgba(line, rgba, channels);
            scaler.AddRow(rgba);
            line.CopyTo(previous);
        }
        return Picture.FromRgba(width, height, scaler.Result, readable);
    }

    /// <summary>The compressed pixels: every IDAT chunk's body, in order.</summary>
    private static byte[] ImageData(byte[] png)
    {
        using var output = new MemoryStream();
        for (int at = 8; at + 8 <= png.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            if (length < 0 || at + 12L + length > png.Length) break;
            var type = png.AsSpan(at + 4, 4);
            if (type.SequenceEqual("IDAT"u8)) output.Write(png, at + 8, length);
            else if (type.SequenceEqual("IEND"u8)) break;
            at += 12 + length;
        }
        return output.ToArray();
    }

    private static bool Contains(ReadOnlySpan<byte> png, ReadOnlySpan<byte> chunk)
    {
        for (int at = 8; at + 8 <= png.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png[at..]);
            if (length < 0 || at + 12L + length > png.Length) return false;
            var type = png.Slice(at + 4, 4);
            if (type.SequenceEqual(chunk)) return true;
            if (type.SequenceEqual("IDAT"u8) || type.SequenceEqual("IEND"u8)) return false; // it would come before the pixels
            at += 12 + length;
        }
        return false;
    }

    private static bool Unfilter(byte filter, Span<byte> line, ReadOnlySpan<byte> previous, int bpp)
    {
        switch (filter)
        {
            case 0:
                return true;
            case 1:
                for (int i = bpp; i < line.Length; i++) line[i] += line[i - bpp];
                return true;
            case 2:
                for (int i = 0; i < line.Length; i++) line[i] += previous[i];
                return true;
            case 3:
                for (int i = 0; i < line.Length; i++)
                    line[i] += (byte)(((i >= bpp ? line[i - bpp] : 0) + previous[i]) >> 1);
                return true;
            case 4:
                for (int i = 0; i < line.Length; i++)
                {
                    int a = i >= bpp ? line[i - bpp] : 0, b = previous[i], c = i >= bpp ? previous[i - bpp] : 0;
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    line[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                return true;
            default:
                return false;
        }
    }

    private static void ToRgba(ReadOnlySpan<byte> line, Span<byte> rgba, int channels)
    {
        for (int x = 0, from = 0, to = 0; to < rgba.Length; x++, from += channels, to += 4)
        {
            switch (channels)
            {
                case 1: rgba[to] = rgba[to + 1] = rgba[to + 2] = line[from]; rgba[to + 3] = 255; break;
                case 2: rgba[to] = rgba[to + 1] = rgba[to + 2] = line[from]; rgba[to + 3] = line[from + 1]; break;
                case 3: rgba[to] = line[from]; rgba[to + 1] = line[from + 1]; rgba[to + 2] = line[from + 2]; rgba[to + 3] = 255; break;
                default: line.Slice(from, 4).CopyTo(rgba[to..]); break;
            }
        }
    }
}
