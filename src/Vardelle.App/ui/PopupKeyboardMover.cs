using System.Numerics;
using Vardelle.Engine;
using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>
/// Lifts a popup's content above the on-screen keyboard while it is up, and puts it back exactly where
/// it was when the keyboard goes. Off on devices without one. The keyboard's area is used as the
/// text-input layer reports it.
/// </summary>
public class PopupKeyboardMover : Widget
{
    public LayoutRect? target;
    /// <summary>Design units, multiplied by the canvas scale.</summary>
    public float padding = 20;
    public Vector3 originialTargetPosition;
    public Canvas? canvas;
    public bool compressed;

    protected override void OnStarted()
    {
        if (!TouchKeyboard.IsSupported)
        {
            Enabled = false;
            return;
        }
        canvas = FindCanvas();
        compressed = false;
    }

    protected override void OnUpdate()
    {
        if (target == null) return;
        var keyboard = TouchKeyboard.Area;
        if (!keyboard.IsEmpty)
        {
            if (!compressed)
            {
                originialTargetPosition = target.Position;
                compressed = true;
            }
            float scale = canvas?.ScaleFactor ?? 1;
            float y = World.Screen.Height - keyboard.Y + target.Height * target.Pivot.Y + padding * scale;
            if (originialTargetPosition.Y < y) target.Position = target.Position with { Y = y };
        }
        else if (compressed)
        {
            target.Position = originialTargetPosition;
            compressed = false;
        }
    }
}
