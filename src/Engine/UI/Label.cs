using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Text drawn in its node's rectangle, wrapped at word boundaries when Wrap is set. Text that does
/// not fit ends in an ellipsis instead of running out of its rectangle.
/// </summary>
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

    // Wrapping is measured once per text and width, not every frame.
    internal string? CachedText;
    internal float CachedWidth = -1, CachedSize, CachedHeightLimit = -1;
    internal List<string>? CachedLines;
    internal float CachedAutoHeight = -1;
    internal string? CachedAutoText;
    internal float CachedAutoWidth = -1;
}
