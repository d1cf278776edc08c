using System.Runtime.CompilerServices;

namespace Vardelle.Engine.UI;

/// <summary>
/// What an element asks of the layout: minimum, preferred and flexible sizes per axis (negative means
/// "no opinion"). Where several components of an object answer, the highest priority wins, and among
/// equal priorities the largest value.
/// </summary>
public interface ILayoutInput
{
    /// <summary>Computes the horizontal values; called children first, before any width is set.</summary>
    void CalculateLayoutInputHorizontal();

    /// <summary>Computes the vertical values; called after all widths are set, so wrapped text can measure.</summary>
    void CalculateLayoutInputVertical();

    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    int LayoutPriority { get; }
}

/// <summary>A component that sets rectangles in the layout pass: widths first, then heights.</summary>
public interface ILayoutDriver
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller that places its object's children.</summary>
public interface ILayoutGroup : ILayoutDriver { }

/// <summary>A controller that sizes its own object; on one object it runs before the groups.</summary>
public interface ISelfSizing : ILayoutDriver { }

/// <summary>A layout element that can take itself out of its parent's layout group.</summary>
public interface ILayoutExempt
{
    bool IgnoreLayout { get; }
}

/// <summary>Space inside a rectangle's edges, in the rectangle's own units.</summary>
public struct Insets
{
    public float Left, Right, Top, Bottom;

    public Insets(float left, float right, float top, float bottom)
    {
        Left = left; Right = right; Top = top; Bottom = bottom;
    }

    public static Insets All(float v) => new(v, v, v, v);

    public readonly float Horizontal => Left + Right;
    public readonly float Vertical => Top + Bottom;
}

/// <summary>Where a group puts its children when they do not fill it.</summary>
public enum ChildAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>Reads an object's combined layout values.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(LayoutRect rect, int axis) { GetSizes(rect, axis, out var min, out _, out _); return min; }
    public static float GetPreferredSize(LayoutRect rect, int axis) { GetSizes(rect, axis, out _, out var preferred, out _); return preferred; }
    public static float GetFlexibleSize(LayoutRect rect, int axis) { GetSizes(rect, axis, out _, out _, out var flexible); return flexible; }

    public static float GetMinWidth(LayoutRect rect) => GetMinSize(rect, 0);
    public static float GetMinHeight(LayoutRect rect) => GetMinSize(rect, 1);
    public static float GetFlexibleWidth(LayoutRect rect) => GetFlexibleSize(rect, 0);
    public static float GetFlexibleHeight(LayoutRect rect) => GetFlexibleSize(rect, 1);

    /// <summary>The preferred width, never below the minimum.</summary>
    public static float GetPreferredWidth(LayoutRect rect) => GetPreferredSize(rect, 0);

    public static float GetPreferredHeight(LayoutRect rect) => GetPreferredSize(rect, 1);

    /// <summary>
    /// The minimum, preferred (never below the minimum) and flexible size along an axis (0 across, 1 up),
    /// read in one pass over the object's components; each value is 0 when no component has an opinion.
    /// </summary>
    public static void GetSizes(LayoutRect rect, int axis, out float min, out float preferred, out float flexible)
    {
        min = preferred = flexible = 0;
        var owner = rect.Owner;
        if ((owner.roles & ComponentRoles.LayoutInput) == 0) return;
        int minPriority = int.MinValue, preferredPriority = int.MinValue, flexiblePriority = int.MinValue;
        var comps = owner.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if ((comps[i].roles & ComponentRoles.LayoutInput) == 0 || !comps[i].IsRunning) continue;
            var input = Unsafe.As<ILayoutInput>(comps[i]);
            int p = input.LayoutPriority;
            if (axis == 0)
            {
                Pick(input.MinWidth, p, ref min, ref minPriority);
                Pick(input.PreferredWidth, p, ref preferred, ref preferredPriority);
                Pick(input.FlexibleWidth, p, ref flexible, ref flexiblePriority);
            }
            else
            {
                Pick(input.MinHeight, p, ref min, ref minPriority);
                Pick(input.PreferredHeight, p, ref preferred, ref preferredPriority);
                Pick(input.FlexibleHeight, p, ref flexible, ref flexiblePriority);
            }
        }
        preferred = Math.Max(min, preferred);
    }

    private static void Pick(float v, int priority, ref float value, ref int best)
    {
        if (v < 0) return;
        if (priority > best) { best = priority; value = v; }
        else if (priority == best && v > value) value = v;
    }

    internal static bool IgnoresLayout(SceneObject o)
    {
        if ((o.roles & ComponentRoles.LayoutExempt) == 0) return false;
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
            if ((comps[i].roles & ComponentRoles.LayoutExempt) != 0 && Unsafe.As<ILayoutExempt>(comps[i]).IgnoreLayout && comps[i].IsRunning) return true;
        return false;
    }
}
