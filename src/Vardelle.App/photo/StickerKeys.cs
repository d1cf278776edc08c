using System.Numerics;
using Vardelle.Engine;
using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>
/// A sticker with the keyboard's focus. In the palette, Enter or Space puts it onto the photo. On the
/// photo, the arrows move it, + and − scale it, [ and ] (or Page Up and Down) turn it, and Delete or
/// Backspace removes it. Each goes through the sticker's own gesture steps.
/// </summary>
public class StickerKeys : Component, IFocusable
{
    public CameraShare? editor;

    private DraggableImage? Sticker => Owner.GetComponent<DraggableImage>();

    public bool CanFocus => Sticker is { interactable: true, dragging: false };

    public bool OnFocusKey(KeyPress press)
    {
        if (editor == null || Sticker is not { } sticker) return false;
        if (editor.IsInPalette(sticker))
        {
            if (press.Key is not (Key.Enter or Key.Space)) return false;
            editor.PutOnPhoto(sticker);
            return true;
        }
        if (!editor.IsPlaced(sticker)) return false;
        switch (press.Key)
        {
            case Key.Delete or Key.Backspace:
                editor.RemoveSticker(sticker);
                return true;
            case Key.PageUp:
                sticker.TurnBy(GestureKeys.TurnDegrees);
                return true;
            case Key.PageDown:
                sticker.TurnBy(-GestureKeys.TurnDegrees);
                return true;
        }
        var arrow = GestureKeys.Arrow(press.Key);
        if (arrow == default) return false;
        sticker.MoveBy(WithinFrame(sticker, GestureKeys.ScreenStep(this, arrow)));
        return true;
    }

    // A sticker whose middle leaves the frame is clipped away and out of the keyboard's reach: the keys stop at the edge.
    private Vector2 WithinFrame(DraggableImage sticker, Vector2 delta)
    {
        if (editor?.frame is not { } frame) return delta;
        var b = frame.WorldBounds;
        var p = sticker.Rect.Position;
        var from = new Vector2(p.X, p.Y);
        var to = from + delta;
        const float inside = 0.5f;
        to.X = Math.Clamp(to.X, b.X + inside, Math.Max(b.X + inside, b.XMax - inside));
        to.Y = Math.Clamp(to.Y, b.Y + inside, Math.Max(b.Y + inside, b.YMax - inside));
        return to - from;
    }

    protected override void OnUpdate()
    {
        if (editor == null || Sticker is not { } sticker || !editor.IsPlaced(sticker)) return;
        var typed = GestureKeys.TypedFor(this, World.Input);
        if (typed.Length == 0) return;
        int notches = GestureKeys.ZoomNotches(typed);
        if (notches != 0) sticker.ScaleBy(notches);
        int turns = GestureKeys.TurnSteps(typed);
        if (turns != 0) sticker.TurnBy(turns * GestureKeys.TurnDegrees);
    }
}
