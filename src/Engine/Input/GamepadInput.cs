namespace Engine.Input;

/// <summary>The buttons of a pad in the standard layout; the face buttons come first, bottom, right, left, top.</summary>
public enum PadButton
{
    A = 0, B = 1, X = 2, Y = 3, LeftBumper = 4, RightBumper = 5, Back = 6, Start = 7, LeftStick = 8, RightStick = 9,
    Guide = 10, LeftTrigger = 11, RightTrigger = 12, DpadUp = 13, DpadDown = 14, DpadLeft = 15, DpadRight = 16,
}

/// <summary>The axes of a pad; the vertical axes grow upward (a stick pushed away from the player is positive).</summary>
public enum PadAxis { LeftX = 0, LeftY = 1, RightX = 2, RightY = 3 }

/// <summary>
/// The game pads during the current frame: which are connected (by slot, with their names), their
/// stick axes and the buttons that went down this frame. The desktop backend fills it from the
/// window each frame; tests fill it by hand. Values a driver reports out of range are clamped and
/// a value that is no number counts as the stick at rest.
/// </summary>
public sealed class GamepadInput
{
    /// <summary>How many pads the backends report at most.</summary>
    public const int MaxPads = 4;

    private readonly string?[] _names = new string?[MaxPads];
    private readonly float[,] _axes = new float[MaxPads, 4];
    private readonly HashSet<PadButton>[] _pressed = Enumerable.Range(0, MaxPads).Select(_ => new HashSet<PadButton>()).ToArray();

    /// <summary>The names of the connected pads in slot order; an empty slot between two pads is left out.</summary>
    public IReadOnlyList<string> ConnectedNames => _names.Where(n => n != null).Select(n => n!).ToList();

    public bool IsConnected(int pad) => pad is >= 0 and < MaxPads && _names[pad] != null;

    public void Connect(int pad, string name)
    {
        if (pad is < 0 or >= MaxPads) return;
        _names[pad] = name ?? "";
    }

    /// <summary>The pad went away: its sticks rest and nothing it pressed counts any more.</summary>
    public void Disconnect(int pad)
    {
        if (pad is < 0 or >= MaxPads) return;
        _names[pad] = null;
        for (int a = 0; a < 4; a++) _axes[pad, a] = 0;
        _pressed[pad].Clear();
    }

    /// <summary>-1..1; 0 for a pad that is not connected.</summary>
    public float Axis(int pad, PadAxis axis) => IsConnected(pad) ? _axes[pad, (int)axis] : 0;

    public void SetAxis(int pad, PadAxis axis, float value)
    {
        if (pad is < 0 or >= MaxPads || (int)axis is < 0 or > 3) return;
        _axes[pad, (int)axis] = float.IsNaN(value) ? 0 : Math.Clamp(value, -1f, 1f);
    }

    public IReadOnlyCollection<PadButton> Pressed(int pad) => pad is >= 0 and < MaxPads ? _pressed[pad] : Array.Empty<PadButton>();

    public bool WasPressed(int pad, PadButton button) => pad is >= 0 and < MaxPads && _pressed[pad].Contains(button);

    public void Press(int pad, PadButton button)
    {
        if (IsConnected(pad)) _pressed[pad].Add(button);
    }

    public void EndFrame()
    {
        foreach (var set in _pressed) set.Clear();
    }
}
