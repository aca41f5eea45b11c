using Engine.Scene;

namespace Velmora.scene;

/// <summary>Puts the scene area above the chat in portrait and beside it in landscape.</summary>
public sealed class OrientationLayout : Component
{
    public bool is_portrait { get; private set; } = true;

    protected override void Update(float deltaTime)
    {
        var r = Node.Rect;
        is_portrait = r.Height >= r.Width;
        var scene = Node.Find("area_scene_main");
        var lower = Node.Find("area_lower");
        if (scene is null || lower is null) return;
        if (is_portrait)
        {
            scene.Layout.Anchors(0, 0, 1, 0.48f);
            lower.Layout.Anchors(0, 0.48f, 1, 1);
        }
        else
        {
            scene.Layout.Anchors(0, 0, 0.55f, 1);
            lower.Layout.Anchors(0.55f, 0, 1, 1);
        }
    }
}
