/*
 * Plays an in-memory clip through the stream interface by moving one cursor over its sample array.
 * Read advances the cursor, Seek repositions it, and State is worked out from it, so seeking back
 * revives an ended stream.
 */
namespace Engine.Audio;

/// <summary>A decoded clip read as a stream, so that a device plays clips and streams the same way.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1711", Justification = "a stream of samples is what it is; the sinks read it as one")]
public sealed class ClipPcmStream : IPcmStream
{
    private readonly PcmClip _clip;
    /// <summary>
    /// Index into the interleaved samples, not a frame number; kept between 0 and the array's
    /// length.
    /// </summary>
    private int _cursor;

    public ClipPcmStream(PcmClip clip) => _clip = clip;

    public string Name => _clip.Name;
    public int SampleRate => _clip.SampleRate;
    public int Channels => _clip.Channels;
    public double Length => _clip.Length;
    public bool CanSeek => true;
    public PcmStreamState State => _cursor >= _clip.Samples.Length ? PcmStreamState.Ended : PcmStreamState.Playing;
    public string Error => "";

    public int Read(short[] buffer, int offset, int count)
    {
        // Hands out whole frames only: a request for 5 stereo samples yields at most 4.
        int n = Math.Min(count - count % _clip.Channels, _clip.Samples.Length - _cursor);
        if (n <= 0) return 0;
        Array.Copy(_clip.Samples, _cursor, buffer, offset, n);
        _cursor += n;
        return n;
    }

    public void Seek(double seconds)
    {
        if (!double.IsFinite(seconds)) return;
        // Rounds down to a frame before scaling by channels, so left and right stay in step.
        long frame = (long)(Math.Clamp(seconds, 0, _clip.Length) * _clip.SampleRate);
        _cursor = (int)Math.Min(_clip.Samples.Length, frame * _clip.Channels);
    }

    public void Dispose() { }
}
