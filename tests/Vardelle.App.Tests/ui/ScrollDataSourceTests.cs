/*
 * Checks the scroll list that makes rows only for the part in view and uses them again as it
 * scrolls. Fixture puts a Source into a 400-unit window on a headless host and runs one frame;
 * tests then move the content, step, and compare positions, heights and the number of rows made.
 * Source asks Dequeue for a row and sets its position and height, and the list places it and
 * records it in Items. A row that leaves is made inactive and its entry loses its item but keeps
 * its height.
 */
using System.Numerics;
using Vardelle.Engine;
using Vardelle.Engine.UI;
using vardelle;

namespace Vardelle.App.Tests.UI;

public class ScrollDataSourceTests
{
    /// <summary>A row that remembers its position and what the list told it.</summary>
    private class Row : Component, IScrollItem
    {
        public int position = -1;
        public int shown, hidden;
        public void OnShowItem() => shown++;
        public void OnHideItem() => hidden++;
    }

    /// <summary>
    /// Shares no type with Row but Component, so handing it out for a Row, or the reverse, would
    /// show.
    /// </summary>
    private sealed class OtherRow : Component { }

    /// <summary>Rows of 100 wide and their position's height; every third a row of the other kind when mixed.</summary>
    private sealed class Source : ScrollDataSource
    {
        public int count = 100;
        public Func<int, float> heightOf = _ => 50;
        public bool mixed;
        /// <summary>
        /// Counts the objects made, not the rows served, which is how tests tell reuse from
        /// creation.
        /// </summary>
        public int created;
        private readonly Func<Row> newRow;
        private readonly Func<OtherRow> newOther;

        public Source()
        {
            newRow = () => Create<Row>();
            newOther = () => Create<OtherRow>();
        }

        public override int NumberOfItems => count;

        /// <summary>
        /// A row from Dequeue may still carry the values of its last position, so position and
        /// height are set on every call. When mixed, positions 2, 5, 8 and so on get the other
        /// kind.
        /// </summary>
        public override LayoutRect GetItem(int position)
        {
            if (mixed && position % 3 == 2)
            {
                var other = Dequeue(newOther);
                other.Owner.GetComponent<LayoutElement>()!.PreferredHeight = heightOf(position);
                return other.Rect;
            }
            var row = Dequeue(newRow);
            row.position = position;
            // Measured through the layout, as a row sized by its content would be.
            var element = row.Owner.GetComponent<LayoutElement>()!;
            element.PreferredHeight = heightOf(position);
            return row.Rect;
        }

        private T Create<T>() where T : Component, new()
        {
            created++;
            var o = new SceneObject(typeof(T).Name);
            o.Rect.SizeDelta = new Vector2(100, 0);
            o.AddComponent(new LayoutElement());
            // Turns the LayoutElement's preferred height into the real height of the row, which
            // starts at 0.
            o.AddComponent(new FitToContent { VerticalFit = FitMode.PreferredSize });
            return o.AddComponent<T>();
        }
    }

    /// <summary>A 400×400 window on a canvas of the given scale, at the screen's lower left.</summary>
    private sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost Host = new(new ScreenInfo("test", 800, 800, 160));
        public readonly Source List;
        public readonly ScrollView Scroll;
        public readonly LayoutRect Content;

        public Fixture(Action<Source>? setup = null, float scale = 1)
        {
            var canvasObject = new SceneObject("Canvas");
            canvasObject.AddComponent<Canvas>().ScaleFactor = scale;
            var window = new SceneObject("Window", canvasObject);
            window.Rect.AnchorMin = window.Rect.AnchorMax = Vector2.Zero;
            window.Rect.Pivot = Vector2.Zero;
            window.Rect.SizeDelta = new Vector2(400, 400);
            List = Host.World.Instantiate(() =>
            {
                var list = ScrollList.Create<Source>(window);
                // Runs inside the template, so count, padding and spacing are set before the
                // list's first frame.
                setup?.Invoke(list);
                return list.Owner;
            }, window).GetComponent<Source>()!;
            Scroll = List.scroll!;
            Scroll.Movement = ScrollMovement.Clamped;
            Content = Scroll.Content!;
            Host.Step();
        }

        /// <summary>
        /// Leaves out rows that were put away, and rows of the other kind.
        /// </summary>
        public List<Row> ActiveRows() =>
            Content.Owner.Children.Where(c => c.ActiveSelf).Select(c => c.GetComponent<Row>()).OfType<Row>().ToList();

        public List<Row> AllRows() => Content.Owner.Children.Select(c => c.GetComponent<Row>()).OfType<Row>().ToList();

        /// <summary>Moves the content down by d units, as a drag would, and lets a frame pass.</summary>
        public void ScrollBy(float d)
        {
            // A positive d brings later rows into view; a negative one goes back towards the
            // first.
            Content.AnchoredPosition += new Vector2(0, d);
            Host.Step();
        }

        /// <summary>
        /// Y falls below the content's top, so the sign is turned to give a distance down. The
        /// position must have a row at the moment, since its item is null otherwise.
        /// </summary>
        public float Top(int position) => -List.Items[position].item!.AnchoredPosition.Y;

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Nine_rows_of_fifty_fill_a_window_of_four_hundred_and_serve_every_position_to_the_end()
    {
        using var f = new Fixture();
        var rows = f.ActiveRows();
        // Eight rows of 50 fill the 400 units, and the ninth starts right at the lower edge. The
        // content is only as high as the rows measured so far: 9 * 50 = 450.
        Assert.Equal(9, rows.Count);
        Assert.Equal(9, f.List.created);
        Assert.Equal(Enumerable.Range(0, 9), rows.Select(r => r.position).Order());
        Assert.Equal(new float[] { 0, 50, 100, 150, 200, 250, 300, 350, 400 }, Enumerable.Range(0, 9).Select(f.Top));
        Assert.Equal(450, f.Content.Height);

        var seen = new HashSet<int>();
        // The last offset is 5000 - 400 = 4600, about 660 frames at 7 a frame; the limit of 2000
        // ends the loop if the list stops growing.
        for (int frame = 0; frame < 2000 && f.List.Items[99].item == null; frame++)
        {
            f.ScrollBy(7);
            foreach (var r in f.ActiveRows()) seen.Add(r.position);
        }
        Assert.Equal(Enumerable.Range(0, 100), seen.Order());
        Assert.Equal(5000, f.Content.Height);
        // Ten touch the window when an edge falls exactly between two rows; never more objects than that.
        Assert.InRange(f.List.created, 9, 10);
        // Every object made is still a child of the content, so rows are put away and not
        // destroyed.
        Assert.Equal(f.List.created, f.Content.Owner.ChildCount);
        Assert.Equal(99 * 50, f.Top(99));
    }

    [Fact]
    public void A_row_leaving_the_window_is_told_and_put_away_and_its_position_gets_a_row_again_on_return()
    {
        using var f = new Fixture();
        var first = f.List.Items[0].item!.Owner.GetComponent<Row>()!;
        Assert.Equal((1, 0), (first.shown, first.hidden));

        // The list grows a row ahead of the window, so three steps reach 75; row 0 then ends 25 above.
        for (int i = 0; i < 3; i++) f.ScrollBy(25);
        Assert.Null(f.List.Items[0].item);
        Assert.Equal(1, first.hidden);
        Assert.False(first.Owner.ActiveSelf);
        Assert.Equal(50, f.List.Items[0].height); // kept, so the rows below stay put
        // Row 8 stays at 8 * 50; forgetting the height of row 0 would pull it up to 350.
        Assert.Equal(400, f.Top(8));

        f.ScrollBy(25); // row 10 comes in and gets the row put away
        Assert.Equal((10, 2), (first.position, first.shown));
        Assert.True(first.Owner.ActiveSelf);

        f.ScrollBy(-100);
        var back = f.List.Items[0].item!.Owner.GetComponent<Row>()!;
        Assert.Equal(0, back.position);
        Assert.True(back.Owner.ActiveSelf);
        // Any put-away row may come back here, so fixed counts would not do; a row in view has
        // been shown once more than it was hidden.
        Assert.Equal(back.hidden + 1, back.shown);
        Assert.Equal(0, f.Top(0));
    }

    [Fact]
    public void Rebuild_goes_back_to_the_top_and_measures_the_content_afresh()
    {
        using var f = new Fixture();
        // 40 steps of 25 reach an offset of 1000, far beyond the three rows set next, so a kept
        // offset or height would show.
        for (int i = 0; i < 40; i++) f.ScrollBy(25);
        Assert.True(f.Content.Height > 1000);

        f.List.count = 3;
        f.List.heightOf = _ => 80;
        f.List.Rebuild();
        Assert.Equal(0, f.Content.AnchoredPosition.Y);
        Assert.Equal(1, f.Scroll.VerticalNormalizedPosition);
        // 3 * 80, checked before any step: Rebuild measures within the call. The content may be
        // lower than the window.
        Assert.Equal(240, f.Content.Height);
        Assert.Equal(240, f.List.MaxHeight);
        Assert.Equal(3, f.ActiveRows().Count);
        Assert.Equal(f.List.created, f.AllRows().Count); // the old rows were reused, none destroyed

        f.List.count = 0;
        f.List.Rebuild();
        f.Host.Step();
        Assert.Empty(f.ActiveRows());
        Assert.Equal(0, f.Content.Height);
    }

    [Fact]
    public void Padding_and_spacing_are_scaled_by_the_canvas_and_heights_are_used_as_measured()
    {
        using var f = new Fixture(list =>
        {
            list.count = 3;
            list.padding = new Padding(10, 20);
            list.spacing = 5;
        }, scale: 2);
        // At scale 2 the padding is 20 above and 40 below and the spacing 10. Tops are 20, 20 + 50
        // + 10 = 80 and 80 + 50 + 10 = 140; the row heights are not scaled.
        Assert.Equal(new float[] { 20, 80, 140 }, Enumerable.Range(0, 3).Select(f.Top));
        Assert.Equal(140 + 50 + 40, f.Content.Height);

        // Rows of different heights, as measured by their layout.
        f.List.count = 20;
        f.List.heightOf = p => p % 2 == 0 ? 30 : 70;
        f.List.Rebuild();
        // Heights alternate 30 and 70 with 10 between: 20 + 30 + 10 = 60, 60 + 70 + 10 = 140, 140
        // + 30 + 10 = 180.
        Assert.Equal(new float[] { 20, 60, 140, 180 }, Enumerable.Range(0, 4).Select(f.Top));
    }

    [Fact]
    public void Dequeue_hands_out_a_put_away_row_of_the_asked_kind_before_making_one_and_never_an_active_row()
    {
        using var f = new Fixture(list => list.mixed = true);
        Assert.Equal(9, f.Content.Owner.ChildCount);
        int made = f.List.created;

        // Scroll one row at a time: each frame one row leaves and one comes; kinds follow positions.
        for (int i = 0; i < 30; i++) f.ScrollBy(50);
        // Nine neighbouring positions hold six rows and three others. Ten hold at most seven of
        // one kind or four of the other, so 7 + 4 = 11 objects are enough, two more than at the
        // start.
        Assert.InRange(f.List.created, made, made + 2);
        for (int p = 0; p < 100; p++)
        {
            if (f.List.Items[p].item is not { } item) continue;
            bool other = item.Owner.GetComponent<OtherRow>() != null;
            Assert.Equal(p % 3 == 2, other);
            if (!other) Assert.Equal(p, item.Owner.GetComponent<Row>()!.position);
        }
        var active = f.List.Items.Where(e => e.item != null).Select(e => e.item!.Owner).ToList();
        // No object may serve two positions at once.
        Assert.Equal(active.Count, active.Distinct().Count());

        // Whether this row is reused or made by the given factory is left open; it must only be
        // active and not one already in use.
        var fresh = f.List.Dequeue(() => new SceneObject("New", f.Content.Owner).AddComponent<Row>());
        Assert.DoesNotContain(fresh.Owner, active);
        Assert.True(fresh.Owner.ActiveSelf);
    }

    [Fact]
    public void Move_to_top_stops_a_fling_and_the_jump_reuses_the_rows_it_leaves()
    {
        using var f = new Fixture();
        for (int i = 0; i < 20; i++) f.ScrollBy(50);
        int made = f.List.created;
        f.Scroll.Velocity = new Vector2(0, -3000); // back up, away from the end
        f.Host.Step(3);
        // The fling must still be running here, or the zero after MoveToTop would prove nothing.
        Assert.NotEqual(Vector2.Zero, f.Scroll.Velocity);

        f.List.MoveToTop();
        Assert.Equal(Vector2.Zero, f.Scroll.Velocity);
        f.Host.Step(5);
        Assert.Equal(0, f.Content.AnchoredPosition.Y);
        Assert.Equal(0, f.List.Items[0].item!.Owner.GetComponent<Row>()!.position);
        // The jump from offset 1000 shares no rows with the top, yet the ones left behind are
        // enough to fill it.
        Assert.Equal(made, f.List.created);
    }
}
