/*
 * Gives the music tests a document store in a temporary folder and a local HTTP server whose
 * answer depends on the path asked for. A test starts the app with App, which points it at the
 * store, and adds documents with Song, using addresses made by Url. When the app fetches such an
 * address, Serve answers it, and the slow paths wait there for the Release event. Dispose opens
 * that event before it stops the servers and deletes the folder.
 */
using System.Text;
using System.Text.Json.Nodes;
using Velmora.Tests.Speech;
using Velmora.Tests.Support;

namespace Velmora.Tests.Music;

/// <summary>
/// A real document store without seed content, holding only the songs a test puts in, and a
/// loopback file server for their MP3s: a good file, one held back until the test lets it go
/// (and a held-back picture),
/// and the bad answers a song address can give (404, 500, a web page, 60 MB, a cut-off file).
/// </summary>
public sealed class MusicStandIn : IDisposable
{
    public static readonly byte[] Mp3 = Fixtures.Bytes("hello.mp3");
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "velmora-music-" + Guid.NewGuid().ToString("N"));
    public DocStore.DocStoreHost Store { get; }
    public RawHttpServer Files { get; }
    public ManualResetEventSlim Release { get; } = new(false);
    /// <summary>
    /// Raised in Serve when a request for song.mp3, song2.mp3 or slow.mp3 arrives, before any
    /// waiting, so a held-back download already counts. Interlocked and Volatile keep the count
    /// right across threads.
    /// </summary>
    private int _mp3Requests;
    public int Mp3Requests => Volatile.Read(ref _mp3Requests);

    public MusicStandIn()
    {
        Store = DocStore.DocStoreHost.StartAsync(new DocStore.DocStoreOptions { DataDirectory = _folder, LoadSeed = false }).GetAwaiter().GetResult();
        Files = new RawHttpServer(Serve);
    }

    public string Url(string path) => Files.Address + path;

    private void Serve(RawHttpServer.Request request, Stream stream)
    {
        // The length is whatever the caller states and is not compared with the body, which lets
        // the cases below announce more than they send.
        void Head(int status, string type, long length) =>
            stream.Write(Encoding.ASCII.GetBytes($"HTTP/1.1 {status} X\r\nContent-Type: {type}\r\nContent-Length: {length}\r\nConnection: close\r\n\r\n"));
        switch (request.Path)
        {
            case "/song.mp3":
            case "/song2.mp3":
                Interlocked.Increment(ref _mp3Requests);
                Head(200, "audio/mpeg", Mp3.Length); stream.Write(Mp3); break;
            case "/slow.mp3":
                Interlocked.Increment(ref _mp3Requests);
                // After 20 seconds the file is sent even if no test has set Release. The event is
                // a manual-reset one, so once set it lets later slow requests through as well.
                Release.Wait(TimeSpan.FromSeconds(20));
                Head(200, "audio/mpeg", Mp3.Length); stream.Write(Mp3); break;
            case "/slow.png":
                Release.Wait(TimeSpan.FromSeconds(20));
                var png = new Engine.Graphics.PixelImage(4, 4).EncodePng();
                Head(200, "image/png", png.Length); stream.Write(png); break;
            case "/500.mp3": Head(500, "text/plain", 5); stream.Write("oops!"u8); break;
            case "/page.mp3":
                var page = "<!DOCTYPE html><html><body>Moved</body></html>"u8.ToArray();
                Head(200, "text/html", page.Length); stream.Write(page); break;
            case "/big.mp3":
                // Announces 62,914,560 bytes but sends only 262,144, so the size can be judged
                // from the header alone.
                Head(200, "audio/mpeg", 60L * 1024 * 1024); stream.Write(new byte[256 * 1024]); break;
            case "/cut.mp3":
                // The header states the full length while a third of the bytes follow, so the
                // client sees the body end early.
                Head(200, "audio/mpeg", Mp3.Length); stream.Write(Mp3, 0, Mp3.Length / 3); break;
            default:
                var missing = "<html>Not Found</html>"u8.ToArray();
                Head(404, "text/html", missing.Length); stream.Write(missing); break;
        }
        stream.Flush();
    }

    /// <summary>The app on this store; the test waits for the greeting to be over.</summary>
    public TestApp App(string? folder = null)
    {
        var t = new TestApp(o => o.StoreBaseAddress = Store.BaseAddress.ToString().TrimEnd('/'), folder);
        Assert.True(t.Runner.RunUntil(() => t.App.Command.awaiting_reply == 0, 10), t.Log);
        t.CloseWindows();
        return t;
    }

    /// <summary>Puts a song document into the store.</summary>
    public static JsonObject Song(TestApp t, string id, string name, string? mp3, string lang = "en", string published = "2025-01-01T10:00:00Z", JsonObject? more = null)
    {
        var fields = new JsonObject { ["name"] = name, ["name_lower"] = name.ToLowerInvariant(), ["artist"] = "The Testers", ["avatar"] = "", ["lang"] = lang, ["publishedAt"] = published };
        if (mp3 != null) fields["mp3"] = mp3;
        // Applied last, so an entry in more replaces a default of the same name, the mp3 included.
        // The values are cloned because a JsonNode can have only one parent.
        foreach (var (k, v) in more ?? new JsonObject()) fields[k] = v?.DeepClone();
        var doc = t.App.Tamsel.server.Convert_IDictionary_to_json(fields);
        t.Answer((ok, fail) => t.App.Tamsel.server.Add_Document_To_Collection("song", id, doc, ok, fail));
        // Added once the document is in the store, so that the returned record can be handed
        // straight to the player.
        fields["id"] = id;
        return fields;
    }

    public void Dispose()
    {
        // Comes first so that a request still waiting in Serve can finish now instead of sitting
        // out its 20 seconds while the server closes.
        Release.Set();
        Files.Dispose();
        Store.StopAsync().GetAwaiter().GetResult();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}
