using System.Numerics;

namespace Vardelle.Engine.Tests.Rendering;

public class DrawListTests
{
    private static readonly Picture Shared = Picture.FromRgb(2, 2, new byte[12]);

    /// <summary>A small frame: a backdrop, a clipped picture and a line of text.</summary>
    private static void Frame(DrawList list, LayoutRect rect, Color backdrop, string text, Vector2 offset = default)
    {
        list.Clear();
        list.AddQuad(new(0, 0), new(0, 100), new(100, 100), new(100, 0), backdrop, null, new RectF(0, 0, 1, 1), cornerRadius: 4);
        list.PushClip(new RectF(10, 10, 50, 50));
        list.AddQuad(offset + new Vector2(10, 10), offset + new Vector2(10, 30), offset + new Vector2(30, 30), offset + new Vector2(30, 10),
            Color.White, Shared, new RectF(0, 0, 1, 1));
        list.PopClip();
        // A fresh layout each time, as a component that rebuilds its text every frame makes.
        list.AddText(rect, new Vector2(0, 0), TextLayout.Build(FixedFontMetrics.Instance, text, 20, 0, false, TextAlign.Left), 20, Color.Black);
    }

    [Fact]
    public void A_frame_draws_the_same_unless_something_visible_changed()
    {
        using var world = new World();
        var rect = new SceneObject("text").Rect;
        var shown = new DrawList();
        var next = new DrawList();
        Frame(shown, rect, Color.Gray, "Hello");
        var remembered = new DrawList();
        remembered.CopyFrom(shown);

        Frame(next, rect, Color.Gray, "Hello");
        Assert.True(next.DrawsSame(remembered)); // same text in a new layout, same picture

        Frame(next, rect, Color.Black, "Hello");
        Assert.False(next.DrawsSame(remembered));
        Frame(next, rect, Color.Gray, "Hallo");
        Assert.False(next.DrawsSame(remembered));
        Frame(next, rect, Color.Gray, "Hello", offset: new Vector2(0.5f, 0));
        Assert.False(next.DrawsSame(remembered));

        // New pixels in the same picture are a change, though every command is where it was.
        Shared.MarkPixelsChanged();
        Frame(next, rect, Color.Gray, "Hello");
        Assert.False(next.DrawsSame(remembered));
        remembered.CopyFrom(next);
        Assert.True(next.DrawsSame(remembered));

        // A shorter frame is a change, and the copy forgets what came after its end.
        next.Clear();
        Assert.False(next.DrawsSame(remembered));
        remembered.CopyFrom(next);
        Assert.Equal(0, remembered.Count);
        Assert.True(next.DrawsSame(remembered));
    }

    [Fact]
    public void Comparing_and_copying_a_warm_frame_allocates_nothing()
    {
        using var world = new World();
        var rect = new SceneObject("text").Rect;
        var shown = new DrawList();
        var next = new DrawList();
        Frame(shown, rect, Color.Gray, "Hello");
        Frame(next, rect, Color.Gray, "Hello");
        shown.CopyFrom(next);
        next.DrawsSame(shown); // first calls may allocate while the runtime warms up
        long before = GC.GetAllocatedBytesForCurrentThread();
        bool same = next.DrawsSame(shown);
        shown.CopyFrom(next);
        Assert.True(same);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}
