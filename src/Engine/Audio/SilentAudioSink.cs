namespace Engine.Audio;

/// <summary>
/// The audio source of a machine without sound output: it says why once, through the report
/// callback, and plays every sound silently for its length, so that whatever waits for the end of
/// a clip or a song sees it end as on a device. A stream is not decoded (nobody hears it); a
/// station holds the clock while it has no sound yet.
/// </summary>
public sealed class SilentAudioSink : IAudioSink
{
    /// <summary>Said once, the first time a stream (music) is played silently.</summary>
    public const string MusicSilentNotice = "No audio device: music plays silently";

    private readonly string _reason;
    private readonly Action<string> _report;
    private readonly PlayingClock _clock;
    private bool _reported;
    private bool _reportedMusic;
    private float _volume = 1;

    /// <param name="now">The clock that sounds play by, in seconds; a real-time clock when none is given.</param>
    public SilentAudioSink(string reason, Action<string> report, Func<double>? now = null)
    {
        _reason = reason;
        _report = report;
        _clock = new PlayingClock(now ?? RealTime());
    }

    internal static Func<double> RealTime()
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        return () => watch.Elapsed.TotalSeconds;
    }

    public PcmClip? Clip { get; private set; }
    public IPcmStream? Stream { get; private set; }

    public void Play(PcmClip clip, float pitch)
    {
        Release();
        Clip = clip;
        _clock.Start(clip.Length, pitch);
        if (_reported) return;
        _reported = true;
        _report(_reason);
    }

    public void PlayStream(IPcmStream stream, float pitch)
    {
        Release();
        Stream = stream;
        _clock.Start(stream.Length, pitch, SilentStreams.Holds(stream));
        if (_reportedMusic) return;
        _reportedMusic = true;
        _report(MusicSilentNotice);
    }

    public void Stop() => Release();

    private void Release()
    {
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

/// <summary>What a sink without a device makes of a stream's state: no sound yet holds the clock, a failed or finished station is over.</summary>
internal static class SilentStreams
{
    /// <summary>Whether the clock stands still for this stream: no sound yet, or a sound without a length that is over.</summary>
    public static bool Holds(IPcmStream stream) =>
        stream.State == PcmStreamState.Connecting || (stream.Length <= 0 && stream.State is PcmStreamState.Ended or PcmStreamState.Failed);

    public static double Position(PlayingClock clock, IPcmStream? stream)
    {
        if (stream != null) clock.Hold(Holds(stream));
        return clock.Position;
    }

    public static bool IsPlaying(PlayingClock clock, IPcmStream? stream, bool hasClip)
    {
        if (!clock.IsStarted || clock.IsPaused || (!hasClip && stream is null)) return false;
        // a clip always has its length; only a stream may not know it
        if (stream is null) return clock.Length > 0 && !clock.IsAtEnd;
        if (stream is { State: PcmStreamState.Failed }) return false;
        if (stream is { Length: <= 0, State: PcmStreamState.Ended }) return false;
        Position(clock, stream);
        return clock.Length <= 0 || !clock.IsAtEnd;
    }
}
