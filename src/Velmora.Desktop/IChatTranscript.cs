using System.Text.Json.Nodes;

namespace Velmora.Desktop;

/// <summary>What the headless mode shows of the conversation, and where the logs go.</summary>
public interface IChatTranscript
{
    /// <summary>
    /// True when a reply that quits the app (function 12) ends the run once the lines already
    /// typed are answered: a person at a terminal asked to leave. A program's input is answered
    /// to its end whatever a reply asks.
    /// </summary>
    bool QuitsWhenAsked { get; }

    /// <summary>The app waits for the next message; called again while it still waits.</summary>
    void Prompt();

    /// <summary>A typed line was taken and is on its way to the app.</summary>
    void Sent(string message);

    void Reply(ChatReply reply);

    /// <summary>What a press of the microphone heard and which recogniser heard it, or why nothing was heard.</summary>
    void Heard(string? text, string? source, string? error);

    /// <summary>A link the app opened outside any reply.</summary>
    void Link(string address);

    /// <summary>What the music player does now (loading, playing, paused, stopped, connecting) and what is on it.</summary>
    void Player(Velmora.music.PlayerState state);

    /// <summary>A message window the app showed: its title and its text.</summary>
    void Message(string title, string text);

    /// <summary>A line of the activity log.</summary>
    void Log(string line);

    /// <summary>A diagnostic line of the platform (the developer model writes many).</summary>
    void Diagnostic(string line);

    /// <summary>The input has ended and the last reply is out.</summary>
    void End();
}

/// <summary>
/// One presented reply: its record (none for the no-answer text), the text shown, the border
/// colour, why the shared replies could not be asked for it (if they could not), the link it
/// opened (if any) and, with the no-answer text, the known messages offered in its place.
/// </summary>
public sealed record ChatReply(JsonObject? Record, string Shown, string Border, string? Error = null, string? Link = null, IReadOnlyList<string>? Suggest = null);
