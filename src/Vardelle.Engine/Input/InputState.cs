using System.Numerics;

namespace Vardelle.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen. Positions are screen pixels with the origin at the bottom left.</summary>
public struct Touch
{
    public int FingerId;
    public Vector2 Position;
    public Vector2 DeltaPosition;
    public TouchPhase Phase;
}

public enum Key
{
    None, Backspace, Delete, Left, Right, Up, Down, Home, End, Enter, Tab, Escape,
    A, C, V, X, PageUp, PageDown,
}

[Flags]
public enum KeyModifiers { None = 0, Shift = 1, Control = 2, Alt = 4 }

public readonly record struct KeyPress(Key Key, KeyModifiers Modifiers);

/// <summary>
/// Input of the current frame as the host delivered it: the touch list, typed text, keys, the wheel
/// and the back key. Hosts fill it before the frame runs; it is read-only for the app.
/// </summary>
public sealed class InputState
{
    private readonly List<Touch> touches = new();
    private readonly List<KeyPress> keys = new();
    private readonly System.Text.StringBuilder typed = new();

    public int TouchCount => touches.Count;
    public Touch GetTouch(int index) => touches[index];
    public IReadOnlyList<Touch> Touches => touches;

    /// <summary>Where the mouse is, in screen pixels (bottom-left origin), even when no button is held.</summary>
    public Vector2 PointerPosition { get; private set; }
    public bool HasPointer { get; private set; }

    /// <summary>Wheel movement this frame, in notches; positive scrolls content down (towards the top).</summary>
    public Vector2 Wheel { get; private set; }

    public bool BackPressed { get; private set; }
    public string TypedText => typed.ToString();
    public bool HasTypedText => typed.Length > 0;
    public IReadOnlyList<KeyPress> KeyPresses => keys;
    public KeyModifiers Modifiers { get; private set; }

    /// <summary>The system clipboard as the host offers it (a private one in the headless host).</summary>
    public Func<string> GetClipboard { get; set; } = () => privateClipboard;
    public Action<string> SetClipboard { get; set; } = s => privateClipboard = s;
    private static string privateClipboard = "";

    /// <summary>Master switch for pointer and keyboard input of the UI; the raw state stays readable.</summary>
    public bool UiInputEnabled { get; set; } = true;

    // ---- written by hosts ----

    public void BeginFrame()
    {
        for (int i = touches.Count - 1; i >= 0; i--)
            if (touches[i].Phase is TouchPhase.Ended or TouchPhase.Canceled) touches.RemoveAt(i);
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            t.Phase = TouchPhase.Stationary;
            t.DeltaPosition = Vector2.Zero;
            touches[i] = t;
        }
        keys.Clear();
        typed.Clear();
        Wheel = Vector2.Zero;
        BackPressed = false;
    }

    public void SetPointer(Vector2 position, bool present = true)
    {
        PointerPosition = position;
        HasPointer = present;
    }

    /// <summary>Puts a finger down, moves it, or lifts it. A finger lifted stays in the list for this frame as Ended.</summary>
    public void SetFinger(int fingerId, Vector2 position, bool down)
    {
        int i = touches.Count - 1;
        while (i >= 0 && touches[i].FingerId != fingerId) i--; // a loop, not a predicate: no closure per call
        if (i < 0)
        {
            if (!down) return;
            touches.Add(new Touch { FingerId = fingerId, Position = position, Phase = TouchPhase.Began });
            return;
        }
        var t = touches[i];
        if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) return;
        var delta = position - t.Position;
        t.DeltaPosition += delta;
        t.Position = position;
        if (!down) t.Phase = TouchPhase.Ended;
        else if (t.Phase != TouchPhase.Began && delta != Vector2.Zero) t.Phase = TouchPhase.Moved;
        touches[i] = t;
    }

    public void AddWheel(Vector2 notches) => Wheel += notches;
    public void AddTyped(string text) => typed.Append(text);
    public void AddTyped(char c) => typed.Append(c);
    public void AddKey(Key key, KeyModifiers modifiers) => keys.Add(new KeyPress(key, modifiers));
    public void SetModifiers(KeyModifiers m) => Modifiers = m;
    public void PressBack() => BackPressed = true;
}
