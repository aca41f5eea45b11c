using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Input;
using Engine.Platform;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Lays the UI tree out, routes pointer and keyboard input to the topmost element under the
/// pointer (so a window on top takes the input and the ones beneath do not), and draws it.
/// </summary>
public sealed partial class UiSystem
{
    private const float DragThreshold = 6;

    private readonly List<(Node node, RectF clip)> _hitOrder = new();
    private readonly List<Button> _hovered = new();
    private RectF _screen;
    private Node? _topModal;

    // what the current press grabbed
    private Node? _pressedNode;
    private ScrollView? _dragScroll;
    private Vector2 _pressAt;
    private float _dragLastY;
    private bool _dragging;
    private ScrollView? _dragBar;
    private float _barGrab;
    private Slider? _dragSlider;
    private TextField? _selectingField;

    public UiSystem(IClipboard clipboard) => Clipboard = clipboard;

    public IClipboard Clipboard { get; set; }
    public TextField? Focused { get; private set; }
    public Func<string, float, Vector2> Measure { get; set; } = FixedTextMetrics.Measure;

    /// <summary>The open drop-down list, drawn over everything until it closes.</summary>
    public Dropdown? OpenDropdown { get; private set; }

    /// <summary>The topmost shown window (a node with a ModalRoot), or null when none is open.</summary>
    public Node? TopModal => _topModal;

    public void Focus(TextField? field)
    {
        if (Focused == field) return;
        if (Focused != null) Focused.Focused = false;
        Focused = field;
        if (field != null) { field.Focused = true; field.MoveCaret(field.Text.Length, false); }
    }

    // ---------------------------------------------------------------- layout

    public void Layout(Node root, RectF screen)
    {
        _hitOrder.Clear();
        _topModal = null;
        _screen = screen;
        root.Rect = screen;
        LayoutChildren(root, screen);
        FindCover();
    }

    /// <summary>
    /// A part of the screen that the topmost window paints opaquely over everything laid out before
    /// it, or null. What lies wholly beneath it is not drawn: neither the screens under a full window
    /// nor the 3D view behind it.
    /// </summary>
    public RectF? OpaqueCover { get; private set; }

    private Node? _coverNode;

    // The window's own opaque card (not its translucent backdrop); of a rounded card only the band
    // between the rounded corners counts.
    private void FindCover()
    {
        OpaqueCover = null;
        _coverNode = null;
        if (_topModal is null) return;
        float best = 0;
        foreach (var child in _topModal.Children)
        {
            if (!child.ActiveSelf || child.IsDestroyed || child.GetComponent<Button>() != null) continue;
            var panel = child.GetComponent<Panel>();
            if (panel is not { Enabled: true } || panel.Color.A != 255) continue;
            var r = child.Rect.Intersect(_screen);
            float radius = Math.Clamp(panel.CornerRadius, 0, MathF.Min(r.Width, r.Height) / 2);
            var band = new RectF(r.X, r.Y + radius, r.Width, r.Height - 2 * radius);
            if (band.Width <= 0 || band.Height <= 0 || band.Width * band.Height <= best) continue;
            best = band.Width * band.Height;
            OpaqueCover = band;
            _coverNode = child;
        }
    }

    private void LayoutChildren(Node node, RectF clip)
    {
        var scroll = node.GetComponent<ScrollView>();
        var stack = node.GetComponent<StackLayout>();
        var children = node.Children;
        if (stack != null) PlaceStack(node, stack);
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            if (scroll != null && i == 0) { LayoutScrollContent(scroll, child, clip); continue; }
            if (stack == null) child.Rect = child.Layout.Resolve(node.Rect);
            if (child.GetComponent<ModalRoot>() is { Enabled: true }) _topModal = child;
            _hitOrder.Add((child, clip));
            LayoutChildren(child, clip);
            if (i < children.Count && children[i] != child) i--; // a child left during layout
        }
    }

    private static void PlaceStack(Node node, StackLayout stack)
    {
        var r = node.Rect;
        float x = stack.FromRight ? r.Right : r.X;
        float used = 0;
        bool first = true;
        foreach (var child in node.Children)
        {
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            var pref = child.GetComponent<PreferredSize>();
            float w = pref is { Width: > 0 } ? pref.Width : r.Height;
            float h = pref != null && pref.Height > 0 && pref.Height < r.Height ? pref.Height : r.Height;
            float y = r.Y + (r.Height - h) / 2;
            float gap = first ? 0 : stack.Spacing;
            if (stack.FromRight) { x -= gap + w; child.Rect = new RectF(x, y, w, h); }
            else { x += gap; child.Rect = new RectF(x, y, w, h); x += w; }
            used += gap + w;
            first = false;
        }
        stack.UsedWidth = used;
    }

    private void LayoutScrollContent(ScrollView scroll, Node content, RectF clip)
    {
        var view = scroll.Node.Rect;
        var innerClip = clip.Intersect(view);
        var grid = content.GetComponent<GridLayout>();
        var children = content.Children;
        int visible = 0;
        float width = MathF.Max(0, view.Width - scroll.Padding * 2);
        if (grid != null)
        {
            float spacing = grid.Spacing;
            float cellW = grid.CellSize.X, cellH = grid.CellSize.Y;
            int cols = grid.Columns > 0 ? grid.Columns : Math.Max(1, (int)((width + spacing) / MathF.Max(1, cellW + spacing)));
            if (cols * cellW + (cols - 1) * spacing > width) cellW = MathF.Max(1, (width - (cols - 1) * spacing) / cols);
            grid.ColumnsInUse = cols;
            int count = 0;
            for (int i = 0; i < children.Count; i++) if (children[i].ActiveSelf) count++;
            int rows = (count + cols - 1) / cols;
            float total = rows * cellH + Math.Max(0, rows - 1) * spacing + scroll.Padding * 2;
            SetContentHeight(scroll, content, view, total);
            float startX = view.X + scroll.Padding + MathF.Max(0, (width - (cols * cellW + (cols - 1) * spacing)) / 2);
            int n = 0;
            for (int i = 0; i < children.Count; i++)
            {
                var cell = children[i];
                if (!cell.ActiveSelf) continue;
                int col = n % cols, row = n / cols;
                n++;
                cell.Rect = new RectF(startX + col * (cellW + spacing), content.Rect.Y + scroll.Padding + row * (cellH + spacing), cellW, cellH);
                if (cell.Rect.Bottom < view.Y || cell.Rect.Y > view.Bottom) continue;
                visible++;
                _hitOrder.Add((cell, innerClip));
                LayoutChildren(cell, innerClip);
            }
        }
        else
        {
            float total = scroll.Padding * 2;
            int count = 0;
            _heights.Clear();
            for (int i = 0; i < children.Count; i++)
            {
                if (!children[i].ActiveSelf) { _heights.Add(0); continue; }
                float h = RowHeight(children[i], width);
                _heights.Add(h);
                total += h;
                count++;
            }
            total += scroll.Spacing * Math.Max(0, count - 1);
            SetContentHeight(scroll, content, view, total);
            float y = content.Rect.Y + scroll.Padding;
            var heights = _heights.ToArray();
            for (int i = 0; i < children.Count && i < heights.Length; i++)
            {
                var row = children[i];
                if (!row.ActiveSelf) continue;
                float h = heights[i];
                row.Rect = new RectF(view.X + scroll.Padding, y, width, h);
                y += h + scroll.Spacing;
                if (row.Rect.Bottom < view.Y || row.Rect.Y > view.Bottom) continue; // off screen: not drawn, not hit
                visible++;
                _hitOrder.Add((row, innerClip));
                LayoutChildren(row, innerClip);
            }
        }
        scroll.VisibleRows = visible;
        _hitOrder.Add((content, innerClip));
    }

    private static void SetContentHeight(ScrollView scroll, Node content, RectF view, float total)
    {
        scroll.ContentHeight = total;
        scroll.Offset = Math.Clamp(scroll.StickToBottom ? float.MaxValue : scroll.Offset, 0, scroll.MaxOffset);
        content.Rect = new RectF(view.X, view.Y - scroll.Offset, view.Width, total);
    }

    private readonly List<float> _heights = new();

    // What a row's height depends on, looked up once per row and again only when its components or children change.
    private sealed class RowInfo
    {
        public int Version = -1;
        public PreferredSize? Pref;
        public Label? Own;
        public Label[] ChildLabels = Array.Empty<Label>();
    }

    private readonly ConditionalWeakTable<Node, RowInfo> _rowInfo = new();

    private RowInfo Info(Node row)
    {
        var info = _rowInfo.GetOrCreateValue(row);
        int version = row.Components.Count * 100_003 + row.Children.Count;
        if (info.Version == version) return info;
        info.Version = version;
        info.Pref = row.GetComponent<PreferredSize>();
        info.Own = row.GetComponent<Label>();
        var labels = new List<Label>();
        foreach (var child in row.Children)
        {
            var l = child.GetComponent<Label>();
            if (l != null) labels.Add(l);
        }
        info.ChildLabels = labels.ToArray();
        return info;
    }

    private float RowHeight(Node row, float width)
    {
        var info = Info(row);
        float min = info.Pref?.Height ?? 40;
        Label? label = info.Own is { AutoHeight: true } ? info.Own : null;
        if (label is null)
            foreach (var l in info.ChildLabels)
                if (l.AutoHeight) { label = l; break; }
        if (label is null) return min;
        if (label.CachedAutoText != label.Text || label.CachedAutoWidth != width)
        {
            var lines = TextWrap.Lines(label.Text, label.FontSize, width - 16, (s, z) => Measure(s, z).X, 400);
            label.CachedAutoHeight = lines.Count * label.FontSize * 1.25f + 16;
            label.CachedAutoText = label.Text;
            label.CachedAutoWidth = width;
        }
        return MathF.Max(min, label.CachedAutoHeight);
    }

    // ---------------------------------------------------------------- input

    /// <summary>Applies this frame's pointer and keyboard input. Returns true when the pointer hit a UI element.</summary>
    public bool ProcessInput(InputState input)
    {
        if (Focused != null && (!Focused.Node.ActiveInHierarchy || !InTopModal(Focused.Node))) Focus(null);
        if (OpenDropdown != null) return DropdownInput(OpenDropdown, input);

        var p = input.PointerPosition;
        var top = HitTest(p);
        UpdateHover(top?.GetComponent<Button>());

        if (input.Wheel != 0 && top != null)
        {
            var scroll = FindUp<ScrollView>(top);
            if (scroll != null) { scroll.StickToBottom = false; scroll.ScrollBy(-input.Wheel * scroll.WheelStep); }
        }

        if (input.PointerPressed) PointerPressed(top, p, input);
        else if (input.PointerDown) PointerDragged(p, input);
        if (input.PointerReleased) PointerReleasedAt(top);

        if (Focused != null) EditText(Focused, input);
        else if (input.WasPressed(Key.Tab)) FocusNext(null, input.Shift);
        return top != null;
    }

    private Node? HitTest(Vector2 p)
    {
        for (int i = _hitOrder.Count - 1; i >= 0; i--)
        {
            var (node, clip) = _hitOrder[i];
            if (!clip.Contains(p.X, p.Y) || !node.Rect.Contains(p.X, p.Y) || !node.ActiveInHierarchy) continue;
            if (IsInteractive(node)) return node;
        }
        return null;
    }

    private void UpdateHover(Button? button)
    {
        foreach (var b in _hovered) b.IsHovered = false;
        _hovered.Clear();
        if (button != null && button.Enabled) { button.IsHovered = true; _hovered.Add(button); }
    }

    private void PointerPressed(Node? top, Vector2 p, InputState input)
    {
        _pressedNode = null; _dragScroll = null; _dragBar = null; _dragSlider = null; _selectingField = null; _dragging = false;
        _pressAt = p;
        _dragLastY = p.Y;
        if (top is null) { Focus(null); return; }

        // the bar of the scroll view under the pointer wins over the row beneath it
        for (var s = FindUp<ScrollView>(top); s != null; s = FindUp<ScrollView>(s.Node.Parent))
        {
            var hit = s.BarHitRect();
            if (hit.Width > 0 && hit.Contains(p.X, p.Y))
            {
                var handle = s.HandleRect();
                _barGrab = handle.Contains(handle.X + 1, p.Y) ? p.Y - handle.Y : handle.Height / 2;
                _dragBar = s;
                s.SetHandleTop(p.Y - _barGrab);
                return;
            }
        }

        var field = top.GetComponent<TextField>();
        if (field is { Enabled: true, Interactable: true })
        {
            bool extend = input.Shift && Focused == field;
            if (Focused != field) Focus(field);
            PlaceCaret(field, p.X, extend);
            _selectingField = field;
            return;
        }
        Focus(null);

        var slider = top.GetComponent<Slider>();
        if (slider is { Enabled: true, Interactable: true })
        {
            _dragSlider = slider;
            slider.IsDragging = true;
            slider.SetFromPointer(p.X, slider.Node.Rect);
            return;
        }

        if (IsClickable(top))
        {
            _pressedNode = top;
            var b = top.GetComponent<Button>();
            if (b != null) b.IsPressed = true;
        }
        _dragScroll = FindUp<ScrollView>(top);
    }

    private void PointerDragged(Vector2 p, InputState input)
    {
        if (_dragBar != null) { _dragBar.SetHandleTop(p.Y - _barGrab); return; }
        if (_dragSlider != null) { _dragSlider.SetFromPointer(p.X, _dragSlider.Node.Rect); return; }
        if (_selectingField != null) { PlaceCaret(_selectingField, p.X, true); return; }
        if (_dragScroll == null) return;
        if (!_dragging && Vector2.Distance(p, _pressAt) >= DragThreshold)
        {
            // a drag is a scroll, not a click on the row it started on
            _dragging = true;
            CancelPress();
        }
        if (_dragging)
        {
            float dy = p.Y - _dragLastY;
            if (dy != 0) { _dragScroll.StickToBottom = false; _dragScroll.ScrollBy(-dy); }
        }
        _dragLastY = p.Y;
    }

    private void CancelPress()
    {
        var b = _pressedNode?.GetComponent<Button>();
        if (b != null) b.IsPressed = false;
        _pressedNode = null;
    }

    private void PointerReleasedAt(Node? top)
    {
        var pressed = _pressedNode;
        _pressedNode = null;
        _dragScroll = null;
        _dragBar = null;
        _selectingField = null;
        _dragging = false;
        if (_dragSlider != null) { _dragSlider.IsDragging = false; _dragSlider = null; }
        if (pressed == null) return;
        var button = pressed.GetComponent<Button>();
        if (button != null) button.IsPressed = false;
        if (pressed != top || !pressed.ActiveInHierarchy) return;
        var dropdown = pressed.GetComponent<Dropdown>();
        if (dropdown is { Enabled: true, Interactable: true } && dropdown.Options.Count > 0) { OpenList(dropdown); return; }
        var toggle = pressed.GetComponent<Toggle>();
        if (toggle is { Enabled: true }) toggle.Flip();
        button?.Click();
    }

    private void PlaceCaret(TextField field, float x, bool extend)
    {
        var shown = field.DisplayText;
        float size = field.FontSize;
        float left = field.Node.Rect.X + field.Padding;
        int start = Math.Clamp(field.ViewStart, 0, shown.Length);
        int limit = Math.Min(shown.Length, start + VisibleChars(field, shown.Length - start));
        int best = limit;
        float prevW = 0;
        int i = start;
        while (i < limit)
        {
            int next = i + (char.IsHighSurrogate(shown[i]) && i + 1 < shown.Length ? 2 : 1);
            float w = Measure(shown[start..next], size).X;
            if (left + (prevW + w) / 2 >= x) { best = i; break; }
            prevW = w;
            i = next;
        }
        if (x <= left) best = start;
        field.MoveCaret(field.ToTextIndex(best), extend);
    }

    /// <summary>How many characters of a field can possibly be seen at once (an upper bound).</summary>
    internal static int VisibleChars(TextField field, int available)
    {
        float minAdvance = MathF.Max(1, field.FontSize * 0.2f);
        int n = (int)(MathF.Max(0, field.Node.Rect.Width) / minAdvance) + 4;
        return Math.Min(available, n);
    }

    private void EditText(TextField f, InputState input)
    {
        foreach (var key in input.KeyEvents.ToArray())
        {
            bool handled = true;
            bool shift = input.Shift;
            switch (key)
            {
                case Key.Backspace: f.Backspace(); break;
                case Key.Delete: f.DeleteForward(); break;
                case Key.Left when input.Ctrl: f.MoveCaret(f.PreviousWord(f.Caret), shift); break;
                case Key.Right when input.Ctrl: f.MoveCaret(f.NextWord(f.Caret), shift); break;
                case Key.Left:
                    if (f.HasSelection && !shift) f.MoveCaret(f.SelectionStart, false);
                    else f.MoveCaret(f.PreviousBoundary(f.Caret), shift);
                    break;
                case Key.Right:
                    if (f.HasSelection && !shift) f.MoveCaret(f.SelectionEnd, false);
                    else f.MoveCaret(f.NextBoundary(f.Caret), shift);
                    break;
                case Key.Home: case Key.Up: f.MoveCaret(0, shift); break;
                case Key.End: case Key.Down: f.MoveCaret(f.Text.Length, shift); break;
                case Key.Enter: f.Submit(); break;
                case Key.Tab: FocusNext(f, shift); return;
                case Key.A when input.Ctrl: f.SelectAll(); break;
                // a masked password is never copied out of its field
                case Key.C when input.Ctrl: if (f.HasSelection && !f.Masked) Clipboard.SetText(f.SelectedText); break;
                case Key.X when input.Ctrl:
                    if (f.HasSelection && !f.Masked) { Clipboard.SetText(f.SelectedText); f.DeleteSelection(); }
                    break;
                case Key.V when input.Ctrl: f.Insert(SafeClipboard()); break;
                default: handled = false; break;
            }
            if (handled) input.Consume(key);
        }
        if (!input.Ctrl) foreach (var text in input.TypedText) f.Insert(text);
    }

    private string SafeClipboard()
    {
        try { return Clipboard.GetText() ?? ""; }
        catch (Exception) { return ""; }
    }

    /// <summary>Moves the keyboard focus to the next (or previous) shown field of the top window.</summary>
    private void FocusNext(TextField? from, bool backwards)
    {
        var fields = new List<TextField>();
        foreach (var (node, _) in _hitOrder)
        {
            var f = node.GetComponent<TextField>();
            if (f is { Enabled: true, Interactable: true } && node.ActiveInHierarchy && InTopModal(node) && !fields.Contains(f)) fields.Add(f);
        }
        if (fields.Count == 0) return;
        int i = from is null ? -1 : fields.IndexOf(from);
        int next = backwards ? (i <= 0 ? fields.Count - 1 : i - 1) : (i + 1) % fields.Count;
        Focus(fields[next]);
        fields[next].SelectAll();
    }

    private bool InTopModal(Node node)
    {
        if (_topModal is null) return true;
        for (var n = node; n != null; n = n.Parent) if (n == _topModal) return true;
        return false;
    }

    private bool IsInteractive(Node n)
    {
        if (!InTopModal(n)) return false;
        var components = n.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled) continue;
            if (c is IPointerWidget { TakesPointer: true }) return true;
        }
        return false;
    }

    private static bool IsClickable(Node n)
    {
        foreach (var c in n.Components)
        {
            if (!c.Enabled) continue;
            if (c is IPointerWidget { Clickable: true }) return true;
        }
        return false;
    }

    private static T? FindUp<T>(Node? n) where T : Component
    {
        for (; n != null; n = n.Parent)
        {
            var c = n.GetComponent<T>();
            if (c is { Enabled: true }) return c;
        }
        return null;
    }
}
