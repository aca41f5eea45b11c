using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Shows a window onto its first child (the content) and scrolls it with the wheel, by dragging
/// the content and with a draggable bar. The content's children are stacked top to bottom by their
/// preferred heights (or placed in cells when the content has a GridLayout); only visible rows are
/// laid out, hit and drawn.
/// </summary>
public class ScrollView : Component, IPointerWidget
{
    private float _offset;

    public float Offset { get => _offset; set => _offset = float.IsNaN(value) ? 0 : value; }
    public float Spacing { get; set; } = 4;
    public float Padding { get; set; } = 4;
    public float WheelStep { get; set; } = 48;
    public float ContentHeight { get; internal set; }
    public bool StickToBottom { get; set; }
    public bool ShowBar { get; set; } = true;
    public float BarWidth { get; set; } = 6;
    public Color4 BarColor { get; set; } = WidgetColors.ScrollBar;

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
}
