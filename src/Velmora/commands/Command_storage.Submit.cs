using System.Globalization;
using System.Text.Json.Nodes;
using Engine.Graphics;
using Engine.UI;
using Velmora.app;
using Velmora.framework.cloud;
using Velmora.framework.core;
using Velmora.framework.ui;

namespace Velmora.commands;

/// <summary>
/// What the editor's Done makes of the record, by the editor's mode: a new reply is checked
/// against the language's banned words and published (or kept on the device), a stored reply is
/// rewritten in its slot, the developer's reviews republish as "passed", a live row gets it back.
/// Also the banned word list, the music query prefix box and the message log line.
/// </summary>
public sealed partial class Command_storage
{
    /// <summary>The language's banned words; null until the store has sent them.</summary>
    public List<string>? list_key_block;

    /// <summary>The record of the newest publication still waiting for the store's answer.</summary>
    public JsonObject? chat_data_temp;

    public List<Tamsel_Box_Item?> list_item_key_query = new();

    private bool _key_block_asked;

    /// <summary>The members a republication rewrites: every member of the record but its voice clip, so reports and language stay.</summary>
    public static readonly string[] RepublishedMembers =
        { "id", "key", "msg", "act", "face", "limit", "sex_user", "sex_character", "status", "pater", "link", "color", "icon", "user", "func", "date_create" };

    private string Title => Host.L("brain_add", "Create a new command");

    public void Act_done_submit_command()
    {
        if (box_add_chat is not { is_closed: false }) return;
        Host.show_loading();
        if (LinkRefused()) return;
        switch (type_act)
        {
            case Command_Type_Act.add_command:
                if (!SubmitNew()) return;
                break;
            case Command_Type_Act.edit_pass:
                Host.hide_loading();
                Republish("Chat update published successfully! (Dev)", item_command_edit_temp, null);
                break;
            case Command_Type_Act.edit_pending_to_pass:
                Host.hide_loading();
                Republish("Convert draft dialogue into successfully published conversation! (Dev)", item_command_edit_temp, index_cm_update);
                break;
            case Command_Type_Act.edit_command:
                SaveEdited();
                Host.hide_loading();
                break;
            case Command_Type_Act.edit_live:
                Host.hide_loading();
                app.functions.update_data_item_chat_live(get_data_chat_editor());
                break;
            default:
                Host.hide_loading();
                break;
        }
        box_add_chat?.close();
        if (Host.model_app == ModelApp.Publish) Host.ads.show_ads_Interstitial();
    }

    /// <summary>
    /// A link the presenter would refuse to open is refused here already, where the writer can
    /// still mend it. Functions 16 and 19 keep a device screen or an app id in that row, no address.
    /// </summary>
    private bool LinkRefused()
    {
        var link = Val(item_run_cmd).Trim();
        var func = Val(item_run_control);
        if (link.Length == 0 || func == "16" || func == "19") return false;
        var check = ReplyLinkCheck.Check(link);
        if (check.Allowed) return false;
        Host.hide_loading();
        Host.Show_msg(Host.L("link_refused", "This link cannot be opened"), ReplyLinkCheck.Explain(check.Refused, Host.L) + "\n" + ReplyLinkCheck.Shown(check.Address), Msg_Icon.Error);
        return true;
    }

    /// <summary>A new reply: checked, then published under a new id, or kept on the device when offline. False when it was refused and the editor stays.</summary>
    private bool SubmitNew()
    {
        var keyTyped = Val(item_keyword);
        var msgTyped = Val(item_msg);
        var record = get_data_chat();
        if (keyTyped.Trim().Length == 0 || msgTyped.Trim().Length == 0)
        {
            Host.hide_loading();
            Host.Show_msg(Title, Host.L("error_null_key_and_msg", "Your keywords and content can't be blank!"));
            return false;
        }
        var word = check_keyblock(keyTyped);
        if (word.Length > 0)
        {
            Host.hide_loading();
            Host.Show_msg(Title, Banned(Host.L("keyblock_keyword_error", "Added keyword is forbidden, please add more content ({0})"), word));
            return false;
        }
        word = check_keyblock(msgTyped);
        if (word.Length > 0)
        {
            Host.hide_loading();
            Host.Show_msg(Title, Banned(Host.L("keyblock_msg_error", "Keyword add in response forbidden content, please add more content ({0})"), word));
            return false;
        }
        Host.hide_loading();
        // a new reply always gets a new document, also when it was opened on a published one
        var id = "chat" + Tamsel.generateID();
        record["id"] = id;
        if (Host.model_app == ModelApp.Develope) record["status"] = "passed";
        if (!Host.is_online())
        {
            add_command_offline(record);
            Host.Show_msg(Title, Host.L("cm_saved_on_device", "Saved on this device only; it was not shared."));
            return true;
        }
        // each publication answers for its own record, even when a second Done comes before the first answer
        chat_data_temp = record;
        var row = item_command_edit_temp;
        Host.server.Add_Document_To_Collection("chat-" + Lang, id, Host.server.Convert_IDictionary_to_json(record),
            s => Act_done_submit_command_done(record, row), e => Act_done_submit_command_fail(record, e));
        return true;
    }

    /// <summary>The message names the banned word where its text has "{0}", in every language.</summary>
    private static string Banned(string text, string word) => text.Replace("{0}", word, StringComparison.Ordinal);

    public void Act_done_submit_command_done(string s_data) { if (chat_data_temp != null) Act_done_submit_command_done(chat_data_temp, item_command_edit_temp); }

    public void Act_done_submit_command_fail(string s_error) { if (chat_data_temp != null) Act_done_submit_command_fail(chat_data_temp, s_error); }

    private void Act_done_submit_command_done(JsonObject record, Engine.Scene.Node? row)
    {
        Host.hide_loading();
        add_log_line("published " + CommandRecord.Text(record, "id"));
        if (Host.model_app == ModelApp.Develope)
        {
            Host.Show_msg(Title, "The chat has been published successfully! (Dev)");
            if (row is { IsDestroyed: false }) row.Destroy();
            return;
        }
        // the user's own reply is answered on this device too
        add_command_offline(record);
        Host.Show_msg(Title, Host.L("brain_add_success", "Your chat has been published successfully!"));
    }

    private void Act_done_submit_command_fail(JsonObject record, string s_error)
    {
        Host.hide_loading();
        add_log_line("publishing " + CommandRecord.Text(record, "id") + " failed: " + s_error);
        add_command_offline(record);
        Host.Show_msg(Title, Host.L("cm_saved_on_device", "Saved on this device only; it was not shared."));
    }

    /// <summary>
    /// The developer's republication as "passed". Only the record's own members are rewritten, so
    /// the reports and the language the store holds stay; the console row and the stored pending
    /// copy go only once the store has taken it, and a refusal keeps both.
    /// </summary>
    private void Republish(string success, Engine.Scene.Node? row, int? pending_slot)
    {
        var record = get_data_chat();
        record["status"] = "passed";
        var id = CommandRecord.Text(record, "id");
        Host.server.Update_Fields_Document("chat-" + Lang, id, RepublishedMembers, Host.server.Convert_IDictionary_to_json(record), _ =>
        {
            Host.Show_msg(Title, success);
            if (row is { IsDestroyed: false }) row.Destroy();
            if (pending_slot is { } slot && slot >= 0) act_delete_cm(slot);
        }, e =>
        {
            add_log_line("republishing " + id + " failed: " + e);
            Host.Show_msg("Error", e, Msg_Icon.Error);
        });
    }

    /// <summary>A stored reply rewritten in its own slot; the console row shows its new key and text.</summary>
    private void SaveEdited()
    {
        if (index_cm_update < 0) return;
        var record = get_data_chat();
        replace_cm_at(index_cm_update, record);
        var item = item_command_edit_temp?.GetComponent<Tamsel_Box_Item>();
        if (item != null)
        {
            item.set_title(CommandRecord.Text(record, "key"));
            item.set_tip(CommandRecord.Text(record, "msg"));
        }
    }

    /// <summary>The submitted form of the editor's record, its members in the order submitted records have.</summary>
    public JsonObject get_data_chat()
    {
        var author = get_user_data_editor(s_user_id);
        var data = new chat
        {
            id = s_id.Trim().Length > 0 ? s_id.Trim() : "chat" + Tamsel.generateID(),
            key = Val(item_keyword).Trim().ToLowerInvariant(),
            msg = Val(item_msg).Trim(),
            act = Val(item_action),
            face = Val(item_face),
            limit = "1",
            sex_user = s_sex_user,
            sex_character = s_sex_character,
            status = s_status,
            pater = s_pater_id,
            link = Val(item_run_cmd),
            color = s_color,
            icon = s_id_icon,
            user = author ?? new Tamsel_Rate_user_data(),
            func = Val(item_run_control),
            date_create = app.clock_now().ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture),
        };
        var record = (JsonObject)JsonNode.Parse(data.ToJson())!;
        record["mp3"] = null;
        if (item_keyword is null) record["key"] = null;
        if (author is null) record["user"] = new JsonObject { ["id"] = null, ["name"] = null, ["avatar"] = null, ["lang"] = null };
        return record;
    }

    // ------------------------------------------------------------ banned words

    public void get_list_key_block()
    {
        if (list_key_block != null || _key_block_asked) return;
        _key_block_asked = true;
        Host.server.Get_doc_by_path("block", Lang, Act_get_list_key_block_done, e =>
        {
            _key_block_asked = false;
            add_log_line("The banned words were not received: " + e);
        });
    }

    public void Act_get_list_key_block_done(string s_data)
    {
        _key_block_asked = false;
        JsonNode? doc;
        try { doc = JsonNode.Parse(s_data); }
        catch (System.Text.Json.JsonException) { add_log_line("The banned words document is not JSON"); return; }
        if (doc?["fields"]?["chat"]?["arrayValue"] is not JsonObject array) { add_log_line("The banned words document has no list"); return; }
        var list = new List<string>();
        if (array["values"] is JsonArray values)
            foreach (var v in values)
                // an entry that is not a word (a number, a map) bans nothing, and a blank one would ban everything
                if (v?["stringValue"] is JsonValue sv && sv.TryGetValue<string>(out var word) && word.Trim().Length > 0) list.Add(word);
        list_key_block = list;
    }

    /// <summary>The first banned word the text holds anywhere, as stored; empty for none. Marks count: "đ" is not "d".</summary>
    public string check_keyblock(string s_key_check)
    {
        if (list_key_block is null) return "";
        var text = (s_key_check ?? "").ToLowerInvariant().Normalize(System.Text.NormalizationForm.FormC);
        foreach (var w in list_key_block)
        {
            var word = w.Trim().ToLowerInvariant().Normalize(System.Text.NormalizationForm.FormC);
            if (word.Length == 0) continue;
            if (text.Contains(word, StringComparison.Ordinal)) return w;
        }
        return "";
    }

    // ------------------------------------------------------------ music query prefixes

    public void show_setting_query_key()
    {
        if (box_add_chat is { is_closed: false } old) old.close();
        var box = box_add_chat = Host.Create_Box(Host.L("cm_query_setting", "Customize command query keywords"), Host.icons.sp_icon_dev);
        box.Node.Name = "box_setting_query";
        list_item_key_query = new List<Tamsel_Box_Item?>();
        var text = app.music_playlist.Get_data_key_query_music();
        if (text.Length == 0) list_item_key_query.Add(QueryRow(box, 0, Host.L("music", "Music"), "Keyword used to open the song by name", "", false));
        else
        {
            var pieces = text.Split(';');
            for (int i = 0; i < pieces.Length; i++)
                list_item_key_query.Add(QueryRow(box, i, Host.L("music", "Music") + " (" + (i + 1) + ")", pieces[i] + " {song_name} -> Keyword used to open the song by name", pieces[i], true));
        }
        box.create_btn_menu_header(sp_icon_add_chat, false).set_act(add_key_query);
        var panel = box.create_panel_btn();
        var done = panel.create_btn("btn_done", Host.icons.icon_tamsel_done, Host.L("done", "Done"), done_box_setting_query);
        var close = panel.create_btn("btn_close", Host.icons.icon_tamsel_done, Host.L("cancel", "Cancel"), close_box_setting_query);
        box.update_color_table_row();
    }

    private Tamsel_Box_Item QueryRow(Tamsel_Box box, int i, string title, string tip, string value, bool deletable, bool top = false)
    {
        var item = top ? box.create_item_of_top("item_key_" + i) : box.create_item("item_key_" + i);
        item.set_type(Box_Item_Type.box_value_input);
        item.set_icon(sp_icon_key);
        item.set_title(title);
        item.set_tip(tip);
        item.set_val(value);
        if (deletable)
        {
            var del = item.create_item();
            del.Node.Name = "btn_delete_query";
            del.set_icon(sp_icon_del_data); del.set_glyph("×");
            del.set_act(() => delete_query(i));
        }
        return item;
    }

    public void add_key_query()
    {
        Host.play_sound_click();
        if (box_add_chat is not { is_closed: false } box) return;
        int n = list_item_key_query.Count;
        list_item_key_query.Add(QueryRow(box, n, Host.L("music", "Music") + " (" + (n + 1) + ")", "Keyword used to open the song by name", "", false, top: true));
    }

    public void delete_query(int index)
    {
        if (index < 0 || index >= list_item_key_query.Count) return;
        list_item_key_query[index]?.Node.Destroy();
        list_item_key_query[index] = null;
    }

    public void done_box_setting_query()
    {
        var values = new List<string>();
        foreach (var item in list_item_key_query)
        {
            if (item is null || item.Node.IsDestroyed) continue;
            values.Add(item.get_val());
            item.Node.Destroy();
        }
        app.music_playlist.Set_data_key_query_music(string.Join(";", values));
        Host.play_sound_click();
        box_add_chat?.close();
    }

    public void close_box_setting_query()
    {
        Host.play_sound_click();
        box_add_chat?.close();
    }

    // ------------------------------------------------------------ message log

    public void add_log(string s_key)
    {
        var user = Host.user.is_login
            ? new Tamsel_Rate_user_data { id = Host.user.get_id_user_login(), name = Host.user.get_data_user_login("name"), avatar = Host.user.get_data_user_login("avatar"), lang = Lang }
            : new Tamsel_Rate_user_data { id = null!, name = null!, avatar = null!, lang = null! };
        var line = new Chat_Log
        {
            id = "log" + Tamsel.generateID(), key = s_key ?? "", pater = app.command.id_cur_chat, lang = Lang, user = user,
            date_create = app.clock_now().ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture),
        };
        var record = (JsonObject)JsonNode.Parse(line.ToJson())!;
        Host.server.Add_Document_To_Collection("chat-log", line.id, Host.server.Convert_IDictionary_to_json(record), null, null);
    }

    private void add_log_line(string s) => Host.log("Command_storage: " + s);
}
