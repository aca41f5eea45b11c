using System.Net;
using System.Text;

namespace Velmora.Tests.Voice;

/// <summary>
/// Stand-in for an online transcription service of the OpenAI audio form: POST
/// /v1/audio/transcriptions with a multipart body of "file" (a WAVE file), "model" and "language".
/// A body that lacks a part, or whose file is no 16 kHz mono WAVE, answers 400 with an error
/// object, as the real service does; otherwise it answers {"text": ...}.
/// </summary>
public sealed class TranscriptionStandIn : IDisposable
{
    private HttpListener _listener = new();
    public sealed record Received(string? Authorization, string? Model, string? Language, int WaveRate, int WaveChannels, int WaveBytes, string? FileName);
    public List<Received> Requests { get; } = new();
    public string Answer { get; set; } = "{\"text\": \"xin chào\"}";
    public int Status { get; set; } = 200;
    public TimeSpan Delay { get; set; }

    public TranscriptionStandIn()
    {
        // a random port may be taken by another test of the run: try another
        for (int attempt = 1; ; attempt++)
        {
            int port = Random.Shared.Next(20000, 60000);
            _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try { _listener.Start(); }
            catch (HttpListenerException) when (attempt < 20) { _listener.Close(); _listener = new HttpListener(); continue; }
            BaseAddress = $"http://127.0.0.1:{port}";
            break;
        }
        new Thread(Loop) { IsBackground = true, Name = "transcription stand-in" }.Start();
    }

    public string BaseAddress { get; }

    private void Loop()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext c;
            try { c = _listener.GetContext(); } catch { return; }
            try { Serve(c); } catch { try { c.Response.Abort(); } catch { } }
        }
    }

    private void Serve(HttpListenerContext c)
    {
        var body = new MemoryStream();
        c.Request.InputStream.CopyTo(body);
        var type = c.Request.ContentType ?? "";
        int status = Status;
        string answer = Answer;
        if (c.Request.HttpMethod != "POST" || c.Request.Url!.AbsolutePath != "/v1/audio/transcriptions" || !type.StartsWith("multipart/form-data", StringComparison.Ordinal))
            (status, answer) = (400, "{\"error\": {\"message\": \"expected a multipart POST\"}}");
        else
        {
            var boundary = type.Split("boundary=")[1].Trim('"');
            var parts = Parts(body.ToArray(), boundary);
            parts.TryGetValue("file", out var file);
            int rate = 0, channels = 0;
            if (file.data is { Length: > 44 } wav && Encoding.ASCII.GetString(wav, 0, 4) == "RIFF")
            {
                channels = BitConverter.ToInt16(wav, 22);
                rate = BitConverter.ToInt32(wav, 24);
            }
            var received = new Received(c.Request.Headers["Authorization"], Text(parts, "model"), Text(parts, "language"), rate, channels, file.data?.Length ?? 0, file.fileName);
            lock (Requests) Requests.Add(received);
            if (received.Model is null || received.Language is null || rate != 16000 || channels != 1)
                (status, answer) = (400, "{\"error\": {\"message\": \"bad multipart body\"}}");
        }
        if (Delay > TimeSpan.Zero) Thread.Sleep(Delay);
        var bytes = Encoding.UTF8.GetBytes(answer);
        c.Response.StatusCode = status;
        c.Response.ContentType = "application/json";
        c.Response.OutputStream.Write(bytes);
        c.Response.Close();
    }

    private static string? Text(Dictionary<string, (string? fileName, byte[] data)> parts, string name) =>
        parts.TryGetValue(name, out var p) ? Encoding.UTF8.GetString(p.data) : null;

    // a plain reading of multipart/form-data: parts between boundary lines, headers, a blank line, the data
    private static Dictionary<string, (string? fileName, byte[] data)> Parts(byte[] body, string boundary)
    {
        var result = new Dictionary<string, (string?, byte[])>();
        var marker = Encoding.ASCII.GetBytes("--" + boundary);
        var positions = new List<int>();
        for (int i = 0; i + marker.Length <= body.Length; i++)
            if (body.AsSpan(i, marker.Length).SequenceEqual(marker)) positions.Add(i);
        for (int k = 0; k + 1 < positions.Count; k++)
        {
            int start = positions[k] + marker.Length + 2, end = positions[k + 1] - 2;
            var part = body.AsSpan(start, end - start);
            int split = part.IndexOf("\r\n\r\n"u8);
            if (split < 0) continue;
            var headers = Encoding.UTF8.GetString(part[..split]);
            var disposition = headers.Split("\r\n").FirstOrDefault(h => h.StartsWith("Content-Disposition", StringComparison.OrdinalIgnoreCase)) ?? "";
            string? Field(string f) => disposition.Split(';').Select(x => x.Trim()).FirstOrDefault(x => x.StartsWith(f + "=", StringComparison.Ordinal))?[(f.Length + 1)..].Trim('"');
            var name = Field("name");
            if (name != null) result[name] = (Field("filename"), part[(split + 4)..].ToArray());
        }
        return result;
    }

    public void Dispose() => _listener.Close();
}
