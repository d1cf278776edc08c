using System.Numerics;
using Vardelle.Engine;
using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>
/// Shrinks a view from below while the on-screen keyboard is up, so its lower part stays above the
/// keyboard, and gives it back its exact size when the keyboard goes. Off on devices without one.
/// The keyboard's area is used as the text-input layer reports it.
/// </summary>
public class ViewKeyboardCompressor : Widget
{
    public Vector2 originalSizeDelta;
    public LayoutRect? rt;
    public bool compressed;
    /// <summary>Design units, multiplied by the canvas scale.</summary>
    public float padding = 225;
    public Canvas? canvas;

    protected override void OnStarted()
    {
        if (!TouchKeyboard.IsSupported)
        {
            Enabled = false;
            return;
        }
        rt = Rect;
        canvas = FindCanvas();
        compressed = false;
    }

    protected override void OnUpdate()
    {
        if (rt == null) return;
        var keyboard = TouchKeyboard.Area;
        if (!keyboard.IsEmpty)
        {
            if (!compressed)
            {
                originalSizeDelta = rt.SizeDelta;
                compressed = true;
            }
            float scale = canvas?.ScaleFactor ?? 1;
            if (rt.ScreenToLocal(new Vector2(0, keyboard.Y - padding * scale), out var local))
                rt.SizeDelta = rt.SizeDelta with { Y = local.Y };
        }
        else if (compressed)
        {
            rt.SizeDelta = originalSizeDelta;
            compressed = false;
        }
    }
}
