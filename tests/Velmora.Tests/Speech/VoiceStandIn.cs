using System.Net;
using System.Text;
using Velmora.Tests.Images;

namespace Velmora.Tests.Speech;

/// <summary>
/// Stand-in for the online voice: GET /translate_tts with ie, total, idx, textlen, client, q and tl
/// answers an MPEG clip; a query whose q does not match textlen (the text was cut by an unescaped
/// "&amp;" or "#") or that lacks a part answers 400 with an HTML page, as the real service does.
/// </summary>
public sealed class VoiceStandIn : IDisposable
{
    public LoopbackServer Server { get; } = new();
    public List<(string q, string tl, string textlen)> Spoken { get; } = new();

    public VoiceStandIn()
    {
        var mp3 = Fixtures.Bytes("hello.mp3");
        Server.Map("/translate_tts", request =>
        {
            var q = request.QueryString["q"];
            var tl = request.QueryString["tl"];
            var textlen = request.QueryString["textlen"];
            if (q is null || tl is null || request.QueryString["client"] != "tw-ob" || request.QueryString["ie"] != "UTF-8"
                || textlen != q.Length.ToString(System.Globalization.CultureInfo.InvariantCulture))
                return (400, "text/html; charset=UTF-8", Encoding.UTF8.GetBytes("<!DOCTYPE html><html lang=en><title>Error 400 (Bad Request)!!1</title></html>"));
            lock (Spoken) Spoken.Add((q, tl, textlen));
            return (200, "audio/mpeg", mp3);
        });
        Server.MapBytes("/clip.mp3", "audio/mpeg", mp3);
        Server.MapBytes("/page.mp3", "text/html", Encoding.UTF8.GetBytes("<html><body>Sign in to continue</body></html>"));
    }

    public string BaseAddress => Server.BaseAddress;

    public void Dispose() => Server.Dispose();
}

public static class Fixtures
{
    public static byte[] Bytes(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "Velmora.Tests", "Fixtures", name);
            if (File.Exists(candidate)) return File.ReadAllBytes(candidate);
        }
        throw new FileNotFoundException("fixture not found: " + name);
    }
}
