using Engine.Scene;
using Velmora.framework.core;
using Velmora.framework.ui;

namespace Velmora.scene;

/// <summary>
/// Lays the main screen out for the orientation its watcher decided: the scene area above the chat
/// in portrait, beside it in landscape. The watcher polls the window once a second, so dragging
/// the window's edge does not re-lay the screen on every frame.
/// </summary>
public sealed class OrientationLayout : Component
{
    public Tamsel_DeviceOrientationChange? watcher { get; private set; }

    public bool is_portrait => watcher?.is_portrait ?? true;

    /// <summary>Raised after the layout was redone for a new orientation or size.</summary>
    public event Action? LayoutChanged;

    protected override void Update(float deltaTime)
    {
        if (watcher != null) return;
        var root = Node;
        while (root.Parent != null) root = root.Parent;
        var host = root.Find("Tamsel")?.GetComponent<Tamsel>();
        if (host?.engine is null) return;
        watcher = Node.AddComponent(new Tamsel_DeviceOrientationChange { engine = host.engine });
        watcher.OnResolutionChange += Apply;
        watcher.OnOrientationChange += Apply;
        watcher.Start_check();
        Apply();
    }

    public void Apply()
    {
        var scene = Node.Find("area_scene_main");
        var lower = Node.Find("area_lower");
        if (scene is null || lower is null) return;
        // the size check runs before the listeners in the same poll, so decide here from the size too
        watcher?.Check_show_emp_by_resolution();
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
        LayoutChanged?.Invoke();
    }
}
