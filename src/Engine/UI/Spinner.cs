using Engine.Scene;

namespace Engine.UI;

/// <summary>A busy indicator: a ring of dots whose brightest dot goes round once a second.</summary>
public class Spinner : Component
{
    public Color4 Color { get; set; } = WidgetColors.Accent;
    public int Dots { get; set; } = 10;
    public float Speed { get; set; } = 1;
}
