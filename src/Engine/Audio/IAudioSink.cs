namespace Engine.Audio;

/// <summary>
/// One audio source: it plays one clip at a time, and a clip given while another plays replaces
/// it. Used on the main thread only.
/// </summary>
public interface IAudioSink
{
    /// <summary>Plays the clip from its start; pitch 1 is the recorded speed, 2 an octave up and twice as fast.</summary>
    void Play(PcmClip clip, float pitch);

    void Stop();

    bool IsPlaying { get; }

    /// <summary>Seconds of the clip played so far (0 when nothing plays).</summary>
    double Position { get; }

    /// <summary>Length of the current clip in seconds at pitch 1 (0 when there is none).</summary>
    double Length { get; }

    /// <summary>The clip last given to Play, until Stop.</summary>
    PcmClip? Clip { get; }
}
