using System.Numerics;
using Engine.Graphics3D;
using Engine.Input;
using Engine.Scene;

namespace Velmora.character;

/// <summary>
/// Turns the view once a frame: in mode 1 the camera orbits the character by dragging and keeps
/// out of what stands between; in mode 2 the character turns with the device's tilt, which on the
/// desktop the left and right arrow keys stand for; mode 0 keeps the view fixed. The wheel over
/// the view is the zoom slider's (one zoom for the user, whatever the mode) and goes to
/// <see cref="zoom_by_wheel"/>.
/// </summary>
public sealed class MouseOrbitImproved : Component
{
    public required Camera3D cam { get; init; }
    public required Func<ModelInstance?> target { get; init; }
    public float distance = 5;
    public float xSpeed = 120, ySpeed = 120;
    public float yMinLimit = -20, yMaxLimit = 80;
    public float distanceMin = 0.5f, distanceMax = 15;
    public float x, y;
    public int rotate_character;
    public bool is_view_portrait = true;
    public Quaternion localRotation = Quaternion.Identity;
    public float speed = 1;
    /// <summary>The scene the line test between character and camera runs against.</summary>
    public required Scene3D scene { get; init; }
    /// <summary>Receives the wheel movement over the view.</summary>
    public required Action<float> zoom_by_wheel { get; init; }
    /// <summary>The view rectangle drags must start in; pointer movement elsewhere does not orbit.</summary>
    public Node? area;
    public required InputState input { get; init; }

    private Vector2 _lastPointer;
    private bool _dragging;
    private Quaternion _startRotation = Quaternion.Identity;
    private float _startDistance = 5;

    public void Start()
    {
        localRotation = _startRotation = target()?.Rotation ?? Quaternion.Identity;
        _startDistance = distance;
        x = cam.Euler.Y;
        y = cam.Euler.X;
    }

    public void Reset_pos()
    {
        (is_view_portrait ? CameraPoses.Front : CameraPoses.LandscapeReset).ApplyTo(cam);
        if (target() is { } t) t.Rotation = Quaternion.Identity;
        x = cam.Euler.Y; y = cam.Euler.X;
        // a reset ends what the line test took off the distance and the tilt gathered so far;
        // otherwise the next frame would put the old view straight back
        distance = _startDistance;
        localRotation = _startRotation;
    }

    public void set_mode(int model)
    {
        rotate_character = model;
        Reset_pos();
    }

    protected override void Update(float deltaTime)
    {
        var p = input.PointerPosition;
        var delta = (p - _lastPointer) / 40f; // pointer "axes": pixels scaled to about a unit a hand's move
        _lastPointer = p;
        if (input.PointerPressed) _dragging = area is null || area.Rect.Contains(p.X, p.Y);
        if (!input.PointerDown) _dragging = false;
        if (input.Wheel != 0 && OverArea(p)) zoom_by_wheel(input.Wheel);
        Step(_dragging ? delta.X : 0, _dragging ? -delta.Y : 0,
            (input.IsDown(Key.Right) ? 1 : 0) - (input.IsDown(Key.Left) ? 1 : 0), deltaTime);
    }

    private bool OverArea(Vector2 p) => area is null || area.Rect.Contains(p.X, p.Y);

    /// <summary>One frame of the controller with the given axes (pointer x and y, tilt).</summary>
    public void Step(float axisX, float axisY, float tilt, float dt)
    {
        var t = target();
        if (rotate_character == 1 && t != null)
        {
            x += axisX * xSpeed * distance * 0.02f;
            y -= axisY * ySpeed * 0.02f;
            if (y < -360) y += 360;
            if (y > 360) y -= 360;
            y = Math.Clamp(y, yMinLimit, yMaxLimit);
            distance = Math.Clamp(distance, distanceMin, distanceMax);
            var rotation = Quaternion.CreateFromYawPitchRoll(x * MathF.PI / 180, y * MathF.PI / 180, 0);
            // something between the character and the camera pulls the camera in by the distance
            // to it; the limit keeps a far hit from putting the camera behind the character
            if (scene.Linecast(t.Position, cam.Position, t) is { } hit)
                distance = Math.Max(distanceMin, distance - hit);
            cam.Euler = new Vector3(y, x, 0);
            cam.Position = Vector3.Transform(new Vector3(0, 0, -distance), rotation) + t.Position + new Vector3(0, 1.2f, 0);
        }
        else if (rotate_character == 2 && t != null)
        {
            localRotation.Y += dt * speed * tilt;
            // the other components stay those of the start; the rotation is made whole again, as
            // the platform does with a rotation given by its four numbers
            if (localRotation.Y > -0.4f && localRotation.Y < 0.4f)
                t.Rotation = Quaternion.Normalize(localRotation);
        }
    }
}
