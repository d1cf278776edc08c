using Vardelle.Engine;
using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>
/// The photo frame with the keyboard's focus while a photo is placed: the arrows pan the photo, + and −
/// zoom it, Enter finishes placing. Tab goes between the photo and the finish button only, so placing
/// is ended before the focus wanders off.
/// </summary>
public class PhotoPlacerKeys : Component, IFocusable
{
    public CameraShare? editor;

    /// <summary>The last control of the two that had the focus, to know where Tab left from.</summary>
    private Component? lastFocused;

    private PhotoPlacer? Placing => editor?.Placer is { placementMode: true } placer ? placer : null;

    public bool CanFocus => Placing != null;

    public bool OnFocusKey(KeyPress press)
    {
        if (Placing is not { } placer) return false;
        if (press.Key == Key.Enter)
        {
            editor!.FinishPlacingByKeys();
            return true;
        }
        var arrow = GestureKeys.Arrow(press.Key);
        if (arrow == default) return false;
        placer.Pan(GestureKeys.ScreenStep(this, arrow));
        return true;
    }

    protected override void OnUpdate()
    {
        if (Placing is not { } placer)
        {
            lastFocused = null;
            return;
        }
        int notches = GestureKeys.ZoomNotches(GestureKeys.TypedFor(this, World.Input));
        if (notches != 0) placer.Zoom(notches);
        KeepFocus();
    }

    // Tab runs before the updates: a step out of the pair is turned round before the ring is drawn.
    private void KeepFocus()
    {
        if (EventSystem.Current is not { } events) return;
        var finish = editor!.finishPlacementButton;
        var now = events.FocusedControl;
        if (now != null && !Ours(now) && Ours(lastFocused) && TabPressed())
        {
            now = lastFocused == this && finish != null ? finish : this;
            events.Focus(now);
        }
        lastFocused = Ours(now) ? now : null;

        bool Ours(Component? c) => c == this || (c != null && finish != null && c.Owner == finish.Owner);
    }

    private bool TabPressed()
    {
        foreach (var k in World.Input.KeyPresses) if (k.Key == Key.Tab) return true;
        return false;
    }
}
