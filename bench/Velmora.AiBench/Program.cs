using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Engine.Backends;
using Velmora.scene;

// An OpenAI-compatible model server that writes 200 tokens at 20 a second, as a local model on a
// modest machine does. Prints the median time from sending a message to the first character in
// the chat log with streaming on, and to the whole reply with streaming off (the server then
// answers once it has written the last token).
int rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5;
const int Tokens = 200;
var gap = TimeSpan.FromSeconds(1.0 / 20);

var listener = new TcpListener(IPAddress.Loopback, 0);
listener.Start();
var port = ((IPEndPoint)listener.LocalEndpoint).Port;
new Thread(() =>
{
    while (true)
    {
        var client = listener.AcceptTcpClient();
        new Thread(() => Serve(client)) { IsBackground = true }.Start();
    }
}) { IsBackground = true }.Start();

var folder = Path.Combine(Path.GetTempPath(), "velmora-aibench-" + Guid.NewGuid().ToString("N"));
// The bench measures the model path alone: no document store, the network taken as there.
var options = new VelmoraOptions { DataDirectory = folder, Online = true, EmbeddedStore = false, RandomSeed = 1, Language = "en", OpenAIBaseAddress = "http://127.0.0.1:" + port, SecretStore = Engine.Platform.SecretStoreKind.File };
using (var app = VelmoraApp.Create(options))
{
    var runner = new HeadlessRunner(app.Game);
    app.Start();
    runner.RunUntil(() => app.App.is_loaded, 30);
    app.App.setting.set_index_prioritize(2); // the model is asked straight after the device
    int presented = 0;
    app.Command.ReplyPresented += (_, _, _) => presented++;
    runner.RunUntil(() => presented > 0 && app.Command.awaiting_reply == 0, 30); // the greeting (the model may be asked for it too)

    double Measure(bool stream, int round)
    {
        app.App.open_AI.is_stream = stream;
        int before = presented;
        var clock = Stopwatch.StartNew();
        app.Command.send_chat("tell me a long story " + (stream ? "s" : "w") + round, true);
        double first = double.NaN;
        while (presented == before && clock.Elapsed < TimeSpan.FromSeconds(40))
        {
            app.Game.Frame(1f / 60);
            var label = app.Command.item_command_loading?.GetComponentInChildren<Engine.UI.Label>()?.Text ?? "";
            if (double.IsNaN(first) && label.StartsWith("tok", StringComparison.Ordinal)) first = clock.Elapsed.TotalMilliseconds;
            Thread.Sleep(1);
        }
        double whole = clock.Elapsed.TotalMilliseconds;
        runner.RunUntil(() => app.Command.awaiting_reply == 0, 5);
        return stream ? first : whole;
    }

    var streamed = Enumerable.Range(0, rounds).Select(i => Measure(true, i)).ToList();
    var whole = Enumerable.Range(0, rounds).Select(i => Measure(false, i)).ToList();
    static double Median(List<double> v) { var s = v.OrderBy(x => x).ToList(); return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2; }
    Console.WriteLine($"model stand-in: {Tokens} tokens at 20/s, {rounds} rounds each");
    Console.WriteLine($"streaming on:  median time to the first character {Median(streamed):F0} ms");
    Console.WriteLine($"streaming off: median time to the whole reply     {Median(whole):F0} ms");
    Console.WriteLine($"ratio: {Median(whole) / Median(streamed):F0}x sooner with streaming");
}
try { Directory.Delete(folder, true); } catch (IOException) { }

void Serve(TcpClient client)
{
    using (client)
    try
    {
        var stream = client.GetStream();
        var request = ReadRequest(stream);
        var tokens = Enumerable.Range(0, Tokens).Select(i => "tok" + i + " ").ToList();
        const string head = "{\"id\":\"chatcmpl-bench\",\"object\":\"chat.completion.chunk\",\"created\":1718000000,\"model\":\"bench\",\"choices\":[{\"index\":0,\"delta\":{\"content\":";
        if (request.Contains("\"stream\":true", StringComparison.Ordinal))
        {
            stream.Write(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: text/event-stream\r\nConnection: close\r\n\r\n"));
            foreach (var t in tokens)
            {
                Thread.Sleep(gap);
                stream.Write(Encoding.UTF8.GetBytes("data: " + head + JsonSerializer.Serialize(t) + "},\"finish_reason\":null}]}\n\n"));
                stream.Flush();
            }
            stream.Write("data: [DONE]\n\n"u8);
            return;
        }
        Thread.Sleep(gap * Tokens); // a server that does not stream writes every token before it answers
        var body = Encoding.UTF8.GetBytes("{\"id\":\"chatcmpl-bench\",\"object\":\"chat.completion\",\"created\":1718000000,\"model\":\"bench\",\"choices\":[{\"index\":0,\"message\":{\"role\":\"assistant\",\"content\":" + JsonSerializer.Serialize(string.Concat(tokens)) + "},\"finish_reason\":\"stop\"}]}");
        stream.Write(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"));
        stream.Write(body);
    }
    catch (IOException) { } // the app closed a request it no longer waits for
}

static string ReadRequest(NetworkStream stream)
{
    var data = new List<byte>();
    var buffer = new byte[8192];
    int length = -1, headerEnd = -1;
    while (headerEnd < 0 || data.Count < headerEnd + 4 + length)
    {
        int n = stream.Read(buffer);
        if (n == 0) break;
        data.AddRange(buffer.AsSpan(0, n).ToArray());
        if (headerEnd < 0)
        {
            var text = Encoding.ASCII.GetString(data.ToArray());
            headerEnd = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (headerEnd >= 0)
            {
                var line = text[..headerEnd].Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
                length = line is null ? 0 : int.Parse(line["Content-Length:".Length..].Trim(), CultureInfo.InvariantCulture);
            }
        }
    }
    return Encoding.UTF8.GetString(data.ToArray());
}
