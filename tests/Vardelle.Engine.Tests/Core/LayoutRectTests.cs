/*
 * Checks how a rectangle's anchors, pivot, offsets, scale and rotation become screen positions,
 * and how points convert back. Each test opens its own headless host with a screen size that fixes
 * the expected numbers, and objects created without a parent are placed against that screen. Y
 * grows upwards, and world corners come back as lower-left, upper-left, upper-right, lower-right.
 * Results of float arithmetic are mostly compared with a small tolerance.
 */
using System.Numerics;
using Vardelle.Engine;

namespace Vardelle.Engine.Tests.Core;

public class LayoutRectTests
{
    /// <summary>
    /// Compares X and Y only, within a hundredth of a pixel; Z is dropped.
    /// </summary>
    private static void Near(Vector2 expected, Vector3 actual) =>
        Assert.True(Vector2.Distance(expected, new Vector2(actual.X, actual.Y)) < 0.01f, $"expected {expected}, got {actual}");

    [Fact]
    public void Corners_follow_anchors_pivot_and_offsets()
    {
        using var host = new HeadlessHost(new ScreenInfo("t", 1000, 2000, 160));
        var panel = new SceneObject("panel");
        // On the 1000 by 2000 screen this leaves the panel covering x 100 to 900 and y 200 to
        // 1800.
        panel.Rect.Stretch(100, 200, 100, 200); // insets inside the screen
        var item = new SceneObject("item", panel);
        item.Rect.AnchorMin = item.Rect.AnchorMax = new Vector2(1, 1); // top-right corner of the panel
        item.Rect.Pivot = new Vector2(1, 1);
        item.Rect.SizeDelta = new Vector2(200, 100);
        // The pivot lands at (900 - 10, 1800 - 20) = (890, 1780). As the pivot is the item's own
        // top-right corner, the 200 by 100 size extends left and down from there to (690, 1680).
        item.Rect.AnchoredPosition = new Vector2(-10, -20);

        var c = item.Rect.GetWorldCorners();
        Near(new(690, 1680), c[0]);
        Near(new(690, 1780), c[1]);
        Near(new(890, 1780), c[2]);
        Near(new(890, 1680), c[3]);
        // Offsets run from the anchor to the lower-left and upper-right corners: (-10 - 200, -20 -
        // 100) and (-10, -20).
        Assert.Equal(new Vector2(-210, -120), item.Rect.OffsetMin);
        Assert.Equal(new Vector2(-10, -20), item.Rect.OffsetMax);

        // Stretching anchors: size follows the parent.
        item.Rect.AnchorMin = new Vector2(0, 0.5f);
        item.Rect.AnchorMax = new Vector2(1, 0.5f);
        // With split anchors SizeDelta is added to the anchored span: 800 - 100 = 700 wide.
        // Vertically the anchors coincide, so the height is just 50.
        item.Rect.SizeDelta = new Vector2(-100, 50);
        Assert.Equal(new Vector2(700, 50), item.Rect.Size);
    }

    [Fact]
    public void Scale_and_rotation_move_the_corners_about_the_pivot()
    {
        using var host = new HeadlessHost(new ScreenInfo("t", 1000, 1000, 160));
        var o = new SceneObject("o");
        o.Rect.SizeDelta = new Vector2(200, 100); // centred on the screen
        o.Rect.LocalScale = new Vector3(2, 2, 1);
        o.Rect.LocalRotationZ = 90;
        var c = o.Rect.GetWorldCorners();
        // Lower-left (-100,-50) scaled to (-200,-100), turned a quarter counter-clockwise to (100,-200).
        Near(new(600, 300), c[0]);
        Assert.Equal(90, o.Rect.LocalRotationZ, 3);
        var b = o.Rect.WorldBounds;
        // The scaled 400 by 200 box lies on its side after the quarter turn, so width and height
        // swap.
        Assert.Equal(200, b.Width, 2);
        Assert.Equal(400, b.Height, 2);
    }

    [Fact]
    public void Screen_and_local_points_convert_both_ways()
    {
        using var host = new HeadlessHost(new ScreenInfo("t", 1000, 1000, 160));
        var parent = new SceneObject("p");
        parent.Rect.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var o = new SceneObject("o", parent);
        // Local points are measured from the pivot, so with the pivot at the lower-left corner (1,
        // 1) is inside and (-1, 1) is just past the left edge.
        o.Rect.Pivot = new Vector2(0, 0);
        o.Rect.AnchoredPosition = new Vector2(100, 0);
        o.Rect.LocalRotationZ = 30;
        var local = new Vector2(37, 12);
        var screen = o.Rect.LocalToScreen(local);
        Assert.True(o.Rect.ScreenToLocal(screen, out var back));
        Assert.True(Vector2.Distance(local, back) < 0.01f);
        Assert.True(o.Rect.ContainsScreenPoint(o.Rect.LocalToScreen(new Vector2(1, 1))));
        Assert.False(o.Rect.ContainsScreenPoint(o.Rect.LocalToScreen(new Vector2(-1, 1))));

        // Edge-on to the screen: no answer rather than a wrong one.
        o.Rect.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        Assert.False(o.Rect.ScreenToLocal(new Vector2(500, 500), out _));
    }

    [Fact]
    public void Reparenting_can_keep_the_place_on_screen()
    {
        using var host = new HeadlessHost(new ScreenInfo("t", 1000, 1000, 160));
        var a = new SceneObject("a");
        a.Rect.AnchoredPosition = new Vector2(100, 50);
        var b = new SceneObject("b");
        b.Rect.LocalScale = new Vector3(2, 2, 1);
        var o = new SceneObject("o", a);
        o.Rect.AnchoredPosition = new Vector2(10, 10);
        var before = o.Rect.Position;
        // Under a, o sits (110, 60) from the screen centre. Keeping that place under b, which is
        // centred and scaled by 2, halves its local position to (55, 30).
        o.SetParent(b, keepWorldPosition: true);
        Assert.True(Vector3.Distance(before, o.Rect.Position) < 0.01f);
        o.SetParent(a, keepWorldPosition: false);
        // Without keeping the place, the local placement it had under b is read in a's space.
        Assert.Equal(new Vector2(55, 30), o.Rect.AnchoredPosition, new Vec2Near());
    }

    [Fact]
    public void A_canvas_covers_the_screen_in_design_units()
    {
        using var host = new HeadlessHost(ScreenInfo.Tablet);
        var root = new SceneObject("canvas");
        // A blend of 1 scales by height alone: 2048 / 1920, so the canvas is 1920 units high while
        // its world bounds stay in pixels.
        root.AddComponent<ScreenScaler>().WidthHeightBlend = 1;
        var canvas = root.AddComponent<Canvas>();
        Assert.Equal(2048f / 1920, canvas.ScaleFactor, 4);
        Assert.Equal(1920, root.Rect.Height, 1);
        var b = root.Rect.WorldBounds;
        Assert.Equal(1536, b.Width, 1);
        Assert.Equal(2048, b.Height, 1);
    }

    private sealed class Vec2Near : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 x, Vector2 y) => Vector2.Distance(x, y) < 0.01f;
        /// <summary>
        /// Values that compare as equal must share a hash code, and nearby vectors can hash
        /// differently, so a constant is returned.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
