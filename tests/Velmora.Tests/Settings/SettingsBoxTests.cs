/*
 * Exercises the settings box as a whole: which rows it holds and in what order, and what happens
 * when it is switched, translated, rebuilt or closed. Each test starts its own app and opens the
 * box from Home, then works rows by node name and compares the box, the host's state and the
 * stored preferences. Host options that decide which rows exist are set before the box is opened,
 * because the rows are made when it is built. After a rebuild the earlier box is closed, so a test
 * has to go on with the new one.
 */
using Engine.Input;
using Velmora.framework.core;
using Velmora.framework.ui;
using Velmora.Tests.Support;
using Velmora.Tests.Ui;
using static Velmora.Tests.Settings.SettingsKit;

namespace Velmora.Tests.Settings;

/// <summary>The settings box as Home opens it: the app's groups with the framework's rows among them, its switches, rebuilds and closing.</summary>
public class SettingsBoxTests
{
    /// <summary>
    /// Lists the box's direct children in order, with group headers in brackets, so one array shows
    /// both the order and which group a row follows. Nodes already destroyed but still among the
    /// children are left out.
    /// </summary>
    private static string[] Layout(Tamsel_Box box) =>
        box.area_all_item.Children.Where(c => !c.IsDestroyed).Select(c => c.GetComponent<Tamsel_Box_Item_group>() != null ? "[" + c.Name + "]" : c.Name).ToArray();

    [Fact]
    public void Home_opens_the_groups_in_order_with_system_rows_in_sys_general_rows_in_other_and_no_row_of_a_service_not_built()
    {
        using var t = Start();
        var box = OpenFromHome(t);
        Assert.Equal("Box Setting", box.Node.Name);
        Assert.Equal("Setting", box.txt_title.Text);
        // The comparison is exact, so an added, missing or moved row fails it. "Item_Box" is the
        // name of rows that were given none of their own; such a row has to be found by its text.
        Assert.Equal(new[]
        {
            "[sys]", "weather_pin", "weather_key", "color_select", "lang", "setting_login", "sound", "list_bk_music", "theme", "Item_Box",
            "[user_group]", "name_user", "user_sex", "character_name", "character_sex",
            "[group_chat]", "setting_sound", "item_voice_speed", "item_voice_type", "chat_voice_test", "chat_bubble", "shop_data",
            "[other_group]", "item_fb_fanpage", "rate", "share", "Item_Box",
            "[gpt_group]", "item_gpt_active", "item_gpt",
            "[gemini_group]", "item_gemini_active", "item_gemini_api_key",
            "[ai_robot_group]", "item_popup_voice", "item_recognition_voice",
        }, Layout(box));
        Assert.Equal("en", Row(box, "lang").txt_tip.Text);
        // The option's position is what the voice type setting stores, so this order is part of
        // the saved format: "2" stands for the last entry.
        Assert.Equal(new[] { "Google voice (Online) + TTS (Offline)", "Google voice", "TTS voice" }, Row(box, "item_voice_type").dropdown_val.Options);

        // a group folds its rows, the framework's among them
        var sys = box.area_all_item.Find("sys")!.GetComponent<Tamsel_Box_Item_group>()!;
        // Folding only deactivates the rows. They stay in the box, which is why Row still finds
        // them afterwards.
        sys.btn_collect();
        Assert.False(Row(box, "sound").Node.ActiveSelf);
        Assert.False(Row(box, "weather_pin").Node.ActiveSelf);
    }

    [Fact]
    public void With_a_pad_control_each_gamepad_has_a_row_that_opens_its_keys_and_a_button_that_switches_its_use()
    {
        using var t = Start(o => o.Control = TypeControl.GamePad);
        var box = OpenFromHome(t);
        var row = Row(box, "gamepad_control");
        // Two places back from the gamepad row is the sound row, which leaves exactly one row, the
        // soundtrack, between them.
        Assert.Equal("sound", Layout(box)[Array.IndexOf(Layout(box), "gamepad_control") - 2]); // a system row, after the soundtrack
        Assert.Equal("Customize Gamepad (gamepad_1)", row.txt_name.Text);
        Assert.Equal("Change the handle keys", row.txt_tip.Text);
        var pad = t.Host().game.get_list_gamepad().Single();
        Assert.True(pad.is_use_gamepad);
        Tap(t, Button(row, "btn_use_gamepad"));
        Assert.False(pad.is_use_gamepad);
        Assert.Contains(t.MessageWindows(), m => m.msg_txt.Text == "Disabled and do not use this handle!");
        // This closes the settings box along with the message, so the box is opened anew and the
        // row looked up again in it.
        t.CloseWindows();
        box = OpenFromHome(t);
        Tap(t, Row(box, "gamepad_control").Node);
        Assert.Contains(t.Host().list_Window, w => w.Name == "Window_Gamepad");
    }

    [Fact]
    public void The_sound_row_stores_off_then_on_and_clicks_only_when_switched_on()
    {
        using var t = Start();
        int clicks = 0;
        t.Host().sound_click = () => clicks++;
        var box = OpenFromHome(t);
        var sound = Row(box, "sound");
        // Opening the box may itself click, so the counter is cleared once the box is open and
        // counts only the taps on the row.
        clicks = 0;
        Tap(t, sound.Node);
        // The stored flag is inverted: 1 means silent. No click is heard here, because the sound
        // is already off when the click would play. Each read passes the opposite value as its
        // fallback, 0 here and 1 below, so a key that was never written fails the check.
        Assert.Equal((1, false, 0), (t.App.Platform.Preferences.GetInt("is_sound", 0), t.Host().is_sound, clicks));
        Assert.Same(t.Host().icons.sp_icon_sound_off, sound.img_icon.Image);
        Tap(t, sound.Node);
        Assert.Equal((0, true, 1), (t.App.Platform.Preferences.GetInt("is_sound", 1), t.Host().is_sound, clicks));
        Assert.True(sound.is_change);
    }

    [Fact]
    public void A_language_change_shows_the_new_key_in_the_language_row_rereads_every_row_and_is_reported_when_the_box_closes()
    {
        using var t = Start();
        var box = OpenFromHome(t);
        var changed = new List<string>();
        // The box's own close action is replaced by one that collects the names handed over at
        // closing, so the report can be examined at the end.
        box.set_act_before_closing(changed.AddRange);
        var host = t.Host();
        // The texts and the key are put in place by hand, without loading a language. This must
        // come before the change is announced, because that call makes the rows read their texts
        // again from this data.
        host.lang.data_lang_value = new System.Text.Json.Nodes.JsonObject { ["setting"] = "Cài đặt", ["sound_app"] = "Âm thanh", ["setting_your_name"] = "Tên của bạn" };
        host.lang.s_lang_key = "vi";
        host.change_lang_in_setting("vi");
        Assert.Equal("vi", Row(box, "lang").txt_tip.Text);
        Assert.Equal("Cài đặt", box.txt_title.Text);
        Assert.Equal("Âm thanh", Row(box, "sound").txt_name.Text);
        Assert.Equal("Tên của bạn", Row(box, "name_user").txt_name.Text);
        t.ClickNode(box.btn_close.Node);
        Assert.Contains("lang", changed);
    }

    [Fact]
    public void The_language_row_opens_the_chooser_and_a_choice_retitles_the_open_box()
    {
        using var t = Start(o => o.EmbeddedStore = true);
        t.WaitReplies(1); // the greeting's reply brings the chat panel back
        var box = OpenFromHome(t);
        Tap(t, Row(box, "lang").Node);
        // The chooser appears some time after the tap, so the wait asks for a box that is open and
        // already has entries; clicking any sooner would find nothing to choose.
        Assert.True(t.Runner.RunUntil(() => t.Host().lang.box_lang is { is_closed: false } b && b.items().Any(), 10), "no chooser\n" + t.Log);
        t.ClickNode(t.Host().lang.box_lang!.items().First(i => i.txt_tip.Text == "vi").Node);
        // The choice also takes effect later, so the test waits for the row's own text before
        // checking the title and the other rows.
        Assert.True(t.Runner.RunUntil(() => Row(box, "lang").txt_tip.Text == "vi", 10), "the language row was not told\n" + t.Log);
        Assert.Equal("Cài đặt", box.txt_title.Text);
        Assert.Equal("Âm thanh", Row(box, "sound").txt_name.Text);
        Assert.Equal("Tên của bạn", Row(box, "name_user").txt_name.Text);
        // the app's group headers speak the new language too
        Assert.Equal("Hệ thống", box.area_all_item.Find("sys")!.GetComponent<Velmora.framework.ui.Tamsel_Box_Item_group>()!.txt_name.Text);
        Assert.Same(box, t.TopBox());
    }

    [Fact]
    public void A_rebuild_keeps_the_apps_rows_and_its_close_action()
    {
        using var t = Start();
        var old = OpenFromHome(t);
        // The rebuild returns the new box, and the old one counts as closed after the two steps
        // that follow.
        var box = t.Host().Reload_setting();
        t.Runner.Step(2);
        Assert.True(old.is_closed);
        Assert.Same(box, t.Host().box_setting);
        // The lambda gives the same text for each open window, so this checks only the number of
        // windows: one, not the old and the new box together.
        Assert.Equal(new[] { "Window Box" }, t.Stack().Select(_ => "Window Box"));
        Assert.Contains("name_user", box.items().Select(i => i.Node.Name));
        Assert.Contains("item_gpt", box.items().Select(i => i.Node.Name));
        // the rebuilt box's rows are the ones the settings update
        Tap(t, Row(box, "chat_bubble").Node);
        // The button the settings hold sits two levels below its row. Finding the new box's row
        // there shows that the setting now points at the rebuilt controls and not at those of the
        // closed box.
        Assert.Same(t.App.App.setting.btn_edit_chat_bubble!.Node.Parent!.Parent, Row(box, "chat_bubble").Node);
        Assert.NotNull(box.get_act_before_closing());
    }

    [Fact]
    public void Three_taps_on_the_icon_make_a_developer_whose_tools_show_no_key_and_escape_closes_through_the_settings_close()
    {
        using var t = Start(o => o.StoreReviewToken = "review-token-SECRET");
        // The secrets are read in the background, so the test waits for them before it saves a
        // key.
        WaitSecrets(t);
        var box = OpenFromHome(t);
        Tap(t, Row(box, "item_gpt").Node);
        Answer(t, "sk-proj-abcdefghSECRET1234");
        // Passes both when the developer button doesn't exist yet and when it exists but is
        // inactive; only a visible one gives a non-null value.
        Assert.Null(t.App.App.command_dev.btn_chat_dev is { ActiveSelf: true } ? "shown" : null);
        // This line is a probe for the log view: the two values marked SECRET must be masked
        // there, while an ordinary parameter such as units has to stay readable.
        t.Host().log("GET https://api.example.org/data?q=Hue&appid=SECRETAPPID&key=SECRETKEY&units=metric");

        for (int i = 0; i < 3; i++) t.ClickNode(box.img_icon.Node);
        DismissMessages(t);
        Assert.Equal(ModelApp.Develope, t.Host().model_app);
        Assert.Same(t.Host().icons.sp_icon_dev, box.img_icon.Image);

        // The box is rebuilt so that it includes the developer's row, and the variable is set to
        // the new box because the old one is closed.
        t.Host().Reload_setting();
        t.Runner.Step(2);
        box = t.Host().box_setting!;
        var tools = box.items().Single(i => i.txt_name.Text == "Programming tools");
        Assert.Equal("Item_Box", tools.Node.Name);
        t.ClickNode(Button(tools, "btn_dev_info"));
        var info = t.TopBox().items().Select(i => i.txt_tip.Text).ToList();
        Assert.DoesNotContain(info, s => s.Contains("SECRET"));
        // Escape closes only the top window, here the information list, so the settings box is in
        // front again for the next tap.
        t.Key(Key.Escape);
        Tap(t, tools.Node);
        var log = t.TopBox().items().Select(i => i.txt_tip.Text).ToList();
        Assert.Contains(log, l => l.Contains("appid=***") && l.Contains("key=***") && l.Contains("units=metric"));
        Assert.DoesNotContain(log, s => s.Contains("SECRET"));
        t.Key(Key.Escape);

        // the back key closes the box as its close button does: the console looks at the model again
        Assert.Same(box, t.TopBox());
        t.Key(Key.Escape);
        Assert.Empty(t.Stack());
        // The button turns visible only now, although the model changed earlier: the close action
        // is what makes the console look again. Escape must therefore run that action and not
        // merely remove the window.
        Assert.True(t.App.App.command_dev.btn_chat_dev!.ActiveSelf);
    }

    [Fact]
    public void Each_optional_row_shows_by_its_one_switch_and_the_account_row_opens_the_login()
    {
        using var t = Start();
        var host = t.Host();
        // These options are read while the box is built, so they are set before it opens.
        host.setting_login = host.setting_rank = host.setting_soundtrack = host.setting_vibrate = Setting_Option.Show;
        var box = OpenFromHome(t);
        // The slice runs from the language row up to the first unnamed row, which leaves out the
        // weather and colour rows. Compared with the default layout, the ranking and vibration
        // rows are new.
        Assert.Equal(new[] { "lang", "setting_login", "top_player", "sound", "list_bk_music", "vibrate", "theme" },
            Layout(box).SkipWhile(n => n != "lang").TakeWhile(n => n != "Item_Box"));
        Tap(t, Row(box, "setting_login").Node);
        Assert.True(t.Runner.RunUntil(() => t.App.Tamsel.user.cur_window_user_login is { Node.IsDestroyed: false }, 5), t.Log);
        t.App.Tamsel.user.cur_window_user_login!.close();
        DismissMessages(t);

        int clicks = 0;
        host.sound_click = () => clicks++;
        Tap(t, Row(box, "vibrate").Node);
        // Vibration is stored inverted like the sound, with 1 for off. The click count goes from 0
        // to 1 when switching off and from 1 to 3 when switching on, so the second tap clicks
        // twice.
        Assert.Equal((1, false, 1), (t.App.Platform.Preferences.GetInt("is_vibrate", 0), host.is_vibrate, clicks));
        Tap(t, Row(box, "vibrate").Node);
        Assert.Equal((0, true, 3), (t.App.Platform.Preferences.GetInt("is_vibrate", 1), host.is_vibrate, clicks));
    }

    [Fact]
    public void A_new_weather_address_is_stored_shown_and_handed_to_the_weather_which_says_when_it_is_not_built()
    {
        using var t = Start();
        var box = OpenFromHome(t);
        Tap(t, Row(box, "weather_pin").Node);
        // The accents, comma and ampersand must come through unchanged in the preference and the
        // row; any escaping for a web address must not reach what is stored.
        Answer(t, "Hà Nội, VN & co");
        Assert.Equal("Hà Nội, VN & co", t.App.Platform.Preferences.GetString("weather_pin"));
        Assert.Equal("Hà Nội, VN & co", Row(box, "weather_pin").txt_val.Text);
        Assert.Contains("load_weather_by_address", t.App.App.functions.calls);
        // The message about the weather has to go before the next tap, so that it doesn't lie over
        // the row.
        DismissMessages(t);

        // outside the developer model the position comes from the location service
        Tap(t, Button(Row(box, "weather_pin"), "btn_weather_pin"));
        Assert.Contains("get_location", t.App.App.functions.calls);
    }

    /// <summary>
    /// An expected text beginning with "No address" marks the empty case, where a message must
    /// appear and nothing may be opened. The mail case gains its scheme, the phone case keeps only
    /// the digits of the number, and a full address is passed on as it is.
    /// </summary>
    [Theory]
    [InlineData("Donate", "", "No address is set")]
    [InlineData("Email", "help@velmora.example", "mailto:help@velmora.example")]
    [InlineData("WhatsApp", "+84 90 123 4567", "https://wa.me/84901234567")]
    [InlineData("X", "https://x.example/velmora", "https://x.example/velmora")]
    public void Support_rows_open_the_configured_addresses_and_an_empty_one_is_said(string row, string configured, string expected)
    {
        var opened = new List<string>();
        using var t = Start(o =>
        {
            // Only the row under test gets an address, so a row that opened another row's address
            // would show up as an empty or wrong result.
            o.SupportDonateAddress = row == "Donate" ? configured : "";
            o.SupportEmail = row == "Email" ? configured : "";
            o.SupportWhatsApp = row == "WhatsApp" ? configured : "";
            o.SupportXAddress = row == "X" ? configured : "";
        });
        // The opener is replaced before anything is clicked, so no browser or mail program starts
        // on the machine running the tests.
        t.App.Platform.UrlOpener = new RecordingOpener(opened);
        var box = OpenFromHome(t);
        t.ClickNode(box.area_btn_header.Find("btn_support")!);
        var support = t.TopBox();
        Assert.Equal(new[] { "Donate", "Email", "WhatsApp", "Facebook", "X" }, support.items().Select(i => i.txt_name.Text));
        t.ClickNode(support.items().First(i => i.txt_name.Text == row).Node);
        if (expected.StartsWith("No address", StringComparison.Ordinal))
        {
            Assert.Empty(opened);
            Assert.Contains(expected, Assert.Single(t.MessageWindows()).msg_txt.Text);
        }
        else Assert.Equal(new[] { expected }, opened);
    }

    /// <summary>
    /// Stands in for the system's opener by adding each address to the caller's list. It reports
    /// success with no error text, so the app follows the path where opening worked.
    /// </summary>
    private sealed class RecordingOpener(List<string> opened) : Engine.Platform.IUrlOpener
    {
        public bool HasOpener => true;

        public bool Open(string address, out string error)
        {
            opened.Add(address);
            error = "";
            return true;
        }
    }
}
