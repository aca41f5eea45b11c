namespace Engine.Platform;

/// <summary>What the desktop's media keys and sound menu ask of the player.</summary>
public enum MediaCommand
{
    PlayPause,
    Play,
    Pause,
    Stop,
    Next,
    Previous,

    /// <summary>Move by <see cref="MediaRequest.Seconds"/> (negative: back) from where the sound is.</summary>
    SeekBy,

    /// <summary>Move to <see cref="MediaRequest.Seconds"/> from the start of the track.</summary>
    SeekTo,

    /// <summary>Set the loudness to <see cref="MediaRequest.Volume"/> (0..1).</summary>
    SetVolume,
}

/// <summary>One request from the desktop; only the member its command names is meaningful.</summary>
public readonly record struct MediaRequest(MediaCommand Command, double Seconds = 0, double Volume = 0);

public enum MediaPlayback
{
    Stopped,
    Playing,
    Paused,
}

/// <summary>The item playing, as the desktop shows it; Length 0 for a station.</summary>
public sealed record MediaTrack(string Id, string Title, string Artist = "", string Album = "", double Length = 0, string ArtUrl = "");

/// <summary>Where the player stands, told to the desktop each frame; only changes go out on the bus.</summary>
public sealed record MediaState(MediaPlayback Playback, MediaTrack? Track, double Volume, bool CanGoNext = true, bool CanGoPrevious = true, bool CanSeek = true);

/// <summary>
/// The desktop's media keys and sound menu. The player subscribes to <see cref="Requested"/> once
/// (raised on the main thread) and tells the session where it stands with <see cref="Publish"/>
/// and <see cref="SetPosition"/>; a session on a machine without a desktop bus does nothing and
/// says why once.
/// </summary>
public interface IMediaSession : IDisposable
{
    /// <summary>A media key was pressed or the sound menu asked; raised on the main thread.</summary>
    event Action<MediaRequest>? Requested;

    /// <summary>The player's state; cheap to call every frame (an equal state sends nothing).</summary>
    void Publish(MediaState state);

    /// <summary>Where the sound is now, in seconds; the desktop reads it when it likes.</summary>
    void SetPosition(double seconds);

    /// <summary>The sound jumped (a seek, a restart of the song): the desktop is told the new place.</summary>
    void Seeked(double seconds);
}

/// <summary>A run without a desktop: the media keys are not there; nothing is asked and nothing is said.</summary>
public sealed class NoMediaSession : IMediaSession
{
    public event Action<MediaRequest>? Requested { add { } remove { } }
    public void Publish(MediaState state) { }
    public void SetPosition(double seconds) { }
    public void Seeked(double seconds) { }
    public void Dispose() { }
}
