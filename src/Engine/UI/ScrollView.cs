using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Shows a window onto its first child (the content) and scrolls it with the wheel, by dragging
/// the content and with a draggable bar. The content's children are stacked top to bottom by their
/// preferred heights (or placed in cells when the content has a GridLayout); only visible rows are
/// laid out, hit and drawn.
/// </summary>
public partial class ScrollView : Component, IPointerWidget, IViewportWidget, ILayoutWidget
{
    private float _offset;
    private BarDrag? _barDrag;
    private ContentDrag? _contentDrag;

    public float Offset { get => _offset; set => _offset = float.IsNaN(value) ? 0 : value; }
    public float Spacing { get; set; } = 4;
    public float Padding { get; set; } = 4;
    public float WheelStep { get; set; } = 48;
    public float ContentHeight { get; internal set; }
    public bool StickToBottom { get; set; }
    public bool ShowBar { get; set; } = true;
    public float BarWidth { get; set; } = 6;
    public Color4 BarColor { get; set; } = WidgetColors.ScrollBar;

    /// <summary>Whether the bar's handle is held by the pointer (it is drawn brighter then).</summary>
    public bool IsDraggingBar { get; private set; }

    /// <summary>Rows (or cells) drawn in the last layout; the rest of the content was skipped.</summary>
    public int VisibleRows { get; internal set; }

    public Node Content => Node.Children.Count > 0 ? Node.Children[0] : Node.AddChild("Content");

    public float MaxOffset => MathF.Max(0, ContentHeight - Node.Rect.Height);

    public void ScrollBy(float delta) => Offset = Math.Clamp(Offset + delta, 0, MaxOffset);
    public void ScrollToEnd() => Offset = float.MaxValue;

    /// <summary>The bar's handle in screen space, or an empty rectangle when everything fits.</summary>
    public RectF HandleRect()
    {
        var rect = Node.Rect;
        if (!ShowBar || MaxOffset <= 0 || ContentHeight <= 0) return default;
        float h = MathF.Max(28, rect.Height * rect.Height / ContentHeight);
        float y = rect.Y + (rect.Height - h) * (Math.Clamp(Offset, 0, MaxOffset) / MaxOffset);
        return new RectF(rect.Right - BarWidth - 2, y, BarWidth, h);
    }

    /// <summary>The strip along the right edge that grabs the bar (wider than the bar, for the mouse).</summary>
    public RectF BarHitRect()
    {
        var rect = Node.Rect;
        if (!ShowBar || MaxOffset <= 0) return default;
        float w = MathF.Max(16, BarWidth + 10);
        return new RectF(rect.Right - w, rect.Y, w, rect.Height);
    }

    /// <summary>Moves the content so that the handle's top lies at the given screen y.</summary>
    public void SetHandleTop(float y)
    {
        var rect = Node.Rect;
        var handle = HandleRect();
        float travel = rect.Height - handle.Height;
        if (travel <= 0) return;
        Offset = Math.Clamp((y - rect.Y) / travel, 0, 1) * MaxOffset;
        StickToBottom = false;
    }

    bool IPointerWidget.TakesPointer => true;
    bool IPointerWidget.Clickable => false;

    // the bar wins over the row beneath it
    IPointerGrab? IPointerWidget.PressWithin(WidgetInputContext ctx)
    {
        var p = ctx.PointerPosition;
        var hit = BarHitRect();
        if (hit.Width <= 0 || !hit.Contains(p.X, p.Y)) return null;
        var handle = HandleRect();
        var drag = _barDrag ??= new BarDrag(this);
        // held where it was taken, or by its middle when the press landed beside the handle
        drag.Grab = handle.Contains(handle.X + 1, p.Y) ? p.Y - handle.Y : handle.Height / 2;
        IsDraggingBar = true;
        SetHandleTop(p.Y - drag.Grab);
        return drag;
    }

    IPointerGrab? IPointerWidget.DragWithin(WidgetInputContext ctx) => _contentDrag ??= new ContentDrag(this);

    bool IPointerWidget.Wheel(WidgetInputContext ctx)
    {
        StickToBottom = false;
        ScrollBy(-ctx.Input.Wheel * WheelStep);
        return true;
    }

    void IViewportWidget.DrawOverChildren(WidgetDrawContext ctx, RectF rect)
    {
        var handle = HandleRect();
        if (handle.Height <= 0) return;
        var color = IsDraggingBar ? BarColor.WithAlpha((byte)Math.Min(255, BarColor.A + 80)) : BarColor;
        ctx.Renderer.FillRect(handle, color, BarWidth / 2);
    }

    private sealed class BarDrag(ScrollView view) : IPointerGrab
    {
        public float Grab;

        public void Drag(WidgetInputContext ctx) => view.SetHandleTop(ctx.PointerPosition.Y - Grab);

        public void Release(WidgetInputContext ctx) => view.IsDraggingBar = false;
    }

    private sealed class ContentDrag(ScrollView view) : IPointerGrab
    {
        public void Drag(WidgetInputContext ctx)
        {
            float dy = ctx.PointerMoved.Y;
            if (dy != 0) { view.StickToBottom = false; view.ScrollBy(-dy); }
        }

        public void Release(WidgetInputContext ctx) { }
    }
}
