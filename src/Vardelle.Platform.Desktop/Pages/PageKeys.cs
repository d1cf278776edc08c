/*
 * Turns the app's key presses into the JSON parameters of the browser protocol's key events. Find
 * maps a press to a Stroke, or to null when the key has no mapping here, and the Stroke's Down and
 * Up then build the two events of one press from the same values. Nothing is kept between calls.
 */
using System.Text.Json.Nodes;
using Vardelle.Engine;

namespace Vardelle.Platform.Desktop.Pages;

/// <summary>The app's keys as the browser's key events (DOM key and code, Windows key code, text).</summary>
internal static class PageKeys
{
    internal readonly record struct Stroke(string Key, string Code, int KeyCode, string? Text, int Modifiers)
    {
        /// <summary>
        /// A stroke with text goes as keyDown, which also types it; one without goes as rawKeyDown.
        /// So Enter carries a carriage return, while ArrowLeft only reports the key.
        /// </summary>
        public JsonObject Down() => Event(Text != null ? "keyDown" : "rawKeyDown", Text);
        public JsonObject Up() => Event("keyUp", null);

        private JsonObject Event(string type, string? text)
        {
            var e = new JsonObject
            {
                ["type"] = type,
                ["key"] = Key,
                ["code"] = Code,
                ["windowsVirtualKeyCode"] = KeyCode,
                ["nativeVirtualKeyCode"] = KeyCode,
                ["modifiers"] = Modifiers,
            };
            if (text != null)
            {
                e["text"] = text;
                e["unmodifiedText"] = text;
            }
            return e;
        }
    }

    /// <summary>
    /// The result is null for a key outside the switch and for A, C, V or X without Ctrl, so a
    /// caller must be ready to send nothing.
    /// </summary>
    public static Stroke? Find(KeyPress press)
    {
        var ctrl = (press.Modifiers & KeyModifiers.Control) != 0;
        var shift = (press.Modifiers & KeyModifiers.Shift) != 0;
        // The protocol's bits: Alt 1, Ctrl 2, Meta 4, Shift 8.
        var modifiers = ((press.Modifiers & KeyModifiers.Alt) != 0 ? 1 : 0) | (ctrl ? 2 : 0) | (shift ? 8 : 0);
        // Key and code are the same string here. Space differs in the two (" " and "Space"), so it
        // is built by hand below.
        Stroke Named(string key, int code, string? text = null) => new(key, key, code, text, modifiers);
        // Shift changes only the key's case, not its code or number: Ctrl+A gives "a", "KeyA", 65
        // with modifiers 2, and Ctrl+Shift+A gives "A", "KeyA", 65 with modifiers 10 (2 | 8).
        Stroke Letter(char c) => new(shift ? char.ToUpperInvariant(c).ToString() : c.ToString(), "Key" + char.ToUpperInvariant(c), char.ToUpperInvariant(c), null, modifiers);
        return press.Key switch
        {
            Key.Enter => Named("Enter", 13, "\r"),
            Key.Tab => Named("Tab", 9),
            // With its text: the browser scrolls on the typed space.
            Key.Space => new Stroke(" ", "Space", 32, " ", modifiers),
            Key.Backspace => Named("Backspace", 8),
            Key.Delete => Named("Delete", 46),
            Key.Escape => Named("Escape", 27),
            Key.Left => Named("ArrowLeft", 37),
            Key.Up => Named("ArrowUp", 38),
            Key.Right => Named("ArrowRight", 39),
            Key.Down => Named("ArrowDown", 40),
            Key.Home => Named("Home", 36),
            Key.End => Named("End", 35),
            Key.PageUp => Named("PageUp", 33),
            Key.PageDown => Named("PageDown", 34),
            // Letters only come as shortcuts; typed letters arrive as text.
            Key.A when ctrl => Letter('a'),
            Key.C when ctrl => Letter('c'),
            Key.V when ctrl => Letter('v'),
            Key.X when ctrl => Letter('x'),
            _ => null,
        };
    }
}
