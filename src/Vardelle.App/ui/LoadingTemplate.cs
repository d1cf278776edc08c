using Vardelle.Engine;
using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>The main scene's loading indicator: a dimmed backdrop that takes every tap, and a spinner in the middle.</summary>
public static class LoadingTemplate
{
    public static SceneObject Create()
    {
        var root = Widgets.Backdrop("Loading", color: Theme.LoadingBackdrop);
        // The first child is what the indicator turns: a disc, which looks the same at any angle, carrying the bars.
        var spinner = new SceneObject("Spinner", root);
        Widgets.Place(spinner, 0, 0, Theme.LoadingDiscSize, Theme.LoadingDiscSize);
        spinner.AddComponent(new Image { Color = Theme.LoadingDisc, CornerRadius = Theme.LoadingDiscSize / 2, TakesPointer = false });
        var bars = new SceneObject("Bars", spinner);
        Widgets.Place(bars, 0, 0, Theme.LoadingSpinnerSize, Theme.LoadingSpinnerSize);
        bars.AddComponent(new Spinner { Color = Theme.LoadingSpinner });
        root.AddComponent<Loading>();
        return root;
    }

    /// <summary>A small turning spinner for a screen's own waits, placed by the caller.</summary>
    public static SceneObject Inline(SceneObject parent)
    {
        var o = new SceneObject("LoadingIcon", parent);
        o.Rect.SizeDelta = new System.Numerics.Vector2(Theme.InlineSpinnerSize, Theme.InlineSpinnerSize);
        o.AddComponent(new Spinner { Color = Theme.InlineSpinner });
        o.AddComponent<LoadingIcon>();
        return o;
    }
}
