/*
 * Runs HttpMp3Stream and InternetRadio against servers on this machine and checks what they
 * report. RawHttpServer answers with canned bytes or with a handler that writes Head and then
 * Broadcast, which paces a looped MP3. Open builds the stream under test with short delays, and
 * Until polls its state, because connecting and decoding go on while the test thread waits.
 * Failures come in two kinds: an answer that can never turn into sound fails after one connection,
 * while trouble that may pass is tried three times. The last two tests start a DocStore host on a
 * temporary folder and stop it before deleting the folder.
 */
using System.Diagnostics;
using System.Text;
using Engine.Audio;
using Velmora.Tests.Support;

namespace Velmora.Tests.Audio;

/// <summary>
/// Internet radio against stand-in stations on loopback that speak HTTP as a station does: late,
/// refusing, answering a web page, dropping the stream, or never answering; and against the real
/// store's station stream.
/// </summary>
public class StationTests
{
    /// <summary>
    /// The client sets no time limit of its own, so a silent station is ended by the stream's
    /// StallTimeout and not by HttpClient.
    /// </summary>
    private static readonly HttpClient Client = new() { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>
    /// There is no Content-Length and the connection is marked close, so the body has no announced
    /// end and lasts until the server hangs up.
    /// </summary>
    private static byte[] Head(int status = 200, string type = "audio/mpeg") =>
        Encoding.ASCII.GetBytes($"HTTP/1.1 {status} X\r\nContent-Type: {type}\r\nicy-name: test\r\nConnection: close\r\n\r\n");

    // a station's body: the loop's frames at about real time after a burst, for the given seconds
    private static void Broadcast(Stream to, byte[] mp3, double seconds, double burst = 2)
    {
        // Bytes per second at 64,000 bits per second: 8000.
        double rate = 64000 / 8.0;
        var clock = Stopwatch.StartNew();
        int sent = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            // The burst counts as time already passed: with 2 seconds, 16,000 bytes are due at
            // once and 24,000 after the first second.
            double due = (clock.Elapsed.TotalSeconds + burst) * rate;
            while (sent < due)
            {
                // The added 1 rounds a fraction up. With 0.4 bytes still due the cast gives 1;
                // without it n would be 0 and the inner loop would spin until more came due.
                int n = (int)Math.Min(1024, due - sent + 1);
                // The file repeats without a gap: the total sent, modulo its length, is the place
                // to go on from.
                int at = sent % mp3.Length;
                // A piece stops at the end of the array, and the next pass starts again at index
                // 0.
                n = Math.Min(n, mp3.Length - at);
                to.Write(mp3, at, n);
                sent += n;
            }
            to.Flush();
            Thread.Sleep(50);
        }
    }

    /// <summary>
    /// Looks every 20 ms, so a state that lasts for less can be missed. The condition is tested
    /// before the time, so one that already holds succeeds even with a limit of zero.
    /// </summary>
    private static bool Until(Func<bool> condition, double seconds)
    {
        var until = Stopwatch.StartNew();
        while (!condition())
        {
            if (until.Elapsed.TotalSeconds > seconds) return false;
            Thread.Sleep(20);
        }
        return true;
    }

    /// <summary>
    /// The callback locks the list because lines can come from another thread than the test's;
    /// tests that read the log take the same lock.
    /// </summary>
    private static HttpMp3Stream Open(RawHttpServer server, List<string> log, double restart = 0.2, double stall = 2) =>
        new(Client, new Uri(server.Address + "/stream/radio/test.mp3"), "Test FM", TimeSpan.FromSeconds(restart), line => { lock (log) log.Add(line); })
        {
            StallTimeout = TimeSpan.FromSeconds(stall),
        };

    [Fact]
    public void A_late_station_says_connecting_until_its_sound_arrives_then_keeps_two_seconds_ahead()
    {
        var mp3 = AudioFiles.Station();
        using var server = new RawHttpServer((_, s) =>
        {
            // Later than the 700 ms look below, yet within the default stall limit of 2 seconds,
            // so the station is late and not given up.
            Thread.Sleep(1200);
            s.Write(Head());
            Broadcast(s, mp3, 10);
        });
        var log = new List<string>();
        using var station = Open(server, log);
        // At 0.7 of the 1.2 silent seconds not even the headers have come, so the sample rate is
        // still 0 and a read gives 0 samples instead of waiting.
        Thread.Sleep(700);
        Assert.Equal(PcmStreamState.Connecting, station.State);
        Assert.Equal(0, station.SampleRate);
        var buffer = new short[1024];
        Assert.Equal(0, station.Read(buffer, 0, buffer.Length));

        Assert.True(Until(() => station.State == PcmStreamState.Playing, 5), "the station never sounded: " + station.Error);
        Assert.Equal(44100, station.SampleRate);
        Assert.Equal(2, station.Channels);
        // Nothing has taken samples so far, so the 2-second burst alone can lift the buffer over
        // 1.5 seconds.
        Assert.True(Until(() => station.Buffered >= 1.5, 3), $"the burst did not fill the buffer ({station.Buffered:0.00} s)");
        Assert.True(station.Read(buffer, 0, buffer.Length) > 0);
        // Waiting did not count as a failure: the first connection is still the one in use.
        Assert.Equal(1, station.Connections);
        Assert.Equal("", station.Error);
        var asked = Assert.Single(server.Received);
        Assert.Equal("Velmora/1.0", asked.Header("user-agent"));
        // Asking for this metadata would let a station mix title blocks into the audio bytes.
        Assert.Null(asked.Header("icy-metadata"));
    }

    /// <summary>
    /// The last field is a piece of the expected error. The third row claims to be audio/mpeg, so
    /// its body alone gives the page away.
    /// </summary>
    public static TheoryData<string, byte[], string> Refusals() => new()
    {
        { "not found", Encoding.ASCII.GetBytes(RawHttpServer.Http(404, "{\"error\":\"gone\"}")), "404" },
        { "a web page", Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: text/html\r\nConnection: close\r\n\r\n<html><body>Listen on our site!</body></html>"), "web page" },
        { "a web page sent as audio", [.. Head(), .. Encoding.ASCII.GetBytes("<!DOCTYPE html><html>captive portal</html>")], "web page" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_station_that_can_never_play_fails_at_once_with_the_reason(string what, byte[] answer, string reason)
    {
        using var server = new RawHttpServer(_ => answer);
        var log = new List<string>();
        using var station = Open(server, log);
        Assert.True(Until(() => station.State == PcmStreamState.Failed, 5), what + " did not fail");
        Assert.Contains(reason, station.Error);
        // The server would repeat its answer to a second request, so a count of 1 shows that no
        // retry was made.
        Assert.Equal(1, station.Connections);
        lock (log) Assert.Contains(log, l => l.StartsWith("Radio Test FM: ", StringComparison.Ordinal) && l.Contains(reason));
    }

    /// <summary>
    /// The rows hold functions, so a server starts inside the test that disposes it. A null answer
    /// leaves the request hanging, while an empty one closes the connection.
    /// </summary>
    public static TheoryData<string, Func<RawHttpServer>, string> Troubles() => new()
    {
        { "a server error", () => new RawHttpServer(_ => Encoding.ASCII.GetBytes(RawHttpServer.Http(500, "{}"))), "500" },
        { "nothing at all", () => new RawHttpServer((Func<RawHttpServer.Request, byte[]?>)(_ => null)), "did not answer" },
        { "noise", () => new RawHttpServer((_, s) => { s.Write(Head()); var junk = new byte[4096]; for (int i = 0; i < 200; i++) s.Write(junk); }), "not MPEG audio" },
        { "a connection closed without an answer", () => new RawHttpServer((Func<RawHttpServer.Request, byte[]?>)(_ => [])), "" },
    };

    [Theory]
    [MemberData(nameof(Troubles))]
    public void A_station_in_trouble_is_tried_again_after_the_restart_delay_then_given_up(string what, Func<RawHttpServer> make, string reason)
    {
        using var server = make();
        var log = new List<string>();
        var clock = Stopwatch.StartNew();
        // The short stall keeps the silent server quick: three tries of 0.6 s and two waits of 0.3
        // s take about 2.4 s, well inside the 15 allowed.
        using var station = Open(server, log, restart: 0.3, stall: 0.6);
        Assert.True(Until(() => station.State == PcmStreamState.Failed, 15), what + " was never given up");
        Assert.Equal(3, station.Connections);
        // two waits of the restart delay between the three tries
        Assert.True(clock.Elapsed.TotalSeconds >= 0.6, what + " was tried again without waiting");
        // An empty reason is contained in any text, so the row for the closed connection checks
        // the retries and not the wording.
        Assert.Contains(reason, station.Error);
        lock (log) Assert.Equal(2, log.Count(l => l.Contains("Connecting again in 0.3 s", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_dropped_stream_says_connecting_and_plays_again_after_the_restart_delay()
    {
        var mp3 = AudioFiles.Station();
        int connection = 0;
        using var server = new RawHttpServer((_, s) =>
        {
            // Numbers the connections from 1, atomically, since handlers may run on different
            // threads.
            int n = Interlocked.Increment(ref connection);
            s.Write(Head());
            // the first listen drops after a second; the second one holds
            Broadcast(s, mp3, n == 1 ? 1 : 10, burst: n == 1 ? 0.5 : 2);
        });
        var log = new List<string>();
        // A full second leaves time to catch the Connecting state and read from the buffer before
        // the second connection begins.
        using var station = Open(server, log, restart: 1.0);
        Assert.True(Until(() => station.State == PcmStreamState.Playing, 5), "the station never sounded: " + station.Error);
        Assert.True(Until(() => station.State == PcmStreamState.Connecting, 5), "the drop went unnoticed");
        Assert.Contains("closed the stream", station.Error);
        // what was decoded before the drop still plays while it reconnects
        var buffer = new short[2048];
        // The first connection sent about 1.5 seconds of sound, 12,000 bytes, and nothing has been
        // read from it until now.
        Assert.True(station.Read(buffer, 0, buffer.Length) > 0);
        Assert.True(Until(() => station.State == PcmStreamState.Playing, 5), "the station did not come back: " + station.Error);
        Assert.Equal(2, station.Connections);
        // The message about the drop is cleared once sound is back.
        Assert.Equal("", station.Error);
        lock (log) Assert.Contains(log, l => l.Contains("Connecting again in 1 s", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_radio_plays_a_seeded_station_of_the_store_by_its_relative_address_and_stops()
    {
        var folder = Path.Combine(Path.GetTempPath(), "velmora-radio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var store = await DocStore.DocStoreHost.StartAsync(new DocStore.DocStoreOptions { DataDirectory = folder, LoadSeed = false });
        try
        {
            // The sink's time moves when the test changes this variable, so the wait for the
            // station adds nothing to the position.
            double now = 0;
            var sink = new RecordingAudioSink(() => now);
            var log = new List<string>();
            using var radio = new InternetRadio(sink, log: line => { lock (log) log.Add(line); }) { BaseAddress = store.BaseAddress };
            radio.RestartAfter(2);
            radio.StationName = "Velmora Chill FM";
            radio.StreamUrl = "stream/radio/velmora_chill.mp3";
            radio.Play();
            // True straight after Play, before any sound has come; the State waited for below
            // tells when it has.
            Assert.True(radio.IsPlaying);
            Assert.Same(radio.Stream, sink.Stream);
            Assert.True(Until(() => radio.State == RadioState.Playing, 10), "the station never sounded: " + radio.Error);
            now += 1;
            Assert.Equal(1, sink.Position, 6);

            radio.Stop();
            Assert.Equal(RadioState.Idle, radio.State);
            Assert.False(radio.IsPlaying);
            Assert.Null(sink.Stream);

            // an address that is no web address fails at once and says why
            radio.StreamUrl = "file:///etc/passwd";
            // No wait follows, because the address is refused within Play itself, before any
            // connection.
            radio.Play();
            Assert.Equal(RadioState.Failed, radio.State);
            Assert.Contains("not a web address", radio.Error);
        }
        finally
        {
            // The store is stopped first, as it may still hold files in the folder open.
            await store.StopAsync();
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public async Task A_looped_file_that_begins_with_an_encoder_summary_plays_on_past_its_first_copy()
    {
        // a six-second file made to begin as an encoder writes it at higher bitrates: an Info frame first
        var jingle = File.ReadAllBytes(AudioFiles.Seed("music/song_en_09.mp3"));
        // Bit rates by index: the high four bits of the third header byte pick one. The frame
        // length is 144 times the bit rate over the sample rate, so index 9, 128 kbit/s, gives 417
        // bytes at 44.1 kHz.
        int[] kbps = [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320];
        var summary = new byte[144 * kbps[jingle[2] >> 4] * 1000 / 44100];
        // The copied header gives the summary the same format as the music. The rest stays zero
        // except the mark at 36, which follows 4 header bytes and 32 bytes of stereo side
        // information.
        Array.Copy(jingle, summary, 4);
        // Clears the padding bit, because the length above has no padding byte; otherwise a
        // decoder would look for the next frame one byte too late.
        summary[2] &= 0xFD;
        "Info"u8.CopyTo(summary.AsSpan(36));
        var folder = Path.Combine(Path.GetTempPath(), "velmora-radio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "files", "radio"));
        File.WriteAllBytes(Path.Combine(folder, "files", "radio", "jingle.mp3"), [.. summary, .. jingle]);
        var store = await DocStore.DocStoreHost.StartAsync(new DocStore.DocStoreOptions { DataDirectory = folder, LoadSeed = false });
        try
        {
            var log = new List<string>();
            // With a restart delay of 5 seconds, a stream that ended after the first copy could
            // hardly reach 8 seconds of sound in the 12 allowed.
            using var station = new HttpMp3Stream(Client, new Uri(store.BaseAddress, "stream/radio/jingle.mp3"), "Jingle FM", TimeSpan.FromSeconds(5), log.Add);
            double heard = 0;
            var buffer = new short[8192];
            var clock = Stopwatch.StartNew();
            while (heard < 8 && clock.Elapsed.TotalSeconds < 12)
            {
                // The count covers all channels: 8192 samples in stereo at 44.1 kHz are about 0.09
                // s. Zero is handled apart, as the sample rate is still 0 before the first sound.
                int n = station.Read(buffer, 0, buffer.Length);
                if (n == 0) Thread.Sleep(10);
                else heard += (double)n / station.Channels / station.SampleRate;
            }
            Assert.True(heard >= 8, $"only {heard:0.0} s of the six-second loop came: {station.Error}");
            // The second copy came over the same connection, not through a reconnect.
            Assert.Equal(1, station.Connections);
        }
        finally
        {
            await store.StopAsync();
            Directory.Delete(folder, true);
        }
    }
}
