using System.Text;
using System.Text.Json.Nodes;
using Velmora.framework.cloud;
using Velmora.Tests.Speech;
using Velmora.Tests.Support;

namespace Velmora.Tests.GameService;

/// <summary>
/// Soundtracks on a loopback host, well and badly served: a clip, a missing one, a web page, one
/// of 50 MB, one cut off mid-answer; and the "audio" documents of the store pointing at them.
/// </summary>
public sealed class SoundtrackStandIn : IDisposable
{
    public static readonly byte[] Mp3 = Fixtures.Bytes("hello.mp3");
    private const int Large = 50 * 1024 * 1024;

    public RawHttpServer Server { get; } = new((request, stream) => Serve(request.Path, stream));

    public string Url(string file) => Server.Address + "/" + file;

    private static void Serve(string path, Stream stream)
    {
        void Head(int status, string type, long length) =>
            stream.Write(Encoding.ASCII.GetBytes($"HTTP/1.1 {status} X\r\nContent-Type: {type}\r\nContent-Length: {length}\r\nConnection: close\r\n\r\n"));
        switch (path)
        {
            case "/a.mp3": case "/b.mp3": Head(200, "audio/mpeg", Mp3.Length); stream.Write(Mp3); break;
            case "/page.mp3":
                var page = "<!DOCTYPE html><html><body>Sign in to continue</body></html>"u8.ToArray();
                Head(200, "text/html", page.Length); stream.Write(page); break;
            case "/large.mp3":
                Head(200, "audio/mpeg", Large);
                var chunk = new byte[64 * 1024];
                for (int sent = 0; sent < Large; sent += chunk.Length) stream.Write(chunk);
                break;
            case "/cut.mp3":
                // the length of the whole clip, then the connection drops half way
                Head(200, "audio/mpeg", Mp3.Length);
                stream.Write(Mp3, 0, Mp3.Length / 2);
                break;
            default:
                var missing = "<html>Not Found</html>"u8.ToArray();
                Head(404, "text/html", missing.Length); stream.Write(missing); break;
        }
    }

    /// <summary>Replaces the store's "audio" collection with the given tracks (id, name, mp3; a null mp3 leaves the field out).</summary>
    public static void Seed(TestApp t, params (string id, string name, string? mp3)[] tracks)
    {
        var server = t.App.Tamsel.server;
        var q = new StructuredQuery("audio");
        q.Set_limit(100);
        foreach (var doc in new Fire_Collection(t.Answer((ok, fail) => server.Get_doc(q.ToJson(), ok, fail))).fire_document)
            t.Answer((ok, fail) => server.Delete_Doc("audio", doc.Get_id(), ok, fail));
        foreach (var (id, name, mp3) in tracks)
        {
            var fields = new JsonObject { ["id"] = id, ["name"] = name };
            if (mp3 != null) fields["mp3"] = mp3;
            t.Answer((ok, fail) => server.Add_Document_To_Collection("audio", id, server.Convert_IDictionary_to_json(fields), ok, fail));
        }
    }

    public void Dispose() => Server.Dispose();
}
