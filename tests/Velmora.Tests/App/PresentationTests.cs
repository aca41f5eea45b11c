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
    public void The_rate_and_share_functions_open_their_windows_and_nothing_opens_by_itself()
    {
        using var t = new TestApp();
        var opener = new RecordingOpener();
        t.App.Platform.UrlOpener = opener;
        t.CloseWindows();
        var record = TestApp.Record("f", "k", "");
        record["func"] = "10";
        t.App.Command.act_chat(record, false);
        Assert.Equal("window_rate", t.App.Tamsel.list_Window[^1].Name);
        Assert.Empty(opener.Opened);
        record["func"] = "11";
        t.App.Command.act_chat(record, false);
        var share = t.App.Tamsel.list_Window[^1].GetComponent<Velmora.framework.ui.share.Tamsel_Window_Share>()!;
        Assert.Equal(t.App.Tamsel.mainhost + "?p=app&id=" + t.App.Tamsel.Reverudezid_AppId, share.inp_link_share.Text);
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
        Assert.DoesNotContain(t.App.App.functions.calls, c => c.StartsWith("open_content_Intent", StringComparison.Ordinal));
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
        // 19 reached the device tools, whose allow-list does not hold that app: nothing runs, the log says so
        Assert.True(t.Runner.RunUntil(() => t.App.Tamsel.list_log.Contains("Device tools: org.example.second is not on the list of apps that may be opened; nothing is opened"), 10), t.Log);
        Assert.DoesNotContain(t.App.Tamsel.list_log, l => l.Contains("org.example.first", StringComparison.Ordinal));
        Assert.DoesNotContain(t.App.Tamsel.list_Window, w => w.GetComponent<Velmora.framework.ui.Tamsel_Window_Msg>()?.msg_title.Text == "Not available yet");

        record["func"] = "12";
        t.App.Command.act_chat(record, false);
        t.Runner.Advance(3.5);
        Assert.False(quit);
        t.Runner.Advance(0.2);
        Assert.True(quit);
    }

    private const string NotOpened = "Only web, mail and Velmora addresses are opened.";
    private const string NotValid = "It is not a valid address.";
    private const string UserInfo = "The address carries a user name or password, which can hide where it really leads.";
    private const string Direction = "The address holds invisible characters that turn the direction of its text, so it may not lead where it seems to.";

    [Theory]
    [InlineData("https://example.org/page?a=1&b=2", null)]
    [InlineData("http://example.org", null)]
    [InlineData("mailto:someone@example.org", null)]
    [InlineData("mailto:a@example.org,b@example.org?Subject=Hi%20there&cc=c@example.org&bcc=d@example.org&body=See%20you&to=e@example.org", null)]
    [InlineData("velmora://show/chat1/en", null)]
    [InlineData("https://example.org/a@b", null)] // an "@" after the host is part of the path
    [InlineData("file:///etc/passwd", NotOpened)]
    [InlineData("javascript:alert(1)", NotOpened)]
    [InlineData("data:text/html,<b>x</b>", NotOpened)]
    [InlineData("/usr/bin/xterm", NotOpened)]
    [InlineData("--help", NotValid)]
    [InlineData("https://exa mple.org", NotValid)]
    [InlineData("https://user:hunter2pw@example.org/", UserInfo)]
    [InlineData("https://example.org@evil.example/login", UserInfo)]
    [InlineData("https://@example.org/", UserInfo)]
    [InlineData("velmora://me:pw@show/chat1/en", UserInfo)]
    [InlineData("https://example.org/\u202Efdp.exe", Direction)]
    [InlineData("https://example.org/%E2%80%AEfdp.exe", Direction)] // the opener decodes it before anyone sees it
    [InlineData("https://exa\u200Fmple.org/", Direction)]
    [InlineData("https://example.org/\u2066x\u2069", Direction)]
    [InlineData("mailto:a@example.org?subject=\u061Cx", Direction)]
    [InlineData("https://example.org/\u200E", Direction)]
    public void Only_web_mail_and_app_addresses_without_user_info_or_direction_controls_are_opened(string link, string? refusal)
    {
        link = System.Text.RegularExpressions.Regex.Unescape(link);
        using var t = new TestApp();
        var opener = new RecordingOpener();
        t.App.Platform.UrlOpener = opener;
        var record = TestApp.Record("l", "k", "");
        record["link"] = link;
        t.App.Command.act_chat(record, false);
        if (refusal is null)
        {
            Assert.Equal(new[] { link }, opener.Opened);
            Assert.DoesNotContain(t.App.Tamsel.list_log, l => l.StartsWith("Refused to open link", StringComparison.Ordinal) || l.StartsWith("Mail link", StringComparison.Ordinal));
            return;
        }
        Assert.Empty(opener.Opened);
        Assert.Single(t.App.Tamsel.list_log, l => l.StartsWith("Refused to open link (", StringComparison.Ordinal));
        var message = Assert.Single(t.App.Tamsel.list_Window, w => w.GetComponent<Velmora.framework.ui.Tamsel_Window_Msg>() != null).GetComponent<Velmora.framework.ui.Tamsel_Window_Msg>()!;
        Assert.Equal("This link cannot be opened", message.msg_title.Text);
        Assert.StartsWith(refusal + "\n", message.msg_txt.Text);
        // what the user and the log see has no password and shows the hidden characters
        Assert.DoesNotContain("hunter2pw", message.msg_txt.Text + string.Join("\n", t.App.Tamsel.list_log));
        Assert.DoesNotContain(message.msg_txt.Text, c => Velmora.app.ReplyLinkCheck.IsDirectionControl(c));
    }

    [Theory]
    [InlineData("mailto:a@example.org?attach=/etc/passwd", "mailto:a@example.org", "attach")]
    [InlineData("mailto:a@example.org?subject=Hi&Attachment=%2Fetc%2Fpasswd&X-Mailer=x&body=B", "mailto:a@example.org?subject=Hi&body=B", "Attachment, X-Mailer")]
    [InlineData("mailto:?to=a@example.org&%61ttach=~/.ssh/id_rsa#top", "mailto:?to=a@example.org", "attach")]
    [InlineData("mailto:a@example.org?body=Hi%0Athere&%0AReplied%3A=1", "mailto:a@example.org?body=Hi%0Athere", "<U+000A>Replied:")] // the log line stays one line
    public void A_mail_link_is_opened_with_only_its_recipients_subject_and_body_and_the_log_names_what_was_left_out(string link, string opened, string dropped)
    {
        using var t = new TestApp();
        var opener = new RecordingOpener();
        t.App.Platform.UrlOpener = opener;
        var record = TestApp.Record("l", "k", "");
        record["link"] = link;
        t.App.Command.act_chat(record, false);
        Assert.Equal(new[] { opened }, opener.Opened);
        Assert.Single(t.App.Tamsel.list_log, l => l.StartsWith("Mail link opened without its fields " + dropped + " (only to, cc, bcc, subject and body are passed on)", StringComparison.Ordinal));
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
