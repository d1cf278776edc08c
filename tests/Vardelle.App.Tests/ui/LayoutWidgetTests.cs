/*
 * Checks the small layout helpers of the main scene: canvas scale and drag threshold per device,
 * alignment between siblings, aspect ratio sizes, the frame rate during a flick, a follower's size
 * and struck-through text. MainScene starts the app and runs one frame, and the tests then build
 * their own objects under the canvas. Most results appear after another Step, but some setters
 * must take effect at once and are checked without one. The server is shared by the tests of the
 * class, while each app is made and disposed within its test.
 */
using System.Numerics;
using Vardelle.Engine;
using Vardelle.Engine.UI;
using vardelle;

namespace Vardelle.App.Tests.UI;

public class LayoutWidgetTests(LiveServer server) : IClassFixture<LiveServer>
{
    private static AppHarness MainScene(LiveServer server, ScreenInfo? screen = null)
    {
        var app = new AppHarness(server, startScene: SceneNames.Main, screen: screen);
        app.Step();
        return app;
    }

    private static SceneObject Canvas(AppHarness app) => app.World.FindWithTag("Canvas")!;

    /// <summary>
    /// The scales are ratios: 720 / 1080 is two thirds, and 264 / 326 about 0.81. The tablet's
    /// threshold of 26 is a tenth of 264.
    /// </summary>
    public static TheoryData<string, bool, float, int> Profiles => new()
    {
        // name, tablet, canvas scale, drag threshold in pixels
        { "phone", false, 1f, 42 },
        { "small-phone", false, 720f / 1080, 32 },
        { "tablet", true, 264f / 326, 26 },
    };

    [Theory]
    [MemberData(nameof(Profiles))]
    public void Each_device_profile_gets_its_canvas_scale_and_drag_threshold_from_its_density(string profile, bool tablet, float scale, int threshold)
    {
        var screen = ScreenInfo.ByName(profile)!;
        using var app = MainScene(server, screen);
        var canvas = Canvas(app);
        var scaler = canvas.GetComponent<DPScaler>()!;
        Assert.Equal(tablet, scaler.IsTablet());
        Assert.Equal(scale, canvas.GetComponent<Canvas>()!.ScaleFactor, 4);
        // The canvas is measured in design units, pixels divided by the scale: a screen 720 pixels
        // wide at two thirds is 1080 units wide.
        Assert.Equal(screen.Width / scale, canvas.Rect.Width, 1);
        Assert.Equal(threshold, EventSystem.Current!.DragThreshold);
    }

    /// <summary>
    /// A density of 160 gives 16. At 40 a tenth would be 4 and at 0 nothing, so both are raised to
    /// 5.
    /// </summary>
    [Theory]
    [InlineData(160, 16)]
    [InlineData(40, 5)]
    [InlineData(0, 5)]
    public void The_drag_threshold_is_a_tenth_of_the_density_and_never_below_five(float dpi, int threshold) =>
        Assert.Equal(threshold, EventSystemScaler.DragThresholdFor(dpi));

    [Fact]
    public void A_screen_with_no_density_or_no_size_is_no_tablet()
    {
        Assert.False(DPScaler.IsTablet(new ScreenInfo("x", 1536, 2048, 0)));
        Assert.False(DPScaler.IsTablet(new ScreenInfo("x", 0, 2048, 264)));
        // Wider than high still counts as a tablet, so the answer does not depend on the
        // orientation.
        Assert.True(DPScaler.IsTablet(new ScreenInfo("x", 2048, 1536, 264)));
    }

    [Fact]
    public void Aligned_between_two_siblings_only_the_edges_that_have_a_sibling_move()
    {
        using var app = MainScene(server);
        var parent = new SceneObject("Panel", Canvas(app));
        parent.Rect.SizeDelta = new Vector2(600, 1000);
        var header = new SceneObject("Header", parent);
        // The header is a strip 200 high along the top of the 1000 high panel, the footer one 100
        // high along the bottom. The body should end up filling what lies between.
        header.Rect.AnchorMin = new Vector2(0, 1);
        header.Rect.AnchorMax = new Vector2(1, 1);
        header.Rect.Pivot = new Vector2(0.5f, 1);
        header.Rect.SizeDelta = new Vector2(0, 200);
        var footer = new SceneObject("Footer", parent);
        footer.Rect.AnchorMin = Vector2.Zero;
        footer.Rect.AnchorMax = new Vector2(1, 0);
        footer.Rect.Pivot = new Vector2(0.5f, 0);
        footer.Rect.SizeDelta = new Vector2(0, 100);
        var body = new SceneObject("Body", parent);
        // Four different margins show which edges the alignment touches: OffsetMin starts as (10,
        // 30) and OffsetMax as (-20, -40).
        body.Rect.Stretch(left: 10, bottom: 30, right: 20, top: 40);
        var align = body.AddComponent(new UIAlignTo { below = header.Rect });
        app.Step();

        // The header's lower edge is at 800 of 1000, so the top anchor becomes 0.8 and the top
        // margin of 40 gives way to 0. X is blanked because only the vertical anchor matters here.
        Assert.Equal(new Vector2(0, 0.8f), body.Rect.AnchorMax with { X = 0 });
        Assert.Equal(0, body.Rect.OffsetMax.Y);
        Assert.Equal(new Vector2(0, 0), body.Rect.AnchorMin);
        Assert.Equal(new Vector2(10, 30), body.Rect.OffsetMin);  // bottom and sides untouched
        Assert.Equal(-20, body.Rect.OffsetMax.X);
        // From the header's edge at 800 down to the bottom margin of 30 that was kept, 770 in all.
        Assert.Equal(800 - 30, body.Rect.Height, 3);

        align.above = footer.Rect;
        // Applies the new sibling at once, as no frame runs before the checks. The footer's top at
        // 100 of 1000 gives the anchor 0.1, the margin of 30 becomes 0, and 800 - 100 leaves 700.
        align.SetDirty();
        Assert.Equal(0.1f, body.Rect.AnchorMin.Y, 5);
        Assert.Equal(0, body.Rect.OffsetMin.Y);
        Assert.Equal(700, body.Rect.Height, 3);
        Assert.Equal(10, body.Rect.OffsetMin.X);
    }

    [Fact]
    public void An_aspect_ratio_element_asks_for_the_height_its_width_gives_only_when_flexible_across()
    {
        using var app = MainScene(server);
        var column = new SceneObject("Column", Canvas(app));
        column.Rect.SizeDelta = new Vector2(800, 1600);
        Widgets.Column(column, 0);
        var picture = new SceneObject("Picture", column);
        // The ratio is a factor on the side that is known: the column makes the picture 800 wide,
        // so it asks for 800 * 0.5 = 400 and the stored 90 is passed over.
        var element = picture.AddComponent(new LayoutElementAspectRatio { m_AspectRatio = 0.5f, FlexibleWidth = 1, PreferredHeight = 90 });
        app.Step();
        Assert.Equal(400, picture.Rect.Height, 3);

        element.FlexibleHeight = 1; // flexible both ways: the stored sizes hold
        Assert.Equal(90, element.PreferredHeight);
        element.FlexibleWidth = -1; // flexible in height only: the width follows the height
        // The 300 is stored but not returned while the width follows the height; it comes back
        // once FlexibleHeight is 0 again.
        element.PreferredWidth = 300;
        Assert.Equal(picture.Rect.Height * 0.5f, element.PreferredWidth, 3);
        element.FlexibleHeight = 0;
        Assert.Equal(300, element.PreferredWidth);
    }

    [Fact]
    public void A_flicked_list_keeps_the_high_rate_until_it_has_all_but_stopped()
    {
        using var app = MainScene(server);
        var view = new SceneObject("List", Canvas(app));
        view.Rect.Stretch();
        view.AddComponent<RectMask>();
        var content = new SceneObject("Content", view);
        content.Rect.AnchorMin = new Vector2(0, 1);
        content.Rect.AnchorMax = new Vector2(1, 1);
        content.Rect.Pivot = new Vector2(0.5f, 1);
        // Far higher than the view, which gives the flick a long way to glide.
        content.Rect.SizeDelta = new Vector2(0, 40000);
        var scroll = view.AddComponent(new ScrollView { Content = content.Rect });
        var changer = view.AddComponent<ScrollViewFPSChanger>();
        app.Step();
        var rate = app.World.App;

        scroll.Velocity = new Vector2(0, 3000);
        var seen = new List<(float speedSquared, int rate)>();
        // Ends on the frame where the velocity is exactly zero, or after 600 frames if it never
        // gets there.
        for (int i = 0; i < 600 && scroll.Velocity != Vector2.Zero; i++)
        {
            app.Step();
            seen.Add((scroll.Velocity.LengthSquared(), rate.TargetFrameRate));
        }
        // Squared speeds from 1 to 100 are speeds from 1 to 10. Without a sample in that range the
        // next check would say nothing about the slow end of the glide.
        Assert.Contains(seen, s => s.speedSquared is > 1 and < 100 && s.rate == 60); // slow, but still above 1
        // The last sample is left out because the list has stopped in that frame, and the rate is
        // only required to be back at 30 one frame later.
        Assert.All(seen.Take(seen.Count - 1), s => Assert.Equal(60, s.rate));
        app.Step();
        Assert.Equal(30, rate.TargetFrameRate);
        Assert.False(changer.NeedHighFPS);

        scroll.Velocity = new Vector2(0, 3000);
        app.Step();
        Assert.Equal(60, rate.TargetFrameRate);
        changer.Enabled = false;
        // Switching the changer off must lower the rate at once, without a frame and although the
        // list is still moving.
        Assert.Equal(30, rate.TargetFrameRate);
    }

    [Fact]
    public void A_follower_takes_the_place_and_size_of_its_element_plus_the_scaled_padding()
    {
        using var app = MainScene(server, ScreenInfo.SmallPhone);
        var canvas = Canvas(app);
        var follower = new SceneObject("Glow", canvas);
        // Starts at a size unlike the box, so a follower that is never resized fails.
        follower.Rect.SizeDelta = new Vector2(10, 10);
        var box = new SceneObject("Box", canvas);
        box.Rect.AnchoredPosition = new Vector2(120, -300);
        box.Rect.SizeDelta = new Vector2(300, 200);
        box.AddComponent(new RescaleTransformOnChange { target = follower.Rect, padding = 30 });
        app.Step();
        Assert.Equal(box.Rect.Position.X, follower.Rect.Position.X, 2);
        Assert.Equal(box.Rect.Position.Y, follower.Rect.Position.Y, 2);
        // The padding scales to 30 * 2 / 3 = 20 and is added once to each dimension, not on both
        // sides: 300 + 20 = 320, and 200 + 20 = 220 for the height.
        Assert.Equal(320, follower.Rect.Width, 2); // 30 design units at the small phone's 2/3
        Assert.Equal(220, follower.Rect.Height, 2);

        box.Rect.SizeDelta = new Vector2(500, 100);
        app.Step();
        // The same 20 is added to the new size, which shows the follower keeps up with later
        // changes.
        Assert.Equal(new Vector2(520, 120), follower.Rect.Size);
    }

    [Fact]
    public void Striking_a_text_through_shows_the_line_and_colours_the_text_until_it_is_undone()
    {
        using var app = MainScene(server);
        var canvas = Canvas(app);
        var red = new Color(200, 0, 0);
        // Makes a text in the primary colour with a red strikeout. No frame runs afterwards, so
        // line and colour must already be right when Strikeout returns and after each change of
        // StrikeOut.
        StrikeoutText Build(bool activeOnAwake)
        {
            var text = new SceneObject("Price", canvas).AddComponent(new TextElement { Content = "120", Color = Theme.TextPrimary });
            return Widgets.Strikeout(text, red, activeOnAwake);
        }

        var struck = Build(activeOnAwake: true);
        Assert.True(struck.strikeoutLine!.ActiveSelf);
        Assert.Equal(red, struck.strikeoutLine.GetComponent<Image>()!.Color);
        Assert.Equal(red, struck.GetComponent<Text>()!.Color);
        // Undoing must restore the colour the text had before, not merely hide the line.
        struck.StrikeOut = false;
        Assert.False(struck.strikeoutLine.ActiveSelf);
        Assert.Equal(Theme.TextPrimary, struck.GetComponent<Text>()!.Color);

        var plain = Build(activeOnAwake: false);
        Assert.False(plain.strikeoutLine!.ActiveSelf);
        Assert.Equal(Theme.TextPrimary, plain.GetComponent<Text>()!.Color);
        plain.StrikeOut = true;
        Assert.Equal(red, plain.GetComponent<Text>()!.Color);
    }
}
