/*
 * Drives narration mode from its switch to the replay of what was typed. Narrating starts an app
 * with the mode on and the chat input showing; Say then adds rows to the chat log, and the replay
 * reads its sentences from those rows. Two pieces of state matter throughout: Command.mode, which
 * is 1 while narration is on, and Command.is_live, which is true while a replay runs. The replay
 * moves on with the runner's clock, so the tests advance time in steps a little longer than its
 * five seconds.
 */
using System.Text.Json.Nodes;
using Engine.Scene;
using Engine.UI;
using Velmora.app;
using Velmora.framework.ui;
using Velmora.Tests.Support;
using Velmora.Tests.Ui;

namespace Velmora.Tests.App;

/// <summary>
/// Live narration from the function panel's switch: typed sentences said at once with random
/// directions, and their replay, one every five seconds, looping until stopped.
/// </summary>
public class LiveNarrationTests
{
    /// <summary>
    /// Returns an app ready for typing, which the caller disposes. Open windows are closed before
    /// the switch is clicked, so the last window is the switch's own message. The switch sits on
    /// the function panel and the input on the chat panel, hence the change of panel at the end.
    /// </summary>
    private static TestApp Narrating()
    {
        var t = new TestApp(o => o.VoiceInputDevice = "none");
        t.CloseWindows();
        t.App.App.show_func_function();
        t.Click("btn_mic_fun_brain");
        var on = t.Host().list_Window[^1].GetComponent<Tamsel_Window_Msg>()!;
        Assert.Equal(("Chat narration", "On"), (on.msg_title.Text, on.msg_txt.Text));
        t.CloseWindows();
        Assert.Equal(1, t.App.Command.mode);
        t.App.App.show_chat_function();
        t.Runner.Step(2);
        Assert.True(t.Find("inp_command").ActiveInHierarchy, t.Log);
        return t;
    }

    /// <summary>
    /// Skips destroyed rows, which would otherwise be counted if they were still among the
    /// children.
    /// </summary>
    private static List<Node> Rows(TestApp t) => t.App.Command.area_log_chat.Children.Where(r => !r.IsDestroyed).ToList();
    /// <summary>
    /// Expects the latest reply to carry a record with a msg, and throws if it does not.
    /// </summary>
    private static string Said(TestApp t) => t.Replies[^1].record!["msg"]!.GetValue<string>();
    private static string ReplayLabel(TestApp t) => t.App.App.live.btn_live_replay!.GetComponentInChildren<Label>()!.Text;

    [Fact]
    public void Typed_sentences_are_said_with_random_directions_and_replayed_one_every_five_seconds()
    {
        using var t = Narrating();
        // Two known names, so that the random icon of a record can be checked against the full
        // list.
        t.App.App.icon.list_icon_name = new List<string> { "star", "heart" };
        foreach (var s in new[] { "Once upon a time", "a fox met a crow", "the end" }) t.Say(s);
        t.Runner.Step(2);

        var records = Rows(t).Select(r => r.GetComponent<Item_command_chat>()!.idata_chat!).ToList();
        // The first sentence was typed with a capital; the row keeps it in lower case.
        Assert.Equal(new[] { "once upon a time", "a fox met a crow", "the end" }, records.Select(r => r["msg"]!.GetValue<string>()));
        var actions = t.App.App.action.list_anim_act_defalt.Length;
        foreach (var r in records)
        {
            // Compares the order of the keys as well as their names, since a JsonObject lists its
            // properties in the order they were added.
            Assert.Equal(new[] { "id", "msg", "action", "face", "color", "status", "icon", "type_command" }, r.Select(p => p.Key));
            Assert.StartsWith("chat", r["id"]!.GetValue<string>());
            Assert.InRange(int.Parse(r["action"]!.GetValue<string>(), System.Globalization.CultureInfo.InvariantCulture), 0, actions - 1);
            Assert.InRange(int.Parse(r["face"]!.GetValue<string>(), System.Globalization.CultureInfo.InvariantCulture), 0, 17);
            // Six random hex digits in upper case, then a fixed FF.
            Assert.Matches("^#[0-9A-F]{6}FF$", r["color"]!.GetValue<string>());
            Assert.Contains(r["icon"]!.GetValue<string>(), new[] { "star", "heart" });
        }

        // rows the replay must pass over: an error, a song, and the user's own line
        t.App.Command.Add_item_log_error("The store did not answer");
        t.App.Command.add_item_log_music("A song", new JsonObject { ["id"] = "song1", ["name"] = "A song" });
        t.App.Command.Add_item_log_chat("typed by hand");

        t.ShownReply();
        t.Click("btn_live_replay");
        Assert.True(t.App.Command.is_live);
        Assert.Equal("❚❚ Narration", ReplayLabel(t));
        // Starting the replay removes the user's line and the song from the log, while the error
        // row stays and is passed over.
        Assert.DoesNotContain(Rows(t), r => r.Name is "user_chat" or "music_item");
        var said = new List<string> { Said(t) };
        for (int i = 0; i < 4; i++)
        {
            // Just past the five-second step, so one sentence falls into each pass. Four passes
            // add up to 20.4 seconds, short of a fifth step; with the sentence said at the click
            // that makes five, the last two being the loop's second round.
            t.Runner.Advance(5.1);
            said.Add(Said(t));
        }
        Assert.Equal(new[] { "once upon a time", "a fox met a crow", "the end", "once upon a time", "a fox met a crow" }, said);
        Assert.Equal(4, Rows(t).Count); // three sentences and the error; the replay made no rows

        t.Click("btn_live_replay");
        Assert.False(t.App.Command.is_live);
        Assert.Equal("▶ Narration", ReplayLabel(t));
        int before = t.Replies.Count;
        // Long enough for two more sentences if the replay were still running.
        t.Runner.Advance(11);
        Assert.Equal(before, t.Replies.Count);
    }

    [Fact]
    public void Switching_narration_off_leaves_a_running_replay_until_the_next_message()
    {
        using var t = Narrating();
        t.Say("first");
        t.Say("second");
        t.Click("btn_live_replay");
        Assert.True(t.App.Command.is_live);
        t.App.App.show_func_function();
        t.Click("btn_mic_fun_brain");
        t.CloseWindows();
        Assert.Equal(0, t.App.Command.mode);
        Assert.False(t.App.App.live.btn_live_replay!.ActiveSelf);

        int before = t.Replies.Count;
        t.Runner.Advance(5.1);
        Assert.True(t.App.Command.is_live);
        Assert.Equal(before + 1, t.Replies.Count);

        // With the mode back at 0, the next typed message is what ends the replay.
        t.App.App.show_chat_function();
        t.Say("something typed");
        Assert.False(t.App.Command.is_live);
    }

    [Fact]
    public void Without_animations_or_icons_a_sentence_is_said_without_them()
    {
        using var t = Narrating();
        t.App.App.action.list_anim_act_defalt = Array.Empty<string>();
        t.App.App.icon.list_icon_name = new List<string>();
        t.Say("plain words");
        t.Runner.Step(2);
        var record = t.Replies[^1].record!;
        // With both lists empty, action, icon and type_command are left out of the record, not
        // written as empty values.
        Assert.Equal(new[] { "id", "msg", "face", "color", "status" }, record.Select(p => p.Key));
    }

    [Fact]
    public void A_replay_with_nothing_to_say_or_whose_rows_were_cleared_stops()
    {
        using var t = Narrating();
        t.Click("btn_live_replay");
        Assert.False(t.App.Command.is_live);
        Assert.Equal("Nothing to replay yet: say a few sentences first.", t.Host().list_Window[^1].GetComponent<Tamsel_Window_Msg>()!.msg_txt.Text);
        Assert.Equal("▶ Narration", ReplayLabel(t));
        t.CloseWindows();

        t.Say("one");
        t.Say("two");
        t.Click("btn_live_replay");
        Assert.True(t.App.Command.is_live);
        t.App.Command.btn_clear_all_chat_log();
        // The replay notices the missing rows when its next sentence is due, so the clock has to
        // pass five seconds before is_live drops.
        t.Runner.Advance(5.1);
        Assert.False(t.App.Command.is_live);
        Assert.Equal("▶ Narration", ReplayLabel(t));
        Assert.Contains(t.App.Tamsel.list_log, l => l.Contains("the sentences were cleared", StringComparison.Ordinal));
    }

    [Fact]
    public void The_apps_own_keys_are_looked_up_and_no_idle_tip_comes_during_narration()
    {
        using var t = Narrating();
        t.App.App.command_storage.add_command_offline(TestApp.Record("h1", "hit", "Ouch!"));
        t.App.App.command_storage.add_command_offline(TestApp.Record("t1", "tip", "Try teaching me."));
        int replies = t.Replies.Count;
        t.App.Command.get_msg_hit();
        // In narration a typed text is said as it stands, so the answer Ouch! and the status
        // passed show that the key hit was looked up instead.
        t.Runner.Step(2);
        Assert.Equal("Ouch!", Said(t));
        Assert.Equal("passed", t.Replies[^1].record!["status"]!.GetValue<string>());

        t.ShownReply();
        t.App.App.show_chat_function();
        t.Runner.Advance(35);
        // The one extra reply is the hit; 35 idle seconds added none.
        Assert.Equal(replies + 1, t.Replies.Count);
        Assert.DoesNotContain(t.Replies, r => r.record?["msg"]?.GetValue<string>() is "tip" or "Try teaching me.");
    }

    [Fact]
    public void An_edited_sentence_goes_back_into_its_row_and_is_what_a_click_and_the_replay_say()
    {
        using var t = Narrating();
        var opened = new List<JsonObject>();
        // Collects the record in a list instead of opening the editor, so the test can change it
        // and hand it back itself.
        t.App.App.live.edit_in_editor = opened.Add; // the command editor, which hands the record back when saved
        t.Say("hello there");
        t.Runner.Step(2);
        var row = Assert.Single(Rows(t));
        t.ClickNode(row.GetComponent<Item_command_chat>()!.btn_add_app.Node);
        var record = Assert.Single(opened);
        Assert.Equal("hello there", record["msg"]!.GetValue<string>());

        record["msg"] = "Good evening, everyone";
        t.App.App.live.update_data_item_chat_live(record);
        var item = row.GetComponent<Item_command_chat>()!;
        Assert.Equal("Good evening, everyone", item.txt_chat.Text);
        item.on_click_item();
        t.Runner.Step(2);
        Assert.Equal("Good evening, everyone", Said(t));

        t.App.Command.clear_log_chat();
        t.App.App.live.update_data_item_chat_live(record); // its row is gone by now
        Assert.Contains(t.App.Tamsel.list_log, l => l.Contains("the edited sentence's row is gone", StringComparison.Ordinal));
    }
}
