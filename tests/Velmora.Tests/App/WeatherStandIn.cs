using System.Collections.Specialized;
using System.Text;
using Engine.Graphics;
using Velmora.Tests.Support;

namespace Velmora.Tests.App;

/// <summary>
/// A loopback stand-in for the weather service in its own wire format: current weather by place
/// (/data/2.5/weather), one-call by position (/data/2.5/onecall) and the icons
/// (/img/wn/&lt;code&gt;@2x.png). Each request is kept; the test may answer any of them itself
/// (an error status, garbage, a slow or a held answer) and the rest get the service's usual answers.
/// </summary>
public sealed class WeatherStandIn : IDisposable
{
    private readonly RawHttpServer _server;
    private readonly CancellationTokenSource _stop = new();

    public WeatherStandIn(Func<RawHttpServer.Request, Answer?>? answer = null)
    {
        Override = answer;
        _server = new RawHttpServer((request, stream) =>
        {
            var a = Override?.Invoke(request) ?? Usual(request);
            if (a.Delay > TimeSpan.Zero && _stop.Token.WaitHandle.WaitOne(a.Delay)) return;
            if (a.Held) { _stop.Token.WaitHandle.WaitOne(); return; }
            var header = $"HTTP/1.1 {a.Status} {Reason(a.Status)}\r\nContent-Type: {a.ContentType}\r\nContent-Length: {a.Body.Length}\r\nConnection: close\r\n\r\n";
            stream.Write(Encoding.ASCII.GetBytes(header));
            stream.Write(a.Body);
        });
    }

    /// <summary>How the test answers a request; null leaves it to the service's usual answer.</summary>
    public Func<RawHttpServer.Request, Answer?>? Override { get; set; }

    /// <summary>The answer of /data/2.5/weather when the test gives none.</summary>
    public string CurrentAnswer { get; set; } = Current();

    /// <summary>The answer of /data/2.5/onecall when the test gives none.</summary>
    public string OneCallAnswer { get; set; } = OneCall();

    public string Address => _server.Address;

    public RawHttpServer.Request[] Requests => _server.Received.ToArray();

    public RawHttpServer.Request[] Asked(string path) => Requests.Where(r => PathOf(r) == path).ToArray();

    public static string PathOf(RawHttpServer.Request r) => r.Path.Split('?')[0];

    /// <summary>The query of a request, decoded as the service reads it.</summary>
    public static NameValueCollection Query(RawHttpServer.Request r)
    {
        int q = r.Path.IndexOf('?');
        return System.Web.HttpUtility.ParseQueryString(q < 0 ? "" : r.Path[(q + 1)..], Encoding.UTF8);
    }

    public sealed record Answer(int Status, string ContentType, byte[] Body, TimeSpan Delay = default, bool Held = false);

    public static Answer Json(int status, string body, TimeSpan delay = default) => new(status, "application/json; charset=utf-8", Encoding.UTF8.GetBytes(body), delay);

    public static Answer Hold() => new(200, "application/json", Array.Empty<byte>(), Held: true);

    public const string InvalidKey = "{\"cod\":401, \"message\": \"Invalid API key. Please see https://openweathermap.org/faq#error401 for more info.\"}";
    public const string CityNotFound = "{\"cod\":\"404\",\"message\":\"city not found\"}";

    private Answer Usual(RawHttpServer.Request r)
    {
        var path = PathOf(r);
        if (path == "/data/2.5/weather") return Json(200, CurrentAnswer);
        if (path == "/data/2.5/onecall") return Json(200, OneCallAnswer);
        if (path.StartsWith("/img/wn/", StringComparison.Ordinal) && path.EndsWith("@2x.png", StringComparison.Ordinal))
            return new(200, "image/png", Icon());
        return new(404, "application/json", Encoding.UTF8.GetBytes("{\"cod\":\"404\",\"message\":\"Internal error\"}"));
    }

    /// <summary>A current-weather answer as the service sends it for Hanoi.</summary>
    public static string Current(string temp = "24.5", string name = "Hanoi", string icon = "04d", long sunrise = 1734997680, long sunset = 1735036920, int timezone = 25200) =>
        "{\"coord\":{\"lon\":105.8412,\"lat\":21.0245},\"weather\":[{\"id\":803,\"main\":\"Clouds\",\"description\":\"broken clouds\",\"icon\":\"" + icon + "\"}],"
        + "\"base\":\"stations\",\"main\":{\"temp\":" + temp + ",\"feels_like\":24.9,\"temp_min\":23,\"temp_max\":26,\"pressure\":1015,\"humidity\":73,\"sea_level\":1015,\"grnd_level\":1013},"
        + "\"visibility\":10000,\"wind\":{\"speed\":3.1,\"deg\":120,\"gust\":4.2},\"clouds\":{\"all\":75},\"dt\":1735012345,"
        + "\"sys\":{\"type\":1,\"id\":9308,\"country\":\"VN\",\"sunrise\":" + sunrise + ",\"sunset\":" + sunset + "},\"timezone\":" + timezone + ",\"id\":1581130,\"name\":\"" + name + "\",\"cod\":200}";

    /// <summary>A one-call answer (hourly and daily excluded) as the service sends it for a position.</summary>
    public static string OneCall(string temp = "1.5", long sunrise = 1700000000, int offset = 25200) =>
        "{\"lat\":16.5181,\"lon\":107.5137,\"timezone\":\"Asia/Ho_Chi_Minh\",\"timezone_offset\":" + offset + ","
        + "\"current\":{\"dt\":1700020000,\"sunrise\":" + sunrise + ",\"sunset\":1700041000,\"temp\":" + temp + ",\"feels_like\":1.5,\"pressure\":1012,\"humidity\":88,"
        + "\"dew_point\":-0.4,\"uvi\":0.2,\"clouds\":40,\"visibility\":9000,\"wind_speed\":2.57,\"wind_deg\":30,"
        + "\"weather\":[{\"id\":802,\"main\":\"Clouds\",\"description\":\"scattered clouds\",\"icon\":\"03d\"}]},"
        + "\"minutely\":[{\"dt\":1700020020,\"precipitation\":0}]}";

    /// <summary>A 100-pixel icon: a sun behind a cloud, as the service's "few clouds" picture shows.</summary>
    public static byte[] Icon()
    {
        const int size = 100;
        var image = new PixelImage(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                bool sun = (x - 40) * (x - 40) + (y - 38) * (y - 38) < 22 * 22;
                bool cloud = (x - 58) * (x - 58) + (y - 62) * (y - 62) < 20 * 20 || (x - 38) * (x - 38) + (y - 68) * (y - 68) < 15 * 15
                    || (x - 76) * (x - 76) + (y - 70) * (y - 70) < 13 * 13 || (y > 68 && y < 83 && x > 38 && x < 76);
                var (r, g, b, a) = cloud ? (235, 238, 245, 255) : sun ? (255, 190, 40, 255) : (0, 0, 0, 0);
                int i = (y * size + x) * 4;
                image.Pixels[i] = (byte)r; image.Pixels[i + 1] = (byte)g; image.Pixels[i + 2] = (byte)b; image.Pixels[i + 3] = (byte)a;
            }
        return image.EncodePng();
    }

    private static string Reason(int status) => status switch { 200 => "OK", 401 => "Unauthorized", 404 => "Not Found", 429 => "Too Many Requests", _ => "X" };

    public void Dispose()
    {
        _stop.Cancel();
        _server.Dispose();
    }
}
