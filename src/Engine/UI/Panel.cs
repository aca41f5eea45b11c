using Engine.Scene;

namespace Engine.UI;

/// <summary>A filled rectangle; with BlocksInput it keeps clicks from reaching what lies beneath.</summary>
public class Panel : Component
{
    public Color4 Color { get; set; } = Color4.White;
    public Color4 BorderColor { get; set; } = Color4.Transparent;
    public float BorderWidth { get; set; }
    public float CornerRadius { get; set; }
    public bool BlocksInput { get; set; } = true;
}
