/*
 * Keeps two flags, interactable and pressed, and picks the target graphic's tint from them.
 * EventSystem delivers press, release and tap in that order, so the pressed tint is gone before
 * click listeners run. Taps, Enter or Space, and calls to Press reach OnClick only while the
 * button is interactable and running.
 */
namespace Vardelle.Engine.UI;

/// <summary>
/// A tap target that calls its click listeners. While pressed or not interactable it tints its target
/// graphic (by default the graphic on its own object).
/// </summary>
public class Button : Widget, IPressHandler, IReleaseHandler, ITapHandler, IFocusable
{
    private bool interactable = true;
    private bool pressed;

    public UIEvent OnClick { get; } = new();

    public Graphic? TargetGraphic { get; set; }

    /// <summary>
    /// Setting a color repaints nothing; it shows at the next ApplyTint.
    /// </summary>
    public Color NormalColor { get; set; } = Color.White;
    public Color PressedColor { get; set; } = new(200, 200, 200);
    public Color DisabledColor { get; set; } = new(200, 200, 200, 128);

    public bool Interactable
    {
        get => interactable;
        set { interactable = value; if (!value) pressed = false; ApplyTint(); }
    }

    public bool IsPressed => pressed;

    /// <summary>
    /// A graphic assigned before creation is kept.
    /// </summary>
    protected override void OnCreated() => TargetGraphic ??= Owner.GetComponent<Graphic>();

    protected override void OnEnabled()
    {
        base.OnEnabled();
        ApplyTint();
    }

    protected override void OnDisabled()
    {
        pressed = false;
        // The target may sit on another object that stays visible, so it must not keep a pressed
        // or disabled tint.
        if (TargetGraphic != null) TargetGraphic.TintColor = NormalColor;
    }

    public void OnPress(PointerEvent e)
    {
        if (!interactable) return;
        pressed = true;
        ApplyTint();
    }

    /// <summary>
    /// Also called when a drag takes over or the touch is cancelled, so a release alone is no
    /// click.
    /// </summary>
    public void OnRelease(PointerEvent e)
    {
        pressed = false;
        ApplyTint();
    }

    public void OnTap(PointerEvent e)
    {
        if (!interactable || !IsRunning) return;
        OnClick.Invoke();
    }

    /// <summary>Clicks as a tap would (for keyboard shortcuts and code).</summary>
    public void Press()
    {
        if (interactable && IsRunning) OnClick.Invoke();
    }

    bool IFocusable.CanFocus => interactable;

    bool IFocusable.OnFocusKey(KeyPress press)
    {
        if (press.Key is not (Key.Enter or Key.Space)) return false;
        Press();
        // The key counts as handled even if Press did nothing.
        return true;
    }

    private void ApplyTint()
    {
        if (TargetGraphic == null) return;
        TargetGraphic.TintColor = !interactable ? DisabledColor : pressed ? PressedColor : NormalColor;
    }
}
