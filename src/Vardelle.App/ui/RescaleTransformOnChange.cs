using Vardelle.Engine;
using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>Keeps another element on top of this one and as large, plus a padding, whenever this one changes size.</summary>
public class RescaleTransformOnChange : Widget
{
    public LayoutRect? target;
    /// <summary>Design units, multiplied by the canvas scale.</summary>
    public float padding;

    protected override void OnRectSizeChanged()
    {
        if (target == null || FindCanvas() is not { } canvas) return;
        float extra = padding * canvas.ScaleFactor;
        target.Position = Rect.Position;
        target.SetSizeKeepingAnchors(0, Rect.Width + extra);
        target.SetSizeKeepingAnchors(1, Rect.Height + extra);
    }
}
