/*
 * Edits one line of text from keys, typed characters and pointer presses. Each edit ends in the
 * Text setter, which filters, limits, clamps the caret and raises Changed; the editing methods
 * then place Caret and SelectionAnchor themselves. Positions come in two kinds, in the text and in
 * the display text, which can differ while a password is masked; ToDisplayIndex and ToTextIndex
 * convert between them. Draw works out the visible range and stores its start in ViewStart, which
 * PlaceCaret reads to turn a pointer x into a caret position.
 */
using System.Numerics;
using System.Globalization;
using System.Text;
using Engine.Input;
using Engine.Scene;

namespace Engine.UI;

/// <summary>An editable single-line text with a caret and a selection, filtered by its content type.</summary>
public class TextField : Component, IDrawnWidget, IPointerWidget, IKeyboardWidget, IPointerGrab
{
    private string _text = "";

    public string Text
    {
        get => _text;
        set
        {
            var filtered = Filter(value ?? "");
            // Extra minus signs go before the limit is applied, so they use up no room: with a
            // limit of 3, "1-23" becomes "123" and not "12".
            if (ContentType == ContentType.IntegerNumber) filtered = KeepLeadingMinusOnly(filtered);
            if (CharacterLimit > 0 && filtered.Length > CharacterLimit) filtered = CutAtBoundary(filtered, CharacterLimit);
            // Caret and SelectionAnchor accept any number from outside, so they are clamped even
            // when the text stays the same and Changed is not raised.
            if (filtered == _text) { ClampCaret(); return; }
            _text = filtered;
            // Clamped before Changed fires, so a handler that reads the selection gets indices
            // that fit the new text. The edit's final caret position is set only after the handler
            // returns.
            ClampCaret();
            Changed?.Invoke(_text);
        }
    }

    public string Placeholder { get; set; } = "";
    public ContentType ContentType { get; set; } = ContentType.Standard;
    public float FontSize { get; set; } = 20;
    public Color4 TextColor { get; set; } = Color4.Black;
    public Color4 PlaceholderColor { get; set; } = WidgetColors.Placeholder;
    public Color4 SelectionColor { get; set; } = WidgetColors.Selection;
    public int CharacterLimit { get; set; }
    public bool Interactable { get; set; } = true;
    public bool Focused { get; internal set; }
    public bool RevealPassword { get; set; }

    /// <summary>Inner margin between the field's edge and its text.</summary>
    public float Padding { get; set; } = 8;

    /// <summary>Caret position in UTF-16 units, always on a text-element boundary.</summary>
    public int Caret { get; set; }

    /// <summary>Start of the selection; equal to Caret when nothing is selected.</summary>
    public int SelectionAnchor { get; set; }

    /// <summary>First shown index of the display text: long texts scroll sideways to keep the caret in view.</summary>
    public int ViewStart { get; internal set; }

    public event Action<string>? Changed;
    public event Action<string>? Submitted;

    public bool Masked => ContentType == ContentType.Password && !RevealPassword;

    /// <summary>
    /// One bullet per text element, not per UTF-16 unit, so an emoji stored as a surrogate pair
    /// shows as one bullet.
    /// </summary>
    public string DisplayText => Masked ? new string('•', new StringInfo(_text).LengthInTextElements) : _text;

    public void Submit() => Submitted?.Invoke(_text);

    /// <summary>Drops what the content type does not accept, as the platforms' fields do while typing.</summary>
    public string Filter(string input)
    {
        var sb = new StringBuilder(input.Length);
        foreach (var ch in input)
        {
            // Line breaks are dropped without a space in their place: "a\r\nb" becomes "ab".
            if (ch == '\n' || ch == '\r') continue;
            switch (ContentType)
            {
                case ContentType.IntegerNumber:
                    // A minus is accepted anywhere here, since this loop does not know where the
                    // piece will land; Insert and the Text setter remove the misplaced ones.
                    if (char.IsAsciiDigit(ch) || ch == '-') sb.Append(ch);
                    break;
                case ContentType.EmailAddress:
                    if (!char.IsWhiteSpace(ch) && !char.IsControl(ch)) sb.Append(ch);
                    break;
                default:
                    if (ch == '\t') sb.Append(' ');
                    else if (!char.IsControl(ch)) sb.Append(ch);
                    break;
            }
        }
        return sb.ToString();
    }

    private static string KeepLeadingMinusOnly(string s)
    {
        // Returns the same string unless a minus stands after index 0: "-1-2" becomes "-12".
        if (s.Length < 2 || s.IndexOf('-', 1) < 0) return s;
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++) if (s[i] != '-' || i == 0) sb.Append(s[i]);
        return sb.ToString();
    }

    private static string CutAtBoundary(string s, int max)
    {
        if (max <= 0) return "";
        // When the first unit left out is a low surrogate, the cut would split a pair, so the
        // whole pair is dropped. A limit of 1 on a single such emoji gives an empty string.
        if (max < s.Length && char.IsLowSurrogate(s[max])) max--;
        return s[..max];
    }

    private void ClampCaret()
    {
        Caret = Math.Clamp(Caret, 0, _text.Length);
        SelectionAnchor = Math.Clamp(SelectionAnchor, 0, _text.Length);
    }

    public bool HasSelection => SelectionAnchor != Caret;
    public int SelectionStart => Math.Min(Caret, SelectionAnchor);
    public int SelectionEnd => Math.Max(Caret, SelectionAnchor);

    /// <summary>Replaces the selection (or inserts at the caret) with text, filtered by the content type.</summary>
    public void Insert(string input)
    {
        var piece = Filter(input ?? "");
        if (ContentType == ContentType.IntegerNumber)
        {
            // a minus sign is only kept in front of the number
            bool lead = piece.StartsWith('-') && SelectionStart == 0 && !(SelectionEnd < _text.Length && _text[SelectionEnd] == '-');
            // Inserting "-5" at the start of "12" gives "-512"; inserting it after the 1 gives
            // "152".
            piece = (lead ? "-" : "") + piece.Replace("-", "");
        }
        // With a selection, an empty piece goes on, and the selected text is deleted with nothing
        // put in its place.
        if (piece.Length == 0 && !HasSelection) return;
        if (CharacterLimit > 0)
        {
            // Selected text is about to go, so its length counts as room: a full "hello" with a
            // limit of 5 and two characters selected has room for 2. Cutting the piece here keeps
            // the text behind the caret, which the setter's own limit would cut off instead.
            int room = Math.Max(0, CharacterLimit - (_text.Length - (SelectionEnd - SelectionStart)));
            piece = CutAtBoundary(piece, Math.Min(room, piece.Length));
        }
        // Leaves Caret at the start of the removed range, where the piece goes in. Replacing a
        // selection with text raises Changed twice, once for each step.
        DeleteSelection();
        if (piece.Length == 0) return;
        // Kept in a local because the Text setter runs Changed handlers, which may move Caret.
        var caret = Caret;
        Text = _text.Insert(caret, piece);
        Caret = SelectionAnchor = Math.Min(_text.Length, caret + piece.Length);
    }

    public bool DeleteSelection()
    {
        if (!HasSelection) return false;
        // Both ends are computed from Caret and SelectionAnchor, which the Text setter may clamp,
        // so they are read before the text changes.
        int a = SelectionStart, b = SelectionEnd;
        Text = _text.Remove(a, b - a);
        Caret = SelectionAnchor = a;
        return true;
    }

    public string SelectedText => HasSelection ? _text[SelectionStart..SelectionEnd] : "";

    public void Backspace()
    {
        // A selection is all that this key press deletes; DeleteSelection returns true when it
        // removed one.
        if (DeleteSelection() || Caret == 0) return;
        // Removes a whole text element, so a letter and its combining accent go together.
        int prev = PreviousBoundary(Caret);
        var caret = prev;
        Text = _text.Remove(prev, Caret - prev);
        Caret = SelectionAnchor = caret;
    }

    public void DeleteForward()
    {
        // As in Backspace, a selection is deleted on its own. Otherwise the element after the
        // caret goes and the caret stays.
        if (DeleteSelection() || Caret >= _text.Length) return;
        int next = NextBoundary(Caret);
        var caret = Caret;
        Text = _text.Remove(Caret, next - Caret);
        Caret = SelectionAnchor = caret;
    }

    /// <summary>
    /// Leaving the anchor behind is what makes or grows a selection; without extend both ends meet
    /// and the selection is gone.
    /// </summary>
    public void MoveCaret(int to, bool extend)
    {
        Caret = Math.Clamp(to, 0, _text.Length);
        // Steps back when the position falls inside a surrogate pair. Longer text elements are not
        // checked here: PreviousBoundary and NextBoundary supply those positions.
        if (Caret < _text.Length && Caret > 0 && char.IsLowSurrogate(_text[Caret])) Caret--;
        if (!extend) SelectionAnchor = Caret;
    }

    public void SelectAll() { SelectionAnchor = 0; Caret = _text.Length; }

    /// <summary>Start of the word before the caret (Ctrl+Left); a masked field jumps to its start.</summary>
    public int PreviousWord(int pos)
    {
        // Stopping at spaces would show where the hidden password has them.
        if (Masked) return 0;
        // Spaces before the position are skipped first, then the word: from the end of "ab cd "
        // this goes from 6 to 3.
        int i = Math.Clamp(pos, 0, _text.Length);
        while (i > 0 && char.IsWhiteSpace(_text[i - 1])) i--;
        while (i > 0 && !char.IsWhiteSpace(_text[i - 1])) i--;
        return i;
    }

    /// <summary>End of the word after the caret (Ctrl+Right); a masked field jumps to its end.</summary>
    public int NextWord(int pos)
    {
        if (Masked) return _text.Length;
        // Spaces are skipped before the word: in "ab cd" this goes from 0 to 2, and from 2 to 5.
        int i = Math.Clamp(pos, 0, _text.Length);
        while (i < _text.Length && char.IsWhiteSpace(_text[i])) i++;
        while (i < _text.Length && !char.IsWhiteSpace(_text[i])) i++;
        return i;
    }

    /// <summary>
    /// Text elements can only be measured forwards, so this starts at a safe place behind pos and
    /// walks up to it, returning the start of the last element that begins before pos. For "e" with
    /// a combining accent, 2 gives 0.
    /// </summary>
    public int PreviousBoundary(int pos)
    {
        if (pos <= 0) return 0;
        pos = Math.Min(pos, _text.Length);
        // Text elements never reach far back; start near the caret so long texts stay cheap.
        int i = Math.Max(0, pos - 32);
        while (i > 0 && !IsSafeStart(i)) i--;
        int last = i;
        while (i < pos)
        {
            last = i;
            // A step of at least 1 guarantees that the loop ends.
            i += Math.Max(1, StringInfo.GetNextTextElementLength(_text, i));
        }
        return last;
    }

    public int NextBoundary(int pos)
    {
        if (pos >= _text.Length) return _text.Length;
        return Math.Min(_text.Length, pos + Math.Max(1, StringInfo.GetNextTextElementLength(_text, pos)));
    }

    // A position between two plain ASCII characters always starts a text element.
    private bool IsSafeStart(int i) => i == 0 || (_text[i - 1] < 0x80 && _text[i] < 0x80 && _text[i - 1] != '\r');

    /// <summary>Position in the display text that matches a position in the text.</summary>
    public int ToDisplayIndex(int textIndex)
    {
        textIndex = Math.Clamp(textIndex, 0, _text.Length);
        // Counts the elements in front of the position, which is the number of bullets before it.
        return Masked ? new StringInfo(_text[..textIndex]).LengthInTextElements : textIndex;
    }

    /// <summary>Position in the text that matches a position in the display text.</summary>
    public int ToTextIndex(int displayIndex)
    {
        if (!Masked) return Math.Clamp(displayIndex, 0, _text.Length);
        if (displayIndex <= 0) return 0;
        var e = StringInfo.GetTextElementEnumerator(_text);
        int n = 0;
        while (e.MoveNext())
        {
            // For a surrogate pair followed by "a", display index 1 gives text index 2. An index
            // past the last bullet falls through to the end of the text.
            if (n == displayIndex) return e.ElementIndex;
            n++;
        }
        return _text.Length;
    }

    bool IPointerWidget.TakesPointer => true;
    bool IPointerWidget.Clickable => false;

    // a press places the caret; dragging on from there selects
    IPointerGrab? IPointerWidget.Press(WidgetInputContext ctx)
    {
        if (!Interactable) return null;
        // Read before Focus is called, as afterwards the field would have the focus in any case.
        // Focusing comes before PlaceCaret because FocusChanged moves the caret to the end, and
        // the pressed position has to win.
        bool extend = ctx.Input.Shift && ctx.Focused == this;
        if (ctx.Focused != this) ctx.Focus(this);
        PlaceCaret(ctx, ctx.PointerPosition.X, extend);
        return this;
    }

    void IPointerGrab.Drag(WidgetInputContext ctx) => PlaceCaret(ctx, ctx.PointerPosition.X, true);

    void IPointerGrab.Release(WidgetInputContext ctx) { }

    bool IKeyboardWidget.AcceptsFocus => Interactable;

    void IKeyboardWidget.FocusChanged(bool focused)
    {
        Focused = focused;
        if (focused) MoveCaret(Text.Length, false);
    }

    void IKeyboardWidget.TabbedInto() => SelectAll();

    void IKeyboardWidget.KeyInput(WidgetInputContext ctx)
    {
        var input = ctx.Input;
        // The loop walks a copy, so calls to Consume inside it cannot disturb the iteration.
        foreach (var key in input.KeyEvents.ToArray())
        {
            bool handled = true;
            bool shift = input.Shift;
            switch (key)
            {
                case Key.Backspace: Backspace(); break;
                case Key.Delete: DeleteForward(); break;
                // The Ctrl cases stand before the plain arrow cases, which would match the same
                // keys.
                case Key.Left when input.Ctrl: MoveCaret(PreviousWord(Caret), shift); break;
                case Key.Right when input.Ctrl: MoveCaret(NextWord(Caret), shift); break;
                case Key.Left:
                    // Without Shift, an arrow closes the selection at the edge it points to
                    // instead of stepping on from the caret.
                    if (HasSelection && !shift) MoveCaret(SelectionStart, false);
                    else MoveCaret(PreviousBoundary(Caret), shift);
                    break;
                case Key.Right:
                    if (HasSelection && !shift) MoveCaret(SelectionEnd, false);
                    else MoveCaret(NextBoundary(Caret), shift);
                    break;
                case Key.Home: case Key.Up: MoveCaret(0, shift); break;
                case Key.End: case Key.Down: MoveCaret(Text.Length, shift); break;
                case Key.Enter: Submit(); break;
                case Key.Tab:
                    // Consumed here because the return skips the shared call below. Later keys and
                    // typed text are left unhandled by this field, as the focus moves on.
                    input.Consume(key);
                    ctx.FocusNext(this, shift);
                    return;
                case Key.A when input.Ctrl: SelectAll(); break;
                // a masked password is never copied out of its field
                case Key.C when input.Ctrl: if (HasSelection && !Masked) ctx.Clipboard.SetText(SelectedText); break;
                case Key.X when input.Ctrl:
                    if (HasSelection && !Masked) { ctx.Clipboard.SetText(SelectedText); DeleteSelection(); }
                    break;
                case Key.V when input.Ctrl: Insert(ctx.ClipboardText()); break;
                default: handled = false; break;
            }
            if (handled) input.Consume(key);
        }
        // Typed text goes in after the keys, and is ignored while Ctrl is held so that a shortcut
        // does not also insert its letter.
        if (!input.Ctrl) foreach (var text in input.TypedText) Insert(text);
    }

    private void PlaceCaret(WidgetInputContext ctx, float x, bool extend)
    {
        var shown = DisplayText;
        float size = FontSize;
        float left = Node.Rect.X + Padding;
        // ViewStart dates from the last draw and the text may have become shorter since.
        int start = Math.Clamp(ViewStart, 0, shown.Length);
        int limit = Math.Min(shown.Length, start + VisibleChars(shown.Length - start));
        // Holds when x lies to the right of the middle of every character examined.
        int best = limit;
        float prevW = 0;
        int i = start;
        while (i < limit)
        {
            int next = i + (char.IsHighSurrogate(shown[i]) && i + 1 < shown.Length ? 2 : 1);
            float w = ctx.Measure(shown[start..next], size).X;
            // Both widths are measured from start, so their mean is the middle of the current
            // character: one spanning 10 to 20 puts the caret before it up to 15 and behind it
            // from there on.
            if (left + (prevW + w) / 2 >= x) { best = i; break; }
            prevW = w;
            i = next;
        }
        if (x <= left) best = start;
        MoveCaret(ToTextIndex(best), extend);
    }

    /// <summary>How many characters of the field can possibly be seen at once (an upper bound).</summary>
    private int VisibleChars(int available)
    {
        float minAdvance = MathF.Max(1, FontSize * 0.2f);
        // Counts on characters at least a fifth of the font size wide, plus four spare: width 200
        // at size 20 gives 200 / 4 + 4 = 54.
        int n = (int)(MathF.Max(0, Node.Rect.Width) / minAdvance) + 4;
        return Math.Min(available, n);
    }

    /// <summary>Keeps the caret in view by moving the first shown character; cost is bounded by what fits.</summary>
    private int UpdateViewStart(WidgetDrawContext ctx, string shown, int caretD, float avail)
    {
        float size = FontSize;
        int vs = Math.Clamp(ViewStart, 0, shown.Length);
        // A caret to the left of the view becomes the new start.
        if (caretD < vs) vs = caretD;
        if (ctx.Measure(shown[vs..caretD], size).X > avail)
        {
            // Finds the smallest start from which the text up to the caret fits, relying on the
            // width shrinking as the start moves right.
            int lo = vs, hi = caretD;
            while (lo < hi)
            {
                int mid = (lo + hi) / 2;
                if (ctx.Measure(shown[mid..caretD], size).X <= avail) hi = mid; else lo = mid + 1;
            }
            vs = lo;
        }
        else if (vs > 0)
        {
            // after a deletion, pull the start back so the field stays filled
            int lo = Math.Max(0, vs - VisibleChars(vs)), hi = vs;
            while (lo < hi)
            {
                int mid = (lo + hi) / 2;
                if (ctx.Measure(shown[mid..caretD], size).X <= avail) hi = mid; else lo = mid + 1;
            }
            vs = lo;
        }
        // Steps forward out of a surrogate pair, since stepping back would add a character that
        // may not fit.
        if (vs > 0 && vs < shown.Length && char.IsLowSurrogate(shown[vs])) vs++;
        ViewStart = Math.Min(vs, caretD);
        return ViewStart;
    }

    private int FitEnd(WidgetDrawContext ctx, string shown, int start, float size, float avail)
    {
        int hi = Math.Min(shown.Length, start + VisibleChars(shown.Length - start));
        // Text that fits needs just this one measurement.
        if (ctx.Measure(shown[start..hi], size).X <= avail) return hi;
        int lo = start;
        while (lo < hi)
        {
            // Rounds up because lo takes mid: with hi = lo + 1, rounding down would give lo again
            // and the loop would not end. The searches in UpdateViewStart set hi to mid and so
            // round down.
            int mid = (lo + hi + 1) / 2;
            if (ctx.Measure(shown[start..mid], size).X <= avail) lo = mid; else hi = mid - 1;
        }
        if (lo > start && lo < shown.Length && char.IsLowSurrogate(shown[lo])) lo--;
        return lo;
    }

    public void Draw(WidgetDrawContext ctx, RectF rect)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var r = ctx.Renderer;
        float size = FontSize;
        float pad = Padding;
        float ty = rect.Y + (rect.Height - size) / 2;
        // The extra 2 is the caret's width, so a caret behind the last character stays clear of
        // the right padding.
        float avail = MathF.Max(1, rect.Width - pad * 2 - 2);
        // Each way out from here on has to call PopClip, including the early return for empty
        // text.
        r.PushClip(rect);
        if (Text.Length == 0)
        {
            if (!Focused && Placeholder.Length > 0)
                r.DrawText(ctx.FitText(Placeholder, size, avail), new Vector2(rect.X + pad, ty), size, PlaceholderColor);
            else if (Focused && (int)(ctx.Time * 2) % 2 == 0)
                r.FillRect(new RectF(rect.X + pad, ty, 2, size), TextColor);
            ViewStart = 0;
            r.PopClip();
            return;
        }
        var shown = DisplayText;
        int caretD = Math.Min(ToDisplayIndex(Caret), shown.Length);
        int vs = UpdateViewStart(ctx, shown, caretD, avail);
        int end = FitEnd(ctx, shown, vs, size, avail);
        float left = rect.X + pad;
        if (HasSelection)
        {
            // Clamped to the visible range, so a selection that runs out of view is painted only
            // as far as the shown text. It is filled before the text is drawn, which keeps the
            // glyphs on top.
            int a = Math.Clamp(ToDisplayIndex(SelectionStart), vs, end), b = Math.Clamp(ToDisplayIndex(SelectionEnd), vs, end);
            if (b > a)
            {
                float xa = ctx.Measure(shown[vs..a], size).X, xb = ctx.Measure(shown[vs..b], size).X;
                r.FillRect(new RectF(left + xa, ty, xb - xa, size), SelectionColor);
            }
        }
        if (end > vs) r.DrawText(shown[vs..end], new Vector2(left, ty), size, TextColor);
        // Blinks by halves of ctx.Time: 3.2 gives 6 and shows the caret, 3.7 gives 7 and hides it.
        if (Focused && (int)(ctx.Time * 2) % 2 == 0)
        {
            float caretX = ctx.Measure(shown[vs..caretD], size).X;
            r.FillRect(new RectF(left + caretX, ty, 2, size), TextColor);
        }
        r.PopClip();
    }
}
