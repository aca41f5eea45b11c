using System.Text.Json.Nodes;
using Engine.Input;
using Velmora.commands;
using Velmora.framework.cloud;
using Velmora.framework.ui;
using Velmora.Tests.Support;
using Velmora.Tests.Ui;

namespace Velmora.Tests.Commands;

/// <summary>
/// Teaching a reply as a user does: the chat's doors open the editor, a test plays it on the
/// character without storing it, and Done publishes it to the shared store (or keeps it on the
/// device) so the same message is answered by it; banned words are refused by name.
/// </summary>
public class CommandEditorTests
{
    private static TestApp Online() => new(o => { o.EmbeddedStore = true; o.Online = null; });

    private static Tamsel_Box Editor(TestApp t)
    {
        Assert.True(t.Runner.RunUntil(() => t.App.App.command_storage.box_add_chat is { is_closed: false }, 5), "no editor\n" + t.Log);
        return t.App.App.command_storage.box_add_chat!;
    }

    private static Tamsel_Box_Item Row(Tamsel_Box box, string name) =>
        box.items().FirstOrDefault(i => i.Node.Name == name) ?? throw new Xunit.Sdk.XunitException("no row " + name);

    private static void TypeInto(TestApp t, Tamsel_Box_Item row, string text)
    {
        t.ClickNode(row.inp_val.Node);
        t.Runner.Type(text);
    }

    private static void Press(TestApp t, Tamsel_Box box, string button) =>
        t.ClickNode(box.Node.Find(button) ?? throw new Xunit.Sdk.XunitException("no button " + button));

    private static string[] Messages(TestApp t) => t.MessageWindows().Select(m => m.msg_txt.Text).ToArray();

    private static string WaitMessage(TestApp t, string text)
    {
        Assert.True(t.Runner.RunUntil(() => Messages(t).Contains(text), 10), $"no message \"{text}\"; shown: {string.Join(" | ", Messages(t))}\n{t.Log}");
        return text;
    }

    /// <summary>Puts the language's banned words in the store, as a reviewer does.</summary>
    private static void Ban(TestApp t, params string[] words)
    {
        var values = string.Join(",", words.Select(w => "{\"stringValue\":" + System.Text.Json.JsonSerializer.Serialize(w) + "}"));
        t.Answer((ok, fail) => t.App.Tamsel.server.Add_Document_To_Collection("block", "en", "{\"fields\":{\"chat\":{\"arrayValue\":{\"values\":[" + values + "]}}}}", ok, fail));
    }

    [Fact]
    public void Teach_me_on_an_unknown_message_writes_tests_and_publishes_a_reply_that_then_answers_it()
    {
        using var t = Online();
        Assert.True(t.Runner.RunUntil(() => t.App.Tamsel.is_online_known && t.App.Tamsel.is_online_internet, 15), t.Log);
        t.WaitReplies(1);
        const string message = "what colour is a zebra on mondays";
        t.Say(message);
        t.WaitReplies(2);
        t.ClickNode(t.Find("obj_btn_new_chat"));
        var box = Editor(t);
        Assert.Equal("Add the command", box.txt_title.Text);
        Assert.Equal(Command_Type_Act.add_command, t.App.App.command_storage.type_act);
        Assert.Equal(message, Row(box, "item_keyword").get_val());
        Assert.DoesNotContain(box.items(), i => i.Node.Name == "item_patert");

        TypeInto(t, Row(box, "item_msg"), "Striped, as on every other day!");
        int stored = t.App.App.command_storage.length;
        Press(t, box, "btn_test");
        Assert.True(t.Find("panel_inp_command_test").ActiveInHierarchy);
        Assert.False(box.Node.ActiveSelf);
        Assert.False(box.is_closed);
        Assert.True(t.Runner.RunUntil(() => t.Replies.Count >= 3, 5), t.Log);
        Assert.Equal("Striped, as on every other day!", t.Replies[^1].shown);
        Assert.Equal(stored, t.App.App.command_storage.length); // a test stores nothing
        t.ClickNode(t.Find("btn_close_test_command"));
        Assert.True(box.Node.ActiveSelf);
        Assert.False(t.App.Command.is_test_command);
        Assert.True(t.Find("panel_inp_msg").ActiveInHierarchy);

        Press(t, box, "btn_done");
        WaitMessage(t, "Your chat has been published successfully!");
        Assert.True(box.is_closed);
        var published = new Fire_Collection(t.Answer((ok, fail) =>
        {
            var q = new StructuredQuery("chat-en");
            q.Add_where("key", Query_OP.EQUAL, message);
            t.App.Tamsel.server.Get_doc(q.ToJson(), ok, fail);
        })).fire_document.Select(d => d.Get_IDictionary()!).Single();
        Assert.Equal("Striped, as on every other day!", published["msg"]!.ToString());
        Assert.Equal("pending", published["status"]!.ToString());
        Assert.StartsWith("chat", published["id"]!.ToString(), StringComparison.Ordinal);

        // answered from the device too, where the user's own reply was kept
        Assert.Equal(stored + 1, t.App.App.command_storage.length);
        Assert.Equal(published["id"]!.ToString(), t.App.App.command_storage.get_cm_offline(message, "")!["id"]!.ToString());
        t.CloseWindows();
        t.Say(message);
        t.WaitReplies(4);
        Assert.Equal("Striped, as on every other day!", t.Replies[^1].shown);
    }

    [Fact]
    public void Offline_Done_keeps_the_reply_on_the_device_and_says_it_was_not_shared()
    {
        using var t = new TestApp();
        t.App.App.command_storage.show_new_command("  Hello THERE ");
        var box = Editor(t);
        TypeInto(t, Row(box, "item_msg"), "  General Kenobi ");
        Press(t, box, "btn_done");
        WaitMessage(t, "Saved on this device only; it was not shared.");
        var record = t.App.App.command_storage.get_cm_offline("hello there", "")!;
        Assert.Equal("General Kenobi", record["msg"]!.ToString());
        Assert.Equal("hello there", record["key"]!.ToString());
        Assert.True(box.is_closed);
    }

    [Theory]
    [InlineData("cheese", "I love CHEESE so much", "Keyword add in response forbidden content, please add more content (cheese)")]
    [InlineData("cheese", "", "Your keywords and content can't be blank!")]
    [InlineData("Đồ ngốc", "you are a đồ ngốc indeed", "Keyword add in response forbidden content, please add more content (Đồ ngốc)")]
    [InlineData("Đồ ngốc", "you are a \u0111\u00f4\u0300 ng\u00f4\u0301c written apart", "Keyword add in response forbidden content, please add more content (Đồ ngốc)")]
    public void A_banned_word_anywhere_in_the_reply_is_refused_by_name_and_the_editor_stays(string banned, string reply, string expected)
    {
        using var t = Online();
        Assert.True(t.Runner.RunUntil(() => t.App.Tamsel.is_online_known, 15), t.Log);
        Ban(t, "", "  ", banned);
        t.App.App.command_storage.show_new_command("a harmless question");
        Assert.True(t.Runner.RunUntil(() => t.App.App.command_storage.list_key_block != null, 10), t.Log);
        var box = Editor(t);
        TypeInto(t, Row(box, "item_msg"), reply);
        int stored = t.App.App.command_storage.length;
        Press(t, box, "btn_done");
        WaitMessage(t, expected);
        Assert.False(box.is_closed);
        Assert.Equal(stored, t.App.App.command_storage.length);
    }

    [Fact]
    public void A_banned_word_inside_a_longer_keyword_in_capitals_is_refused_and_blank_words_ban_nothing()
    {
        using var t = Online();
        Assert.True(t.Runner.RunUntil(() => t.App.Tamsel.is_online_known, 15), t.Log);
        Ban(t, "", "spam");
        t.App.App.command_storage.show_new_command("I hate SPAMMERS");
        Assert.True(t.Runner.RunUntil(() => t.App.App.command_storage.list_key_block != null, 10), t.Log);
        var storage = t.App.App.command_storage;
        Assert.Equal("spam", storage.check_keyblock("I hate SPAMMERS"));
        Assert.Equal("", storage.check_keyblock("a kind word"));
        var box = Editor(t);
        TypeInto(t, Row(box, "item_msg"), "fine");
        Press(t, box, "btn_done");
        WaitMessage(t, "Added keyword is forbidden, please add more content (spam)");
    }

    [Theory]
    [InlineData("{\"fields\":{\"chat\":{\"arrayValue\":{}}}}", new string[0])]
    [InlineData("{\"fields\":{\"chat\":{\"arrayValue\":{\"values\":[{\"integerValue\":\"3\"},{\"stringValue\":\"bad\"},{\"mapValue\":{}}]}}}}", new[] { "bad" })]
    [InlineData("{\"fields\":{}}", null)]
    [InlineData("not json", null)]
    public void A_block_document_of_any_shape_gives_only_its_words(string document, string[]? expected)
    {
        using var t = new TestApp();
        var storage = t.App.App.command_storage;
        storage.Act_get_list_key_block_done(document);
        Assert.Equal(expected, storage.list_key_block?.ToArray());
    }

    [Fact]
    public void A_long_reply_with_quotes_backslashes_and_emoji_goes_round_the_store_exactly()
    {
        using var t = Online();
        Assert.True(t.Runner.RunUntil(() => t.App.Tamsel.is_online_known && t.App.Tamsel.is_online_internet, 15), t.Log);
        var text = string.Concat(Enumerable.Repeat("say \"hi\" \\ 🙂 ", 715))[..10_000].Trim();
        var storage = t.App.App.command_storage;
        storage.show_new_command("long one");
        var box = Editor(t);
        Row(box, "item_msg").set_val(text);
        Press(t, box, "btn_done");
        WaitMessage(t, "Your chat has been published successfully!");
        var record = storage.get_cm_offline("long one", "")!;
        Assert.Equal(text, record["msg"]!.ToString());
        var stored = new Fire_Document(t.Answer((ok, fail) => t.App.Tamsel.server.Get_doc_by_path("chat-en", record["id"]!.ToString(), ok, fail))).Get_IDictionary()!;
        Assert.Equal(text, stored["msg"]!.ToString());
    }

    [Fact]
    public void The_doors_open_the_editor_with_the_parent_and_removing_it_makes_a_root_reply()
    {
        using var t = new TestApp();
        t.App.Command.act_chat(TestApp.Record("p1", "k", "I like trains."), false);
        t.Runner.RunUntil(() => !t.App.Command.is_show_text, 5);
        t.ClickNode(t.Find("obj_btn_add_chat_whith_father"));
        var box = Editor(t);
        var parent = Row(box, "item_patert");
        Assert.Equal("I like trains.", parent.get_val());
        Assert.Equal("p1", t.App.App.command_storage.get_data_chat_editor()["pater"]!.ToString());
        t.ClickNode(box.Node.Find("btn_del_patert")!);
        Assert.Equal("", t.App.App.command_storage.get_data_chat_editor()["pater"]!.ToString());

        // function 4 opens an empty editor, and no row of an earlier opening is remembered
        t.App.App.command_storage.item_command_edit_temp = new Engine.Scene.Node("stale");
        t.App.App.functions.show_add_command_new();
        box = Editor(t);
        Assert.Equal("", Row(box, "item_keyword").get_val());
        Assert.Null(t.App.App.command_storage.item_command_edit_temp);
        Assert.DoesNotContain("Not available yet", Messages(t));
    }

    [Fact]
    public void The_record_gathered_keeps_its_members_in_order_and_with_nobody_logged_in_the_author_is_four_nulls()
    {
        using var t = new TestApp();
        var storage = t.App.App.command_storage;
        storage.show_edit_dev(new JsonObject { ["id"] = "d1", ["key"] = "k", ["msg"] = "m", ["face"] = "5", ["func"] = "16", ["status"] = "pending" }, null);
        var data = storage.get_data_chat_editor();
        Assert.Equal(new[] { "id", "key", "msg", "act", "face", "func", "link", "icon", "color", "pater", "pater_msg", "sex_character", "sex_user", "user", "status" },
            data.Select(p => p.Key).ToArray());
        Assert.Equal("5", data["face"]!.ToString());
        Assert.Equal("16", data["func"]!.ToString());
        var submitted = storage.get_data_chat();
        Assert.Equal(new[] { "id", "key", "msg", "act", "face", "limit", "mp3", "sex_user", "sex_character", "status", "pater", "link", "color", "icon", "user", "func", "date_create" },
            submitted.Select(p => p.Key).ToArray());
        var user = (JsonObject)submitted["user"]!;
        Assert.Equal(new[] { "id", "name", "avatar", "lang" }, user.Select(p => p.Key).ToArray());
        Assert.All(user, p => Assert.Null(p.Value));
        // opened on entry 16 without its tag button; choosing 19 adds it, 3 removes it
        Assert.Null(storage.btn_run_control_tags);
        storage.item_run_control!.dropdown_val.Value = 19;
        storage.act_check_run_control(19);
        Assert.NotNull(storage.btn_run_control_tags);
        storage.act_check_run_control(3);
        Assert.Null(storage.btn_run_control_tags);
    }

    [Fact]
    public void A_test_of_a_reply_that_quits_plays_it_without_quitting_and_Escape_ends_the_test()
    {
        using var t = new TestApp();
        var storage = t.App.App.command_storage;
        storage.show_edit_dev(new JsonObject { ["key"] = "bye", ["msg"] = "Goodbye!", ["func"] = "12" }, null);
        var box = Editor(t);
        bool quit = false;
        t.App.Tamsel.ExitRequested += () => quit = true;
        Press(t, box, "btn_test");
        t.Runner.Advance(5);
        Assert.False(quit, "a test quit the app\n" + t.Log);
        Assert.Equal("Goodbye!", t.Replies[^1].shown);
        Assert.True(t.Find("panel_inp_command_test").ActiveInHierarchy);
        t.Key(Key.Escape);
        t.Runner.Step(2);
        Assert.False(t.Find("panel_inp_command_test").ActiveInHierarchy);
        Assert.True(box.Node.ActiveSelf);
    }

    [Fact]
    public void Enter_in_the_keyword_goes_to_the_reply_Tab_moves_on_and_Enter_in_the_reply_runs_Done()
    {
        using var t = new TestApp();
        var storage = t.App.App.command_storage;
        storage.show_new_command("");
        var box = Editor(t);
        t.Runner.Step(2);
        Assert.Same(Row(box, "item_keyword").inp_val, t.App.Game.Ui.Focused);
        t.Runner.Type("knock knock");
        t.Key(Key.Enter);
        Assert.Same(Row(box, "item_msg").inp_val, t.App.Game.Ui.Focused);
        t.Key(Key.Tab, shift: true);
        Assert.Same(Row(box, "item_keyword").inp_val, t.App.Game.Ui.Focused);
        t.Key(Key.Tab);
        t.Runner.Type("who is there?");
        t.Key(Key.Enter);
        WaitMessage(t, "Saved on this device only; it was not shared.");
        Assert.Equal("who is there?", storage.get_cm_offline("knock knock", "")!["msg"]!.ToString());
    }

    [Fact]
    public void Closing_a_changed_editor_asks_first_and_an_unchanged_one_closes_at_once()
    {
        using var t = new TestApp();
        var storage = t.App.App.command_storage;
        storage.show_new_command("hello");
        var box = Editor(t);
        storage.close_editor_asking();
        Assert.True(box.is_closed);
        storage.show_new_command("hello");
        box = Editor(t);
        TypeInto(t, Row(box, "item_msg"), "hi");
        t.Key(Key.Escape);
        Assert.False(box.is_closed);
        WaitMessage(t, "Discard your changes?");
        t.Key(Key.Escape); // the question goes, the editor stays
        Assert.False(box.is_closed);
        t.ClickNode(box.btn_close.Node);
        WaitMessage(t, "Discard your changes?");
    }

    [Fact]
    public void The_query_keyword_box_stores_the_rows_left_trimmed_and_without_blanks()
    {
        using var t = new TestApp();
        var storage = t.App.App.command_storage;
        t.App.App.music_playlist.Set_data_key_query_music("play;sing");
        Velmora.Tests.Character.TestModeTests.OpenPanel(t, 0); // the Home panel
        t.ClickNode(t.Find("btn_query_keywords"));
        var box = storage.box_add_chat!;
        Assert.Equal("Customize command query keywords", box.txt_title.Text);
        Assert.Equal(new[] { "Music (1)", "Music (2)" }, box.items().Select(i => i.txt_name.Text).ToArray());
        storage.delete_query(1);
        storage.add_key_query();
        storage.list_item_key_query[2]!.set_val("  Open ");
        storage.add_key_query();
        storage.done_box_setting_query();
        Assert.Equal("play;open", t.App.App.prefs.GetString("key_query_music"));
        Assert.True(t.App.App.music_playlist.Check_query_key("open yesterday"));
        Assert.False(t.App.App.music_playlist.Check_query_key("hello"));
    }

    [Fact]
    public void The_handlers_keep_the_author_pick_sexes_and_tags_and_the_random_face_never_takes_the_last_entry()
    {
        using var t = new TestApp();
        var storage = t.App.App.command_storage;
        storage.act_box_add_model_advanced();
        storage.show_edit_dev(new JsonObject
        {
            ["id"] = "a1", ["key"] = "k", ["msg"] = "hello", ["sex_user"] = "0", ["sex_character"] = "1",
            ["user"] = new JsonObject { ["id"] = "u7", ["name"] = "Ana", ["avatar"] = "", ["lang"] = "es" },
        }, null);
        var box = Editor(t);
        Assert.Equal("Ana", Row(box, "item_user").txt_tip.Text);
        Assert.Equal("u7", storage.get_data_chat_editor()["user"]!["id"]!.ToString());
        t.ClickNode(box.Node.Find("btn_del_user_create")!);
        Assert.Null(storage.get_data_chat_editor()["user"]!["id"]);

        var sexRow = Row(box, "item_character_sex");
        t.ClickNode(sexRow.Node);
        var choice = t.TopBox();
        t.ClickNode(choice.items().First(i => i.Node.Name == "item_sex_boy").Node);
        Assert.Equal("0", storage.get_data_chat_editor()["sex_character"]!.ToString());
        Assert.Equal("Boy", sexRow.txt_tip.Text);
        Assert.True(choice.is_closed);

        t.ClickNode(box.Node.Find("btn_parameter_tag")!);
        var tags = t.TopBox();
        Assert.Equal("Parameter Tag", tags.txt_title.Text);
        t.ClickNode(tags.items().First().Node);
        Assert.Equal("hello {ten_user} ", storage.get_data_chat_editor()["msg"]!.ToString());

        var faces = new HashSet<string>();
        for (int i = 0; i < 400; i++) { storage.change_face_random(); faces.Add(Row(box, "item_face").get_val()); }
        Assert.Equal(18, faces.Count);
        Assert.DoesNotContain("18", faces);
        Assert.Equal(19, Row(box, "item_face").dropdown_val.Options.Count);
        Assert.Equal("Face 19", Row(box, "item_face").dropdown_val.Options[^1]);

        storage.change_act_random();
        Assert.Contains(Row(box, "item_action").get_val(), t.App.App.action.list_name_animation is { Count: > 0 } l ? l : t.App.App.action.list_anim_act_defalt.ToList());
        // the choice of mode survives a restart
        Assert.Equal(1, t.App.App.prefs.GetInt("is_cm_mode_nomal", 0));
    }

    [Theory]
    [InlineData("file:///etc/passwd", "0", false)]
    [InlineData("https://user:secret@example.org/", "0", false)]
    [InlineData("https://example.org/page", "0", true)]
    [InlineData("android.settings.WIFI_SETTINGS", "16", true)]
    public void Done_refuses_a_link_the_reply_could_not_open_and_keeps_the_editor(string link, string func, bool kept)
    {
        using var t = new TestApp();
        var storage = t.App.App.command_storage;
        storage.show_edit_dev(new JsonObject { ["key"] = "open it", ["msg"] = "Here you go", ["link"] = link, ["func"] = func }, null);
        var box = Editor(t);
        storage.Act_done_submit_command();
        Assert.Equal(kept, storage.get_cm_offline("open it", "") != null);
        Assert.Equal(!kept, !box.is_closed);
        if (!kept) Assert.Contains(t.App.Tamsel.list_Window, w => w.GetComponent<Tamsel_Window_Msg>()?.msg_title.Text == "This link cannot be opened");
    }

    [Fact]
    public void The_banned_word_button_lists_the_words_or_says_the_list_is_empty()
    {
        using var t = new TestApp();
        var storage = t.App.App.command_storage;
        storage.show_new_command("x");
        var box = Editor(t);
        t.ClickNode(box.Node.Find("btn_list_block_key")!);
        WaitMessage(t, "List is empty, no items found!");
        t.CloseWindows();
        storage.Act_get_list_key_block_done("{\"fields\":{\"chat\":{\"arrayValue\":{\"values\":[{\"stringValue\":\"darn\"}]}}}}");
        storage.show_list_block_key_chat();
        var list = t.TopBox();
        Assert.Equal("List of prohibited keywords", list.txt_title.Text);
        Assert.Equal(new[] { "darn" }, list.items().Select(i => i.txt_name.Text).ToArray());
    }

    [Fact]
    public void A_log_line_is_written_to_the_message_log_with_its_members_in_order()
    {
        using var t = Online();
        Assert.True(t.Runner.RunUntil(() => t.App.Tamsel.is_online_known && t.App.Tamsel.is_online_internet, 15), t.Log);
        t.App.Command.id_cur_chat = "parent9";
        t.App.App.command_storage.add_log("why \"so\" serious");
        JsonObject? line = null;
        Assert.True(t.Runner.RunUntil(() =>
        {
            var q = new StructuredQuery("chat-log");
            q.Add_where("pater", Query_OP.EQUAL, "parent9");
            string? got = null;
            t.App.Tamsel.server.Get_doc(q.ToJson(), s => got = s, _ => got = "");
            t.Runner.RunUntil(() => got != null, 5);
            line = new Fire_Collection(got ?? "").fire_document.Select(d => d.Get_IDictionary()).FirstOrDefault();
            return line != null;
        }, 10), t.Log);
        Assert.Equal("why \"so\" serious", line!["key"]!.ToString());
        Assert.Equal("en", line["lang"]!.ToString());
        Assert.StartsWith("log", line["id"]!.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Translate_in_the_editor_opens_the_web_translator_into_Vietnamese_with_the_text_escaped()
    {
        using var t = new TestApp();
        var opener = new RecordingOpener();
        t.App.Platform.UrlOpener = opener;
        t.App.App.command_storage.act_translate("Hello & goodbye?");
        Assert.Equal(new[] { "https://translate.google.com?sl=en&tl=vi&text=Hello%20%26%20goodbye%3F&op=translate" }, opener.Opened);
    }

    private sealed class RecordingOpener : global::Engine.Platform.IUrlOpener
    {
        public List<string> Opened { get; } = new();
        public bool Open(string address, out string error) { Opened.Add(address); error = ""; return true; }
    }

    [Fact]
    public void My_replies_on_the_Home_panel_asks_for_the_list_of_the_users_replies()
    {
        using var t = new TestApp();
        var asked = new List<string>();
        t.App.App.functions.list_cm = asked.Add;
        Velmora.Tests.Character.TestModeTests.OpenPanel(t, 0); // the Home panel
        t.ClickNode(t.Find("btn_my_replies"));
        Assert.Equal(new[] { "0" }, asked);
    }
}
