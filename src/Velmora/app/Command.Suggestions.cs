namespace Velmora.app;

public sealed partial class Command
{
    /// <summary>The keys offered with the last no-answer text; empty when nothing known was near.</summary>
    public IReadOnlyList<string> suggested_keys { get; private set; } = Array.Empty<string>();

    /// <summary>
    /// Beside the no-answer text, the device's keys nearest to the message as buttons in the log;
    /// a click sends that key as the user's message.
    /// </summary>
    public void offer_nearest_keys()
    {
        suggested_keys = NearestKeys.IsTyped(s_command_chat_last) ? NearestKeys.Find(s_command_chat_last, app.command_storage.known_keys()) : [];
        if (suggested_keys.Count == 0) return;
        app.tamsel.log("Nearest known replies offered: " + string.Join(" | ", suggested_keys));
        chat_rows.Suggestions(app.tamsel.L("suggest_tip", "Did you mean:"), suggested_keys, key => send_chat(key, true));
    }
}
