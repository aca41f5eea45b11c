using Engine.Graphics3D;

namespace Engine.Camera;

/// <summary>
/// Three pictures passed between a camera's capture thread and the main thread: the producer
/// fills the back one and publishes it; the consumer takes the newest published one and owns it
/// until it takes the next. Nobody copies a frame and nobody waits for the other side.
/// </summary>
public sealed class FrameExchange
{
    private readonly object _gate = new();
    private Picture? _back, _ready, _front;
    private bool _fresh;
    private int _frames;

    public int Frames => Volatile.Read(ref _frames);

    /// <summary>The producer's picture to fill, of the given size (a new one when the size changed).</summary>
    public Picture Back(int width, int height)
    {
        lock (_gate)
        {
            if (_back is null || _back.Width != width || _back.Height != height) _back = new Picture(width, height);
            return _back;
        }
    }

    /// <summary>The producer filled its picture: it becomes the newest frame.</summary>
    public void Publish()
    {
        lock (_gate)
        {
            if (_back is null) return;
            _back.Touch();
            (_back, _ready) = (_ready, _back);
            _fresh = true;
            _frames++;
        }
    }

    public bool TryTake(out Picture frame)
    {
        lock (_gate)
        {
            if (!_fresh || _ready is null) { frame = null!; return false; }
            (_front, _ready) = (_ready, _front);
            _fresh = false;
            frame = _front!;
            return true;
        }
    }

    public Picture? Keep()
    {
        lock (_gate)
        {
            var kept = _front;
            _front = null;
            return kept;
        }
    }
}
