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
    private readonly HeadlessLinks _links = new();

    public HeadlessChat(VelmoraApp app, TextReader input, IChatTranscript transcript)
    {
        _app = app;
        _input = input;
        _transcript = transcript;
        // the safety checks of a link stay the app's; only where a safe one goes changes
        _app.Platform.UrlOpener = _links;
    }

    /// <summary>A person types at a terminal; a program writes into a pipe or a file.</summary>
    /// <summary>WAVE files heard after the greeting, one per press of the microphone, before standard input is read.</summary>
    public IReadOnlyList<string> VoiceFiles { get; init; } = Array.Empty<string>();

    public static IChatTranscript TranscriptFor(bool inputIsTerminal, bool verbose, TextWriter output, TextWriter errors) =>
        inputIsTerminal ? new TerminalTranscript(output, errors, verbose) : new JsonLinesTranscript(output, errors);

    public int Run()
    {
        var runner = new HeadlessRunner(_app.Game);
        bool inputClosed = false;
        bool quitAsked = false;
        // A reply that quits (function 12) would drop every line still queued behind it: the run
        // ends after the last line instead, and at a terminal once the lines typed so far are answered.
        _app.Tamsel.ExitRequested += () =>
        {
            if (quitAsked) return;
            quitAsked = true;
            _transcript.Log(_transcript.QuitsWhenAsked
                ? "A reply asked to quit; the chat ends once the lines already typed are answered"
                : "A reply asked to quit; every line of the input is answered first");
        };
        _app.Tamsel.LogAdded += _transcript.Log;
        _app.App.player_music.Changed += _transcript.Player;
        var shownMessages = new HashSet<Velmora.framework.ui.Tamsel_Window_Msg>();
        _app.Platform.Log = _transcript.Diagnostic;
        _app.Command.ReplyPresented += (record, shown, border) =>
            _transcript.Reply(new ChatReply(record, shown, border, _app.Command.reply_store_error, _links.Take() is [.., var last] ? last : null,
                record is null && _app.Command.suggested_keys.Count > 0 ? _app.Command.suggested_keys : null));
        var voiceFiles = new Queue<string>(VoiceFiles);
        bool hearing = false;
        var voice = _app.App.voice;
        voice.Heard += heard => { if (hearing) _transcript.Heard(heard.Text, heard.Source, null); hearing = false; };
        voice.NotHeard += (_, reason) => { if (hearing) _transcript.Heard(null, null, reason); hearing = false; };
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
        while (true)
        {
            double now = clock.Elapsed.TotalSeconds;
            _app.Game.Frame((float)Math.Min(0.1, now - last));
            last = now;
            foreach (var link in _links.Take()) _transcript.Link(link);
            TellMessages(shownMessages);
            bool voicing = hearing || voiceFiles.Count > 0;
            if (voicing && !hearing && _app.Command.awaiting_reply == 0 && _app.App.is_loaded)
            {
                // a file is what the microphone hears for one press, as if it were spoken
                voice.microphone!.Current = new Engine.Speech.WavFileMicrophone(voiceFiles.Dequeue());
                hearing = true;
                voice.btn_start();
            }
            if (!voicing && _app.Command.awaiting_reply == 0 && pending.Count > 0)
            {
                var message = pending.Dequeue();
                _transcript.Sent(message);
                _app.Command.send_command_by_text(message);
            }
            // what a reply started under a loading window (the song list a new song comes from) and a song
            // still loading are part of the answer: the run does not end before they play or fail
            bool answered = !voicing && pending.Count == 0 && _app.Command.awaiting_reply == 0 && _app.Game.MainThread.Count == 0
                && _app.Tamsel.loading is not { Node.IsDestroyed: false } && _app.App.player_music.State().state != "loading";
            if (answered && (inputClosed || (quitAsked && _transcript.QuitsWhenAsked))) break;
            if (!inputClosed && pending.Count == 0 && _app.Command.awaiting_reply == 0 && _app.App.is_loaded) _transcript.Prompt();
            Thread.Sleep(8);
        }
        _transcript.End();
        return 0;
    }

    // each message window once, when it first shows
    private void TellMessages(HashSet<Velmora.framework.ui.Tamsel_Window_Msg> shown)
    {
        foreach (var window in _app.Tamsel.list_Window)
        {
            if (window.IsDestroyed || window.GetComponent<Velmora.framework.ui.Tamsel_Window_Msg>() is not { } msg || !shown.Add(msg)) continue;
            _transcript.Message(msg.msg_title.Text, msg.msg_txt.Text);
        }
        shown.RemoveWhere(m => m.Node.IsDestroyed);
    }
}
