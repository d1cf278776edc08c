/*
 * Checks PNG decoding when a callback picks a smaller size and the picture is scaled while its
 * rows are read. The result must equal a whole decode followed by PictureScaler.Downscale, memory
 * must stay far below the full size, and a damaged file must give an error and no picture.
 */
namespace Vardelle.Engine.Tests.Graphics;

public class PngRowsTests
{
    /// <summary>
    /// The length is the seed, so a failing case gets the same bytes on the next run.
    /// </summary>
    private static byte[] Noise(int length)
    {
        var random = new Random(length);
        var bytes = new byte[length];
        random.NextBytes(bytes);
        return bytes;
    }

    [Theory]
    [InlineData(StbImageWriteSharp.ColorComponents.Grey, 1)]
    [InlineData(StbImageWriteSharp.ColorComponents.GreyAlpha, 2)]
    [InlineData(StbImageWriteSharp.ColorComponents.RedGreenBlue, 3)]
    [InlineData(StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, 4)]
    public void A_png_scaled_as_its_rows_are_read_matches_the_one_read_whole_then_scaled(StbImageWriteSharp.ColorComponents kind, int channels)
    {
        int width = 97, height = 61;
        using var output = new MemoryStream();
        // Noise makes the writer pick every row filter.
        new StbImageWriteSharp.ImageWriter().WritePng(Noise(width * height * channels), width, height, kind, output);
        var png = output.ToArray();
        Assert.Equal(channels, PngRows.Channels(png));

        var whole = PictureCodec.Decode(png, readable: true, out _)!;
        // Covers uneven ratios on both sides, an unchanged width, a single pixel, and one column
        // fewer at full height.
        foreach (var (w, h) in new[] { (40, 25), (97, 30), (1, 1), (96, 61) })
        {
            var scaled = PictureCodec.Decode(png, readable: true, out var error, PictureCodec.MaxPixels, (_, _) => (w, h));
            Assert.Null(error);
            Assert.Equal(PictureScaler.Downscale(whole, w, h).Pixels, scaled!.Pixels);
        }
    }

    [Fact]
    public void A_large_png_shown_small_never_has_its_full_size_pixels_in_memory()
    {
        var png = FlatPng.Make(4096, 4096); // 64 MiB decoded
        var before = GC.GetAllocatedBytesForCurrentThread();
        var picture = PictureCodec.Decode(png, readable: false, out _, PictureCodec.DefaultPixelBudget, (w, h) => PictureScaler.CoverSize(w, h, 232, 232));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal((232, 232), (picture!.Width, picture.Height));
        Assert.Equal(new byte[] { 200, 120, 40, 255 }, picture.Pixels![..4]);
        Assert.True(allocated < 4 * 1024 * 1024, $"{allocated} bytes allocated");
    }

    [Fact]
    public void A_png_cut_short_fails_with_a_reason_when_read_row_by_row()
    {
        var png = FlatPng.Make(600, 400);
        // The 20 bytes are the 12-byte IEND chunk, the IDAT checksum and the zlib checksum, 4
        // bytes each. The byte flipped next is therefore the last of the compressed data.
        var cut = png[..(png.Length - 20)];
        cut[^1] ^= 0x55;
        var picture = PictureCodec.Decode(cut, readable: false, out var error, PictureCodec.MaxPixels, (_, _) => (60, 40));
        Assert.Null(picture);
        Assert.StartsWith("The picture cannot be decoded", error);
    }
}
