namespace Engine.Audio;

/// <summary>Where a stream stands: a station says <see cref="Connecting"/> until its first sound and again while it reconnects.</summary>
public enum PcmStreamState
{
    /// <summary>No sound yet: the station is being reached, or reached again after a drop.</summary>
    Connecting,

    /// <summary>Samples are ready or being decoded.</summary>
    Playing,

    /// <summary>The sound is over (the end of a song); Read returns 0 from here.</summary>
    Ended,

    /// <summary>No sound will come; <see cref="IPcmStream.Error"/> says why, in words for the user.</summary>
    Failed,
}

/// <summary>
/// Sound decoded as it is played rather than whole: a song from its MP3 bytes (<see cref="Mp3PcmStream"/>),
/// a radio station over HTTP (<see cref="HttpMp3Stream"/>), or a clip (<see cref="ClipPcmStream"/>).
/// An audio sink reads it on a worker thread; Read and Seek are called from one thread at a time,
/// while the state members may be read from any thread.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1711", Justification = "a stream of samples is what it is; the sinks read it as one")]
public interface IPcmStream : IDisposable
{
    /// <summary>A name for the log ("music_song", the station's name).</summary>
    string Name { get; }

    /// <summary>Samples per second per channel; 0 until known (a station before its first frame).</summary>
    int SampleRate { get; }

    /// <summary>1 or 2; 0 until known.</summary>
    int Channels { get; }

    /// <summary>Length in seconds, or 0 when it is not known (a station).</summary>
    double Length { get; }

    /// <summary>Whether <see cref="Seek"/> moves the stream (a song's bytes can; a station cannot).</summary>
    bool CanSeek { get; }

    PcmStreamState State { get; }

    /// <summary>Why the stream failed or last had to reconnect ("" when nothing went wrong).</summary>
    string Error { get; }

    /// <summary>
    /// Reads up to count interleaved 16-bit samples (a whole number of frames) into buffer from
    /// offset and returns how many it wrote. It may decode (CPU work) but never waits on the
    /// network: 0 means no sound is ready now; <see cref="State"/> tells whether more will come.
    /// </summary>
    int Read(short[] buffer, int offset, int count);

    /// <summary>Moves to the given second (clamped to the stream's length); nothing happens unless <see cref="CanSeek"/>.</summary>
    void Seek(double seconds);
}
