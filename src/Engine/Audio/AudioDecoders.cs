/*
 * Turns the bytes of an MP3 or WAVE clip into a PcmClip of 16-bit samples, channels interleaved.
 * The two decoders share no state, and both report input they reject as AudioFormatException. The
 * MP3 path screens out empty and text answers, then pulls float blocks from NLayer until the sound
 * ends or a length limit is reached. The WAVE path walks the RIFF chunks itself and returns at the
 * first data chunk.
 */
using System.Buffers.Binary;
using NLayer;

namespace Engine.Audio;

/// <summary>Data that is not a clip this engine can decode.</summary>
public sealed class AudioFormatException : Exception
{
    public AudioFormatException(string message) : base(message) { }
}

/// <summary>MPEG audio (MP3) to samples. Decoding takes real time: callers run it on a worker.</summary>
public static class Mp3Decoder
{
    /// <summary>Voice clips are seconds long; anything past this is cut so that a hostile file cannot fill memory.</summary>
    public const double DefaultMaxSeconds = 600;

    public static PcmClip Decode(byte[] data, string name = "", double maxSeconds = DefaultMaxSeconds)
    {
        if (data.Length == 0) throw new AudioFormatException("The answer was empty, not an audio clip.");
        // A web error page or JSON reply gets its own message here, before the MPEG parser
        // searches it for frames.
        if (LooksLikeText(data)) throw new AudioFormatException("The answer is a text or web page, not an audio clip.");
        MpegFile file;
        // Parser exceptions of other kinds become AudioFormatException, so callers handle one type
        // for bad data; running out of memory passes through unchanged.
        try { file = new MpegFile(new MemoryStream(data, writable: false)); }
        catch (Exception ex) when (ex is not OutOfMemoryException) { throw new AudioFormatException("The data is not MPEG audio: " + ex.Message); }
        using (file)
        {
            int rate, channels;
            try { rate = file.SampleRate; channels = file.Channels; }
            catch (Exception ex) when (ex is not OutOfMemoryException) { throw new AudioFormatException("The data is not MPEG audio: " + ex.Message); }
            if (rate <= 0 || channels is < 1 or > 2) throw new AudioFormatException("The data is not MPEG audio.");
            // Counted in samples over all channels: 600 s of 44100 Hz stereo gives 52,920,000.
            // Multiplying by channels last keeps the limit on a whole frame.
            long limit = (long)(maxSeconds * rate) * channels;
            // The starting capacity is only a guess from the compressed size, capped at 4,194,304
            // samples; the list grows past it when needed.
            var samples = new List<short>(Math.Min(data.Length * 12, 1 << 22));
            var buffer = new float[4608];
            while (samples.Count < limit)
            {
                int read;
                // Damage after some sound was decoded ends the clip there and keeps what came
                // before; damage at the start is an error.
                try { read = file.ReadSamples(buffer, 0, buffer.Length); }
                catch (Exception ex) when (ex is not OutOfMemoryException) { if (samples.Count > 0) break; throw new AudioFormatException("The MPEG audio is damaged: " + ex.Message); }
                if (read <= 0) break;
                for (int i = 0; i < read && samples.Count < limit; i++)
                    samples.Add((short)Math.Clamp(MathF.Round(buffer[i] * 32767f), -32768f, 32767f));
            }
            if (samples.Count == 0) throw new AudioFormatException("The data holds no MPEG audio frames.");
            return new PcmClip(samples.ToArray(), rate, channels, name);
        }
    }

    /// <summary>
    /// Skips a UTF-8 byte order mark and white space, then looks for the first character of HTML,
    /// XML or JSON. Empty or all-blank data gives false.
    /// </summary>
    internal static bool LooksLikeText(byte[] data)
    {
        int i = 0;
        if (data.Length >= 3 && data[0] == 0xEF && data[1] == 0xBB && data[2] == 0xBF) i = 3;
        while (i < data.Length && data[i] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') i++;
        return i < data.Length && data[i] is (byte)'<' or (byte)'{' or (byte)'[';
    }
}

/// <summary>RIFF WAVE with 16-bit PCM, as speech engines write it (also when streamed with an unknown length).</summary>
public static class WavDecoder
{
    public static PcmClip Decode(byte[] data, string name = "")
    {
        var span = data.AsSpan();
        if (span.Length < 12 || !span[..4].SequenceEqual("RIFF"u8) || !span.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new AudioFormatException("The data is not a WAVE file.");
        int pos = 12, channels = 0, rate = 0, bits = 0, format = 0;
        // Each chunk is a four-byte id and a little-endian size, then its body; the loop needs all
        // 8 header bytes.
        while (pos + 8 <= span.Length)
        {
            var id = span.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(span.Slice(pos + 4, 4));
            pos += 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || pos + 16 > span.Length) throw new AudioFormatException("The WAVE format block is damaged.");
                format = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(pos, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(pos + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(span.Slice(pos + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(pos + 14, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                // The format block must come before the data: without it these values are still 0
                // and the clip is refused.
                if (format != 1 || bits != 16 || channels is < 1 or > 8 || rate <= 0)
                    throw new AudioFormatException($"Only 16-bit PCM WAVE is supported (format {format}, {bits} bits).");
                // a streamed file cannot know its length and says 0 or "very large": the rest of the data is the sound
                long available = span.Length - pos;
                long length = size == 0 || size > available ? available : size;
                // Drops a trailing partial frame: 10 bytes of stereo become 8, which is two frames
                // of 4 bytes.
                length -= length % (2 * channels);
                var samples = new short[length / 2];
                for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(span.Slice(pos + i * 2, 2));
                return new PcmClip(samples, rate, channels, name);
            }
            // Chunks are padded to an even length, so a body of 5 bytes advances 6. The sum is a
            // long because a size near 4 GB would overflow an int.
            long next = pos + (long)size + (size & 1);
            if (next > span.Length) break;
            pos = (int)next;
        }
        throw new AudioFormatException("The WAVE file has no sound data.");
    }
}
