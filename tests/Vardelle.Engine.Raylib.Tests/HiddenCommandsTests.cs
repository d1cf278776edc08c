/*
 * Checks which draw commands HiddenCommands reports as fully painted over by later ones. Each test
 * fills a DrawList in paint order, passes its commands to Find through a helper, and reads one
 * flag per command at the command's index. The theory puts the same quad and text at the bottom
 * each time and lets a case add what lies above, so the expected flag depends only on that cover.
 */
using System.Numerics;
using Vardelle.Engine.Raylib;

namespace Vardelle.Engine.Raylib.Tests;

public class HiddenCommandsTests
{
    private static readonly Color Opaque = new(10, 20, 30, 255);
    private static readonly Picture Pixel = Picture.FromRgba(1, 1, [255, 255, 255, 255]);

    /// <summary>
    /// Corners run around the rectangle from (x, y) through (x, y + h), so the sides stay parallel
    /// to the axes; the turned case calls AddQuad itself for that reason.
    /// </summary>
    private static void Rect(DrawList list, float x, float y, float w, float h, Color color, Picture? picture = null, float radius = 0) =>
        list.AddQuad(new Vector2(x, y), new Vector2(x, y + h), new Vector2(x + w, y + h), new Vector2(x + w, y),
            color, picture, new RectF(0, 0, 1, 1), radius);

    /// <summary>The hidden flags of a 100×100 screen painted at twice its size.</summary>
    private static bool[] Hidden(DrawList list) =>
        new HiddenCommands().Find(list.Commands, Vector2.Zero, 2, new HiddenCommands.Box(0, 0, 200, 200)).ToArray();

    /// <summary>
    /// Each case is a name for the failure message, the commands painted later, and whether they
    /// hide what is below. The lower quad spans 20 to 80, which is 40 to 160 at scale 2. A cover of
    /// the same size fails, while one from 19.5 to 80.5 reaches 39 to 161, one output pixel further
    /// on each side. The turned quad contains the lower one geometrically, yet must still count as
    /// no cover.
    /// </summary>
    public static TheoryData<string, Action<DrawList>, bool> Covers => new()
    {
        { "an opaque quad over it", l => Rect(l, 0, 0, 100, 100, Opaque), true },
        { "two opaque quads that meet over it", l => { Rect(l, 0, 0, 100, 50, Opaque); Rect(l, 0, 50, 100, 50, Opaque); }, true },
        { "a translucent quad", l => Rect(l, 0, 0, 100, 100, Opaque with { A = 254 }), false },
        { "a picture, whose pixels may be clear", l => Rect(l, 0, 0, 100, 100, Opaque, Pixel), false },
        { "rounded corners with soft edges", l => Rect(l, 0, 0, 100, 100, Opaque, radius: 10), false },
        { "an opaque quad of just its size, short of its soft rim", l => Rect(l, 20, 20, 60, 60, Opaque), false },
        { "an opaque quad that takes in its rim", l => Rect(l, 19.5f, 19.5f, 61, 61, Opaque), true },
        { "a turned quad", l => l.AddQuad(new(50, -30), new(-30, 50), new(50, 130), new(130, 50), Opaque, null, new RectF(0, 0, 1, 1)), false },
        { "an opaque quad clipped short of it", l => { l.PushClip(new RectF(0, 0, 100, 50)); Rect(l, 0, 0, 100, 100, Opaque); l.PopClip(); }, false },
        { "an opaque quad clipped to just its part", l => { l.PushClip(new RectF(0, 0, 100, 90)); Rect(l, 0, 0, 100, 100, Opaque); l.PopClip(); }, true },
    };

    [Theory]
    [MemberData(nameof(Covers))]
    public void A_quad_and_a_text_are_hidden_only_by_what_surely_paints_over_every_pixel_they_touch(string what, Action<DrawList> later, bool hidden)
    {
        using var world = new World(ScreenInfo.Phone);
        world.MakeCurrent();
        var list = new DrawList();
        Rect(list, 20, 20, 60, 60, new Color(200, 0, 0, 255));
        var layout = TextLayout.Build(FixedFontMetrics.Instance, "Hi", 10, 40, false, TextAlign.Left);
        var text = new SceneObject("text");
        text.Rect.AnchorMin = text.Rect.AnchorMax = text.Rect.Pivot = Vector2.Zero;
        text.Rect.AnchoredPosition = new Vector2(30, 60);
        list.AddText(text.Rect, Vector2.Zero, layout, 10, Opaque);
        // Pins the text as command 1 with its origin inside the quad's 20 to 80 span, so one
        // expected value can serve both flags.
        Assert.Equal(new Vector2(30, 60), list.Commands[1].P0);
        later(list);
        var flags = Hidden(list);
        Assert.True(flags[0] == hidden, $"the quad below {what}");
        Assert.True(flags[1] == hidden, $"the text below {what}");
        // From index 2 on come the covering commands themselves, which nothing hides.
        Assert.DoesNotContain(true, flags[2..]);
    }

    [Fact]
    public void Nothing_is_hidden_by_what_lies_below_it()
    {
        var list = new DrawList();
        Rect(list, 0, 0, 100, 100, Opaque);
        // The lower quad encloses this one but was painted earlier, and this one is translucent,
        // so neither hides the other.
        Rect(list, 20, 20, 60, 60, new Color(200, 0, 0, 128));
        Assert.Equal([false, false], Hidden(list));
    }
}
