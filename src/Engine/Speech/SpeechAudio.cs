using Engine.Audio;

namespace Engine.Speech;

/// <summary>Sound in the recognisers' one format: 16 kHz, mono, 16-bit.</summary>
public static class SpeechAudio
{
    public const int Rate = 16000;

    /// <summary>Mixes the channels down and resamples linearly; 16 kHz mono comes back as it is.</summary>
    public static short[] To16kMono(PcmClip clip)
    {
        int frames = clip.Frames, channels = clip.Channels;
        var mono = new float[frames];
        for (int f = 0; f < frames; f++)
        {
            int sum = 0;
            for (int c = 0; c < channels; c++) sum += clip.Samples[f * channels + c];
            mono[f] = (float)sum / channels;
        }
        if (clip.SampleRate == Rate) return Array.ConvertAll(mono, v => (short)v);
        long outFrames = (long)frames * Rate / clip.SampleRate;
        var result = new short[outFrames];
        // a plain low-pass by averaging the source samples each output sample stands for, so a
        // 44.1 kHz file does not fold its high end into the speech band
        double step = (double)clip.SampleRate / Rate;
        for (long i = 0; i < outFrames; i++)
        {
            double from = i * step, to = Math.Min(frames, from + Math.Max(1, step));
            int a = (int)from, b = Math.Max(a + 1, (int)Math.Ceiling(to));
            double sum = 0; int n = 0;
            for (int k = a; k < b && k < frames; k++) { sum += mono[k]; n++; }
            result[i] = (short)Math.Clamp(n > 0 ? sum / n : 0, short.MinValue, short.MaxValue);
        }
        return result;
    }

    /// <summary>A WAVE file of 16 kHz mono samples, as the online service takes it.</summary>
    public static byte[] Wave(ReadOnlySpan<short> samples)
    {
        var bytes = new byte[44 + samples.Length * 2];
        var w = new BinaryWriter(new MemoryStream(bytes));
        w.Write("RIFF"u8); w.Write(36 + samples.Length * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(Rate); w.Write(Rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples.Length * 2);
        foreach (var s in samples) w.Write(s);
        w.Flush();
        return bytes;
    }

    /// <summary>Root mean square of a piece, 0..1.</summary>
    public static float Rms(ReadOnlySpan<short> samples)
    {
        if (samples.Length == 0) return 0;
        double sum = 0;
        foreach (var s in samples) sum += (double)s * s;
        return (float)(Math.Sqrt(sum / samples.Length) / 32768.0);
    }

    /// <summary>Share of neighbouring samples that change sign: about 0.5 for white noise, well under for voiced speech.</summary>
    public static float ZeroCrossings(ReadOnlySpan<short> samples)
    {
        if (samples.Length < 2) return 0;
        int n = 0;
        for (int i = 1; i < samples.Length; i++) if ((samples[i] >= 0) != (samples[i - 1] >= 0)) n++;
        return (float)n / (samples.Length - 1);
    }
}
