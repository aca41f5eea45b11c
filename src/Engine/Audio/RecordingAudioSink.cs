namespace Engine.Audio;

/// <summary>
/// The audio source of runs without a sound card (headless mode, tests): it keeps every clip that
/// reached it and "plays" it for its length in the game clock's time, so that callbacks that
/// wait for the end of a clip behave as on a device.
/// </summary>
public sealed class RecordingAudioSink : IAudioSink
{
    private readonly Func<double> _now;
    private double _startedAt;
    private float _pitch = 1;
    private bool _stopped = true;

    public RecordingAudioSink(Func<double> now) => _now = now;

    public sealed record Played(PcmClip Clip, float Pitch, double At);

    /// <summary>Every clip played, oldest first.</summary>
    public List<Played> History { get; } = new();

    /// <summary>Clips cut off while they were still playing, by Stop or by a newer clip.</summary>
    public int Interrupted { get; private set; }

    public PcmClip? Clip { get; private set; }

    public void Play(PcmClip clip, float pitch)
    {
        if (IsPlaying) Interrupted++;
        Clip = clip;
        _pitch = pitch > 0 ? pitch : 1;
        _startedAt = _now();
        _stopped = false;
        History.Add(new Played(clip, _pitch, _startedAt));
    }

    public void Stop()
    {
        if (IsPlaying) Interrupted++;
        _stopped = true;
        Clip = null;
    }

    public bool IsPlaying => !_stopped && Clip != null && Position < Clip.Length;

    public double Position => _stopped || Clip is null ? 0 : Math.Min(Clip.Length, (_now() - _startedAt) * _pitch);

    public double Length => Clip?.Length ?? 0;
}
