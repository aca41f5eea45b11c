using Engine.Scene;

namespace Engine.UI;

/// <summary>The height a node asks for when it is a row of a list.</summary>
public class PreferredSize : Component
{
    public float Height { get; set; } = 40;
}
