using System.Numerics;

namespace Vardelle.Engine.UI;

/// <summary>
/// Base of the UI layer's components. A subclass that overrides <see cref="OnRectSizeChanged"/> is told
/// after a layout pass in which its own rectangle's size differs from the previous pass (and after the
/// first pass that sees it).
/// </summary>
public abstract class Widget : Component
{
    internal Vector2 lastSeenSize = new(float.NaN, float.NaN);

    /// <summary>Called after a layout pass when this object's rectangle has a new size.</summary>
    protected internal virtual void OnRectSizeChanged() { }

    protected override void OnEnabled() => UISystem.For(World);

    /// <summary>The nearest canvas at or above this object.</summary>
    public Canvas? FindCanvas() => Owner.GetComponentInParent<Canvas>();

    /// <summary>The scale factor of the nearest canvas above, 1 without one.</summary>
    public float CanvasScale => FindCanvas()?.ScaleFactor ?? 1;
}
