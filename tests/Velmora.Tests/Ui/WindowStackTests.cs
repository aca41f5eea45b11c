/*
 * Drives the window host of a running test app through key presses, clicks and direct calls, and
 * checks which windows remain in list_Window. The last entry of that list is the top window, and
 * Escape acts on it. Closing a window takes it off the list and normally destroys its node, which
 * also ends the routines bound to that node. The act_after_close_all_box hook serves as a counter
 * in several tests, to show when the stack became empty. Each test has its own TestApp, so no
 * windows carry over.
 */
using System.Collections;
using Engine.Core;
using Engine.Input;
using Velmora.framework.core;
using Velmora.framework.ui;
using Velmora.Tests.Support;

namespace Velmora.Tests.Ui;

/// <summary>The host's window stack and back key, as a user meets them.</summary>
public class WindowStackTests
{
    [Fact]
    public void Escape_with_no_window_shows_the_exit_window_and_a_second_escape_quits()
    {
        using var t = new TestApp();
        bool quit = false;
        t.Host().ExitRequested += () => quit = true;
        Assert.Empty(t.Stack());

        t.Key(Key.Escape);
        Assert.Equal(new[] { "window_exit" }, t.Stack());
        Assert.False(quit);

        // The exit window is now on the stack, so this press meets a different case from the first
        // one: it raises ExitRequested instead of opening a window.
        t.Key(Key.Escape);
        Assert.True(quit);
    }

    [Fact]
    public void Escape_closes_windows_from_the_top_in_order()
    {
        using var t = new TestApp();
        var box = t.Host().Create_Box("Settings");
        t.Host().Show_msg("Hello", "On top of the box");
        t.Runner.Step();
        Assert.Equal(new[] { "Window Box", "Window Msg" }, t.Stack());

        t.Key(Key.Escape);
        Assert.Equal(new[] { "Window Box" }, t.Stack());
        Assert.False(box.Node.IsDestroyed);

        t.Key(Key.Escape);
        Assert.Empty(t.Stack());
        Assert.True(box.Node.IsDestroyed);
    }

    [Fact]
    public void Escape_does_nothing_under_the_advertising_window_and_nothing_when_the_exit_hook_takes_it()
    {
        using var t = new TestApp();
        var host = t.Host();
        var ads = host.create_window(host.templates.window_msg_template);
        // Built from the message template and renamed before the key press, so here the name sets
        // it apart from a message that Escape would close.
        ads.Name = "window_ads";
        t.Key(Key.Escape);
        Assert.Equal(new[] { "window_ads" }, t.Stack());

        // With this hook in place, Escape leaves even an ordinary box open, though the box is on
        // top of the stack.
        host.act_check_exit_app = host.set_no_check_exit_app;
        host.Create_Box("Below the hook");
        t.Key(Key.Escape);
        Assert.Equal(new[] { "window_ads", "Window Box" }, t.Stack());
    }

    [Fact]
    public void Close_all_over_three_windows_closes_them_all_and_the_hook_runs_when_the_last_leaves_and_once_more_from_close()
    {
        using var t = new TestApp();
        var host = t.Host();
        int calls = 0;
        host.act_after_close_all_box = () => calls++;
        var a = host.Create_Box("a");
        var b = host.Show_msg("b");
        var c = host.show_loading();

        host.close_all_window();
        Assert.Empty(host.list_Window);
        Assert.True(a.Node.IsDestroyed && b.Node.IsDestroyed && c.Node.IsDestroyed);
        // Three windows went but the hook ran once, so it belongs to the stack becoming empty and
        // not to each window.
        Assert.Equal(1, calls);

        // The stack is already empty, and close still runs the hook, which makes the second call.
        host.close();
        Assert.Equal(2, calls);
    }

    [Fact]
    public void A_window_kept_alive_is_hidden_not_destroyed_and_leaves_the_stack()
    {
        using var t = new TestApp();
        var host = t.Host();
        var box = host.Create_Box("kept");
        box.UI.is_not_destroy = true;

        // The result is false although the window did leave the stack, so callers cannot read
        // false as "nothing happened".
        Assert.False(host.close_window(0));
        Assert.Empty(host.list_Window);
        Assert.False(box.Node.IsDestroyed);
        Assert.False(box.Node.ActiveSelf);
    }

    /// <summary>
    /// With two windows the valid positions are 0 and 1, so 2 is the first one past the end, and -1
    /// and 99 lie clearly outside.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    [InlineData(99)]
    public void Closing_a_position_that_is_not_there_returns_false_and_changes_nothing(int index)
    {
        using var t = new TestApp();
        var host = t.Host();
        host.Create_Box("a");
        host.Create_Box("b");
        int calls = 0;
        host.act_after_close_all_box = () => calls++;

        Assert.False(host.close_window(index));
        Assert.Equal(2, host.list_Window.Count);
        Assert.All(host.list_Window, w => Assert.False(w.IsDestroyed));
        Assert.Equal(0, calls);
    }

    [Fact]
    public void A_window_closed_twice_closes_once_and_never_takes_another_window_with_it()
    {
        using var t = new TestApp();
        var host = t.Host();
        var lower = host.Create_Box("lower");
        var upper = host.Create_Box("upper");
        var msg = host.Show_msg("top");

        // Closing goes by the window itself and not by a remembered position. After the first call
        // position 0 belongs to the upper box, which the two repeats, one of them through UI, must
        // leave alone.
        lower.close();
        lower.close();
        lower.UI.close();
        Assert.Equal(new[] { "Window Box", "Window Msg" }, t.Stack());
        Assert.False(upper.Node.IsDestroyed);

        // the upper box was pushed at position 1; closing it now must close it, not the message that holds position 1
        upper.close();
        Assert.Equal(new[] { "Window Msg" }, t.Stack());
        Assert.False(msg.Node.IsDestroyed);
        msg.close();
        msg.close();
        Assert.Empty(host.list_Window);
    }

    /// <summary>
    /// Ticks once each time it is resumed and never ends by itself, so its count stops growing only
    /// when something stops the routine.
    /// </summary>
    private static IEnumerator Forever(Action tick)
    {
        while (true) { tick(); yield return null; }
    }

    /// <summary>
    /// done is reached only if the routine is resumed after the wait; a routine stopped earlier
    /// never calls it.
    /// </summary>
    private static IEnumerator FinishAfter(double seconds, Action done)
    {
        yield return Wait.Seconds(seconds);
        done();
    }

    [Fact]
    public void A_box_closed_while_its_loading_routine_still_runs_leaves_a_consistent_stack()
    {
        using var t = new TestApp();
        var host = t.Host();
        int emptied = 0;
        host.act_after_close_all_box = () => emptied++;
        var box = host.Create_Box("Songs");
        bool filled = false;
        // the box waits for its list under a loading window; the user closes the box by code path meanwhile
        host.show_loading(FinishAfter(1.0, () => { host.hide_loading(); if (!box.is_closed) { box.create_item("late"); filled = true; } }));
        int boxTicks = 0;
        // Bound to the box's node, which is what makes the routine end when the box is closed.
        host.engine.Routines.Start(Forever(() => boxTicks++), box.Node, "box poll");
        t.Runner.Step(3);

        box.close();
        Assert.Equal(new[] { "window_loading" }, t.Stack());
        int ticksAtClose = boxTicks;
        // Goes past the one second wait, so the loading routine finishes after the box has gone.
        t.Runner.Advance(1.5);

        Assert.Empty(host.list_Window);
        // The callback did run, since the loading window is gone, but its is_closed check kept it
        // from adding an item to the closed box.
        Assert.False(filled);
        Assert.Null(host.get_loading_cur());
        Assert.Equal(ticksAtClose, boxTicks); // the box's own routine stopped with it
        // Closing the box left the loading window on the stack, so the hook ran only when that one
        // went too.
        Assert.Equal(1, emptied);
        t.Key(Key.Escape); // the stack is empty, not holding dead windows: back shows the exit window
        Assert.Equal(new[] { "window_exit" }, t.Stack());
    }

    [Fact]
    public void Closing_a_loading_window_stops_its_routine_so_its_callbacks_never_run()
    {
        using var t = new TestApp();
        var host = t.Host();
        bool done = false, cancelled = false;
        var loading = host.show_loading(FinishAfter(0.5, () => done = true));
        // Giving the loading window a cancel action comes before the click, because the test
        // relies on its close button being active.
        loading.set_act_cancel_session(() => cancelled = true);
        Assert.True(loading.obj_btn_close_session.ActiveSelf);

        t.ClickNode(loading.obj_btn_close_session);
        // Twice the routine's wait of 0.5 seconds, so done would be true by now if the routine
        // were still alive.
        t.Runner.Advance(1);
        Assert.False(done);
        Assert.True(cancelled);
        Assert.Empty(host.list_Window);
    }

    [Fact]
    public void The_top_window_takes_the_pointer_and_the_keyboard()
    {
        using var t = new TestApp();
        var host = t.Host();
        var box = host.Create_Box("Below");
        var row = box.create_item("name");
        row.set_type(Box_Item_Type.box_value_input);
        t.ClickNode(row.inp_val.Node);
        Assert.True(row.inp_val.Focused);

        var msg = host.Show_msg("Above", "covers the box");
        // Nothing was clicked since the message opened, so the field must have lost the keyboard
        // through the new window alone.
        t.Runner.Type("typed under a window");
        Assert.Equal("", row.inp_val.Text);
        Assert.False(row.inp_val.Focused);

        int clicks = 0;
        var plain = box.create_item("plain");
        plain.set_act(() => clicks++);
        // A frame must pass so that the new row gets its rectangle; its centre is read on the next
        // line.
        t.Runner.Step();
        t.Runner.ClickAt(UiTestKit.Centre(plain.Node));
        Assert.Equal(0, clicks);
        Assert.True(msg.Node.IsDestroyed); // a click beside the message's card closes the message
    }
}
