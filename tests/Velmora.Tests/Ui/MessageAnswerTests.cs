using System.Numerics;
using Engine.Input;
using Velmora.framework.core;
using Velmora.framework.ui;
using Velmora.Tests.Support;

namespace Velmora.Tests.Ui;

/// <summary>How a message window goes away: a question only through an answer, a plain message also by a click beside it.</summary>
public class MessageAnswerTests
{
    // a point on the dimmed backdrop, well away from the centred card
    private static void ClickBackdrop(TestApp t, Tamsel_Window_Msg m)
    {
        t.Runner.Step(2);
        var card = m.card.Rect;
        var at = new Vector2(card.X + card.Width / 2, card.Y - 12);
        Assert.True(at.Y > 0 && !card.Contains(at.X, at.Y), "no backdrop above the card to click");
        t.Runner.ClickAt(at);
    }

    [Theory]
    [InlineData("plain", true)]
    [InlineData("with a button", true)]
    [InlineData("confirmation", false)]
    [InlineData("question", false)]
    public void A_click_on_the_backdrop_closes_a_plain_message_but_never_a_question(string kind, bool closes)
    {
        using var t = new TestApp();
        var host = t.Host();
        int yes = 0, no = 0, other = 0;
        var m = kind switch
        {
            "plain" => host.Show_msg("Saved", "Your reply was saved.", Msg_Icon.Success),
            "with a button" => host.Show_msg("Offline", "Try again later."),
            "confirmation" => host.Show_msg("Delete", "Delete every reply?", () => yes++),
            _ => host.Show_msg("Keep", "Keep your changes?", () => { yes++; host.msg?.close(); }, () => { no++; host.msg?.close(); }),
        };
        if (kind == "with a button") m.add_btn_msg("Retry", () => other++);

        ClickBackdrop(t, m);

        Assert.Equal(closes, m.Node.IsDestroyed);
        Assert.Equal(closes ? Array.Empty<string>() : new[] { "Window Msg" }, t.Stack());
        Assert.Equal((0, 0, 0), (yes, no, other)); // a stray click answers neither way
    }

    [Fact]
    public void The_back_key_answers_No_to_a_question_and_closes_a_confirmation_without_its_action()
    {
        using var t = new TestApp();
        var host = t.Host();
        var box = host.Create_Box("Editor");
        int yes = 0, no = 0;
        var question = host.Show_msg("Keep", "Keep your changes?", () => { yes++; host.msg?.close(); }, () => { no++; host.msg?.close(); });
        t.Runner.Step();

        t.Key(Key.Escape);
        Assert.Equal((0, 1), (yes, no));
        Assert.True(question.Node.IsDestroyed);
        Assert.Equal(new[] { "Window Box" }, t.Stack()); // only the question went, the box beneath stays

        int confirmed = 0;
        var confirm = host.Show_msg("Delete", "Delete every reply?", () => confirmed++);
        t.Key(Key.Escape);
        Assert.Equal(0, confirmed);
        Assert.True(confirm.Node.IsDestroyed);
        Assert.False(box.Node.IsDestroyed);
    }

    [Fact]
    public void A_question_whose_No_leaves_it_open_still_goes_on_the_back_key()
    {
        using var t = new TestApp();
        var host = t.Host();
        int no = 0;
        // an answer that forgets to close its question must not leave the back key stuck on it
        var question = host.Show_msg("Rate", "Do you like the app?", () => { }, () => no++);
        t.Key(Key.Escape);
        Assert.Equal(1, no);
        Assert.True(question.Node.IsDestroyed);
        Assert.Empty(t.Stack());
    }

    [Fact]
    public void Under_a_second_question_the_first_still_answers_its_own_No_on_the_back_key()
    {
        using var t = new TestApp();
        var host = t.Host();
        int firstYes = 0, secondYes = 0;
        var first = host.Show_msg("First", "Delete the first?", () => firstYes++);
        var second = host.Show_msg("Second", "Delete the second?", () => secondYes++);

        t.Key(Key.Escape);
        Assert.True(second.Node.IsDestroyed);
        Assert.False(first.Node.IsDestroyed);
        t.Key(Key.Escape); // the host's last message is gone; the first question closes all the same
        Assert.True(first.Node.IsDestroyed);
        Assert.Equal((0, 0), (firstYes, secondYes));
    }
}
