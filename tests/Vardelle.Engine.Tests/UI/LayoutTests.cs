/*
 * Checks the automatic layout: vertical and horizontal groups, fitting to content, text wrapping,
 * the combining of layout values and aspect ratios. Each test builds boxes on a UiFixture canvas,
 * steps the host so that the layout runs, and compares the resulting rectangles. Child creates an
 * element with chosen layout values, and Placement turns world corners into a position measured
 * from the parent's top-left corner. Sizes are read only after a Step, except where LayoutUtility
 * is asked directly.
 */
using System.Numerics;
using Vardelle.Engine.UI;
using static Vardelle.Engine.Tests.UI.UiFixture;

namespace Vardelle.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// A value of -1 means unset, so the element states no wish and other components or the
    /// defaults decide. Zero is a real value and is not the same.
    /// </summary>
    private static LayoutElement Child(SceneObject parent, string name, float prefW = -1, float prefH = -1, float flexW = -1, float flexH = -1)
    {
        var e = new SceneObject(name, parent).AddComponent<LayoutElement>();
        e.PreferredWidth = prefW;
        e.PreferredHeight = prefH;
        e.FlexibleWidth = flexW;
        e.FlexibleHeight = flexH;
        return e;
    }

    /// <summary>Left and top edges of a child inside its parent, measured from the parent's top-left corner.</summary>
    private static (float left, float top, float width, float height) Placement(LayoutRect child)
    {
        var parent = child.Owner.Parent!.Rect;
        var c = child.GetWorldCorners();
        var p = parent.GetWorldCorners();
        // Corner 1 is the top-left one. World Y grows upwards, so the distance from the top is the
        // parent's Y minus the child's.
        return (c[1].X - p[1].X, p[1].Y - c[1].Y, child.Width, child.Height);
    }

    [Fact]
    public void A_vertical_group_stacks_children_inside_padding_with_spacing_and_fits_its_height()
    {
        using var ui = new UiFixture();
        var column = Box(ui.Canvas, "column", 0, 0, 500, 10);
        var group = column.AddComponent<VerticalLayoutGroup>();
        // The order is left, right, top, bottom: children start 10 from the left and 30 from the
        // top, and are 500 - 10 - 20 = 470 wide.
        group.Padding = new Insets(10, 20, 30, 40);
        group.Spacing = 5;
        group.ExpandChildHeight = false;
        // Replaces the starting height of 10 by the preferred height of the content, which is 225
        // here.
        column.AddComponent<FitToContent>().VerticalFit = FitMode.PreferredSize;
        var a = Child(column, "a", prefH: 100);
        var b = Child(column, "b", prefH: 50);
        var skipped = Child(column, "skipped", prefH: 999);
        // Neither this child nor the inactive one below may add height or spacing. Their 999 would
        // be obvious in the sum.
        skipped.IgnoreLayout = true;
        Child(column, "off", prefH: 999).Owner.SetActive(false);
        ui.Host.Step();

        Assert.Equal((10f, 30f, 470f, 100f), Placement(a.Rect));
        Assert.Equal((10f, 135f, 470f, 50f), Placement(b.Rect));
        Assert.Equal(30 + 100 + 5 + 50 + 40, column.Rect.Height, 3);
    }

    [Theory]
    // flexible widths share the surplus by weight: 1000 - (10+10) - 20 - (100+200) = 660
    [InlineData(1f, 3f, false, 10f, 265f, 295f, 695f)]
    // no flexibility and no expansion: preferred sizes, the row centred
    [InlineData(0f, 0f, false, 340f, 100f, 460f, 200f)]
    // force-expand gives every child weight 1
    [InlineData(0f, 0f, true, 10f, 430f, 460f, 530f)]
    public void A_horizontal_group_shares_surplus_by_flexible_weight(float flexA, float flexB, bool expand,
        float leftA, float widthA, float leftB, float widthB)
    {
        using var ui = new UiFixture();
        var row = Box(ui.Canvas, "row", 0, 0, 1000, 100);
        var group = row.AddComponent<HorizontalLayoutGroup>();
        group.Padding = new Insets(10, 10, 0, 0);
        group.Spacing = 20;
        // Matters only when surplus is left over. In the second case the content is 100 + 20 + 200
        // = 320 of 980 units, so half of the remaining 660 plus the padding of 10 puts a at 340.
        group.ChildAlignment = ChildAlignment.MiddleCenter;
        group.ExpandChildWidth = expand;
        var a = Child(row, "a", prefW: 100, flexW: flexA);
        var b = Child(row, "b", prefW: 200, flexW: flexB);
        ui.Host.Step();

        var pa = Placement(a.Rect);
        var pb = Placement(b.Rect);
        // With weights 1 and 3 the surplus of 660 splits into 165 and 495, giving widths 265 and
        // 695, and b starts at 10 + 265 + 20 = 295. With equal weights each child gains 330.
        Assert.Equal((leftA, widthA), (pa.left, pa.width));
        Assert.Equal((leftB, widthB), (pb.left, pb.width));
        Assert.Equal((0f, 100f), (pa.top, pa.height)); // across the row: full height (force expand height)
    }

    [Fact]
    public void Children_not_controlled_keep_their_size_and_are_aligned_in_their_cell()
    {
        using var ui = new UiFixture();
        var column = Box(ui.Canvas, "column", 0, 0, 300, 600);
        var group = column.AddComponent<VerticalLayoutGroup>();
        // With size control off the group only positions the children, and their own SizeDelta
        // stays in force.
        group.SizeChildWidth = false;
        group.SizeChildHeight = false;
        group.ExpandChildHeight = false;
        group.ChildAlignment = ChildAlignment.UpperRight;
        var a = new SceneObject("a", column).Rect;
        a.SizeDelta = new Vector2(100, 40);
        var b = new SceneObject("b", column).Rect;
        b.SizeDelta = new Vector2(50, 60);
        ui.Host.Step();

        // Right alignment puts a at 300 - 100 = 200 and b at 300 - 50 = 250. Without height
        // expansion the children are packed from the top, so b starts at 40.
        Assert.Equal((200f, 0f, 100f, 40f), Placement(a));
        Assert.Equal((250f, 40f, 50f, 60f), Placement(b));
    }

    [Fact]
    public void Wrapped_text_measures_its_height_at_the_width_the_group_gave_it()
    {
        using var ui = new UiFixture();
        var column = Box(ui.Canvas, "column", 0, 0, 100, 10);
        var group = column.AddComponent<VerticalLayoutGroup>();
        group.ExpandChildHeight = false;
        column.AddComponent<FitToContent>().VerticalFit = FitMode.PreferredSize;
        var text = new SceneObject("text", column).AddComponent<Text>();
        text.FontSize = 20; // fixed metrics: 10 units a letter, 25 a line
        // Unwrapped this is 14 letters of 10, or 140 units. At width 100 "aaaa bbbb" (90) fits and
        // "cccc" wraps, so two lines give 50. This works only if widths are settled before heights
        // are measured.
        text.Content = "aaaa bbbb cccc";
        ui.Host.Step();
        Assert.Equal(50, text.Rect.Height, 3);
        Assert.Equal(50, column.Rect.Height, 3);

        // Only the width is changed. The height belongs to FitToContent, so its current value is
        // passed back as it is.
        column.Rect.SizeDelta = new Vector2(200, column.Rect.SizeDelta.Y);
        ui.Host.Step();
        Assert.Equal(25, text.Rect.Height, 3);
        // The preferred width is that of the unwrapped line and does not depend on the width the
        // text was given.
        Assert.Equal(140, text.PreferredWidth, 3);
    }

    [Fact]
    public void A_child_whose_minimum_exceeds_the_group_gets_its_minimum()
    {
        using var ui = new UiFixture();
        using var log = Log.Capture();
        var row = Box(ui.Canvas, "row", 0, 0, 100, 50);
        row.AddComponent<HorizontalLayoutGroup>(); // expands both ways, so the child is flexible
        var wide = new SceneObject("wide", row).AddComponent<LayoutElement>();
        wide.MinWidth = 300;
        wide.MinHeight = 80;
        ui.Host.Step(2);

        // The minimum wins over the space available, so the child sticks out of the 100 by 50 row
        // and is not squeezed.
        Assert.Equal(new Vector2(300, 80), wide.Rect.Size);
        Assert.Empty(log.Lines(LogLevel.Error));
    }

    [Theory]
    // the text alone: one line of 25
    [InlineData(-1f, -1f, 1, 0f, 25f)]
    // an element of higher priority overrides the text's preferred height
    [InlineData(-1f, 100f, 1, 0f, 100f)]
    // an unset value leaves the text's own; a minimum above the preferred height lifts it
    [InlineData(60f, -1f, 1, 60f, 60f)]
    // at equal priority the larger value wins
    [InlineData(-1f, 10f, 0, 0f, 25f)]
    [InlineData(-1f, 40f, 0, 0f, 40f)]
    public void Layout_values_combine_by_priority_then_size(float elementMin, float elementPreferred, int priority,
        float min, float preferred)
    {
        using var ui = new UiFixture();
        var o = Box(ui.Canvas, "o", 0, 0, 400, 10);
        var text = o.AddComponent<Text>();
        text.FontSize = 20;
        text.Content = "one line";
        var e = o.AddComponent<LayoutElement>();
        e.MinHeight = elementMin;
        e.PreferredHeight = elementPreferred;
        e.LayoutPriority = priority;

        // Axis 1 is the vertical one, so the results are heights. No Step is needed, because the
        // values are computed from the components on request.
        LayoutUtility.GetSizes(o.Rect, 1, out var gotMin, out var gotPreferred, out var flexible);
        Assert.Equal((min, preferred, 0f), (gotMin, gotPreferred, flexible));
        Assert.Equal(preferred, LayoutUtility.GetPreferredHeight(o.Rect));
    }

    private sealed class SquareElement : LayoutElement
    {
        /// <summary>
        /// The height is computed from the current width, so it is right only if the group has
        /// already set the width when it asks.
        /// </summary>
        public override float PreferredHeight => Rect.Width;
    }

    /// <summary>
    /// Records each size it is told about, so a test can see repeated or intermediate reports as
    /// well as the final size.
    /// </summary>
    private sealed class SizeWatcher : Widget
    {
        public List<Vector2> Sizes { get; } = new();
        protected internal override void OnRectSizeChanged() => Sizes.Add(Rect.Size);
    }

    [Fact]
    public void A_derived_element_answers_from_the_width_and_size_changes_are_reported_once()
    {
        using var ui = new UiFixture();
        var column = Box(ui.Canvas, "column", 0, 0, 120, 1000);
        var group = column.AddComponent<VerticalLayoutGroup>();
        group.ExpandChildHeight = false;
        var square = new SceneObject("square", column);
        square.AddComponent<SquareElement>();
        var watcher = square.AddComponent<SizeWatcher>();
        ui.Host.Step();
        Assert.Equal(new Vector2(120, 120), square.Rect.Size);
        // A single entry means that the change of width and the change of height in one frame are
        // reported together, once both are final.
        Assert.Equal(new[] { new Vector2(120, 120) }, watcher.Sizes);

        ui.Host.Step(3);
        Assert.Single(watcher.Sizes);

        column.Rect.SizeDelta = new Vector2(80, 1000);
        ui.Host.Step();
        // The new width of 80 flows through the derived height within the same frame, so no entry
        // of 80 by 120 appears in between.
        Assert.Equal(new[] { new Vector2(120, 120), new Vector2(80, 80) }, watcher.Sizes);
    }

    /// <summary>
    /// With a ratio of 2, width 200 gives height 100 and height 300 gives width 600. In the 1080 by
    /// 1920 parent, fitting is limited by the width (1080 by 540), while enveloping must cover the
    /// height (3840 by 1920).
    /// </summary>
    [Theory]
    [InlineData(AspectMode.WidthControlsHeight, 200f, 100f)]
    [InlineData(AspectMode.HeightControlsWidth, 600f, 300f)]
    [InlineData(AspectMode.FitInParent, 1080f, 540f)]
    [InlineData(AspectMode.EnvelopeParent, 3840f, 1920f)]
    public void The_aspect_fitter_keeps_the_ratio(AspectMode mode, float width, float height)
    {
        using var ui = new UiFixture();
        var box = Box(ui.Canvas, "box", 0, 0, 200, 300);
        var fitter = box.AddComponent<AspectFit>();
        fitter.Mode = mode;
        fitter.AspectRatio = 2;
        ui.Host.Step();
        Assert.Equal(new Vector2(width, height), box.Rect.Size);

        // Once fitted, later frames move nothing, so cached geometry stays valid.
        long version = ui.World.LayoutVersion;
        // The version would rise if the fitter wrote its size again on each frame, even with equal
        // results on screen.
        ui.Host.Step(2);
        Assert.Equal(version, ui.World.LayoutVersion);
    }
}
