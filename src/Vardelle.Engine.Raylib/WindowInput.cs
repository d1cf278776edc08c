/*
 * Each frame, Read takes one of two paths into the InputState: ReadEvents replays the queue filled
 * by GlfwEventHook, and ReadFrameState polls raylib. The first call to Read picks the path, and
 * later frames keep it. Both paths share the finger and modifier fields, AddTyped, KeyTable and
 * UpdateSecondFinger, which derives finger 1 from the pointer, the left button and Ctrl. Pointer
 * positions go through the letterbox, so the app sees virtual coordinates. Dropped files are read
 * last, whichever path ran.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Vardelle.Engine.Raylib;

/// <summary>
/// Turns the window's mouse and keyboard into the app's touches, keys and text. The window's input
/// arrives as events in the order they happened, however many fit in one frame, and whether events
/// were polled when the frame was drawn or by a poll of their own. Where the window system's
/// callbacks cannot be hooked, the state at frame time is read instead.
/// </summary>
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
    /// <summary>
    /// Null until the first Read, then true for the event path or false for polling.
    /// </summary>
    private bool? events;
    private bool fingerDown;
    /// <summary>
    /// Kept in window coordinates, not virtual ones, so a changed letterbox can be applied to it
    /// without a new mouse movement.
    /// </summary>
    private Vector2 windowPointer;
    /// <summary>
    /// Where finger 1 was last down, or null while it is up; it lets the release be sent once and
    /// at that place.
    /// </summary>
    private Vector2? lastFinger1;
    private KeyModifiers heldModifiers;

    // Only for reading frame state.
    private bool releaseNextFrame;
    /// <summary>
    /// Where the short press was seen, so its delayed release lands on the same spot even if the
    /// mouse has moved on.
    /// </summary>
    private Vector2 lastFinger0;

    /// <summary>The ctrl pivot of the second finger, in virtual pixels, for drawing a marker.</summary>
    public Vector2? SecondFingerPivot => second.Pivot;

    /// <summary>
    /// Needs an open window, since the first call hooks its handle, and must run on each frame,
    /// because a release may be held over to the next call.
    /// </summary>
    public unsafe void Read(InputState input, Letterbox box)
    {
        if (events == null)
        {
            // The window exists by the first frame; events before it belong to nobody.
            var took = System.Diagnostics.Stopwatch.StartNew();
            events = GlfwEventHook.TryInstall((nint)RL.GetWindowHandle(), out var problem);
            if (events == true) Log.Info($"Window input is read as events (hooked in {took.ElapsedMilliseconds} ms).");
            else Log.Warning($"Window input falls back to the state at frame time ({problem}): a click shorter than a frame can be lost.");
            // Cursor events come only with movement, so without this starting value a click before
            // the first move would land at the field's default of (0, 0).
            windowPointer = RL.GetMousePosition();
        }
        input.BeginFrame();
        if (events == true) ReadEvents(input, box);
        else ReadFrameState(input, box);
        ReadDroppedFiles(input);
    }

    private static unsafe void ReadDroppedFiles(InputState input)
    {
        if (!RL.IsFileDropped()) return;
        var files = RL.LoadDroppedFiles();
        try
        {
            for (int i = 0; i < files.Count; i++)
                if (System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)files.Paths[i]) is { } path) input.DropFile(path);
        }
        finally
        {
            // The path list is native memory that raylib hands out; each path has become a managed
            // string by now, and the finally frees the list even if a DropFile call throws.
            RL.UnloadDroppedFiles(files);
        }
    }

    private void ReadEvents(InputState input, Letterbox box)
    {
        bool onScreen = RL.IsCursorOnScreen();
        // Maps the resting pointer again before any event, because a button event carries no
        // position and uses PointerPosition.
        input.SetPointer(box.ToVirtual(windowPointer), onScreen);
        foreach (var e in GlfwEventHook.Pending)
        {
            switch (e.Kind)
            {
                case RawInputKind.CursorPos:
                    windowPointer = new Vector2((float)e.X, (float)e.Y);
                    input.SetPointer(box.ToVirtual(windowPointer), onScreen);
                    if (fingerDown) input.SetFinger(0, input.PointerPosition, true);
                    break;
                case RawInputKind.MouseButton when e.A == (int)MouseButton.Left:
                    fingerDown = e.B != GlfwEventHook.Release;
                    input.SetFinger(0, input.PointerPosition, fingerDown);
                    break;
                case RawInputKind.Scroll:
                    input.AddWheel(new Vector2((float)e.X, (float)e.Y));
                    break;
                case RawInputKind.Key:
                    OnKey((KeyboardKey)e.A, e.B, input);
                    break;
                case RawInputKind.Char:
                    AddTyped(e.A, input);
                    break;
            }
            // Runs after each event rather than once a frame, so a Ctrl press, a click and a
            // release within one frame each reach finger 1 in order.
            UpdateSecondFinger(input);
        }
        // Without this the same events would be replayed next frame.
        GlfwEventHook.Clear();
        // OnKey returns early for modifier keys, so a frame holding only a Ctrl press or release
        // reports it here.
        input.SetModifiers(heldModifiers);
    }

    private void OnKey(KeyboardKey key, int action, InputState input)
    {
        var modifier = key switch
        {
            KeyboardKey.LeftShift or KeyboardKey.RightShift => KeyModifiers.Shift,
            KeyboardKey.LeftControl or KeyboardKey.RightControl => KeyModifiers.Control,
            KeyboardKey.LeftAlt or KeyboardKey.RightAlt => KeyModifiers.Alt,
            _ => KeyModifiers.None,
        };
        // Tracked here: the window system reports a modifier key's own press without its modifier.
        if (modifier != KeyModifiers.None)
        {
            if (action == GlfwEventHook.Release) heldModifiers &= ~modifier;
            else heldModifiers |= modifier;
            return;
        }
        if (action == GlfwEventHook.Release) return;
        input.SetModifiers(heldModifiers);
        if (key == KeyboardKey.Escape)
        {
            // Repeats are ignored, so holding Escape goes back once.
            if (action == GlfwEventHook.Press) input.PressBack();
            return;
        }
        bool ctrl = (heldModifiers & KeyModifiers.Control) != 0;
        foreach (var (rk, app, needsCtrl) in KeyTable)
        {
            if (rk != key) continue;
            // With Ctrl held, V is added as Key.V; without it nothing is added here, and the
            // letter arrives through its Char event.
            if (!needsCtrl || ctrl) input.AddKey(app, heldModifiers);
            return;
        }
    }

    private static void AddTyped(int c, InputState input)
    {
        // Drops control characters, and also surrogates and values above 0x10FFFF, on which
        // ConvertFromUtf32 would throw. A code point above 0xFFFF becomes a string of two chars.
        if (c >= 0x20 && c != 0x7F && c <= 0x10FFFF && !(c is >= 0xD800 and <= 0xDFFF))
            input.AddTyped(char.ConvertFromUtf32(c));
    }

    private void UpdateSecondFinger(InputState input)
    {
        var f1 = second.Update(input.PointerPosition, fingerDown, (heldModifiers & KeyModifiers.Control) != 0);
        if (f1 is { } p) { input.SetFinger(1, p, true); lastFinger1 = p; }
        else if (lastFinger1 is { } last) { input.SetFinger(1, last, false); lastFinger1 = null; }
    }

    private void ReadFrameState(InputState input, Letterbox box)
    {
        var mouse = box.ToVirtual(RL.GetMousePosition());
        input.SetPointer(mouse, RL.IsCursorOnScreen());

        var mods = KeyModifiers.None;
        if (RL.IsKeyDown(KeyboardKey.LeftShift) || RL.IsKeyDown(KeyboardKey.RightShift)) mods |= KeyModifiers.Shift;
        if (RL.IsKeyDown(KeyboardKey.LeftControl) || RL.IsKeyDown(KeyboardKey.RightControl)) mods |= KeyModifiers.Control;
        if (RL.IsKeyDown(KeyboardKey.LeftAlt) || RL.IsKeyDown(KeyboardKey.RightAlt)) mods |= KeyModifiers.Alt;
        input.SetModifiers(mods);
        // Stored before UpdateSecondFinger runs, which reads Ctrl from this field.
        heldModifiers = mods;

        // Finger 0 is the left button; a press seen without the button still down is released next frame.
        bool down = RL.IsMouseButtonDown(MouseButton.Left);
        bool pressed = RL.IsMouseButtonPressed(MouseButton.Left);
        // A click shorter than a frame shows as pressed but not down: that frame puts finger 0
        // down and sets the flag, and the next frame lifts it here, so the app sees the two in
        // separate frames.
        if (releaseNextFrame)
        {
            input.SetFinger(0, lastFinger0, false);
            releaseNextFrame = false;
            fingerDown = false;
            // Keeps another press that is already over from putting the finger down again in the
            // frame that releases it.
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
        UpdateSecondFinger(input);

        var wheel = RL.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) input.AddWheel(wheel);

        // Each call takes one character off raylib's queue, and 0 means it is empty.
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed()) AddTyped(c, input);

        bool ctrl = (mods & KeyModifiers.Control) != 0;
        foreach (var (rk, key, needsCtrl) in KeyTable)
        {
            if (needsCtrl && !ctrl) continue;
            // IsKeyPressed is true only in the frame the key goes down; the repeat check adds the
            // further presses of a held key.
            if (RL.IsKeyPressed(rk) || RL.IsKeyPressedRepeat(rk)) input.AddKey(key, mods);
        }
        if (RL.IsKeyPressed(KeyboardKey.Escape)) input.PressBack();
    }
}
