/*
 * Tests the details box, mostly by passing a JSON record to Command.box_info_chat and reading the
 * rows that result. Details fetches the top box and asserts that it is the right one, and Row
 * finds a row by the record's own field name, so expectations are written in terms of the record.
 * From there the tests follow what the rows and buttons open, and look replies up by identifier on
 * the device and in the shared store. Pictures, store reads and account reads finish in later
 * frames, so those tests step the app with RunUntil.
 */
using System.Text.Json.Nodes;
using Engine.UI;
using Velmora.commands;
using Velmora.framework.core;
using Velmora.framework.ui;
using Velmora.Tests.Support;
using Velmora.Tests.Ui;

namespace Velmora.Tests.App;

/// <summary>The details box of a reply: a row per field in the record's order, and what a record with odd values shows.</summary>
public class ChatDetailsTests
{
    /// <summary>
    /// Looks the top box up anew at each call, so calling it after another window was closed also
    /// proves that the details are on top again.
    /// </summary>
    private static Tamsel_Box Details(TestApp t)
    {
        var box = t.TopBox();
        Assert.Equal("info_chat", box.Node.Name);
        Assert.Equal("Published chat", box.txt_title.Text);
        return box;
    }

    /// <summary>
    /// Single throws for a missing row and for a doubled one, so the lookup itself asserts exactly
    /// one row for that field.
    /// </summary>
    private static Tamsel_Box_Item Row(Tamsel_Box box, string key) => box.items().Single(i => i.Node.Name == "item_" + key);

    /// <summary>
    /// Builds a new object per call, so a change made by one test does not reach another. The empty
    /// pater and the null mp3 are there on purpose for the row list: neither gets a row.
    /// </summary>
    private static JsonObject Published() => new()
    {
        ["id"] = "c42", ["key"] = "hello", ["msg"] = "Hi there!", ["pater"] = "", ["status"] = "passed", ["sex_user"] = "0", ["sex_character"] = "1",
        ["face"] = "2", ["action"] = "3", ["color"] = "#5C6BC0", ["func"] = "9", ["mp3"] = null, ["lang"] = "en",
        ["user"] = new JsonObject { ["id"] = "u1", ["name"] = "Mai" }, ["reports"] = new JsonArray("spam", "rude"),
    };

    [Fact]
    public void Info_lists_every_field_of_the_reply_in_its_order_and_a_published_one_gets_a_share_link()
    {
        // The configured address ends in a slash, yet the link expected at the end has a single
        // slash before its query.
        using var t = new TestApp(o => o.MainHost = "https://pages.example/velmora/");
        var reports = new List<JsonArray>();
        // The reports window is replaced by a recorder, so a click on the row shows up as the
        // array it handed over.
        t.App.App.functions.list_report = reports.Add;
        // The app's language differs from the record's "en". The account is then looked up under
        // user-vi and the link carries lang_chat=vi, so both follow the app and not the record.
        t.App.Tamsel.lang.s_lang_key = "vi";
        t.App.Command.act_chat(Published(), false);
        // the reply's function opens the radio list, which says it cannot be read without a store
        Assert.True(t.Runner.RunUntil(() => t.MessageWindows().Count > 0, 10), t.Log);
        t.CloseWindows();
        t.ClickNode(t.Find("obj_btn_info_chat"));
        var box = Details(t);

        // Thirteen of the fifteen fields appear, in the record's order; pater is empty and mp3 is
        // null, so both are left out.
        Assert.Equal(new[] { "id", "key", "msg", "status", "sex_user", "sex_character", "face", "action", "color", "func", "lang", "user", "reports" },
            box.items().Select(i => i.Node.Name["item_".Length..]));
        // Coded values are turned into words: sex_user "0" reads Male, sex_character "1" Female
        // and func "9" Radio. The two reports become a count and the user object becomes its name.
        string Tip(string key) => Row(box, key).txt_tip.Text;
        Assert.Equal(("Male", "Female", "Face 2", "Action 3", "Radio", "2 Report", "Mai"),
            (Tip("sex_user"), Tip("sex_character"), Tip("face"), Tip("action"), Tip("func"), Tip("reports"), Tip("user")));
        // A field with a known label shows that label, while status shows its bare key.
        Assert.Equal(("Feedback message", "Keywords", "Creator", "status"), (Row(box, "msg").txt_name.Text, Row(box, "key").txt_name.Text, Row(box, "user").txt_name.Text, Row(box, "status").txt_name.Text));
        // The hexadecimal pairs 5C, 6B and C0 become red 92, green 107 and blue 192, with full
        // opacity.
        Assert.Equal(new Color4(0x5C, 0x6B, 0xC0, 255), Row(box, "color").img_icon.Tint);

        // no store in this run: the account is asked for and the read fails, said in the log with what was asked
        Row(box, "user").click();
        Assert.True(t.Runner.RunUntil(() => t.App.Tamsel.list_log.Any(l => l.Contains("user-vi/u1", StringComparison.Ordinal)), 10), t.Log);
        // The failed account read also opens one message window over the details, which has to be
        // closed before the box is on top again.
        Assert.True(t.Runner.RunUntil(() => t.MessageWindows().Count == 1, 10), t.Log);
        t.MessageWindows()[0].close();
        box = Details(t);
        Row(box, "reports").click();
        Assert.Equal(2, Assert.Single(reports).Count);
        // The count sits on a button that takes no clicks itself, so the row is what opens the
        // reports.
        Assert.False(Row(box, "reports").area_all_btn_extension.Children[0].GetComponent<Button>()!.Interactable);

        var share = box.Node.Find("item_share")!;
        t.ClickNode(share);
        Assert.Equal("https://pages.example/velmora/?p=chat&id=c42&lang_chat=vi", t.Host().list_Window[^1].GetComponent<Velmora.framework.ui.share.Tamsel_Window_Share>()!.inp_link_share.Text);
    }

    /// <summary>
    /// Both routes open the same share window with the same link; what differs is the sentence
    /// shown with it.
    /// </summary>
    [Theory]
    [InlineData(false, "Share this conversation with your friends!")]
    [InlineData(true, "You can share and show this dialogue to others if they also have the app installed")]
    public void Sharing_a_conversation_hands_over_its_link_with_the_words_for_it(bool box_link, string tip)
    {
        using var t = new TestApp();
        // The slash and the space must be percent-encoded, giving c%2F1%20x; a raw space would
        // break the link. No record with this identifier exists, so the link is built from the
        // text alone.
        var link = t.App.Command.share_link_of("c/1 x");
        Assert.Equal(t.App.Tamsel.mainhost + "/?p=chat&id=c%2F1%20x&lang_chat=en", link);
        if (box_link) t.App.Command.show_box_link_share_chat(link); else t.App.Command.share_chat(link);
        var share = t.Host().list_Window[^1].GetComponent<Velmora.framework.ui.share.Tamsel_Window_Share>()!;
        Assert.Equal((link, tip), (share.inp_link_share.Text, share.txt_share_tip.Text));
    }

    [Fact]
    public void The_copy_button_of_the_message_opens_it_in_a_field_to_copy()
    {
        using var t = new TestApp();
        t.App.Command.box_info_chat(Published());
        var copy = Row(Details(t), "msg").area_all_btn_extension.Children[0];
        t.ClickNode(copy);
        var input = t.Host().list_Window[^1].GetComponent<Tamsel_Window_Input>()!;
        Assert.Equal(("Copy", "You can copy the content here", "Hi there!"), (input.title.Text, input.tip.Text, input.inp_text.Text));
    }

    [Fact]
    public void A_second_details_box_replaces_the_first()
    {
        using var t = new TestApp();
        t.App.Command.box_info_chat(Published());
        var pending = TestApp.Record("x", "k", "other");
        pending["status"] = "pending";
        t.App.Command.box_info_chat(pending);
        // The replaced box may still be in the stack as a destroyed entry, so the app is stepped
        // and such entries are filtered out before comparing.
        t.Runner.Step(2);
        Assert.Equal(new[] { "info_chat" }, t.Stack().Where(n => n != "<destroyed>"));
        Assert.Equal("other", Row(t.TopBox(), "msg").txt_tip.Text);
        Assert.Null(t.TopBox().Node.Find("item_share")); // only a published reply has a link to share
    }

    /// <summary>
    /// The three func values are not a number, too large and negative, and all end as "None". An
    /// unreadable colour is shown as it was written with a white tint, and a readable white gives
    /// that same tint.
    /// </summary>
    [Theory]
    [InlineData("func", "x", "None")]
    [InlineData("func", "99", "None")]
    [InlineData("func", "-1", "None")]
    [InlineData("color", "zz", "zz")]
    [InlineData("color", "#ffffff", "#ffffff")]
    public void Odd_values_show_a_plain_tip_and_an_untinted_icon(string key, string value, string tip)
    {
        using var t = new TestApp();
        var record = TestApp.Record("o1", "k", "m");
        record[key] = value;
        t.App.Command.box_info_chat(record);
        var row = Row(Details(t), key);
        Assert.Equal(tip, row.txt_tip.Text);
        if (key == "color") Assert.Equal(Color4.White, row.img_icon.Tint);
        else Assert.Contains(t.App.Tamsel.list_log, l => l.Contains("no known function: " + value, StringComparison.Ordinal));
    }

    [Fact]
    public void A_creator_without_id_cannot_be_opened_and_reports_that_are_no_list_are_shown_as_they_are()
    {
        using var t = new TestApp();
        var record = TestApp.Record("o2", "k", "m");
        // The name is enough for a row, but without an id there is no account to open, so the row
        // gets no click action.
        record["user"] = new JsonObject { ["name"] = "Nobody" };
        // Reports given as text cannot be counted or listed: the row falls back to the bare key
        // and the raw value, is not clickable, and the log names the record.
        record["reports"] = "3";
        t.App.Command.box_info_chat(record);
        var box = Details(t);
        Assert.Null(Row(box, "user").act_click);
        Assert.Equal(("reports", "3"), (Row(box, "reports").txt_name.Text, Row(box, "reports").txt_tip.Text));
        Assert.Null(Row(box, "reports").act_click);
        Assert.Contains(t.App.Tamsel.list_log, l => l.Contains("reports of o2 are not a list", StringComparison.Ordinal));
    }

    [Fact]
    public void An_avatar_that_cannot_be_fetched_leaves_the_creator_row_with_its_icon_and_a_line_in_the_log()
    {
        using var t = new TestApp();
        var record = TestApp.Record("o3", "k", "m");
        // The address points at a local port where nothing listens, so the download fails without
        // needing an outside network.
        record["user"] = new JsonObject { ["id"] = "u7", ["name"] = "Lan", ["avatar"] = "http://127.0.0.1:" + RawHttpServer.ClosedPort() + "/a.png" };
        t.App.Command.box_info_chat(record);
        var row = Row(Details(t), "user");
        Assert.True(t.Runner.RunUntil(() => t.App.Tamsel.list_log.Any(l => l.Contains("Picture avatar_user_u7 failed", StringComparison.Ordinal)), 10), t.Log);
        // The same image object is expected, so the default icon was kept and not replaced by an
        // empty picture.
        Assert.Same(t.App.Command.icon_info_chat, row.img_icon.Image);
        Assert.Equal(new[] { "info_chat" }, t.Stack()); // no error window over the details
    }

    [Fact]
    public void Details_of_no_record_say_there_is_no_data()
    {
        using var t = new TestApp();
        t.App.Command.box_info_chat(null);
        var msg = t.Host().list_Window[^1].GetComponent<Tamsel_Window_Msg>()!;
        Assert.Equal(("Published chat", "There is no data for this chat!"), (msg.msg_title.Text, msg.msg_txt.Text));
    }

    /// <summary>
    /// Two identifiers contain a slash and one is empty; none can name a document, and the first
    /// would even lead into another collection.
    /// </summary>
    [Theory]
    [InlineData("../block/x")]
    [InlineData("a/b")]
    [InlineData("")]
    public void An_identifier_that_is_no_document_name_shows_the_error_without_asking_the_store(string id)
    {
        using var t = new TestApp();
        t.App.Command.show_info_chat_by_id(id);
        // Checked before the app is stepped, so a request started by the call would still be
        // counted as in flight.
        Assert.Equal(0, t.App.Platform.Http.InFlight);
        var msg = t.Host().list_Window[^1].GetComponent<Tamsel_Window_Msg>()!;
        Assert.Equal(("Chat Info", "The data retrieval process encountered a problem!"), (msg.msg_title.Text, msg.msg_txt.Text));
    }

    [Fact]
    public void Details_by_id_come_from_the_device_first_then_the_shared_replies_and_an_unknown_id_says_it_failed()
    {
        using var t = new TestApp(o => o.EmbeddedStore = true);
        // The first reply is awaited and its windows closed, because the waits below take any
        // window in the list as the answer to a lookup.
        t.WaitReplies(1);
        t.CloseWindows();
        t.App.App.command_storage.add_command_offline(TestApp.Record("dev1", "k", "from the device"));
        // No stepping is needed here: a reply stored on the device is found and shown within the
        // call.
        t.App.Command.show_info_chat_by_id("dev1");
        Assert.Equal("from the device", Row(Details(t), "msg").txt_tip.Text);
        t.CloseWindows();

        var record = TestApp.Record("shared1", "k", "from the store");
        bool stored = false;
        // The record is written with a reviewer's rights, and a failed write throws, so it cannot
        // be mistaken for a failed lookup later.
        t.AsReviewer(() => t.App.Tamsel.server.Add_Document_To_Collection("chat-en", "shared1", t.App.Tamsel.server.Convert_IDictionary_to_json(record), _ => stored = true, e => throw new InvalidOperationException(e)));
        Assert.True(t.Runner.RunUntil(() => stored, 10));
        t.App.Command.show_info_chat_by_id("shared1");
        // The device does not know this identifier, so the shared store is asked and the box opens
        // some frames later.
        Assert.True(t.Runner.RunUntil(() => t.Host().list_Window.Count > 0, 10), t.Log);
        Assert.Equal("from the store", Row(Details(t), "msg").txt_tip.Text);
        t.CloseWindows();

        t.App.Command.show_info_chat_by_id("no-such-reply");
        Assert.True(t.Runner.RunUntil(() => t.Host().list_Window.Count > 0, 10), t.Log);
        Assert.Equal("Chat Info", t.Host().list_Window[^1].GetComponent<Tamsel_Window_Msg>()!.msg_title.Text);
    }

    [Fact]
    public void A_log_entry_writes_its_members_in_order_with_the_author_nested()
    {
        // The user's members are given in a different order from the expected text, which puts id
        // first and lang last. The quotes in the name must be escaped, and the empty pater is
        // written out, not skipped.
        var log = new Chat_Log
        {
            id = "log1", key = "hello", pater = "", lang = "vi", date_create = "2026-12-24T10:00:00Z",
            user = Tamsel_Rate_user_data.From(new JsonObject { ["lang"] = "vi", ["name"] = "Mai \"M\"", ["id"] = "u1", ["avatar"] = "https://a/b.png" }),
        };
        Assert.Equal("{\"id\":\"log1\",\"key\":\"hello\",\"pater\":\"\",\"lang\":\"vi\",\"user\":{\"id\":\"u1\",\"name\":\"Mai \\\"M\\\"\",\"avatar\":\"https://a/b.png\",\"lang\":\"vi\"},\"date_create\":\"2026-12-24T10:00:00Z\"}",
            log.ToJson());
    }
}
