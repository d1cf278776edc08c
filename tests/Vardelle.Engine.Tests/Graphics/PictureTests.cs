/*
 * Exercises Picture: PNG and JPEG decoding, refusal of damaged input, release of pixels after
 * upload, and version counting. The inputs are built in code, from a byte pattern for exact
 * comparison, a gradient for lossy JPEG, and a hand-made PNG header for an oversized image. Tests
 * on broken data go through DecodeWithinTime, so a decoder that hangs fails the test instead of
 * stalling the run.
 */
using System.Buffers.Binary;
using StbImageWriteSharp;

namespace Vardelle.Engine.Tests.Graphics;

public class PictureTests
{
    // 3x2, every pixel different, with partial transparency.
    private static byte[] Pattern(int width, int height, int channels)
    {
        var pixels = new byte[width * height * channels];
        // Steps by 37 modulo 256. As 37 is odd, no value repeats within 256 bytes; with four
        // channels the first pixel is 11, 48, 85, 122.
        for (var i = 0; i < pixels.Length; i++) pixels[i] = (byte)(i * 37 + 11);
        return pixels;
    }

    /// <summary>
    /// Red rises with x and green with y, with no sharp edges, which keeps JPEG loss small enough
    /// for a tolerance test. Both sides must be at least 2, because the divisors are width - 1 and
    /// height - 1. At width 32, x = 1 gives 255 / 31 = 8 and x = 31 gives 255.
    /// </summary>
    private static byte[] SmoothRgb(int width, int height)
    {
        var pixels = new byte[width * height * 3];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var i = (y * width + x) * 3;
                pixels[i] = (byte)(x * 255 / (width - 1));
                pixels[i + 1] = (byte)(y * 255 / (height - 1));
                pixels[i + 2] = 128;
            }
        return pixels;
    }

    [Fact]
    public void APngRoundTripsExactly()
    {
        var rgba = Pattern(3, 2, 4);
        var png = Picture.FromRgba(3, 2, rgba).EncodePng();

        var decoded = Picture.Decode(png, out var error);

        Assert.Null(error);
        Assert.NotNull(decoded);
        Assert.Equal((3, 2, PictureFormat.Rgba32), (decoded.Width, decoded.Height, decoded.Format));
        Assert.Equal(rgba, decoded.Pixels);
    }

    [Fact]
    public void AnRgbPictureEncodesAsPngAndDecodesOpaque()
    {
        var rgb = Pattern(4, 3, 3);
        var decoded = Picture.Decode((ReadOnlySpan<byte>)Picture.FromRgb(4, 3, rgb).EncodePng(), out _)!;

        Assert.Equal(rgb, decoded.ToRgb().Pixels);
        // The 12 pixels are 4 x 3, and p * 4 + 3 is the alpha byte of pixel p. The source had no
        // alpha, so it must come back as 255.
        Assert.All(Enumerable.Range(0, 12), p => Assert.Equal(255, decoded.Pixels![p * 4 + 3]));
    }

    [Fact]
    public void AJpegDecodesToItsSizeAndApproximateColours()
    {
        const int width = 32, height = 16;
        var rgb = SmoothRgb(width, height);
        using var jpeg = new MemoryStream();
        new ImageWriter().WriteJpg(rgb, width, height, ColorComponents.RedGreenBlue, jpeg, 95);

        var decoded = Picture.Decode(jpeg.ToArray(), out var error, readable: false);

        Assert.Null(error);
        Assert.Equal((width, height), (decoded!.Width, decoded.Height));
        Assert.False(decoded.Readable);
        var pixels = decoded.Pixels!;
        for (var p = 0; p < width * height; p++)
        {
            // JPEG is lossy, so each channel may differ by 12 levels. The source has 3 bytes a
            // pixel and the decoded picture 4, hence the two strides.
            for (var c = 0; c < 3; c++)
                Assert.InRange(pixels[p * 4 + c], rgb[p * 3 + c] - 12, rgb[p * 3 + c] + 12);
            Assert.Equal(255, pixels[p * 4 + 3]);
        }
    }

    public static TheoryData<string, byte[]> Garbage()
    {
        // A good PNG is the base of the damaged cases. Inverting only bytes after index 40 leaves
        // the signature and IHDR (33 bytes together) intact, so the fault lies further in. The
        // JPEG case declares a segment of 0x0102 = 258 bytes in a file of 9.
        var png = Picture.FromRgba(8, 8, Pattern(8, 8, 4)).EncodePng();
        return new()
        {
            { "empty", [] },
            { "text", "<html>not found</html>"u8.ToArray() },
            { "png signature only", png[..8] },
            { "png cut in half", png[..(png.Length / 2)] },
            { "png with damaged data", png.Select((b, i) => i > 40 ? (byte)~b : b).ToArray() },
            { "jpeg segment longer than the file", [0xFF, 0xD8, 0xFF, 0xE0, 1, 2, 3, 4, 5] },
            { "gif", "GIF89a\u0001\0\u0001\0\0\0\0;"u8.ToArray() },
            { "huge declared size", PngHeader(100_000, 100_000) },
        };
    }

    [Theory]
    [MemberData(nameof(Garbage))]
    public async Task GarbageGivesNullAndAReason(string what, byte[] data)
    {
        var (picture, error) = await DecodeWithinTime(data);

        Assert.True(picture == null, what);
        Assert.False(string.IsNullOrWhiteSpace(error), what);
        // The reason has to be printable text, so a NUL carried over from a native string or the
        // data fails here.
        Assert.DoesNotContain('\0', error);
    }

    [Fact]
    public async Task EveryTruncationOfAPngOrJpegEndsPromptlyWithAPictureOrAReason()
    {
        var png = Picture.FromRgba(8, 8, Pattern(8, 8, 4)).EncodePng();
        using var jpeg = new MemoryStream();
        new ImageWriter().WriteJpg(SmoothRgb(32, 16), 32, 16, ColorComponents.RedGreenBlue, jpeg, 90);

        // Lengths run 1, 8, 15 and so on; 8 is exactly the PNG signature. A cut file may still
        // give a picture, so either outcome passes as long as a missing picture has a reason.
        foreach (var file in new[] { png, jpeg.ToArray() })
            for (var length = 1; length < file.Length; length += 7)
            {
                var (picture, error) = await DecodeWithinTime(file[..length]);
                Assert.True(picture != null || !string.IsNullOrEmpty(error), $"cut at {length}");
            }
    }

    private static async Task<(Picture?, string?)> DecodeWithinTime(byte[] data)
    {
        // The tuple is evaluated left to right, so error is already set by Decode when it is read.
        // WaitAsync throws TimeoutException after 10 seconds but does not stop the decoding
        // itself.
        var decoding = Task.Run(() => (Picture.Decode(data, out var error), error));
        return await decoding.WaitAsync(TimeSpan.FromSeconds(10));
    }

    [Fact]
    public void ADrawOnlyPictureReleasesItsPixelsAfterUploadButKeepsItsSize()
    {
        var drawOnly = Picture.FromRgba(2, 2, Pattern(2, 2, 4), readable: false);
        var readable = Picture.FromRgba(2, 2, Pattern(2, 2, 4));

        // The same call is made on both pictures, and only the one created with readable: false
        // may lose its pixels. Encoding it afterwards has nothing to work from and must throw.
        drawOnly.ReleasePixelsAfterUpload();
        readable.ReleasePixelsAfterUpload();

        Assert.Null(drawOnly.Pixels);
        Assert.Equal((2, 2), (drawOnly.Width, drawOnly.Height));
        Assert.Throws<InvalidOperationException>(() => drawOnly.EncodePng());
        Assert.NotNull(readable.Pixels);
    }

    [Fact]
    public void ChangingPixelsBumpsTheVersion()
    {
        var picture = Picture.FromRgba(1, 1, [1, 2, 3, 4]);
        picture.SetPixels([5, 6, 7, 8]);
        // A write straight into the array cannot be noticed by Picture, so MarkPixelsChanged has
        // to report it. SetPixels counts as a change by itself.
        picture.Pixels![0] = 9;
        picture.MarkPixelsChanged();

        Assert.Equal(2, picture.Version);
        Assert.Throws<ArgumentException>(() => picture.SetPixels([1, 2, 3]));
        // A 2x2 RGB picture needs 12 bytes, so 16 is refused: too many bytes is an error just as
        // too few is.
        Assert.Throws<ArgumentException>(() => Picture.FromRgb(2, 2, new byte[16]));
    }

    // A valid signature and IHDR chunk claiming the given size, with nothing after it.
    private static byte[] PngHeader(int width, int height)
    {
        // Four bytes of chunk type and 13 of data. The last three bytes stay zero, for
        // compression, filter and interlace method.
        var chunk = new byte[4 + 13];
        "IHDR"u8.CopyTo(chunk);
        BinaryPrimitives.WriteInt32BigEndian(chunk.AsSpan(4), width);
        BinaryPrimitives.WriteInt32BigEndian(chunk.AsSpan(8), height);
        chunk[12] = 8; // bit depth
        chunk[13] = 6; // RGBA
        // The PNG signature, then the chunk length 13 in big-endian order. The length counts the
        // data only, while the CRC below covers type and data.
        var data = new List<byte> { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 };
        data.AddRange(chunk);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(chunk));
        data.AddRange(crc);
        return data.ToArray();
    }

    private static uint Crc32(byte[] bytes)
    {
        // Bitwise CRC-32 as PNG uses it: it starts with all bits set, takes the low bit first, and
        // is inverted at the end.
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}
