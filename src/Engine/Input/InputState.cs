using System.Numerics;

namespace Engine.Input;

/// <summary>
/// What the user did during the current frame. The desktop backend fills it from the window;
/// tests fill it by hand (click a node, type text, press a key) before stepping a frame.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _pressed = new();
    private readonly List<Key> _repeats = new();

    public Vector2 PointerPosition { get; set; }
    public bool PointerDown { get; set; }
    public bool PointerPressed { get; set; }
    public bool PointerReleased { get; set; }
    public bool RightPointerDown { get; set; }
    public float Wheel { get; set; }
    public bool Ctrl { get; set; }
    public bool Shift { get; set; }
    public List<string> TypedText { get; } = new();

    /// <summary>The game pads of this frame.</summary>
    public GamepadInput Gamepads { get; } = new();

    public IReadOnlyCollection<Key> PressedKeys => _pressed;
    /// <summary>Key presses in order, including auto-repeats, for text editing.</summary>
    public IReadOnlyList<Key> KeyEvents => _repeats;

    public bool IsDown(Key k) => _down.Contains(k);
    public bool WasPressed(Key k) => _pressed.Contains(k);

    public void Press(Key k)
    {
        _pressed.Add(k);
        _repeats.Add(k);
        _down.Add(k);
    }

    public void Repeat(Key k) => _repeats.Add(k);
    public void Release(Key k) => _down.Remove(k);

    public void Type(string text) => TypedText.Add(text);

    /// <summary>Consumes a key press so that nothing else handles it this frame.</summary>
    public bool Consume(Key k)
    {
        var had = _pressed.Remove(k);
        _repeats.RemoveAll(x => x == k);
        return had;
    }

    public void EndFrame()
    {
        _pressed.Clear();
        _repeats.Clear();
        TypedText.Clear();
        Gamepads.EndFrame();
        PointerPressed = false;
        PointerReleased = false;
        Wheel = 0;
    }
}
