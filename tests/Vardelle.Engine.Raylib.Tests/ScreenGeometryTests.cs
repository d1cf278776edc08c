using System.Numerics;
using Vardelle.Engine.Raylib;

namespace Vardelle.Engine.Raylib.Tests;

public class ScreenGeometryTests
{
    [Theory]
    // window w, h → box x, y, w, h
    [InlineData(540, 960, 0, 0, 540, 960)]     // same aspect: no bars
    [InlineData(1000, 960, 230, 0, 540, 960)]  // wide window: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)]  // tall window: bars above and below
    [InlineData(0, 0, 0, 0, 0, 0)]             // minimised
    public void Virtual_screen_fits_the_window_with_its_aspect(float ww, float wh, float x, float y, float w, float h)
    {
        var box = Letterbox.Fit(ww, wh, 1080, 1920);
        Assert.Equal((x, y, w, h), (box.X, box.Y, box.Width, box.Height));
    }

    [Theory]
    // window point (Y down) → virtual point (Y up), in a 1000x960 window with bars of 230 at the sides
    [InlineData(230, 0, 0, 1920)]       // top-left of the screen
    [InlineData(770, 960, 1080, 0)]     // bottom-right
    [InlineData(500, 480, 540, 960)]    // centre
    [InlineData(230, 960, 0, 0)]        // bottom-left is the origin
    [InlineData(0, 0, -460, 1920)]      // on the bar: outside the screen
    public void Mouse_positions_become_virtual_pixels_with_y_up(float wx, float wy, float vx, float vy)
    {
        var box = Letterbox.Fit(1000, 960, 1080, 1920);
        var v = box.ToVirtual(new Vector2(wx, wy));
        Assert.Equal(vx, v.X, 3);
        Assert.Equal(vy, v.Y, 3);
        Assert.Equal(vx is >= 0 and <= 1080 && vy is >= 0 and <= 1920, box.Contains(new Vector2(wx, wy)));
    }

    [Theory]
    [InlineData(1280, 1024, 518, 922)]  // fits 90% of the height
    [InlineData(3840, 2160, 1080, 1920)] // never larger than the device
    [InlineData(0, 0, 518, 922)]        // unknown monitor: a modest default
    public void Window_fits_the_monitor(int mw, int mh, int w, int h) =>
        Assert.Equal((w, h), Letterbox.WindowFor(mw, mh, 1080, 1920));

    [Fact]
    public void Second_finger_mirrors_the_first_around_where_ctrl_was_pressed()
    {
        var f = new SecondFinger();
        Assert.Null(f.Update(new(100, 100), primaryDown: true, ctrlDown: false));

        // Ctrl pressed with the mouse at (500, 500), button not yet down: no second finger, pivot fixed.
        Assert.Null(f.Update(new(500, 500), primaryDown: false, ctrlDown: true));
        Assert.Equal(new Vector2(500, 500), f.Pivot);

        Assert.Equal(new Vector2(600, 450), f.Update(new(400, 550), primaryDown: true, ctrlDown: true));
        Assert.Equal(new Vector2(500, 300), f.Update(new(500, 700), primaryDown: true, ctrlDown: true)); // twist

        // Releasing Ctrl lifts it and forgets the pivot; the next Ctrl press picks a new one.
        Assert.Null(f.Update(new(500, 700), primaryDown: true, ctrlDown: false));
        Assert.Null(f.Pivot);
        Assert.Equal(new Vector2(500, 700), f.Update(new(500, 700), primaryDown: true, ctrlDown: true));
    }

    [Fact]
    public unsafe void Capture_turns_bottom_first_rows_into_top_first_and_crops()
    {
        // 3x2 source, bottom row first: bottom row values 1,2,3, top row 4,5,6 (in the red channel).
        var src = new byte[3 * 2 * 4];
        for (int i = 0; i < 6; i++) src[i * 4] = (byte)(i + 1);
        fixed (byte* p = src)
        {
            var all = RenderTextureCapture.Crop(p, 3, 2, 0, 0, 3, 2);
            Assert.Equal(new byte[] { 4, 5, 6, 1, 2, 3 }, Red(all));

            var right = RenderTextureCapture.Crop(p, 3, 2, 1, 1, 2, 1); // the upper row's two right pixels
            Assert.Equal(new byte[] { 5, 6 }, Red(right));

            var over = RenderTextureCapture.Crop(p, 3, 2, 2, 0, 2, 1); // runs off the right edge: black
            Assert.Equal(new byte[] { 3, 0 }, Red(over));
            Assert.Equal(PictureFormat.Rgb24, over.Format);
        }
    }

    private static byte[] Red(Picture p) => Enumerable.Range(0, p.Width * p.Height).Select(i => p.Pixels![i * 3]).ToArray();

    [Theory]
    [InlineData(-1, 30)]
    [InlineData(0, 30)]
    [InlineData(30, 30)]
    [InlineData(120, 120)]
    public void Frame_rate_default_is_thirty_as_on_a_phone(int requested, int applied) =>
        Assert.Equal(applied, WindowHost.FrameRateFor(requested));
}
