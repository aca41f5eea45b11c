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
    private readonly List<IPointerWidget> _hovered = new();
    private RectF _screen;
    private Node? _topModal;

    // what the current press grabbed
    private Node? _pressedNode;
    private IPointerGrab? _grab;
    private IPointerGrab? _drag;
    private Vector2 _pressAt;
    private Vector2 _lastPointer;
    private bool _dragging;

    public UiSystem(IClipboard clipboard) => Clipboard = clipboard;

    public IClipboard Clipboard { get; set; }
    public IKeyboardWidget? Focused { get; private set; }
    public Func<string, float, Vector2> Measure { get; set; } = FixedTextMetrics.Measure;

    /// <summary>The screen as the last layout found it.</summary>
    public RectF Screen => _screen;

    /// <summary>The open pop-up (a drop-down's list), drawn over everything until it closes.</summary>
    public IPopup? Popup { get; private set; }

    /// <summary>The topmost shown window (a node with a ModalRoot), or null when none is open.</summary>
    public Node? TopModal => _topModal;

    private WidgetInputContext? _inputContext;
    private WidgetInputContext InputContext => _inputContext ??= new WidgetInputContext(this);

    public void Focus(IKeyboardWidget? widget)
    {
        if (Focused == widget) return;
        Focused?.FocusChanged(false);
        Focused = widget;
        widget?.FocusChanged(true);
    }

    /// <summary>Opens a pop-up over everything, closing the one that was open; the focus leaves its field.</summary>
    public void OpenPopup(IPopup popup)
    {
        ClosePopup();
        Popup = popup;
        Focus(null);
    }

    public void ClosePopup()
    {
        var open = Popup;
        Popup = null;
        open?.Closed();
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
        var ctx = InputContext;
        ctx.Input = input;
        ctx.PointerMoved = Vector2.Zero;
        if (Focused != null && (!Focused.Node.ActiveInHierarchy || !InTopModal(Focused.Node))) Focus(null);
        if (Popup != null) return Popup.Input(ctx);

        var p = input.PointerPosition;
        var top = HitTest(p);
        UpdateHover(top);

        if (input.Wheel != 0 && top != null) Wheel(top, ctx);

        if (input.PointerPressed) PointerPressed(top, p, ctx);
        else if (input.PointerDown) PointerDragged(p, ctx);
        if (input.PointerReleased) PointerReleasedAt(top, ctx);

        Focused?.KeyInput(ctx);
        // a Tab that the focused widget left alone moves the focus on
        if (input.WasPressed(Key.Tab)) FocusNext(Focused, input.Shift);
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

    private void UpdateHover(Node? top)
    {
        foreach (var w in _hovered) w.SetHovered(false);
        _hovered.Clear();
        if (top is null) return;
        var components = top.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IPointerWidget w && components[i].Enabled) { w.SetHovered(true); _hovered.Add(w); }
    }

    private static void Wheel(Node top, WidgetInputContext ctx)
    {
        for (Node? n = top; n != null; n = n.Parent)
        {
            var components = n.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is IPointerWidget w && components[i].Enabled && w.Wheel(ctx)) return;
        }
    }

    private void PointerPressed(Node? top, Vector2 p, WidgetInputContext ctx)
    {
        EndPress(ctx);
        _pressAt = p;
        _lastPointer = p;
        if (top is null) { Focus(null); return; }

        for (Node? n = top; n != null; n = n.Parent)
            foreach (var w in EnabledWidgets(n))
                if ((_grab = w.PressWithin(ctx)) != null) return;

        // a widget that takes the keyboard decides about the focus itself
        if (!AcceptsFocus(top)) Focus(null);
        foreach (var w in EnabledWidgets(top))
            if ((_grab = w.Press(ctx)) != null) return;

        if (IsClickable(top))
        {
            _pressedNode = top;
            SetPressed(top, true);
        }
        for (Node? n = top; n != null && _drag is null; n = n.Parent)
            foreach (var w in EnabledWidgets(n))
                if ((_drag = w.DragWithin(ctx)) != null) break;
    }

    private void PointerDragged(Vector2 p, WidgetInputContext ctx)
    {
        ctx.PointerMoved = p - _lastPointer;
        _lastPointer = p;
        if (_grab != null) { _grab.Drag(ctx); return; }
        if (_drag == null) return;
        if (!_dragging && Vector2.Distance(p, _pressAt) >= DragThreshold)
        {
            // a drag is a scroll, not a click on the row it started on
            _dragging = true;
            CancelPress();
        }
        if (_dragging) _drag.Drag(ctx);
    }

    private void CancelPress()
    {
        if (_pressedNode != null) SetPressed(_pressedNode, false);
        _pressedNode = null;
    }

    // lets go of what the last press held, without a click
    private void EndPress(WidgetInputContext ctx)
    {
        var grab = _grab;
        var drag = _drag;
        _grab = null;
        _drag = null;
        _dragging = false;
        grab?.Release(ctx);
        drag?.Release(ctx);
        CancelPress();
    }

    private void PointerReleasedAt(Node? top, WidgetInputContext ctx)
    {
        var pressed = _pressedNode;
        _pressedNode = null;
        EndPress(ctx);
        if (pressed == null) return;
        SetPressed(pressed, false);
        if (pressed != top || !pressed.ActiveInHierarchy) return;
        foreach (var w in EnabledWidgets(pressed))
            if (w.OnClick(ctx)) return;
    }

    private static void SetPressed(Node node, bool pressed)
    {
        var components = node.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IPointerWidget w) w.SetPressed(pressed);
    }

    // a copy: a widget's handler may add or remove components
    private static IPointerWidget[] EnabledWidgets(Node node)
    {
        var components = node.Components;
        int n = 0;
        for (int i = 0; i < components.Count; i++) if (components[i] is IPointerWidget && components[i].Enabled) n++;
        if (n == 0) return Array.Empty<IPointerWidget>();
        var result = new IPointerWidget[n];
        n = 0;
        for (int i = 0; i < components.Count; i++) if (components[i] is IPointerWidget w && components[i].Enabled) result[n++] = w;
        return result;
    }

    private static bool AcceptsFocus(Node node)
    {
        foreach (var c in node.Components)
            if (c.Enabled && c is IKeyboardWidget { AcceptsFocus: true }) return true;
        return false;
    }

    /// <summary>Moves the keyboard focus to the next (or previous) shown widget of the top window that accepts it.</summary>
    internal void FocusNext(IKeyboardWidget? from, bool backwards)
    {
        var widgets = new List<IKeyboardWidget>();
        foreach (var (node, _) in _hitOrder)
        {
            if (!node.ActiveInHierarchy || !InTopModal(node)) continue;
            foreach (var c in node.Components)
                if (c.Enabled && c is IKeyboardWidget { AcceptsFocus: true } k && !widgets.Contains(k)) widgets.Add(k);
        }
        if (widgets.Count == 0) return;
        int i = from is null ? -1 : widgets.IndexOf(from);
        int next = backwards ? (i <= 0 ? widgets.Count - 1 : i - 1) : (i + 1) % widgets.Count;
        Focus(widgets[next]);
        widgets[next].TabbedInto();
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
}
