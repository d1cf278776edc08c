using Vardelle.Engine;
using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>
/// Fits its element vertically between two siblings: its top at the bottom of <see cref="below"/>,
/// its bottom at the top of <see cref="above"/>. The horizontal placement is left alone.
/// </summary>
public class UIAlignTo : Widget
{
    public LayoutRect? below;
    public LayoutRect? above;

    private LayoutRect? rectTransform;
    private bool m_Building;

    protected override void OnEnabled()
    {
        base.OnEnabled();
        SetDirty();
    }

    protected override void OnRectSizeChanged() => SetDirty();

    /// <summary>Fits the element again now, for when a sibling has moved.</summary>
    public void SetDirty()
    {
        if (!IsRunning || m_Building) return;
        m_Building = true;
        try { Align(); }
        finally { m_Building = false; }
    }

    private void Align()
    {
        rectTransform ??= Rect;
        var rt = rectTransform;
        float parentHeight = Owner.Parent?.Rect.Height ?? 0;
        // A parent without height has no fraction to anchor to.
        if (parentHeight <= 0) return;
        if (below != null)
        {
            float edge = EdgeFromEnd(below) / parentHeight;
            rt.AnchorMax = rt.AnchorMax with { Y = 1 - edge };
            rt.OffsetMax = rt.OffsetMax with { Y = 0 };
        }
        if (above != null)
        {
            float edge = EdgeFromEnd(above) / parentHeight;
            rt.AnchorMin = rt.AnchorMin with { Y = edge };
            rt.OffsetMin = rt.OffsetMin with { Y = 0 };
        }
    }

    /// <summary>The sibling's height plus its lower edge measured from its pivot.</summary>
    private static float EdgeFromEnd(LayoutRect r)
    {
        float h = r.Height;
        return h + (r.Rect.Y + r.Pivot.Y * h);
    }
}
