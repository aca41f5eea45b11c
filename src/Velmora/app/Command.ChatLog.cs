using System.Text.Json.Nodes;
using Engine.Graphics;
using Engine.Scene;
using Engine.UI;
using Velmora.commands;
using Velmora.framework.core;

namespace Velmora.app;

public sealed partial class Command
{
    /// <summary>The picture of song rows.</summary>
    public ImageSource? icon_pc_music = Velmora.framework.ui.TamselIconFiles.Get("sp_icon_bk_music");

    /// <summary>
    /// The user's own message as a row of the chat log. Its record is made here; the extra button
    /// teaches a reply to this message under the reply that was on screen when it was sent.
    /// </summary>
    public Node Add_item_log_chat(string s_inp_command)
    {
        var message = s_inp_command ?? "";
        var row = chat_rows.User(message);
        var item = row.GetComponent<Item_command_chat>()!;
        var highlight = app.tamsel.color_highlight;
        item.txt_chat.Color = highlight;
        item.set_icon(app.get_icon_sex_user());
        item.bk_btn_add_app.Color = highlight;
        item.idata_chat = new JsonObject { ["id"] = "chat" + Tamsel.generateID(), ["key"] = message, ["msg"] = message, ["status"] = "input" };
        item.set_act_click(() => app.functions.show_new_command(message));
        item.set_act_add(() => app.functions.show_new_command(message));
        if (item.btn_extension is { } extension)
        {
            if (data_chat_cur is null) extension.Node.SetActive(false);
            else
            {
                // the reply this message answers, taken now: by the time of the click another one is on screen
                var pater_msg = CommandRecord.Text(data_chat_cur, "msg");
                var pater_id = CommandRecord.Text(data_chat_cur, "id");
                extension.Node.GetComponent<Panel>()!.Color = highlight;
                extension.ClearClickHandlers();
                extension.Clicked += () => app.functions.show_add_command_with_pater_and_keyword(message, pater_msg, pater_id);
            }
        }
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
        // a reply as a row of the chat log; the row keeps its own copy of the record, marked as a
        // log entry, so the marker never reaches the record that is presented or stored
        var row = chat_rows.Reply(text ?? "");
        var item = row.GetComponent<Item_command_chat>()!;
        item.set_icon(icon);
        item.bk_btn_add_app.Color = app.tamsel.color_highlight;
        if (record is null) item.btn_add_app.Node.SetActive(false);
        else
        {
            var copy = (JsonObject)record.DeepClone();
            copy["type_command"] = "log";
            item.idata_chat = copy;
            if (CommandRecord.Has(copy, "status")) bind_reply_row(row, item, copy);
            else item.btn_add_app.Node.SetActive(false); // a button that does nothing is not shown
        }
        app.item_cur_log_chat = row;
        scroll_log_chat.ScrollToEnd();
        return row;
    }

    private void bind_reply_row(Node row, Item_command_chat item, JsonObject record)
    {
        switch (CommandRecord.Text(record, "status"))
        {
            case "music":
                row.Name = "music_item";
                item.btn_add_app.Node.SetActive(false);
                item.set_act_click(() => app.functions.act_play_data(record));
                break;
            case "live":
                item.set_icon_btn(app.tamsel.icons.icon_tamsel_write);
                item.set_act_click(() => act_chat(record, false));
                item.set_act_add(() => app.functions.show_edit_item_chat_live(row));
                break;
            default:
                var msg = CommandRecord.Text(record, "msg");
                var id = CommandRecord.Text(record, "id");
                item.set_act_add(() => app.functions.show_add_command_with_pater(msg, id));
                item.set_act_click(() => act_chat(record, false));
                break;
        }
    }

    /// <summary>A song or station as a row of the chat log; clicking it plays it again.</summary>
    public Node add_item_log_music(string s_name, JsonObject id_data)
    {
        id_data["status"] = "music";
        return add_item_pc_chat(s_name, icon_pc_music, id_data);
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
