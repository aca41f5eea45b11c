using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Places the shown children side by side, each as wide as its PreferredSize asks (square when it
/// does not say), from the left or from the right edge of the node.
/// </summary>
public class StackLayout : Component
{
    public float Spacing { get; set; } = 6;
    public bool FromRight { get; set; }

    /// <summary>Width the children took in the last layout, so neighbours can leave room for them.</summary>
    public float UsedWidth { get; internal set; }
}
