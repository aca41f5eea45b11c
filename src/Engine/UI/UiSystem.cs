using System.Numerics;
using Engine.Input;
using Engine.Platform;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Lays the UI tree out, routes pointer and keyboard input to the topmost element under the
/// pointer (so a window on top takes the input and the ones beneath do not), and draws it.
/// </summary>
public sealed class UiSystem
{
    private readonly List<(Node node, RectF clip)> _hitOrder = new();
    private Button? _pressedButton;
    private ScrollView? _dragScroll;
    private float _dragLastY;

    public UiSystem(IClipboard clipboard) => Clipboard = clipboard;

    public IClipboard Clipboard { get; set; }
    public TextField? Focused { get; private set; }
    public Func<string, float, Vector2> Measure { get; set; } = FixedTextMetrics.Measure;

    public void Focus(TextField? field)
    {
        if (Focused == field) return;
        if (Focused != null) Focused.Focused = false;
        Focused = field;
        if (field != null) { field.Focused = true; field.MoveCaret(field.Text.Length, false); }
    }

    public void Layout(Node root, RectF screen)
    {
        _hitOrder.Clear();
        root.Rect = screen;
        LayoutChildren(root, screen);
    }

    private void LayoutChildren(Node node, RectF clip)
    {
        var scroll = node.GetComponent<ScrollView>();
        foreach (var child in node.Children.ToArray())
        {
            if (!child.ActiveSelf) continue;
            if (scroll != null && child == node.Children[0]) LayoutScrollContent(scroll, child, clip);
            else
            {
                child.Rect = child.Layout.Resolve(node.Rect);
                _hitOrder.Add((child, clip));
                LayoutChildren(child, clip);
            }
        }
    }

    private void LayoutScrollContent(ScrollView scroll, Node content, RectF clip)
    {
        var view = scroll.Node.Rect;
        var innerClip = clip.Intersect(view);
        float y = scroll.Padding;
        float width = view.Width - scroll.Padding * 2;
        var rows = content.Children.Where(c => c.ActiveSelf).ToList();
        var heights = new float[rows.Count];
        for (int i = 0; i < rows.Count; i++) heights[i] = RowHeight(rows[i], width);
        float total = heights.Sum() + scroll.Spacing * Math.Max(0, rows.Count - 1) + scroll.Padding * 2;
        scroll.ContentHeight = total;
        scroll.Offset = Math.Clamp(scroll.StickToBottom ? float.MaxValue : scroll.Offset, 0, scroll.MaxOffset);
        content.Rect = new RectF(view.X, view.Y - scroll.Offset, view.Width, total);
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            row.Rect = new RectF(view.X + scroll.Padding, content.Rect.Y + y, width, heights[i]);
            y += heights[i] + scroll.Spacing;
            if (row.Rect.Bottom < view.Y || row.Rect.Y > view.Bottom) continue; // off screen: not drawn, not hit
            _hitOrder.Add((row, innerClip));
            LayoutChildren(row, innerClip);
        }
        _hitOrder.Add((content, innerClip));
    }

    private float RowHeight(Node row, float width)
    {
        var label = row.GetComponent<Label>() ?? row.Children.Select(c => c.GetComponent<Label>()).FirstOrDefault(l => l is { AutoHeight: true });
        float min = row.GetComponent<PreferredSize>()?.Height ?? 40;
        if (label is { AutoHeight: true })
        {
            var lines = TextWrap.Lines(label.Text, label.FontSize, width - 16, (s, z) => Measure(s, z).X, 400);
            return MathF.Max(min, lines.Count * label.FontSize * 1.25f + 16);
        }
        return min;
    }

    /// <summary>Applies this frame's pointer and keyboard input. Returns true when the pointer hit a UI element.</summary>
    public bool ProcessInput(InputState input)
    {
        var p = input.PointerPosition;
        Node? top = null;
        for (int i = _hitOrder.Count - 1; i >= 0; i--)
        {
            var (node, clip) = _hitOrder[i];
            if (!node.ActiveInHierarchy || !clip.Contains(p.X, p.Y) || !node.Rect.Contains(p.X, p.Y)) continue;
            if (IsInteractive(node)) { top = node; break; }
        }
        var button = top?.GetComponent<Button>();
        foreach (var (node, _) in _hitOrder)
        {
            var b = node.GetComponent<Button>();
            if (b != null) b.IsHovered = b == button;
        }

        if (input.Wheel != 0 && top != null)
        {
            var scroll = FindUp<ScrollView>(top);
            if (scroll != null) { scroll.StickToBottom = false; scroll.ScrollBy(-input.Wheel * scroll.WheelStep); }
        }

        if (input.PointerPressed)
        {
            _pressedButton = button is { Interactable: true } ? button : null;
            if (_pressedButton != null) _pressedButton.IsPressed = true;
            var field = top?.GetComponent<TextField>();
            Focus(field is { Interactable: true } ? field : null);
            if (field != null) PlaceCaret(field, p.X);
            _dragScroll = top is null ? null : FindUp<ScrollView>(top);
            _dragLastY = p.Y;
        }
        else if (input.PointerDown && _dragScroll != null)
        {
            float dy = p.Y - _dragLastY;
            if (MathF.Abs(dy) > 0) { _dragScroll.StickToBottom = false; _dragScroll.ScrollBy(-dy); }
            _dragLastY = p.Y;
        }

        if (input.PointerReleased)
        {
            var pressed = _pressedButton;
            _pressedButton = null;
            _dragScroll = null;
            if (pressed != null)
            {
                pressed.IsPressed = false;
                if (pressed == button) pressed.Click();
            }
        }

        if (Focused != null && !Focused.Node.ActiveInHierarchy) Focus(null);
        if (Focused != null) EditText(Focused, input);
        return top != null;
    }

    private void PlaceCaret(TextField field, float x)
    {
        var shown = field.DisplayText;
        float left = field.Node.Rect.X + 8;
        int best = shown.Length;
        for (int i = 0; i <= shown.Length; i++)
        {
            if (left + Measure(shown[..i], field.FontSize).X >= x) { best = i; break; }
        }
        field.MoveCaret(field.ContentType == ContentType.Password ? Math.Min(best, field.Text.Length) : best, false);
    }

    private void EditText(TextField f, InputState input)
    {
        foreach (var key in input.KeyEvents.ToArray())
        {
            bool handled = true;
            switch (key)
            {
                case Key.Backspace: f.Backspace(); break;
                case Key.Delete: f.DeleteForward(); break;
                case Key.Left: f.MoveCaret(f.PreviousBoundary(f.Caret), input.Shift); break;
                case Key.Right: f.MoveCaret(f.NextBoundary(f.Caret), input.Shift); break;
                case Key.Home: f.MoveCaret(0, input.Shift); break;
                case Key.End: f.MoveCaret(f.Text.Length, input.Shift); break;
                case Key.Enter: f.Submit(); break;
                case Key.A when input.Ctrl: f.SelectAll(); break;
                case Key.C when input.Ctrl: if (f.HasSelection && f.ContentType != ContentType.Password) Clipboard.SetText(f.SelectedText); break;
                case Key.X when input.Ctrl: if (f.HasSelection && f.ContentType != ContentType.Password) { Clipboard.SetText(f.SelectedText); f.DeleteSelection(); } break;
                case Key.V when input.Ctrl: f.Insert(Clipboard.GetText()); break;
                default: handled = false; break;
            }
            if (handled) input.Consume(key);
        }
        if (!input.Ctrl) foreach (var text in input.TypedText) f.Insert(text);
    }

    private static bool IsInteractive(Node n) =>
        n.GetComponent<Button>() != null || n.GetComponent<TextField>() != null || n.GetComponent<ScrollView>() != null ||
        n.GetComponent<Panel>() is { BlocksInput: true };

    private static T? FindUp<T>(Node? n) where T : Component
    {
        for (; n != null; n = n.Parent)
        {
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public void Draw(Node root, IRenderer2D r, double time)
    {
        foreach (var child in root.Children) DrawNode(child, r, time, root.Rect);
    }

    private void DrawNode(Node node, IRenderer2D r, double time, RectF clip)
    {
        if (!node.ActiveSelf || node.IsDestroyed) return;
        var rect = node.Rect;
        if (rect.Bottom < clip.Y || rect.Y > clip.Bottom) return;
        var button = node.GetComponent<Button>();
        foreach (var c in node.Components)
        {
            if (!c.Enabled) continue;
            switch (c)
            {
                case Panel panel:
                    var color = panel.Color;
                    if (button is { Interactable: true }) color = button.IsPressed ? color.Multiply(button.PressedTint) : button.IsHovered ? color.Multiply(button.HoverTint) : color;
                    if (button is { Interactable: false }) color = color.WithAlpha((byte)(color.A / 2));
                    if (color.A > 0) r.FillRect(rect, color, panel.CornerRadius);
                    if (panel.BorderWidth > 0 && panel.BorderColor.A > 0) r.StrokeRect(rect, panel.BorderColor, panel.BorderWidth, panel.CornerRadius);
                    break;
                case ImageView image when image.Image != null:
                    r.DrawImage(image.Image, rect, image.Tint);
                    break;
                case Label label when label.Text.Length > 0:
                    DrawLabel(label, rect, r);
                    break;
                case TextField field:
                    DrawField(field, rect, r, time);
                    break;
            }
        }
        var scroll = node.GetComponent<ScrollView>();
        if (scroll != null)
        {
            var inner = clip.Intersect(rect);
            r.PushClip(inner);
            foreach (var child in node.Children) DrawNode(child, r, time, inner);
            r.PopClip();
            if (scroll.MaxOffset > 0)
            {
                float h = MathF.Max(24, rect.Height * rect.Height / scroll.ContentHeight);
                float y = rect.Y + (rect.Height - h) * (scroll.Offset / scroll.MaxOffset);
                r.FillRect(new RectF(rect.Right - 6, y, 4, h), new Color4(0, 0, 0, 90), 2);
            }
            return;
        }
        foreach (var child in node.Children) DrawNode(child, r, time, clip);
    }

    private void DrawLabel(Label label, RectF rect, IRenderer2D r)
    {
        float size = label.FontSize;
        var lines = label.Wrap ? TextWrap.Lines(label.Text, size, rect.Width, (s, z) => Measure(s, z).X, (int)MathF.Max(1, rect.Height / (size * 1.25f))) : new List<string> { label.Text };
        float lineH = size * 1.25f;
        float total = lines.Count * lineH;
        float y = label.VerticalAlign switch
        {
            TextAlign.Center => rect.Y + (rect.Height - total) / 2,
            TextAlign.End => rect.Bottom - total,
            _ => rect.Y,
        };
        r.PushClip(rect);
        foreach (var line in lines)
        {
            float w = Measure(line, size).X;
            float x = label.Align switch
            {
                TextAlign.Center => rect.X + (rect.Width - w) / 2,
                TextAlign.End => rect.Right - w,
                _ => rect.X,
            };
            r.DrawText(line, new Vector2(x, y + (lineH - size) / 2), size, label.Color);
            y += lineH;
        }
        r.PopClip();
    }

    private void DrawField(TextField field, RectF rect, IRenderer2D r, double time)
    {
        var shown = field.DisplayText;
        float size = field.FontSize;
        float ty = rect.Y + (rect.Height - size) / 2;
        float pad = 8;
        r.PushClip(rect);
        if (shown.Length == 0 && !field.Focused)
            r.DrawText(field.Placeholder, new Vector2(rect.X + pad, ty), size, field.PlaceholderColor);
        else
        {
            int caretIndex = field.ContentType == ContentType.Password && !field.RevealPassword
                ? new System.Globalization.StringInfo(field.Text[..field.Caret]).LengthInTextElements
                : field.Caret;
            caretIndex = Math.Min(caretIndex, shown.Length);
            float caretX = Measure(shown[..caretIndex], size).X;
            float scrollX = MathF.Max(0, caretX - (rect.Width - pad * 2 - 4));
            if (field.HasSelection && field.ContentType != ContentType.Password)
            {
                int a = Math.Min(field.Caret, field.SelectionAnchor), b = Math.Max(field.Caret, field.SelectionAnchor);
                float xa = Measure(shown[..a], size).X, xb = Measure(shown[..b], size).X;
                r.FillRect(new RectF(rect.X + pad + xa - scrollX, ty, xb - xa, size), new Color4(120, 170, 255, 120));
            }
            r.DrawText(shown, new Vector2(rect.X + pad - scrollX, ty), size, field.TextColor);
            if (field.Focused && (int)(time * 2) % 2 == 0)
                r.FillRect(new RectF(rect.X + pad + caretX - scrollX, ty, 2, size), field.TextColor);
        }
        r.PopClip();
    }
}
