/*
 * Checks that PictureCodec.Decode accepts a picture whose pixel count equals the budget and
 * refuses a larger one with a message naming its size and the limit. The second test measures
 * allocation to show that the refusal comes before a pixel buffer exists.
 */
namespace Vardelle.Engine.Tests.Graphics;

public class PictureBudgetTests
{
    /// <summary>
    /// 300 × 200 is exactly 60,000, so the limit itself still passes; 4097 × 4096 is one column
    /// over.
    /// </summary>
    [Theory]
    [InlineData(300, 200, 60_000, true)]
    [InlineData(300, 200, 59_999, false)]
    [InlineData(4096, 4096, PictureCodec.DefaultPixelBudget, true)]
    [InlineData(4097, 4096, PictureCodec.DefaultPixelBudget, false)]
    public void A_picture_with_more_pixels_than_the_budget_is_refused(int width, int height, long budget, bool decoded)
    {
        var picture = PictureCodec.Decode(FlatPng.Make(width, height), readable: false, out var error, budget);
        Assert.Equal(decoded, picture != null);
        if (decoded) Assert.Equal((width, height), (picture!.Width, picture.Height));
        else Assert.Equal($"The picture is too large ({width}x{height}, at most {budget} pixels).", error);
    }

    [Fact]
    public void An_over_budget_picture_is_refused_from_its_header_without_making_its_pixels()
    {
        // 8192 x 8192 is 256 MiB decoded, from a file of a few hundred kilobytes.
        var png = FlatPng.Make(8192, 8192);
        // Read after the PNG is made, so FlatPng's own buffers are not counted.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var picture = PictureCodec.Decode(png, readable: false, out var error, PictureCodec.DefaultPixelBudget);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Null(picture);
        Assert.StartsWith("The picture is too large (8192x8192", error);
        Assert.True(allocated < 1024 * 1024, $"{allocated} bytes allocated");
    }
}
