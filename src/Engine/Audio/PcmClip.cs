namespace Engine.Audio;

/// <summary>Decoded sound: 16-bit samples, channels interleaved.</summary>
public sealed class PcmClip
{
    public PcmClip(short[] samples, int sampleRate, int channels, string name = "")
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels));
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
        Name = name;
    }

    public short[] Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    public string Name { get; }
    public int Frames => Samples.Length / Channels;

    /// <summary>Length in seconds at pitch 1.</summary>
    public double Length => (double)Frames / SampleRate;

    /// <summary>Root mean square of the samples, 0..1; silence is 0 (tests tell speech from silence by it).</summary>
    public double Rms()
    {
        if (Samples.Length == 0) return 0;
        double sum = 0;
        foreach (var s in Samples) sum += (double)s * s;
        return Math.Sqrt(sum / Samples.Length) / 32768.0;
    }
}
