using System.Text.Json.Nodes;
using Engine.Audio;
using Engine.Platform;
using Engine.UI;
using Velmora.Tests.Support;

namespace Velmora.Tests.AppScreen;

public class StartUpTests
{
    private static TestApp Started(TestApp t)
    {
        t.App.Start();
        Assert.True(t.Runner.RunUntil(() => t.App.App.is_loaded, 15), "the app did not finish loading\n" + t.Log);
        return t;
    }

    [Fact]
    public void The_screen_is_held_on_from_the_first_step_and_only_while_the_app_is_in_front()
    {
        bool in_front = true;
        using var t = new TestApp(o => o.InFront = () => in_front, start: false);
        var screen = new RecordingScreenAwake();
        t.App.Platform.ScreenAwake = screen;

        t.App.App.Start();
        Assert.Equal(new[] { true }, screen.Calls); // before anything else of the start-up has had a frame
        Assert.True(t.Runner.RunUntil(() => t.App.App.is_loaded, 15));
        in_front = false;
        t.Runner.Step();
        in_front = true;
        t.Runner.Step(3);
        Assert.Equal(new[] { true, false, true }, screen.Calls);
        Assert.True(t.App.App.screen_awake.is_held);
    }

    [Fact]
    public void A_platform_that_cannot_keep_the_screen_on_says_so_once_in_the_activity_log()
    {
        bool in_front = true;
        using var t = new TestApp(o => o.InFront = () => in_front); // the headless platform has no screen
        in_front = false;
        t.Runner.Step();
        in_front = true;
        t.Runner.Step(2);
        Assert.Single(t.App.Tamsel.list_log, l => l.Contains("no screen to keep awake"));
    }

    [Fact]
    public void The_environment_and_the_clip_player_are_set_in_their_place_of_the_start_up_not_on_a_later_frame()
    {
        using var t = new TestApp(start: false);
        var prefs = t.App.Platform.Preferences;
        prefs.SetString("s_color_bk", "FF0000");
        prefs.SetFloat("setting_voice_speech", 1.6f);

        t.App.App.Start(); // no frame has run yet
        Assert.Equal(new Color4(255, 0, 0), t.App.Characters.Scene.BackgroundColor);
        Assert.Equal(1.6f, t.App.App.speech.pitch_sound_command);

        // wiping all data runs the start-up again, environment included
        Assert.True(t.Runner.RunUntil(() => t.App.App.is_loaded, 15));
        t.App.App.delete_all_data();
        t.Runner.Advance(1.2);
        Assert.True(t.Runner.RunUntil(() => t.App.App.is_loaded, 15));
        Assert.Equal(t.App.Characters.Environment.color_bk_default, t.App.Characters.Scene.BackgroundColor);
        Assert.Equal(1.2f, t.App.App.speech.pitch_sound_command);
    }

    [Theory]
    [InlineData(0, new[] { "menu_select", "hit" })]
    [InlineData(1, new string[0])] // the sound setting is off
    public void Each_interface_sound_plays_its_own_clip_when_sounds_are_on(int stored_is_sound, string[] heard)
    {
        using var t = new TestApp(start: false);
        t.App.Platform.Preferences.SetInt("is_sound", stored_is_sound);
        Started(t);
        var sink = Assert.IsType<RecordingAudioSink>(t.App.App.audio_sound[0].source);
        t.Click("btn_chat_switch_function");
        t.Click("btn_fnc_2"); // a menu selection
        Assert.Equal(2, t.App.App.sel_func);
        t.App.App.on_hit();   // a touch of the character
        Assert.Equal(heard, sink.History.Select(p => p.Clip.Name));
        Assert.All(sink.History, p => Assert.True(p.Clip.Rms() > 0.01, p.Clip.Name + " is silent"));

        t.App.App.play_sound(7); // no such sound: nothing plays, nothing breaks
        Assert.Equal(heard.Length, sink.History.Count);

        // the framework's own click, on a source of its own
        var clicks = Assert.IsType<RecordingAudioSink>(t.App.App.audio_click!.source);
        int before = clicks.History.Count;
        t.Runner.Press(Engine.Input.Key.Escape);
        Assert.Equal(heard.Length > 0 ? before + 1 : before, clicks.History.Count);
        Assert.All(clicks.History, p => Assert.Equal("click", p.Clip.Name));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reply_function_12_quits_saying_goodbye_in_the_developer_model_only(bool developer)
    {
        using var t = new TestApp(o => o.DeveloperModel = developer);
        bool quit = false;
        t.App.Tamsel.ExitRequested += () => quit = true;
        t.App.App.act_func("12", new JsonObject());
        t.Runner.Advance(3.0);
        Assert.False(quit);
        t.Runner.Advance(0.8);
        Assert.True(quit);
        Assert.Equal(developer, t.App.Tamsel.list_log.Contains("Exit app... bye bye!"));
    }

    [Fact]
    public void Closing_every_window_lets_the_developer_console_drop_its_boxes()
    {
        using var t = new TestApp();
        var box = t.App.Tamsel.Create_Box("Submitted replies");
        t.App.App.command_dev.list_obj_box.Add(box.Node);
        t.App.Tamsel.show_loading();
        t.App.Tamsel.close();
        Assert.Empty(t.App.App.command_dev.list_obj_box);
        Assert.True(box.Node.IsDestroyed);
    }

    [Fact]
    public void After_a_login_the_account_name_becomes_the_users_name()
    {
        using var t = new TestApp(o => o.EmbeddedStore = true);
        t.WaitReplies(1);
        t.CloseWindows();
        Support.AccountSteps.Register(t, "Mai", "mai@example.com", "", "correct horse");
        Support.AccountSteps.ClickAccount(t);
        Support.AccountSteps.LogIn(t, true, "mai@example.com", "correct horse");
        Assert.Equal("Mai", t.App.Platform.Preferences.GetString("ten_user"));
        Assert.Equal("Hello Mai !", t.App.App.s_rep_key("Hello {ten_user}!"));
    }

    private sealed class RecordingScreenAwake : IScreenAwake
    {
        public List<bool> Calls { get; } = new();
        public event Action<string>? Report { add { } remove { } }
        public void SetAwake(bool awake) => Calls.Add(awake);
        public void Dispose() { }
    }
}
