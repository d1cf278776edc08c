/*
 * Drives text boxes on a headless host with simulated taps, drags, typed text and keys, and checks
 * text, caret, selection, clipboard, focus and the order of events. Each test builds its own Form,
 * which puts a plain string in place of the system clipboard and collects the events of its boxes
 * in one journal, so order across boxes can be compared. Form's Type and Key queue one input and
 * step one frame. Where several inputs must share a frame, the test calls the host itself and
 * steps once at the end.
 */
using System.Numerics;
using Vardelle.Engine.UI;
using static Vardelle.Engine.Tests.UI.UiFixture;

namespace Vardelle.Engine.Tests.UI;

public class TextBoxTests
{
    private sealed class Form : IDisposable
    {
        public UiFixture Ui { get; } = new();
        /// <summary>
        /// The input delegates set in the constructor read and write this field, so a test can
        /// assign it to stand for a copy made in another program and read it to see what a box
        /// wrote.
        /// </summary>
        public string Clipboard = "";
        public List<string> Journal { get; } = new();

        public Form()
        {
            Ui.World.Input.GetClipboard = () => Clipboard;
            Ui.World.Input.SetClipboard = s => Clipboard = s;
        }

        public HeadlessHost Host => Ui.Host;

        /// <summary>A 600×100 box at the given height; its events go to the journal as "name:event:text".</summary>
        public TextBox Box(string name, float y, Action<TextBox>? setup = null)
        {
            var box = UiFixture.Box(Ui.Canvas, name, 0, y, 600, 100).AddComponent<TextBox>();
            box.FontSize = 20; // fixed metrics: 10 units a letter
            // Setup runs before the listeners are attached, so text it presets leaves no entry in
            // the journal.
            setup?.Invoke(box);
            box.OnFocus.AddListener(() => Journal.Add($"{name}:focus"));
            box.OnValueChanged.AddListener(t => Journal.Add($"{name}:changed:{t}"));
            box.OnEndEdit.AddListener(t => Journal.Add($"{name}:end:{t}"));
            box.OnSubmit.AddListener(t => Journal.Add($"{name}:submit:{t}"));
            return box;
        }

        /// <summary>
        /// The whole string goes in before the step, so a box reports it as one change: a name and
        /// an emoji typed in one call give a single journal entry.
        /// </summary>
        public void Type(string s) { Host.Type(s); Host.Step(); }
        public void Key(Key k, KeyModifiers m = KeyModifiers.None) { Host.Key(k, m); Host.Step(); }
        public void Dispose() => Ui.Dispose();
    }

    [Fact]
    public void Tap_focuses_and_typing_edits_at_the_caret()
    {
        using var f = new Form();
        var box = f.Box("name", 0);
        f.Type("ignored before focus");
        Assert.Equal("", box.Text);

        f.Host.Tap(new Vector2(300, 50));
        Assert.True(box.IsFocused);
        f.Type("Åsa 🐴x");
        f.Key(Key.Backspace);
        f.Key(Key.Backspace); // the horse is one character: both its halves go
        Assert.Equal("Åsa ", box.Text);

        // Home and Right put the caret at 1, so the dash gives "Å-sa " and Delete takes the "s"
        // behind it. End and Left then stop before the trailing blank, at 3, and the "!" moves the
        // caret on to 4.
        f.Key(Key.Home);
        f.Key(Key.Right);
        f.Type("-");
        f.Key(Key.Delete);
        f.Key(Key.End);
        f.Key(Key.Left);
        f.Type("!");
        Assert.Equal("Å-a! ", box.Text);
        Assert.Equal(4, box.CaretPosition);
        Assert.Equal(new[] { "name:focus", "name:changed:Åsa 🐴x", "name:changed:Åsa 🐴", "name:changed:Åsa ",
            "name:changed:Å-sa ", "name:changed:Å-a ", "name:changed:Å-a! " }, f.Journal);

        // A tap inside the text puts the caret under the finger (10 units a letter, 16 of padding).
        f.Host.Tap(new Vector2(16 + 21, 50));
        // 21 units into the text is 2.1 letters, which lands on the boundary after the second
        // letter.
        Assert.Equal(2, box.CaretPosition);
    }

    [Fact]
    public void A_drag_across_the_text_selects_it_for_copying_and_a_read_only_box_can_be_dragged_too()
    {
        using var f = new Form();
        var box = f.Box("name", 0, b => b.Text = "saddle pad");
        var readOnly = f.Box("address", 200, b => { b.Text = "https://example.com/"; b.ReadOnly = true; });

        // 10 units a letter after 16 of padding: from the "d" of "pad" back to the first "d".
        f.Host.Drag(new Vector2(16 + 88, 50), new Vector2(16 + 21, 50));
        Assert.True(box.IsFocused);
        // The press at 88 units (8.8 letters) snaps to boundary 9 and the release at 21 to
        // boundary 2. The drag runs leftwards, yet the selection reads forwards, from 2 up to 9.
        Assert.Equal("ddle pa", box.SelectedText);
        f.Key(Key.C, KeyModifiers.Control);
        Assert.Equal("ddle pa", f.Clipboard);

        // 81 units is the boundary after the eight characters of the scheme, and 200 units is the
        // end of the 20 characters.
        f.Host.Drag(new Vector2(16 + 81, 250), new Vector2(16 + 200, 250));
        Assert.Equal("example.com/", readOnly.SelectedText);
        Assert.Equal("https://example.com/", readOnly.Text);
    }

    [Fact]
    public void Clipboard_keys_select_copy_cut_and_paste()
    {
        using var f = new Form();
        var box = f.Box("name", 0);
        var secret = f.Box("secret", 200, b => b.ContentType = TextBoxContentType.Password);
        box.Focus();
        f.Type("hello world");
        // The caret stands at 11 after typing, so two steps left with Shift select from 9 to 11,
        // the last two letters.
        f.Key(Key.Left, KeyModifiers.Shift);
        f.Key(Key.Left, KeyModifiers.Shift);
        f.Key(Key.C, KeyModifiers.Control);
        Assert.Equal("ld", f.Clipboard);

        f.Key(Key.A, KeyModifiers.Control);
        f.Key(Key.X, KeyModifiers.Control);
        Assert.Equal(("hello world", ""), (f.Clipboard, box.Text));

        f.Clipboard = "two\nlines";
        f.Key(Key.V, KeyModifiers.Control);
        Assert.Equal("two lines", box.Text); // a single line takes line breaks as blanks

        // A password never leaves through the clipboard.
        secret.Focus();
        f.Type("hunter2");
        f.Key(Key.A, KeyModifiers.Control);
        f.Key(Key.C, KeyModifiers.Control);
        f.Key(Key.X, KeyModifiers.Control);
        // The clipboard still holds the text pasted before, so neither copy nor cut wrote to it,
        // and the cut did not remove the selected password either.
        Assert.Equal(("two\nlines", "hunter2"), (f.Clipboard, secret.Text));
        // One bullet is drawn for each of the seven characters.
        Assert.Contains("•••••••", f.Host.VisibleTexts());
        Assert.DoesNotContain("hunter2", f.Host.VisibleTexts());
    }

    [Fact]
    public void Enter_submits_a_single_line_after_ending_the_edit_and_a_multi_line_box_gets_a_new_line()
    {
        using var f = new Form();
        var email = f.Box("email", 0);
        var password = f.Box("password", 200, b => b.ContentType = TextBoxContentType.Password);
        var notes = f.Box("notes", 400, b => b.MultiLine = true);
        // As a sign-in form does: submit in the e-mail field moves on to an empty password field.
        email.OnSubmit.AddListener(_ => { if (password.Text == "") password.Focus(); });

        email.Focus();
        f.Type("a@b.se");
        // Drops the entries made by focusing and typing, so the next comparison covers Enter
        // alone.
        f.Journal.Clear();
        f.Key(Key.Enter);
        // The edit ends before the submit is raised, and the focus of the next field comes last
        // because the submit listener itself asks for it. A listener can thus rely on the value
        // being final.
        Assert.Equal(new[] { "email:end:a@b.se", "email:submit:a@b.se", "password:focus" }, f.Journal);
        Assert.True(password.IsFocused);
        Assert.False(email.IsFocused);

        notes.Focus();
        f.Type("one");
        f.Key(Key.Enter);
        f.Type("two");
        Assert.Equal("one\ntwo", notes.Text);
        Assert.True(notes.IsFocused);
        Assert.DoesNotContain(f.Journal, j => j.StartsWith("notes:submit"));
        // The caret goes from the end of the second line to the same column of the first, which is
        // after "one", so the plus lands before the line break.
        f.Key(Key.Up);
        f.Type("+");
        Assert.Equal("one+\ntwo", notes.Text);
    }

    [Fact]
    public void Focus_leaves_by_a_press_elsewhere_by_tab_in_reading_order_and_by_close()
    {
        using var f = new Form();
        var first = f.Box("first", 0);
        var second = f.Box("second", 200);
        var off = f.Box("off", 300);
        // It lies between second and third in height, so Tab would stop here if it did not pass
        // over boxes that are switched off.
        off.Interactable = false;
        var third = f.Box("third", 400);
        var clicks = new List<string>();
        // Heights grow upwards here, so 1500 makes the button the first stop in reading order,
        // followed by third, second and first.
        ButtonBox(f.Ui.Canvas, "send", 700, 1500, 200, 100, clicks);
        // The button's listener sees the edit already ended, as a send button needs.
        var endedBeforeClick = false;

        // Tab goes on in reading order, from the top: round from the lowest box to the button at the top.
        first.Focus();
        f.Key(Key.Tab);
        Assert.False(first.IsFocused);
        // The button holds this stop, so no text box has the focus until the next Tab.
        Assert.Null(f.Ui.Events.FocusedTextBox);
        f.Key(Key.Tab);
        Assert.True(third.IsFocused);
        f.Key(Key.Tab);
        Assert.True(second.IsFocused); // the box that cannot be used is skipped
        f.Key(Key.Tab, KeyModifiers.Shift);
        Assert.True(third.IsFocused);

        // Records at the end of the edit whether the click has been counted yet; it becomes true
        // only if the edit ends first.
        third.OnEndEdit.AddListener(_ => endedBeforeClick = clicks.Count == 0);
        f.Host.Tap(new Vector2(800, 1550));
        Assert.False(third.IsFocused);
        Assert.Null(f.Ui.Events.FocusedTextBox);
        Assert.True(endedBeforeClick);
        Assert.Equal(new[] { "send" }, clicks);

        second.Focus();
        second.Close();
        Assert.False(second.IsFocused);
        // Nothing was typed, so the text after the last colon is empty. Closing the second box by
        // code ends its edit just as Tab and a press elsewhere do.
        Assert.Equal(new[] { "first:focus", "first:end:", "third:focus", "third:end:", "second:focus", "second:end:",
            "third:focus", "third:end:", "second:focus", "second:end:" }, f.Journal);

        // Dropping out of the scene drops the focus without an end of editing.
        first.Focus();
        f.Journal.Clear();
        first.Owner.SetActive(false);
        Assert.Null(f.Ui.Events.FocusedTextBox);
        Assert.Empty(f.Journal);
    }

    /// <summary>
    /// Integers keep the leading minus and the digits, while a later minus, letters and blanks drop
    /// out. E-mail drops blanks and a second @ but keeps accented letters. A limit of 0 means no
    /// limit. Limits count UTF-16 units: the horse takes two, so "a" plus the horse would be 3
    /// against a limit of 2, and the horse is left out whole.
    /// </summary>
    [Theory]
    [InlineData(TextBoxContentType.IntegerNumber, 0, "-12a3-4 ", "-1234")]
    [InlineData(TextBoxContentType.Email, 0, " élodie @a@b.fr", "élodie@ab.fr")]
    [InlineData(TextBoxContentType.Standard, 5, "Grüße aus München", "Grüße")]
    [InlineData(TextBoxContentType.Standard, 2, "a🐴", "a")] // the limit does not split a character
    public void Content_type_and_limit_filter_what_is_typed(TextBoxContentType type, int limit, string typed, string expected)
    {
        using var f = new Form();
        var box = f.Box("box", 0, b => { b.ContentType = type; b.CharacterLimit = limit; });
        box.Focus();
        // Each text element gets a frame of its own, so the filter judges it against the text
        // accepted so far, and a surrogate pair arrives unbroken.
        foreach (var ch in System.Globalization.StringInfo.GetTextElementEnumerator(typed).AsEnumerable()) f.Type(ch);
        Assert.Equal(expected, box.Text);
    }

    [Fact]
    public void Text_keys_and_taps_within_one_frame_apply_in_the_order_they_came()
    {
        using var f = new Form();
        var box = f.Box("box", 0);
        var other = f.Box("other", 200);
        box.Focus();

        // No step in between: "ab" loses its "b", "c" makes "ac", Left goes back to 1 and "x"
        // gives "axc". Applying all text first and the keys afterwards would give another result.
        f.Host.Type("ab");
        f.Host.Key(Key.Backspace);
        f.Host.Type("c");
        f.Host.Key(Key.Left);
        f.Host.Type("x");
        f.Host.Step();
        Assert.Equal("axc", box.Text);

        // Typing after a tap on another box goes to that box, typing before it stays.
        f.Host.Type("1");
        f.Host.PointerDown(new Vector2(300, 250));
        f.Host.PointerUp();
        f.Host.Type("2");
        f.Host.Step();
        // The caret was at 2, after the "x", so the "1" typed before the tap goes in there.
        Assert.Equal(("ax1c", "2"), (box.Text, other.Text));
        Assert.True(other.IsFocused);
    }

    [Fact]
    public void Placeholder_caret_blink_and_the_input_switch()
    {
        using var f = new Form();
        var box = f.Box("box", 0, b => b.Placeholder = "E-mail");
        f.Host.Step();
        Assert.Equal(new[] { "E-mail" }, f.Host.VisibleTexts());
        Assert.False(box.CaretVisible);

        box.Focus();
        f.Host.Step();
        Assert.True(box.CaretVisible);
        Assert.Contains(f.Host.LastFrame.Commands.ToArray(), c => c.Kind == DrawKind.Quad && c.Color == box.CaretColor);
        // Counted from the focus, the caret is hidden at about 0.6 s and shown again at about 1.1
        // s, which fits half a second on and half a second off.
        f.Host.StepSeconds(0.6);
        Assert.False(box.CaretVisible);
        f.Host.StepSeconds(0.5);
        Assert.True(box.CaretVisible);

        // Text typed while the switch is off is dropped, not kept for later: only the word typed
        // afterwards shows. The focus survives, as the box is not focused again.
        f.Ui.World.Input.UiInputEnabled = false;
        f.Type("x");
        Assert.Equal("", box.Text);
        f.Ui.World.Input.UiInputEnabled = true;
        f.Type("Mañana");
        Assert.Equal(new[] { "Mañana" }, f.Host.VisibleTexts());
        Assert.False(TouchKeyboard.IsSupported);
        Assert.True(TouchKeyboard.Area.IsEmpty);
    }
}

internal static class TextElementExtensions
{
    /// <summary>
    /// A TextElementEnumerator has no GetEnumerator, so foreach cannot take it directly. The result
    /// can be walked once, because it moves the enumerator it was given.
    /// </summary>
    public static IEnumerable<string> AsEnumerable(this System.Globalization.TextElementEnumerator e)
    {
        while (e.MoveNext()) yield return e.GetTextElement();
    }
}
