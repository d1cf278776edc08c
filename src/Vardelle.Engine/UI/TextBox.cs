/*
 * Edits a string in place and draws it with a selection, caret and placeholder. Typed text, pastes
 * and deletions are all turned into a replacement of the range between caret and anchor, which
 * filters the new text, collapses the selection and raises the change event, while text assigned
 * from code takes a shorter path. Pointer and vertical key handling convert between points and
 * text indices through the line starts, which are rebuilt with the cached layout when the text or
 * box differs. Drawing refreshes that layout, scrolls to keep the caret visible, then paints the
 * selection, text and caret in that order.
 */
using System.Numerics;
using System.Text;

namespace Vardelle.Engine.UI;

/// <summary>What a text box accepts.</summary>
public enum TextBoxContentType
{
    /// <summary>
    /// No rule by kind: what remains after Filter's handling of control characters and line breaks
    /// is accepted.
    /// </summary>
    Standard,
    /// <summary>Digits, with one minus sign in front.</summary>
    IntegerNumber,
    /// <summary>No blanks, at most one "@".</summary>
    Email,
    /// <summary>Single line, shown masked, never copied out.</summary>
    Password,
}

/// <summary>
/// An editable text field with the keyboard: focus by tap or <see cref="Focus"/>, a blinking caret,
/// typing, Backspace, Delete, arrows, Home, End, Ctrl+A/C/V/X and, on a single line, Enter to submit;
/// Tab moves the focus on to the next control. Editing ends when the focus leaves: a press elsewhere, Tab,
/// Enter or <see cref="Close"/> (then <see cref="OnEndEdit"/>, and after Enter <see cref="OnSubmit"/>).
/// Being deactivated drops the focus without ending the edit.
/// </summary>
public class TextBox : Widget, IDrawable, IPointerTarget, ITapHandler, IDragStartHandler, IDragHandler, IFocusable
{
    private string text = "";
    /// <summary>
    /// UTF-16 indices into text, between 0 and its length. The caret is the end that moves and the
    /// anchor the end that stays, so the caret may be the smaller of the two; equal values mean no
    /// selection.
    /// </summary>
    private int caret, anchor;
    private bool focused;
    private bool interactable = true;
    private double blinkStart;
    /// <summary>
    /// How far the text is shifted left and up, in local units. KeepCaretInView sets both while
    /// drawing, and IndexAt adds them back so that a press lands on the character last drawn there.
    /// </summary>
    private float scrollX, scrollY;

    /// <summary>
    /// Index at which each visual line begins, ascending and starting with 0. It matches the text
    /// only after EnsureLayout, so call that, or LineOf which does, before reading it. The list is
    /// refilled in place and is never empty once refilled.
    /// </summary>
    private readonly List<int> lineStarts = new() { 0 };
    private TextLayout? layout;
    /// <summary>
    /// The inputs the cached layout was built from; EnsureLayout compares them all, so anything new
    /// that affects line breaks or widths needs its own entry here.
    /// </summary>
    private string? layoutFor;
    private float layoutWidth = float.NaN, layoutFontSize;
    private bool layoutMultiLine;
    private TextLayout? placeholderLayout;
    private string? placeholderFor;
    private float placeholderWidth = float.NaN;

    public UIEvent<string> OnValueChanged { get; } = new();
    public UIEvent<string> OnSubmit { get; } = new();
    public UIEvent<string> OnEndEdit { get; } = new();
    public UIEvent OnFocus { get; } = new();

    /// <summary>Keys the focused box has no use for itself (Up and Down on a single line, Page Up and Down).</summary>
    public UIEvent<KeyPress> OnUnusedKey { get; } = new();

    public string Placeholder { get; set; } = "";
    public float FontSize { get; set; } = 32;
    public Color TextColor { get; set; } = new(33, 33, 33);
    public Color PlaceholderColor { get; set; } = new(150, 150, 150);
    public Color CaretColor { get; set; } = new(33, 33, 33);
    public Color SelectionColor { get; set; } = new(168, 206, 255);
    public Insets Padding { get; set; } = new(16, 16, 8, 8);
    public bool TakesPointer { get; set; } = true;

    /// <summary>Seconds the caret stays shown, then hidden.</summary>
    public float CaretBlinkRate { get; set; } = 0.5f;

    /// <summary>Enter makes a new line instead of submitting; lines wrap at the box's width.</summary>
    public bool MultiLine { get; set; }

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public TextBoxContentType ContentType { get; set; }

    public char MaskCharacter { get; set; } = '•';

    /// <summary>The text can be selected and copied but not changed.</summary>
    public bool ReadOnly { get; set; }

    private bool IsPassword => ContentType == TextBoxContentType.Password;
    /// <summary>
    /// A password stays on one line even with MultiLine set, so its mask never has to be broken
    /// into lines.
    /// </summary>
    private bool IsMultiLine => MultiLine && !IsPassword;

    public bool Interactable
    {
        get => interactable;
        // Switching off while editing ends the edit, so OnEndEdit is raised from within this
        // setter.
        set { interactable = value; if (!value) Close(); }
    }

    public bool IsFocused => focused;

    public string Text
    {
        get => text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        // Assigned text is held to the length limit but does not pass through Filter, so the
        // content type is not applied to it.
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = CutAt(value, CharacterLimit);
        if (value == text) return;
        text = value;
        // Shorter text could leave the caret or anchor past its end, and SelectedText would then
        // throw. With the caret at 8, assigning a text of length 3 moves it to 3.
        caret = Math.Min(caret, text.Length);
        anchor = Math.Min(anchor, text.Length);
        if (notify) OnValueChanged.Invoke(text);
    }

    public int CaretPosition
    {
        get => caret;
        set { caret = anchor = Math.Clamp(value, 0, text.Length); RestartBlink(); }
    }

    public int SelectionStart => Math.Min(caret, anchor);
    public int SelectionEnd => Math.Max(caret, anchor);
    public string SelectedText => text.Substring(SelectionStart, SelectionEnd - SelectionStart);

    public void SelectAll()
    {
        anchor = 0;
        caret = text.Length;
    }

    // ---- focus ----

    /// <summary>Takes the keyboard; the box that had it ends its edit first. The caret goes to the end.</summary>
    public void Focus()
    {
        if (!interactable || !IsRunning) return;
        var ui = UISystem.For(World);
        if (ui.Focused == this) return;
        // The previous box finishes first, while this one does not yet hold the focus, so its
        // OnEndEdit handlers run before this box's state changes or OnFocus is raised.
        ui.Focused?.EndEdit();
        ui.Focused = this;
        ui.Navigator.TextBoxFocused(this);
        focused = true;
        caret = anchor = text.Length;
        RestartBlink();
        OnFocus.Invoke();
    }

    /// <summary>Gives the keyboard up, ending the edit.</summary>
    public void Close()
    {
        if (focused) EndEdit();
    }

    private void EndEdit()
    {
        // Focus is released before the event, so handlers see an unfocused box and can call Focus
        // again; Focus returns early while the UI system still points at this box.
        DropFocus();
        OnEndEdit.Invoke(text);
    }

    private void DropFocus()
    {
        var ui = UISystem.Find(World);
        // Clears the shared focus only if it is still this box, so that another box's focus is
        // left alone.
        if (ui?.Focused == this) ui.Focused = null;
        focused = false;
        // Collapses the selection at the caret, so none comes back when the box is next edited.
        anchor = caret;
    }

    protected override void OnDisabled()
    {
        if (focused) DropFocus();
    }

    private void RestartBlink() => blinkStart = World.Time.UnscaledTime;

    /// <summary>
    /// A full cycle is twice the rate, with the caret shown in the first half: at 0.5 it shows from
    /// 0 to 0.5 s and hides from 0.5 to 1 s. RestartBlink returns to the start of the cycle, so the
    /// caret is visible right after a move or edit. A rate of 0 or less gives a steady caret and
    /// avoids a remainder by zero.
    /// </summary>
    public bool CaretVisible =>
        focused && (CaretBlinkRate <= 0 || (World.Time.UnscaledTime - blinkStart) % (2 * CaretBlinkRate) < CaretBlinkRate);

    // ---- pointer ----

    public bool HitTest(Vector2 screenPoint) => Rect.ContainsScreenPoint(screenPoint);

    public void OnTap(PointerEvent e)
    {
        if (!interactable) return;
        Focus();
        // Focus can refuse, for instance when the widget is not running. When it succeeds it puts
        // the caret at the end, so the tapped position must be applied afterwards.
        if (!focused) return;
        if (Rect.ScreenToLocal(e.Position, out var local)) CaretPosition = IndexAt(local);
    }

    // ---- selection by dragging ----

    /// <summary>A drag across the text selects from where the finger went down to where it is.</summary>
    public void OnDragStart(PointerEvent e)
    {
        if (!interactable) return;
        Focus();
        if (!focused || !Rect.ScreenToLocal(e.PressPosition, out var start)) return;
        // The anchor is taken from the press position, not the current one, so the stretch covered
        // before the drag was recognised is selected too. OnDrag then moves the caret alone.
        caret = anchor = IndexAt(start);
        OnDrag(e);
    }

    public void OnDrag(PointerEvent e)
    {
        if (!focused || !Rect.ScreenToLocal(e.Position, out var local)) return;
        caret = IndexAt(local);
        RestartBlink();
    }

    // ---- keyboard ----

    internal void HandleText(string typed)
    {
        if (focused) Insert(typed, typed: true);
    }

    /// <summary>Enter takes the keyboard again after a submit; the text box is reached by Tab already editing.</summary>
    bool IFocusable.CanFocus => interactable && TakesPointer;

    bool IFocusable.OnFocusKey(KeyPress press)
    {
        if (press.Key != Key.Enter || focused) return false;
        Focus();
        return true;
    }

    internal void HandleKey(KeyPress press, InputState input)
    {
        if (!focused) return;
        bool ctrl = (press.Modifiers & KeyModifiers.Control) != 0;
        bool shift = (press.Modifiers & KeyModifiers.Shift) != 0;
        switch (press.Key)
        {
            case Key.A when ctrl: SelectAll(); break;
            case Key.C when ctrl: Copy(input); break;
            case Key.X when ctrl:
                // Copy does nothing for a password, so without this check Ctrl+X would delete the
                // selected text without putting it on the clipboard.
                if (!IsPassword && caret != anchor) { Copy(input); Insert("", typed: false); }
                break;
            case Key.V when ctrl: Insert(input.GetClipboard() ?? "", typed: false); break;
            case Key.Backspace:
                // With nothing selected, the previous character is selected first and the empty
                // Insert then removes it. At index 0 Prev returns 0, the range stays empty and
                // Insert raises no event.
                if (caret == anchor) anchor = Prev(caret);
                Insert("", typed: false);
                break;
            case Key.Delete:
                if (caret == anchor) anchor = Next(caret);
                Insert("", typed: false);
                break;
            // Without Shift, an existing selection collapses to its near edge instead of moving
            // one character: with 2 to 5 selected, Left goes to 2 and Right to 5, whichever end
            // the caret is on.
            case Key.Left: MoveCaret(caret != anchor && !shift ? SelectionStart : Prev(caret), shift); break;
            case Key.Right: MoveCaret(caret != anchor && !shift ? SelectionEnd : Next(caret), shift); break;
            case Key.Home: MoveCaret(ctrl ? 0 : lineStarts[LineOf(caret)], shift); break;
            case Key.End: MoveCaret(ctrl ? text.Length : LineEnd(LineOf(caret)), shift); break;
            case Key.Up when IsMultiLine: MoveCaret(VerticalNeighbour(-1), shift); break;
            case Key.Down when IsMultiLine: MoveCaret(VerticalNeighbour(1), shift); break;
            case Key.Enter:
                if (IsMultiLine) Insert("\n", typed: false);
                else
                {
                    // Kept before the edit ends, because an OnEndEdit handler may change the text;
                    // OnSubmit still receives what was there when Enter was pressed.
                    var submitted = text;
                    EndEdit();
                    OnSubmit.Invoke(submitted);
                }
                break;
            // The blank itself arrives through HandleText; this case keeps the key from being
            // reported through OnUnusedKey.
            case Key.Space: break; // typed as text
            default: OnUnusedKey.Invoke(press); break;
        }
    }

    private void MoveCaret(int to, bool extend)
    {
        caret = Math.Clamp(to, 0, text.Length);
        if (!extend) anchor = caret;
        RestartBlink();
    }

    private void Copy(InputState input)
    {
        if (IsPassword || caret == anchor) return;
        input.SetClipboard(SelectedText);
    }

    /// <summary>Replaces the selection with what the content type, the line mode and the limit let through.</summary>
    private void Insert(string input, bool typed)
    {
        if (ReadOnly) return;
        int start = SelectionStart, end = SelectionEnd;
        // Filter judges the input against the text without the selection, so a replaced character
        // does not count: with the "-" of "-5" selected, typing "-" is accepted.
        string rest = text.Remove(start, end - start);
        string accepted = Filter(input, rest, start, typed);
        // Stops only when there is nothing to add and nothing to remove. An empty input with a
        // selection goes on, which is how Backspace, Delete and Cut work.
        if (accepted.Length == 0 && start == end) return;
        text = rest.Insert(start, accepted);
        caret = anchor = start + accepted.Length;
        RestartBlink();
        OnValueChanged.Invoke(text);
    }

    private string Filter(string input, string rest, int at, bool typed)
    {
        if (input.Length == 0) return "";
        var sb = new StringBuilder(input.Length);
        bool multi = IsMultiLine;
        for (int i = 0; i < input.Length; i++)
        {
            char c = input[i];
            if (c == '\r')
            {
                // A "\r\n" pair becomes one line break, since the "\r" is skipped and the "\n"
                // handled next; a lone "\r" is turned into "\n".
                if (i + 1 < input.Length && input[i + 1] == '\n') continue;
                c = '\n';
            }
            // Line breaks are kept only in multi-line mode and when not typed, as Enter inserts
            // its own through HandleKey. A pasted break on a single line becomes a space, so words
            // do not run together.
            if (c == '\n' && !(multi && !typed)) { if (!typed) sb.Append(' '); continue; }
            if (c == '\t') c = ' ';
            if (c != '\n' && (char.IsControl(c) || c == '\u007f')) continue;
            switch (ContentType)
            {
                case TextBoxContentType.IntegerNumber:
                    if (char.IsAsciiDigit(c)) break;
                    // A minus is accepted only as the very first character of the result, so both
                    // the insertion point and what has been accepted so far must be at zero. Here
                    // "break" leaves the switch and appends the character, while "continue" drops
                    // it.
                    if (c == '-' && at + sb.Length == 0 && !rest.Contains('-') && !sb.ToString().Contains('-')) break;
                    continue;
                case TextBoxContentType.Email:
                    if (char.IsWhiteSpace(c)) continue;
                    if (c == '@' && (rest.Contains('@') || sb.ToString().Contains('@'))) continue;
                    break;
            }
            sb.Append(c);
        }
        var s = sb.ToString();
        if (CharacterLimit > 0)
        {
            // The limit counts UTF-16 units. With a limit of 10 and 8 units remaining, a paste of
            // 5 keeps its first 2. The lower bound of 0 covers text already longer than a limit
            // set later.
            int room = Math.Max(0, CharacterLimit - rest.Length);
            if (s.Length > room) s = CutAt(s, room);
        }
        return s;
    }

    /// <summary>The first n UTF-16 units, one fewer if that would split a surrogate pair.</summary>
    private static string CutAt(string s, int n)
    {
        if (n > 0 && n < s.Length && char.IsHighSurrogate(s[n - 1]) && char.IsLowSurrogate(s[n])) n--;
        return s[..n];
    }

    private int Prev(int i)
    {
        if (i <= 0) return 0;
        // Steps over a surrogate pair as one, so that the caret never stops between its halves and
        // Backspace removes both.
        if (i >= 2 && char.IsLowSurrogate(text[i - 1]) && char.IsHighSurrogate(text[i - 2])) return i - 2;
        return i - 1;
    }

    private int Next(int i)
    {
        if (i >= text.Length) return text.Length;
        if (i + 1 < text.Length && char.IsHighSurrogate(text[i]) && char.IsLowSurrogate(text[i + 1])) return i + 2;
        return i + 1;
    }

    // ---- lines ----

    private string masked = "";

    /// <summary>The text as shown; a password's mask is made again only when its length or character changes.</summary>
    private string Display
    {
        get
        {
            if (!IsPassword) return text;
            // The mask has one character per UTF-16 unit of the text, so caret and selection
            // indices fit both strings without conversion.
            if (masked.Length != text.Length || (masked.Length > 0 && masked[0] != MaskCharacter))
                masked = new string(MaskCharacter, text.Length);
            return masked;
        }
    }

    private IFontMetrics Metrics => World.Fonts;

    private RectF Inner
    {
        get
        {
            var r = Rect.Rect;
            var p = Padding;
            return new RectF(r.X + p.Left, r.Y + p.Bottom, Math.Max(0, r.Width - p.Horizontal), Math.Max(0, r.Height - p.Vertical));
        }
    }

    private float LineHeight => Metrics.LineHeight(FontSize);
    private float CaretWidth => Math.Max(2, FontSize * 0.08f);

    /// <summary>Brings line starts and the drawn layout up to date with the text and the box.</summary>
    private TextLayout EnsureLayout()
    {
        var display = Display;
        float width = Inner.Width;
        bool multi = IsMultiLine;
        if (layout != null && layoutFor == display && layoutWidth == width && layoutFontSize == FontSize && layoutMultiLine == multi)
            return layout;
        // Must come first: LineEnd below reads the refilled line starts.
        BreakLines(display, width, multi, lineStarts);
        var l = new TextLayout { LineHeight = LineHeight };
        float maxW = 0;
        for (int i = 0; i < lineStarts.Count; i++)
        {
            int s = lineStarts[i], e = LineEnd(i, display);
            float w = Measure(display, s, e);
            l.Lines.Add(new TextLine(display.Substring(s, e - s), w, 0));
            maxW = Math.Max(maxW, w);
        }
        l.Width = maxW;
        l.Height = l.Lines.Count * l.LineHeight;
        layout = l;
        layoutFor = display;
        layoutWidth = width;
        layoutFontSize = FontSize;
        layoutMultiLine = multi;
        return l;
    }

    private void BreakLines(string s, float width, bool multi, List<int> starts)
    {
        starts.Clear();
        starts.Add(0);
        if (!multi) return;
        int lineStart = 0, lastSpace = -1;
        float w = 0;
        for (int i = 0; i < s.Length; i++)
        {
            int at = i;
            int cp = CharExtensions.ConvertToUtf32OrReplacement(s, ref i);
            if (cp == '\n')
            {
                lineStart = i + 1;
                // A final newline adds a start equal to the text's length, which gives the caret
                // an empty last line to stand on.
                starts.Add(lineStart);
                w = 0;
                lastSpace = -1;
                continue;
            }
            float adv = Metrics.Advance(cp, FontSize);
            // Spaces may hang past the edge and a line keeps at least one character, however
            // narrow the box. With advances of 10 and a width of 50, "hello world" breaks before
            // "w" (starts 0 and 6), while "abcdefg", having no space, breaks before "f" (starts 0
            // and 5).
            if (width > 0 && w + adv > width && at > lineStart && cp != ' ')
            {
                if (lastSpace >= lineStart) lineStart = lastSpace + 1;
                else lineStart = at;
                starts.Add(lineStart);
                // The part of the word already passed moves to the new line and must be counted
                // there. With advances of 10 and a width of 50, "ab cdef" overflows at "e"; the
                // new line starts at 3 and already holds "cd", so the width resumes at 20.
                w = Measure(s, lineStart, at);
                lastSpace = -1;
            }
            if (cp == ' ') lastSpace = at;
            w += adv;
        }
    }

    private int LineEnd(int line) => LineEnd(line, text);

    /// <summary>End of a visual line, before the newline that ends it.</summary>
    private int LineEnd(int line, string s)
    {
        if (line + 1 >= lineStarts.Count) return s.Length;
        int next = lineStarts[line + 1];
        return next > 0 && s[next - 1] == '\n' ? next - 1 : next;
    }

    private int LineOf(int index)
    {
        EnsureLayout();
        int line = 0;
        while (line + 1 < lineStarts.Count && lineStarts[line + 1] <= index) line++;
        return line;
    }

    private float Measure(string s, int start, int end)
    {
        float w = 0;
        var m = Metrics;
        for (int i = start; i < end && i < s.Length; i++) w += m.Advance(CharExtensions.ConvertToUtf32OrReplacement(s, ref i), FontSize);
        return w;
    }

    private float CaretX(int index)
    {
        int line = LineOf(index);
        return Measure(Display, lineStarts[line], index);
    }

    /// <summary>The index on a line whose caret place is nearest to x.</summary>
    private int IndexOnLine(int line, float x)
    {
        var display = Display;
        int i = lineStarts[line], end = LineEnd(line, display);
        float w = 0;
        while (i < end)
        {
            int j = i;
            int cp = CharExtensions.ConvertToUtf32OrReplacement(display, ref j);
            float adv = Metrics.Advance(cp, FontSize);
            // Compares with the middle of each character. With advances of 10, x = 14 gives the
            // second caret place (index 1 on the first line) and x = 16 the third.
            if (w + adv / 2 > x) break;
            w += adv;
            i = j + 1;
        }
        return i;
    }

    private int VerticalNeighbour(int step)
    {
        int line = LineOf(caret);
        int target = line + step;
        // Up from the first line goes to the start of the text, and Down from the last line to its
        // end.
        if (target < 0) return 0;
        if (target >= lineStarts.Count) return text.Length;
        return IndexOnLine(target, CaretX(caret));
    }

    /// <summary>Text top in local space, before scrolling.</summary>
    private float TextTop(TextLayout l)
    {
        var inner = Inner;
        // The y axis points up. A single line is centred: with an inner height of 48 from y = 0
        // and a line height of 40, the top is 44 and the line covers 4 to 44.
        return IsMultiLine ? inner.YMax : inner.Y + inner.Height / 2 + l.LineHeight / 2;
    }

    private int IndexAt(Vector2 local)
    {
        var l = EnsureLayout();
        var inner = Inner;
        float top = TextTop(l) + scrollY;
        int line = Math.Clamp((int)Math.Floor((top - local.Y) / l.LineHeight), 0, lineStarts.Count - 1);
        return IndexOnLine(line, local.X - (inner.X - scrollX));
    }

    private void KeepCaretInView(TextLayout l)
    {
        var inner = Inner;
        if (IsMultiLine)
        {
            scrollX = 0;
            float caretTop = LineOf(caret) * l.LineHeight;
            if (caretTop - scrollY < 0) scrollY = caretTop;
            else if (caretTop + l.LineHeight - scrollY > inner.Height) scrollY = caretTop + l.LineHeight - inner.Height;
            // Pulls the text back when it has become shorter, so no empty space is left scrolled
            // in below it.
            scrollY = Math.Clamp(scrollY, 0, Math.Max(0, l.Height - inner.Height));
            return;
        }
        scrollY = 0;
        float x = CaretX(caret);
        // Leaves room for the caret itself at the right edge. With a width of 200 and a caret of
        // 2, a caret at x = 250 scrolls to 52.
        float room = Math.Max(0, inner.Width - CaretWidth);
        if (x - scrollX > room) scrollX = x - room;
        else if (x - scrollX < 0) scrollX = x;
        scrollX = Math.Clamp(scrollX, 0, Math.Max(0, l.Width + CaretWidth - inner.Width));
    }

    // ---- drawing ----

    void IDrawable.Draw(DrawList list)
    {
        var inner = Inner;
        var a = Rect.LocalToScreen(inner.Min);
        var b = Rect.LocalToScreen(inner.Max);
        var clip = RectF.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        // Skips layout and drawing when nothing would show. This has to return before PushClip,
        // which must be matched by PopClip.
        if (list.CurrentClip is RectF outer && outer.Intersect(clip).IsEmpty) return;

        var l = EnsureLayout();
        KeepCaretInView(l);
        float left = inner.X - scrollX;
        float top = TextTop(l) + scrollY;
        float lh = l.LineHeight;

        list.PushClip(clip);
        if (focused && caret != anchor)
        {
            int s = SelectionStart, e = SelectionEnd;
            var display = Display;
            for (int i = 0; i < lineStarts.Count; i++)
            {
                int ls = lineStarts[i], le = LineEnd(i, display);
                int from = Math.Max(s, ls), to = Math.Min(e, le);
                bool spansBreak = e > le && s <= le && i + 1 < lineStarts.Count;
                if (from > to || (from == to && !spansBreak)) continue;
                float x0 = Measure(display, ls, from), x1 = Measure(display, ls, to);
                if (spansBreak) x1 += FontSize * 0.25f; // show that the line break is selected too
                list.AddRect(Rect, new RectF(left + x0, top - (i + 1) * lh, x1 - x0, lh), SelectionColor, source: this);
            }
        }
        if (text.Length > 0) list.AddText(Rect, new Vector2(left, top), l, FontSize, TextColor, this);
        else if (Placeholder.Length > 0)
        {
            if (placeholderLayout == null || placeholderFor != Placeholder || placeholderWidth != inner.Width)
            {
                placeholderLayout = TextLayout.Build(Metrics, Placeholder, FontSize, inner.Width, IsMultiLine, TextAlign.Left);
                placeholderFor = Placeholder;
                placeholderWidth = inner.Width;
            }
            list.AddText(Rect, new Vector2(inner.X, TextTop(placeholderLayout)), placeholderLayout, FontSize, PlaceholderColor, this);
        }
        if (CaretVisible)
        {
            int line = LineOf(caret);
            float x = CaretX(caret);
            list.AddRect(Rect, new RectF(left + x, top - (line + 1) * lh, CaretWidth, lh), CaretColor, source: this);
        }
        list.PopClip();
    }
}
