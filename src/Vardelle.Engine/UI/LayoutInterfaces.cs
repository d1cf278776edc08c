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
    public static float GetMinSize(LayoutRect rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(LayoutRect rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(LayoutRect rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(LayoutRect rect) => Get(rect, Prop.MinWidth, 0);
    public static float GetMinHeight(LayoutRect rect) => Get(rect, Prop.MinHeight, 0);
    public static float GetFlexibleWidth(LayoutRect rect) => Get(rect, Prop.FlexibleWidth, 0);
    public static float GetFlexibleHeight(LayoutRect rect) => Get(rect, Prop.FlexibleHeight, 0);

    /// <summary>The preferred width, never below the minimum.</summary>
    public static float GetPreferredWidth(LayoutRect rect) => Math.Max(Get(rect, Prop.MinWidth, 0), Get(rect, Prop.PreferredWidth, 0));

    public static float GetPreferredHeight(LayoutRect rect) => Math.Max(Get(rect, Prop.MinHeight, 0), Get(rect, Prop.PreferredHeight, 0));

    private enum Prop { MinWidth, PreferredWidth, FlexibleWidth, MinHeight, PreferredHeight, FlexibleHeight }

    private static float Get(LayoutRect rect, Prop prop, float fallback)
    {
        float value = fallback;
        int best = int.MinValue;
        var comps = rect.Owner.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutInput input || !comps[i].IsRunning) continue;
            float v = prop switch
            {
                Prop.MinWidth => input.MinWidth,
                Prop.PreferredWidth => input.PreferredWidth,
                Prop.FlexibleWidth => input.FlexibleWidth,
                Prop.MinHeight => input.MinHeight,
                Prop.PreferredHeight => input.PreferredHeight,
                _ => input.FlexibleHeight,
            };
            if (v < 0) continue;
            int p = input.LayoutPriority;
            if (p > best) { best = p; value = v; }
            else if (p == best && v > value) value = v;
        }
        return value;
    }

    internal static bool IgnoresLayout(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutExempt { IgnoreLayout: true } && comps[i].IsRunning) return true;
        return false;
    }
}
