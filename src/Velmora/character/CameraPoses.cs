using System.Numerics;
using Engine.Graphics3D;

namespace Velmora.character;

/// <summary>Where the camera stands and where it looks (pitch, yaw, roll in degrees).</summary>
public readonly record struct CameraPose(Vector3 Position, Vector3 Euler)
{
    public void ApplyTo(Camera3D cam)
    {
        cam.Position = Position;
        cam.Euler = Euler;
    }
}

/// <summary>
/// Every place the character's camera is put: the fixed and reset views for each way the screen
/// is turned, and the zoom a view starts with. The environment and the orbit camera both take
/// them from here, so a reset and a turn of the screen agree on the view.
/// </summary>
public static class CameraPoses
{
    /// <summary>The character whole, from the front: portrait, and the fixed view.</summary>
    public static readonly CameraPose Front = new(new Vector3(0, 1.8f, 10), new Vector3(2, 180, 0));

    /// <summary>Landscape as the screen turns: further back and looking down a little more.</summary>
    public static readonly CameraPose Landscape = new(new Vector3(0, 3, 14), new Vector3(8, 180, 360));

    /// <summary>Landscape after a reset: straight in front, the view being the character's own area.</summary>
    public static readonly CameraPose LandscapeReset = new(new Vector3(0, 3.04f, 8.8f), new Vector3(10, 180, 0));

    /// <summary>Where the camera stands for a character of another size (it keeps looking where it did).</summary>
    public static Vector3 OtherSizePosition(bool portrait) => portrait ? new Vector3(0, 3.32f, 14) : new Vector3(0, 3, 14);

    /// <summary>The zoom (field of view) a view starts with until the user sets one.</summary>
    public const float FieldOfView = 20;

    /// <summary>The zoom for a character of another size until the user sets one.</summary>
    public const float OtherSizeFieldOfView = 5;
}
