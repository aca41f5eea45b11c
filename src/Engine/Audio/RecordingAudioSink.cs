namespace Engine.Audio;

/// <summary>
/// The audio source of runs without a sound card (headless mode, tests): it keeps every clip and
/// stream that reached it and "plays" it for its length in the game clock's time, pausing and
/// seeking as a device would, so that callbacks that wait for the end of a sound behave as on a
/// device. Streams are not decoded; a station holds the clock while it has no sound yet.
/// </summary>
public sealed class RecordingAudioSink : IAudioSink
{
    private readonly PlayingClock _clock;
    private readonly Func<double> _now;
    private float _volume = 1;

    public RecordingAudioSink(Func<double> now)
    {
        _now = now;
        _clock = new PlayingClock(now);
    }

    public sealed record Played(PcmClip Clip, float Pitch, double At);

    public sealed record Streamed(IPcmStream Stream, float Pitch, double At);

    /// <summary>Every clip played, oldest first.</summary>
    public List<Played> History { get; } = new();

    /// <summary>Every stream played, oldest first (disposed once stopped or replaced).</summary>
    public List<Streamed> Streams { get; } = new();

    /// <summary>Sounds cut off while they were still playing, by Stop or by a newer sound.</summary>
    public int Interrupted { get; private set; }

    public PcmClip? Clip { get; private set; }
    public IPcmStream? Stream { get; private set; }

    public void Play(PcmClip clip, float pitch)
    {
        Release();
        Clip = clip;
        _clock.Start(clip.Length, pitch);
        History.Add(new Played(clip, pitch > 0 ? pitch : 1, _now()));
    }

    public void PlayStream(IPcmStream stream, float pitch)
    {
        Release();
        Stream = stream;
        _clock.Start(stream.Length, pitch, SilentStreams.Holds(stream));
        Streams.Add(new Streamed(stream, pitch > 0 ? pitch : 1, _now()));
    }

    public void Stop() => Release();

    private void Release()
    {
        if (IsPlaying || IsPaused) Interrupted++;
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
