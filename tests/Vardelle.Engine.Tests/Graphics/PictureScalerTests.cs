namespace Vardelle.Engine.Tests.Graphics;

public class PictureScalerTests
{
    [Fact]
    public void Each_new_pixel_averages_the_share_of_each_source_pixel_it_covers()
    {
        // Three greys made two: each new pixel covers one and a half old ones.
        var grey = Picture.FromRgb(3, 1, [0, 0, 0, 90, 90, 90, 180, 180, 180], readable: false);
        var scaled = PictureScaler.Downscale(grey, 2, 1);
        Assert.Equal(new byte[] { 30, 30, 30, 150, 150, 150 }, scaled.Pixels);
        Assert.Equal(PictureFormat.Rgb24, scaled.Format);
        Assert.False(scaled.Readable);
    }

    [Fact]
    public void A_transparent_pixel_lends_its_opacity_but_not_its_colour()
    {
        var half = Picture.FromRgba(2, 1, [255, 0, 0, 255, 0, 255, 0, 0]);
        Assert.Equal(new byte[] { 255, 0, 0, 128 }, PictureScaler.Downscale(half, 1, 1).Pixels);
    }

    [Theory]
    [InlineData(1080, 1920, 720, 1280, 720, 1280)]
    [InlineData(2160, 3840, 1080, 1920, 1080, 1920)]
    [InlineData(1000, 1, 10, 10, 10, 1)] // a side never shrinks to nothing
    [InlineData(333, 1000, 100, 100, 33, 100)]
    [InlineData(640, 480, 1080, 1920, 640, 480)]
    public void A_picture_is_fitted_inside_the_limits_at_its_proportions(int width, int height, int maxWidth, int maxHeight, int fitWidth, int fitHeight)
    {
        Assert.Equal((fitWidth, fitHeight), PictureScaler.FitSize(width, height, maxWidth, maxHeight));
    }

    [Theory]
    [InlineData(8192, 8192, 1016, 572, 1016, 1016)] // a square picture for a wide holder
    [InlineData(8192, 8192, 232, 232, 232, 232)]
    [InlineData(4000, 1000, 232, 232, 928, 232)]   // a wide one is cut at the sides, never short of the height
    [InlineData(1000, 3000, 300, 500, 300, 900)]
    [InlineData(1001, 1000, 10, 10, 11, 10)]       // rounded up: the holder is always covered
    [InlineData(640, 480, 1080, 1920, 640, 480)]   // never enlarged
    [InlineData(640, 480, 0, 0, 640, 480)]         // no size: the full picture
    public void A_picture_is_scaled_just_far_enough_to_cover_the_holder(int width, int height, int coverWidth, int coverHeight, int w, int h)
    {
        Assert.Equal((w, h), PictureScaler.CoverSize(width, height, coverWidth, coverHeight));
    }
}
