namespace DocStore;

/// <summary>
/// The MPEG audio frames of a file, found by their headers: where each starts, how long it is and
/// how much sound it holds. ID3 tags and a leading Xing/Info/VBRI frame (an encoder's summary that
/// holds no sound) are left out, so the frames can be sent over and over as one endless stream.
/// </summary>
internal sealed class MpegFrames
{
    private static readonly int[] Mpeg1Layer3Kbps = [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320];
    private static readonly int[] Mpeg2Layer3Kbps = [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160];
    private static readonly int[] Mpeg1Rates = [44100, 48000, 32000];

    private MpegFrames(byte[] data, List<(int Offset, int Length)> frames, int sampleRate, int samplesPerFrame)
    {
        Data = data;
        Frames = frames;
        SampleRate = sampleRate;
        SamplesPerFrame = samplesPerFrame;
    }

    public byte[] Data { get; }
    public IReadOnlyList<(int Offset, int Length)> Frames { get; }
    public int SampleRate { get; }
    public int SamplesPerFrame { get; }

    /// <summary>Seconds of sound in one frame.</summary>
    public double FrameSeconds => (double)SamplesPerFrame / SampleRate;

    /// <summary>Bytes of sound per second: the pace at which a listener is sent the stream.</summary>
    public double BytesPerSecond => Frames.Sum(f => (double)f.Length) / (Frames.Count * FrameSeconds);

    /// <summary>The frames of MPEG audio layer III data; null when there are none (not an MP3 file).</summary>
    public static MpegFrames? Read(byte[] data)
    {
        int pos = 0;
        // an ID3v2 tag: "ID3", version, flags, then a size in four 7-bit bytes
        if (data.Length >= 10 && data[0] == 'I' && data[1] == 'D' && data[2] == '3')
            pos = 10 + ((data[6] & 0x7F) << 21 | (data[7] & 0x7F) << 14 | (data[8] & 0x7F) << 7 | (data[9] & 0x7F));
        var frames = new List<(int, int)>();
        int rate = 0, perFrame = 0;
        while (pos + 4 <= data.Length)
        {
            if (!Header(data, pos, out int length, out int frameRate, out int samples, out int sideInfo))
            {
                if (frames.Count > 0) break; // the sound ended: an ID3v1 tag or junk follows
                pos++;
                continue;
            }
            if (pos + length > data.Length) break; // a cut-off last frame
            if (rate == 0)
            {
                rate = frameRate;
                perFrame = samples;
            }
            else if (frameRate != rate) break;
            bool summary = frames.Count == 0 && IsSummary(data, pos, sideInfo, length);
            if (!summary) frames.Add((pos, length));
            pos += length;
        }
        return frames.Count == 0 ? null : new MpegFrames(data, frames, rate, perFrame);
    }

    private static bool Header(byte[] d, int p, out int length, out int rate, out int samples, out int sideInfo)
    {
        length = rate = samples = sideInfo = 0;
        if (d[p] != 0xFF || (d[p + 1] & 0xE0) != 0xE0) return false;
        int version = (d[p + 1] >> 3) & 3; // 3 MPEG-1, 2 MPEG-2, 0 MPEG-2.5
        int layer = (d[p + 1] >> 1) & 3;   // 1 is layer III
        int bitrateIndex = d[p + 2] >> 4, rateIndex = (d[p + 2] >> 2) & 3, padding = (d[p + 2] >> 1) & 1;
        if (version == 1 || layer != 1 || bitrateIndex is 0 or 15 || rateIndex == 3) return false;
        bool mpeg1 = version == 3;
        rate = Mpeg1Rates[rateIndex] / (mpeg1 ? 1 : version == 2 ? 2 : 4);
        int kbps = (mpeg1 ? Mpeg1Layer3Kbps : Mpeg2Layer3Kbps)[bitrateIndex];
        samples = mpeg1 ? 1152 : 576;
        length = (mpeg1 ? 144 : 72) * kbps * 1000 / rate + padding;
        bool mono = (d[p + 3] >> 6) == 3;
        sideInfo = mpeg1 ? (mono ? 17 : 32) : (mono ? 9 : 17);
        return length > 4;
    }

    private static bool IsSummary(byte[] d, int p, int sideInfo, int length)
    {
        static bool Tag(byte[] d, int at, string tag) =>
            at + 4 <= d.Length && d[at] == tag[0] && d[at + 1] == tag[1] && d[at + 2] == tag[2] && d[at + 3] == tag[3];
        int at = p + 4 + sideInfo;
        return at + 4 <= p + length && (Tag(d, at, "Xing") || Tag(d, at, "Info") || Tag(d, p + 36, "VBRI"));
    }
}
