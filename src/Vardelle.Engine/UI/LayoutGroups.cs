/*
 * Arranges rectangles from the sizes their components report, in two steps per axis: totals are
 * calculated first, then rectangles are set. A row or column group gathers its children, stores
 * their sizes and its own totals, and later shares its actual size out among them from those
 * stored values. Calculation for an axis must therefore come before setting it, and widths are
 * finished before heights. The other widgets feed or adjust this process: one supplies fixed size
 * values, one fits its own rectangle to reported sizes, and one holds its rectangle to a ratio.
 */
using System.Numerics;

namespace Vardelle.Engine.UI;

/// <summary>
/// Places its object's active children (those not ignoring layout) in a row or a column. Children it
/// controls get their min/preferred/flexible sizes; the rest keep their own size and are only placed.
/// </summary>
public abstract class LinearLayoutGroup : Widget, ILayoutGroup, ILayoutInput
{
    /// <summary>
    /// Refilled by each measurement; index i here and in childSizes means the same child, so the
    /// two lists must be rebuilt together.
    /// </summary>
    private readonly List<LayoutRect> children = new();
    // Each child's sizes along the axis last calculated, reused when that axis is set in the same pass.
    private readonly List<(float Min, float Preferred, float Flexible)> childSizes = new();
    /// <summary>
    /// Axis that childSizes currently describes, or -1 when the sizes must be measured again before
    /// use.
    /// </summary>
    private int sizesAxis = -1;
    private readonly bool vertical;
    /// <summary>
    /// Sums or maxima from the last calculation, with X for widths and Y for heights. Minimum and
    /// preferred include the padding. Placement reads them back, so they have to survive between
    /// the two steps.
    /// </summary>
    private Vector2 totalMin, totalPreferred, totalFlexible;

    protected LinearLayoutGroup(bool vertical) => this.vertical = vertical;

    public Insets Padding { get; set; }
    public float Spacing { get; set; }
    public ChildAlignment ChildAlignment { get; set; } = ChildAlignment.UpperLeft;
    public bool SizeChildWidth { get; set; } = true;
    public bool SizeChildHeight { get; set; } = true;
    public bool ExpandChildWidth { get; set; } = true;
    public bool ExpandChildHeight { get; set; } = true;

    public float MinWidth => totalMin.X;
    public float PreferredWidth => totalPreferred.X;
    public float FlexibleWidth => totalFlexible.X;
    public float MinHeight => totalMin.Y;
    public float PreferredHeight => totalPreferred.Y;
    public float FlexibleHeight => totalFlexible.Y;
    public int LayoutPriority => 0;

    /// <summary>
    /// Hierarchy order becomes layout order. A skipped child takes neither room nor spacing.
    /// </summary>
    private void GatherChildren()
    {
        children.Clear();
        var list = Owner.Children;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.ActiveInHierarchy && !LayoutUtility.IgnoresLayout(c)) children.Add(c.Rect);
        }
    }

    public void CalculateLayoutInputHorizontal() => CalcAlongAxis(0);
    public void CalculateLayoutInputVertical() => CalcAlongAxis(1);

    public void SetLayoutHorizontal() => SetChildrenAlongAxis(0);
    public void SetLayoutVertical() => SetChildrenAlongAxis(1);

    private bool Controls(int axis) => axis == 0 ? SizeChildWidth : SizeChildHeight;
    private bool Expands(int axis) => axis == 0 ? ExpandChildWidth : ExpandChildHeight;
    private float PaddingAlong(int axis) => axis == 0 ? Padding.Horizontal : Padding.Vertical;
    /// <summary>
    /// The enum runs in rows of three, so the remainder gives the column and the integer quotient
    /// the row, each scaled to 0, 0.5 or 1. MiddleRight is 5: 5 % 3 = 2 gives 1 across, and 5 / 3 =
    /// 1 gives 0.5 down.
    /// </summary>
    private float AlignmentOn(int axis) => axis == 0 ? (int)ChildAlignment % 3 * 0.5f : (int)ChildAlignment / 3 * 0.5f;
    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
    private static void Set(ref Vector2 v, int axis, float value) { if (axis == 0) v.X = value; else v.Y = value; }

    /// <summary>Gathers the children and reads their sizes along the axis.</summary>
    private void MeasureChildren(int axis)
    {
        GatherChildren();
        childSizes.Clear();
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            float min, preferred, flexible;
            if (!Controls(axis))
            {
                // SizeDelta equals the child's size once Place has brought its anchors together on
                // this axis, so it serves as a fixed size here.
                min = Get(child.SizeDelta, axis);
                preferred = min;
                flexible = 0;
            }
            else LayoutUtility.GetSizes(child, axis, out min, out preferred, out flexible);
            // Expansion applies to uncontrolled children too: their slot grows while the child
            // keeps its size and is aligned inside it.
            if (Expands(axis)) flexible = Math.Max(flexible, 1);
            childSizes.Add((min, preferred, flexible));
        }
        sizesAxis = axis;
    }

    /// <summary>
    /// Across the stacking direction the largest child decides; along it the children add up. Three
    /// children preferring 50 with spacing 10 and total padding 10 give 10 + 3 * 60 - 10 = 180.
    /// </summary>
    private void CalcAlongAxis(int axis)
    {
        MeasureChildren(axis);
        float padding = PaddingAlong(axis);
        float tMin = padding, tPref = padding, tFlex = 0;
        // True when this axis is not the stacking one: widths in a column, heights in a row.
        bool across = vertical ^ (axis == 1);
        for (int i = 0; i < children.Count; i++)
        {
            var (min, pref, flex) = childSizes[i];
            if (across)
            {
                tMin = Math.Max(min + padding, tMin);
                tPref = Math.Max(pref + padding, tPref);
                tFlex = Math.Max(flex, tFlex);
            }
            else
            {
                tMin += min + Spacing;
                tPref += pref + Spacing;
                tFlex += flex;
            }
        }
        // The loop adds spacing after each child, so the one following the last child is taken
        // off; an empty group has none to remove.
        if (!across && children.Count > 0)
        {
            tMin -= Spacing;
            tPref -= Spacing;
        }
        tPref = Math.Max(tMin, tPref);
        Set(ref totalMin, axis, tMin);
        Set(ref totalPreferred, axis, tPref);
        Set(ref totalFlexible, axis, tFlex);
    }

    private void SetChildrenAlongAxis(int axis)
    {
        // Remeasuring refreshes the children and their sizes but not the totals, which come from
        // CalcAlongAxis.
        if (sizesAxis != axis) MeasureChildren(axis);
        sizesAxis = -1; // the next pass measures afresh
        float size = Get(Rect.Size, axis);
        bool across = vertical ^ (axis == 1);
        float alignment = AlignmentOn(axis);
        // Each child is fitted on its own here. In a width of 200 with padding 10 on both sides, a
        // child preferring 80 gets 80, or 180 if it is flexible; centred, the 80 starts at 10 +
        // (200 - 100) * 0.5 = 60.
        if (across)
        {
            float inner = size - PaddingAlong(axis);
            for (int i = 0; i < children.Count; i++)
            {
                var child = children[i];
                var (min, pref, flex) = childSizes[i];
                // The minimum wins over a group too small for it (Math.Clamp would throw).
                float required = Math.Max(min, Math.Min(inner, flex > 0 ? size : pref));
                float start = StartOffset(axis, required);
                if (Controls(axis)) Place(child, axis, start, required);
                else Place(child, axis, start + (required - Get(child.SizeDelta, axis)) * alignment, null);
            }
            return;
        }

        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float multiplier = 0;
        // Room beyond the preferred total goes to flexible children by weight: a surplus of 60
        // over weights 1 and 2 adds 20 and 40. With no flexible child, the whole block is shifted
        // by the alignment instead.
        float surplus = size - Get(totalPreferred, axis);
        if (surplus > 0)
        {
            // The total already contains the padding and StartOffset adds it again, hence the
            // subtraction.
            if (Get(totalFlexible, axis) == 0) pos = StartOffset(axis, Get(totalPreferred, axis) - PaddingAlong(axis));
            else multiplier = surplus / Get(totalFlexible, axis);
        }
        float lerp = 0;
        float tMin = Get(totalMin, axis), tPref = Get(totalPreferred, axis);
        // Between the two totals every child grows by the same fraction: size 150 between 100 and
        // 200 gives 0.5, so a child of 30 to 70 gets 50. Below the minimum total the fraction
        // stays 0 and the children overflow. Equal totals are skipped to avoid dividing by zero.
        if (tMin != tPref) lerp = Math.Clamp((size - tMin) / (tPref - tMin), 0, 1);
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var (min, pref, flex) = childSizes[i];
            float childSize = min + (pref - min) * lerp + flex * multiplier;
            if (Controls(axis)) Place(child, axis, pos, childSize);
            else Place(child, axis, pos + (childSize - Get(child.SizeDelta, axis)) * alignment, null);
            // Advances by the slot, not by the child's own size, so an uncontrolled child of
            // another size does not shift its successors.
            pos += childSize + Spacing;
        }
    }

    /// <summary>
    /// Distance from the left or top edge at which content of this size begins. If the content is
    /// too large the surplus is negative, and centre or far alignment moves the start back by half
    /// or all of it.
    /// </summary>
    private float StartOffset(int axis, float requiredWithoutPadding)
    {
        float required = requiredWithoutPadding + PaddingAlong(axis);
        float surplus = Get(Rect.Size, axis) - required;
        return (axis == 0 ? Padding.Left : Padding.Top) + surplus * AlignmentOn(axis);
    }

    /// <summary>
    /// Puts a child at a distance from this rectangle's left (axis 0) or top (axis 1) edge; anchors go to
    /// the top-left corner so the distance holds whatever the pivots.
    /// </summary>
    private static void Place(LayoutRect child, int axis, float pos, float? size)
    {
        // Only the given axis of the anchors changes; the other keeps what its own pass set.
        var aMin = child.AnchorMin;
        var aMax = child.AnchorMax;
        if (axis == 0) { aMin.X = 0; aMax.X = 0; } else { aMin.Y = 1; aMax.Y = 1; }
        if (aMin != child.AnchorMin) child.AnchorMin = aMin;
        if (aMax != child.AnchorMax) child.AnchorMax = aMax;
        var sd = child.SizeDelta;
        // A null size leaves the child's dimension alone and only moves it.
        if (size is float s && Get(sd, axis) != s)
        {
            Set(ref sd, axis, s);
            child.SizeDelta = sd;
        }
        float len = Get(child.SizeDelta, axis);
        var ap = child.AnchoredPosition;
        // The anchored position locates the pivot, and y grows upwards while pos counts downwards.
        // With pos 10, length 40 and pivot 0.5, x becomes 30 and y becomes -30.
        float value = axis == 0 ? pos + len * child.Pivot.X : -pos - len * (1 - child.Pivot.Y);
        if (Get(ap, axis) != value)
        {
            Set(ref ap, axis, value);
            child.AnchoredPosition = ap;
        }
    }
}

/// <summary>Children one below the other, first at the top.</summary>
public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    public VerticalLayoutGroup() : base(vertical: true) { }
}

/// <summary>Children side by side, first at the left.</summary>
public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    public HorizontalLayoutGroup() : base(vertical: false) { }
}

/// <summary>Values an element gives the layout in place of (or beside) its widgets' own; negative means unset.</summary>
public class LayoutElement : Widget, ILayoutInput, ILayoutExempt
{
    /// <summary>
    /// Negative values are passed over when sizes are combined, so an unset one leaves the other
    /// components' answer standing; 0 is a real answer.
    /// </summary>
    private float minWidth = -1, minHeight = -1, preferredWidth = -1, preferredHeight = -1, flexibleWidth = -1, flexibleHeight = -1;

    /// <summary>
    /// Has effect only while this component is running.
    /// </summary>
    public bool IgnoreLayout { get; set; }
    public virtual float MinWidth { get => minWidth; set => minWidth = value; }
    public virtual float MinHeight { get => minHeight; set => minHeight = value; }
    public virtual float PreferredWidth { get => preferredWidth; set => preferredWidth = value; }
    public virtual float PreferredHeight { get => preferredHeight; set => preferredHeight = value; }
    public virtual float FlexibleWidth { get => flexibleWidth; set => flexibleWidth = value; }
    public virtual float FlexibleHeight { get => flexibleHeight; set => flexibleHeight = value; }
    /// <summary>
    /// The default of 1 outranks the 0 reported by groups and graphics, so a value set here wins
    /// even when it is smaller. A preferred size is still raised to the combined minimum.
    /// </summary>
    public virtual int LayoutPriority { get; set; } = 1;

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
}

/// <summary>
/// Unconstrained is the zero value, so an axis is left alone until a mode is chosen.
/// </summary>
public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rectangle to the min or preferred size its components (a group, a text) report.</summary>
public sealed class FitToContent : Widget, ISelfSizing
{
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }

    public void SetLayoutHorizontal() => Fit(0, HorizontalFit);
    public void SetLayoutVertical() => Fit(1, VerticalFit);

    /// <summary>
    /// Reads what the object's components report, so their calculation for this axis must have run.
    /// If none has an opinion the size is 0 and the rectangle collapses on that axis. Differences
    /// up to 0.001 are ignored, so rounding does not cause another resize.
    /// </summary>
    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(Rect, axis) : LayoutUtility.GetPreferredSize(Rect, axis);
        if (Math.Abs((axis == 0 ? Rect.Width : Rect.Height) - size) > 0.001f) Rect.SetSizeKeepingAnchors(axis, size);
    }
}

public enum AspectMode { None, WidthControlsHeight, HeightControlsWidth, FitInParent, EnvelopeParent }

/// <summary>Keeps its rectangle at a width-to-height ratio, driven by one side or by the parent.</summary>
public sealed class AspectFit : Widget, ISelfSizing
{
    public AspectMode Mode { get; set; }

    /// <summary>Width divided by height.</summary>
    public float AspectRatio { get; set; } = 1;

    /// <summary>
    /// Handles the modes that decide the width. The two parent modes set both dimensions at once
    /// here, so the vertical step has nothing left to do for them.
    /// </summary>
    public void SetLayoutHorizontal()
    {
        if (AspectRatio <= 0) return;
        switch (Mode)
        {
            case AspectMode.HeightControlsWidth:
                SetSize(0, Rect.Height * AspectRatio);
                break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
                var parent = Rect.ParentRect.Size;
                if (parent.X <= 0 || parent.Y <= 0) return;
                var size = parent;
                // True when the parent is narrower than the ratio, making its width the tighter
                // limit. For ratio 1 in a 200 by 100 parent it is false, giving 100 by 100;
                // enveloping flips the choice and gives 200 by 200.
                bool fitToWidth = parent.X / parent.Y < AspectRatio;
                if (Mode == AspectMode.EnvelopeParent) fitToWidth = !fitToWidth;
                if (fitToWidth) size.Y = parent.X / AspectRatio; else size.X = parent.Y * AspectRatio;
                // With anchors on the parent's corners, SizeDelta is the difference from the
                // parent's size: (-100, 0) for the fitted example, (0, 100) for the enveloping
                // one.
                Rect.AnchorMin = Vector2.Zero;
                Rect.AnchorMax = Vector2.One;
                Rect.AnchoredPosition = Vector2.Zero;
                Rect.SizeDelta = size - parent;
                break;
        }
    }

    /// <summary>
    /// Waits for the vertical step because the width it derives from is settled by then.
    /// </summary>
    public void SetLayoutVertical()
    {
        if (AspectRatio > 0 && Mode == AspectMode.WidthControlsHeight) SetSize(1, Rect.Width / AspectRatio);
    }

    private void SetSize(int axis, float size)
    {
        if (Math.Abs((axis == 0 ? Rect.Width : Rect.Height) - size) > 0.001f) Rect.SetSizeKeepingAnchors(axis, size);
    }
}
