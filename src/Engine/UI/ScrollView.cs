using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Shows a window onto its first child (the content) and scrolls it with the wheel. The content's
/// children are stacked top to bottom by their preferred heights; only visible rows are drawn.
/// </summary>
public class ScrollView : Component
{
    public float Offset { get; set; }
    public float Spacing { get; set; } = 4;
    public float Padding { get; set; } = 4;
    public float WheelStep { get; set; } = 48;
    public float ContentHeight { get; internal set; }
    public bool StickToBottom { get; set; }

    public Node Content => Node.Children.Count > 0 ? Node.Children[0] : Node.AddChild("Content");

    public float MaxOffset => MathF.Max(0, ContentHeight - Node.Rect.Height);

    public void ScrollBy(float delta) => Offset = Math.Clamp(Offset + delta, 0, MaxOffset);
    public void ScrollToEnd() => Offset = float.MaxValue;
}
