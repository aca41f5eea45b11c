namespace Engine.Speech;

/// <summary>
/// A source of 16 kHz mono 16-bit sound. <see cref="Open"/> and the capture's reads block, so they
/// run on a worker; a source that cannot be opened throws <see cref="MicrophoneException"/> with a
/// reason a user can read.
/// </summary>
public interface IMicrophone
{
    /// <summary>What the source is, for the activity log ("PulseAudio", "ALSA default", "file hello.wav").</summary>
    string Name { get; }

    IAudioCapture Open();
}

/// <summary>One open capture. Read fills the buffer with samples and returns how many; 0 is the end of the sound.</summary>
public interface IAudioCapture : IDisposable
{
    int Read(short[] buffer);
}

public sealed class MicrophoneException(string message) : Exception(message);

/// <summary>No sound input on this machine: every opening says why.</summary>
public sealed class NoMicrophone(string reason) : IMicrophone
{
    public string Name => "none";
    public string Reason { get; } = reason;
    public IAudioCapture Open() => throw new MicrophoneException(Reason);
}
