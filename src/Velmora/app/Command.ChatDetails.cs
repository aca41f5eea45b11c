/*
 * Shows one reply record as a box of rows. A request comes in with the reply on screen or with an
 * identifier, which is looked up in the command storage first and then on the server, whose answer
 * arrives through the done or fail callback. These routes meet in box_info_chat, which walks the
 * record's fields and hands them to info_row, where the field's key decides title, text and icon.
 * The open box is kept in box_info, so a later request closes it before making its own.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Engine.Graphics;
using Engine.UI;
using Velmora.commands;
using Velmora.framework.cloud;
using Velmora.framework.core;
using Velmora.framework.ui;

namespace Velmora.app;

/// <summary>
/// The details of a reply: every field of its record as a row of a box, in the record's order,
/// with the creator, copy, reports and, for a published reply, its share link.
/// </summary>
public sealed partial class Command
{
    public ImageSource? icon_info_chat = TamselIconFiles.Get("icon_info");
    public ImageSource? sp_icon_info_report_chat = TamselIconFiles.Get("icon_tamsel_bug");

    /// <summary>The details box now open, if any; there is one at a time.</summary>
    public Tamsel_Box? box_info;

    /// <summary>
    /// Uses the record that act_chat stored last. Before a reply was presented there is none, and
    /// the click then does nothing, not even the no-data message.
    /// </summary>
    public void show_info_chat()
    {
        if (data_chat_cur != null) box_info_chat(data_chat_cur);
    }

    /// <summary>
    /// Tries the command storage, then the server. A null or empty identifier skips the storage,
    /// and a blank one or one with a slash ends in the fail callback without a server request.
    /// </summary>
    public void show_info_chat_by_id(string s_id)
    {
        var id = s_id ?? "";
        var record = id.Length == 0 ? null : app.command_storage.get_cm_by_id(id);
        if (record != null) { box_info_chat(record); return; }
        // a document name never holds a slash: one would reach into another collection's path
        if (id.Trim().Length == 0 || id.Contains('/', StringComparison.Ordinal))
        {
            Act_show_info_chat_by_id_fail("not a reply identifier: \"" + id + "\"");
            return;
        }
        // The collection follows the current language: with the key "en" the document is read from
        // "chat-en", so a reply kept under another language is not found by this request.
        app.tamsel.server.Get_doc_by_path("chat-" + app.tamsel.lang.s_lang_key, id, Act_show_info_chat_by_id_done, Act_show_info_chat_by_id_fail);
    }

    /// <summary>
    /// An answer that parses to no record goes to the fail callback, so the user reads of a failed
    /// retrieval and not that the chat has no data.
    /// </summary>
    public void Act_show_info_chat_by_id_done(string s_data)
    {
        var record = new Fire_Document(s_data).Get_IDictionary();
        if (record is null) { Act_show_info_chat_by_id_fail("the answer is no document"); return; }
        box_info_chat(record);
    }

    /// <summary>
    /// Also called directly for a rejected identifier or an unreadable answer. The cause goes to
    /// the log only; the user gets a general message.
    /// </summary>
    public void Act_show_info_chat_by_id_fail(string s_error)
    {
        app.tamsel.log("Chat details failed: " + s_error);
        app.tamsel.Show_msg(app.tamsel.L("chat_info", "Chat Info"), app.tamsel.L("chat_info_fail", "The data retrieval process encountered a problem!"), Msg_Icon.Error);
    }

    public void box_info_chat(JsonObject? data_chat)
    {
        var host = app.tamsel;
        if (data_chat is null)
        {
            host.Show_msg(host.L("command_pass", "Published chat"), host.L("chat_no_data", "There is no data for this chat!"));
            return;
        }
        // The pattern fails on null as well as on a closed box. The old box must be closed before
        // the next line overwrites the field, the reference this class keeps to it.
        if (box_info is { is_closed: false }) box_info.close();
        var box = box_info = host.Create_Box(host.L("command_pass", "Published chat"), icon_info_chat);
        box.Node.Name = "info_chat";
        foreach (var (key, value) in data_chat)
        {
            // A JSON null arrives here as a C# null, and info_row needs a real node.
            if (value is null) continue;
            info_row(box, key, value, data_chat);
        }
        if (CommandRecord.Text(data_chat, "status") == "passed")
        {
            // Built when the box opens, so the button shares the language that was current then,
            // even if it is clicked later.
            var link = share_link_of(CommandRecord.Text(data_chat, "id"));
            var panel = box.create_panel_btn();
            var share = panel.create_btn("item_share", host.icons.sp_icon_share, host.L("share", "Share"), () => share_chat(link));
        }
        box.update_color_table_row();
    }

    /// <summary>The address that opens a published reply in the app, in the language it was published in.</summary>
    public string share_link_of(string id) =>
        app.tamsel.mainhost.TrimEnd('/') + "/?p=chat&id=" + Uri.EscapeDataString(id) + "&lang_chat=" + app.tamsel.lang.s_lang_key;

    /// <summary>
    /// Adds at most one row for a field. Objects and arrays leave text empty but pass the
    /// empty-text test, which drops only plain values; the default case then prints them as JSON.
    /// </summary>
    private void info_row(Tamsel_Box box, string key, JsonNode value, JsonObject record)
    {
        var host = app.tamsel;
        var storage = app.command_storage;
        var text = value is JsonValue ? JsonText.Of(value) : "";
        // the user row and the report list have rules of their own; an empty text says nothing
        if (key != "user" && key != "reports" && value is JsonValue && text.Length == 0) return;
        // Creates the row at the moment it is called, so a case that must show nothing may not
        // call it. The node is named after the record's key, for example "item_msg", while
        // title_key picks the translated title.
        Tamsel_Box_Item Row(string title_key, string title_en, string tip, ImageSource? icon)
        {
            var item = box.create_item("item_" + key);
            item.set_title(host.L(title_key, title_en));
            item.set_key_lang_title(title_key);
            item.set_tip(tip);
            item.set_icon(icon);
            return item;
        }
        // Only "0" reads as male; every other text gives the female label.
        string Sex(string v) => v == "0" ? host.L("user_sex_boy", "Male") : host.L("user_sex_girl", "Female");
        switch (key)
        {
            case "user":
                // A user field that is no object has no name or identifier to read, so it becomes
                // a plain row titled with the raw key.
                if (value is JsonObject user) user_row(Row("chat_creator", "Creator", CommandRecord.Text(user, "name"), icon_info_chat), user);
                else Row(key, key, text, icon_info_chat).set_title(key);
                break;
            case "sex_user": Row("user_sex", "User Sex", Sex(text), app.setting.sp_icon_sex_user); break;
            case "sex_character": Row("setting_char_sex", "Character Sex", Sex(text), app.setting.sp_icon_sex_character); break;
            case "face": Row("face", "Face", host.L("face", "Face") + " " + text, storage.sp_icon_face); break;
            case "action": Row("act", "Action", host.L("act", "Action") + " " + text, storage.sp_icon_action); break;
            case "msg":
                var msg = Row("cm_msg", "Feedback message", text, storage.sp_icon_msg);
                var copy = msg.create_item();
                copy.Node.Name = "btn_copy";
                copy.set_icon(host.icons.icon_tamsel_write);
                copy.set_glyph("✎");
                copy.set_color(host.color_highlight);
                copy.set_act(() => act_open_copy_msg(text));
                break;
            case "key": Row("cm_keyword", "Keywords", text, storage.sp_icon_key); break;
            case "color":
                var color = Row("bk_color", "Color", text, app.setting.sp_icon_select_color);
                // Accepts the colour with or without its hash: "ff8800" is parsed as "#ff8800". A
                // text that does not parse leaves the icon white, while the tip still shows the
                // stored text.
                var s = text.Contains('#', StringComparison.Ordinal) ? text : "#" + text;
                if (!text.Equals("#ffffff", StringComparison.OrdinalIgnoreCase) && ColorText.TryParse(s, out var tint)) color.img_icon.Tint = tint;
                else color.img_icon.Tint = Color4.White;
                break;
            case "icon":
                var icon = Row("setting_bubble_icon", "Icons", text, app.setting.sp_icon_select_color);
                // Only a picture already held is shown; nothing is fetched here, and otherwise the
                // row keeps the icon it was made with.
                if (app.icon.pictures.Get(text) is { } picture) icon.set_icon_white(picture);
                break;
            case "func": Row("cm_func_app", "Program control", func_name(text), storage.sp_icon_func); break;
            case "reports":
                if (value is JsonArray reports)
                {
                    var row = Row("report_title", "Report", reports.Count.ToString(CultureInfo.InvariantCulture) + " " + host.L("report_count", "Report"), sp_icon_info_report_chat);
                    row.set_act(() => app.functions.show_list_report(reports));
                    var mark = row.create_item();
                    mark.Node.Name = "btn_report";
                    mark.set_icon(sp_icon_info_report_chat);
                    mark.set_glyph("!");
                    mark.set_color(host.color_highlight);
                    // a sign, not a second way in: the row itself opens the reports
                    mark.Node.GetComponent<Button>()?.Interactable = false;
                }
                else
                {
                    // A reports field of another shape is logged and shown raw, so the details
                    // still open.
                    host.log("Chat details: reports of " + CommandRecord.Text(record, "id") + " are not a list");
                    Row(key, key, value is JsonValue ? text : value.ToJsonString(), icon_info_chat).set_title(key);
                }
                break;
            // Fields without a case of their own, such as id and status, land here. Setting the
            // title again puts the raw key in place of whatever the translation lookup returned.
            default:
                var other = Row(key, key, value is JsonValue ? text : value.ToJsonString(), icon_info_chat);
                other.set_title(key);
                break;
        }
    }

    /// <summary>
    /// Completes the creator row with avatar and click action. Both are optional: without an avatar
    /// address the icon stays, and without an identifier the row gets no action.
    /// </summary>
    private void user_row(Tamsel_Box_Item row, JsonObject user)
    {
        var id = CommandRecord.Text(user, "id");
        var avatar = CommandRecord.Text(user, "avatar");
        if (avatar.Length > 0)
        {
            // The picture is saved under the user's identifier, so a later box can take it from
            // the store. A download may finish after the box was closed, which is why its callback
            // checks that the row still exists.
            var key = "avatar_user_" + id;
            if (app.icon.pictures.Get(key) is { } cached) row.set_icon_white(cached);
            else
                app.icon.pictures.DownloadAndSave(avatar, key, p => { if (!row.Node.IsDestroyed) row.set_icon_white(p); },
                    _ => { }); // the failure is in the activity log; the row keeps its icon
        }
        // A creator record without a language falls back to the current one.
        var lang = CommandRecord.Text(user, "lang") is { Length: > 0 } l ? l : app.tamsel.lang.s_lang_key;
        if (id.Length > 0) row.set_act(() => app.tamsel.user.show_user_by_id(id, lang));
    }

    /// <summary>The name of an app function by its code; "None" for a code that names none.</summary>
    public string func_name(string code)
    {
        // The code is a zero-based index into the names: "2" gives the third one. A text that is
        // no number, a negative number or one equal to the count is logged and gives "None".
        var names = app.command_storage.func_app_name;
        if (int.TryParse(code, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 0 && n < names.Count) return names[n];
        app.tamsel.log("Reply function is no known function: " + code);
        return app.tamsel.L("none", "None");
    }
}
