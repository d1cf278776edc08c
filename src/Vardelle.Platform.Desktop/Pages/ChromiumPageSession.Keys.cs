using System.Text.Json;
using System.Text.Json.Nodes;
using Vardelle.Engine;
using static Vardelle.Platform.Desktop.Pages.ChromiumPageEngine;

namespace Vardelle.Platform.Desktop.Pages;

/// <summary>
/// Keys for the page, as the browser's own key events: the page moves its focus, follows links,
/// presses its buttons and scrolls as a browser does. Tab past the page's last stop lets go of the focus.
/// </summary>
internal sealed partial class ChromiumPageSession
{
    private const string KeyObjects = "vardelle-keys";
    private volatile bool editingField;
    // The focus left the page by Tab: the next Tab comes in at the page's start (Shift+Tab at its end).
    private volatile bool tabEntry;

    public bool EditingField => editingField;

    public event Action<int>? FocusLeft;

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
            if (key.Key == Engine.Key.Tab)
            {
                Tab(stroke, (key.Modifiers & KeyModifiers.Shift) != 0 ? -1 : 1);
                return;
            }
            // In a field the space comes as typed text; elsewhere the key scrolls.
            if (key.Key == Engine.Key.Space)
            {
                LearnFocus();
                if (editingField) return;
            }
            Call("Input.dispatchKeyEvent", stroke.Down());
            Call("Input.dispatchKeyEvent", stroke.Up());
            // Escape ends the editing of a field, as it would leave a text box of the app.
            if (key.Key == Engine.Key.Escape) Call("Runtime.evaluate", Params(("expression", StopEditingScript)));
        });
    }

    /// <summary>
    /// Tab as the browser moves it; where it went round the page's ends (or out of the document), the
    /// page lets go of the focus and the app's next control takes it. On the command thread.
    /// </summary>
    private void Tab(PageKeys.Stroke stroke, int step)
    {
        if (tabEntry)
        {
            tabEntry = false;
            Call("Runtime.evaluate", Params(("expression", $"({EntryScript})({step})")));
        }
        var before = Call("Runtime.evaluate", Params(("expression", "document.activeElement"), ("objectGroup", KeyObjects)));
        string? from = before.GetProperty("result").TryGetProperty("objectId", out var id) ? id.GetString() : null;
        Call("Input.dispatchKeyEvent", stroke.Down());
        Call("Input.dispatchKeyEvent", stroke.Up());
        var args = new JsonArray(new JsonObject { ["value"] = step });
        var after = from != null
            ? Call("Runtime.callFunctionOn", Params(("objectId", from), ("functionDeclaration", TabScript), ("arguments", args), ("returnByValue", true)))
            : Call("Runtime.evaluate", Params(("expression", $"({TabScript}).call(null, {step})"), ("returnByValue", true)));
        Send("Runtime.releaseObjectGroup", Params(("objectGroup", KeyObjects)));
        var state = FocusState(after);
        editingField = state == "editing";
        if (state != "left") return;
        tabEntry = true;
        delivered.Enqueue(() => FocusLeft?.Invoke(step));
    }

    /// <summary>The page tells where its focus went (<see cref="PageScripts.FocusBinding"/>); on the reader thread.</summary>
    private void OnFocusReport(string state) => editingField = state == "editing";

    /// <summary>Learns at once whether a field of the page is being edited; on the command thread.</summary>
    private void LearnFocus()
    {
        if (!Attached) return;
        var result = Call("Runtime.evaluate", Params(("expression", $"({PageScripts.FocusState})()"), ("returnByValue", true)));
        editingField = FocusState(result) == "editing";
    }

    private static string? FocusState(JsonElement result) =>
        result.GetProperty("result").TryGetProperty("value", out var value) && value.ValueKind == JsonValueKind.String
            ? value.GetString() : null;

    // With the stop Tab left as this: "left" where the focus is now on nothing, or went round the end.
    private const string TabScript = $$"""
        function (step) {
          const state = ({{PageScripts.FocusState}})();
          const from = this instanceof Element && this !== document.body && this !== document.documentElement ? this : null;
          const now = document.activeElement;
          if (state === 'none') return 'left';
          if (from && from !== now) {
            const where = now.compareDocumentPosition(from);
            const round = step > 0 ? where & Node.DOCUMENT_POSITION_FOLLOWING : where & Node.DOCUMENT_POSITION_PRECEDING;
            if (round) { now.blur(); return 'left'; }
          }
          return state;
        }
        """;

    // The browser goes on from where its focus last was; a mark put at the start (or end) and taken
    // away again moves that place there.
    private const string EntryScript = """
        function (step) {
          const mark = document.createElement('span');
          mark.tabIndex = -1;
          if (step > 0) document.body.prepend(mark); else document.body.append(mark);
          mark.focus({ preventScroll: true });
          mark.remove();
        }
        """;

    private const string StopEditingScript = """
        (() => {
          const e = document.activeElement;
          if (e && e !== document.body && (e.isContentEditable || e instanceof HTMLInputElement || e instanceof HTMLTextAreaElement)) e.blur();
        })()
        """;

    private const string SelectionScript = """
        (() => {
          const e = document.activeElement;
          if (e && (e instanceof HTMLInputElement || e instanceof HTMLTextAreaElement) && e.selectionStart !== null)
            return e.value.substring(e.selectionStart, e.selectionEnd);
          return String(getSelection());
        })()
        """;
}
