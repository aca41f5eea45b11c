/*
 * Covers one gamepad from its stored keys to the actions they run. Ten slots each hold a key code,
 * read from preferences when the gamepad is created and changed through the panel's capture,
 * edit-all and reset. Key presses and pad buttons go in through the runner and the input's
 * gamepads, and the test then reads the codes, the panel's nodes or a list filled by the slot
 * actions. Stick tests need a connected pad and a detection pass first. Delays are in game time,
 * so Advance decides when a capture ends or a held stick repeats.
 */
using Engine.Input;
using Velmora.framework.core;
using Velmora.framework.services;
using Velmora.Tests.Support;

namespace Velmora.Tests.GameService;

/// <summary>A gamepad's keys: defaults, what the preferences hold, capture, reset, sticks and the use switch.</summary>
public sealed class GamepadTests
{
    /// <summary>
    /// The id is also the prefix of the preference names, as in "pad_gamepad_8" for slot 8, so a
    /// pad made with the same id finds the same keys.
    /// </summary>
    private static Tamsel_Gamepad Pad(TestApp t, string id = "pad") => t.App.Tamsel.game.create_gamepad(id);

    [Fact]
    public void With_nothing_stored_the_slots_have_the_default_keys_named_as_stored()
    {
        using var t = new TestApp();
        var pad = Pad(t);
        // The order is the slot order used throughout: 0 to 3 are up, right, left and down, 4 is
        // select, 5 is Return and 6 to 9 are W, D, S and A. Letters have their lower-case
        // character code, such as 119 for W.
        Assert.Equal(new[] { 273, 275, 276, 274, 350, 13, 119, 100, 115, 97 }, pad.key_code_gamepad);
        Assert.Equal(new[] { "UpArrow", "RightArrow", "LeftArrow", "DownArrow", "Joystick1Button0", "Return", "W", "D", "S", "A" },
            pad.key_code_gamepad.Select(GamepadKeys.Name));
        // 349 is the last code before 350, where the first pad's own buttons begin. Counting from
        // 330, button 19 is 349 and button 3 is 333, as in the theory below.
        Assert.Equal("JoystickButton19", GamepadKeys.Name(349));
    }

    /// <summary>
    /// The name is stored for slot 9, whose default is A, 97. An empty name falls back to that
    /// default; an unknown one gives 0, which means no key, and is logged.
    /// </summary>
    [Theory]
    [InlineData("", 97, false)]
    [InlineData("UpArrow", 273, false)]
    [InlineData("JoystickButton3", 333, false)]
    [InlineData("Banana", 0, true)]
    [InlineData("long", 0, true)]
    public void A_stored_key_name_gives_its_key_an_empty_one_the_default_and_an_unknown_one_no_key_and_a_log_line(string stored, int code, bool logged)
    {
        // An attribute can hold only constants, so "long" stands for a name of 10,000 characters
        // built here.
        if (stored == "long") stored = new string('x', 10_000);
        using var t = new TestApp();
        // Must come before the gamepad is created, because that is when the stored names are read.
        t.App.Platform.Preferences.SetString("pad_gamepad_9", stored);
        var pad = Pad(t);
        Assert.Equal(code, pad.key_code_gamepad[9]);
        var line = t.App.Tamsel.list_log.FirstOrDefault(l => l.Contains("names no key", StringComparison.Ordinal));
        Assert.Equal(logged, line != null);
        if (line != null) Assert.True(line.Length < 300, "the log line carries the whole stored name: " + line.Length);
    }

    [Fact]
    public void A_captured_key_leaves_the_slot_that_had_it_without_a_key_and_holds_after_a_restart()
    {
        var folder = Path.Combine(Path.GetTempPath(), "velmora-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var t = new TestApp(dataFolder: folder))
            {
                var pad = Pad(t);
                pad.show_setting_gamepad();
                Assert.Equal("Window_Gamepad", pad.panel_gamepad.Name);
                t.Runner.Click(pad.panel_gamepad.Find("btn_gamepad_8")!);
                Assert.True(pad.is_setup_gamepad);
                Assert.True(pad.panel_setup_button_gamepad.ActiveSelf);
                // a click is no key: the capture goes on
                Assert.True(pad.is_setup_gamepad);
                // W belongs to slot 6. Capturing it for slot 8 moves it: slot 8 gets 119 and slot
                // 6 drops to 0, shown as "None", so one key does not run two slots.
                t.Runner.Press(Key.W);
                Assert.Equal(119, pad.key_code_gamepad[8]);
                Assert.Equal(0, pad.key_code_gamepad[6]);
                Assert.Equal("W", pad.Text_set_gamepad_name.Text);
                Assert.Equal("None", pad.txt_btn_gamepad[6].Text);
                Assert.Equal("W", t.App.Platform.Preferences.GetString("pad_gamepad_8"));
                // The capture closes by itself shortly after the key; 0.4 seconds is enough for
                // that.
                t.Runner.Advance(0.4);
                Assert.False(pad.is_setup_gamepad);
                Assert.False(pad.panel_setup_button_gamepad.ActiveSelf);
            }
            using (var t = new TestApp(dataFolder: folder))
            {
                var pad = Pad(t);
                Assert.Equal(119, pad.key_code_gamepad[8]);
                // An empty stored name would bring back the default 119, so 0 here shows that the
                // loss of the key was itself stored.
                Assert.Equal(0, pad.key_code_gamepad[6]);
            }
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void Edit_all_captures_each_slot_in_turn_and_reset_removes_the_stored_names()
    {
        using var t = new TestApp();
        var pad = Pad(t);
        pad.show_setting_gamepad();
        t.Runner.Click(pad.obj_btn_edit_all);
        Assert.False(pad.obj_btn_edit_all.ActiveSelf);
        Assert.True(pad.obj_btn_edit_all_done.ActiveSelf);
        // Ten different keys, one for each slot in order. A repeated key would take itself away
        // from the earlier slot.
        var keys = new[] { Key.I, Key.L, Key.J, Key.K, Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5, Key.Digit6 };
        foreach (var key in keys)
        {
            t.Runner.Press(key);
            // The next slot starts to listen after the short delay that ends a capture; without
            // this pause the next key could come too early.
            t.Runner.Advance(0.4);
        }
        Assert.False(pad.is_edit_all_gamepad);
        Assert.False(pad.is_setup_gamepad);
        Assert.True(pad.obj_btn_edit_all.ActiveSelf);
        Assert.Equal(new[] { "I", "L", "J", "K", "Alpha1", "Alpha2", "Alpha3", "Alpha4", "Alpha5", "Alpha6" }, pad.key_code_gamepad.Select(GamepadKeys.Name));
        t.Runner.Click(pad.obj_btn_set_default);
        Assert.Equal(Tamsel_Gamepad.DefaultKeys, pad.key_code_gamepad);
        // GetString gives an empty string for a name that is not stored, which is also what makes
        // the next start use the defaults.
        for (int i = 0; i < 10; i++) Assert.Equal("", t.App.Platform.Preferences.GetString("pad_gamepad_" + i));
    }

    [Fact]
    public void Keys_and_pad_buttons_run_the_slot_actions_and_darken_the_drawing_while_the_panel_shows()
    {
        using var t = new TestApp();
        var pads = t.App.Game.Input.Gamepads;
        pads.Connect(0, "Test Pad");
        var pad = Pad(t);
        var ran = new List<string>();
        // The three actions sit on different slots: up on 0, select on 4 and y on 6, which W runs
        // by default.
        pad.set_gamepad_keydown_up(() => ran.Add("up"));
        pad.set_gamepad_keydown_select(() => ran.Add("select"));
        pad.set_gamepad_keydown_y(() => ran.Add("y"));
        t.Runner.Press(Key.W);
        // the d-pad is the arrow keys; button 0 of the first pad is select
        pads.Press(0, PadButton.DpadUp);
        t.Runner.Step();
        pads.Press(0, PadButton.A);
        t.Runner.Step();
        Assert.Equal(new[] { "y", "up", "select" }, ran);
        pad.show_setting_gamepad();
        t.Runner.Press(Key.W);
        // Picture 6 belongs to W's slot and turns black, while picture 0 stays white because its
        // key was not pressed.
        Assert.Equal(Engine.UI.Color4.Black, pad.img_gamepad_mapping[6].Color);
        Assert.Equal(Engine.UI.Color4.White, pad.img_gamepad_mapping[0].Color);
    }

    /// <summary>
    /// Half way counts: -0.5 runs left, while 0.3 on both axes runs nothing. A positive Y is up. A
    /// value of 5, outside the usual range, still gives one direction, and values that are not
    /// numbers give none.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 0f, "right")]
    [InlineData(-0.5f, 0f, "left")]
    [InlineData(0f, 0.7f, "up")]
    [InlineData(0f, -0.9f, "down")]
    [InlineData(5f, 0f, "right")]
    [InlineData(float.NaN, float.NaN, "")]
    [InlineData(0.3f, -0.3f, "")]
    public void A_stick_pushed_half_way_runs_its_direction_once_then_again_after_half_a_second(float x, float y, string expected)
    {
        using var t = new TestApp();
        var pads = t.App.Game.Input.Gamepads;
        pads.Connect(0, "Test Pad");
        var pad = Pad(t);
        // Runs the detection by hand, so the gamepad knows its pad without waiting for the timed
        // one.
        t.App.Tamsel.game.check_connect_gamepad();
        var ran = new List<string>();
        pad.set_gamepad_Joystick_right(() => ran.Add("right"));
        pad.set_gamepad_Joystick_left(() => ran.Add("left"));
        pad.set_gamepad_Joystick_up(() => ran.Add("up"));
        pad.set_gamepad_Joystick_down(() => ran.Add("down"));
        pads.SetAxis(0, PadAxis.LeftX, x);
        pads.SetAxis(0, PadAxis.LeftY, y);
        // Ten frames with the stick held must give a single run, which rules out a run per frame.
        t.Runner.Step(10);
        Assert.Equal(expected.Length == 0 ? 0 : 1, ran.Count);
        // Passes the half-second mark once, hence two runs in total and not three.
        t.Runner.Advance(0.55);
        Assert.Equal(expected.Length == 0 ? 0 : 2, ran.Count);
        Assert.All(ran, r => Assert.Equal(expected, r));
    }

    [Fact]
    public void The_pad_detection_does_not_cut_a_held_sticks_half_second_short()
    {
        using var t = new TestApp();
        var pads = t.App.Game.Input.Gamepads;
        pads.Connect(0, "Test Pad");
        var pad = Pad(t);
        var game = t.App.Tamsel.game;
        game.check_connect_gamepad();
        int ran = 0;
        pad.set_gamepad_Joystick_right(() => ran++);
        pads.SetAxis(0, PadAxis.LeftX, 1);
        t.Runner.Step();
        Assert.Equal(1, ran);
        // the 2.5-second detection finds the same pad while the stick rests
        game.check_connect_gamepad();
        // 0.3 seconds is short of the half second, so a second run here would mean the detection
        // had reset the wait. The next 0.3 makes 0.6 and lets exactly one more through.
        t.Runner.Advance(0.3);
        Assert.Equal(1, ran);
        t.Runner.Advance(0.3);
        Assert.Equal(2, ran);
    }

    [Fact]
    public void A_pad_unplugged_during_capture_leaves_the_capture_waiting_for_a_key()
    {
        using var t = new TestApp();
        var pads = t.App.Game.Input.Gamepads;
        pads.Connect(0, "Test Pad");
        var pad = Pad(t);
        t.App.Tamsel.game.check_connect_gamepad();
        pad.show_setting_gamepad();
        Assert.Equal("Test Pad", pad.txt_gamepad_name.Text);
        pad.setup_button_gamepad(4);
        // The stick is pushed just before the pad goes, so the capture meets both a moving axis
        // and a lost pad.
        pads.SetAxis(0, PadAxis.LeftX, 1);
        pads.Disconnect(0);
        // Three seconds include at least one timed detection, which now finds no pad.
        t.Runner.Advance(3);
        Assert.True(pad.is_setup_gamepad);
        t.Runner.Press(Key.E);
        Assert.Equal(101, pad.key_code_gamepad[4]);
        Assert.DoesNotContain(t.App.Tamsel.list_log, l => l.StartsWith("Error", StringComparison.Ordinal));
    }

    [Fact]
    public void The_use_switch_says_what_it_did_and_a_gamepad_out_of_use_runs_nothing()
    {
        using var t = new TestApp();
        var pad = Pad(t);
        int ran = 0;
        pad.set_gamepad_keydown_y(() => ran++);
        // The call is a toggle: the first turns the gamepad off, the second turns it on again.
        // Each opens a message, which is closed before W is pressed.
        pad.change_status_use_gamepad(null);
        Assert.Equal("Disabled and do not use this handle!", t.MessageWindows()[^1].msg_txt.Text);
        Assert.Equal("Gamepad", t.MessageWindows()[^1].msg_title.Text);
        t.CloseWindows();
        t.Runner.Press(Key.W);
        Assert.Equal(0, ran);
        pad.change_status_use_gamepad(null);
        Assert.Equal("Enabled and used this gamepad!", t.MessageWindows()[^1].msg_txt.Text);
        t.CloseWindows();
        t.Runner.Press(Key.W);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void The_back_key_during_a_capture_closes_the_panel_and_assigns_nothing()
    {
        using var t = new TestApp();
        var pad = Pad(t);
        pad.show_setting_gamepad();
        pad.setup_button_gamepad(2);
        t.Runner.Press(Key.Escape);
        Assert.False(pad.panel_gamepad.ActiveSelf);
        Assert.False(pad.is_setup_gamepad);
        // Slot 2 keeps its default, the left arrow, and the empty preference shows that Escape was
        // not stored as a key.
        Assert.Equal(276, pad.key_code_gamepad[2]);
        Assert.Equal("", t.App.Platform.Preferences.GetString("pad_gamepad_2"));
    }

    [Fact]
    public void In_a_window_shorter_than_the_panel_it_scrolls_and_its_last_buttons_are_reached()
    {
        using var t = new TestApp();
        t.App.Game.ScreenWidth = 1280;
        t.App.Game.ScreenHeight = 720;
        var pad = Pad(t);
        pad.show_setting_gamepad();
        t.Runner.Step(2);
        var card = pad.panel_gamepad.Find("card")!;
        Assert.True(card.Rect.Height <= 720, "the card is taller than the window: " + card.Rect.Height);
        var reset = pad.obj_btn_set_default;
        // Makes sure that the scrolling below has something to prove: the button must start
        // beneath the window's lower edge at 720.
        Assert.True(reset.Rect.Y > 720, "the reset button should start out of sight");
        // The wheel turns over a button inside the panel, so the scroll must reach the list from
        // its contents. Twenty turns are more than the distance should need; the list stops at its
        // end.
        for (int i = 0; i < 20; i++) t.Runner.Wheel(pad.panel_gamepad.Find("btn_gamepad_0")!, -3);
        t.Runner.Step();
        Assert.True(reset.Rect.Bottom <= 720, "the reset button was not scrolled into sight: " + reset.Rect);
        // Empties slot 0 by hand, so its return to 273 proves that the click really landed on the
        // reset button.
        pad.key_code_gamepad[0] = 0;
        t.Runner.Click(reset);
        Assert.Equal(273, pad.key_code_gamepad[0]);
    }

    [Fact]
    public void Closing_the_panel_hides_it_and_it_opens_again()
    {
        using var t = new TestApp();
        var pad = Pad(t);
        pad.show_setting_gamepad();
        t.Runner.Press(Key.Escape);
        // Closing keeps the node and only hides it, and takes it off the window list. Opening
        // again must put it there once, not twice.
        Assert.False(pad.panel_gamepad.IsDestroyed);
        Assert.False(pad.panel_gamepad.ActiveSelf);
        Assert.Empty(t.App.Tamsel.list_Window);
        pad.show_setting_gamepad();
        Assert.True(pad.panel_gamepad.ActiveSelf);
        Assert.Single(t.App.Tamsel.list_Window);
    }

    [Fact]
    public void Detection_every_two_and_a_half_seconds_marks_the_gamepads_with_a_pad_at_their_place_and_says_whether_any_is_there()
    {
        // The gamepad scheme makes the first gamepad at start, so the one added below is second
        // and matches the second pad, which is not connected.
        using var t = new TestApp(o => o.Control = TypeControl.GamePad);
        var game = t.App.Tamsel.game;
        var first = game.get_list_gamepad()[0];
        var second = Pad(t, "pad2");
        var told = new List<bool>();
        // The handler receives true when a pad is there and false when none is, once for each
        // detection.
        game.set_act_handle_detection(told.Add);
        var pads = t.App.Game.Input.Gamepads;
        pads.Connect(0, "Pad One");
        // detection runs every 2.5 s from the start: within 2.6 s it ran once or twice, never not
        t.Runner.Advance(2.6);
        Assert.NotEmpty(told);
        Assert.All(told, Assert.True);
        Assert.True(first.is_joystick);
        Assert.False(second.is_joystick);
        first.show_setting_gamepad();
        Assert.Equal("Pad One", first.txt_gamepad_name.Text);
        pads.Disconnect(0);
        // Drops the answers from before the unplugging, so all that follow must be false.
        told.Clear();
        t.Runner.Advance(2.6);
        Assert.NotEmpty(told);
        Assert.All(told, Assert.False);
    }
}
