namespace Engine.Input;

/// <summary>
/// The presses and releases of the pointer's main button as the window system reported them, in
/// order, turned into one frame's input at a time. A press and its release that both came within
/// one frame still make a click; a release followed by a new press is spread over two frames so
/// that the new press is not taken for the end of the old one.
/// </summary>
public sealed class PointerButtonEvents
{
    private readonly Queue<bool> _events = new();
    private bool _down;

    /// <summary>Records one event (true for a press); safe to call from the window system's callback.</summary>
    public void Add(bool pressed)
    {
        lock (_events) _events.Enqueue(pressed);
    }

    /// <summary>Sets this frame's pointer button state from the events not yet applied.</summary>
    public void Apply(InputState input)
    {
        bool pressed = false, released = false;
        lock (_events)
        {
            while (_events.Count > 0)
            {
                bool press = _events.Peek();
                if (press == _down) { _events.Dequeue(); continue; } // a repeat of the state it is in changes nothing
                if (press ? pressed || released : released) break;   // the rest waits for the next frame
                _events.Dequeue();
                _down = press;
                if (press) pressed = true; else released = true;
            }
        }
        input.PointerPressed = pressed;
        input.PointerReleased = released;
        input.PointerDown = _down;
    }
}
