using System.Collections;
using System.Numerics;
using System.Runtime.InteropServices;
using Vardelle.Engine;
using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>Space above the first row and below the last one, in design units.</summary>
public record struct Padding(float Top, float Bottom);

/// <summary>A row component that wants to know when the list shows it for a position and when it leaves the window.</summary>
public interface IScrollItem
{
    void OnShowItem();
    void OnHideItem();
}

/// <summary>One row position of a recycling list.</summary>
public struct ListItem
{
    /// <summary>The row's height as last measured; 0 until the position has been shown once.</summary>
    public float height;
    /// <summary>The row while the position is within the window.</summary>
    public LayoutRect? item;
}

/// <summary>
/// A vertical list that only has row objects for the positions within its window: rows are laid out
/// one below the other at their measured heights, and a row that leaves the window is deactivated and
/// kept in the content for <see cref="Dequeue{T}"/> to hand out again.
/// The content must be a child of the scroll view's viewport, anchored to its top with its pivot at
/// the top (as <see cref="ScrollList.Create{T}"/> builds it), so its vertical position is how far the
/// list is scrolled down.
/// </summary>
public abstract class ScrollDataSource : Component
{
    public Padding padding;
    public float spacing;
    /// <summary>The scroll view that shows the list; the one on this object when not set.</summary>
    public ScrollView? scroll;

    protected List<ListItem> items = new();
    protected float maxHeight;
    protected Canvas? canvas;

    private Action<Vector2>? onScrollChanged;
    // Positions that have a row now.
    private int live;
    private bool layoutWhenShown;

    /// <summary>The number of rows.</summary>
    public abstract int NumberOfItems { get; }

    /// <summary>
    /// The row for a position that just came into the window, filled with its data; normally from
    /// <see cref="Dequeue{T}"/>. Every field the row shows must be set: the row may have shown another position.
    /// </summary>
    public abstract LayoutRect GetItem(int position);

    /// <summary>Row positions as laid out so far; for screens and tests that look at the layout.</summary>
    public IReadOnlyList<ListItem> Items => items;

    public float MaxHeight => maxHeight;

    protected override void OnStarted()
    {
        FindParts();
        if (scroll != null)
        {
            onScrollChanged ??= OnScrollChanged;
            scroll.OnValueChanged.AddListener(onScrollChanged);
        }
        Rebuild();
    }

    protected override void OnDestroyed()
    {
        if (scroll != null && onScrollChanged != null) scroll.OnValueChanged.RemoveListener(onScrollChanged);
    }

    // A list laid out while its screen was covered gets its rows once it shows again, after the
    // activation has reached its content: rows made before that would not be started.
    protected override void OnEnabled()
    {
        if (layoutWhenShown) StartRoutine(CoLayoutWhenShown());
    }

    private IEnumerator CoLayoutWhenShown()
    {
        yield return null;
        layoutWhenShown = false;
        UpdateScroll();
    }

    private void FindParts()
    {
        scroll ??= GetComponent<ScrollView>();
        canvas ??= GetComponentInParent<Canvas>();
    }

    private float Scale => canvas?.ScaleFactor ?? 1;

    private void OnScrollChanged(Vector2 position) => UpdateScroll();

    /// <summary>Throws the layout away and lays the list out again from <see cref="NumberOfItems"/>, at the top.</summary>
    public void Rebuild()
    {
        FindParts();
        foreach (var entry in items)
            entry.item?.Owner.SetActive(false);
        int count = Math.Max(0, NumberOfItems);
        items = new List<ListItem>(count);
        CollectionsMarshal.SetCount(items, count);
        live = 0;
        MoveToTop();
        maxHeight = 0;
        if (scroll?.Content is { } content) SetHeight(content, 0);
        UpdateScroll();
    }

    /// <summary>Stops any motion and shows the top of the list.</summary>
    public void MoveToTop()
    {
        FindParts();
        if (scroll == null) return;
        scroll.StopMovement();
        scroll.VerticalNormalizedPosition = 1;
    }

    /// <summary>
    /// A row of type T that no position uses: the first inactive child of the content carrying a T, made
    /// active, or else a new one from <paramref name="fallback"/>. Pass a delegate kept in a field, so
    /// scrolling allocates nothing.
    /// </summary>
    public T Dequeue<T>(Func<T> fallback) where T : Component
    {
        if (scroll?.Content is { } content)
        {
            var children = content.Owner.Children;
            for (int i = 0; i < children.Count; i++)
            {
                var child = children[i];
                if (child.ActiveSelf || child.IsDestroyPending) continue;
                var row = child.GetComponent<T>();
                if (row == null) continue;
                child.SetActive(true);
                return row;
            }
        }
        return fallback();
    }

    /// <summary>The layout pass: rows for the positions in the window, none for the others.</summary>
    protected void UpdateScroll()
    {
        if (!Owner.ActiveInHierarchy)
        {
            layoutWhenShown = true;
            return;
        }
        if (scroll?.Content is not { } content) return;
        float window = scroll.Viewport.Height;
        float a = content.AnchoredPosition.Y;
        if (items.Count == 0) return;
        var entries = CollectionsMarshal.AsSpan(items);
        PutAwayRowsOutside(entries, a, window);
        float y = padding.Top * Scale, gap = spacing * Scale;
        bool grown = false;
        int ahead = live; // rows at this position or below
        for (int i = 0; i < entries.Length; i++)
        {
            // Past the window with no row left below: nothing further can change, so a long list costs
            // only the positions down to its window.
            if (ahead == 0 && y > a + window && gap >= 0) break;
            ref var entry = ref entries[i];
            if (entry.item is { } row)
            {
                ahead--;
                if (IsOutside(y, entry.height, a, window)) PutAway(ref entry);
                else Place(row, y);
            }
            else if (y >= a - entry.height && y <= a + window)
            {
                var item = GetItem(i);
                entry.item = item;
                live++;
                item.Owner.SetParent(content.Owner);
                Place(item, y);
                item.Owner.GetComponent<IScrollItem>()?.OnShowItem();
                LayoutNow.Rebuild(item);
                entry.height = item.Height;
                if (y + entry.height > maxHeight)
                {
                    maxHeight = y + entry.height;
                    grown = true;
                }
            }
            y += entry.height + gap;
        }
        if (grown) SetHeight(content, maxHeight + padding.Bottom * Scale);
    }

    private static bool IsOutside(float y, float height, float a, float window) => y > a + window || y + height - a < 0;

    private void PutAway(ref ListItem entry)
    {
        var row = entry.item!;
        row.Owner.GetComponent<IScrollItem>()?.OnHideItem();
        row.Owner.SetActive(false);
        entry.item = null;
        live--;
    }

    // A jump up the list reaches the new rows before the old ones below; putting those away first lets
    // the new rows reuse them, so a list never holds more rows than fit its window at once.
    private void PutAwayRowsOutside(Span<ListItem> entries, float a, float window)
    {
        float y = padding.Top * Scale, gap = spacing * Scale;
        int ahead = live;
        for (int i = 0; i < entries.Length && ahead > 0; i++)
        {
            ref var entry = ref entries[i];
            if (entry.item != null)
            {
                ahead--;
                if (IsOutside(y, entry.height, a, window)) PutAway(ref entry);
            }
            y += entry.height + gap;
        }
    }

    // Top edge at y below the content's top; across, the row keeps its own anchors.
    private static void Place(LayoutRect row, float y)
    {
        row.AnchorMin = new Vector2(row.AnchorMin.X, 1);
        row.AnchorMax = new Vector2(row.AnchorMax.X, 1);
        row.Pivot = new Vector2(row.Pivot.X, 1);
        row.AnchoredPosition = new Vector2(0, -y);
    }

    private static void SetHeight(LayoutRect content, float height) =>
        content.SizeDelta = new Vector2(content.SizeDelta.X, height);
}
