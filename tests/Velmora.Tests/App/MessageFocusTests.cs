using Velmora.Tests.Support;
using Velmora.Tests.Ui;

namespace Velmora.Tests.AppScreen;

/// <summary>The message field has the keyboard whenever the chat shows it: typing needs no click first.</summary>
public class MessageFocusTests
{
    private static TestApp Started()
    {
        var t = new TestApp();
        t.App.App.command_storage.add_command_offline(TestApp.Record("h", "hello", "Hi there!"));
        t.App.App.command_storage.add_command_offline(TestApp.Record("j", "tell me a joke", "Why did the robot cross the road?"));
        Assert.True(t.Runner.RunUntil(() => t.App.App.panel_inp_msg.ActiveInHierarchy, 10), "the chat did not show");
        t.Runner.Step(2);
        return t;
    }

    [Fact]
    public void At_start_typed_keys_go_to_the_message_field_and_enter_sends_them()
    {
        using var t = Started();
        var field = t.App.Command.inp_command;
        Assert.Same(field, t.App.Game.Ui.Focused);
        int replies = t.Replies.Count;
        t.Runner.Type("hello");
        Assert.Equal("hello", field.Text);
        t.Runner.Press(global::Engine.Input.Key.Enter);
        t.WaitReplies(replies + 1);
        Assert.Equal("Hi there!", t.Replies[^1].shown);
        Assert.Equal("", field.Text);
        Assert.Same(field, t.App.Game.Ui.Focused);
    }

    [Fact]
    public void After_the_send_button_and_after_a_window_over_the_chat_the_field_has_the_keyboard_again()
    {
        using var t = Started();
        var field = t.App.Command.inp_command;
        t.Runner.Type("tell me a joke");
        t.Click("btn_send");
        Assert.Same(field, t.App.Game.Ui.Focused);
        t.Runner.Type("hello");
        Assert.Equal("hello", field.Text);

        field.Text = "";
        t.Host().Show_msg("A message over the chat");
        t.Runner.Step(2);
        Assert.Null(t.App.Game.Ui.Focused);
        t.Host().close_all_window();
        t.Runner.Step(2);
        Assert.Same(field, t.App.Game.Ui.Focused);
    }
}
