using System.Numerics;
using Engine.Scene;

namespace Engine.Graphics3D;

/// <summary>
/// Shows a 3D scene in its node's rectangle. The desktop backend draws every active view before
/// the interface; headless runs update the scene all the same, so animation and picking are
/// testable without a GPU.
/// </summary>
public sealed class View3D : Component
{
    public Scene3D Scene { get; set; } = new();

    /// <summary>Draw nothing (the scene keeps updating) while another screen covers the view.</summary>
    public bool Hidden { get; set; }

    protected internal override void Update(float deltaTime) => Scene.Update(deltaTime);

    public Ray3 ScreenRay(Vector2 point) => Scene.Camera.ScreenRay(Node.Rect, point);

    public (ModelInstance model, float distance)? Pick(Vector2 point) => Node.Rect.Contains(point.X, point.Y) ? Scene.Pick(ScreenRay(point)) : null;
}
