/*
 * Drives the app's settings box through its own controls and checks what each change does to the
 * stored preferences, the running app and the row on screen. Most tests start a fresh app, open
 * the box from Home with the SettingsKit helpers, tap a row found by its node name, and then read
 * the result back. Tests about stored values instead run two apps one after the other on the same
 * temporary folder: the first writes and is disposed, the second reads at start. Message windows
 * have to be dismissed between steps, because later checks expect a single one.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Engine.Audio;
using Engine.Backends;
using Engine.Desktop.Audio;
using Engine.UI;
using Velmora.app;
using Velmora.Tests.Ai;
using Velmora.Tests.Support;
using Velmora.Tests.Ui;
using static Velmora.Tests.Ai.AiStandIn;
using static Velmora.Tests.Settings.SettingsKit;

namespace Velmora.Tests.Settings;

/// <summary>The app's own settings rows, driven from the box as a new user would.</summary>
public class SettingRowsTests
{
    [Fact]
    public void A_first_start_is_a_male_user_a_female_character_voiced_at_1_2_type_0_priority_0_and_both_services_on()
    {
        using var t = Start();
        var s = t.App.App.setting;
        // Sexes are stored as text, "0" for male and "1" for female, and the character's value
        // matches its index in the app's character array. The speed is compared as an exact float,
        // so the default must be the literal 1.2 and not a computed neighbour.
        Assert.Equal(("0", "1", true, 1.2f, "0", 0), (s.get_user_sex(), s.get_character_sex(), s.get_status_sound_voice(), s.get_voice_speed(), s.get_tts_type(), s.get_index_prioritize()));
        Assert.True(s.get_status_bubble_icon());
        Assert.True(t.App.App.open_AI.is_active && t.App.App.gemini_AI.is_active);
        var box = OpenFromHome(t);
        Assert.Equal("1.2", Row(box, "item_voice_speed").txt_val.Text);
        Assert.Equal(0, Row(box, "item_voice_type").dropdown_val.Value);
    }

    [Fact]
    public void Renaming_the_user_and_the_character_reaches_their_placeholders_and_each_rename_leaves_the_other_name()
    {
        using var t = Start();
        var box = OpenFromHome(t);
        Tap(t, Row(box, "name_user").Node);
        // The blanks around the typed name are deliberate: the row and the preference must both
        // end up holding the trimmed "Lan".
        Answer(t, "  Lan ");
        Assert.Equal("Lan", Row(box, "name_user").txt_val.Text);
        Tap(t, Row(box, "character_name").Node);
        // The input window opens holding the present name, here the default of the female
        // character. Answer selects that text first, so typing replaces it instead of adding to
        // it.
        Assert.Equal("Mia", Input(t).inp_text.Text);
        Answer(t, "Bông");
        Assert.Equal("Bông", Row(box, "character_name").txt_val.Text);
        // The lambda ignores its argument, so this yields the top box's name once per open window.
        // Equality with a one-element array therefore proves that both input windows are gone and
        // only the settings box is left.
        Assert.Equal(new[] { "Box Setting" }, t.Stack().Select(_ => t.TopBox().Node.Name));
        // The expected text has a space after "Lan" that the template lacks: the user's
        // placeholder is filled with the name plus a space, the character's with the bare name.
        // The stored preference below has no such space.
        Assert.Equal("Lan , meet Bông.", t.App.App.s_rep_key("{ten_user}, meet {ten_nv}."));
        Assert.Equal("Lan", t.App.Platform.Preferences.GetString("ten_user"));
    }

    [Fact]
    public void Choosing_the_boy_shows_him_at_once_with_his_name_in_the_row_and_his_button_in_the_highlight_colour()
    {
        using var t = Start();
        var box = OpenFromHome(t);
        var row = Row(box, "character_sex");
        Tap(t, Button(row, "btn_character_sex_boy"));
        var app = t.App.App;
        // Choosing the boy must move four things together: the selected index, the visible figure,
        // the stored text and the name row. The name changes too because each character has its
        // own default, "Leo" at index 0 and "Mia" at index 1.
        Assert.Equal(0, app.sel_character_sex);
        Assert.True(app.character[0].is_visible);
        Assert.False(app.character[1].is_visible);
        Assert.Equal("0", t.App.Platform.Preferences.GetString("character_sex"));
        Assert.Equal("Leo", Row(box, "character_name").txt_val.Text);
        Assert.Equal(t.Host().color_highlight, Button(row, "btn_character_sex_boy").GetComponent<Velmora.framework.ui.Tamsel_Box_Btn_Item>()!.bk.Color);
        Assert.NotEqual(t.Host().color_highlight, Button(row, "btn_character_sex_girl").GetComponent<Velmora.framework.ui.Tamsel_Box_Btn_Item>()!.bk.Color);

        Tap(t, Button(Row(box, "user_sex"), "btn_user_sex_girl"));
        Assert.Equal("1", t.App.Platform.Preferences.GetString("sex"));
        Assert.Equal(0, app.sel_character_sex); // the user's sex does not change the character
    }

    /// <summary>
    /// German and Vietnamese write a decimal comma, so formatting with the current culture would
    /// give "1,2/s" there. English is the case where such a slip would stay hidden.
    /// </summary>
    [Theory]
    [InlineData("de-DE")]
    [InlineData("vi-VN")]
    [InlineData("en-US")]
    public void The_voice_speed_window_reads_its_slider_the_same_in_every_culture(string culture)
    {
        // The culture belongs to the running thread and would leak into whatever test runs there
        // next, so both values are kept here and put back in the finally block even when an
        // assertion fails.
        var before = (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture);
        CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            using var t = Start();
            var box = OpenFromHome(t);
            Tap(t, Row(box, "item_voice_speed").Node);
            var window = Input(t);
            Assert.Equal("Window Voice Speed", window.Node.Name);
            // The slider's ends, 0.8 and 1.8, are the same limits that a stored speed is held to
            // when it is read at start. WholeNumbers must be off, or 1.2 and 1.5 could not be
            // chosen.
            Assert.Equal((0.8f, 1.8f, 1.2f, false), (window.inp_slider.Min, window.inp_slider.Max, window.inp_slider.Value, window.inp_slider.WholeNumbers));
            Assert.Equal("1.2/s", window.tip.Text);
            window.inp_slider.Value = 1.5f; // as the arrow keys or a drag move it
            Assert.Equal("1.5/s", window.tip.Text);
            t.ClickNode(window.btn_done.Node);
            // Done has to carry the value to the preference, the live setting and the row's text.
            // The row shows the plain number, without the "/s" of the window.
            Assert.Equal(1.5f, t.App.Platform.Preferences.GetFloat("setting_voice_speech"));
            Assert.Equal(1.5f, t.App.App.setting.voice_speech);
            Assert.Equal("1.5", Row(box, "item_voice_speed").txt_val.Text);
        }
        finally { (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture) = before; }
    }

    [SkippableFact]
    public void The_voice_test_is_spoken_at_the_chosen_speed()
    {
        // This instance exists only to ask whether the speech program can be used. It gets its own
        // queue and sink and a log that drops everything, so the app under test is not involved.
        using var probe = new EspeakTextToSpeech(new Engine.Core.MainThreadQueue(), new RecordingAudioSink(() => 0), _ => { });
        Skip.IfNot(probe.IsAvailable, "espeak-ng is not installed (scripts/setup.sh installs it)");
        using var t = Start();
        var voice = (RecordingAudioSink)t.App.App.speech.voice_output;
        var box = OpenFromHome(t);
        Tap(t, Row(box, "item_voice_speed").Node);
        Input(t).inp_slider.Value = 1.8f;
        t.ClickNode(Input(t).btn_done.Node);
        // The count is taken just before the tap, so anything spoken earlier, during start or
        // while opening the box, can't be mistaken for the voice test.
        int heard = voice.History.Count;
        Tap(t, Row(box, "chat_voice_test").Node);
        Assert.True(t.Runner.RunUntil(() => voice.History.Count > heard, 20), "the voice test was not heard\n" + t.Log);
        Assert.True(voice.History[^1].Clip.Rms() > 0.01, "the voice test is silent");
        // The arguments of the last run are searched for "-p" and the item after it is the pitch.
        // Both figures named below are the speed times 50: 1.8 gives 90 and 1.2 gives 60.
        var args = ((EspeakTextToSpeech)t.App.App.speech.tts).LastArguments.ToList();
        Assert.Equal("90", args[args.IndexOf("-p") + 1]); // the pitch of 1.8, where 1.2 speaks at 60
        Assert.True(voice.History[^1].Clip.Length > 1.5, "the sample sentence lasts only " + voice.History[^1].Clip.Length + " s");
    }

    [Fact]
    public void The_switches_and_the_voice_type_survive_a_restart()
    {
        // A fresh name for each run keeps tests from reading each other's preferences. The finally
        // block removes the folder and tolerates an IOException, so a file still held open doesn't
        // hide the test's own result.
        var folder = Path.Combine(Path.GetTempPath(), "velmora-switches-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The inner using block disposes the first app before the second one opens the same
            // folder, so what the second reads can only come from disk.
            using (var t = Start(folder: folder))
            {
                var box = OpenFromHome(t);
                // All four switches start on, so one tap turns each off and must show exactly one
                // message. Dismissing it inside the loop is what lets Assert.Single hold for the
                // next switch.
                foreach (var name in new[] { "setting_sound", "chat_bubble", "item_gpt_active", "item_gemini_active" })
                {
                    Tap(t, Row(box, name).Node);
                    Assert.Equal("Turn off", Assert.Single(t.MessageWindows()).msg_txt.Text);
                    DismissMessages(t);
                }
                var type = Row(box, "item_voice_type").dropdown_val;
                type.Value = 2; // chosen from its list
                Assert.Equal("2", t.App.App.setting.s_tts_type);
                Assert.Equal(t.App.App.setting.sp_icon_off, t.App.App.setting.btn_edit_gpt_active!.icon.Image);
            }
            using var again = Start(folder: folder);
            var s = again.App.App.setting;
            Assert.Equal((false, false, false, false, "2"), (s.is_sound_voice, s.is_bubble_icon, again.App.App.open_AI.is_active, again.App.App.gemini_AI.is_active, s.s_tts_type));
            // the Home panel's voice button shows the switch, and switches it back
            Assert.Same(s.sp_icon_off, again.Find("img_sound_voice_home").GetComponent<ImageView>()!.Image);
            again.App.App.sel_menu_func_app(0);
            again.ClickNode(again.Find("btn_sound_voice_home"));
            Assert.True(s.is_sound_voice);
            Assert.Same(s.sp_icon_on, again.Find("img_sound_voice_home").GetComponent<ImageView>()!.Image);
            DismissMessages(again);
            // The stored flag is inverted: 1 means the service is switched off and 0 means it is
            // on. Anyone reading this key directly has to negate it.
            Assert.Equal(1, again.App.Platform.Preferences.GetInt("is_active_gpt"));
            var reopened = OpenFromHome(again);
            Assert.Equal(2, Row(reopened, "item_voice_type").dropdown_val.Value);
            Tap(again, Row(reopened, "item_gpt_active").Node);
            Assert.Equal("Turn on", Assert.Single(again.MessageWindows()).msg_txt.Text);
            Assert.True(again.App.App.open_AI.is_active);
            // The fallback of 1 makes the check strict. If switching on removed the key or failed
            // to write it, this would read 1 and fail, where a fallback of 0 would pass unnoticed.
            Assert.Equal(0, again.App.Platform.Preferences.GetInt("is_active_gpt", 1));
        }
        finally { try { Directory.Delete(folder, true); } catch (IOException) { } }
    }

    /// <summary>
    /// Priority has four choices (0 to 3) and the voice type three ("0" to "2"), and anything else
    /// falls back to 0. Speeds go to the nearest end instead: 5 becomes 1.8 and 0.1 becomes 0.8.
    /// NaN has no nearest end, so it reads as the default 1.2, while the valid 3 and "2" beside it
    /// are kept.
    /// </summary>
    [Theory]
    [InlineData(7, "5", 5f, 0, "0", 1.8f)]
    [InlineData(-1, "x", 0.1f, 0, "0", 0.8f)]
    [InlineData(3, "2", float.NaN, 3, "2", 1.2f)]
    public void Stored_values_outside_their_range_read_as_the_default_or_the_nearest_speed(int priority, string tts, float speed, int priorityRead, string ttsRead, float speedRead)
    {
        var folder = Path.Combine(Path.GetTempPath(), "velmora-ranges-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The first app only provides a preference store to write into. It must be disposed
            // before the second starts, since the values are checked as they are read at start.
            using (var first = new TestApp(dataFolder: folder))
            {
                var prefs = first.App.Platform.Preferences;
                prefs.SetInt("index_prioritize_ai", priority);
                prefs.SetString("tts_type", tts);
                prefs.SetFloat("setting_voice_speech", speed);
                prefs.SetString("color_select", "zz");
            }
            using var t = new TestApp(dataFolder: folder);
            var s = t.App.App.setting;
            Assert.Equal((priorityRead, ttsRead, speedRead), (s.index_prioritize, s.s_tts_type, s.voice_speech));
            Assert.Equal(Velmora.framework.ui.UiKit.Accent, t.Host().color_highlight); // a stored colour that is none leaves the theme's
        }
        finally { try { Directory.Delete(folder, true); } catch (IOException) { } }
    }

    [Fact]
    public void The_stored_colour_select_is_the_highlight_colour_at_start_and_the_old_colour_highlight_key_is_not_read()
    {
        var folder = Path.Combine(Path.GetTempPath(), "velmora-colour-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var first = new TestApp(dataFolder: folder))
            {
                // The stored form is red, green, blue and alpha in hex without a "#": C8 is 200,
                // 3C is 60 and 64 is 100. The second key holds pure green, so reading it by
                // mistake would show up at once.
                first.App.Platform.Preferences.SetString("color_select", "C83C64FF");
                first.App.Platform.Preferences.SetString("color_highlight", "#00FF00");
            }
            using var t = new TestApp(dataFolder: folder);
            Assert.Equal(new Color4(200, 60, 100), t.Host().color_highlight);
            Assert.Equal(new Color4(200, 60, 100), t.App.App.setting.color_select);
            Assert.All(t.App.App.txt_change_color, l => Assert.Equal(new Color4(200, 60, 100), l.Color));
        }
        finally { try { Directory.Delete(folder, true); } catch (IOException) { } }
    }

    [Fact]
    public void Choosing_priority_2_closes_the_list_and_the_next_message_goes_to_the_service_without_asking_the_store()
    {
        // Store log lines may arrive from another thread while the test counts them, hence a
        // concurrent queue.
        var storeLines = new ConcurrentQueue<string>();
        using var gpt = new AiStandIn(_ => Json(200, OpenAIAnswer("From GPT.")));
        using var t = AiApp.Start(gpt, null, 0, o => o.StoreLog = storeLines.Enqueue);
        var box = OpenFromHome(t);
        Tap(t, Row(box, "item_popup_voice").Node);
        var list = t.TopBox();
        Assert.Equal("ai_prioritize", list.Node.Name);
        Assert.Equal("AI Prioritize", list.txt_title.Text);
        Assert.Equal(new[] { "Velmora -> GPT (Open AI) -> Gemini (Google)", "Velmora -> Gemini (Google) -> GPT (Open AI)", "GPT (Open AI) -> Gemini (Google)", "Gemini (Google) -> GPT (Open AI)" },
            list.items().Select(i => i.txt_tip.Text));
        Assert.NotNull(list.items().First().Node.Find("mark"));
        // An entry's position in the list is the number that gets stored, so the third entry must
        // write 2. Reordering the list would change the meaning of preferences already saved.
        t.ClickNode(list.items().ElementAt(2).Node);
        Assert.True(list.is_closed);
        Assert.Equal(2, t.App.Platform.Preferences.GetInt("index_prioritize_ai"));
        t.Key(Engine.Input.Key.Escape);
        Assert.Empty(t.Stack());
        t.Key(Engine.Input.Key.Escape); // from Home back to the chat

        // The greeting's lookups are counted first and must be more than zero. That proves the log
        // does record queries; without it, the unchanged count at the end would also hold if
        // nothing were logged at all.
        int queries = storeLines.Count(l => l.Contains("runQuery", StringComparison.Ordinal));
        Assert.True(queries > 0, "the greeting was not looked up in the store: " + string.Join("\n", storeLines));
        int replies = t.Replies.Count;
        t.Say("hello");
        t.WaitReplies(replies + 1);
        Assert.Equal("From GPT.", t.Replies[^1].shown);
        Assert.Single(gpt.Requests);
        Assert.Equal(queries, storeLines.Count(l => l.Contains("runQuery", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_list_grid_and_mixer_of_the_colour_row_recolour_the_app_and_the_box()
    {
        using var t = Start();
        var box = OpenFromHome(t);
        var prefs = t.App.Platform.Preferences;
        var app = t.App.App;

        Tap(t, Row(box, "color_select").Node);
        var list = t.TopBox();
        var fifth = list.items().ElementAt(4);
        // The colour is read before the click, because choosing an entry closes the list that owns
        // the icon.
        var colour = fifth.img_icon.Tint;
        t.ClickNode(fifth.Node);
        Assert.Equal(colour, t.Host().color_highlight);
        Assert.Equal(Setting.Hex8(colour), prefs.GetString("color_select"));
        Assert.Equal(colour, Row(box, "name_user").txt_tip.Color);
        Assert.Equal(colour, box.area_all_item.Find("user_group")!.GetComponent<Velmora.framework.ui.Tamsel_Box_Item_group>()!.txt_name.Color);
        Assert.All(app.txt_change_color, l => Assert.Equal(colour, l.Color));
        // The same box instance must still be on top: the rows and headers are recoloured in
        // place, not by building the box again.
        Assert.Same(box, t.TopBox());

        Tap(t, Row(box, "color_select").Node);
        // The header button replaces the list with the grid, so the top box has to be looked up
        // again before its fifteenth entry is clicked.
        t.ClickNode(t.TopBox().area_btn_header_right.Find("btn_grid")!);
        t.ClickNode(t.TopBox().items().ElementAt(14).Node); // blue row, first shade
        Assert.Equal(new Color4(220, 220, 255), t.Host().color_highlight);

        Tap(t, Button(Row(box, "color_select"), "btn_mix_color"));
        var mixer = t.TopBox();
        // The mixer starts from the colour just chosen: 220 is DC and 255 is FF, with full alpha
        // at the end. Moving only the red slider to 10 then gives 0A and leaves the other parts
        // alone, which makes 0ADCFFFF.
        Assert.Equal("#DCDCFFFF", Row(mixer, "preview").txt_val.Text);
        Row(mixer, "R").slider_val.Value = 10;
        t.ClickNode(mixer.Node.Find("btn_done")!);
        Assert.Equal(new Color4(10, 220, 255), t.Host().color_highlight);
        Assert.Equal("0ADCFFFF", prefs.GetString("color_select"));
        Assert.Equal(new Color4(10, 220, 255), box.UI.emp_theme[0].Color);

        // the colour is the highlight colour of the next start too
        Assert.Equal(new Color4(10, 220, 255), t.Host().theme.Get_color_by_string("#" + prefs.GetString("color_select")));
    }
}
