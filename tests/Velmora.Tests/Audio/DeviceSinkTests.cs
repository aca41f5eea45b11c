using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine.Audio;
using Engine.Desktop.Audio;
using Engine.Desktop.Speech;

namespace Velmora.Tests.Audio;

/// <summary>
/// The sound card's sink heard for real: each test starts a PulseAudio server of its own with a
/// null sink, raylib plays into it and the test records the sink's monitor, so it hears whether a
/// song or a station sounds, pauses or stops into silence and goes on. The server is the test's
/// own so that whatever happens to it never reaches the voice tests' server.
/// </summary>
[Collection("raylib in process")]
public class DeviceSinkTests
{
    // the sound library reads the process's own environment, which Environment.SetEnvironmentVariable does not change
    [DllImport("libc", EntryPoint = "setenv", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int SetNativeEnvironment(string name, string value, int overwrite);

    private sealed class PrivatePulse : IDisposable
    {
        private readonly Process _daemon;
        private readonly string _folder;

        private PrivatePulse(Process daemon, string folder, string server)
        {
            _daemon = daemon;
            _folder = folder;
            Server = server;
        }

        public string Server { get; }

        public static PrivatePulse Start()
        {
            Skip.IfNot(File.Exists("/usr/bin/pulseaudio"), "pulseaudio is not installed (scripts/setup.sh installs it)");
            var folder = Directory.CreateTempSubdirectory("velmora-pulse-").FullName;
            var socket = Path.Combine(folder, "pulse.sock");
            var psi = new ProcessStartInfo("pulseaudio") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "--daemonize=no", "-n", "--exit-idle-time=-1", "--use-pid-file=no", "--disable-shm=yes",
                "-L", $"module-native-protocol-unix socket={socket} auth-anonymous=1", "-L", "module-null-sink sink_name=heard" })
                psi.ArgumentList.Add(a);
            psi.Environment["HOME"] = folder;
            psi.Environment["XDG_RUNTIME_DIR"] = folder;
            var daemon = Process.Start(psi)!;
            daemon.OutputDataReceived += (_, _) => { };
            daemon.ErrorDataReceived += (_, _) => { };
            daemon.BeginOutputReadLine();
            daemon.BeginErrorReadLine();
            var until = Stopwatch.StartNew();
            while (!File.Exists(socket) && until.Elapsed.TotalSeconds < 10 && !daemon.HasExited) Thread.Sleep(50);
            var pulse = new PrivatePulse(daemon, folder, "unix:" + socket);
            if (!File.Exists(socket))
            {
                pulse.Dispose();
                Skip.If(true, "PulseAudio did not start");
            }
            // shared memory between the two clients of this process and the server is what such a server trips over
            File.WriteAllText(Path.Combine(folder, "client.conf"), "enable-shm = no\nenable-memfd = no\n");
            Assert.Equal(0, SetNativeEnvironment("PULSE_CLIENTCONFIG", Path.Combine(folder, "client.conf"), 1));
            Assert.Equal(0, SetNativeEnvironment("PULSE_SERVER", pulse.Server, 1));
            return pulse;
        }

        // loudness of what the null sink played over the given time, 0..1, heard through its monitor
        public double Heard(double seconds)
        {
            using var capture = new PulseMicrophone("heard.monitor", Server).Open();
            // what the server held from before the capture opened comes first; leave a tenth of a second out
            capture.Read(new short[1600]);
            var buffer = new short[(int)(16000 * seconds)];
            capture.Read(buffer);
            double sum = 0;
            foreach (var v in buffer) sum += (double)v * v;
            return Math.Sqrt(sum / buffer.Length) / 32768.0;
        }

        public void Dispose()
        {
            try { if (!_daemon.HasExited) { _daemon.Kill(); _daemon.WaitForExit(5000); } }
            catch (InvalidOperationException) { }
            _daemon.Dispose();
            try { Directory.Delete(_folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    [SkippableFact]
    public void A_song_sounds_pauses_into_silence_goes_on_and_ends_on_the_sound_card()
    {
        using var pulse = PrivatePulse.Start();
        var reports = new List<string>();
        using var device = new RaylibAudioDevice(reports.Add);
        var sink = device.CreateSink();
        var song = Mp3PcmStream.Open(AudioFiles.Song(), "music_song");
        sink.PlayStream(song, 1);
        Skip.IfNot(device.IsReady, "raylib could not open the PulseAudio server: " + string.Join("; ", reports));

        double loud = pulse.Heard(1.0);
        Assert.True(loud > 0.02, $"the song was not heard ({loud:0.0000}, position {sink.Position:0.00}, playing {sink.IsPlaying})");
        Assert.True(sink.IsPlaying);
        // once the card plays, the clock runs with it (the server takes its own while to start)
        double before = sink.Position;
        var running = Stopwatch.StartNew();
        Thread.Sleep(500);
        Assert.InRange(sink.Position - before, running.Elapsed.TotalSeconds - 0.3, running.Elapsed.TotalSeconds + 0.2);

        sink.Pause();
        double held = sink.Position;
        Assert.True(pulse.Heard(0.6) < 0.005, "the paused song was still heard");
        Assert.Equal(held, sink.Position, 3);

        sink.Resume();
        var resumed = Stopwatch.StartNew();
        Assert.True(pulse.Heard(0.6) > 0.02, "the song did not go on");
        Assert.InRange(sink.Position, held + resumed.Elapsed.TotalSeconds - 0.4, held + resumed.Elapsed.TotalSeconds + 0.05);

        sink.Seek(song.Length - 0.4);
        var until = Stopwatch.StartNew();
        while (sink.IsPlaying && until.Elapsed.TotalSeconds < 3) Thread.Sleep(20);
        Assert.False(sink.IsPlaying);
        Assert.InRange(sink.Position, song.Length - 0.15, song.Length);
        Assert.True(pulse.Heard(0.4) < 0.005, "the song went on past its end");
    }

    [SkippableFact]
    public async Task A_station_of_the_store_sounds_on_the_sound_card_at_once_and_stops_into_silence()
    {
        using var pulse = PrivatePulse.Start();
        var folder = Path.Combine(Path.GetTempPath(), "velmora-radio-" + Guid.NewGuid().ToString("N"));
        var store = await DocStore.DocStoreHost.StartAsync(new DocStore.DocStoreOptions { DataDirectory = folder, LoadSeed = false });
        try
        {
            var reports = new List<string>();
            using var device = new RaylibAudioDevice(reports.Add);
            var sink = device.CreateSink();
            using var radio = new InternetRadio(sink) { BaseAddress = store.BaseAddress, StationName = "Velmora Beat Radio", StreamUrl = "stream/radio/velmora_beat.mp3" };
            var clock = Stopwatch.StartNew();
            radio.Play();
            Skip.IfNot(device.IsReady, "raylib could not open the PulseAudio server: " + string.Join("; ", reports));
            while (sink.Position <= 0 && clock.Elapsed.TotalSeconds < 5) await Task.Delay(5);
            Assert.True(sink.Position > 0, "the station never reached the card: " + radio.Error);
            // the burst is there at once; a loaded machine may take a while to connect and decode it
            Assert.True(clock.Elapsed.TotalSeconds < 2, $"the first sound took {clock.Elapsed.TotalSeconds:0.00} s");
            Assert.Equal(RadioState.Playing, radio.State);
            Assert.True(pulse.Heard(1.0) > 0.02, "the station was not heard");

            radio.Stop();
            Assert.Equal(RadioState.Idle, radio.State);
            Assert.True(pulse.Heard(0.5) < 0.005, "the stopped station was still heard");
        }
        finally
        {
            await store.StopAsync();
            Directory.Delete(folder, true);
        }
    }
}
