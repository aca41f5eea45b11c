namespace Velmora.app;

/// <summary>Live narration and replay of the chat log. Narration is switched on by voice input.</summary>
public sealed class Command_Live
{
    public required App app { get; init; }
    public bool is_active;
    public List<string> list_live = new();

    /// <summary>A line said while narrating is kept as a row of the narration, not looked up.</summary>
    public void send_live(string message)
    {
        list_live.Add(message);
        app.command.Add_item_log_chat(message);
    }

    public void next() => app.command.is_live = false;

    public void off_live()
    {
        is_active = false;
        app.command.is_live = false;
    }
}
