using System.Text.Json.Nodes;
using Engine.Graphics;
using Engine.Scene;
using Engine.UI;

namespace Velmora.app;

public sealed partial class Command
{
    /// <summary>The user's own message as a row of the chat log.</summary>
    public Node Add_item_log_chat(string message)
    {
        var row = chat_rows.User(message);
        row.Tag = new JsonObject { ["msg"] = message, ["status"] = "input", ["type_command"] = "log" };
        return row;
    }

    /// <summary>The row shown while a reply is awaited; a new one stops the AI clients' pending work.</summary>
    public Node Add_item_log_loading()
    {
        item_command_loading?.Destroy();
        _logged_messages++;
        app.open_AI.stop_All_Action();
        app.gemini_AI.stop_All_Action();
        item_command_loading = chat_rows.Loading("…");
        start_loading_row();
        return item_command_loading;
    }

    /// <summary>Why a service did not answer; no record, no actions. A loading row still waiting moves below it.</summary>
    public Node Add_item_log_error(string text)
    {
        var row = chat_rows.Error(text);
        if (item_command_loading is { IsDestroyed: false } loading) loading.SetAsLastSibling();
        return row;
    }

    public Node add_item_pc_chat(string text, ImageSource? icon, JsonObject record)
    {
        if (item_command_loading != null) { item_command_loading.Destroy(); item_command_loading = null; }
        var row = chat_rows.Reply(text);
        var copy = (JsonObject)record.DeepClone();
        copy["type_command"] = "log";
        row.Tag = copy;
        app.item_cur_log_chat = row;
        return row;
    }

    public void clear_log_chat()
    {
        area_log_chat.DestroyChildren();
        item_command_loading = null;
        app.item_cur_log_chat = null; // it named a row that is gone
    }

    /// <summary>The Clear button: the chat is gone for good once erased, so it asks first.</summary>
    public void btn_ask_clear_all_chat_log()
    {
        app.tamsel.play_sound_click();
        app.tamsel.Show_msg(app.tamsel.L("clear_chat_log", "Clear the chat"),
            app.tamsel.L("clear_chat_log_tip", "Erase every message of this chat?"), btn_clear_all_chat_log);
    }

    public void btn_clear_all_chat_log()
    {
        app.tamsel.play_sound_click();
        clear_log_chat();
        obj_btn_clear_all_log?.SetActive(false);
        obj_btn_play_all_log?.SetActive(false);
    }

    public void show_chat_log()
    {
        app.tamsel.play_sound_click();
        panel_show_msg_chat.SetActive(false);
        panel_show_log_chat.SetActive(true);
        obj_btn_clear_all_log?.SetActive(true);
        obj_btn_play_all_log?.SetActive(app.live.is_active);
    }
}
