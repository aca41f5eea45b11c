/*
 * Draws a list of replies as rows and offers the actions on each one. box_list stores the records
 * as the test list, stamps each with its position and wires the row's buttons; a row click goes to
 * an editor or the info box, and the menu button opens sub_menu. Rows that came from a device slot
 * are checked by Slot_gone before an edit or deletion, because the slot may have changed since.
 * Server deletion asks first, then removes the row only once the store has confirmed. Boxes are
 * registered with Keep, in opening order, which is what close_box_last relies on.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Engine.Graphics;
using Engine.Scene;
using Engine.UI;
using Velmora.framework.core;
using Velmora.framework.ui;

namespace Velmora.commands;

/// <summary>The console's list box, the menu of one reply and deleting a reply on the server.</summary>
public sealed partial class Command_Dev
{
    /// <summary>A list box of the records, which become the test list; none for an empty list.</summary>
    public Tamsel_Box? box_list(List<JsonObject> list_data)
    {
        if (list_data.Count == 0)
        {
            Say_empty();
            return null;
        }
        // Replaced as a whole, so the positions stamped below are indexes into this same list when
        // act_play_test_list looks a record up.
        list_data_test = list_data;
        var box = Host.Create_Box();
        Keep(box);
        var highlight = Host.color_highlight;
        for (int i = 0; i < list_data.Count; i++)
        {
            var record = list_data[i];
            // Written into the record itself, not a copy: sub_menu later reads index_list to offer
            // "List Test", and the third row carries 2.
            record["index_list"] = i;
            record["type_command"] = "list";
            var item = box.create_item("item_chat" + i);
            item.set_title(CommandRecord.Text(record, "key"));
            if (record.ContainsKey("msg")) item.set_tip(CommandRecord.Text(record, "msg"));
            // Null stands for a record with no status field, which gets the plain info icon; a
            // status present but other than "passed" gets the pending icon.
            var status = record.ContainsKey("status") ? CommandRecord.Text(record, "status") : null;
            if (status == "passed")
            {
                item.set_icon(type == Command_Dev_Type.by_user ? icon_command_pass : app.command.icon_info_chat);
                item.img_icon.Tint = highlight;
            }
            else
            {
                item.set_icon(status == null ? app.command.icon_info_chat : sp_icon_chat_pending);
                item.img_icon.Tint = Color4.Black;
            }

            // Read into locals declared inside the loop, so each button's action holds the values
            // of its own row; variables shared across the loop would leave all buttons acting on
            // the last reply.
            var pater = CommandRecord.Text(record, "pater");
            var msg = CommandRecord.Text(record, "msg");
            var id = CommandRecord.Text(record, "id");
            if (pater.Length > 0) Row_button(item, "btn_father", sp_icon_father, "↑", () => app.command.show_info_chat_by_id(pater));
            Row_button(item, "btn_reply", sp_icon_patert, "+", () => app.functions.show_add_command_with_pater(msg, id));
            var row = item.Node;
            Row_button(item, "btn_menu", Host.icons.icon_tamsel_all_category, "≡", () => sub_menu(record, row));
            item.set_act(() => Act_click_row(record, row));
        }
        // Offered just for the types that act_change_order_sort has a case for; in another list
        // the press would close the box and open nothing.
        if (type is Command_Dev_Type.pending or Command_Dev_Type.by_user or Command_Dev_Type.by_user_field)
        {
            var sort = box.create_item("Item_Box");
            sort.set_icon(sp_icon_random);
            sort.set_title("Sort (" + order + ")");
            sort.set_tip("Rearrange the data list in random patterns");
            sort.set_act(act_change_order_sort);
        }
        box.update_color_table_row();
        return box;
    }

    private void Row_button(Tamsel_Box_Item item, string name, ImageSource? icon, string glyph, Action act)
    {
        var b = item.create_item();
        b.Node.Name = name;
        b.set_icon(icon);
        // The glyph stands in when the icon set has no picture, so the button is never blank.
        if (icon == null) b.set_glyph(glyph);
        b.set_color(Host.color_highlight);
        b.set_act(act);
    }

    private void Act_click_row(JsonObject record, Node row)
    {
        // The slot test comes first, so a device reply opens the offline editor even in the
        // developer model. Only records without a slot go on to the developer editor or, for other
        // users, the info box.
        if (Device_slot(record) is { } slot)
        {
            if (Slot_gone(slot, record, row)) return;
            app.functions.show_edit_command(slot, row);
        }
        else if (IsDev) app.functions.show_edit_dev(record, row);
        else app.command.box_info_chat(record);
    }

    /// <summary>The device slot a record of the device list came from; none for a record of the server.</summary>
    private static int? Device_slot(JsonObject record) =>
        record["index_cm"] is JsonValue v && int.TryParse(v.ToString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var slot) ? slot : null;

    /// <summary>
    /// A slot deleted or written over since the list was built holds another reply or none: the
    /// row goes, and the user is told, instead of editing or deleting whatever is there now.
    /// </summary>
    private bool Slot_gone(int slot, JsonObject record, Node row)
    {
        // The id is compared, not just whether the slot is filled: if slot 5 held reply "a" and
        // now holds "b", the row for "a" is stale. True tells the caller to stop, as the user has
        // already been informed.
        if (app.command_storage.slot_holds(slot, CommandRecord.Text(record, "id"))) return false;
        Host.log("Developer console: slot " + slot + " no longer holds " + CommandRecord.Text(record, "id"));
        if (!row.IsDestroyed) row.Destroy();
        Host.Show_msg(Host.L("brain_list", "List command"), Host.L("cm_slot_gone", "This reply is no longer on this device."), Msg_Icon.Alert);
        return true;
    }

    /// <summary>The actions on one reply; <paramref name="obj_focus"/> is its list row, or none.</summary>
    public void sub_menu(JsonObject data, Node? obj_focus)
    {
        var key = CommandRecord.Text(data, "key");
        var id = CommandRecord.Text(data, "id");
        var msg = CommandRecord.Text(data, "msg");
        var pater = CommandRecord.Text(data, "pater");
        var status = CommandRecord.Text(data, "status");
        // Read once as the menu opens; it decides which offline rows appear, while the actions
        // below check the slot's content again when pressed.
        var slot = Device_slot(data);
        var box = Host.Create_Box(data.ContainsKey("key") ? key : "sub_menu", Host.icons.icon_tamsel_all_category);
        // Registered after the list box, so close_box_last closes this menu before the list
        // beneath it.
        Keep(box);
        Tamsel_Box_Item Row(string title, string tip, ImageSource? icon, Action act)
        {
            var item = box.create_item("Item_Box");
            item.set_title(title);
            item.set_tip(tip);
            item.set_icon(icon);
            item.set_act(act);
            return item;
        }
        Row("Info", "View Info", app.command.icon_info_chat, () => app.command.box_info_chat(data));
        Row(Host.L("brain_add", "Create a new command"), "Create a conversation with content that continues this conversation", sp_icon_patert, () => app.functions.show_add_command_with_pater(msg, id));
        if (IsDev) Row("Chat with the same keyword", "See a list of Chats that match the same keyword", sp_icon_key_same, () => show_chat_key_same(key));
        if (IsDev && status == "passed") Row("Edit Passed", "Chat Update (Dev)", icon_user_edit, () => app.functions.show_edit_pass(data, obj_focus));
        if (IsDev && id.Length > 0) Row("List child chat", "List of child chat sentences of parent chat", Host.icons.icon_tamsel_database, () => show_chat_by_father(id));
        if (IsDev && pater.Length > 0) Row("Dad chat", "View this chat's parent chat information", sp_icon_father, () => app.command.show_info_chat_by_id(pater));
        Row("Test", "Test preview of chat", icon_play_test, () => app.command_storage.play_one_test_command(data));
        // Needs a readable position from box_list; a record that was never in a list has none and
        // gets no such row.
        if (data.ContainsKey("index_list") && Index_list(data) is { } index_list) Row("List Test", "Test preview of all chat", app.player_music.icon_play ?? icon_play_test, () => act_play_test_list(index_list));
        if (slot is { } s)
        {
            if (IsDev && status != "passed") Row("Edit Pending to Passed", "Edit the draft and publish this chat (Dev)", icon_user_edit, () =>
            {
                // Slot_gone needs a row to remove, so the check is made only when the menu was
                // opened from a list; without a row the editor opens directly.
                if (obj_focus == null || !Slot_gone(s, data, obj_focus)) app.functions.show_edit_pending_to_pass(s, obj_focus);
            });
            Row("Edit (Offline)", "Edit chat offline", icon_user_edit, () =>
            {
                if (obj_focus == null || !Slot_gone(s, data, obj_focus)) app.functions.show_edit_command(s, null);
            });
            Row("Delete (Offline)", "Delete chat offline", sp_icon_delete, () =>
            {
                // The row has just been removed, so the menu that belonged to it is closed too and
                // nothing is deleted.
                if (obj_focus != null && Slot_gone(s, data, obj_focus)) { close_box_last(); return; }
                app.command_storage.delete_cm(s, obj_focus);
            });
        }
        // Shown only when the field is an array; the tip gives its length, so three entries read
        // "3 Report".
        if (data["reports"] is JsonArray reports)
            Row(Host.L("report_title", "Report"), reports.Count.ToString(CultureInfo.InvariantCulture) + " Report", app.command.sp_icon_info_report_chat, () => app.functions.show_list_report(reports));
        if (IsDev)
        {
            var del = Row("Delete (Dev)", "Delete chat on server", Host.icons.sp_icon_del_data, () => delete(id, obj_focus));
            del.img_icon.Tint = UiKit.ErrorRed;
        }
        box.update_color_table_row();
    }

    /// <summary>The menu of the reply on screen (the chat log's "more" button); with none there is nothing to act on, and the user is told.</summary>
    public void sub_menu_of_reply(JsonObject? data)
    {
        // No row is passed, since this reply was not opened from a list; the actions then skip the
        // steps that check or remove one.
        if (data != null) { sub_menu(data, null); return; }
        Host.Show_msg(Host.L("brain_list", "List command"), Host.L("cm_no_reply", "There is no reply on screen yet."), Msg_Icon.Alert);
    }

    /// <summary>
    /// Goes through the text form, so both the number 4 and the text "4" give 4; a missing field,
    /// an object or text that is not a whole number gives none. The range is checked later by
    /// act_play_test_list.
    /// </summary>
    private static int? Index_list(JsonObject record) =>
        record["index_list"] is JsonValue v && int.TryParse(v.ToString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : null;

    /// <summary>
    /// Deletes a reply on the server, once the developer has said yes. Success is told when the
    /// store has answered; a refused or failed deletion says why and leaves the row where it was.
    /// </summary>
    public void delete(string s_id_chat, Node? obj_item_chat)
    {
        // Nothing is sent from here: the first action runs the deletion on yes, and the empty one
        // leaves everything unchanged on no.
        Host.Show_msg(Host.L("dev_delete_title", "Delete (Dev)"), string.Format(CultureInfo.InvariantCulture, Host.L("dev_delete_ask", "Delete \"{0}\" on the server for every user? This cannot be undone."), s_id_chat),
            () => Act_delete(s_id_chat, obj_item_chat), () => { });
    }

    private void Act_delete(string s_id_chat, Node? obj_item_chat)
    {
        Host.show_loading();
        Host.server.Delete_Doc(Collection, s_id_chat, _ =>
        {
            Host.hide_loading();
            Host.log("Developer console: deleted " + s_id_chat + " in " + Collection);
            Host.Show_msg("Chat", "Delete Success", Msg_Icon.Success);
            // Only a deletion started from a row has something to tidy: the row goes, then the
            // last open console box, normally this reply's menu, is closed.
            if (obj_item_chat != null)
            {
                // The answer comes later, and the list may have been closed in the meantime,
                // taking the row with it.
                if (!obj_item_chat.IsDestroyed) obj_item_chat.Destroy();
                close_box_last();
            }
        }, error =>
        {
            // The loading sign must come down on this path as well, or it would stay up after a
            // refused deletion. Row and menu are left alone, so the user can try again.
            Host.hide_loading();
            Host.log("Developer console: deleting " + s_id_chat + " failed: " + error);
            Host.Show_msg("Error", error, Msg_Icon.Error);
        });
    }
}
