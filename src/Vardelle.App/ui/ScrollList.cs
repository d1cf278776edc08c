using System.Numerics;
using Vardelle.Engine;
using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>Builds the object a recycling list lives on: a clipped window, its content and the data source.</summary>
public static class ScrollList
{
    /// <summary>
    /// A list filling <paramref name="parent"/> (place it afterwards through its rectangle): the window
    /// clips and scrolls, the content starts empty at its top, and <typeparamref name="T"/> fills it.
    /// </summary>
    public static T Create<T>(SceneObject parent, string name = "List") where T : ScrollDataSource, new()
    {
        var list = Widgets.Stretched(name, parent);
        // Catches drags on the empty space below the last row.
        list.AddComponent(new Image { Color = Color.Clear });
        list.AddComponent<RectMask>();
        var content = new SceneObject("Content", list);
        content.Rect.AnchorMin = new Vector2(0, 1);
        content.Rect.AnchorMax = new Vector2(1, 1);
        content.Rect.Pivot = new Vector2(0.5f, 1);
        content.Rect.SizeDelta = Vector2.Zero;
        var scroll = list.AddComponent(new ScrollView { Content = content.Rect });
        list.AddComponent<ScrollViewFPSChanger>();
        return list.AddComponent(new T { scroll = scroll });
    }
}
