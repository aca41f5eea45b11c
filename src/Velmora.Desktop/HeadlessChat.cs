using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Backends;
using Velmora.scene;

namespace Velmora.Desktop;

/// <summary>
/// The app without a window: one message per input line is routed exactly as the window routes
/// typed text, and each presented reply is written as one JSON line.
/// </summary>
public sealed class HeadlessChat
{
    private readonly VelmoraApp _app;
    private readonly TextReader _input;
    private readonly TextWriter _output;

    public HeadlessChat(VelmoraApp app, TextReader input, TextWriter output)
    {
        _app = app;
        _input = input;
        _output = output;
    }

    public int Run()
    {
        var runner = new HeadlessRunner(_app.Game);
        bool inputClosed = false;
        bool quit = false;
        _app.Tamsel.ExitRequested += () => quit = true;
        _app.Tamsel.LogAdded += line => Console.Error.WriteLine("log: " + line);
        _app.Command.ReplyPresented += (record, shown, border) =>
        {
            var line = new JsonObject
            {
                ["record"] = record?.DeepClone(),
                ["shown"] = shown,
                ["border"] = border,
            };
            _output.WriteLine(line.ToJsonString(new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
            _output.Flush();
        };
        _app.Start();
        // Lines wait their turn: like a person at the window, the next message goes once the last one is answered.
        var pending = new Queue<string>();
        var reader = new Thread(() =>
        {
            string? line;
            while ((line = _input.ReadLine()) != null)
            {
                var text = line;
                _app.Game.MainThread.Post(() => pending.Enqueue(text));
            }
            _app.Game.MainThread.Post(() => inputClosed = true);
        }) { IsBackground = true, Name = "stdin" };
        // the greeting comes first, then the typed messages, as in the window
        runner.RunUntil(() => _app.App.is_loaded, 15);
        reader.Start();
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (!quit)
        {
            double now = clock.Elapsed.TotalSeconds;
            _app.Game.Frame((float)Math.Min(0.1, now - last));
            last = now;
            if (_app.Command.awaiting_reply == 0 && pending.Count > 0) _app.Command.send_command_by_text(pending.Dequeue());
            if (inputClosed && pending.Count == 0 && _app.Command.awaiting_reply == 0 && _app.Game.MainThread.Count == 0) break;
            Thread.Sleep(8);
        }
        return 0;
    }
}
