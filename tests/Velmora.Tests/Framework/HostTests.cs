/*
 * Exercises the app's host through key presses, clicks and direct calls: the Escape key, delayed
 * actions, generated ids, the developer switch, stored settings, erasing data and the activity
 * log. Tests that need an app build their own TestApp, so windows and preferences don't carry over
 * between them. Many results are read from list_Window, where the newest window is at the end.
 * Delays follow game time, so the runner has to be stepped or advanced before their effect can be
 * seen.
 */
using Engine.Input;
using Velmora.framework.core;
using Velmora.Tests.Support;

namespace Velmora.Tests.Framework;

public class HostTests
{
    [Fact]
    public void Escape_closes_the_top_window_then_offers_to_exit_and_a_second_press_quits()
    {
        using var t = new TestApp();
        bool quit = false;
        t.App.Tamsel.ExitRequested += () => quit = true;
        t.App.Tamsel.Show_msg("first");
        t.App.Tamsel.Show_msg("second");
        Assert.Equal(2, t.App.Tamsel.list_Window.Count);

        t.Runner.Press(Key.Escape);
        Assert.Single(t.App.Tamsel.list_Window);
        t.Runner.Press(Key.Escape);
        Assert.Empty(t.App.Tamsel.list_Window);

        t.Runner.Press(Key.Escape);
        // With no window left, Escape opens the exit window instead of quitting; the next press,
        // with that window open, raises ExitRequested.
        Assert.Equal("window_exit", t.App.Tamsel.list_Window.Single().Name);
        Assert.False(quit);
        t.Runner.Press(Key.Escape);
        Assert.True(quit);
    }

    [Fact]
    public void Escape_first_closes_the_function_panel_and_leaves_windows_alone_when_the_hook_takes_it()
    {
        using var t = new TestApp();
        t.App.App.show_func_function();
        t.Runner.Press(Key.Escape);
        Assert.True(t.App.App.panel_chat_msg.ActiveSelf);
        // The press is used up by closing the panel; had it gone further, the exit window would be
        // in the list.
        Assert.Empty(t.App.Tamsel.list_Window);

        // The hook claims the press, so the host neither closes the open window nor adds the exit
        // window.
        t.App.Tamsel.act_check_exit_app = t.App.Tamsel.set_no_check_exit_app;
        t.App.Tamsel.Show_msg("kept");
        t.Runner.Press(Key.Escape);
        Assert.Single(t.App.Tamsel.list_Window);
    }

    [Fact]
    public void Escape_does_nothing_while_an_advert_is_on_top()
    {
        using var t = new TestApp();
        var ad = t.App.Tamsel.Show_msg("ad").Node;
        // The host knows an advert by its node name, so renaming an ordinary message is enough to
        // stand for one.
        ad.Name = "window_ads";
        t.Runner.Press(Key.Escape);
        Assert.Single(t.App.Tamsel.list_Window);
    }

    [Fact]
    public void A_zero_delay_runs_on_a_later_frame_and_stop_all_act_cancels_pending_delays()
    {
        using var t = new TestApp();
        int ran = 0;
        t.App.Tamsel.delay_function(0, () => ran++);
        // Even a delay of 0 is queued and not run inside the call, so callers can rely on their
        // own code finishing first.
        Assert.Equal(0, ran);
        t.Runner.Step();
        Assert.Equal(1, ran);

        t.App.Tamsel.delay_function(1, () => ran++);
        t.App.Tamsel.stop_all_act();
        // 3 s is well past the cancelled 1 s delay, so it would have run by now if it were still
        // pending.
        t.Runner.Advance(3);
        Assert.Equal(1, ran);
        // stop_all_act drops what was pending at the time; a delay started afterwards still runs.
        t.App.Tamsel.delay_function(1, () => ran++);
        t.Runner.Advance(1.1);
        Assert.Equal(2, ran);
    }

    [Fact]
    public void Generated_ids_are_32_lower_case_hex_digits_and_differ()
    {
        var ids = Enumerable.Range(0, 1000).Select(_ => Tamsel.generateID()).ToList();
        Assert.All(ids, id => Assert.Matches("^[0-9a-f]{32}$", id));
        Assert.Equal(ids.Count, ids.Distinct().Count());
    }

    [Fact]
    public void The_developer_switch_needs_three_calls()
    {
        using var t = new TestApp();
        t.App.Tamsel.act_check_change_model_app();
        t.App.Tamsel.act_check_change_model_app();
        Assert.Equal(ModelApp.Publish, t.App.Tamsel.model_app);
        t.App.Tamsel.act_check_change_model_app();
        Assert.Equal(ModelApp.Develope, t.App.Tamsel.model_app);
        Assert.False(t.App.Tamsel.ads.is_active);
        // The counter starts again from zero once the switch has happened.
        Assert.Equal(0, t.App.Tamsel.count_change_model_app);
        Assert.Equal("Develope", t.App.Tamsel.msg?.msg_txt.Text ?? t.App.Tamsel.list_Window[^1].Find("text")!.GetComponent<Engine.UI.Label>()!.Text);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void The_stored_sound_choice_is_applied_at_load(int? stored, bool expected)
    {
        // Both apps share this folder, which is how the setting passes from one to the other. The
        // stored number is the reverse of its name: nothing stored or 0 means sound on, 1 means
        // sound off.
        var folder = Path.Combine(Path.GetTempPath(), "velmora-test-" + Guid.NewGuid().ToString("N"));
        // This app is never started; it writes the preference and is disposed before the second
        // opens the folder. With null nothing is written, which covers a first run.
        using (var first = new TestApp(dataFolder: folder, start: false))
            if (stored is int v) first.App.Platform.Preferences.SetInt("is_sound", v);
        using var t = new TestApp(dataFolder: folder);
        Assert.Equal(expected, t.App.Tamsel.get_status_sound());
    }

    [Fact]
    public void Deleting_all_data_asks_first_then_erases_everything_and_restarts()
    {
        using var t = new TestApp();
        var prefs = t.App.Platform.Preferences;
        t.App.App.command_storage.add_command_offline(TestApp.Record("r", "hello", "Hi"));
        prefs.SetString("ten_user", "Ann");
        t.App.Tamsel.Delete_all_data();
        Assert.True(prefs.HasKey("ten_user")); // nothing is erased before the user confirms
        t.Runner.Advance(0.5); // let the window open
        var yes = t.App.Tamsel.list_Window[^1].Find("btn_msg_0")!;
        t.Runner.Click(yes);
        Assert.False(prefs.HasKey("ten_user"));
        // GetInt gives 0 for a key that isn't there, so this holds whether the count was removed
        // or reset.
        Assert.Equal(0, prefs.GetInt("cm_length"));
        Assert.Equal("Erase all settings settings and app data successfully!", t.App.Tamsel.msg!.msg_txt.Text);
        Assert.False(t.App.Tamsel.msg.Node.IsDestroyed); // the success message stays until the restart
        // Counted after the erase, so a higher number later can come only from the restarted app
        // speaking again.
        int replies = t.Replies.Count;
        t.Runner.Advance(2.5);
        Assert.True(t.Runner.RunUntil(() => t.Replies.Count > replies, 5), "the app did not start again");
        Assert.Equal(0, t.App.App.command_storage.length);
        Assert.Empty(t.App.Tamsel.list_Window);
    }

    [Fact]
    public void The_activity_log_lists_every_line_oldest_first()
    {
        using var t = new TestApp();
        t.App.Tamsel.log("first line");
        t.App.Tamsel.log("second line");
        t.App.Tamsel.show_log();
        var window = t.App.Tamsel.list_Window[^1];
        // Rows are numbered from 0 in log order: with 12 lines, "second line" is in log_11 and
        // "first line" in log_10.
        var n = t.App.Tamsel.list_log.Count;
        // Gathers the text of all labels under the row; nodes without a label give null, which
        // Join treats as empty.
        string Row(int i) => string.Join(" ", window.Find("log_" + i)!.Descendants().Select(d => d.GetComponent<Engine.UI.Label>()?.Text));
        Assert.Contains("second line", Row(n - 1));
        Assert.Contains("first line", Row(n - 2));
        Assert.Contains("Log " + (n - 1), Row(n - 1));
    }
}
