namespace Engine.Audio;

/// <summary>
/// One audio source: it plays one clip or one stream at a time, and a sound given while another
/// plays replaces it. Used on the main thread only.
/// </summary>
/// <remarks>
/// Every sink keeps the playing clock the same way, whether or not a sound card is behind it:
/// <see cref="Position"/> advances while the sound plays, holds while it is paused (or while a
/// stream has no sound yet), moves with <see cref="Seek"/>, and stays at <see cref="Length"/> when
/// the sound has ended, until <see cref="Stop"/> or the next sound returns it to 0. A sink without
/// a device plays silently in real time, so a song that waits for its end still ends.
/// </remarks>
public interface IAudioSink
{
    /// <summary>Plays the clip from its start; pitch 1 is the recorded speed, 2 an octave up and twice as fast.</summary>
    void Play(PcmClip clip, float pitch);

    /// <summary>
    /// Plays a sound decoded while it plays (a song from its MP3 bytes, a radio station) from where
    /// the stream stands. The sink owns the stream from here: it reads it on a worker of its own and
    /// disposes it when the sound is stopped or replaced, so the caller must not read or dispose it.
    /// </summary>
    void PlayStream(IPcmStream stream, float pitch);

    /// <summary>Ends the sound and forgets it; Position and Length return to 0.</summary>
    void Stop();

    /// <summary>Holds the sound where it is; nothing happens when nothing plays or it is already paused.</summary>
    void Pause();

    /// <summary>Goes on from where <see cref="Pause"/> held it; nothing happens unless paused.</summary>
    void Resume();

    /// <summary>True while the sound is audible: given, not paused, not ended.</summary>
    bool IsPlaying { get; }

    /// <summary>True between <see cref="Pause"/> and <see cref="Resume"/> (or the next sound, or Stop).</summary>
    bool IsPaused { get; }

    /// <summary>
    /// Moves the playing position to the given second (clamped to 0..Length), paused or not. A clip
    /// always seeks; a stream only when it can (<see cref="IPcmStream.CanSeek"/>), else nothing changes.
    /// </summary>
    void Seek(double seconds);

    /// <summary>Loudness 0 (mute) to 1 (as recorded); values outside are clamped. Kept from one sound to the next.</summary>
    float Volume { get; set; }

    /// <summary>Seconds of the sound played so far (0 when nothing was given).</summary>
    double Position { get; }

    /// <summary>Length of the current sound in seconds at pitch 1 (0 when there is none or a stream does not know it).</summary>
    double Length { get; }

    /// <summary>The clip last given to Play, until Stop or a stream replaces it.</summary>
    PcmClip? Clip { get; }

    /// <summary>The stream last given to PlayStream, until Stop or a clip replaces it (disposed then).</summary>
    IPcmStream? Stream { get; }
}
