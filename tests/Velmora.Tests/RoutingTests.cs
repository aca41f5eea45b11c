/*
 * Follows a typed message, or an idle stretch, to the reply it produces in a running TestApp.
 * Records are put into the device store first, then a message is said or time is advanced, and the
 * outcome is read from the reply list, the chat log rows and the Command object. Much of it turns
 * on id_cur_chat, the current parent: it steers which record answers, and an answer from the store
 * puts its own id there. Counts are taken before each action, since the app greets on its own and
 * adds replies the test did not cause.
 */
using Velmora.Tests.Support;

namespace Velmora.Tests;

public class RoutingTests
{
    [Fact]
    public void Typed_hello_is_answered_from_the_device_store_and_the_child_of_the_current_parent_wins()
    {
        using var t = new TestApp();
        var store = t.App.App.command_storage;
        store.add_command_offline(TestApp.Record("root1", "hello", "Hi there!"));
        store.add_command_offline(TestApp.Record("child1", "hello", "Hello again, friend!", pater: "p1"));
        // Both records answer "hello"; with the parent set to p1, the one whose pater is p1 must
        // win over root1, which was stored first.
        t.App.Command.id_cur_chat = "p1";
        int before = t.Replies.Count;

        t.Say("Hello ");

        t.WaitReplies(before + 1);
        Assert.Equal("Hello again, friend!", t.ShownReply());
        // The answering record becomes the new parent, so the next message is looked up beneath
        // child1.
        Assert.Equal("child1", t.App.Command.id_cur_chat);
        Assert.Equal("", t.App.Command.inp_command.Text);
    }

    [Fact]
    public void Unknown_message_shows_the_no_answer_text_with_a_red_border_and_makes_no_request()
    {
        using var t = new TestApp();
        int before = t.Replies.Count;
        t.Say("what is quantum chromodynamics");
        t.WaitReplies(before + 1);
        Assert.Equal("No related answers yet, please teach me!", t.ShownReply());
        Assert.Equal("#FF0000FF", t.App.Command.img_border_color_chat.BorderColor.ToHex());
        // With nothing found there is no current record, and the reply is plain text only.
        Assert.Null(t.App.Command.data_chat_cur);
        Assert.Equal(0, t.App.Platform.Http.InFlight);
    }
}

public class IdleTipTests
{
    private static TestApp WithTip()
    {
        var t = new TestApp();
        t.App.App.command_storage.add_command_offline(TestApp.Record("tip1", "tip", "Did you know you can teach me new replies?"));
        return t;
    }

    /// <summary>
    /// A reply may have no record, as the no-answer text does, so the null checks let such replies
    /// count as no tip.
    /// </summary>
    private static int TipsSent(TestApp t) => t.Replies.Count(r => r.record?["key"]?.ToString() == "tip");

    [Fact]
    public void The_tip_comes_after_30_idle_seconds_without_a_log_row_and_without_a_parent()
    {
        using var t = WithTip();
        // The tip is stored without a parent, so finding it while another parent is current shows
        // that the lookup ignores the parent; its id then replaces this one.
        t.App.Command.id_cur_chat = "some-parent";
        t.Runner.Advance(6); // the greeting has finished typing and hiding
        int userRows = UserRows(t);
        // Restarts the idle count, so the times below run from here: 28 seconds give no tip, and
        // 28 + 3 = 31 pass the limit of 30.
        t.App.Command.On_reset_timer_msg_tip();
        t.Runner.Advance(28);
        Assert.Equal(0, TipsSent(t));
        t.Runner.Advance(3);
        Assert.Equal(1, TipsSent(t));
        Assert.Equal("tip1", t.App.Command.id_cur_chat);
        Assert.Equal(userRows, UserRows(t));
    }

    private static int UserRows(TestApp t) => t.App.Command.area_log_chat.Children.Count(c => c.Name == "user_chat");

    [Fact]
    public void No_tip_while_the_function_panel_is_shown_or_before_the_greeting_or_while_speaking()
    {
        using var t = WithTip();
        t.Runner.Advance(6);
        t.App.App.show_func_function();
        // More than two full idle periods, so a tip that was merely late would show as well.
        t.Runner.Advance(65);
        Assert.Equal(0, TipsSent(t));

        t.App.App.show_chat_function();
        t.App.Command.is_tts = true;
        t.Runner.Advance(31);
        Assert.Equal(0, TipsSent(t));
        t.App.Command.is_tts = false;

        // Holds tips back as before the greeting; Set_ready_msg_tip lifts this again.
        t.App.Command.is_ready_msg_tip = false;
        t.Runner.Advance(31);
        Assert.Equal(0, TipsSent(t));
        t.App.Command.Set_ready_msg_tip();
        t.Runner.Advance(31);
        // Exactly one tip also shows that the three blocked stretches left none waiting to be sent
        // afterwards.
        Assert.Equal(1, TipsSent(t));
    }
}

public class RoutingEdgeTests
{
    [Fact]
    public void Spaces_only_input_does_nothing_but_capitals_and_trailing_space_are_the_same_message()
    {
        using var t = new TestApp();
        t.App.App.command_storage.add_command_offline(TestApp.Record("r1", "good morning", "Morning, sunshine!"));
        int replies = t.Replies.Count, rows = t.App.Command.area_log_chat.Children.Count;
        t.Say("    ");
        // Nothing is expected to happen, so there is no condition to wait for; a few steps give a
        // wrong reply the chance to appear.
        t.Runner.Step(5);
        Assert.Equal(replies, t.Replies.Count);
        Assert.Equal(rows, t.App.Command.area_log_chat.Children.Count);

        t.Say("Good Morning ");
        t.WaitReplies(replies + 1);
        Assert.Equal("Morning, sunshine!", t.ShownReply());
        var userRow = t.App.Command.area_log_chat.Children.First(c => c.Name == "user_chat");
        // The log row shows the message as it was looked up, trimmed and in lower case, not as it
        // was typed.
        Assert.Equal("good morning", userRow.GetComponentInChildren<Engine.UI.Label>()!.Text);
        Assert.Equal("good morning", t.App.Command.s_command_chat_last);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void With_the_store_skipped_by_priority_and_no_ai_on_the_answer_is_the_no_answer_text(int priority)
    {
        using var t = new TestApp(o => o.EmbeddedStore = true); // online for real: the store is there and skipped
        Assert.True(t.App.Tamsel.is_online());
        t.WaitReplies(1); // the greeting
        t.App.App.setting.set_index_prioritize(priority);
        int replies = t.Replies.Count;
        t.Say("anything at all");
        t.WaitReplies(replies + 1);
        // The no-answer text carries no record, which tells it apart from an answer of the store.
        Assert.Null(t.Replies[^1].record);
        Assert.Equal(0, t.App.Platform.Http.InFlight);
    }

    [Fact]
    public void In_live_narration_a_message_is_not_looked_up_but_said_as_it_is()
    {
        using var t = new TestApp();
        t.App.App.command_storage.add_command_offline(TestApp.Record("r1", "hello", "Hi!"));
        // Mode 1 is live narration; the stored "hello" would answer with "Hi!" if the message were
        // still looked up.
        t.App.Command.mode = 1;
        int replies = t.Replies.Count;
        t.Say("Hello");
        t.Runner.Step(10);
        Assert.Equal(replies + 1, t.Replies.Count);
        // The reply's record holds the user's own words as msg, lower-cased, and the status "live"
        // in place of a stored answer.
        var said = t.ReplyRecord(replies);
        Assert.Equal(("hello", "live"), (said["msg"]!.GetValue<string>(), said["status"]!.GetValue<string>()));
        // Both conditions are needed: lookups of other keys may be in the log, and only a hit for
        // "hello" counts against the test.
        Assert.DoesNotContain(t.App.Tamsel.list_log, l => l.StartsWith("act_call_cm_offline found", StringComparison.Ordinal) && l.Contains("hello"));
        var rows = t.App.Command.area_log_chat.Children.Where(r => !r.IsDestroyed).ToList();
        Assert.DoesNotContain(rows, r => r.Name == "user_chat");
        // Single fails on none and on two, so the narration must leave one companion row and no
        // user row.
        Assert.Equal("live", Assert.Single(rows, r => r.Name == "item_log_pc").GetComponent<Velmora.app.Item_command_chat>()!.idata_chat!["status"]!.GetValue<string>());
    }

    [Fact]
    public void A_reply_from_an_ai_never_becomes_the_parent()
    {
        using var t = new TestApp();
        var record = TestApp.Record("ai-1", "hello", "Hello from a model");
        // The ai field is what sets this record apart; without it, act_chat would be expected to
        // make "ai-1" the parent, as happens with child1 and tip1 above.
        record["ai"] = "Gpt";
        t.App.Command.act_chat(record, true);
        Assert.Equal("", t.App.Command.id_cur_chat);
    }
}
