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
        t.App.Command.id_cur_chat = "p1";
        int before = t.Replies.Count;

        t.Say("Hello ");

        t.WaitReplies(before + 1);
        Assert.Equal("Hello again, friend!", t.ShownReply());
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
        Assert.Null(t.App.Command.data_chat_cur);
        Assert.Equal(0, t.App.Platform.Http.InFlight);
    }
}
