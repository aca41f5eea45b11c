using NLayer;

namespace Engine.Audio;

/// <summary>
/// A song decoded from its MP3 bytes while it plays: only the bytes are held (a 5-minute stereo
/// song is 53 MB as samples but 5 MB as MP3), and seeking moves through the frames without
/// decoding them. A damaged or cut-off tail ends the song where the good frames end.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1711", Justification = "a stream of samples is what it is; the sinks read it as one")]
public sealed class Mp3PcmStream : IPcmStream
{
    private readonly MpegFile _file;
    private float[] _scratch = new float[4608];
    private volatile PcmStreamState _state = PcmStreamState.Playing;
    private bool _readAny;

    private Mp3PcmStream(MpegFile file, string name, double length)
    {
        _file = file;
        Name = name;
        SampleRate = file.SampleRate;
        Channels = file.Channels;
        Length = length;
    }

    /// <summary>Checks that the bytes are MPEG audio and opens them; throws <see cref="AudioFormatException"/> with a reason for the user otherwise.</summary>
    /// <remarks>Reads the frame headers to the end to learn the length: a worker's job for a long song.</remarks>
    public static Mp3PcmStream Open(byte[] data, string name = "")
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length == 0) throw new AudioFormatException("The answer was empty, not an audio clip.");
        if (Mp3Decoder.LooksLikeText(data)) throw new AudioFormatException("The answer is a text or web page, not an audio clip.");
        MpegFile file;
        try { file = new MpegFile(new MemoryStream(data, writable: false)); }
        catch (Exception ex) when (ex is not OutOfMemoryException) { throw new AudioFormatException("The data is not MPEG audio: " + ex.Message); }
        try
        {
            int rate = file.SampleRate, channels = file.Channels;
            if (rate <= 0 || channels is < 1 or > 2) throw new AudioFormatException("The data is not MPEG audio.");
            // a first block proves there is sound behind the header; then back to the start
            var probe = new float[4608];
            int read = file.ReadSamples(probe, 0, probe.Length);
            if (read <= 0) throw new AudioFormatException("The data holds no MPEG audio frames.");
            double length = file.Duration.TotalSeconds;
            file.Time = TimeSpan.Zero;
            return new Mp3PcmStream(file, name, double.IsFinite(length) && length > 0 ? length : 0);
        }
        catch (AudioFormatException) { file.Dispose(); throw; }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            file.Dispose();
            throw new AudioFormatException("The MPEG audio is damaged: " + ex.Message);
        }
    }

    public string Name { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    public double Length { get; }
    public bool CanSeek => true;
    public PcmStreamState State => _state;
    public string Error { get; private set; } = "";

    public int Read(short[] buffer, int offset, int count)
    {
        if (_state != PcmStreamState.Playing) return 0;
        count -= count % Channels;
        if (count <= 0) return 0;
        if (_scratch.Length < count) _scratch = new float[count];
        int read;
        try { read = _file.ReadSamples(_scratch, 0, count); }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // the good frames before the damage were the song
            Error = "The MPEG audio is damaged: " + ex.Message;
            _state = _readAny ? PcmStreamState.Ended : PcmStreamState.Failed;
            return 0;
        }
        if (read <= 0)
        {
            _state = PcmStreamState.Ended;
            return 0;
        }
        _readAny = true;
        read -= read % Channels;
        for (int i = 0; i < read; i++) buffer[offset + i] = (short)Math.Clamp(MathF.Round(_scratch[i] * 32767f), -32768f, 32767f);
        return read;
    }

    public void Seek(double seconds)
    {
        if (!double.IsFinite(seconds) || _state == PcmStreamState.Failed) return;
        double to = Math.Clamp(seconds, 0, Length > 0 ? Length : seconds);
        try
        {
            _file.Time = TimeSpan.FromSeconds(to);
            _state = PcmStreamState.Playing;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Error = "The MPEG audio is damaged: " + ex.Message;
            _state = PcmStreamState.Ended;
        }
    }

    public void Dispose() => _file.Dispose();
}
