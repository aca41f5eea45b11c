using System.Numerics;
using Engine.Graphics3D;
using Engine.Input;
using Engine.Scene;

namespace Velmora.character;

/// <summary>
/// Turns the view once a frame: in mode 1 the camera orbits the character by dragging and zooms
/// by the wheel; in mode 2 the character turns with the device's tilt, which on the desktop the
/// left and right arrow keys stand for; mode 0 keeps the view fixed.
/// </summary>
public sealed class MouseOrbitImproved : Component
{
    public Camera3D cam = null!;
    public Func<ModelInstance?> target = () => null;
    public float distance = 5;
    public float xSpeed = 120, ySpeed = 120;
    public float yMinLimit = -20, yMaxLimit = 80;
    public float distanceMin = 0.5f, distanceMax = 15;
    public float x, y;
    public int rotate_character;
    public bool is_view_portrait = true;
    public Quaternion localRotation = Quaternion.Identity;
    public float speed = 1;
    /// <summary>The view rectangle drags must start in; pointer movement elsewhere does not orbit.</summary>
    public Node? area;
    public InputState input = null!;

    private Vector2 _lastPointer;
    private bool _dragging;
    private float _tiltY;

    public void Start()
    {
        localRotation = target()?.Rotation ?? Quaternion.Identity;
        x = cam.Euler.Y;
        y = cam.Euler.X;
    }

    public void Reset_pos()
    {
        if (is_view_portrait) { cam.Position = new Vector3(0, 1.8f, 10); cam.Euler = new Vector3(2, 180, 0); }
        else { cam.Position = new Vector3(0, 3.04f, 8.8f); cam.Euler = new Vector3(10, 180, 0); } // straight in front: the view is the character's own area
        if (target() is { } t) t.Rotation = Quaternion.Identity;
        x = cam.Euler.Y; y = cam.Euler.X;
        _tiltY = 0;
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
        Step(_dragging ? delta.X : 0, _dragging ? -delta.Y : 0, OverArea(p) ? input.Wheel : 0,
            (input.IsDown(Key.Right) ? 1 : 0) - (input.IsDown(Key.Left) ? 1 : 0), deltaTime);
    }

    private bool OverArea(Vector2 p) => area is null || area.Rect.Contains(p.X, p.Y);

    /// <summary>One frame of the controller with the given axes (pointer x and y, wheel, tilt).</summary>
    public void Step(float axisX, float axisY, float wheel, float tilt, float dt)
    {
        var t = target();
        if (rotate_character == 1 && t != null)
        {
            x += axisX * xSpeed * distance * 0.02f;
            y -= axisY * ySpeed * 0.02f;
            if (y < -360) y += 360;
            if (y > 360) y -= 360;
            y = Math.Clamp(y, yMinLimit, yMaxLimit);
            distance = Math.Clamp(distance - wheel * 6 * 0.1f, distanceMin, distanceMax);
            var rotation = Quaternion.CreateFromYawPitchRoll(x * MathF.PI / 180, y * MathF.PI / 180, 0);
            var pivot = t.Position + new Vector3(0, 1.2f, 0);
            var pos = Vector3.Transform(new Vector3(0, 0, -distance), rotation) + pivot;
            // the line from the character to the camera must not pass under the floor
            if (pos.Y < 0.05f && pivot.Y > 0.05f)
            {
                float hit = (pivot.Y - 0.05f) / (pivot.Y - pos.Y) * distance;
                distance = Math.Clamp(distance - (distance - hit), distanceMin, distanceMax);
                pos = Vector3.Transform(new Vector3(0, 0, -distance), rotation) + pivot;
            }
            cam.Euler = new Vector3(y, x, 0);
            cam.Position = pos;
        }
        else if (rotate_character == 2 && t != null)
        {
            _tiltY += dt * speed * tilt;
            if (_tiltY > -0.4f && _tiltY < 0.4f)
                t.Rotation = Quaternion.Normalize(new Quaternion(localRotation.X, _tiltY, localRotation.Z, MathF.Sqrt(MathF.Max(0, 1 - _tiltY * _tiltY))));
        }
    }

    public float tilt_accumulated => _tiltY;
}
