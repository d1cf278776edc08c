using System.Text.Json.Nodes;
using vardelle;
using Vardelle.Engine;
using static Vardelle.Platform.Desktop.Pages.ChromiumPageEngine;

namespace Vardelle.Platform.Desktop.Pages;

/// <summary>Touch, wheel, keys and text for the page; a hidden page takes none.</summary>
internal sealed partial class ChromiumPageSession
{
    public void Pointer(PagePointer kind, float x, float y)
    {
        if (!visible) return;
        var (cx, cy) = Css(x, y);
        switch (kind)
        {
            case PagePointer.Down:
                if (fingerDown) Touch("touchEnd", null);
                fingerDown = true;
                Touch("touchStart", (cx, cy));
                // The page may have grown since it loaded: the next drag knows how far it goes.
                Command(LearnScrollRange);
                break;
            case PagePointer.Move when fingerDown:
                // Moves come faster than the page takes them: one waiting move carries the newest position.
                bool queued;
                lock (gate)
                {
                    queued = pendingMove != null;
                    pendingMove = (cx, cy);
                }
                if (!queued) Command(() =>
                {
                    (double X, double Y)? move;
                    lock (gate) (move, pendingMove) = (pendingMove, null);
                    if (move != null && Attached) DispatchTouch("touchMove", move);
                });
                break;
            case PagePointer.Up when fingerDown:
                fingerDown = false;
                lastGesture = System.Diagnostics.Stopwatch.GetTimestamp();
                Touch("touchEnd", null);
                break;
        }
    }

    /// <summary>A touch event after the move still waiting, which keeps its place before it.</summary>
    private void Touch(string type, (double X, double Y)? at)
    {
        (double X, double Y)? move;
        lock (gate) (move, pendingMove) = (pendingMove, null);
        Command(() =>
        {
            if (!Attached) return;
            if (move != null) DispatchTouch("touchMove", move);
            DispatchTouch(type, at);
        });
    }

    private void DispatchTouch(string type, (double X, double Y)? at)
    {
        var points = new JsonArray();
        if (at is { } p) points.Add(new JsonObject { ["x"] = p.X, ["y"] = p.Y, ["id"] = 0, ["radiusX"] = 1, ["radiusY"] = 1, ["force"] = 1 });
        Call("Input.dispatchTouchEvent", Params(("type", type), ("touchPoints", points)));
    }

    public void ScrollBy(float deltaY)
    {
        if (!visible || deltaY == 0) return;
        var scale = viewport.DeviceScale;
        // Steps come once a frame; one waiting step carries all that was asked meanwhile.
        bool queued;
        lock (gate)
        {
            queued = pendingScroll != 0;
            pendingScroll += deltaY / scale;
        }
        if (!queued) Command(() =>
        {
            double by;
            lock (gate) (by, pendingScroll) = (pendingScroll, 0);
            if (by != 0 && Attached)
                Call("Runtime.evaluate", Params(("expression", $"scrollBy({{ top: {by.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)}, behavior: 'instant' }})")));
        });
    }

    /// <summary>Asks the page how far its document scrolls; on the command thread.</summary>
    private void LearnScrollRange()
    {
        if (!Attached) return;
        var result = Call("Runtime.evaluate", Params(("expression", ScrollRangeScript), ("returnByValue", true)));
        if (result.GetProperty("result").TryGetProperty("value", out var value) && value.ValueKind == System.Text.Json.JsonValueKind.Number)
        {
            float scale;
            lock (gate) scale = viewport.DeviceScale;
            Volatile.Write(ref scrollRange, (float)value.GetDouble() * scale);
        }
    }

    private const string ScrollRangeScript =
        "Math.max(0, (document.scrollingElement || document.documentElement).scrollHeight - innerHeight)";

    public void Wheel(float x, float y, float deltaX, float deltaY)
    {
        if (!visible) return;
        var (cx, cy) = Css(x, y);
        var scale = viewport.DeviceScale;
        Command(() =>
        {
            if (Attached)
                Call("Input.dispatchMouseEvent", Params(("type", "mouseWheel"), ("x", cx), ("y", cy),
                    ("deltaX", deltaX / scale), ("deltaY", deltaY / scale)));
        });
    }

    public void Key(KeyPress key)
    {
        if (!visible) return;
        lastGesture = System.Diagnostics.Stopwatch.GetTimestamp();
        var ctrl = (key.Modifiers & KeyModifiers.Control) != 0;
        if (ctrl && key.Key == Engine.Key.V && engine.ReadClipboard is { } read)
        {
            // The system clipboard, not the browser's own.
            string text;
            try { text = read() ?? ""; }
            catch (Exception e) { Log.Warning($"The clipboard could not be read: {e.Message}"); return; }
            InsertText(text);
            return;
        }
        if (ctrl && key.Key is Engine.Key.C or Engine.Key.X && engine.WriteClipboard is { } write)
        {
            Command(() =>
            {
                if (!Attached) return;
                var result = Call("Runtime.evaluate", Params(("expression", SelectionScript), ("returnByValue", true)));
                if (result.GetProperty("result").TryGetProperty("value", out var value) && value.GetString() is { Length: > 0 } text)
                    delivered.Enqueue(() => write(text));
            });
        }
        if (PageKeys.Find(key) is not { } stroke) return;
        Command(() =>
        {
            if (!Attached) return;
            Call("Input.dispatchKeyEvent", stroke.Down());
            Call("Input.dispatchKeyEvent", stroke.Up());
        });
    }

    public void InsertText(string text)
    {
        if (!visible || string.IsNullOrEmpty(text)) return;
        Command(() =>
        {
            if (Attached) Call("Input.insertText", Params(("text", text)));
        });
    }

    private const string SelectionScript = """
        (() => {
          const e = document.activeElement;
          if (e && (e instanceof HTMLInputElement || e instanceof HTMLTextAreaElement) && e.selectionStart !== null)
            return e.value.substring(e.selectionStart, e.selectionEnd);
          return String(getSelection());
        })()
        """;
}
