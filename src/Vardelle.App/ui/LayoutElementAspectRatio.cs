using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>
/// A layout element whose preferred size follows the other dimension: flexible in width only, it asks
/// for width × ratio as its height; flexible in height only, for height × ratio as its width.
/// </summary>
public class LayoutElementAspectRatio : LayoutElement
{
    public float m_AspectRatio = 1;

    public override float PreferredHeight
    {
        get => base.FlexibleWidth >= 1 && !(base.FlexibleHeight > 0) ? Rect.Width * m_AspectRatio : base.PreferredHeight;
        set => base.PreferredHeight = value;
    }

    public override float PreferredWidth
    {
        get => base.FlexibleHeight >= 1 && !(base.FlexibleWidth > 0) ? Rect.Height * m_AspectRatio : base.PreferredWidth;
        set => base.PreferredWidth = value;
    }
}
