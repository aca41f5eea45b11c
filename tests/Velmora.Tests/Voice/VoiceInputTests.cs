using Engine.Desktop.Speech;
using Engine.Speech;
using Engine.UI;
using Velmora.framework.ui;
using Velmora.Tests.Support;

namespace Velmora.Tests.Voice;

/// <summary>
/// Voice input through the real app: spoken WAVE files reach the microphone, pocketsphinx hears
/// them against the device store's keys, and what is heard is routed as a typed message would be.
/// </summary>
public class VoiceInputTests
{
    private static readonly string[] Keys = { "tell me a joke", "how are you", "good morning", "what is your name", "i love you" };

    private static IEnumerable<Tamsel_Window_Msg> Messages(TestApp t) =>
        t.MessageWindows();

    [SkippableFact]
    public void A_spoken_key_is_sent_as_a_logged_message_answered_from_the_store_and_the_microphone_untints()
    {
        Skip.IfNot(VoiceClips.HaveTools && VoiceClips.HaveRecogniser, VoiceClips.Missing);
        using var run = new VoiceRun(storeKeys: Keys);
        int replies = run.T.Replies.Count;
        run.Press(VoiceClips.Speech("tell me a joke"));

        var heard = Assert.Single(run.Heard);
        Assert.Equal(("tell me a joke", "grammar"), (heard.Text, heard.Source));
        run.T.WaitReplies(replies + 1);
        Assert.Equal("tell me a joke", run.T.ReplyRecord(replies)["key"]!.GetValue<string>());
        Assert.Contains(run.T.App.App.tamsel.list_log, l => l == "Voice heard (grammar): tell me a joke");
        Assert.Contains(run.T.App.Command.area_log_chat.Children, row => row.Name == "user_chat" && row.GetComponentInChildren<Label>()?.Text == "tell me a joke");
        Assert.False(run.Tinted);
        Assert.False(run.Voice.panel_listening!.ActiveSelf);
        Assert.Empty(Messages(run.T));
    }

    [SkippableFact]
    public void While_listening_the_microphone_is_tinted_the_bar_shows_the_prompt_and_a_second_press_stops_and_drops_the_phrase()
    {
        Skip.IfNot(VoiceClips.HaveTools && VoiceClips.HaveRecogniser, VoiceClips.Missing);
        using var run = new VoiceRun(storeKeys: Keys);
        int replies = run.T.Replies.Count;
        run.Microphone.Current = new WavFileMicrophone(VoiceClips.Speech("how are you"), realTime: true);
        run.T.Click("btn_mic_inp_home");
        run.T.Runner.Step(2);
        Assert.True(run.Tinted);
        Assert.Equal(run.T.App.Tamsel.color_highlight, run.Voice.img_mic_inp_home.Color);
        Assert.True(run.Voice.panel_listening!.ActiveInHierarchy);
        Assert.Equal("Say something :-)", run.Voice.txt_listening!.Text);

        run.T.Click("btn_mic_inp_home");
        Assert.False(run.Tinted);
        Assert.False(run.Voice.is_listening);
        // the file is heard out and decoded meanwhile; whatever comes of it is dropped
        run.T.Runner.RunUntil(() => false, 3);
        Assert.Empty(run.Heard);
        Assert.Empty(run.Failures);
        Assert.Equal(replies, run.T.Replies.Count);
        Assert.Empty(Messages(run.T));
    }

    [SkippableFact]
    public void Ctrl_space_listens_like_the_microphone_button()
    {
        Skip.IfNot(VoiceClips.HaveTools && VoiceClips.HaveRecogniser, VoiceClips.Missing);
        using var run = new VoiceRun(storeKeys: Keys);
        run.T.App.App.show_chat_function();
        run.Microphone.Current = new WavFileMicrophone(VoiceClips.Speech("good morning"));
        run.T.Runner.Press(Engine.Input.Key.Space, ctrl: true);
        Assert.True(run.T.Runner.RunUntil(() => run.Heard.Count > 0, 20), run.T.Log);
        Assert.Equal("good morning", run.Heard[0].Text);
        Assert.DoesNotContain(" ", run.T.App.Command.inp_command.Text); // the key did not type into the field
    }

    [SkippableFact]
    public void Dictation_fills_the_field_and_the_next_press_of_the_main_microphone_sends_again()
    {
        Skip.IfNot(VoiceClips.HaveTools && VoiceClips.HaveRecogniser, VoiceClips.Missing);
        using var run = new VoiceRun(storeKeys: Keys);
        var field = run.T.App.Canvas.AddChild("keyword_field").AddComponent(new TextField { Text = "old text" });
        field.Node.Layout.Fixed(0, 0, 120, 30); // a small field, as the editor's are, not one over the screen
        int replies = run.T.Replies.Count;
        run.Microphone.Current = new WavFileMicrophone(VoiceClips.Speech("what is your name"));
        run.Voice.start_inp_mic(field);
        Assert.False(run.Tinted); // dictation leaves the main microphone as it is
        Assert.True(run.T.Runner.RunUntil(() => run.Heard.Count > 0, 20), run.T.Log);
        Assert.Equal("what is your name", field.Text);
        run.T.Runner.Step(5);
        Assert.Equal(replies, run.T.Replies.Count);

        run.Press(VoiceClips.Speech("i love you"));
        Assert.Equal("what is your name", field.Text);
        run.T.WaitReplies(replies + 1);
        Assert.Equal("i love you", run.T.ReplyRecord(replies)["key"]!.GetValue<string>());
    }

    [SkippableFact]
    public void A_phrase_in_live_narration_becomes_a_live_row_without_a_lookup()
    {
        Skip.IfNot(VoiceClips.HaveTools && VoiceClips.HaveRecogniser, VoiceClips.Missing);
        using var run = new VoiceRun(storeKeys: Keys);
        run.Voice.change_mode();
        run.T.CloseWindows();
        Assert.Equal(1, run.T.App.Command.mode);
        run.Press(VoiceClips.Speech("how are you"));
        Assert.True(run.T.Runner.RunUntil(() => run.T.Replies.Any(r => r.record?["status"]?.GetValue<string>() == "live"), 10), run.T.Log);
        Assert.Equal("how are you", run.T.Replies.Last(r => r.record?["status"]?.GetValue<string>() == "live").record!["msg"]!.GetValue<string>());
        Assert.DoesNotContain(run.T.App.App.tamsel.list_log, l => l.StartsWith("act_call_cm_offline found", StringComparison.Ordinal) && l.Contains("how are you"));
    }

    [Fact]
    public void Switching_narration_twice_says_on_then_off_and_leaves_the_icons_as_they_were()
    {
        using var t = new TestApp(o => o.VoiceInputDevice = "none");
        t.CloseWindows();
        var voice = t.App.App.voice;
        var (home, panel) = (voice.img_mic_inp_home_icon.Image, voice.img_mic_fun_brain_icon.Image);
        Assert.NotNull(home);
        Assert.Same(voice.icon_mic_chat, home);
        Assert.Same(voice.icon_mic_live, panel);

        Assert.NotEmpty(t.App.Command.area_log_chat.Children); // the greeting
        voice.change_mode();
        Assert.Empty(t.App.Command.area_log_chat.Children); // narration starts a log of its own
        var on = Assert.Single(Messages(t));
        Assert.Equal(("Chat narration", "On"), (on.msg_title.Text, on.msg_txt.Text));
        Assert.True(t.App.App.live.is_active);
        Assert.True(t.App.App.live.btn_live_replay!.ActiveSelf);
        Assert.Same(voice.icon_mic_live, voice.img_mic_inp_home_icon.Image);
        Assert.Same(voice.icon_mic_chat, voice.img_mic_fun_brain_icon.Image);
        t.CloseWindows();

        t.App.App.show_func_function(); // the back key that closed the message also closed the functions
        t.Click("btn_mic_fun_brain");
        var off = Assert.Single(Messages(t));
        Assert.Equal(("Chat narration", "Off"), (off.msg_title.Text, off.msg_txt.Text));
        Assert.False(t.App.App.live.is_active);
        Assert.False(t.App.App.live.btn_live_replay!.ActiveSelf);
        Assert.Equal((home, panel), (voice.img_mic_inp_home_icon.Image, voice.img_mic_fun_brain_icon.Image));
    }

    [Fact]
    public void Touching_the_character_puts_voice_input_back_into_chat_and_narration_off()
    {
        using var t = new TestApp(o => o.VoiceInputDevice = "none");
        var voice = t.App.App.voice;
        voice.change_mode();
        t.CloseWindows();
        t.App.App.on_hit();
        Assert.Equal(0, t.App.Command.mode);
        Assert.False(t.App.App.live.is_active);
        Assert.Same(voice.icon_mic_chat, voice.img_mic_inp_home_icon.Image);
    }

    [SkippableFact]
    public void Without_any_microphone_a_press_says_so_once_untints_and_the_app_goes_on()
    {
        // no setting: the automatic choice finds no PulseAudio server and no ALSA device here
        Skip.If(Opens(new PulseMicrophone()) || Opens(new AlsaMicrophone()), "this machine has a microphone");
        using var t = new TestApp();
        var voice = t.App.App.voice;
        t.CloseWindows();
        t.Click("btn_mic_inp_home");
        Assert.True(t.Runner.RunUntil(() => Messages(t).Any(), 10), t.Log);
        var message = Assert.Single(Messages(t));
        Assert.Equal("Voice input", message.msg_title.Text);
        Assert.StartsWith("No microphone can be used: ", message.msg_txt.Text);
        Assert.Contains("PulseAudio", message.msg_txt.Text);
        Assert.Contains("ALSA", message.msg_txt.Text);
        Assert.Equal(Voice_CommandIdle, voice.img_mic_inp_home.Color);
        Assert.Contains(t.App.Tamsel.list_log, l => l.StartsWith("Voice input: No microphone can be used", StringComparison.Ordinal));
        t.CloseWindows();

        int replies = t.Replies.Count;
        t.Say("hello");
        t.WaitReplies(replies + 1);
    }

    private static readonly Color4 Voice_CommandIdle = Velmora.ai.Voice_Command.idle_tint;

    private static bool Opens(IMicrophone microphone)
    {
        try { microphone.Open().Dispose(); return true; }
        catch (MicrophoneException) { return false; }
    }

    [SkippableFact]
    public void A_key_added_to_the_store_is_listened_for_at_the_next_press()
    {
        Skip.IfNot(VoiceClips.HaveTools && VoiceClips.HaveRecogniser, VoiceClips.Missing);
        using var run = new VoiceRun(storeKeys: VoiceTableTests.SeedKeys().Where(k => !k.StartsWith("sing a song", StringComparison.Ordinal)));
        run.Press(VoiceClips.Speech("sing a song"));
        Assert.NotEqual(new SpeechHeard("sing a song", "grammar"), Assert.Single(run.Heard));
        run.T.CloseWindows();
        run.T.App.App.show_chat_function();
        run.T.App.App.command_storage.add_command_offline(TestApp.Record("added", "sing a song", "La la la!"));
        run.Press(VoiceClips.Speech("sing a song"));
        Assert.Equal(new SpeechHeard("sing a song", "grammar"), run.Heard[1]);
    }

    [Fact]
    public void A_language_without_a_model_or_service_says_it_needs_one_and_records_nothing()
    {
        using var t = new TestApp(o => o.VoiceInputDevice = "none");
        var voice = t.App.App.voice;
        t.CloseWindows();
        voice.set_DetectionLanguage("vi-VN");
        t.Click("btn_mic_inp_home");
        var message = Assert.Single(Messages(t));
        Assert.Equal("Voice input in Tiếng Việt needs an online recognition service", message.msg_txt.Text);
        Assert.False(voice.is_listening);
        Assert.Equal(Voice_CommandIdle, voice.img_mic_inp_home.Color);
        Assert.Equal("vi-vn", ((Engine.Desktop.Audio.EspeakTextToSpeech)t.App.App.speech.tts).Language);
    }

    public static TheoryData<string, string, string?> BadInput => new()
    {
        // file, what the user is told, the phrase when it is heard after all
        { "silence", "I didn't hear anything", null },
        { "noise", "I didn't hear anything", null },
        { "30 s of speech", "That was too long; please say one short phrase", null },
        { "8-bit", "No microphone can be used: The sound file", null },
        { "truncated header", "No microphone can be used: The sound file", null },
        { "44.1 kHz stereo", "", "how are you" },
    };

    [SkippableTheory]
    [MemberData(nameof(BadInput))]
    public void Awkward_sound_is_resampled_or_refused_with_a_reason_and_the_microphone_untints(string kind, string told, string? heard)
    {
        Skip.IfNot(VoiceClips.HaveTools && VoiceClips.HaveRecogniser, VoiceClips.Missing);
        var wav = kind switch
        {
            "silence" => VoiceClips.Silence(3),
            "noise" => VoiceClips.WhiteNoise(3),
            "30 s of speech" => VoiceClips.LongSpeech(30),
            "8-bit" => VoiceClips.EightBit("how are you"),
            "truncated header" => VoiceClips.TruncatedHeader(),
            _ => VoiceClips.Speech44kStereo("how are you"),
        };
        using var run = new VoiceRun(storeKeys: Keys);
        int replies = run.T.Replies.Count;
        run.Press(wav, seconds: 40);
        Assert.False(run.Tinted);
        if (heard != null)
        {
            Assert.Equal(heard, Assert.Single(run.Heard).Text);
            run.T.WaitReplies(replies + 1);
            return;
        }
        Assert.Empty(run.Heard);
        var message = Assert.Single(Messages(run.T));
        Assert.StartsWith(told, message.msg_txt.Text);
        run.T.Runner.Step(10);
        Assert.Equal(replies, run.T.Replies.Count);
        Assert.DoesNotContain(run.T.App.Command.area_log_chat.Children, row => row.Name == "user_chat");
    }
}
