using System.Text.Json.Nodes;

namespace Velmora.Desktop;

/// <summary>
/// For a person at a terminal: a prompt when the app waits for a message, the reply texts as they
/// are shown in the window (with a line for the link a reply opens), and the logs only when asked
/// for with --verbose.
/// </summary>
public sealed class TerminalTranscript(TextWriter output, TextWriter errors, bool verbose) : IChatTranscript
{
    public const string PromptText = "> ";

    private bool _atPrompt;

    public void Prompt()
    {
        if (_atPrompt) return;
        _atPrompt = true;
        output.Write(PromptText);
        output.Flush();
    }

    public const string LinkLabel = "Link: ";

    public bool QuitsWhenAsked => true;

    public void Sent(string message) => _atPrompt = false;

    public void Reply(ChatReply reply)
    {
        if (reply.Shown.Length > 0) Line(reply.Shown);
        if (reply.Link != null) Line(LinkLabel + reply.Link);
        if (reply.Suggest is { Count: > 0 } suggest) Line(SuggestLabel + string.Join(" | ", suggest));
    }

    public const string SuggestLabel = "Did you mean: ";

    public void Link(string address) => Line(LinkLabel + address);

    public const string MusicLabel = "Music: ";

    // a person at a terminal hears of what starts and stops, not of each repeat change
    private string _music = "";

    public void Player(Velmora.music.PlayerState state)
    {
        var said = state.state is "stopped" ? state.state : state.state + " " + state.name;
        if (said == _music) return;
        _music = said;
        Line(MusicLabel + said);
    }

    public void Message(string title, string text) => Line(title.Length > 0 ? title + ": " + text : text);

    public const string HeardLabel = "Heard: ";

    public void Heard(string? text, string? source, string? error) => Line(text != null ? HeardLabel + text + " (" + source + ")" : HeardLabel + "nothing (" + error + ")");

    private void Line(string text)
    {
        // a reply nobody asked for (the idle tip) arrives while the prompt waits: it gets its own line
        if (_atPrompt) output.WriteLine();
        _atPrompt = false;
        output.WriteLine(text);
        output.Flush();
    }

    public void Log(string line)
    {
        if (verbose) errors.WriteLine("log: " + line);
    }

    public void Diagnostic(string line)
    {
        if (verbose) errors.WriteLine(line);
    }

    public void End()
    {
        // the input ended at the prompt (Ctrl+D): the shell's prompt starts on a line of its own
        if (_atPrompt) output.WriteLine();
        output.Flush();
    }
}
