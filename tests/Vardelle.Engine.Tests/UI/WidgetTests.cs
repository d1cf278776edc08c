/*
 * Checks how images and texts turn into draw commands: proportional fitting, overflow rules,
 * clipping by a mask, and text measured with a bold face. Most tests place one widget with the
 * fixture's helpers, step a frame and inspect the last frame's quads or visible texts. The bold
 * test reads the preferred width directly and needs no frame.
 */
using System.Numerics;
using Vardelle.Engine.UI;
using static Vardelle.Engine.Tests.UI.UiFixture;

namespace Vardelle.Engine.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// The smaller of the two ratios sets the scale. For 200×100 in a 100×100 box that is 0.5,
    /// giving 100×50 and a margin of (100 - 50) / 2 = 25 above and below; for 100×400 it is 0.25,
    /// giving 25×100 and 37.5 at each side.
    /// </summary>
    [Theory]
    [InlineData(200, 100, 0f, 25f, 100f, 50f)]  // wide picture: full width, centred vertically
    [InlineData(100, 400, 37.5f, 0f, 25f, 100f)] // tall picture: full height, centred horizontally
    public void A_picture_kept_in_proportion_is_centred_in_its_rectangle(int pw, int ph, float x, float y, float w, float h)
    {
        using var ui = new UiFixture();
        var img = ImageBox(ui.Canvas, "pic", 0, 0, 100, 100);
        img.Picture = Picture.FromRgba(pw, ph, new byte[pw * ph * 4]);
        img.PreserveAspect = true;
        ui.Host.Step();
        // Single also fails if the picture is drawn as more than one quad. P0 is the lower-left
        // corner and P2 the one opposite.
        var quad = ui.Host.LastFrame.Commands.ToArray().Single(c => c.Kind == DrawKind.Quad);
        Assert.Equal(new Vector2(x, y), quad.P0);
        Assert.Equal(new Vector2(x + w, y + h), quad.P2);
    }

    /// <summary>
    /// Ten letters fit a line and the ellipsis takes the place of one, hence "wond" against "won…".
    /// When wrapped, "world" would need a third line; "wonderful" has nine letters, which leaves
    /// just enough room for the ellipsis.
    /// </summary>
    [Theory]
    [InlineData(TextOverflow.Overflow, false, new[] { "Hello wonderful world" })]
    [InlineData(TextOverflow.Truncate, false, new[] { "Hello wond" })]
    [InlineData(TextOverflow.Ellipsis, false, new[] { "Hello won…" })]
    [InlineData(TextOverflow.Truncate, true, new[] { "Hello", "wonderful" })]
    [InlineData(TextOverflow.Ellipsis, true, new[] { "Hello", "wonderful…" })]
    public void Text_that_does_not_fit_follows_its_overflow_rule(TextOverflow overflow, bool wrap, string[] lines)
    {
        using var ui = new UiFixture();
        // Fixed metrics at size 20: 10 units a letter, 25 a line; the box holds 10 letters and 2 lines.
        var t = Box(ui.Canvas, "t", 0, 0, 100, 50).AddComponent<Text>();
        t.FontSize = 20;
        t.Wrap = wrap;
        t.Overflow = overflow;
        t.Content = "Hello wonderful world";
        ui.Host.Step();
        Assert.Equal(lines, ui.Host.VisibleTexts());
    }

    [Fact]
    public void Text_and_images_outside_every_mask_are_not_drawn()
    {
        using var ui = new UiFixture();
        var viewport = Box(ui.Canvas, "viewport", 0, 0, 400, 400);
        viewport.AddComponent<RectMask>();
        var inside = Box(viewport, "inside", 0, 0, 400, 100).AddComponent<Text>();
        inside.Content = "Inside";
        // Covers heights -300 to -200, wholly below the mask's 0 to 400.
        var below = Box(viewport, "below", 0, -300, 400, 100).AddComponent<Text>();
        below.Content = "Below";
        ui.Host.Step();
        Assert.Equal(new[] { "Inside" }, ui.Host.VisibleTexts());
    }

    /// <summary>
    /// The regular face advances half the font size and the bold one all of it, so a width measured
    /// with the wrong face is off by a factor of two.
    /// </summary>
    private sealed class WideBold : IFontMetrics
    {
        private sealed class Heavy : IFontMetrics
        {
            public float Advance(int codepoint, float fontSize) => fontSize;
            public float LineHeight(float fontSize) => fontSize;
        }

        public float Advance(int codepoint, float fontSize) => fontSize / 2;
        public float LineHeight(float fontSize) => fontSize;
        public IFontMetrics Bold { get; } = new Heavy();
    }

    [Fact]
    public void Bold_text_is_measured_with_the_bold_face()
    {
        using var ui = new UiFixture();
        ui.Host.World.Fonts = new WideBold();
        var t = Box(ui.Canvas, "t", 0, 0, 500, 50).AddComponent<Text>();
        t.FontSize = 10;
        t.Content = "Saddle";
        // Six letters of 5 units make 30, and of 10 units 60. No frame is stepped in between, so
        // the width must follow the Bold property at once.
        Assert.Equal(30, t.PreferredWidth);
        t.Bold = true;
        Assert.Equal(60, t.PreferredWidth);
    }
}
