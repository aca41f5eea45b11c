using Velmora.app;
using Velmora.Tests.Support;

namespace Velmora.Tests.App;

/// <summary>The known messages offered when nothing answers: the near ones, at most three, never the app's own keys.</summary>
public class NearestKeysTests
{
    private static readonly string[] Known =
    {
        "hi_7", "tip", "hit", "found_song", "what's your name", "whats your name", "how are you", "how are you doing", "tell me a joke",
        "cómo te llamas", "como te llamas", "bạn tên gì", "ban ten gi", "i'm sad", "i'm happy", "play music",
    };

    [Theory]
    [InlineData("What is your name?", "what's your name|whats your name")]
    [InlineData("whats ur name", "whats your name")]
    [InlineData("what's the name", "what's your name")]
    [InlineData("how are you today", "how are you|how are you doing")]
    [InlineData("Como te LLAMAS", "cómo te llamas")]
    [InlineData("ban ten la gi", "bạn tên gì")]
    [InlineData("hi", "")]
    [InlineData("tip", "")]
    [InlineData("quantum chromodynamics", "")]
    [InlineData("?!", "")]
    public void Near_keys_are_offered_best_first_and_once_per_plain_form(string message, string expected)
    {
        var offered = NearestKeys.Find(message, Known);
        Assert.Equal(expected.Length == 0 ? Array.Empty<string>() : expected.Split('|'), offered);
    }

    [Fact]
    public void No_more_than_three_are_offered()
    {
        var keys = Enumerable.Range(0, 10).Select(i => "play song " + i);
        Assert.Equal(3, NearestKeys.Find("play song", keys).Count);
    }

    [Fact]
    public void The_no_answer_text_stays_and_a_click_on_an_offer_sends_it_as_the_users_message()
    {
        using var t = new TestApp();
        t.App.App.command_storage.add_command_offline(TestApp.Record("n1", "what's your name", "I am Mia!"));
        t.Say("What is your name, dear?");
        t.WaitReplies(2);
        Assert.Equal("No related answers yet, please teach me!", t.ShownReply());
        Assert.Equal(new[] { "what's your name" }, t.App.Command.suggested_keys);
        var row = t.App.Command.area_log_chat.Children.Last(r => r.Name == "suggest_chat");
        var button = Assert.Single(row.Find("area_suggest")!.Children);
        Ui.UiTestKit.ClickNode(t, button);
        t.WaitReplies(3);
        Assert.Equal("n1", Velmora.commands.CommandRecord.Text(t.ReplyRecord(2), "id"));
        Assert.Equal("what's your name", t.App.Command.area_log_chat.Children.Last(r => r.Name == "user_chat").GetComponent<Item_command_chat>()!.idata_chat!["msg"]!.GetValue<string>());
    }

    [Theory]
    [InlineData("how are you", true)]
    [InlineData("hi_9", false)] // the greeting of the hour: no one typed it, and the keys are not read
    [InlineData("tip", false)]
    [InlineData("?!", false)]
    public void Only_a_typed_message_looks_for_near_keys(string message, bool typed) =>
        Assert.Equal(typed, NearestKeys.IsTyped(message));
}
