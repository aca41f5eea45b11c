/*
 * Checks which names the replies contain. One test goes through the language chooser and asks for
 * both names in conversation; the other sets and clears the character's name and reads the
 * placeholder replacement directly.
 */
using Velmora.Tests.Support;

namespace Velmora.Tests.Language;

/// <summary>The character's name and the user's name in replies, in every language the store has.</summary>
public class NameTests
{
    /// <summary>
    /// Each row holds the language, the question for the character's name with the name expected,
    /// and the question for the user's name with the words expected.
    /// </summary>
    [Theory]
    [InlineData("en", "what's your name", "Mia", "what's my name", "Your name is friend :)")]
    [InlineData("es", "cómo te llamas", "Lucía", "cómo me llamo", "Te llamas amigo :)")]
    [InlineData("vi", "bạn tên gì", "Mai", "mình tên gì", "tên là bạn :)")]
    public void A_first_start_in_a_language_gives_the_character_its_name_and_an_unnamed_user_a_friendly_word(
        string lang, string askName, string name, string askMyName, string myName)
    {
        using var t = new TestApp(o => { o.EmbeddedStore = true; o.Online = null; o.Language = ""; }, start: false);
        t.App.Start();
        Assert.True(t.Runner.RunUntil(() => t.App.Tamsel.lang.box_lang != null, 20), "the language chooser did not open");
        t.Runner.Advance(0.5);
        t.Runner.Click(t.App.Tamsel.lang.box_lang!.items().Single(i => i.Node.Name == lang).Node);
        Assert.True(t.Runner.RunUntil(() => t.App.App.is_loaded, 15));
        t.WaitReplies(1); // the greeting

        t.Say(askName);
        t.WaitReplies(2);
        var shown = t.ShownReply();
        Assert.Contains(name, shown);
        // A name filled in as nothing would leave a gap, as in "Hi !" or two spaces in a row.
        Assert.DoesNotContain(" !", shown);
        Assert.DoesNotContain("  ", shown);

        t.Say(askMyName);
        t.WaitReplies(3);
        Assert.Contains(myName, t.ShownReply());
    }

    [Fact]
    public void The_name_the_user_gave_the_character_wins_and_clearing_it_brings_the_language_name_back()
    {
        using var t = new TestApp();
        var girl = t.App.App.get_character();
        girl.set_character_name("Rosa");
        // {name_nv} takes the name given by the user first: "Rosa" while it is set, the language's
        // own "Mia" once it is cleared.
        Assert.Equal("I am Rosa", t.App.App.s_rep_key("I am {name_nv}"));
        girl.set_character_name("");
        Assert.Equal("I am Mia", t.App.App.s_rep_key("I am {name_nv}"));
    }
}
