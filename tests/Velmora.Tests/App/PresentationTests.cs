using System.Text.Json.Nodes;
using Velmora.Tests.Support;

namespace Velmora.Tests.AppScreen;

public class PresentationTests
{
    [Theory]
    [InlineData("#ff0000ff", "#FF0000FF")]
    [InlineData("ff0000ff", "#FF0000FF")]
    [InlineData("#00FF00", "#00FF00FF")]
    [InlineData("#abc", "#AABBCCFF")]
    [InlineData("#abcd", "#AABBCCDD")]
    [InlineData("zz", null)]
    [InlineData("", null)]
    [InlineData("#12", null)]
    public void Reply_colours_take_all_four_hex_forms_and_an_invalid_colour_leaves_the_border(string color, string? expected)
    {
        using var t = new TestApp();
        t.App.Command.set_color(new Engine.UI.Color4(1, 2, 3, 4));
        var record = TestApp.Record("c1", "k", "coloured");
        record["color"] = color;
        t.App.Command.act_chat(record, false);
        Assert.Equal(expected ?? "#01020304", t.App.Command.img_border_color_chat.BorderColor.ToHex());
    }

    [Fact]
    public void The_text_types_out_one_character_per_002_s_at_most_one_per_frame_and_hides_after_5_s()
    {
        using var t = new TestApp();
        t.Runner.Advance(7);
        t.Runner.FrameSeconds = 0.1f; // a slow machine: still one character per frame
        t.App.Command.show_effect_txt_msg("Hello");
        t.Runner.Step(2);
        Assert.Equal("He", t.App.Command.txt_show_chat.Text);
        t.Runner.Step(3);
        Assert.Equal("Hello", t.App.Command.txt_show_chat.Text);
        Assert.True(t.App.Command.panel_show_msg_chat.ActiveSelf);
        t.Runner.Advance(5.2);
        Assert.False(t.App.Command.panel_show_msg_chat.ActiveSelf);
        Assert.True(t.App.Command.panel_show_log_chat.ActiveSelf);

        t.Runner.FrameSeconds = 1f / 60;
        t.App.Command.show_effect_txt_msg("Chào bạn 👋 ổn");
        t.Runner.Advance(2);
        Assert.Equal("Chào bạn 👋 ổn", t.App.Command.txt_show_chat.Text);
    }

    [Theory]
    [InlineData("{ten_user}:) hi", "Ann :) hi")]
    [InlineData("{gio}:{phut}", "9:5")]
    [InlineData("{ten_user}{ten_user}", "Ann Ann ")]
    [InlineData("x{name_nv}y{ten_nv}", "xMiayMia")]
    [InlineData("{thu} {thang}/{nam}", "Tuesday 12/2026")]
    [InlineData("you said {key_chat}", "you said hello")]
    [InlineData("{unknown} stays", "{unknown} stays")]
    public void Placeholders_are_replaced_everywhere_in_the_text(string msg, string expected)
    {
        using var t = new TestApp();
        t.App.Platform.Preferences.SetString("ten_user", "Ann");
        t.App.App.get_character().set_character_name("Mia");
        t.App.App.clock_now = () => new DateTime(2026, 12, 22, 9, 5, 0);
        t.App.Command.s_command_chat_last = "hello";
        Assert.Equal(expected, t.App.App.s_rep_key(msg));
    }

    [Fact]
    public void Keyword_runs_keep_the_space_after_the_keyword()
    {
        using var t = new TestApp();
        Assert.Equal("Searching  abc", t.App.App.s_rep_run("play music abc", "play music", "Searching {key_word}"));
    }

    [Theory]
    [InlineData("1", "panel", 2)]
    [InlineData("2", "panel", 0)]
    [InlineData("3", "panel", 3)]
    [InlineData("4", "show_add_command_new", -1)]
    [InlineData("5", "play_new_song", -1)]
    [InlineData("6", "btn_stop", -1)]
    [InlineData("7", "show_playlist", -1)]
    [InlineData("8", "show_list_music_online", -1)]
    [InlineData("9", "show_list_radio", -1)]
    [InlineData("14", "btn_next", -1)]
    [InlineData("15", "btn_pause", -1)]
    [InlineData("17", "on_Flashlight", -1)]
    [InlineData("18", "off_Flashlight", -1)]
    public void Each_app_function_code_calls_its_controller(string code, string expected, int panel)
    {
        using var t = new TestApp();
        var record = TestApp.Record("f", "k", "");
        record["func"] = code;
        t.App.Command.act_chat(record, false);
        if (panel >= 0)
        {
            Assert.Equal(panel, t.App.App.sel_func);
            Assert.True(t.App.App.panel_chat_func.ActiveSelf);
        }
        else Assert.Contains(expected, t.App.App.functions.calls);
    }

    [Fact]
    public void Rating_opens_the_store_page_and_sharing_copies_the_app_link()
    {
        using var t = new TestApp();
        var opener = new RecordingOpener();
        t.App.Platform.UrlOpener = opener;
        var record = TestApp.Record("f", "k", "");
        record["func"] = "10";
        t.App.Command.act_chat(record, false);
        Assert.Equal(new[] { t.App.Tamsel.mainhost }, opener.Opened);
        record["func"] = "11";
        t.App.Command.act_chat(record, false);
        Assert.Equal(t.App.Tamsel.mainhost + "?p=app&id=" + t.App.Tamsel.Reverudezid_AppId, t.App.Platform.Clipboard.GetText());
    }

    [Fact]
    public void The_system_screen_function_opens_the_link_first_then_asks_for_the_screen()
    {
        using var t = new TestApp();
        var opener = new RecordingOpener();
        t.App.Platform.UrlOpener = opener;
        var record = TestApp.Record("f", "k", "");
        record["func"] = "16";
        record["link"] = "https://example.org/settings";
        t.App.Command.act_chat(record, false);
        Assert.Equal(new[] { "https://example.org/settings" }, opener.Opened);
        Assert.DoesNotContain(t.App.App.functions.calls, c => c.StartsWith("open_content_Intent"));
        t.Runner.Advance(1.7);
        Assert.Contains("open_content_Intent:https://example.org/settings", t.App.App.functions.calls);
    }

    [Fact]
    public void Delayed_functions_read_their_link_when_they_fire()
    {
        using var t = new TestApp();
        bool quit = false;
        t.App.Tamsel.ExitRequested += () => quit = true;
        var record = TestApp.Record("f", "k", "");
        record["func"] = "19";
        record["link"] = " org.example.first ";
        t.App.Command.act_chat(record, false);
        record["link"] = "org.example.second";
        t.Runner.Advance(1.7);
        Assert.Contains("OpenApp_by_bundleId:org.example.second", t.App.App.functions.calls);

        record["func"] = "13";
        t.App.Command.act_chat(record, false);
        t.Runner.Advance(1.9);
        Assert.DoesNotContain("show_list_background_image", t.App.App.functions.calls);
        t.Runner.Advance(0.2);
        Assert.Contains("show_list_background_image", t.App.App.functions.calls);
        // 19 has no device tools to reach yet; 13 reaches the environment, which does not answer "not available"
        Assert.Single(t.App.Tamsel.list_Window, w => w.GetComponent<Velmora.framework.ui.Tamsel_Window_Msg>()?.msg_title.Text == "Not available yet");

        record["func"] = "12";
        t.App.Command.act_chat(record, false);
        t.Runner.Advance(3.5);
        Assert.False(quit);
        t.Runner.Advance(0.2);
        Assert.True(quit);
    }

    [Theory]
    [InlineData("https://example.org/page?a=1&b=2", true)]
    [InlineData("http://example.org", true)]
    [InlineData("mailto:someone@example.org", true)]
    [InlineData("velmora://show/chat1/en", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("data:text/html,<b>x</b>", false)]
    [InlineData("--help", false)]
    [InlineData("https://exa mple.org", false)]
    [InlineData("/usr/bin/xterm", false)]
    public void Only_web_mail_and_app_addresses_are_opened(string link, bool opened)
    {
        using var t = new TestApp();
        var opener = new RecordingOpener();
        t.App.Platform.UrlOpener = opener;
        var record = TestApp.Record("l", "k", "");
        record["link"] = link;
        t.App.Command.act_chat(record, false);
        Assert.Equal(opened, opener.Opened.Contains(link));
        if (!opened)
        {
            Assert.Empty(opener.Opened);
            Assert.Contains(t.App.Tamsel.list_log, l => l.StartsWith("Refused to open link"));
        }
    }

    [Fact]
    public void A_very_long_address_is_refused_without_trouble()
    {
        using var t = new TestApp();
        var opener = new RecordingOpener();
        t.App.Platform.UrlOpener = opener;
        var record = TestApp.Record("l", "k", "");
        record["link"] = "https://example.org/" + new string('a', 10_000);
        t.App.Command.act_chat(record, false);
        Assert.Empty(opener.Opened);
    }

    [Theory]
    [InlineData("face", "abc")]
    [InlineData("action", "x1")]
    [InlineData("func", "99")]
    public void Fields_that_are_not_numbers_do_nothing_and_do_not_crash(string field, string value)
    {
        using var t = new TestApp();
        var record = TestApp.Record("n", "k", "still shown");
        record[field] = value;
        t.App.Command.act_chat(record, true);
        Assert.Equal("still shown", t.ShownReply());
    }

    [Fact]
    public void Status_decides_the_reply_buttons_and_an_empty_text_still_adds_a_row()
    {
        using var t = new TestApp();
        var c = t.App.Command;
        var pending = TestApp.Record("p", "k", "");
        pending["status"] = "pending";
        int rows = c.area_log_chat.Children.Count;
        c.act_chat(pending, true);
        Assert.False(c.obj_btn_report_chat!.ActiveSelf);
        Assert.True(c.obj_btn_add_chat_whith_father!.ActiveSelf);
        Assert.Equal(rows + 1, c.area_log_chat.Children.Count);
        c.act_chat(TestApp.Record("q", "k", "ok"), false);
        Assert.True(c.obj_btn_report_chat.ActiveSelf);
        Assert.True(c.obj_btn_add_chat_whith_father.ActiveSelf);
        Assert.Equal(rows + 1, c.area_log_chat.Children.Count);
    }

    private sealed class RecordingOpener : global::Engine.Platform.IUrlOpener
    {
        public List<string> Opened { get; } = new();
        public bool Open(string address, out string error) { Opened.Add(address); error = ""; return true; }
    }
}
