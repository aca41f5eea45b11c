using System.Diagnostics;
using Engine.Audio;

namespace Engine.Speech;

/// <summary>
/// A WAVE file heard as if it were spoken into a microphone (headless runs, tests, the benchmark).
/// Any PCM 16-bit rate and channel count is mixed down and resampled; other formats are refused
/// when the capture opens. By default the sound is handed over at once and ends with the file; in
/// real time it comes at the pace of the wall clock and, like a microphone, goes on with silence.
/// </summary>
public sealed class WavFileMicrophone(string path, bool realTime = false) : IMicrophone
{
    public string Path { get; } = path;
    public bool RealTime { get; } = realTime;
    public string Name => "file " + System.IO.Path.GetFileName(Path);

    /// <summary>When, on the <see cref="Stopwatch"/> clock, the file's last sample sounds (real time only), for latency figures.</summary>
    public long LastSampleTimestamp { get; private set; }

    public IAudioCapture Open()
    {
        byte[] data;
        try { data = File.ReadAllBytes(Path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { throw new MicrophoneException("The sound file " + Name[5..] + " cannot be read: " + ex.Message); }
        short[] samples;
        try { samples = SpeechAudio.To16kMono(WavDecoder.Decode(data, Name)); }
        catch (AudioFormatException ex) { throw new MicrophoneException("The sound file " + Name[5..] + " cannot be heard: " + ex.Message); }
        if (RealTime) LastSampleTimestamp = Stopwatch.GetTimestamp() + samples.Length * Stopwatch.Frequency / SpeechAudio.Rate;
        return new Capture(this, samples);
    }

    private sealed class Capture(WavFileMicrophone owner, short[] samples) : IAudioCapture
    {
        private int _pos;
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private readonly Random _hiss = new(1);

        public int Read(short[] buffer)
        {
            if (!owner.RealTime)
            {
                int n = Math.Min(buffer.Length, samples.Length - _pos);
                samples.AsSpan(_pos, n).CopyTo(buffer);
                _pos += n;
                return n;
            }
            // the piece is handed over once the wall clock has reached its end, as a sound card would
            long due = (long)((_pos + buffer.Length) * 1000.0 / SpeechAudio.Rate);
            var wait = due - _clock.ElapsedMilliseconds;
            if (wait > 0) Thread.Sleep((int)wait);
            int real = Math.Clamp(samples.Length - _pos, 0, buffer.Length);
            samples.AsSpan(_pos, real).CopyTo(buffer);
            // after the file, the faint hiss of a quiet room: a microphone never hands over exact zeros
            for (int i = real; i < buffer.Length; i++) buffer[i] = (short)_hiss.Next(-8, 9);
            _pos += buffer.Length;
            return buffer.Length;
        }

        public void Dispose() { }
    }
}
