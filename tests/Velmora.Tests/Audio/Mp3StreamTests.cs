/*
 * Checks Mp3PcmStream against Mp3Decoder's whole decoding and against long, cut-off and invalid
 * input. ReadAll drains a stream into an array that the tests compare by content or turn into
 * seconds. Sample arrays are interleaved, so lengths are divided by channels and then by sample
 * rate. After a seek the samples need not match exactly, so Misalignment searches for the nearest
 * match instead.
 */
using System.Text;
using Engine.Audio;

namespace Velmora.Tests.Audio;

/// <summary>A song decoded from its bytes as it plays: the same sound as decoding it whole, seekable, and clear about bad input.</summary>
public class Mp3StreamTests
{
    /// <summary>
    /// Stops when Read returns 0 or once max values are held. The limit is checked only between
    /// reads, so the result can exceed max by up to one buffer less one value. max counts
    /// interleaved values, not frames.
    /// </summary>
    private static short[] ReadAll(IPcmStream stream, int max = int.MaxValue)
    {
        var all = new List<short>();
        var buffer = new short[4096];
        int n;
        while (all.Count < max && (n = stream.Read(buffer, 0, buffer.Length)) > 0) all.AddRange(buffer.AsSpan(0, n).ToArray());
        return all.ToArray();
    }

    [Fact]
    public void A_song_streams_the_same_samples_as_decoding_it_whole_and_seeks_to_a_second()
    {
        var bytes = AudioFiles.Song();
        var whole = Mp3Decoder.Decode(bytes);
        using var song = Mp3PcmStream.Open(bytes, "music_song");
        Assert.Equal(whole.SampleRate, song.SampleRate);
        Assert.Equal(whole.Channels, song.Channels);
        Assert.InRange(song.Length, whole.Length - 0.1, whole.Length + 0.1);

        var streamed = ReadAll(song);
        Assert.Equal(PcmStreamState.Ended, song.State);
        Assert.Equal(whole.Samples, streamed);

        // a seek lands on a frame (26 ms) of the second; the decoder's reservoir settles within a few frames
        foreach (var second in new[] { 3.0, 10.0 })
        {
            song.Seek(second);
            Assert.Equal(PcmStreamState.Playing, song.State);
            var after = ReadAll(song, 8192 * song.Channels);
            Assert.True(Misalignment(after, whole, second) < 2 * 1152, $"after a seek to {second} s the sound is not the song's");
        }
    }

    // how many frames away from the whole decoding's second the streamed sound is (the best match within two frames)
    private static int Misalignment(short[] after, PcmClip whole, double second)
    {
        // The first 4 * 1152 frames after the seek are left out of the comparison while the
        // decoder settles. skip and shift count frames and are multiplied by ch, while window
        // counts interleaved values. The caller must therefore supply at least skip * ch + window
        // values: in stereo 9216 + 2048 = 11264, within the 16384 it asks for.
        int ch = whole.Channels, skip = 4 * 1152, window = 2048;
        int best = int.MaxValue;
        double bestDiff = double.MaxValue;
        for (int shift = -2 * 1152; shift <= 2 * 1152; shift++)
        {
            long at = ((long)(second * whole.SampleRate) + skip + shift) * ch;
            double diff = 0;
            for (int i = 0; i < window; i++) diff += Math.Abs(after[skip * ch + i] - whole.Samples[at + i]);
            if (diff < bestDiff) { bestDiff = diff; best = shift; }
        }
        // A mean difference of 100 or more per 16-bit value means no shift really matched, so the
        // result is int.MaxValue and the caller's limit fails.
        return bestDiff / window < 100 ? Math.Abs(best) : int.MaxValue;
    }

    [Fact]
    public void A_song_longer_than_ten_minutes_plays_to_its_end_without_being_decoded_whole()
    {
        // 25 copies of a seeded song: over eleven minutes, 119 MB as samples, 4 MB as MP3
        var one = AudioFiles.Song();
        var bytes = new byte[one.Length * 25];
        for (int i = 0; i < 25; i++) one.CopyTo(bytes, i * one.Length);
        // Taken after the input array is built, so that array is not counted. The counter only
        // grows, even when garbage is collected, so decoding the whole song on this thread would
        // break the 24 MB limit.
        long before = GC.GetAllocatedBytesForCurrentThread();
        using var song = Mp3PcmStream.Open(bytes);
        Assert.True(song.Length > 660, $"the song is {song.Length:0} s long");
        song.Seek(song.Length - 5);
        var tail = ReadAll(song);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(PcmStreamState.Ended, song.State);
        Assert.InRange((double)tail.Length / song.Channels / song.SampleRate, 4.5, 5.5);
        Assert.True(allocated < 24L << 20, $"opening, seeking and playing the tail took {allocated >> 20} MB");
    }

    /// <summary>
    /// The noise bytes run from 0 to 250, so 0xFF, which starts every MPEG frame header, never
    /// occurs in them.
    /// </summary>
    public static TheoryData<string, byte[], string> BadSongs() => new()
    {
        { "empty", [], "empty" },
        { "a web page", Encoding.UTF8.GetBytes("<!DOCTYPE html><html><body>Not found</body></html>"), "web page" },
        { "a JSON error", Encoding.UTF8.GetBytes("{\"error\":\"no such file\"}"), "web page" },
        { "noise", Enumerable.Range(0, 50_000).Select(i => (byte)(i * 7919 % 251)).ToArray(), "MPEG" },
    };

    [Theory]
    [MemberData(nameof(BadSongs))]
    public void Bytes_that_are_no_song_are_refused_with_a_reason(string what, byte[] bytes, string reason)
    {
        var e = Assert.Throws<AudioFormatException>(() => Mp3PcmStream.Open(bytes));
        Assert.True(e.Message.Contains(reason, StringComparison.Ordinal), what + ": " + e.Message);
    }

    [Fact]
    public void A_cut_off_song_plays_what_arrived_and_ends_there()
    {
        var bytes = AudioFiles.Song();
        // Two fifths of the bytes should play for about 0.4 of the full length, hence the range of
        // 0.35 to 0.45 below.
        var cut = bytes[..(bytes.Length * 2 / 5)];
        using var song = Mp3PcmStream.Open(cut);
        var samples = ReadAll(song);
        Assert.Equal(PcmStreamState.Ended, song.State);
        double seconds = (double)samples.Length / song.Channels / song.SampleRate;
        using var full = Mp3PcmStream.Open(bytes);
        Assert.InRange(seconds, full.Length * 0.35, full.Length * 0.45);
    }
}
