using Engine.Scene;
using Velmora.framework.ui;

namespace Velmora.scene;

/// <summary>
/// Shares its node's width among the children shown, again whenever one is shown or hidden
/// (the Remove picture button comes and goes with the background picture).
/// </summary>
public sealed class ShownInRow : Component
{
    public float gap = 6;
    private int _shown = -1;
    protected override void Update(float deltaTime)
    {
        int shown = 0;
        foreach (var c in Node.Children) if (c.ActiveSelf) shown = shown * 2 + 1; else shown *= 2;
        if (shown == _shown) return;
        _shown = shown;
        UiKit.Row(Node, gap);
    }
}
