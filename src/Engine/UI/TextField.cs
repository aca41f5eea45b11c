using System.Globalization;
using System.Text;
using Engine.Scene;

namespace Engine.UI;

/// <summary>An editable single-line text with a caret, filtered by its content type.</summary>
public class TextField : Component
{
    private string _text = "";

    public string Text
    {
        get => _text;
        set
        {
            var filtered = Filter(value ?? "");
            if (CharacterLimit > 0 && filtered.Length > CharacterLimit) filtered = filtered[..CharacterLimit];
            if (filtered == _text) { Caret = Math.Min(Caret, _text.Length); return; }
            _text = filtered;
            Caret = Math.Min(Caret, _text.Length);
            Changed?.Invoke(_text);
        }
    }

    public string Placeholder { get; set; } = "";
    public ContentType ContentType { get; set; } = ContentType.Standard;
    public float FontSize { get; set; } = 20;
    public Color4 TextColor { get; set; } = Color4.Black;
    public Color4 PlaceholderColor { get; set; } = new(140, 140, 140);
    public int CharacterLimit { get; set; }
    public bool Interactable { get; set; } = true;
    public bool Focused { get; internal set; }
    public bool RevealPassword { get; set; }

    /// <summary>Caret position in UTF-16 units, always on a text-element boundary.</summary>
    public int Caret { get; set; }

    /// <summary>Start of the selection; equal to Caret when nothing is selected.</summary>
    public int SelectionAnchor { get; set; }

    public event Action<string>? Changed;
    public event Action<string>? Submitted;

    public string DisplayText => ContentType == ContentType.Password && !RevealPassword ? new string('•', new StringInfo(_text).LengthInTextElements) : _text;

    public void Submit() => Submitted?.Invoke(_text);

    public string Filter(string input)
    {
        var sb = new StringBuilder(input.Length);
        foreach (var ch in input)
        {
            if (ch == '\n' || ch == '\r') continue;
            switch (ContentType)
            {
                case ContentType.IntegerNumber:
                    if (char.IsAsciiDigit(ch) || (ch == '-' && sb.Length == 0)) sb.Append(ch);
                    break;
                case ContentType.EmailAddress:
                    if (!char.IsWhiteSpace(ch) && !char.IsControl(ch)) sb.Append(ch);
                    break;
                default:
                    if (!char.IsControl(ch) || ch == '\t') sb.Append(ch == '\t' ? ' ' : ch);
                    break;
            }
        }
        return sb.ToString();
    }

    public bool HasSelection => SelectionAnchor != Caret;

    public void Insert(string input)
    {
        var piece = Filter(input);
        if (ContentType == ContentType.IntegerNumber && piece.StartsWith('-') && (Math.Min(Caret, SelectionAnchor) > 0)) piece = piece.TrimStart('-');
        DeleteSelection();
        if (CharacterLimit > 0) piece = piece[..Math.Min(piece.Length, Math.Max(0, CharacterLimit - _text.Length))];
        if (piece.Length == 0) return;
        var caret = Caret;
        Text = _text.Insert(caret, piece);
        Caret = SelectionAnchor = Math.Min(_text.Length, caret + piece.Length);
    }

    public bool DeleteSelection()
    {
        if (!HasSelection) return false;
        int a = Math.Min(Caret, SelectionAnchor), b = Math.Max(Caret, SelectionAnchor);
        Text = _text.Remove(a, b - a);
        Caret = SelectionAnchor = a;
        return true;
    }

    public string SelectedText => HasSelection ? _text[Math.Min(Caret, SelectionAnchor)..Math.Max(Caret, SelectionAnchor)] : "";

    public void Backspace()
    {
        if (DeleteSelection() || Caret == 0) return;
        int prev = PreviousBoundary(Caret);
        var caret = prev;
        Text = _text.Remove(prev, Caret - prev);
        Caret = SelectionAnchor = caret;
    }

    public void DeleteForward()
    {
        if (DeleteSelection() || Caret >= _text.Length) return;
        int next = NextBoundary(Caret);
        var caret = Caret;
        Text = _text.Remove(Caret, next - Caret);
        Caret = SelectionAnchor = caret;
    }

    public void MoveCaret(int to, bool extend)
    {
        Caret = Math.Clamp(to, 0, _text.Length);
        if (!extend) SelectionAnchor = Caret;
    }

    public void SelectAll() { SelectionAnchor = 0; Caret = _text.Length; }

    public int PreviousBoundary(int pos)
    {
        if (pos <= 0) return 0;
        int last = 0;
        var e = StringInfo.GetTextElementEnumerator(_text);
        while (e.MoveNext()) { if (e.ElementIndex >= pos) break; last = e.ElementIndex; }
        return last;
    }

    public int NextBoundary(int pos)
    {
        if (pos >= _text.Length) return _text.Length;
        var e = StringInfo.GetTextElementEnumerator(_text);
        while (e.MoveNext()) if (e.ElementIndex > pos) return e.ElementIndex;
        return _text.Length;
    }
}
