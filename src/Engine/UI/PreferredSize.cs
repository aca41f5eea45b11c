using Engine.Scene;

namespace Engine.UI;

/// <summary>The size a node asks for when a list, grid or stack places it.</summary>
public class PreferredSize : Component
{
    public float Height { get; set; } = 40;

    /// <summary>Width inside a horizontal stack; 0 means as wide as the stack is high.</summary>
    public float Width { get; set; }
}
