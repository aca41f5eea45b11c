using System.Text.Json.Nodes;
using Engine.Scene;
using Velmora.app;

namespace Velmora.commands;

/// <summary>The developer console's boxes; the store closes them after deleting replies.</summary>
public sealed class Command_Dev
{
    public required App app { get; init; }
    public int type;
    public List<Node> list_box = new();

    /// <summary>The records of the last list the console showed; the test bar walks them.</summary>
    public List<JsonObject> list_data_test = new();

    public void check() { }

    public int length_list_test() => list_data_test.Count;

    /// <summary>Plays one record of the test list; its position travels with it so the bar's next and previous go on from there.</summary>
    public void act_play_test_list(int index_play)
    {
        if (index_play < 0 || index_play >= list_data_test.Count) return;
        set_all_box_active(false);
        var record = list_data_test[index_play];
        record["status"] = "test_list";
        record["index_list"] = index_play;
        app.command_storage.act_test_command(record);
    }

    /// <summary>Shows or hides every console box that is still open.</summary>
    public void set_all_box_active(bool is_act)
    {
        foreach (var box in list_box) if (!box.IsDestroyed) box.SetActive(is_act);
    }

    public void close_box_last()
    {
        if (list_box.Count == 0) return;
        var last = list_box[^1];
        list_box.RemoveAt(list_box.Count - 1);
        last.GetComponent<framework.core.Tamsel_UI>()?.close();
    }

    public void close_all_box()
    {
        while (list_box.Count > 0) close_box_last();
    }

    /// <summary>The published replies that share a keyword (the editor's same-key button); the console lists them.</summary>
    public void show_chat_key_same(string s_key) => app.functions.Run("show_chat_key_same", null);
}
