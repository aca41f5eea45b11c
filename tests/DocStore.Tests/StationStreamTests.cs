/*
 * Tests the endless audio stream by listening to it in real time. Setup copies seeded audio into
 * the data folder, beside a made-up file with a summary frame and two files that are no station.
 * The tests convert received bytes into seconds of sound through the file's bitrate and compare
 * that with a stopwatch. They cover the opening burst and pacing, the loop, the shared position
 * between listeners, the limit of eight and the refusals. Since a station's body never ends,
 * responses are opened with `Listen`, which returns at the headers.
 */
using System.Diagnostics;
using System.Net;

namespace DocStore.Tests;

/// <summary>GET /stream/{path}: a file played round and round as a station, paced like one, for a limited number of listeners.</summary>
public sealed class StationStreamTests : IAsyncLifetime
{
    private TestServer _server = null!;

    private static string SeedFile(string relative) => Path.Combine(AppContext.BaseDirectory, "seed", "files", relative);

    public async Task InitializeAsync()
    {
        // The files are put in place after the start, so the store has to find them when they are
        // asked for.
        _server = await TestServer.StartAsync();
        var files = Path.Combine(_server.DataDirectory, "files");
        Directory.CreateDirectory(Path.Combine(files, "radio"));
        File.Copy(SeedFile("radio/velmora_chill.mp3"), Path.Combine(files, "radio", "chill.mp3"));
        // a file as an encoder writes it at higher bitrates: its first frame is an Info summary, not sound
        File.WriteAllBytes(Path.Combine(files, "radio", "jingle.mp3"), WithSummaryFrame(File.ReadAllBytes(SeedFile("music/song_en_09.mp3"))));
        File.WriteAllText(Path.Combine(files, "radio", "page.mp3"), "<html><body>not a station</body></html>");
        File.Copy(SeedFile("music/song_en_01.png"), Path.Combine(files, "radio", "cover.png"));
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>The MP3 with an encoder's Info frame put before its first frame: the same header, no sound, "Info" after the side information.</summary>
    internal static byte[] WithSummaryFrame(byte[] mp3)
    {
        // Indexed by the upper four bits of the third header byte. The input must begin directly
        // with a frame header, since a tag in front would make this read the wrong byte.
        int[] kbps = [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320];
        // The frame length in whole bytes for 44.1 kHz sound. At 128 kbps it is 144 * 128000 /
        // 44100 = 417.9, cut to 417.
        int length = 144 * kbps[mp3[2] >> 4] * 1000 / 44100;
        var summary = new byte[length];
        // Only the four header bytes are copied and the rest stays zero, which makes the frame
        // silent. The tag then goes to offset 36, after the header and 32 bytes of side
        // information.
        Array.Copy(mp3, summary, 4);
        // Clears the padding bit, because the length above was worked out without a padding byte.
        // With the bit left set, a reader would look for the next frame one byte too late.
        summary[2] &= 0xFD; // no padding byte
        "Info"u8.CopyTo(summary.AsSpan(4 + 32));
        return [.. summary, .. mp3];
    }

    /// <summary>
    /// Returns once the headers are in. Waiting for the whole body would never finish on a stream
    /// without end.
    /// </summary>
    private async Task<HttpResponseMessage> Listen(string path, CancellationToken ct = default) =>
        await _server.Http.GetAsync(path, HttpCompletionOption.ResponseHeadersRead, ct);

    // the station's bitrate in bytes per second, from its first frame header (the seeded loops are constant bitrate)
    private static double BytesPerSecond(string file)
    {
        var data = File.ReadAllBytes(file);
        int[] kbps = [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320];
        // 128 kbps, for example, gives 16000 bytes per second.
        return kbps[data[2] >> 4] * 1000 / 8.0;
    }

    [Fact]
    public async Task A_listener_gets_two_seconds_at_once_then_the_file_at_its_bitrate_without_end()
    {
        using var response = await Listen("/stream/radio/chill.mp3");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("audio/mpeg", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal("chill", response.Headers.GetValues("icy-name").Single());
        Assert.Equal("no-cache", response.Headers.CacheControl?.ToString());
        // An endless body has no length to announce.
        Assert.Null(response.Content.Headers.ContentLength);

        double rate = BytesPerSecond(Path.Combine(_server.DataDirectory, "files", "radio", "chill.mp3"));
        long fileBytes = new FileInfo(Path.Combine(_server.DataDirectory, "files", "radio", "chill.mp3")).Length;
        await using var body = await response.Content.ReadAsStreamAsync();
        var clock = Stopwatch.StartNew();
        var buffer = new byte[16384];
        long got = 0;
        // Stays negative until the burst is seen, so a burst that never comes fails the range
        // check below.
        double burstAt = -1;
        while (clock.Elapsed < TimeSpan.FromSeconds(3.5))
        {
            int n = await body.ReadAsync(buffer);
            Assert.True(n > 0, "the station ended");
            got += n;
            // Notes the first moment at which 1.8 seconds of sound are in, which is 28800 bytes at
            // 128 kbps. The margin below two seconds allows for a burst cut at a frame or slice.
            if (burstAt < 0 && got / rate >= 1.8) burstAt = clock.Elapsed.TotalSeconds;
        }
        // Taken after the last read, because that read may end a little past 3.5 seconds. At
        // exactly 3.5 the range below is 4.5 to 6.1 seconds of sound.
        double seconds = clock.Elapsed.TotalSeconds;
        // the burst: nearly two seconds of sound long before two seconds went by
        Assert.InRange(burstAt, 0, 1.0);
        // then real time: two seconds ahead of the clock, never more than a slice beyond
        Assert.InRange(got / rate, seconds + 1.0, seconds + 2.6);
        Assert.True(got < fileBytes * 2, "the station ran ahead of the clock");
    }

    [Fact]
    public async Task A_file_that_begins_with_an_encoder_summary_is_streamed_as_bare_sound_frames()
    {
        var path = Path.Combine(_server.DataDirectory, "files", "radio", "jingle.mp3");
        var file = File.ReadAllBytes(path);
        // Guards the test itself: without the tag in the file, its absence from the stream would
        // prove nothing.
        Assert.True(Contains(file.AsSpan(0, 64), "Info"u8), "the fixture should start with an Info frame");

        // more than the whole loop, so the place where it starts again is in it
        using var response = await Listen("/stream/radio/jingle.mp3");
        await using var body = await response.Content.ReadAsStreamAsync();
        var heard = new byte[file.Length + 8192];
        int got = 0;
        while (got < heard.Length) got += await body.ReadAsync(heard.AsMemory(got));
        // An MP3 frame begins with eleven set bits: all of the first byte and the top three of the
        // second. The stream must therefore open on a frame.
        Assert.Equal(0xFF, heard[0]);
        Assert.Equal(0xE0, heard[1] & 0xE0);
        // The buffer is longer than the file, so a summary sent again when the loop restarts would
        // be caught too.
        Assert.False(Contains(heard, "Info"u8) || Contains(heard, "Xing"u8));
    }

    [Fact]
    public async Task Listeners_who_join_later_hear_the_same_moment_of_the_station()
    {
        using var first = await Listen("/stream/radio/chill.mp3");
        await using var a = await first.Content.ReadAsStreamAsync();
        var clock = Stopwatch.StartNew();
        var early = new MemoryStream();
        var buffer = new byte[16384];
        HttpResponseMessage? second = null;
        byte[] late = [];
        try
        {
            while (clock.Elapsed < TimeSpan.FromSeconds(3.5))
            {
                // Keeps everything the first listener hears, since the second one's sound is
                // looked up in it afterwards.
                early.Write(buffer, 0, await a.ReadAsync(buffer));
                // The second listener joins once, about 1.5 seconds in, while the first goes on
                // reading afterwards so that its record reaches past the joining point.
                if (second is null && clock.Elapsed > TimeSpan.FromSeconds(1.5))
                {
                    second = await Listen("/stream/radio/chill.mp3");
                    await using var b = await second.Content.ReadAsStreamAsync();
                    late = new byte[2048];
                    int got = 0;
                    while (got < late.Length) got += await b.ReadAsync(late.AsMemory(got));
                }
            }
        }
        finally
        {
            second?.Dispose();
        }
        double rate = BytesPerSecond(Path.Combine(_server.DataDirectory, "files", "radio", "chill.mp3"));
        // Finds where the late listener's first 2048 bytes lie in the early one's sound, or -1 if
        // they are not there.
        int at = early.ToArray().AsSpan().IndexOf(late);
        Assert.True(at >= 0, "the later listener's sound is not the station's");
        // Both listeners start with the same lead, so joining 1.5 seconds later should land about
        // 1.5 seconds into the first one's sound, near byte 24000 at 128 kbps. A station started
        // afresh for each listener would match near 0 and fail.
        Assert.InRange(at / rate, 1.1, 2.3);
    }

    private static bool Contains(ReadOnlySpan<byte> data, ReadOnlySpan<byte> tag) => data.IndexOf(tag) >= 0;

    [Fact]
    public async Task Past_eight_listeners_the_station_is_full_until_one_leaves()
    {
        // An open response holds a listener's place, so they are kept here and released in the
        // `finally` block.
        var listeners = new List<HttpResponseMessage>();
        try
        {
            for (int i = 0; i < 8; i++)
            {
                var r = await Listen("/stream/radio/chill.mp3");
                Assert.Equal(HttpStatusCode.OK, r.StatusCode);
                listeners.Add(r);
            }
            using (var ninth = await Listen("/stream/radio/chill.mp3"))
            {
                Assert.Equal(HttpStatusCode.ServiceUnavailable, ninth.StatusCode);
                Assert.Contains("8 listeners", await ninth.Content.ReadAsStringAsync());
            }

            // Disposing an unfinished response drops its connection, which is how the store learns
            // that the listener has gone.
            listeners[0].Dispose();
            listeners.RemoveAt(0);
            // the store notices the listener left at its next write, a tenth of a second later at most
            HttpStatusCode status = HttpStatusCode.ServiceUnavailable;
            // Tries again every 100 ms for up to five seconds, because the place is not free at
            // the very moment of disposal.
            var until = DateTime.UtcNow.AddSeconds(5);
            while (status != HttpStatusCode.OK && DateTime.UtcNow < until)
            {
                await Task.Delay(100);
                var again = await Listen("/stream/radio/chill.mp3");
                status = again.StatusCode;
                if (status == HttpStatusCode.OK) listeners.Add(again);
                else again.Dispose();
            }
            Assert.Equal(HttpStatusCode.OK, status);
        }
        finally
        {
            foreach (var r in listeners) r.Dispose();
        }
    }

    /// <summary>
    /// A missing file, a file of another type and a page that only has the right extension are not
    /// found. The encoded parent step is a bad request even though it would lead back to a real
    /// station.
    /// </summary>
    [Theory]
    [InlineData("/stream/radio/missing.mp3", 404)]
    [InlineData("/stream/radio/cover.png", 404)]
    [InlineData("/stream/radio/page.mp3", 404)]
    [InlineData("/stream/radio/%2E%2E/radio/chill.mp3", 400)]
    public async Task What_is_no_station_is_refused(string target, int status)
    {
        // Sent raw to keep `%2E%2E` as written. This helper reads to the end of the answer, so a
        // station that did start playing would run into its ten-second limit.
        var (code, _) = await _server.SendRawAsync("GET", target);
        Assert.Equal(status, code);
    }
}
