namespace Engine.Audio;

/// <summary>
/// A sink without a device of its own: it "plays" each clip and stream for its length on a
/// <see cref="PlayingClock"/>, pausing and seeking as a device would, without decoding anything.
/// Subclasses say what a played sound means to them (a notice, a record of it).
/// </summary>
public abstract class ClockedAudioSink : IAudioSink
{
    private readonly PlayingClock _clock;
    private float _volume = 1;

    protected ClockedAudioSink(Func<double> now) => _clock = new PlayingClock(now);

    public PcmClip? Clip { get; private set; }
    public IPcmStream? Stream { get; private set; }

    public void Play(PcmClip clip, float pitch)
    {
        Release();
        Clip = clip;
        _clock.Start(clip.Length, pitch);
        ClipStarted(clip, pitch);
    }

    public void PlayStream(IPcmStream stream, float pitch)
    {
        Release();
        Stream = stream;
        _clock.Start(stream.Length, pitch, SilentStreams.Holds(stream));
        StreamStarted(stream, pitch);
    }

    /// <summary>A clip has just started.</summary>
    protected abstract void ClipStarted(PcmClip clip, float pitch);

    /// <summary>A stream has just started.</summary>
    protected abstract void StreamStarted(IPcmStream stream, float pitch);

    /// <summary>The sound that plays is cut off (by Stop or by a newer sound); called before it goes.</summary>
    protected virtual void Cutting() { }

    public void Stop() => Release();

    private void Release()
    {
        Cutting();
        Stream?.Dispose();
        Stream = null;
        Clip = null;
        _clock.Stop();
    }

    public void Pause() => _clock.Pause();
    public void Resume() => _clock.Resume();
    public bool IsPaused => _clock.IsPaused;

    public void Seek(double seconds)
    {
        if (Stream is { CanSeek: false }) return;
        _clock.Seek(seconds);
    }

    public float Volume { get => _volume; set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0, 1) : _volume; }

    public bool IsPlaying => SilentStreams.IsPlaying(_clock, Stream, Clip != null);

    public double Position => SilentStreams.Position(_clock, Stream);

    public double Length => Clip?.Length ?? Stream?.Length ?? 0;
}
