/*
 * Drives the console selection, the highlighted element that a gamepad's keys move through a
 * window's buttons. Most tests start the app with the gamepad scheme, fill a box through Rows,
 * which hands its buttons to the game service, and then either press keys through the runner or
 * call the service's key methods directly. The shared state is list_btn_console with its current
 * index; the selected node, its colour and the scroll offset follow from it. One theory calls the
 * scroll calculation alone, and the last tests cover gamepads being destroyed, made again and
 * reloaded.
 */
using Engine.Input;
using Engine.UI;
using Velmora.app;
using Velmora.framework.core;
using Velmora.framework.services;
using Velmora.framework.ui;
using Velmora.Tests.Support;

namespace Velmora.Tests.GameService;

/// <summary>Moving through a window's buttons with the app's gamepad (--control gamepad), as a pad player does.</summary>
public sealed class ConsoleNavigationTests
{
    private static TestApp PadApp() => new(o => o.Control = TypeControl.GamePad);

    /// <summary>
    /// Builds a box of rows that log their number when clicked. The last call hands the buttons to
    /// the game service, so it has to come after the rows exist; the tests read list_btn_console
    /// straight afterwards.
    /// </summary>
    private static Tamsel_Box Rows(TestApp t, int count)
    {
        var box = t.App.Tamsel.Create_Box("Rows");
        for (int i = 0; i < count; i++)
        {
            var row = box.create_item("row_" + i);
            row.set_title("Row " + i);
            // A copy for the closure: the loop variable is shared by all passes, so capturing i
            // would make each row log the final count.
            int n = i;
            row.set_act(() => t.App.Tamsel.log("row clicked " + n));
        }
        box.update_color_table_row();
        box.update_gamepad_cosonle_control();
        return box;
    }

    [Fact]
    public void The_control_option_makes_gamepad_1_and_its_keys_move_through_a_box_and_press_the_row_after_a_moment()
    {
        using var t = PadApp();
        var game = t.App.Tamsel.game;
        Assert.Equal(ConsoleGamepad.Id, Assert.Single(game.get_list_gamepad()).id_gamepad);
        Assert.False(t.App.Game.Ui.TabNavigation);
        var box = Rows(t, 5);
        var rows = box.items().Select(i => i.Node).ToList();
        // The index is looked up, not taken as 0, because the list may hold other buttons of the
        // box besides the rows.
        int first = game.list_btn_console.IndexOf(rows[0]);
        game.set_index_button_gamepad_console(first);
        t.Runner.Press(Key.Down);
        t.Runner.Press(Key.Down);
        Assert.Same(rows[2], game.selected_console_element);
        Assert.Equal(game.color_sel_item_btn_gamepad, rows[2].GetComponent<Panel>()!.Color);
        Assert.NotEqual(game.color_sel_item_btn_gamepad, rows[1].GetComponent<Panel>()!.Color);
        // the pad's d-pad is the arrow keys
        t.App.Game.Input.Gamepads.Connect(0, "Test Pad");
        t.App.Game.Input.Gamepads.Press(0, PadButton.DpadUp);
        t.Runner.Step();
        Assert.Same(rows[1], game.selected_console_element);
        // Enter does not click at once: the log is still empty right after the key and holds the
        // click 0.35 seconds later.
        t.Runner.Press(Key.Enter);
        Assert.DoesNotContain("row clicked 1", t.App.Tamsel.list_log);
        t.Runner.Advance(0.35);
        Assert.Contains("row clicked 1", t.App.Tamsel.list_log);
    }

    [Fact]
    public void Up_on_the_first_element_selects_the_last_and_down_on_the_last_the_first()
    {
        using var t = PadApp();
        var game = t.App.Tamsel.game;
        Rows(t, 3);
        // Read from the list rather than taken as 3, since wrapping covers all the elements handed
        // over, not just the rows.
        int count = game.list_btn_console.Count;
        game.set_index_button_gamepad_console(0);
        game.gamepad_keydown_up_console();
        Assert.Equal(count - 1, game.index_gampad_item);
        game.gamepad_keydown_down_console();
        Assert.Equal(0, game.index_gampad_item);
    }

    [Fact]
    public void A_window_whose_elements_are_all_hidden_hands_over_nothing_and_the_keys_do_nothing()
    {
        using var t = PadApp();
        var game = t.App.Tamsel.game;
        var box = Rows(t, 3);
        foreach (var n in box.UI.get_list_btn()) n.SetActive(false);
        game.set_list_button_gamepad_console(box.UI.get_list_btn(), 100);
        Assert.Empty(game.list_btn_console);
        Assert.Null(game.selected_console_element);
        // With an empty list there is no index to move to or press; both calls must return without
        // throwing, and the wait lets a delayed press come due.
        game.gamepad_keydown_down_console();
        game.gamepad_keydown_enter_console();
        t.Runner.Advance(0.5);
        Assert.Empty(game.list_btn_console);
    }

    [Fact]
    public void The_selection_scrolls_a_long_list_to_keep_it_in_sight()
    {
        using var t = PadApp();
        var game = t.App.Tamsel.game;
        var box = Rows(t, 200);
        var rows = box.items().Select(i => i.Node).ToList();
        t.Runner.Step();
        game.set_index_button_gamepad_console(game.list_btn_console.IndexOf(rows[0]));
        game.gamepad_keydown_up_console(); // from the first row up: the last element
        game.set_index_button_gamepad_console(game.list_btn_console.IndexOf(rows[198]));
        game.gamepad_keydown_down_console();
        t.Runner.Step();
        var scroll = box.img_scroll_handl;
        // Row 199 is the last of 200, so the offset must lie in the last tenth of the scroll
        // range.
        Assert.True(scroll.Offset > scroll.MaxOffset * 0.9f, $"offset {scroll.Offset} of {scroll.MaxOffset}");
        var r = rows[199].Rect;
        // Overlap is enough here: the row's top is above the view's bottom and its bottom is below
        // the view's top.
        Assert.True(r.Y < scroll.Node.Rect.Bottom && r.Bottom > scroll.Node.Rect.Y, "the selected row is out of sight");
    }

    /// <summary>
    /// Null means that no scrolling is needed or possible. With a content of 1000 and an element of
    /// 50 the lowest top is 950, which gives 1, while a top of 0 gives 0. A top of 475 is half of
    /// 950 and lands near the middle. A top that is not a number gives null rather than a broken
    /// offset.
    /// </summary>
    [Theory]
    [InlineData(50, 50, 400, 0, 0, 1, null)]      // content and element equally tall: no division by zero
    [InlineData(300, 50, 400, 100, 2, 6, null)]   // everything fits: nothing scrolls
    [InlineData(1000, 50, 400, 0, 0, 20, 0f)]
    [InlineData(1000, 50, 400, 950, 19, 20, 1f)]
    [InlineData(1000, 50, 400, 475, 10, 20, 0.5005f)]
    [InlineData(1000, 50, 400, float.NaN, 3, 20, null)]
    public void The_scroll_position_stays_between_top_and_bottom(float content, float element, float view, float top, int s, int n, float? expected)
    {
        var v = ConsoleScroll.Position(content, element, view, top, s, n);
        if (expected is null) Assert.Null(v);
        else Assert.Equal(expected.Value, v!.Value, 3);
    }

    [Fact]
    public void Deleting_all_data_destroys_the_gamepads_and_the_restart_makes_gamepad_1_again()
    {
        using var t = PadApp();
        var game = t.App.Tamsel.game;
        var before = Assert.Single(game.get_list_gamepad());
        t.App.Tamsel.Delete_all_data();
        // Deleting waits for a confirmation; this call answers yes. The old gamepad and its panel
        // are gone as soon as it returns, while the new one needs the frames run below.
        t.App.Tamsel.Act_msg_config_yes();
        Assert.True(before.Node.IsDestroyed);
        Assert.True(before.panel_gamepad.IsDestroyed);
        Assert.True(t.Runner.RunUntil(() => t.App.App.is_loaded && game.get_list_gamepad().Count == 1, 10), t.Log);
        Assert.NotSame(before, game.get_list_gamepad()[0]);
    }

    [Fact]
    public void A_key_given_to_down_in_the_panel_moves_through_a_box_after_a_restart()
    {
        // Both apps use this folder. Disposing the first and opening the second on the same data
        // is what makes the restart.
        var folder = Path.Combine(Path.GetTempPath(), "velmora-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var t = new TestApp(o => o.Control = TypeControl.GamePad, dataFolder: folder))
            {
                var pad = t.App.Tamsel.game.get_list_gamepad()[0];
                pad.show_setting_gamepad();
                // Slot 3 is down, so K takes the place of the down arrow there.
                t.Runner.Click(pad.panel_gamepad.Find("btn_gamepad_3")!);
                t.Runner.Press(Key.K);
                // Lets the capture finish first; an Escape during a capture would close the panel
                // in the middle of it.
                t.Runner.Advance(0.4);
                t.Runner.Press(Key.Escape);
                Assert.Empty(t.App.Tamsel.list_Window);
            }
            using (var t = new TestApp(o => o.Control = TypeControl.GamePad, dataFolder: folder))
            {
                var game = t.App.Tamsel.game;
                var rows = Rows(t, 4).items().Select(i => i.Node).ToList();
                game.set_index_button_gamepad_console(game.list_btn_console.IndexOf(rows[0]));
                t.Runner.Press(Key.K);
                Assert.Same(rows[1], game.selected_console_element);
                // The arrow lost its slot to K, so the selection stays on row 1.
                t.Runner.Press(Key.Down);
                Assert.Same(rows[1], game.selected_console_element);
            }
        }
        finally { Directory.Delete(folder, true); }
    }
}
