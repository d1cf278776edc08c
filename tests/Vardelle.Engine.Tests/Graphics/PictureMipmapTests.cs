/*
 * Pins down the mipmap chain that MakeMipmaps builds from a Picture's pixels: its level count and
 * sizes, its averaging, and the calls that drop it. The levels lie one after another in a single
 * array, largest first, without the full-size picture.
 */
namespace Vardelle.Engine.Tests.Graphics;

public class PictureMipmapTests
{
    /// <summary>
    /// levelSizes holds width and height pairs: 5×3 gives 2×1 and 1×1, so two levels and (2 + 1) ×
    /// 4 = 12 bytes.
    /// </summary>
    [Theory]
    [InlineData(4, 4, new[] { 2, 2, 1, 1 })]
    [InlineData(5, 3, new[] { 2, 1, 1, 1 })]       // odd sizes round down, as the GPU's levels do
    [InlineData(8, 1, new[] { 4, 1, 2, 1, 1, 1 })] // a thin picture keeps halving its long side to 1×1
    public void Levels_halve_down_to_one_pixel(int width, int height, int[] levelSizes)
    {
        var picture = Picture.FromRgba(width, height, new byte[width * height * 4], readable: false);
        picture.MakeMipmaps();

        Assert.Equal(levelSizes.Length / 2, picture.MipmapCount);
        int bytes = 0;
        for (int i = 0; i < levelSizes.Length; i += 2) bytes += levelSizes[i] * levelSizes[i + 1] * 4;
        Assert.Equal(bytes, picture.Mipmaps!.Length);
    }

    [Fact]
    public void Each_level_averages_the_two_by_two_blocks_of_the_one_above()
    {
        // 4×2 RGB: a black and white left half, a red right half.
        byte[] pixels =
        [
            0, 0, 0, 255, 255, 255, 200, 0, 0, 200, 0, 0,
            255, 255, 255, 0, 0, 0, 200, 0, 0, 200, 0, 0,
        ];
        var picture = Picture.FromRgb(4, 2, pixels);
        picture.MakeMipmaps();

        // 2×1, then 1×1.
        Assert.Equal(2, picture.MipmapCount);
        // The left block averages (0 + 255 + 255 + 0) / 4 = 127.5, stored as 128. The last pixel
        // averages 128 with 200 to 164, and 128 with 0 to 64.
        Assert.Equal(new byte[] { 128, 128, 128, 200, 0, 0, 164, 64, 64 }, picture.Mipmaps);
    }

    [Fact]
    public void New_pixels_drop_the_levels_and_an_upload_lets_them_go()
    {
        var picture = Picture.FromRgba(2, 2, new byte[16], readable: false);
        picture.MakeMipmaps();
        picture.SetPixels(new byte[16]);
        Assert.Null(picture.Mipmaps);

        picture.MakeMipmaps();
        picture.ReleasePixelsAfterUpload();
        Assert.Null(picture.Mipmaps);
        Assert.Equal(0, picture.MipmapCount);
    }
}
