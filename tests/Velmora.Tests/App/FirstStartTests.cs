/*
 * Runs the app's first start up to the greeting under three conditions: a store still loading its
 * seed, a language chooser that the user closes, and a store that gives unusable answers. The
 * tests pass start: false, set up what the start will meet, and call Start themselves. They then
 * drive the runner until is_loaded is true, with a time limit so that a stuck start fails with the
 * log. Afterwards they check the language, the stored preferences, the open windows and the first
 * replies.
 */
using Velmora.framework.ui;
using Velmora.Tests.Support;

namespace Velmora.Tests.AppScreen;

public class FirstStartTests
{
    [Fact]
    public void The_first_start_shows_how_far_the_shared_replies_have_loaded_then_greets()
    {
        var folder = Path.Combine(Path.GetTempPath(), "velmora-first-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "docstore")); // an empty store: nothing copied in, the seed loads for real
        try
        {
            using var t = new TestApp(o => { o.EmbeddedStore = true; }, folder, start: false);
            t.App.Start();
            var seen = new List<float>();
            // The condition doubles as the sampler: whenever the runner evaluates it, the bar's
            // value is noted if the loading window is open and its slider shown. It ends the wait
            // once the app is loaded.
            Assert.True(t.Runner.RunUntil(() =>
            {
                if (t.App.Tamsel.get_loading_cur() is { is_closed: false } w && w.slider_loading.ActiveInHierarchy) seen.Add(w.process_value);
                return t.App.App.is_loaded;
            }, 60), "the app did not finish its first start\n" + t.Log);
            Assert.NotEmpty(seen);
            // Equal to its own sorted copy means that the bar never went back; equal neighbours
            // are allowed, so the next check asks for real movement.
            Assert.Equal(seen.Order(), seen);
            Assert.True(seen[^1] > seen[0], $"the bar did not move: {seen[0]} .. {seen[^1]}");
            Assert.Null(t.App.Game.Root.Find("window_loading"));
            t.WaitReplies(1);
            Assert.StartsWith("hi_", Velmora.commands.CommandRecord.Text(t.ReplyRecord(0), "key"));
        }
        finally
        {
            // The app is declared inside the try and so is disposed before this runs. A folder
            // that still cannot be deleted must not turn a passed test into a failed one.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData("close button", "Spanish", "es")]
    [InlineData("back key", "Spanish", "es")]
    [InlineData("close button", "Klingon", "en")]
    [InlineData("back key", "Klingon", "en")]
    public void Closing_the_first_start_chooser_takes_the_device_language_or_english_and_the_start_goes_on(string how, string system, string expected)
    {
        using var t = new TestApp(o => { o.EmbeddedStore = true; o.Language = ""; }, start: false);
        // Replaced before Start, so the result does not depend on the machine's own language.
        // Spanish maps to es, while Klingon has no match and falls back to en.
        t.App.Tamsel.lang.system_language_name = () => system;
        t.App.Start();
        Assert.True(t.Runner.RunUntil(() => t.App.Tamsel.lang.box_lang != null, 20), "the chooser did not open\n" + t.Log);
        t.Runner.Advance(0.5);
        var box = t.App.Tamsel.lang.box_lang!;
        if (how == "back key") t.Runner.Press(Engine.Input.Key.Escape);
        else t.Runner.Click(box.btn_close.Node);
        Assert.True(t.Runner.RunUntil(() => t.App.App.is_loaded, 15), "the start stopped at the closed chooser\n" + t.Log);
        Assert.Equal(expected, t.App.Tamsel.lang.s_lang_key);
        // Closing the chooser counts as a choice and is stored, unlike the failed chooser in the
        // next test, which leaves lang empty.
        Assert.Equal(expected, t.App.Platform.Preferences.GetString("lang"));
        Assert.True(t.App.App.get_character().is_visible);
        t.WaitReplies(1);
        Assert.StartsWith("hi_", Velmora.commands.CommandRecord.Text(t.ReplyRecord(0), "key"));
        Assert.Single(t.App.App.panel_fnc_box, p => p.ActiveSelf); // one function panel, not all of them over each other
        Assert.Empty(t.App.Tamsel.list_Window);
        if (expected == "es") Assert.Equal("Enviar", t.Label("btn_send"));
    }

    [Theory]
    [InlineData("500")]
    [InlineData("not json")]
    public void A_store_that_answers_only_errors_or_garbage_at_first_start_says_so_once_and_the_app_goes_on_in_english(string kind)
    {
        // The two cases fail at different levels: one is an error status with well-formed JSON,
        // the other a success status whose body is not JSON.
        using var store = new RawHttpServer(kind == "500" ? RawHttpServer.Http(500, "{\"error\":{\"code\":500,\"status\":\"INTERNAL\"}}") : RawHttpServer.Http(200, "<html>maintenance</html>"));
        var messages = new List<string>();
        using var t = new TestApp(o => { o.StoreBaseAddress = store.Address; o.Language = ""; o.HttpTimeout = TimeSpan.FromSeconds(1); }, start: false);
        t.App.Start();
        Assert.True(t.Runner.RunUntil(() => t.App.App.is_loaded, 15), "the start stopped at the failed chooser\n" + t.Log);
        Assert.True(t.App.Tamsel.is_online()); // the store answers HTTP; it is its answers that are wrong
        Assert.Equal("en", t.App.Tamsel.lang.s_lang_key);
        Assert.Equal("", t.App.Platform.Preferences.GetString("lang")); // the next start that reaches a working store asks again
        Assert.Equal("", t.App.Platform.Preferences.GetString("s_data_json_list_lang_offline"));
        Assert.True(t.App.App.get_character().is_visible);
        // A window that is not a message gives null here, so the comparison below also fails if
        // any other window is open.
        var shown = t.App.Tamsel.list_Window.Select(w => w.GetComponent<Tamsel_Window_Msg>()?.msg_title.Text).ToList();
        Assert.Equal(new[] { "The languages cannot be loaded right now" }, shown);
        while (t.App.Tamsel.list_Window.Count > 0) t.Runner.Press(Engine.Input.Key.Escape);
        t.WaitReplies(1, 15);
        t.Say("hello");
        t.WaitReplies(2, 15);
        Assert.Equal("No related answers yet, please teach me!", t.ShownReply());
        Assert.Single(t.App.Command.area_log_chat.Children, r => r.Name == "item_log_tip");
        Assert.Empty(t.App.Tamsel.list_Window);
    }
}
