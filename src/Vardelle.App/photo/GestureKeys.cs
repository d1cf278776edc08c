using System.Numerics;
using Vardelle.Engine;
using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>
/// What the keyboard's gestures in the photo editor mean. Zooming and turning are read from the typed
/// characters rather than key positions, so + and − work on the keypad and on any keyboard layout.
/// </summary>
internal static class GestureKeys
{
    /// <summary>An arrow press moves the photo or a sticker this far, in design units.</summary>
    public const float Step = 10;

    /// <summary>One press of [ or ] turns a sticker this many degrees.</summary>
    public const float TurnDegrees = 15;

    /// <summary>The direction of an arrow key on screen (y up), or zero for any other key.</summary>
    public static Vector2 Arrow(Key key) => key switch
    {
        Key.Left => new Vector2(-1, 0),
        Key.Right => new Vector2(1, 0),
        Key.Up => new Vector2(0, 1),
        Key.Down => new Vector2(0, -1),
        _ => Vector2.Zero,
    };

    /// <summary>An arrow step in screen pixels for a control on a canvas.</summary>
    public static Vector2 ScreenStep(Component control, Vector2 direction) =>
        direction * Step * (control.Owner.GetComponentInParent<Canvas>()?.ScaleFactor ?? 1);

    /// <summary>The text typed this frame if the control has the keyboard's focus, else nothing.</summary>
    public static string TypedFor(Component control, InputState input) =>
        input.HasTypedText && EventSystem.Current?.FocusedControl == control ? input.TypedText : "";

    /// <summary>Zoom notches typed: + (or =, its key unshifted) in, − out.</summary>
    public static int ZoomNotches(string typed)
    {
        int n = 0;
        foreach (char c in typed) n += c switch { '+' or '=' => 1, '-' or '\u2212' => -1, _ => 0 };
        return n;
    }

    /// <summary>Turn steps typed: [ anticlockwise, ] clockwise.</summary>
    public static int TurnSteps(string typed)
    {
        int n = 0;
        foreach (char c in typed) n += c switch { '[' => 1, ']' => -1, _ => 0 };
        return n;
    }
}
