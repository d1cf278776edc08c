using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>
/// Keeps a scroll view's content at least as tall as its viewport, so a content shorter than the
/// screen (on a tablet) sits where its layout group aligns it instead of at the top.
/// </summary>
public class ViewportHeight : Widget
{
    public ScrollView? scroll;
    public LayoutElement? element;

    protected override void OnUpdate()
    {
        if (scroll == null || element == null) return;
        float height = scroll.Viewport.Height;
        if (element.MinHeight != height) element.MinHeight = height;
    }
}
