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

public enum InputEventKind : byte { FingerDown, FingerMove, FingerUp, Wheel, Text, Key, Back, FileDrop }

/// <summary>
/// One thing the user did, in the order it happened within the frame. Finger and wheel positions are
/// screen pixels with the origin at the bottom left.
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, int FingerId, Vector2 Position, Vector2 Wheel, string? Text, KeyPress Key)
{
    public static InputEvent Finger(InputEventKind kind, int fingerId, Vector2 position) => new(kind, fingerId, position, default, null, default);
}

/// <summary>
/// Input of the current frame as the host delivered it. <see cref="Events"/> holds everything in the
/// order it happened, so a press and release within one frame is still a tap and typing keeps its
/// order; the touch list, typed text, keys, wheel and back key sum the frame up for code that only
/// needs the state. Hosts fill it before the frame runs; it is read-only for the app.
/// </summary>
public sealed class InputState
{
    private readonly List<Touch> touches = new();
    private readonly List<KeyPress> keys = new();
    private readonly List<InputEvent> events = new();
    private readonly List<string> droppedFiles = new();
    private readonly System.Text.StringBuilder typed = new();

    public int TouchCount => touches.Count;
    public Touch GetTouch(int index) => touches[index];

    /// <summary>
    /// One entry per finger with its state at the end of the frame. A finger that went down and up
    /// within the frame shows only as Ended; one that went up and down again shows as Began.
    /// </summary>
    public IReadOnlyList<Touch> Touches => touches;

    /// <summary>This frame's input in the order it happened.</summary>
    public IReadOnlyList<InputEvent> Events => events;

    /// <summary>Where the mouse is, in screen pixels (bottom-left origin), even when no button is held.</summary>
    public Vector2 PointerPosition { get; private set; }
    public bool HasPointer { get; private set; }

    /// <summary>Wheel movement this frame, in notches; positive scrolls content down (towards the top).</summary>
    public Vector2 Wheel { get; private set; }

    public bool BackPressed { get; private set; }

    /// <summary>Paths of the files dropped onto the window this frame, in the order they came.</summary>
    public IReadOnlyList<string> DroppedFiles => droppedFiles;
    public string TypedText => typed.ToString();
    public bool HasTypedText => typed.Length > 0;
    public IReadOnlyList<KeyPress> KeyPresses => keys;
    public KeyModifiers Modifiers { get; private set; }

    /// <summary>The system clipboard as the host offers it (in the headless host, one of this world's own).</summary>
    public Func<string> GetClipboard { get; set; }
    public Action<string> SetClipboard { get; set; }
    private string privateClipboard = "";

    public InputState()
    {
        GetClipboard = () => privateClipboard;
        SetClipboard = s => privateClipboard = s;
    }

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
        events.Clear();
        droppedFiles.Clear();
        Wheel = Vector2.Zero;
        BackPressed = false;
    }

    public void SetPointer(Vector2 position, bool present = true)
    {
        PointerPosition = position;
        HasPointer = present;
    }

    /// <summary>
    /// Puts a finger down, moves it, or lifts it. A finger lifted stays in the list for this frame as
    /// Ended; putting it down again in the same frame starts a new touch.
    /// </summary>
    public void SetFinger(int fingerId, Vector2 position, bool down)
    {
        int i = touches.Count - 1;
        while (i >= 0 && touches[i].FingerId != fingerId) i--; // a loop, not a predicate: no closure per call
        if (i < 0)
        {
            if (!down) return;
            touches.Add(new Touch { FingerId = fingerId, Position = position, Phase = TouchPhase.Began });
            events.Add(InputEvent.Finger(InputEventKind.FingerDown, fingerId, position));
            return;
        }
        var t = touches[i];
        if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            if (!down) return;
            touches[i] = new Touch { FingerId = fingerId, Position = position, Phase = TouchPhase.Began };
            events.Add(InputEvent.Finger(InputEventKind.FingerDown, fingerId, position));
            return;
        }
        var delta = position - t.Position;
        t.DeltaPosition += delta;
        t.Position = position;
        if (!down) t.Phase = TouchPhase.Ended;
        else if (t.Phase != TouchPhase.Began && delta != Vector2.Zero) t.Phase = TouchPhase.Moved;
        touches[i] = t;
        if (!down) events.Add(InputEvent.Finger(InputEventKind.FingerUp, fingerId, position));
        else if (delta != Vector2.Zero) events.Add(InputEvent.Finger(InputEventKind.FingerMove, fingerId, position));
    }

    /// <summary>Wheel notches at the pointer; notches in a row at one place make one event.</summary>
    public void AddWheel(Vector2 notches)
    {
        Wheel += notches;
        if (events.Count > 0 && events[^1] is { Kind: InputEventKind.Wheel } last && last.Position == PointerPosition)
            events[^1] = last with { Wheel = last.Wheel + notches };
        else
            events.Add(new InputEvent(InputEventKind.Wheel, -1, PointerPosition, notches, null, default));
    }

    public void AddTyped(string text)
    {
        if (text.Length == 0) return;
        typed.Append(text);
        events.Add(new InputEvent(InputEventKind.Text, -1, default, default, text, default));
    }

    public void AddTyped(char c) => AddTyped(c.ToString());

    public void AddKey(Key key, KeyModifiers modifiers)
    {
        var press = new KeyPress(key, modifiers);
        keys.Add(press);
        events.Add(new InputEvent(InputEventKind.Key, -1, default, default, null, press));
    }

    public void SetModifiers(KeyModifiers m) => Modifiers = m;

    public void PressBack()
    {
        BackPressed = true;
        events.Add(new InputEvent(InputEventKind.Back, -1, default, default, null, default));
    }

    /// <summary>A file dropped onto the window (an absolute path); the event carries it as its text.</summary>
    public void DropFile(string path)
    {
        if (string.IsNullOrEmpty(path)) return;
        droppedFiles.Add(path);
        events.Add(new InputEvent(InputEventKind.FileDrop, -1, PointerPosition, default, path, default));
    }

    /// <summary>Marks this frame's dropped files as taken: whoever looks later in the frame finds none.</summary>
    public void UseDroppedFiles() => droppedFiles.Clear();

    /// <summary>Marks this frame's back key as answered: whoever reads it later in the frame sees it unpressed.</summary>
    public void UseBack() => BackPressed = false;
}
