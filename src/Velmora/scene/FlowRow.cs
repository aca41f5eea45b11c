using Engine.Scene;

namespace Velmora.scene;

/// <summary>Places the shown children side by side from the left, each as wide as its text needs.</summary>
public sealed class FlowRow : Component
{
    public float Gap = 6;

    protected override void Update(float deltaTime)
    {
        float x = 0;
        foreach (var child in Node.Children)
        {
            if (!child.ActiveSelf) continue;
            var label = child.GetComponentInChildren<Engine.UI.Label>();
            float w = Math.Max(56, (label?.Text.Length ?? 4) * 9 + 24);
            child.Layout.Fixed(x, 0, w, Math.Max(0, Node.Rect.Height));
            x += w + Gap;
        }
    }
}
