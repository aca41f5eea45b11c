using Engine.Scene;
using Engine.UI;

namespace Velmora.scene;

/// <summary>
/// Places the shown children side by side from the left, each as wide as its text needs, and goes
/// on in a new line where the row is full, so no button is ever cut off. Reserved children keep
/// their room while hidden: when one appears, nothing before it moves and the row keeps its height.
/// </summary>
public sealed class FlowRow : Component
{
    public required UiSystem ui { get; init; }
    public readonly HashSet<Node> reserved = new();
    public float Gap = 6, LineGap = 6, LineHeight = 40, TextPadding = 14, MinWidth = 56;

    /// <summary>The height the lines take at the row's current width.</summary>
    public float NeededHeight { get; private set; } = 40;

    protected override void Update(float deltaTime)
    {
        float width = Math.Max(MinWidth, Node.Rect.Width);
        float x = 0, y = 0;
        foreach (var child in Node.Children)
        {
            if (!child.ActiveSelf && !reserved.Contains(child)) continue;
            float w = Math.Clamp(TextWidth(child) + 2 * TextPadding, MinWidth, width);
            if (x > 0 && x + w > width) { x = 0; y += LineHeight + LineGap; }
            child.Layout.Fixed(x, y, w, LineHeight);
            x += w + Gap;
        }
        NeededHeight = y + LineHeight;
    }

    private float TextWidth(Node button)
    {
        var label = button.GetComponentInChildren<Label>();
        return label is null || label.Text.Length == 0 ? 0 : ui.Measure(label.Text, label.FontSize).X;
    }
}
