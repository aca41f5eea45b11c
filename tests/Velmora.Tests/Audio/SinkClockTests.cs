using Engine.Audio;
using Engine.Desktop.Audio;

namespace Velmora.Tests.Audio;

/// <summary>
/// Every sink keeps the same playing clock: it runs while the sound plays, holds through a pause,
/// moves with a seek and stops at the end, whether or not a sound card is behind it.
/// </summary>
[Collection("raylib in process")]
public class SinkClockTests
{
    // A sink, and a way to let its time pass: the headless sinks run by a clock the test moves,
    // the device sink by real time (on a machine without a sound card it plays silently).
    public sealed class Rig : IDisposable
    {
        private readonly RaylibAudioDevice? _device;
        private double _now;

        public Rig(string kind)
        {
            Kind = kind;
            switch (kind)
            {
                case "silent": Sink = new SilentAudioSink("no device", Reports.Add, () => _now); break;
                case "recording": Sink = new RecordingAudioSink(() => _now); break;
                default:
                    _device = new RaylibAudioDevice(Reports.Add);
                    Sink = _device.CreateSink();
                    break;
            }
        }

        public string Kind { get; }
        public IAudioSink Sink { get; }
        public List<string> Reports { get; } = new();
        public bool RealTime => _device != null;
        public RaylibAudioDevice? Device => _device;

        public void Pass(double seconds)
        {
            if (RealTime) Thread.Sleep(TimeSpan.FromSeconds(seconds));
            else _now += seconds;
        }

        /// <summary>
        /// Waits until the sound flows and returns the position then: the device sink's clock starts
        /// with the first sound its feeder queues, and a sound server takes its own while to start
        /// playing what was queued (two sub-buffers, under 0.2 s at 44.1 kHz).
        /// </summary>
        public double WaitForSound()
        {
            if (!RealTime) return Sink.Position;
            var until = DateTime.UtcNow.AddSeconds(5);
            while (Sink.IsPlaying && Sink.Position <= 0.2 && DateTime.UtcNow < until) Thread.Sleep(5);
            return Sink.Position;
        }

        public double Slack => RealTime ? 0.15 : 1e-6;

        public void Dispose()
        {
            Sink.Stop();
            _device?.Dispose();
        }
    }

    public static TheoryData<string> Sinks => new() { "silent", "recording", "device" };

    private static PcmClip Tone(double seconds, int rate = 8000) =>
        new(Enumerable.Range(0, (int)(seconds * rate)).Select(i => (short)(Math.Sin(i * 0.2) * 8000)).ToArray(), rate, 1, "tone");

    [Theory]
    [MemberData(nameof(Sinks))]
    public void A_pause_holds_the_clock_a_resume_goes_on_and_a_seek_moves_it(string kind)
    {
        using var rig = new Rig(kind);
        var sink = rig.Sink;
        sink.Play(Tone(3, 44100), 1);
        double start = rig.WaitForSound();
        rig.Pass(0.4);
        Assert.True(sink.IsPlaying);
        Assert.InRange(sink.Position - start, 0.4 - rig.Slack, 0.4 + rig.Slack);

        sink.Pause();
        double held = sink.Position;
        rig.Pass(0.4);
        Assert.True(sink.IsPaused);
        Assert.False(sink.IsPlaying);
        Assert.Equal(held, sink.Position, 3);

        // a seek while paused moves the clock and keeps the pause
        sink.Seek(2.0);
        Assert.True(sink.IsPaused);
        Assert.Equal(2.0, sink.Position, 3);

        sink.Resume();
        rig.WaitForSound();
        rig.Pass(0.3);
        Assert.False(sink.IsPaused);
        Assert.InRange(sink.Position, 2.3 - rig.Slack, 2.3 + rig.Slack);

        // past the end the sound is over and the clock stays at the length
        sink.Seek(99);
        rig.WaitForSound();
        rig.Pass(0.3);
        Assert.False(sink.IsPlaying);
        Assert.Equal(3.0, sink.Position, 2);

        sink.Stop();
        Assert.Equal(0, sink.Position);
        Assert.Equal(0, sink.Length);
        Assert.Null(sink.Clip);
    }

    [Theory]
    [MemberData(nameof(Sinks))]
    public void A_song_stream_plays_silently_or_heard_to_its_end_and_is_disposed_with_it(string kind)
    {
        using var rig = new Rig(kind);
        var sink = rig.Sink;
        var song = Mp3PcmStream.Open(AudioFiles.Song(), "music_song");
        sink.PlayStream(song, 1);
        Assert.Same(song, sink.Stream);
        Assert.Equal(song.Length, sink.Length, 6);
        rig.WaitForSound();
        Assert.True(sink.IsPlaying);

        sink.Seek(song.Length - 0.5);
        rig.WaitForSound();
        rig.Pass(0.9);
        Assert.False(sink.IsPlaying);
        Assert.InRange(sink.Position, song.Length - 0.2, song.Length);

        // a station cannot seek: the clock stays where it is
        var station = new FixedStationStream();
        sink.PlayStream(station, 1);
        rig.WaitForSound();
        rig.Pass(0.2);
        double at = sink.Position;
        sink.Seek(at + 30);
        Assert.InRange(sink.Position, at - rig.Slack, at + 0.1 + rig.Slack);
        sink.Stop();
        Assert.Null(sink.Stream);
        // the device's feeder disposes it between two of its reads, a few milliseconds later
        var until = DateTime.UtcNow.AddSeconds(2);
        while (!station.Disposed && DateTime.UtcNow < until) Thread.Sleep(5);
        Assert.True(station.Disposed);
        bool heard = rig.Device is { IsReady: true };
        Assert.Equal(kind != "recording" && !heard, rig.Reports.Contains(SilentAudioSink.MusicSilentNotice));
    }

    [Theory]
    [MemberData(nameof(Sinks))]
    public void The_volume_is_clamped_and_kept_from_one_sound_to_the_next(string kind)
    {
        using var rig = new Rig(kind);
        var sink = rig.Sink;
        Assert.Equal(1f, sink.Volume);
        sink.Volume = 1.7f;
        Assert.Equal(1f, sink.Volume);
        sink.Volume = -2f;
        Assert.Equal(0f, sink.Volume);
        sink.Volume = float.NaN;
        Assert.Equal(0f, sink.Volume);
        sink.Volume = 0.4f;
        sink.Play(Tone(0.2), 1);
        sink.Play(Tone(0.2), 1);
        Assert.Equal(0.4f, sink.Volume);
    }

    [Theory]
    [MemberData(nameof(Sinks))]
    public void An_empty_clip_is_over_at_once(string kind)
    {
        using var rig = new Rig(kind);
        rig.Sink.Play(new PcmClip([], 8000, 1), 1);
        var until = DateTime.UtcNow.AddSeconds(2);
        while (rig.Sink.IsPlaying && DateTime.UtcNow < until) Thread.Sleep(5);
        Assert.False(rig.Sink.IsPlaying);
        Assert.Equal(0, rig.Sink.Position);
    }

    [Fact]
    public void A_sink_without_a_device_says_once_that_music_plays_silently()
    {
        var reports = new List<string>();
        var sink = new SilentAudioSink("No audio device in this run; replies are shown but not heard.", reports.Add, () => 0);
        sink.Play(Tone(0.1), 1);
        sink.PlayStream(Mp3PcmStream.Open(AudioFiles.Song()), 1);
        sink.PlayStream(Mp3PcmStream.Open(AudioFiles.Song()), 1);
        Assert.Equal(["No audio device in this run; replies are shown but not heard.", "No audio device: music plays silently"], reports);
    }

    [Fact]
    public void A_station_holds_the_clock_until_it_has_sound()
    {
        double now = 0;
        var sink = new RecordingAudioSink(() => now);
        var station = new FixedStationStream { StateNow = PcmStreamState.Connecting };
        sink.PlayStream(station, 1);
        now += 3;
        Assert.Equal(0, sink.Position);
        station.StateNow = PcmStreamState.Playing;
        Assert.True(sink.IsPlaying);
        now += 1.5;
        Assert.Equal(1.5, sink.Position, 6);
        station.StateNow = PcmStreamState.Failed;
        Assert.False(sink.IsPlaying);
    }

    /// <summary>An endless station that is always ready with a quiet tone.</summary>
    private sealed class FixedStationStream : IPcmStream
    {
        public PcmStreamState StateNow { get; set; } = PcmStreamState.Playing;
        private volatile bool _disposed;
        public bool Disposed => _disposed;
        public string Name => "station";
        public int SampleRate => 8000;
        public int Channels => 1;
        public double Length => 0;
        public bool CanSeek => false;
        public PcmStreamState State => StateNow;
        public string Error => "";

        public int Read(short[] buffer, int offset, int count)
        {
            if (StateNow != PcmStreamState.Playing) return 0;
            for (int i = 0; i < count; i++) buffer[offset + i] = (short)(i % 50 * 10);
            return count;
        }

        public void Seek(double seconds) => throw new InvalidOperationException("a station cannot seek");
        public void Dispose() => _disposed = true;
    }
}
