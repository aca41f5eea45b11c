using Engine.Scene;

namespace Engine.UI;

/// <summary>Text drawn in its node's rectangle, wrapped at word boundaries when Wrap is set.</summary>
public class Label : Component
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 20;
    public Color4 Color { get; set; } = Color4.Black;
    public TextAlign Align { get; set; } = TextAlign.Start;
    public TextAlign VerticalAlign { get; set; } = TextAlign.Center;
    public bool Wrap { get; set; } = true;

    /// <summary>When set, the node's preferred height follows the wrapped text (for rows in lists).</summary>
    public bool AutoHeight { get; set; }
}
