using System.Numerics;
using Engine.Scene;

namespace Engine.Graphics3D;

/// <summary>A ray in world space.</summary>
public readonly record struct Ray3(Vector3 Origin, Vector3 Direction);

/// <summary>
/// A perspective camera placed by position and Euler angles in degrees (x pitch down, y yaw,
/// z roll; yaw 0 looks along +Z, yaw 180 along -Z), with a vertical field of view.
/// </summary>
public sealed class Camera3D
{
    public Vector3 Position { get; set; } = new(0, 1.8f, 10);
    public Vector3 Euler { get; set; } = new(2, 180, 0);
    public float FieldOfView { get; set; } = 20;
    public float Near { get; set; } = 0.05f;
    public float Far { get; set; } = 200;

    public Quaternion Rotation
    {
        get => Quaternion.CreateFromYawPitchRoll(Euler.Y * MathF.PI / 180, Euler.X * MathF.PI / 180, Euler.Z * MathF.PI / 180);
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Target => Position + Forward;

    /// <summary>The ray through a point of the view rectangle (screen pixels), from the camera.</summary>
    public Ray3 ScreenRay(RectF view, Vector2 point)
    {
        float aspect = view.Height > 0 ? view.Width / view.Height : 1;
        float nx = (point.X - view.X) / MathF.Max(1, view.Width) * 2 - 1;
        float ny = 1 - (point.Y - view.Y) / MathF.Max(1, view.Height) * 2;
        float t = MathF.Tan(FieldOfView * MathF.PI / 360);
        var f = Forward; var up = Up;
        var right = Vector3.Normalize(Vector3.Cross(f, up));
        var dir = Vector3.Normalize(f + right * (nx * t * aspect) + up * (ny * t));
        return new Ray3(Position, dir);
    }

    /// <summary>Where a world point lands in the view rectangle; null when it is behind the camera.</summary>
    public Vector2? WorldToScreen(RectF view, Vector3 world)
    {
        var f = Forward; var up = Up;
        var right = Vector3.Normalize(Vector3.Cross(f, up));
        var d = world - Position;
        float z = Vector3.Dot(d, f);
        if (z <= Near) return null;
        float t = MathF.Tan(FieldOfView * MathF.PI / 360);
        float aspect = view.Height > 0 ? view.Width / view.Height : 1;
        float nx = Vector3.Dot(d, right) / (z * t * aspect), ny = Vector3.Dot(d, up) / (z * t);
        return new Vector2(view.X + (nx + 1) / 2 * view.Width, view.Y + (1 - ny) / 2 * view.Height);
    }
}
