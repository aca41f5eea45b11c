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

    /// <summary>The replay button of the narration, shown only while narration is on; set by the main screen builder.</summary>
    public Engine.Scene.Node? btn_live_replay;

    /// <summary>Narration on: lines said from now on become its rows, in a log of their own.</summary>
    public void on_live()
    {
        is_active = true;
        btn_live_replay?.SetActive(true);
        app.command.clear_log_chat();
    }

    public void off_live()
    {
        is_active = false;
        btn_live_replay?.SetActive(false);
        app.command.is_live = false;
    }
}
