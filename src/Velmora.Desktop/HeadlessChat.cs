using System.Diagnostics;
using Engine.Backends;
using Velmora.scene;

namespace Velmora.Desktop;

/// <summary>
/// The app without a window: one message per input line is routed exactly as the window routes
/// typed text, and each presented reply goes to the transcript.
/// </summary>
public sealed class HeadlessChat
{
    private readonly VelmoraApp _app;
    private readonly TextReader _input;
    private readonly IChatTranscript _transcript;

    public HeadlessChat(VelmoraApp app, TextReader input, IChatTranscript transcript)
    {
        _app = app;
        _input = input;
        _transcript = transcript;
    }

    /// <summary>A person types at a terminal; a program writes into a pipe or a file.</summary>
    public static IChatTranscript TranscriptFor(bool inputIsTerminal, bool verbose, TextWriter output, TextWriter errors) =>
        inputIsTerminal ? new TerminalTranscript(output, errors, verbose) : new JsonLinesTranscript(output, errors);

    public int Run()
    {
        var runner = new HeadlessRunner(_app.Game);
        bool inputClosed = false;
        bool quit = false;
        _app.Tamsel.ExitRequested += () => quit = true;
        _app.Tamsel.LogAdded += _transcript.Log;
        _app.Platform.Log = _transcript.Diagnostic;
        _app.Command.ReplyPresented += _transcript.Reply;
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
            if (_app.Command.awaiting_reply == 0 && pending.Count > 0)
            {
                var message = pending.Dequeue();
                _transcript.Sent(message);
                _app.Command.send_command_by_text(message);
            }
            if (inputClosed && pending.Count == 0 && _app.Command.awaiting_reply == 0 && _app.Game.MainThread.Count == 0) break;
            if (!inputClosed && pending.Count == 0 && _app.Command.awaiting_reply == 0 && _app.App.is_loaded) _transcript.Prompt();
            Thread.Sleep(8);
        }
        _transcript.End();
        return 0;
    }
}
