/*
 * Starts a server on a temporary seed directory with the shipped song, radio and audio data, then
 * checks the documents against the files they name. The tests list documents by query, take each
 * id from the last segment of the document name, and build the expected audio paths from it. Fetch
 * downloads a file and checks its status and media type, and Seconds works out the playing time
 * from the bytes, which must fall in a range for that kind of track.
 */
using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;

namespace DocStore.Tests;

/// <summary>The shipped songs, stations and soundtracks: every document whole, every file there, playable and of the length it says.</summary>
public sealed class MusicSeedTests : IAsyncLifetime
{
    private TestServer _server = null!;
    private string _seed = null!;
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "seed");

    public async Task InitializeAsync()
    {
        _seed = TestServer.NewTempDirectory();
        // Only these three data files are copied, and the media is linked instead of copied. The
        // link must be named files, because the documents refer to files/music and files/audio.
        foreach (var name in new[] { "song.json", "radio.json", "audio.json" }) File.Copy(Path.Combine(Shipped, name), Path.Combine(_seed, name));
        Directory.CreateSymbolicLink(Path.Combine(_seed, "files"), Path.Combine(Shipped, "files"));
        _server = await TestServer.StartAsync(o => { o.SeedDirectory = _seed; o.LoadSeed = true; });
    }

    public async Task DisposeAsync()
    {
        // The server is stopped before the directory it was started on is removed. The recursive
        // delete removes the files link itself and leaves the shipped media behind it in place.
        await _server.DisposeAsync();
        Directory.Delete(_seed, true);
    }

    /// <summary>
    /// A missing field and one of another type, such as integerValue, both come back as an empty
    /// string, so a length check covers them together with empty text.
    /// </summary>
    private static string Text(JsonNode doc, string field) => doc["fields"]![field]?["stringValue"]?.GetValue<string>() ?? "";

    // seconds of a constant-bitrate MP3 from its size and first frame header
    private static double Seconds(byte[] mp3)
    {
        // The top four bits of the third byte index this table: 9 gives 128 kbps, so 480,000 bytes
        // are 3,840,000 bits and last 30 seconds. Index 0 makes the result infinite, which fails
        // the range checks; 15 is outside the table and throws.
        int[] kbps = [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320];
        // The eleven sync bits have to be at the very start, so a file that opens with an ID3 tag
        // fails here.
        Assert.True(mp3.Length > 4 && mp3[0] == 0xFF && (mp3[1] & 0xE0) == 0xE0, "not an MPEG frame first");
        Assert.Equal(0, (mp3[2] >> 2) & 3); // 44.1 kHz
        return mp3.Length * 8.0 / (kbps[mp3[2] >> 4] * 1000);
    }

    private async Task<byte[]> Fetch(string path, string type)
    {
        using var response = await _server.Http.GetAsync(path);
        Assert.True(response.StatusCode == HttpStatusCode.OK, path + ": " + response.StatusCode);
        Assert.Equal(type, response.Content.Headers.ContentType?.MediaType);
        return await response.Content.ReadAsByteArrayAsync();
    }

    [Theory]
    [InlineData("en")]
    [InlineData("vi")]
    [InlineData("es")]
    public async Task Each_language_has_eight_songs_and_a_jingle_with_every_field_and_file(string lang)
    {
        // The limit of 20 is above the expected nine so that extra songs show up in the count. An
        // empty answer still has one item without a document, hence the null filter.
        var docs = (await _server.QueryAsync("""{"from":[{"collectionId":"song"}],"where":{"fieldFilter":{"field":{"fieldPath":"lang"},"op":"EQUAL","value":{"stringValue":""" + "\"" + lang + "\"" + """}}},"orderBy":[{"field":{"fieldPath":"publishedAt"},"direction":"DESCENDING"}],"limit":20}"""))
            .Select(r => r!["document"]).Where(d => d is not null).Select(d => d!).ToList();
        Assert.Equal(9, docs.Count);
        int jingles = 0, withBreaks = 0;
        foreach (var doc in docs)
        {
            var id = doc["name"]!.GetValue<string>().Split('/')[^1];
            foreach (var field in new[] { "name", "artist", "album", "genre", "year", "lyrics", "link_store" })
                Assert.False(Text(doc, field).Length == 0, $"{id} has no {field}");
            Assert.Equal(Text(doc, "name").ToLowerInvariant(), Text(doc, "name_lower"));
            Assert.Equal(lang, Text(doc, "lang"));
            Assert.True(DateTime.TryParseExact(Text(doc, "publishedAt"), "yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture, DateTimeStyles.None, out _), id + ": " + Text(doc, "publishedAt"));
            Assert.Equal($"files/music/{id}.mp3", Text(doc, "mp3"));
            Assert.Equal($"files/music/{id}.png", Text(doc, "avatar"));
            double seconds = Seconds(await Fetch("/" + Text(doc, "mp3"), "audio/mpeg"));
            var png = await Fetch("/" + Text(doc, "avatar"), "image/png");
            Assert.Equal(0x89, png[0]);
            if (Text(doc, "genre") == "Jingle")
            {
                jingles++;
                Assert.InRange(seconds, 5.5, 7);
            }
            else Assert.InRange(seconds, 20, 40);
            if (Text(doc, "lyrics").Contains("<br>", StringComparison.Ordinal)) withBreaks++;
        }
        // Together with the count of nine, this leaves exactly eight songs.
        Assert.Equal(1, jingles);
        Assert.True(withBreaks >= 2, "some lyrics should break their lines with <br>");
    }

    [Fact]
    public async Task Three_stations_stream_and_six_soundtracks_are_there()
    {
        var stations = (await _server.QueryAsync("""{"from":[{"collectionId":"radio"}],"limit":20}""")).Select(r => r!["document"]).Where(d => d is not null).ToList();
        Assert.Equal(3, stations.Count);
        foreach (var doc in stations)
        {
            var id = doc!["name"]!.GetValue<string>().Split('/')[^1];
            Assert.False(Text(doc, "name").Length == 0);
            Assert.Equal($"stream/radio/{id}.mp3", Text(doc, "url"));
            await Fetch("/" + Text(doc, "icon"), "image/png");
            // Returning at the headers matters because the body is a stream: reading all of it
            // could hold the test up for as long as the station plays.
            using var listen = await _server.Http.GetAsync("/" + Text(doc, "url"), HttpCompletionOption.ResponseHeadersRead);
            Assert.Equal(HttpStatusCode.OK, listen.StatusCode);
            Assert.Equal("audio/mpeg", listen.Content.Headers.ContentType?.MediaType);
        }
        var tracks = (await _server.QueryAsync("""{"from":[{"collectionId":"audio"}],"limit":20}""")).Select(r => r!["document"]).Where(d => d is not null).ToList();
        Assert.True(tracks.Count >= 6);
        foreach (var doc in tracks)
        {
            var id = doc!["name"]!.GetValue<string>().Split('/')[^1];
            Assert.False(Text(doc, "name").Length == 0);
            Assert.Equal(id, Text(doc, "id"));
            Assert.Equal($"files/audio/{id}.mp3", Text(doc, "mp3"));
            Assert.InRange(Seconds(await Fetch("/" + Text(doc, "mp3"), "audio/mpeg")), 8, 20);
        }
    }
}
