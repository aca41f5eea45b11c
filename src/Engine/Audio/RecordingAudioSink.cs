namespace Engine.Audio;

/// <summary>
/// The audio source of runs without a sound card (headless mode, tests): it keeps every clip and
/// stream that reached it and "plays" it for its length in the game clock's time, pausing and
/// seeking as a device would, so that callbacks that wait for the end of a sound behave as on a
/// device. Streams are not decoded; a station holds the clock while it has no sound yet.
/// </summary>
public sealed class RecordingAudioSink : ClockedAudioSink
{
    private readonly Func<double> _now;

    public RecordingAudioSink(Func<double> now) : base(now) => _now = now;

    public sealed record Played(PcmClip Clip, float Pitch, double At);

    public sealed record Streamed(IPcmStream Stream, float Pitch, double At);

    /// <summary>Every clip played, oldest first.</summary>
    public List<Played> History { get; } = new();

    /// <summary>Every stream played, oldest first (disposed once stopped or replaced).</summary>
    public List<Streamed> Streams { get; } = new();

    /// <summary>Sounds cut off while they were still playing, by Stop or by a newer sound.</summary>
    public int Interrupted { get; private set; }

    protected override void ClipStarted(PcmClip clip, float pitch) => History.Add(new Played(clip, pitch > 0 ? pitch : 1, _now()));

    protected override void StreamStarted(IPcmStream stream, float pitch) => Streams.Add(new Streamed(stream, pitch > 0 ? pitch : 1, _now()));

    protected override void Cutting()
    {
        if (IsPlaying || IsPaused) Interrupted++;
    }
}
