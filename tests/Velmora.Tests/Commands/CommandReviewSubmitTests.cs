/*
 * Drives the reply editor of `command_storage` through its opening modes and checks what Done
 * leaves in the store, on the device and on screen. A test opens the editor with one of the
 * `show_...` calls, may change fields by row name through `Row`, then calls
 * `Act_done_submit_command`. Publishing goes on after that call returns, so the tests pump the
 * runner, mostly through `WaitMessage`, before they look at the outcome. Results are read back
 * from the store or from `command_storage` rather than from the editor.
 */
using System.Text.Json.Nodes;
using Velmora.commands;
using Velmora.framework.cloud;
using Velmora.framework.ui;
using Velmora.Tests.Support;
using Velmora.Tests.Ui;

namespace Velmora.Tests.Commands;

/// <summary>
/// Done in the editor's other modes: the developer's republication rewrites only the reply's own
/// members and waits for the store before it drops the console row or the pending copy, a stored
/// reply is rewritten in its slot, and every publication answers for its own record.
/// </summary>
public class CommandReviewSubmitTests
{
    /// <summary>
    /// Title and text are joined with a colon, so waiting for "Error: " matches a window titled
    /// Error whatever its text says.
    /// </summary>
    private static string[] Messages(TestApp t) => t.MessageWindows().Select(m => m.msg_title.Text + ": " + m.msg_txt.Text).ToArray();

    /// <summary>
    /// Arguments are evaluated in order, so the list of shown messages in the failure text is taken
    /// after the wait has given up, not before it.
    /// </summary>
    private static void WaitMessage(TestApp t, string text) =>
        Assert.True(t.Runner.RunUntil(() => Messages(t).Any(m => m.Contains(text, StringComparison.Ordinal)), 10),
            $"no message \"{text}\"; shown: {string.Join(" | ", Messages(t))}\n{t.Log}");

    /// <summary>
    /// Looks an editor row up by its node name, not by its visible label; a missing row throws from
    /// `First`.
    /// </summary>
    private static Tamsel_Box_Item Row(Tamsel_Box box, string name) => box.items().First(i => i.Node.Name == name);

    [Fact]
    public void Republishing_keeps_the_reports_and_language_the_store_holds_and_drops_the_console_row_once_taken()
    {
        using var t = new TestApp(o => { o.EmbeddedStore = true; o.Online = null; o.DeveloperModel = true; });
        var server = t.App.Tamsel.server;
        // This document carries `lang` and `reports`, which the record given to the editor below
        // does not. If the publication rewrote the whole document from that record, both would be
        // lost.
        const string doc = "{\"fields\":{\"id\":{\"stringValue\":\"rv1\"},\"key\":{\"stringValue\":\"ping\"},\"msg\":{\"stringValue\":\"old\"},\"status\":{\"stringValue\":\"pending\"},"
            + "\"lang\":{\"stringValue\":\"en\"},\"reports\":{\"arrayValue\":{\"values\":[{\"mapValue\":{\"fields\":{\"comment\":{\"stringValue\":\"rude\"}}}}]}}}}";
        t.Answer((ok, fail) => server.Add_Document_To_Collection("chat-en", "rv1", doc, ok, fail));
        var row = new Engine.Scene.Node("console_row");
        t.App.Game.Root.AddChild(row);
        var storage = t.App.App.command_storage;
        // The second argument is the console's row for this reply. The editor holds on to it until
        // the store has answered, and it is destroyed on success.
        storage.show_edit_pass(new JsonObject { ["id"] = "rv1", ["key"] = "ping", ["msg"] = "old", ["status"] = "pending" }, row);
        Assert.Equal("Update Pass Command (Dev)", storage.box_add_chat!.txt_title.Text);
        Row(storage.box_add_chat!, "item_msg").set_val("pong");
        storage.Act_done_submit_command();
        WaitMessage(t, "Chat update published successfully! (Dev)");
        Assert.True(row.IsDestroyed);
        // Read from the store again, in its typed form, where each value sits under a key such as
        // `stringValue`.
        var stored = JsonNode.Parse(t.Answer((ok, fail) => server.Get_doc_by_path("chat-en", "rv1", ok, fail)))!["fields"]!;
        Assert.Equal("pong", stored["msg"]!["stringValue"]!.ToString());
        // The document was stored as "pending" and the record handed to the editor said "pending"
        // too, so "passed" was set by the submission itself.
        Assert.Equal("passed", stored["status"]!["stringValue"]!.ToString());
        Assert.Equal("en", stored["lang"]!["stringValue"]!.ToString());
        Assert.Equal("rude", stored["reports"]!["arrayValue"]!["values"]![0]!["mapValue"]!["fields"]!["comment"]!["stringValue"]!.ToString());
    }

    [Fact]
    public void An_approved_pending_reply_is_published_as_passed_and_its_stored_copy_goes_once_the_store_took_it()
    {
        using var t = new TestApp(o => { o.EmbeddedStore = true; o.Online = null; o.DeveloperModel = true; });
        var storage = t.App.App.command_storage;
        var pending = TestApp.Record("pend2", "draft two", "a second draft");
        pending["status"] = "pending";
        storage.add_command_offline(pending);
        // A new record goes to the end of the device list, so its slot is the length after adding,
        // minus one.
        int slot = storage.length - 1;
        storage.show_edit_pending_to_pass(slot, null);
        storage.Act_done_submit_command();
        // The runner has not been stepped since the submission, so no answer can have been handled
        // yet. A missing record here would mean the draft was dropped before the store had it.
        Assert.NotNull(storage.get_cm_by_id("pend2")); // not before the answer
        WaitMessage(t, "Convert draft dialogue into successfully published conversation! (Dev)");
        Assert.Null(storage.get_cm_by_id("pend2"));
        // `Get_IDictionary` flattens the typed fields, so `stored["status"]` gives the plain value
        // without going through `stringValue`.
        var stored = new Fire_Document(t.Answer((ok, fail) => t.App.Tamsel.server.Get_doc_by_path("chat-en", "pend2", ok, fail))).Get_IDictionary()!;
        Assert.Equal("passed", stored["status"]!.ToString());
        Assert.Equal("a second draft", stored["msg"]!.ToString());
    }

    [Fact]
    public void A_refused_approval_says_Error_and_keeps_the_console_row_and_the_pending_copy()
    {
        // Every request to this store gets a 500, so the approval reaches the failure path however
        // the request is built.
        using var store = new RawHttpServer(RawHttpServer.Http(500, "{\"error\":{\"code\":500,\"status\":\"INTERNAL\"}}"));
        using var t = new TestApp(o => { o.StoreBaseAddress = store.Address; o.HttpTimeout = TimeSpan.FromSeconds(5); o.DeveloperModel = true; });
        var storage = t.App.App.command_storage;
        storage.add_command_offline(TestApp.Record("pend1", "draft", "a draft reply"));
        int slot = storage.length - 1;
        var row = new Engine.Scene.Node("console_row");
        t.App.Game.Root.AddChild(row);
        storage.show_edit_pending_to_pass(slot, row);
        Assert.Equal("Update Pending To Pass Command (Dev)", storage.box_add_chat!.txt_title.Text);
        storage.Act_done_submit_command();
        WaitMessage(t, "Error: ");
        // Nothing was published, so the row and the device copy must both survive; otherwise the
        // reviewer would lose the draft and the means to try again.
        Assert.False(row.IsDestroyed);
        Assert.NotNull(storage.get_cm_by_id("pend1"));
        // The update mask in the address names the fields the store may change. `msg` has to be
        // there, while `reports` and `mp3` must not be, since a field named in the mask but absent
        // from the body would be erased.
        Assert.Contains(store.Received, r => r.Method == "PATCH" && r.Path.Contains("updateMask.fieldPaths=reports", StringComparison.Ordinal) == false
            && r.Path.Contains("updateMask.fieldPaths=msg", StringComparison.Ordinal) && !r.Path.Contains("fieldPaths=mp3", StringComparison.Ordinal));
    }

    [Fact]
    public void Editing_a_stored_reply_rewrites_its_slot_and_retitles_the_row_even_with_an_empty_keyword()
    {
        using var t = new TestApp();
        var storage = t.App.App.command_storage;
        storage.add_command_offline(TestApp.Record("s1", "old key", "old text"));
        int slot = storage.length - 1;
        // A real list item is needed here rather than a bare node, because its `txt_tip` is
        // checked after the edit.
        var row = storage.app.tamsel.Create_Box("list").create_item("item_cm");
        storage.show_edit_command(slot, row.Node);
        Assert.Equal("Update command", storage.box_add_chat!.txt_title.Text);
        Assert.Equal("old key", Row(storage.box_add_chat!, "item_keyword").get_val());
        // An emptied keyword is accepted in this mode and stored as an empty string, which the
        // later checks rely on.
        Row(storage.box_add_chat!, "item_keyword").set_val("");
        // The spaces around the text are there to be trimmed: " new text " is expected back as
        // "new text", both in the record and in the row.
        Row(storage.box_add_chat!, "item_msg").set_val(" new text ");
        storage.Act_done_submit_command();
        // The length is the same as before the edit. An edit that appended would give `slot + 2`
        // and leave the old text behind in its slot.
        Assert.Equal(slot + 1, storage.length);
        var record = storage.get_cm_by_id("s1")!;
        Assert.Equal("new text", record["msg"]!.ToString());
        Assert.Equal("", record["key"]!.ToString());
        Assert.Equal("new text", row.txt_tip.Text);
    }

    [Fact]
    public void Two_publications_before_either_answer_each_keep_their_own_reply()
    {
        using var t = new TestApp(o => { o.EmbeddedStore = true; o.Online = null; });
        // The app has to know that it is online before the submissions start, so the wait asks for
        // both flags.
        Assert.True(t.Runner.RunUntil(() => t.App.Tamsel.is_online_known && t.App.Tamsel.is_online_internet, 15), t.Log);
        var storage = t.App.App.command_storage;
        // The loop does not step the runner, so the second editor is opened and submitted while
        // the first publication is still unanswered. If the answer read the editor's current state
        // instead of its own record, both copies would hold "second answer".
        foreach (var (key, msg) in new[] { ("first question", "first answer"), ("second question", "second answer") })
        {
            storage.show_new_command(key);
            Row(storage.box_add_chat!, "item_msg").set_val(msg);
            storage.Act_done_submit_command();
        }
        // The device copy appears once a publication has been answered, so the wait needs both
        // keywords to be found.
        Assert.True(t.Runner.RunUntil(() => storage.get_cm_offline("first question", "") != null && storage.get_cm_offline("second question", "") != null, 10), t.Log);
        Assert.Equal("first answer", storage.get_cm_offline("first question", "")!["msg"]!.ToString());
        Assert.Equal("second answer", storage.get_cm_offline("second question", "")!["msg"]!.ToString());
    }

    [Fact]
    public void In_the_developer_model_a_new_reply_is_published_as_passed_and_not_kept_on_the_device()
    {
        using var t = new TestApp(o => { o.EmbeddedStore = true; o.Online = null; o.DeveloperModel = true; });
        Assert.True(t.Runner.RunUntil(() => t.App.Tamsel.is_online_known && t.App.Tamsel.is_online_internet, 15), t.Log);
        var storage = t.App.App.command_storage;
        // opened on a published reply: the new one is a new document, and the old stays
        storage.show_edit_dev(new JsonObject { ["id"] = "old1", ["key"] = "dev key", ["msg"] = "dev answer" }, null);
        // Nothing is typed first: the key and text already come from the record the editor was
        // opened on.
        storage.Act_done_submit_command();
        WaitMessage(t, "The chat has been published successfully! (Dev)");
        // Outside the developer model a published reply can be found on the device by its keyword,
        // as the previous test shows; here the lookup must find nothing.
        Assert.Null(storage.get_cm_offline("dev key", ""));
        // The new document's id is not known beforehand, so it is searched for by keyword, and
        // `Assert.Single` below also rules out a double publication.
        var q = new StructuredQuery("chat-en");
        q.Add_where("key", Query_OP.EQUAL, "dev key");
        var docs = new Fire_Collection(t.Answer((ok, fail) => t.App.Tamsel.server.Get_doc(q.ToJson(), ok, fail))).fire_document.Select(d => d.Get_IDictionary()!).ToList();
        var doc = Assert.Single(docs);
        Assert.Equal("passed", doc["status"]!.ToString());
        Assert.NotEqual("old1", doc["id"]!.ToString());
    }

    [Fact]
    public void A_live_row_gets_its_edited_record_back()
    {
        using var t = new TestApp();
        var back = new List<JsonObject>();
        // A live row is not saved by the editor but handed back through this callback; collecting
        // into a list also shows that it is called exactly once.
        t.App.App.functions.live_record_edited = back.Add;
        var storage = t.App.App.command_storage;
        storage.show_edit_live(new JsonObject { ["id"] = "l1", ["msg"] = "a live line", ["pater_msg"] = "" });
        Assert.Equal(Command_Type_Act.edit_live, storage.type_act);
        // The blocked-keyword button is absent from the editor in this mode.
        Assert.Null(storage.box_add_chat!.Node.Find("btn_list_block_key"));
        Row(storage.box_add_chat!, "item_msg").set_val(" changed ");
        storage.Act_done_submit_command();
        // Unlike an edit of a stored reply, the text comes back with its outer spaces intact.
        Assert.Equal(" changed ", Assert.Single(back)["msg"]!.ToString());
        Assert.True(storage.box_add_chat!.is_closed);
    }
}
