namespace Engine.Audio;

/// <summary>
/// The playing position of a sound that nobody hears: it runs with the given clock times the
/// pitch, holds while paused, jumps on a seek and stops at the length, so sinks without a sound
/// card report the same position a device would. Main thread only.
/// </summary>
public sealed class PlayingClock
{
    private readonly Func<double> _now;
    private double _base;
    private double _since;
    private float _pitch = 1;

    public PlayingClock(Func<double> now) => _now = now;

    /// <summary>Length in seconds at pitch 1; 0 for a sound without one (a station), which never ends by the clock.</summary>
    public double Length { get; private set; }

    public bool IsStarted { get; private set; }
    public bool IsPaused { get; private set; }

    /// <summary>True while held without a pause (a station that has no sound yet).</summary>
    public bool IsHeld { get; private set; }

    /// <param name="held">Starts held (<see cref="Hold"/>): a station without sound yet.</param>
    public void Start(double length, float pitch, bool held = false)
    {
        Length = Math.Max(0, length);
        _pitch = pitch > 0 && float.IsFinite(pitch) ? pitch : 1;
        _base = 0;
        _since = _now();
        IsStarted = true;
        IsPaused = false;
        IsHeld = held;
    }

    public void Stop()
    {
        IsStarted = false;
        IsPaused = false;
        IsHeld = false;
        _base = 0;
        Length = 0;
    }

    public void Pause()
    {
        if (!IsStarted || IsPaused) return;
        _base = Position;
        IsPaused = true;
    }

    public void Resume()
    {
        if (!IsPaused) return;
        IsPaused = false;
        _since = _now();
    }

    /// <summary>Holds the position without pausing (true) or lets it run again (false).</summary>
    public void Hold(bool held)
    {
        if (held == IsHeld || !IsStarted) return;
        if (held) _base = Position;
        else _since = _now();
        IsHeld = held;
    }

    public void Seek(double seconds)
    {
        if (!IsStarted || !double.IsFinite(seconds)) return;
        _base = Math.Max(0, Length > 0 ? Math.Min(Length, seconds) : seconds);
        _since = _now();
    }

    public double Position
    {
        get
        {
            if (!IsStarted) return 0;
            if (IsPaused || IsHeld) return _base;
            double p = _base + Math.Max(0, _now() - _since) * _pitch;
            return Length > 0 ? Math.Min(Length, p) : p;
        }
    }

    /// <summary>True once a sound with a length has played to its end.</summary>
    public bool IsAtEnd => IsStarted && Length > 0 && Position >= Length;
}
