/*
 * Tests what the rows and buttons of the chat log lead to. Most tests replace a delegate on
 * App.functions with a list's Add method, so a click is judged by the arguments it hands over and
 * no further window opens. Rows are nodes under area_log_chat, named by kind, such as user_chat,
 * music_item or loading_chat, and Item reads the component that holds a row's record and its click
 * actions. A removed row can linger among the children, so the lookups for a current row also test
 * IsDestroyed.
 */
using System.Text.Json.Nodes;
using Engine.Scene;
using Engine.UI;
using Velmora.app;
using Velmora.commands;
using Velmora.Tests.Support;
using Velmora.Tests.Ui;

namespace Velmora.Tests.App;

/// <summary>The chat log's rows as the user clicks them: what each kind of row opens, plays or presents again.</summary>
public class ChatLogTests
{
    private static Item_command_chat Item(Node row) => row.GetComponent<Item_command_chat>()!;

    /// <summary>
    /// Takes the newest living row of that kind and throws when there is none, so a missing row
    /// fails the test here.
    /// </summary>
    private static Node Last(TestApp t, string name) => t.App.Command.area_log_chat.Children.Last(r => r.Name == name && !r.IsDestroyed);

    [Fact]
    public void A_message_becomes_a_user_row_with_its_own_record_that_teaches_a_reply_to_it()
    {
        using var t = new TestApp();
        var opened = new List<string>();
        t.App.App.functions.new_command = opened.Add;
        t.App.App.command_storage.add_command_offline(TestApp.Record("h", "hello", "Hi there!"));
        // With no current reply, the row made next has nothing it could be an answer to, which is
        // what hides its extra button.
        t.App.Command.data_chat_cur = null;
        t.Say("Hello");
        t.WaitReplies(2);

        var row = Last(t, "user_chat");
        var item = Item(row);
        var record = item.idata_chat!;
        // "Hello" is recorded in lower case as both key and msg. The id is "chat" followed by 32
        // lower-case hexadecimal digits, the form of a GUID without dashes.
        Assert.Equal(new[] { "id", "key", "msg", "status" }, record.Select(p => p.Key));
        Assert.Matches("^chat[0-9a-f]{32}$", CommandRecord.Text(record, "id"));
        Assert.Equal(("hello", "hello", "input"), (CommandRecord.Text(record, "key"), CommandRecord.Text(record, "msg"), CommandRecord.Text(record, "status")));
        Assert.Equal(t.App.Tamsel.color_highlight, item.txt_chat.Color);
        Assert.False(item.btn_extension!.Node.ActiveSelf); // no reply was on screen when it was sent

        // The add button and the row itself lead to the same place, hence two equal entries below.
        t.ClickNode(row.Find("btn_add_app")!);
        item.on_click_item();
        Assert.Equal(new[] { "hello", "hello" }, opened);
    }

    [Fact]
    public void The_extra_button_of_a_user_row_teaches_under_the_reply_that_message_answered_not_the_one_on_screen_later()
    {
        using var t = new TestApp();
        var store = t.App.App.command_storage;
        store.add_command_offline(TestApp.Record("r1", "hello", "Hi there!"));
        store.add_command_offline(TestApp.Record("r2", "how are you", "Fine, thanks!"));
        var opened = new List<(string keyword, string msg, string id)>();
        t.App.App.functions.add_command_with_pater_and_keyword = (k, m, id) => opened.Add((k, m, id));
        // Clearing the identifier does not clear the reply on screen: the second row below still
        // refers to r1.
        t.App.Command.id_cur_chat = "";
        t.Say("hello");
        t.WaitReplies(2);
        t.App.Command.id_cur_chat = "";
        t.Say("how are you");
        t.WaitReplies(3);
        t.Say("what else");
        t.WaitReplies(4);

        var rows = t.App.Command.area_log_chat.Children.Where(r => r.Name == "user_chat").ToList();
        // Three messages were sent, so the second from the end is the middle one. Two more replies
        // have been shown since, yet its button must hand over r1, which the row therefore has to
        // have remembered when it was made.
        var second = Item(rows[^2]); // "how are you", sent while "Hi there!" was on screen
        Assert.True(second.btn_extension!.Node.ActiveSelf);
        t.ClickNode(second.btn_extension.Node);
        Assert.Equal(("how are you", "Hi there!", "r1"), Assert.Single(opened));
    }

    [Fact]
    public void Reply_rows_by_status_teach_under_them_replay_without_a_new_row_edit_live_items_or_play_their_song()
    {
        using var t = new TestApp();
        var c = t.App.Command;
        var f = t.App.App.functions;
        var taught = new List<(string msg, string id)>();
        var played = new List<JsonObject>();
        var edited = new List<Node>();
        f.add_command_with_pater = (m, id) => taught.Add((m, id));
        f.play_data = played.Add;
        f.edit_item_chat_live = edited.Add;

        var pending = TestApp.Record("p1", "k", "A pending reply");
        pending["status"] = "pending";
        var row = c.add_item_pc_chat("A pending reply", null, pending);
        // Adding a reply row also makes it the current log row, which the report window works on.
        Assert.Same(row, t.App.App.item_cur_log_chat);
        Assert.Equal("log", CommandRecord.Text(Item(row).idata_chat!, "type_command"));
        Assert.False(pending.ContainsKey("type_command")); // the marker stays on the row's copy, never on the record presented or stored
        Item(row).on_click_add();
        Assert.Equal(("A pending reply", "p1"), Assert.Single(taught));
        // Both counts are taken before the click. One more reply with an unchanged number of rows
        // means that the reply was presented again without being logged twice; the old count is
        // also the zero-based index of the new reply.
        int rows = c.area_log_chat.Children.Count, replies = t.Replies.Count;
        t.ClickNode(row);
        Assert.Equal(replies + 1, t.Replies.Count);
        Assert.Equal("p1", CommandRecord.Text(t.ReplyRecord(replies), "id"));
        Assert.Equal(rows, c.area_log_chat.Children.Count);

        var song = new JsonObject { ["id"] = "song1", ["name"] = "Blue Sky" };
        // A song has nothing to teach under it, so its add button is hidden and the row click
        // passes the record to play_data.
        var music = c.add_item_log_music("Blue Sky", song);
        Assert.Equal("music_item", music.Name);
        Assert.False(music.Find("btn_add_app")!.ActiveSelf);
        t.ClickNode(music);
        Assert.Equal("song1", CommandRecord.Text(Assert.Single(played), "id"));

        var live = TestApp.Record("l1", "k", "A live line");
        live["status"] = "live";
        var liveRow = c.add_item_pc_chat("A live line", null, live);
        // On a live item the add button edits instead of teaching, and its icon changes to match;
        // the action receives the row node, not the record.
        Assert.Same(t.App.Tamsel.icons.icon_tamsel_write, Item(liveRow).img_btn_add_app.Image);
        Item(liveRow).on_click_add();
        Assert.Same(liveRow, Assert.Single(edited));

        // The status decides what a row does, so a record without one gets neither a click nor an
        // add action.
        var bare = c.add_item_pc_chat("no status", null, new JsonObject { ["id"] = "b", ["msg"] = "no status" });
        Assert.Null(Item(bare).act_click);
        Assert.Null(Item(bare).act_add);
        Assert.False(bare.Find("btn_add_app")!.ActiveSelf); // nothing to add under it, so no button that does nothing
        // A null record still yields a row with its text, just without the button.
        var none = c.add_item_pc_chat("no record", null, null!);
        Assert.False(none.Find("btn_add_app")!.ActiveSelf);
    }

    [Fact]
    public void A_second_message_replaces_the_loading_row_so_there_is_only_ever_one()
    {
        using var t = new TestApp();
        var c = t.App.Command;
        var first = c.Add_item_log_loading();
        var second = c.Add_item_log_loading();
        // The frame step lets the removal of the first row take effect before it is checked.
        t.Runner.Step();
        Assert.True(first.IsDestroyed);
        Assert.Same(second, Assert.Single(c.area_log_chat.Children, r => r.Name == "loading_chat" && !r.IsDestroyed));
        // Adding a reply row removes the loading row by itself; no separate call is needed.
        c.add_item_pc_chat("answer", null, TestApp.Record("a", "k", "answer"));
        t.Runner.Step();
        Assert.DoesNotContain(c.area_log_chat.Children, r => r.Name == "loading_chat" && !r.IsDestroyed);
    }

    [Fact]
    public void Clearing_the_log_forgets_the_row_the_report_window_would_act_on()
    {
        using var t = new TestApp();
        t.App.Command.add_item_pc_chat("a reply", null, TestApp.Record("a", "k", "a reply"));
        Assert.NotNull(t.App.App.item_cur_log_chat);
        t.App.Command.btn_clear_all_chat_log();
        // A reference kept here would point at a row that has been cleared away. The clear and
        // play buttons are hidden too, as the log has nothing left for them.
        Assert.Null(t.App.App.item_cur_log_chat);
        Assert.False(t.App.Command.obj_btn_clear_all_log!.ActiveSelf);
        Assert.False(t.App.Command.obj_btn_play_all_log!.ActiveSelf);
    }

    [Fact]
    public void Log_shows_the_log_panel_and_its_clear_button_in_place_of_the_reply()
    {
        using var t = new TestApp();
        t.App.App.command_storage.add_command_offline(TestApp.Record("h", "hello", "Hi there!"));
        t.Say("hello");
        t.WaitReplies(2);
        // The button swaps the two panels, so exactly one of the reply and the log is showing
        // afterwards.
        t.ClickNode(t.Find("obj_btn_log"));
        Assert.False(t.App.Command.panel_show_msg_chat.ActiveSelf);
        Assert.True(t.App.Command.panel_show_log_chat.ActiveSelf);
        Assert.True(t.App.Command.obj_btn_clear_all_log!.ActiveSelf);
    }

    [Fact]
    public void Reply_to_this_takes_the_whole_reply_while_it_is_still_being_typed_out()
    {
        using var t = new TestApp();
        var taught = new List<(string msg, string id)>();
        t.App.App.functions.add_command_with_pater = (m, id) => taught.Add((m, id));
        var record = TestApp.Record("r9", "k", "A rather long reply that takes a while to type out");
        record["status"] = "pending";
        t.App.Command.act_chat(record, false);
        // Three frames are too few to type the sentence, so the label holds just a part of it. The
        // text handed over must therefore come from the record and not from the label.
        t.Runner.Step(3);
        Assert.True(t.App.Command.is_show_text);
        Assert.NotEqual(record["msg"]!.GetValue<string>(), t.App.Command.txt_show_chat.Text);
        t.ClickNode(t.Find("obj_btn_add_chat_whith_father"));
        Assert.Equal(("A rather long reply that takes a while to type out", "r9"), Assert.Single(taught));
    }

    [Fact]
    public void Teach_me_after_the_no_answer_text_teaches_the_last_message_and_More_opens_the_sub_menu_of_the_reply()
    {
        using var t = new TestApp();
        var keys = new List<string>();
        var menus = new List<JsonObject?>();
        t.App.App.functions.new_command = keys.Add;
        t.App.App.functions.dev_sub_menu = menus.Add;
        // No stored reply matches this question, so the no-answer text follows, and the button
        // then teaches the user's own message as the new keyword.
        t.Say("what is quantum chromodynamics");
        t.WaitReplies(2);
        t.ClickNode(t.Find("obj_btn_new_chat"));
        Assert.Equal(new[] { "what is quantum chromodynamics" }, keys);

        var record = TestApp.Record("m1", "k", "more?");
        t.App.Command.act_chat(record, false);
        t.ClickNode(t.Find("obj_btn_more"));
        // The sub menu gets the very object that was presented, not a copy, so a change made there
        // would be seen by other holders of it.
        Assert.Same(record, Assert.Single(menus));
    }

    [Fact]
    public void A_song_row_hands_its_record_to_the_player_which_says_why_a_song_without_an_address_cannot_play()
    {
        using var t = new TestApp();
        // Nothing in functions is replaced here, so the click runs through to the real player. It
        // takes over the song's id although the record has no address, and then explains the
        // failure in one message window.
        t.App.Command.add_item_log_music("Blue Sky", new JsonObject { ["id"] = "song1", ["name"] = "Blue Sky" });
        t.ClickNode(Last(t, "music_item"));
        Assert.Contains("act_play_data", t.App.App.functions.calls);
        Assert.Equal("song1", t.App.App.player_music.id_music);
        var msg = Assert.Single(t.MessageWindows());
        Assert.Equal("The song could not be downloaded: the song has no MP3 address", msg.msg_txt.Text);
    }

    /// <summary>
    /// The cases cover characters that would break the query if left raw: &amp; would start a new
    /// parameter and # would cut the rest off. The à becomes its two UTF-8 bytes, %C3%A0. The
    /// source language follows the app, and a configured base address replaces the default one.
    /// </summary>
    [Theory]
    [InlineData("en", "Hello & goodbye?", "", "https://translate.google.com/?sl=en&tl=en&text=Hello%20%26%20goodbye%3F&op=translate")]
    [InlineData("vi", "Xin chào #1", "", "https://translate.google.com/?sl=vi&tl=en&text=Xin%20ch%C3%A0o%20%231&op=translate")]
    [InlineData("en", "hi", "http://127.0.0.1:8000/tr/", "http://127.0.0.1:8000/tr/?sl=en&tl=en&text=hi&op=translate")]
    public void Translate_opens_the_web_translator_with_the_reply_escaped(string lang, string msg, string translator, string expected)
    {
        using var t = new TestApp(o => o.TranslatorBaseAddress = translator);
        var opener = new RecordingOpener();
        // Set before the click, so the address is recorded and no browser is started.
        t.App.Platform.UrlOpener = opener;
        t.App.Tamsel.lang.s_lang_key = lang;
        t.App.Command.act_chat(TestApp.Record("t1", "k", msg), false);
        t.ClickNode(t.Find("obj_btn_translate"));
        Assert.Equal(new[] { expected }, opener.Opened);
    }

    /// <summary>
    /// Keeps the addresses in the order they were opened and reports success, so the caller takes
    /// its normal path.
    /// </summary>
    private sealed class RecordingOpener : global::Engine.Platform.IUrlOpener
    {
        public List<string> Opened { get; } = new();
        public bool Open(string address, out string error) { Opened.Add(address); error = ""; return true; }
    }
}
