using System.Text.Json.Nodes;

namespace Velmora.Desktop;

/// <summary>What the headless mode shows of the conversation, and where the logs go.</summary>
public interface IChatTranscript
{
    /// <summary>The app waits for the next message; called again while it still waits.</summary>
    void Prompt();

    /// <summary>A typed line was taken and is on its way to the app.</summary>
    void Sent(string message);

    void Reply(JsonObject? record, string shown, string border);

    /// <summary>A line of the activity log.</summary>
    void Log(string line);

    /// <summary>A diagnostic line of the platform (the developer model writes many).</summary>
    void Diagnostic(string line);

    /// <summary>The input has ended and the last reply is out.</summary>
    void End();
}
