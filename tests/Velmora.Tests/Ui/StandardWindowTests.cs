/*
 * Opens each standard window through the host, works its buttons and fields, and checks what the
 * caller gets back and whether the window is still there. Actions are lambdas that raise a counter
 * or keep the text they receive, so a test can tell which one ran. Closing differs by window and
 * is the main thing to keep intact: a one-action confirmation closes itself, while a two-action
 * question, added message buttons and the input window's done action leave the window open.
 */
using Engine.Input;
using Velmora.framework.core;
using Velmora.framework.ui;
using Velmora.Tests.Support;

namespace Velmora.Tests.Ui;

/// <summary>The message, loading, input and exit windows through the host's wrappers.</summary>
public class StandardWindowTests
{
    [Fact]
    public void Message_icons_titles_and_buttons()
    {
        using var t = new TestApp();
        var host = t.Host();
        var alert = host.Show_msg("Heads up", "Text", Msg_Icon.Alert);
        Assert.Same(alert.icon_msg_alert, alert.icon_msg_img.Image);
        // Assert.Same also passes for two nulls, so this check is what proves that an icon was
        // loaded.
        Assert.NotNull(alert.icon_msg_alert);
        var ok = host.Show_msg("Done", "Saved", Msg_Icon.Success);
        Assert.Same(host.icons.icon_msg_success, ok.icon_msg_img.Image);
        Assert.NotNull(host.icons.icon_msg_success);

        // With only a text given, both the title and the button panel are hidden rather than left
        // empty.
        var plain = host.Show_msg("Only a text");
        Assert.False(plain.msg_title.Node.ActiveSelf);
        Assert.False(plain.panel_msg_btn.ActiveSelf);
        Assert.True(ok.msg_title.Node.ActiveSelf);

        int a = 0, b = 0, c = 0;
        plain.add_btn_msg("One", () => a++);
        plain.add_btn_msg("Two", () => b++);
        plain.add_btn_msg("Three", () => c++);
        t.Runner.Step();
        // Buttons stand in the order they were added, so index 1 is "Two" and only b goes up.
        t.ClickNode(plain.panel_msg_btn.Children[1]);
        Assert.Equal((0, 1, 0), (a, b, c));
        Assert.False(plain.Node.IsDestroyed); // buttons do not close the window by themselves
    }

    [Fact]
    public void A_confirmation_runs_its_action_and_closes_and_a_question_leaves_closing_to_the_caller()
    {
        using var t = new TestApp();
        var host = t.Host();
        int yes = 0;
        var confirm = host.Show_msg("Delete", "Sure?", () => yes++);
        Assert.Same(host.icons.icon_msg_question, confirm.icon_msg_img.Image);
        // The accepting button comes first and the refusing one second, which is why the question
        // below is refused through index 1.
        t.ClickNode(confirm.panel_msg_btn.Children[0]);
        Assert.Equal(1, yes);
        Assert.True(confirm.Node.IsDestroyed);

        int no = 0;
        var question = host.Show_msg("Keep", "Keep it?", () => { }, () => no++);
        t.ClickNode(question.panel_msg_btn.Children[1]);
        Assert.Equal(1, no);
        Assert.False(question.Node.IsDestroyed);
    }

    [Fact]
    public void A_loading_window_with_progress_shows_the_bar_and_its_percentage()
    {
        using var t = new TestApp();
        var host = t.Host();
        var plain = host.show_loading();
        Assert.False(plain.slider_loading.ActiveSelf);
        Assert.False(plain.obj_btn_close_session.ActiveSelf);
        host.hide_loading();
        Assert.True(plain.Node.IsDestroyed);

        // The routine handed over here never finishes, so the progress changes only when the test
        // sets it.
        var bar = host.show_loading_with_process_bar(Idle());
        bar.set_process(0.25f);
        t.Runner.Step();
        Assert.True(bar.slider_loading.ActiveSelf);
        Assert.Equal("25 %", bar.txt_process.Text);
        // The fill's width is the bar's width times the progress, a quarter here, compared to one
        // decimal place.
        Assert.Equal(0.25f * bar.slider_loading.Rect.Width, bar.slider_fill.Rect.Width, 1);
        // Progress is held to a top value of 1, so 7 counts as complete.
        bar.set_process(7);
        Assert.Equal(1, bar.process_value);
    }

    /// <summary>
    /// Yields forever, which keeps the loading window's work from ending during the test.
    /// </summary>
    private static System.Collections.IEnumerator Idle() { while (true) yield return null; }

    [Fact]
    public void The_input_window_hands_its_text_to_the_done_action_on_Enter_and_stays_open()
    {
        using var t = new TestApp();
        var host = t.Host();
        var input = host.show_input("Name", "Your name", "Ann", Window_Input_value_Type.input_field);
        Assert.Same(host.icons.icon_tamsel_write, input.img_icon.Image);
        string? got = null;
        input.set_act_done(v => got = v);
        Assert.True(input.inp_text.Focused);
        // The field opens focused with the caret after "Ann", so "a Lê" is appended without a
        // click and gives "Anna Lê".
        t.Runner.Type("a Lê");
        t.Key(Key.Enter);
        Assert.Equal("Anna Lê", got);
        Assert.False(input.Node.IsDestroyed);
        t.ClickNode(input.btn_cancel.Node);
        Assert.True(input.Node.IsDestroyed);
    }

    [Fact]
    public void The_slider_input_reads_and_writes_decimal_text()
    {
        using var t = new TestApp();
        var input = t.Host().show_input("Rate", "", "0.5", Window_Input_value_Type.slider);
        Assert.False(input.inp_text.Node.ActiveSelf);
        Assert.Equal(0.5f, input.inp_slider.Value);
        Assert.Equal("0.5", input.get_val());
        // Text that cannot be read as a number leaves the slider as it was, and the done action
        // then hands over the same "0.5".
        input.set_val("not a number");
        Assert.Equal("0.5", input.get_val());
        string? got = null;
        input.set_act_done(v => got = v);
        t.ClickNode(input.btn_done.Node);
        Assert.Equal("0.5", got);
    }

    [Fact]
    public void Search_opens_with_its_icon_and_title_and_returns_the_typed_text()
    {
        using var t = new TestApp();
        var host = t.Host();
        string? searched = null;
        var search = host.show_search(s => searched = s, "Find a song");
        Assert.Equal("Search", search.title.Text);
        Assert.Equal("Find a song", search.tip.Text);
        Assert.Same(host.icons.icon_tamsel_search, search.img_icon.Image);
        // The search field takes typing straight away, with no click on it first.
        t.Runner.Type("rain");
        t.ClickNode(search.btn_done.Node);
        Assert.Equal("rain", searched);
    }

    [Fact]
    public void The_exit_window_button_quits_at_once_and_its_close_button_only_closes()
    {
        using var t = new TestApp();
        var host = t.Host();
        bool quit = false;
        // The request to quit arrives as an event, so the test can record it in a flag while the
        // app keeps running.
        host.ExitRequested += () => quit = true;
        var exit = host.tamsel_list_app.show_exit_window();
        t.ClickNode(exit.btn_cancel.Node);
        Assert.False(quit);
        Assert.Empty(t.Stack());

        // The first exit window was closed by its cancel button, so a new one is needed. The extra
        // item only fills its list; the exit button still quits on a single click.
        exit = host.tamsel_list_app.show_exit_window();
        var app = exit.create_item();
        app.set_label("Another app");
        t.ClickNode(exit.btn_exit.Node);
        Assert.True(quit);
    }

    [Fact]
    public void Buttons_made_by_the_host_carry_their_text_and_sit_under_their_parent()
    {
        using var t = new TestApp();
        var host = t.Host();
        var box = host.Create_Box();
        var b = host.create_button("Open the store", box.area_all_item);
        Assert.Equal("Open the store", b.txt_val.Text);
        Assert.Same(box.area_all_item, b.Node.Parent);
        int clicks = 0;
        b.set_act_click(() => clicks++);
        t.ClickNode(b.Node);
        Assert.Equal(1, clicks);
        // Without a parent the button is created but attached nowhere, and placing it in the tree
        // is left to the caller.
        Assert.Null(host.create_button("loose").Node.Parent);
    }
}
