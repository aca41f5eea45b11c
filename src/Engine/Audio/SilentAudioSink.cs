namespace Engine.Audio;

/// <summary>
/// The audio source of a machine without sound output: it says why once, through the report
/// callback, and plays every sound silently for its length, so that whatever waits for the end of
/// a clip or a song sees it end as on a device. A stream is not decoded (nobody hears it); a
/// station holds the clock while it has no sound yet.
/// </summary>
public sealed class SilentAudioSink : ClockedAudioSink
{
    /// <summary>Said once, the first time a stream (music) is played silently.</summary>
    public const string MusicSilentNotice = "No audio device: music plays silently";

    private readonly string _reason;
    private readonly Action<string> _report;
    private bool _reported;
    private bool _reportedMusic;

    /// <param name="now">The clock that sounds play by, in seconds; a real-time clock when none is given.</param>
    public SilentAudioSink(string reason, Action<string> report, Func<double>? now = null) : base(now ?? RealTime())
    {
        _reason = reason;
        _report = report;
    }

    internal static Func<double> RealTime()
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        return () => watch.Elapsed.TotalSeconds;
    }

    protected override void ClipStarted(PcmClip clip, float pitch)
    {
        if (_reported) return;
        _reported = true;
        _report(_reason);
    }

    protected override void StreamStarted(IPcmStream stream, float pitch)
    {
        if (_reportedMusic) return;
        _reportedMusic = true;
        _report(MusicSilentNotice);
    }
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
