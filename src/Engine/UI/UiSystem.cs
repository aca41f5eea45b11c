using System.Numerics;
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

    /// <summary>Whether Tab moves the keyboard focus between fields; a game that moves its own selection turns it off.</summary>
    public bool TabNavigation { get; set; } = true;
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

    // The window's own opaque card (not its translucent backdrop), the largest one it holds.
    private void FindCover()
    {
        OpaqueCover = null;
        _coverNode = null;
        if (_topModal is null) return;
        float best = 0;
        foreach (var child in _topModal.Children)
        {
            if (!child.ActiveSelf || child.IsDestroyed || OpaqueArea(child, child.Rect.Intersect(_screen)) is not { } band) continue;
            if (band.Width <= 0 || band.Height <= 0 || band.Width * band.Height <= best) continue;
            best = band.Width * band.Height;
            OpaqueCover = band;
            _coverNode = child;
        }
    }

    private static RectF? OpaqueArea(Node node, RectF rect)
    {
        var components = node.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IDrawnWidget w && components[i].Enabled && w.OpaqueArea(rect) is { } area) return area;
        return null;
    }

    internal void LayoutChildren(Node node, RectF clip)
    {
        var layout = LayoutOf(node);
        bool placed = layout != null && layout.PlaceChildren(LayoutContext, node);
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            if (layout != null && layout.LayoutChild(LayoutContext, child, i, clip)) continue;
            if (!placed) child.Rect = child.Layout.Resolve(node.Rect);
            if (child.GetComponent<ModalRoot>() is { Enabled: true }) _topModal = child;
            _hitOrder.Add((child, clip));
            LayoutChildren(child, clip);
            if (i < children.Count && children[i] != child) i--; // a child left during layout
        }
    }

    internal void AddHit(Node node, RectF clip) => _hitOrder.Add((node, clip));

    private static ILayoutWidget? LayoutOf(Node node)
    {
        var components = node.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is ILayoutWidget layout) return layout;
        return null;
    }

    private UiLayoutContext? _layoutContext;
    private UiLayoutContext LayoutContext => _layoutContext ??= new UiLayoutContext(this);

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
        if (TabNavigation && input.WasPressed(Key.Tab)) FocusNext(Focused, input.Shift);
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
