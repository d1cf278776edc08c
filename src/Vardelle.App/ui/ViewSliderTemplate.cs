using System.Numerics;
using Vardelle.Engine;
using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>The slider that the navigation wraps around every view: full size, with its mask behind the view.</summary>
public static class ViewSliderTemplate
{
    public static SceneObject Create()
    {
        var root = Widgets.Stretched("ViewSlider", null);
        var mask = Widgets.Stretched("BackgroundMask", root);
        mask.AddComponent(new Image { Color = Theme.SlideMask, TakesPointer = false });
        // The shadow lies just left of the slider, over the view it is covering.
        float step = Theme.SlideShadowWidth / Theme.SlideShadowSteps;
        for (int i = 0; i < Theme.SlideShadowSteps; i++)
        {
            var strip = new SceneObject("Shadow", mask);
            strip.Rect.AnchorMin = new Vector2(0, 0);
            strip.Rect.AnchorMax = new Vector2(0, 1);
            strip.Rect.Pivot = new Vector2(1, 0.5f);
            strip.Rect.AnchoredPosition = new Vector2(-i * step, 0);
            strip.Rect.SizeDelta = new Vector2(step, 0);
            var shade = Theme.SlideShadow;
            byte alpha = (byte)(shade.A * (Theme.SlideShadowSteps - i) / Theme.SlideShadowSteps);
            strip.AddComponent(new Image { Color = new Color(shade.R, shade.G, shade.B, alpha), TakesPointer = false });
        }
        root.AddComponent(new ViewSlider { backgroundMask = mask });
        return root;
    }
}
