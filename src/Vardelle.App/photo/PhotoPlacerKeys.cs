using Vardelle.Engine;
using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>
/// The photo frame with the keyboard's focus while a photo is placed: the arrows pan the photo, + and −
/// zoom it, Enter presses the finish button. Tab goes between the photo and the finish button only, so placing
/// is ended before the focus wanders off.
/// </summary>
public class PhotoPlacerKeys : Component, IFocusable
{
    public CameraShare? editor;

    /// <summary>The last control of the two that had the focus, to know where Tab left from.</summary>
    private Component? lastFocused;

    /// <summary>Placing began and the focus has not yet stayed on the photo for a whole frame.</summary>
    private bool taking;

    private PhotoPlacer? Placing => editor?.Placer is { placementMode: true } placer ? placer : null;

    public bool CanFocus => Placing != null;

    /// <summary>Gives the photo the focus when placing begins; kept trying while nothing else has it (a screen still sliding in).</summary>
    public void TakeFocus()
    {
        taking = true;
        EventSystem.Current?.Focus(this);
    }

    public bool OnFocusKey(KeyPress press)
    {
        if (Placing is not { } placer) return false;
        if (press.Key == Key.Enter)
        {
            editor!.finishPlacementButton?.Press();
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
            taking = false;
            return;
        }
        if (taking && EventSystem.Current is { } events)
        {
            if (events.FocusedControl == this) taking = false;
            else if (events.FocusedControl == null) events.Focus(this);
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
