using Engine.Scene;
using Velmora.app;
using Velmora.framework.ui;

namespace Velmora.scene;

/// <summary>
/// Lays the main screen out on its first frame and again after each size or orientation change
/// its watcher reports. The watcher polls the window once a second, so dragging the window's edge
/// does not re-lay the screen on every frame. A window's size changes at once on the desktop, so
/// the layout follows on the next frame instead of after the delay a turning phone needs.
/// </summary>
public sealed class OrientationLayout : Component
{
    public required App app { get; init; }
    public required Tamsel_DeviceOrientationChange watcher { get; init; }

    public bool is_portrait => watcher.is_portrait;

    private bool _bound, _pending;

    protected override void Update(float deltaTime)
    {
        if (!_bound)
        {
            _bound = true;
            // the watcher tells its listeners before it decides, so the layout waits for the next frame
            watcher.OnResolutionChange += () => _pending = true;
            watcher.OnOrientationChange += () => _pending = true;
            watcher.Check_show_emp_by_resolution();
            _pending = true;
        }
        if (!_pending) return;
        _pending = false;
        app.check_Scene_Rotation();
    }
}
