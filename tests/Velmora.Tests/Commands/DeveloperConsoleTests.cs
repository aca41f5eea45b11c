/*
 * Exercises the developer console and the device's reply list through the app's own windows:
 * listing, sorting, deleting, undoing and publishing replies, and what happens when the store
 * refuses or fails. `Developer` starts an app on the built-in store with no windows open, so tests
 * can count windows from zero. A test then clicks a node or calls the console, waits with
 * `WaitBox` or `WaitMsg`, and compares the rows shown with `list_data_test`, the records behind
 * the latest list. What the store itself holds is asked separately, through `Exists` or a query.
 */
using System.Text.Json.Nodes;
using Engine.Scene;
using Velmora.commands;
using Velmora.framework.cloud;
using Velmora.framework.ui;
using Velmora.Tests.Support;
using Velmora.Tests.Ui;

namespace Velmora.Tests.Commands;

/// <summary>The developer console on the built-in store and its seeded replies waiting for review.</summary>
public class DeveloperConsoleTests
{
    /// <summary>
    /// Pass a list to have the queries sent to the store recorded in it.
    /// </summary>
    private static TestApp Developer(List<string>? queries = null)
    {
        var t = new TestApp(o => { o.EmbeddedStore = true; o.DeveloperModel = true; });
        // Subscribed before the app has come online, so queries sent during start-up are recorded
        // too. A test that counts queries has to clear the list first.
        if (queries != null) t.App.Tamsel.server.query_sent += queries.Add;
        Assert.True(t.Runner.RunUntil(() => t.App.Tamsel.is_online(), 15), t.Log);
        // the greeting's reply brings the chat panel back; the console is opened after it
        t.WaitReplies(1);
        // The tests pass window counts to `WaitBox`, so a window left over from start-up would
        // make those waits end too early.
        t.CloseWindows();
        return t;
    }

    /// <summary>
    /// Destroyed nodes can still be among the children, so they are filtered out; nodes without an
    /// item component give null and are dropped by `OfType`.
    /// </summary>
    internal static List<Tamsel_Box_Item> Rows(Tamsel_Box box) =>
        box.area_all_item.Children.Where(n => !n.IsDestroyed).Select(n => n.GetComponent<Tamsel_Box_Item>()).OfType<Tamsel_Box_Item>().ToList();

    /// <summary>
    /// Finds a row by the title the user sees. When it is missing, the exception lists the titles
    /// that were there.
    /// </summary>
    private static Tamsel_Box_Item Row(Tamsel_Box box, string title) =>
        Rows(box).FirstOrDefault(r => r.txt_name.Text == title) ?? throw new Xunit.Sdk.XunitException("no row " + title + " in " + string.Join(", ", Rows(box).Select(r => r.txt_name.Text)));

    /// <summary>
    /// Waits until loading is over and at least `windows` windows are open, then returns the top
    /// one. The count is a lower bound, so a test that needs an exact number checks it separately.
    /// </summary>
    private static Tamsel_Box WaitBox(TestApp t, int windows)
    {
        Assert.True(t.Runner.RunUntil(() => t.Host().loading is null && t.Host().list_Window.Count >= windows, 10), t.Log);
        t.Runner.Step(2);
        return t.TopBox();
    }

    /// <summary>
    /// The top window has to be a message, so a box lying above an older message does not satisfy
    /// the wait.
    /// </summary>
    private static Tamsel_Window_Msg WaitMsg(TestApp t)
    {
        Assert.True(t.Runner.RunUntil(() => t.Host().loading is null && t.Host().list_Window.Count > 0 && t.Host().list_Window[^1].GetComponent<Tamsel_Window_Msg>() != null, 10), t.Log);
        t.Runner.Step(2);
        return t.Host().list_Window[^1].GetComponent<Tamsel_Window_Msg>()!;
    }

    /// <summary>
    /// Reads the first `orderBy` entry of a query, for example ("key", "DESCENDING").
    /// </summary>
    private static (string field, string direction) OrderOf(string query)
    {
        var o = JsonNode.Parse(query)!["structuredQuery"]!["orderBy"]![0]!;
        return (o["field"]!["fieldPath"]!.GetValue<string>(), o["direction"]!.GetValue<string>());
    }

    [Fact]
    public void The_developer_opens_the_pending_list_from_home_and_sort_cycles_through_four_orders_asking_again_each_time()
    {
        var queries = new List<string>();
        using var t = Developer(queries);
        t.App.App.sel_menu_func_app(0);
        t.Runner.Step(2);
        Assert.True(t.Find("btn_chat_dev").ActiveInHierarchy);
        Assert.False(t.Find("btn_chat_pass_user").ActiveSelf); // nobody is logged in
        // Drops what was sent so far, so that `queries.Single()` below proves the click sent
        // exactly one query.
        queries.Clear();
        t.ClickNode(t.Find("btn_chat_dev"));
        var box = WaitBox(t, 1);
        Assert.Equal("Chat Pending (Dev)", box.txt_title.Text);
        var rows = Rows(box);
        // At least 15 records plus the Sort row, which is always the last one here.
        Assert.True(rows.Count >= 16, rows.Count + " rows");
        Assert.Equal("Sort (date_asc)", rows[^1].txt_name.Text);
        Assert.Equal("Rearrange the data list in random patterns", rows[^1].txt_tip.Text);
        Assert.Equal(("date_create", "ASCENDING"), OrderOf(queries.Single()));
        // the list is the test list, in the store's order, and every record is pending
        var console = t.App.App.command_dev;
        // One row per record, the Sort row excepted.
        Assert.Equal(rows.Count - 1, console.length_list_test());
        Assert.All(console.list_data_test, r => Assert.Equal("pending", CommandRecord.Text(r, "status")));
        var dates = console.list_data_test.Select(r => CommandRecord.Text(r, "date_create")).ToList();
        // Sorting the dates again by ordinal comparison must change nothing, which shows that the
        // list keeps the ascending order it asked for.
        Assert.Equal(dates.Order(StringComparer.Ordinal), dates);
        Assert.Contains(rows, r => r.Node.Find("btn_father") != null);

        // Keeps the first title seen under each order; `seen[1]`, from the ascending name order,
        // is used at the end.
        var seen = new List<string>();
        // The list opens as date_asc, so the first click gives date_desc, and the fourth brings it
        // back to date_asc.
        foreach (var (field, direction, label) in new[] { ("date_create", "DESCENDING", "date_desc"), ("key", "ASCENDING", "name_asc"), ("key", "DESCENDING", "name_desc"), ("date_create", "ASCENDING", "date_asc") })
        {
            queries.Clear();
            t.ClickNode(Rows(t.TopBox())[^1].Node);
            box = WaitBox(t, 1);
            Assert.Equal((field, direction), OrderOf(queries.Single()));
            Assert.Equal("Sort (" + label + ")", Rows(box)[^1].txt_name.Text);
            seen.Add(Rows(box)[0].txt_name.Text);
        }
        // each sort closed the list it replaced
        Assert.Single(t.Host().list_Window);

        // a menu the user opened and closed again is not what the next sort closes
        t.ClickNode(Rows(box)[0].Node.Find("btn_menu")!);
        var menu = WaitBox(t, 2);
        menu.close();
        t.Runner.Step(2);
        t.ClickNode(Rows(box)[^1].Node);
        box = WaitBox(t, 1);
        // The cycle had returned to date_asc, so one more click gives date_desc again.
        Assert.Equal("Sort (date_desc)", Rows(box)[^1].txt_name.Text);
        Assert.Single(t.Host().list_Window);
        t.ClickNode(Rows(box)[^1].Node);
        box = WaitBox(t, 1);
        // This click moves on to the ascending name order. Without the Sort row, the smallest
        // title by ordinal comparison must be the one that stood first under that order in the
        // cycle above.
        Assert.Equal(seen[1], Rows(box).Select(r => r.txt_name.Text).SkipLast(1).Order(StringComparer.Ordinal).First());
    }

    [Fact]
    public void A_reviewer_deletes_a_pending_reply_only_after_saying_yes_and_success_is_told_when_the_store_has_answered()
    {
        using var t = Developer();
        t.App.App.command_dev.show();
        var list = WaitBox(t, 1);
        var first = Rows(list)[0];
        // Taken before anything is deleted, because the record behind the first row is needed to
        // ask the store about it later.
        var id = CommandRecord.Text(t.App.App.command_dev.list_data_test[0], "id");
        t.ClickNode(first.Node.Find("btn_menu")!);
        var menu = WaitBox(t, 2);
        // "Dad chat" is left out of the comparison, so the expected list holds whether or not the
        // first reply has that entry.
        Assert.Equal(new[] { "Info", "Create a new command", "Chat with the same keyword", "List child chat", "Test", "List Test", "Delete (Dev)" },
            Rows(menu).Select(r => r.txt_name.Text).Where(n => n != "Dad chat").ToArray());

        t.ClickNode(Row(menu, "Delete (Dev)").Node);
        var ask = WaitMsg(t);
        Assert.Contains(id, ask.msg_txt.Text);
        t.ClickNode(ask.panel_msg_btn.Find("btn_msg_1")!); // No
        t.Runner.Step(5);
        Assert.False(first.Node.IsDestroyed);
        // Saying No must leave both the row and the stored document, so the store is asked as well
        // as the screen.
        Assert.True(Exists(t, id));

        // The menu is still open after No, so the same row can be clicked again.
        t.ClickNode(Row(menu, "Delete (Dev)").Node);
        t.ClickNode(WaitMsg(t).panel_msg_btn.Find("btn_msg_0")!); // Yes
        // Once the success message is up, the row, the menu and the document must already be gone.
        var done = WaitMsg(t);
        Assert.Equal("Delete Success", done.msg_txt.Text);
        Assert.True(first.Node.IsDestroyed);
        Assert.True(menu.Node.IsDestroyed || menu.is_closed);
        Assert.False(Exists(t, id));
        // The deletion also leaves a log line naming the id.
        Assert.Contains(t.App.Tamsel.list_log, l => l.Contains("deleted " + id, StringComparison.Ordinal));
    }

    [Fact]
    public void An_authors_replies_the_replies_of_one_key_and_a_logged_in_users_own_are_listed_with_their_titles()
    {
        var queries = new List<string>();
        using var t = Developer(queries);
        var console = t.App.App.command_dev;
        console.show();
        var pending = WaitBox(t, 1);
        t.ClickNode(pending.Node.Find("btn_show_chat_by_user")!);
        Assert.True(t.Runner.RunUntil(() => t.Stack().LastOrDefault() == "Window Input", 5));
        Assert.Equal("Show List Chat By User", t.Host().list_Window[^1].GetComponent<Tamsel_Window_Input>()!.title.Text);
        t.Runner.Type("maya_k");
        t.Runner.Press(Engine.Input.Key.Enter);
        // Two windows are expected: the pending list stays underneath and the author's list takes
        // the place of the input window.
        var by_author = WaitBox(t, 2);
        Assert.Equal("maya_k", by_author.txt_title.Text);
        Assert.DoesNotContain("Window Input", t.Stack());
        Assert.True(console.length_list_test() >= 4);
        // The author's name sits in the record's nested `user` object, not at its top level.
        Assert.All(console.list_data_test, r => Assert.Equal("maya_k", CommandRecord.Text((JsonObject)r["user"]!, "name")));
        Assert.StartsWith("Sort (", Rows(by_author)[^1].txt_name.Text);

        // "hello" is published and also waits for review under another author
        console.show_chat_key_same("hello");
        // Three windows now, since this list opens on top of the two before it.
        var same = WaitBox(t, 3);
        Assert.Equal("hello", same.txt_title.Text);
        Assert.Contains(console.list_data_test, r => CommandRecord.Text(r, "status") == "pending");
        Assert.Contains(console.list_data_test, r => CommandRecord.Text(r, "status") == "passed");
        // A list for one keyword has no Sort row, unlike the pending and author lists.
        Assert.DoesNotContain(Rows(same), r => r.txt_name.Text.StartsWith("Sort (", StringComparison.Ordinal));
        // A record with reports is needed here, as the Report row's tip is built from the number
        // of entries in that array.
        var reported = console.list_data_test.First(r => r["reports"] is JsonArray);
        console.sub_menu(reported, null);
        var menu = WaitBox(t, 4);
        Assert.Equal(((JsonArray)reported["reports"]!).Count + " Report", Row(menu, "Report").txt_tip.Text);
        Assert.Contains(Rows(menu), r => r.txt_name.Text == "Edit Passed");

        // An author without replies gives a message instead of an empty box.
        console.show_chat_by_user_id("nobody at all");
        Assert.Equal("List is empty, no items found!", WaitMsg(t).msg_txt.Text);
        t.CloseWindows();

        // Logging in by data alone is enough here; `check` then shows the button for the user's
        // own published replies.
        t.App.Tamsel.user.set_data_user_login(new JsonObject { ["id"] = "u_tom", ["user_id"] = "u_tom", ["name"] = "tomreads" });
        console.check();
        Assert.True(t.Find("btn_chat_pass_user").ActiveSelf);
        console.show_chat_pass_by_user();
        var own = WaitBox(t, 1);
        Assert.Equal("Published chat", own.txt_title.Text);
        Assert.All(console.list_data_test, r => Assert.Equal("u_tom", CommandRecord.Text((JsonObject)r["user"]!, "id")));
        // The last query sent is the one for this list, and it asks for at most 20 documents.
        Assert.Equal(20, (int)JsonNode.Parse(queries[^1])!["structuredQuery"]!["limit"]!);
        t.CloseWindows();
        t.App.Tamsel.user.Act_logout();
        Assert.False(t.Find("btn_chat_pass_user").ActiveSelf);
        // the token the app sends for the reviewer is never written down
        Assert.DoesNotContain(t.App.Tamsel.list_log, l => l.Contains(t.App.Tamsel.store_review_token, StringComparison.Ordinal));
    }

    /// <summary>
    /// The same requests are sent in both models; a null expectation means the header is absent,
    /// not empty.
    /// </summary>
    [Theory]
    [InlineData(true, "Bearer review-me")]
    [InlineData(false, null)]
    public void A_remote_stores_reviewer_token_goes_with_writes_in_the_developer_model_only(bool developer, string? expected)
    {
        var seen = new List<RawHttpServer.Request>();
        using var store = new RawHttpServer(r =>
        {
            lock (seen) seen.Add(r);
            return System.Text.Encoding.UTF8.GetBytes(RawHttpServer.Http(200, "{}"));
        });
        using var t = new TestApp(o => { o.StoreBaseAddress = store.Address; o.StoreReviewToken = "review-me"; o.DeveloperModel = developer; });
        bool deleted = false, patched = false;
        // Success and failure both set the flag, because only the request's headers matter here
        // and not how its answer is taken.
        t.App.Tamsel.server.Delete_Doc("chat-en", "x1", _ => deleted = true, _ => deleted = true);
        t.App.Tamsel.server.Update_Field_Document("chat-en", "x1", "status", "{\"fields\":{}}", _ => patched = true, _ => patched = true);
        Assert.True(t.Runner.RunUntil(() => deleted && patched, 10));
        lock (seen)
        {
            // `Single` also fails if the deletion was sent twice or not at all.
            Assert.Equal(expected, seen.Single(r => r.Method == "DELETE").Header("Authorization"));
            Assert.Equal(expected, seen.Single(r => r.Method == "PATCH").Header("Authorization"));
            // reads never carry it
            Assert.All(seen.Where(r => r.Method is "GET" or "POST"), r => Assert.Null(r.Header("Authorization")));
        }
        Assert.DoesNotContain(t.App.Tamsel.list_log, l => l.Contains("review-me", StringComparison.Ordinal));
    }

    /// <summary>
    /// Asks the store for the document and pumps the runner until it answers. `found` stays null
    /// until then; a failed read counts as not existing, whatever the reason for the failure.
    /// </summary>
    private static bool Exists(TestApp t, string id)
    {
        bool? found = null;
        t.App.Tamsel.server.Get_doc_by_path("chat-en", id, _ => found = true, _ => found = false);
        Assert.True(t.Runner.RunUntil(() => found != null, 10));
        return found!.Value;
    }

    [Fact]
    public void Without_the_developer_model_the_store_refuses_a_deletion_and_the_console_says_error_and_keeps_the_row()
    {
        using var t = new TestApp(o => o.EmbeddedStore = true);
        Assert.True(t.Runner.RunUntil(() => t.App.Tamsel.is_online(), 15), t.Log);
        t.CloseWindows();
        t.App.App.sel_menu_func_app(0);
        t.Runner.Step(2);
        Assert.False(t.Find("btn_chat_dev").ActiveSelf);
        var console = t.App.App.command_dev;
        var record = TestApp.Record("chat_gone_not", "hello", "Hi!");
        // The box is built from a record made here, only to have a row that the failed deletion
        // could wrongly remove.
        var box = console.box_list([record])!;
        var row = Rows(box)[0].Node;
        // the published model offers no server deletion; a client that tries anyway is refused by the store
        console.delete("chatd8d4d34e4b82d4286dc14741b0a7b601", row);
        t.ClickNode(WaitMsg(t).panel_msg_btn.Find("btn_msg_0")!);
        var error = WaitMsg(t);
        Assert.Equal("Error", error.msg_title.Text);
        Assert.False(row.IsDestroyed);
        Assert.True(Exists(t, "chatd8d4d34e4b82d4286dc14741b0a7b601"));
        Assert.Contains(t.App.Tamsel.list_log, l => l.Contains("deleting chatd8d4d34e4b82d4286dc14741b0a7b601 failed", StringComparison.Ordinal));
    }

    [Fact]
    public void In_the_published_model_a_server_reply_opens_its_details_and_its_menu_offers_only_the_harmless_actions()
    {
        using var t = new TestApp();
        var console = t.App.App.command_dev;
        var record = TestApp.Record("chat_pub1", "hello", "Hi!", pater: "chat_parent");
        // Two reports, which the menu must sum up as "2 Report" below.
        record["reports"] = new JsonArray(new JsonObject { ["comment"] = "a" }, new JsonObject { ["comment"] = "b" });
        var list = console.box_list([record])!;
        Assert.DoesNotContain(Rows(list), r => r.txt_name.Text.StartsWith("Sort (", StringComparison.Ordinal));
        t.ClickNode(Rows(list)[0].Node);
        Assert.True(t.Runner.RunUntil(() => t.Stack().LastOrDefault() == "info_chat", 5), string.Join(", ", t.Stack()));
        t.CloseWindows();

        // The list was closed together with the details window, so it is built again before its
        // menu is opened.
        list = console.box_list([record])!;
        t.ClickNode(Rows(list)[0].Node.Find("btn_menu")!);
        var menu = WaitBox(t, 2);
        // The comparison is exact, so an added entry such as "Delete (Dev)" or "Edit Passed" would
        // fail it.
        Assert.Equal(new[] { "Info", "Create a new command", "Test", "List Test", "Report" }, Rows(menu).Select(r => r.txt_name.Text).ToArray());
        Assert.Equal("2 Report", Row(menu, "Report").txt_tip.Text);
    }

    /// <summary>
    /// The two answers fail at different points: the first by its status code, the second with
    /// status 200 and a nine-byte body that cannot be parsed as JSON. Both must end in the same
    /// message and log line.
    /// </summary>
    [Theory]
    [InlineData("HTTP/1.1 500 Internal Server Error\r\nContent-Length: 2\r\nConnection: close\r\n\r\n{}")]
    [InlineData("HTTP/1.1 200 OK\r\nContent-Length: 9\r\nConnection: close\r\n\r\nnot json!")]
    public void A_pending_list_the_store_cannot_give_says_error_instead_of_nothing(string answer)
    {
        using var store = new RawHttpServer(answer);
        using var t = new TestApp(o => { o.StoreBaseAddress = store.Address; o.DeveloperModel = true; o.HttpTimeout = TimeSpan.FromSeconds(5); });
        // Clears whatever start-up has shown, so that the message found below is the console's
        // own.
        t.CloseWindows();
        t.App.App.command_dev.show();
        var msg = WaitMsg(t);
        Assert.Equal("Error", msg.msg_title.Text);
        Assert.Contains(t.App.Tamsel.list_log, l => l.StartsWith("Developer console: the pending list could not be read", StringComparison.Ordinal));
    }

    [Fact]
    public void The_device_list_says_when_it_is_empty_and_its_delete_all_asks_first()
    {
        using var t = new TestApp();
        var storage = t.App.App.command_storage;
        storage.show_list_cm("0");
        var empty = WaitMsg(t);
        Assert.Equal("List is empty, no items found!", empty.msg_txt.Text);
        t.CloseWindows();

        storage.add_command_offline(TestApp.Record("a1", "one", "First"));
        storage.add_command_offline(TestApp.Record("a2", "two", "Second"));
        storage.show_list_cm("0");
        var box = WaitBox(t, 1);
        Assert.Equal("List command", box.txt_title.Text);
        // The newest reply comes first: "a2" was added after "a1", so "two" stands above "one".
        Assert.Equal(new[] { "two", "one" }, Rows(box).Select(r => r.txt_name.Text).ToArray());
        Assert.Equal(Command_Dev_Type.storage, t.App.App.command_dev.type);

        t.ClickNode(box.Node.Find("btn_list_cm_delete_all")!);
        t.ClickNode(WaitMsg(t).panel_msg_btn.Find("btn_msg_1")!); // No
        t.Runner.Step(3);
        // After No, both records must still be there; the same button is then used again for Yes.
        Assert.Equal(2, storage.get_list_all_cm().Count);
        t.ClickNode(box.Node.Find("btn_list_cm_delete_all")!);
        t.ClickNode(WaitMsg(t).panel_msg_btn.Find("btn_msg_0")!); // Yes
        t.Runner.Step(3);
        Assert.Empty(storage.get_list_all_cm());
        Assert.True(box.Node.IsDestroyed || box.is_closed);
    }

    [Fact]
    public void A_slot_deleted_between_listing_and_clicking_takes_its_row_away_and_opens_nothing()
    {
        using var t = new TestApp();
        var storage = t.App.App.command_storage;
        storage.add_command_offline(TestApp.Record("a1", "one", "First"));
        storage.add_command_offline(TestApp.Record("a2", "two", "Second"));
        storage.show_list_cm("0");
        var box = WaitBox(t, 1);
        var rows = Rows(box);
        // Removes the record straight from storage, so the open box still shows its row. Slot 0 is
        // "one", the first added, while on screen it is `rows[1]` because the newest is on top.
        storage.act_delete_cm(0); // "one", gone meanwhile (another window, another run)
        t.ClickNode(rows[1].Node);
        var msg = WaitMsg(t);
        Assert.Equal("This reply is no longer on this device.", msg.msg_txt.Text);
        Assert.True(rows[1].Node.IsDestroyed);
        // `calls` records the functions that were run, so its lack of `show_edit_command` shows
        // that no editor was opened on a missing record or on one that moved into its slot.
        Assert.DoesNotContain("show_edit_command", t.App.App.functions.calls);
        t.CloseWindows();

        // the menu of the row still shown: its offline delete removes nothing else
        storage.show_list_cm("0");
        box = WaitBox(t, 1);
        // The list was built again and now holds just "two"; clicking it opens the editor, which
        // also shows that the earlier check would have noticed such a call.
        t.ClickNode(Rows(box)[0].Node);
        Assert.Contains("show_edit_command", t.App.App.functions.calls);
        Assert.Single(storage.get_list_all_cm());
    }

    [Fact]
    public void A_reply_deleted_from_the_device_can_be_put_back_with_Undo()
    {
        using var t = new TestApp();
        t.CloseWindows();
        var storage = t.App.App.command_storage;
        storage.add_command_offline(TestApp.Record("u1", "keep me", "Still here"));
        // No row is passed, so the deletion works without a list being open.
        storage.delete_cm(0, null);
        Assert.Null(storage.get_cm_by_id("u1"));
        var msg = WaitMsg(t);
        Assert.Equal("The reply was deleted from this device.", msg.msg_txt.Text);
        // The message's first button is Undo; pressing it restores the record and closes the
        // message.
        t.ClickNode(msg.Node.Find("btn_msg_0")!);
        Assert.Equal("Still here", storage.get_cm_by_id("u1")?["msg"]?.ToString());
        Assert.Empty(t.Host().list_Window);
        // Saying the keyword shows that the restored reply is also found when the app looks for an
        // answer, not just by its id.
        t.Say("keep me");
        Assert.Equal("Still here", t.ShownReply());
    }

    [Fact]
    public void A_reviewer_publishes_a_pending_reply_from_the_console_as_a_new_passed_reply()
    {
        using var t = Developer();
        t.App.App.sel_menu_func_app(0);
        t.Runner.Step(2);
        t.ClickNode(t.Find("btn_chat_dev"));
        var box = WaitBox(t, 1);
        var first = t.App.App.command_dev.list_data_test[0];
        // Remembered now, because the published copy gets a new id and can be recognised only by
        // its key and text.
        var (key, msg) = (CommandRecord.Text(first, "key"), CommandRecord.Text(first, "msg"));
        // a server reply opens the editor on its record; Done publishes it anew, under a new id
        t.ClickNode(Rows(box)[0].Node);
        // A box left from an earlier edit would be non-null but closed, so the pattern asks for
        // one that is open.
        Assert.True(t.Runner.RunUntil(() => t.App.App.command_storage.box_add_chat is { is_closed: false }, 5), "no editor opened\n" + t.Log);
        t.App.App.command_storage.Act_done_submit_command();
        List<JsonObject> passed = [];
        // The condition sends a fresh query at each try and pumps the runner itself until that
        // query is answered. A failed read sets an empty string, so the inner wait ends and the
        // outer one can try again.
        Assert.True(t.Runner.RunUntil(() =>
        {
            var q = new StructuredQuery("chat-en");
            q.Add_where("key", Query_OP.EQUAL, key);
            string? got = null;
            t.App.Tamsel.server.Get_doc(q.ToJson(), s => got = s, _ => got = "");
            t.Runner.RunUntil(() => got != null, 5);
            // The pending original has the same key and text, so the status is what tells the
            // published copy from it.
            passed = new Fire_Collection(got ?? "").fire_document.Select(d => d.Get_IDictionary()!).Where(d => d["status"]?.ToString() == "passed" && d["msg"]?.ToString() == msg).ToList();
            return passed.Count > 0;
        }, 10), "no passed copy of the pending reply\n" + t.Log);
        Assert.NotEqual(CommandRecord.Text(first, "id"), passed[0]["id"]!.ToString());
    }
}
