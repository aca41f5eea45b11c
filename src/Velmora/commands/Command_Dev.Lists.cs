/*
 * Runs the console's server lists through one shared path. A list method sets type, then hands
 * Query a lambda that adds filters, order or limit; Query shows the loading sign and sends the
 * request. A good answer goes to List_from, which turns the documents into records and passes them
 * to box_list, and a failure goes to Act_list_fail. The state shared between calls is type, order
 * and the last author's name, which let act_change_order_sort run the same list again in another
 * order.
 */
using System.Text.Json.Nodes;
using Engine.Graphics;
using Velmora.framework.cloud;
using Velmora.framework.core;
using Velmora.framework.ui;

namespace Velmora.commands;

/// <summary>The console's lists of the language's shared replies, each one structured query.</summary>
public sealed partial class Command_Dev
{
    /// <summary>
    /// Worked out on each read, so a query or deletion uses the language set at that moment; with
    /// the key "en" the collection is "chat-en".
    /// </summary>
    private string Collection => "chat-" + Host.lang.s_lang_key;

    /// <summary>The replies waiting for review.</summary>
    public void show()
    {
        // Must be set before the answer arrives: box_list reads it to decide on the Sort row and
        // the row icons, and List_from names it in the log when an answer can't be read.
        type = Command_Dev_Type.pending;
        Query(q =>
        {
            q.Add_where("status", Query_OP.EQUAL, "pending");
            Order(q);
        }, Act_get_list_cm_done, error => Act_list_fail("pending", error));
    }

    public void Act_get_list_cm_done(string s_data)
    {
        var box = List_from(s_data, "Chat Pending (Dev)", app.command.icon_info_chat);
        // Null means List_from has already told the user about an empty or unreadable answer, so
        // there is no header to add the author button to.
        if (box == null) return;
        var by_user = box.create_btn_menu_header(icon_user_login_true, false);
        by_user.Node.Name = "btn_show_chat_by_user";
        by_user.set_act(show_chat_by_user);
    }

    /// <summary>The logged-in user's published replies.</summary>
    public void show_chat_pass_by_user()
    {
        type = Command_Dev_Type.by_user;
        Host.play_sound_click();
        var id = Host.user.get_id_user_login();
        Query(q =>
        {
            q.Add_where("user.id", Query_OP.EQUAL, id);
            q.Set_limit(20);
        }, Act_show_chat_pass_by_user_done, error => Act_list_fail("by user", error));
    }

    public void Act_show_chat_pass_by_user_done(string s_data) =>
        List_from(s_data, Host.L("command_pass", "Published chat"), sp_icon_chat_passed);

    /// <summary>Asks for an author whose replies to list.</summary>
    public void show_chat_by_user()
    {
        Host.play_sound_click();
        box_inp_text = Host.show_input("Show List Chat By User", "Enter Id Username user to view", "", Window_Input_value_Type.input_field);
        box_inp_text.set_act_done(done_show_list_by_user);
    }

    public void done_show_list_by_user(string s_username)
    {
        // The input box is closed and forgotten before the query starts, so it doesn't stay over
        // the loading sign or the list. The name is trimmed, so " anna " asks for "anna", and null
        // becomes the empty text.
        box_inp_text?.close();
        box_inp_text = null;
        show_chat_by_user_id((s_username ?? "").Trim());
    }

    public void show_chat_by_user_id(string s_user_name)
    {
        type = Command_Dev_Type.by_user_field;
        // Kept because a press on Sort has only type to go by; act_change_order_sort passes this
        // name back in to list the same author again.
        s_id_fiel_view_cur = s_user_name;
        s_key_chat_temp = s_user_name;
        Host.play_sound_click();
        Query(q =>
        {
            q.Add_where("user.name", Query_OP.EQUAL, s_user_name);
            Order(q);
            q.Set_limit(20);
        }, s_data => List_from(s_data, s_user_name, sp_icon_chat_passed), error => Act_list_fail("by author", error));
    }

    /// <summary>The replies that continue the given one.</summary>
    public void show_chat_by_father(string s_id_fathe)
    {
        type = Command_Dev_Type.by_father;
        Host.play_sound_click();
        Query(q =>
        {
            q.Add_where("pater", Query_OP.EQUAL, s_id_fathe);
            Order(q);
            q.Set_limit(20);
        }, s_data => List_from(s_data, Host.L("command_pass", "Published chat"), sp_icon_chat_passed), error => Act_list_fail("children", error));
    }

    /// <summary>The replies under the same key.</summary>
    public void show_chat_key_same(string s_key_chat)
    {
        type = Command_Dev_Type.same_key;
        s_key_chat_temp = s_key_chat;
        Host.play_sound_click();
        Query(q =>
        {
            q.Add_where("key", Query_OP.EQUAL, s_key_chat);
            q.Set_limit(20);
        }, s_data => List_from(s_data, s_key_chat, sp_icon_key_same), error => Act_list_fail("same key", error));
    }

    /// <summary>The next order, and the list shown again in it.</summary>
    public void act_change_order_sort()
    {
        // The old list is closed first, as the query below opens a new box and the two would
        // otherwise stack up.
        close_box_last();
        // Steps through the enum by number and wraps at its last value: date_desc (1) becomes
        // name_asc (2), and name_desc (3) returns to date_asc (0). A new order must keep the
        // values consecutive and move the wrap test to the new last one.
        order = order == OrderBy_Type.name_desc ? OrderBy_Type.date_asc : order + 1;
        switch (type)
        {
            case Command_Dev_Type.pending: show(); break;
            case Command_Dev_Type.by_user: show_chat_pass_by_user(); break;
            case Command_Dev_Type.by_user_field: show_chat_by_user_id(s_id_fiel_view_cur); break;
        }
    }

    private void Order(StructuredQuery q)
    {
        // One enum value carries both field and direction: date_desc gives "date_create"
        // descending, name_asc gives "key" ascending.
        var field = order is OrderBy_Type.date_asc or OrderBy_Type.date_desc ? "date_create" : "key";
        var direction = order is OrderBy_Type.date_asc or OrderBy_Type.name_asc ? Query_Order_Direction.ASCENDING : Query_Order_Direction.DESCENDING;
        q.Add_order(field, direction);
    }

    private void Query(Action<StructuredQuery> shape, Action<string> done, Action<string> fail)
    {
        // The loading sign shown here is taken down by List_from or Act_list_fail, so any new done
        // or fail handler must end in one of them or hide it itself.
        Host.show_loading();
        var q = new StructuredQuery(Collection);
        shape(q);
        Host.server.Get_doc(q.ToJson(), done, fail);
    }

    /// <summary>
    /// The answer as a list box. Every empty list says so, the pending and same-key lists too: a
    /// reviewer can then tell an empty list from one that never came.
    /// </summary>
    private Tamsel_Box? List_from(string s_data, string title, ImageSource? icon)
    {
        Host.hide_loading();
        var collection = new Fire_Collection(s_data, app.random);
        // An unreadable answer is reported as a failure here, before the count below could pass it
        // off as an empty list.
        if (!collection.is_answer)
        {
            Act_list_fail(type.ToString(), "The document store's answer could not be read.");
            return null;
        }
        var records = new List<JsonObject>();
        // Documents that yield no record are skipped, so the list can be shorter than the answer,
        // and an answer with only such documents counts as empty.
        foreach (var doc in collection.fire_document)
            if (doc.Get_IDictionary() is { } record) records.Add(record);
        if (records.Count == 0)
        {
            Say_empty();
            return null;
        }
        var box = box_list(records);
        if (box == null) return null;
        box.set_title(title);
        box.set_icon(icon);
        return box;
    }

    private void Act_list_fail(string list, string s_error)
    {
        Host.hide_loading();
        Host.log("Developer console: the " + list + " list could not be read: " + s_error);
        Host.Show_msg("Error", s_error, Msg_Icon.Error);
    }

    private void Say_empty() =>
        Host.Show_msg(Host.L("brain_list", "List command"), Host.L("list_none", "List is empty, no items found!"));
}
