/*
 * Starts the app twice on one data folder with Vietnamese named at launch, first without a store
 * and then with one. The first start can keep just the chosen key; the second has to fetch the
 * missing texts and use them for labels and replies.
 */
using Velmora.Tests.Desktop;
using Velmora.Tests.Support;

namespace Velmora.Tests.Language;

/// <summary>A language named at launch instead of picked in the chooser.</summary>
public class LaunchLanguageTests
{
    [Fact]
    public void A_language_named_at_launch_shows_its_texts_and_one_named_while_the_store_was_away_gets_them_at_the_next_start()
    {
        var folder = Path.Combine(Path.GetTempPath(), "velmora-test-" + Guid.NewGuid().ToString("N"));
        using (var away = new TestApp(o => { o.EmbeddedStore = false; o.Online = null; o.StoreBaseAddress = "http://127.0.0.1:9"; o.Language = "vi"; }, folder))
        {
            Assert.Equal("vi", away.App.Platform.Preferences.GetString("lang"));
            // The key is stored without its texts, the state from which the next start must
            // recover.
            Assert.Equal("", away.App.Platform.Preferences.GetString("db_lang_value_vi"));
        }
        using var back = new TestApp(o => { o.EmbeddedStore = true; o.Online = null; o.Language = "vi"; }, folder);
        Assert.Equal("Gửi", back.Label("btn_send"));
        Assert.True(back.App.Platform.Preferences.GetString("db_lang_value_vi").Length > 0);
        back.WaitReplies(1); // the greeting
        back.Say("zzqx unknown words");
        back.WaitReplies(2);
        // Replies[0] is the greeting, so index 1 is the answer to the unknown words.
        Assert.Equal(CommandLineTests.NoAnswerText("vi"), back.Replies[1].shown);
    }
}
