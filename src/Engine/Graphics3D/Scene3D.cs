using System.Numerics;
using Engine.UI;

namespace Engine.Graphics3D;

/// <summary>
/// What a 3D view shows: a camera, a background colour with an optional picture over it, a
/// textured floor, models and particle effects, and one light.
/// </summary>
public sealed class Scene3D
{
    public Camera3D Camera { get; } = new();
    public Color4 BackgroundColor { get; set; } = new(214, 222, 240);
    public Picture? BackgroundPicture { get; set; }
    /// <summary>Tint of the background picture; its alpha is the picture's opacity.</summary>
    public Color4 BackgroundTint { get; set; } = new(225, 225, 225, 150);
    public Picture? FloorPicture { get; set; }
    public bool FloorVisible { get; set; } = true;
    public float FloorSize { get; set; } = 12;
    public float FloorTiles { get; set; } = 6;
    public Color4 FloorColor { get; set; } = new(236, 238, 244);
    public Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(-0.45f, -0.85f, -0.55f));
    public List<ModelInstance> Models { get; } = new();
    public List<ParticleEffect3D> Effects { get; } = new();

    public void Update(float dt)
    {
        foreach (var m in Models.ToArray()) m.Update(dt);
        foreach (var e in Effects) e.Update(dt);
        Effects.RemoveAll(e => e.Finished);
    }

    /// <summary>
    /// The nearest thing a line segment meets, as the distance from its start: the floor (from
    /// above only, as it is drawn) or a visible model other than the one left out. Null when the
    /// line is clear. The model left out is the one the line starts from, whose own surface the
    /// line would otherwise always cross.
    /// </summary>
    public float? Linecast(Vector3 from, Vector3 to, ModelInstance? leaveOut = null)
    {
        var d = to - from;
        float length = d.Length();
        if (length < 1e-6f) return null;
        var ray = new Ray3(from, d / length);
        float? best = null;
        if (FloorVisible && ray.Direction.Y < -1e-6f && from.Y > 0)
        {
            float t = from.Y / -ray.Direction.Y;
            var p = from + ray.Direction * t;
            float h = FloorSize / 2;
            if (t <= length && MathF.Abs(p.X) <= h && MathF.Abs(p.Z) <= h) best = t;
        }
        foreach (var m in Models)
        {
            if (!m.Visible || ReferenceEquals(m, leaveOut)) continue;
            if (m.Raycast(ray) is { } hit && hit.distance <= length && (best is null || hit.distance < best)) best = hit.distance;
        }
        return best;
    }

    /// <summary>The visible model nearest along a ray, with the distance to the hit.</summary>
    public (ModelInstance model, float distance)? Pick(Ray3 ray)
    {
        (ModelInstance, float)? best = null;
        foreach (var m in Models)
        {
            if (!m.Visible) continue;
            if (m.Raycast(ray) is { } hit && (best is null || hit.distance < best.Value.Item2)) best = (m, hit.distance);
        }
        return best;
    }
}
