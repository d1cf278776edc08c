using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Vardelle.Engine.Raylib;

/// <summary>Turns the window's mouse and keyboard into the app's touches, keys and text, once per frame.</summary>
public sealed class WindowInput
{
    /// <summary>Keys delivered as key presses (held keys repeat); letters only together with Ctrl.</summary>
    public static readonly IReadOnlyList<(KeyboardKey Raylib, Key App, bool NeedsCtrl)> KeyTable = new[]
    {
        (KeyboardKey.Backspace, Key.Backspace, false), (KeyboardKey.Delete, Key.Delete, false),
        (KeyboardKey.Left, Key.Left, false), (KeyboardKey.Right, Key.Right, false),
        (KeyboardKey.Up, Key.Up, false), (KeyboardKey.Down, Key.Down, false),
        (KeyboardKey.Home, Key.Home, false), (KeyboardKey.End, Key.End, false),
        (KeyboardKey.Enter, Key.Enter, false), (KeyboardKey.KpEnter, Key.Enter, false),
        (KeyboardKey.Tab, Key.Tab, false),
        (KeyboardKey.PageUp, Key.PageUp, false), (KeyboardKey.PageDown, Key.PageDown, false),
        (KeyboardKey.A, Key.A, true), (KeyboardKey.C, Key.C, true),
        (KeyboardKey.V, Key.V, true), (KeyboardKey.X, Key.X, true),
    };

    private readonly SecondFinger second = new();
    private bool fingerDown;
    private bool releaseNextFrame;
    private Vector2 lastFinger0;
    private Vector2? lastFinger1;

    /// <summary>The ctrl pivot of the second finger, in virtual pixels, for drawing a marker.</summary>
    public Vector2? SecondFingerPivot => second.Pivot;

    public void Read(InputState input, Letterbox box)
    {
        input.BeginFrame();
        var mouse = box.ToVirtual(RL.GetMousePosition());
        input.SetPointer(mouse, RL.IsCursorOnScreen());

        var mods = KeyModifiers.None;
        if (RL.IsKeyDown(KeyboardKey.LeftShift) || RL.IsKeyDown(KeyboardKey.RightShift)) mods |= KeyModifiers.Shift;
        if (RL.IsKeyDown(KeyboardKey.LeftControl) || RL.IsKeyDown(KeyboardKey.RightControl)) mods |= KeyModifiers.Control;
        if (RL.IsKeyDown(KeyboardKey.LeftAlt) || RL.IsKeyDown(KeyboardKey.RightAlt)) mods |= KeyModifiers.Alt;
        input.SetModifiers(mods);

        // Finger 0 is the left button. A click quicker than a frame still gives a press and, next frame, a release.
        bool down = RL.IsMouseButtonDown(MouseButton.Left);
        bool pressed = RL.IsMouseButtonPressed(MouseButton.Left);
        if (releaseNextFrame)
        {
            input.SetFinger(0, lastFinger0, false);
            releaseNextFrame = false;
            fingerDown = false;
            if (pressed && !down) pressed = false;
        }
        if (down || pressed)
        {
            input.SetFinger(0, mouse, true);
            lastFinger0 = mouse;
            fingerDown = true;
            if (!down) releaseNextFrame = true;
        }
        else if (fingerDown)
        {
            input.SetFinger(0, mouse, false);
            fingerDown = false;
        }

        var f1 = second.Update(mouse, fingerDown, (mods & KeyModifiers.Control) != 0);
        if (f1 is { } p) { input.SetFinger(1, p, true); lastFinger1 = p; }
        else if (lastFinger1 is { } last) { input.SetFinger(1, last, false); lastFinger1 = null; }

        var wheel = RL.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) input.AddWheel(wheel);

        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
            if (c >= 0x20 && c != 0x7F && c <= 0x10FFFF && !(c is >= 0xD800 and <= 0xDFFF))
                input.AddTyped(char.ConvertFromUtf32(c));

        bool ctrl = (mods & KeyModifiers.Control) != 0;
        foreach (var (rk, key, needsCtrl) in KeyTable)
        {
            if (needsCtrl && !ctrl) continue;
            if (RL.IsKeyPressed(rk) || RL.IsKeyPressedRepeat(rk)) input.AddKey(key, mods);
        }
        if (RL.IsKeyPressed(KeyboardKey.Escape)) input.PressBack();
    }
}
