using Engine.Graphics;
using System.Globalization;
using Engine.Scene;
using Engine.Speech;
using Engine.UI;
using Velmora.app;
using Velmora.framework.core;
using Velmora.framework.ui;

namespace Velmora.ai;

/// <summary>
/// Voice input: a spoken phrase is sent as a chat message or written into an editor field, and the
/// function panel's microphone switches between chat and live narration. The recogniser answers on
/// the main thread; whatever ends a phrase without text (a stop, a failure, nothing heard) gives
/// the microphone its idle look back, and every failure is said.
/// </summary>
public sealed class Voice_Command
{
    public required App app { get; init; }
    public required ISpeechToText speech_to_text { get; init; }

    /// <summary>The phrases the recogniser listens for first: the device store's keys.</summary>
    public required VoiceKeys keys { get; init; }

    /// <summary>The microphone the settings chose; a headless run puts a file in its place for each press.</summary>
    public MicrophoneChoice? microphone { get; init; }

    // scene references, set by the main screen builder
    public Panel img_mic_inp_home = null!;
    public ImageView img_mic_inp_home_icon = null!;
    public Panel img_mic_fun_brain = null!;
    public ImageView img_mic_fun_brain_icon = null!;
    public ImageSource? icon_mic_chat, icon_mic_live;

    /// <summary>What shows while listening: the prompt and the input level.</summary>
    public Node? panel_listening;
    public Label? txt_listening;
    public Node? img_listening_level;

    /// <summary>The editor field that receives the next phrase; none sends it as a chat message.</summary>
    public TextField? inp_mic;

    /// <summary>The idle look of the main microphone: white, as before listening.</summary>
    public static readonly Color4 idle_tint = Color4.White;

    public bool is_listening => speech_to_text.IsListening;

    /// <summary>The last phrase heard and where it came from, for the headless run.</summary>
    public event Action<SpeechHeard>? Heard;
    public event Action<SpeechFailure, string>? NotHeard;

    /// <summary>The recogniser's callbacks, registered once by the installer (the start-up runs again after a wipe).</summary>
    public void register()
    {
        speech_to_text.FinalResult += OnFinalResult;
        speech_to_text.Error += OnError;
        speech_to_text.Listening += show_listening;
        speech_to_text.Level += show_level;
        speech_to_text.PartialText += show_partial;
    }

    /// <summary>Start-up: the recognition language, and the mode on the buttons.</summary>
    public void on_start()
    {
        speech_to_text.Stop();
        speech_to_text.SetLanguage("en-US");
        inp_mic = null;
        check_icon_input_command();
        show_idle();
    }

    /// <summary>The main bar's microphone: listens when idle, stops when listening.</summary>
    public void btn_mic()
    {
        if (is_listening && inp_mic is null) btn_stop(); else btn_start();
    }

    public void btn_start()
    {
        inp_mic = null;
        app.speech.stop();
        img_mic_inp_home.Color = app.tamsel.color_highlight;
        img_mic_inp_home_icon.Tint = Color4.White;
        Listen();
    }

    public void btn_stop()
    {
        speech_to_text.Stop();
        show_idle();
    }

    /// <summary>Dictation into an editor field; the main microphone keeps its look.</summary>
    public void start_inp_mic(TextField inp)
    {
        inp_mic = inp;
        app.speech.stop();
        Listen();
    }

    private void Listen()
    {
        if (!speech_to_text.CanHear(speech_to_text.Language))
        {
            // said before the recogniser would start, so the user learns why nothing listens
            OnError(new SpeechFailure(SpeechFailureKind.Language, speech_to_text.Language));
            return;
        }
        speech_to_text.SetPhrases(keys.phrases());
        speech_to_text.Start(app.tamsel.L("voice_command_ready", "Say something :-)"));
    }

    public void OnFinalResult(SpeechHeard heard)
    {
        show_idle();
        var data = heard.Text;
        app.tamsel.log("Voice heard (" + heard.Source + "): " + data);
        Heard?.Invoke(heard);
        if (inp_mic is null || inp_mic.Node.IsDestroyed) app.command.send_chat(data, true);
        else inp_mic.Text = data;
    }

    /// <summary>Never registered: half a phrase is shown while listening, not sent.</summary>
    public void OnPartialResult(string data) => show_partial(data);

    private void OnError(SpeechFailure failure)
    {
        show_idle();
        var text = describe(failure);
        app.tamsel.log("Voice input: " + text + (failure.Detail.Length > 0 && failure.Kind != SpeechFailureKind.Language ? " (" + failure.Detail + ")" : ""));
        NotHeard?.Invoke(failure, text);
        app.tamsel.Show_msg(app.tamsel.L("voice_input", "Voice input"), text, Msg_Icon.Alert);
    }

    public string describe(SpeechFailure failure) => failure.Kind switch
    {
        SpeechFailureKind.NothingHeard => app.tamsel.L("voice_nothing_heard", "I didn't hear anything"),
        SpeechFailureKind.TooLong => app.tamsel.L("voice_too_long", "That was too long; please say one short phrase"),
        SpeechFailureKind.Microphone => app.tamsel.L("voice_no_microphone", "No microphone can be used") + ": " + failure.Detail,
        SpeechFailureKind.Recogniser => app.tamsel.L("voice_no_recogniser", "Speech cannot be recognised on this device") + ": " + failure.Detail,
        SpeechFailureKind.Service => app.tamsel.L("voice_service_failed", "The recognition service failed") + ": " + failure.Detail,
        _ => app.tamsel.L("voice_needs_online", "Voice input in {0} needs an online recognition service").Replace("{0}", language_name(failure.Detail)),
    };

    private static string language_name(string tag)
    {
        try
        {
            var culture = CultureInfo.GetCultureInfo(OnlineTranscriber.TwoLetters(tag));
            return culture.NativeName.Length > 0 && !culture.NativeName.StartsWith("Unknown", StringComparison.Ordinal) ? culture.NativeName : tag;
        }
        catch (CultureNotFoundException) { return tag; }
    }

    /// <summary>The recognition language, and the speech language with the voice pitch at rate 1.</summary>
    public void set_DetectionLanguage(string s_key_lang)
    {
        var tag = string.IsNullOrWhiteSpace(s_key_lang) ? "en" : s_key_lang.Trim();
        speech_to_text.SetLanguage(tag);
        app.speech.configure(tag, app.setting.voice_speech, 1);
    }

    public void change_mode()
    {
        app.tamsel.play_sound_click();
        string state;
        if (app.command.mode == 1)
        {
            app.command.mode = 0;
            app.live.off_live();
            state = app.tamsel.L("setting_off", "Off");
        }
        else
        {
            app.command.mode = 1;
            app.live.on_live();
            state = app.tamsel.L("setting_on", "On");
        }
        app.tamsel.Show_msg(app.tamsel.L("chat_narrative", "Chat narration"), state, Msg_Icon.Alert);
        check_icon_input_command();
    }

    public void on_input_mode_chat()
    {
        app.command.mode = 0;
        check_icon_input_command();
    }

    /// <summary>The main bar shows the mode that is on; the function panel the one it switches to.</summary>
    public void check_icon_input_command()
    {
        bool live = app.command.mode == 1;
        if (img_mic_inp_home_icon != null) img_mic_inp_home_icon.Image = live ? icon_mic_live : icon_mic_chat;
        if (img_mic_fun_brain_icon != null) img_mic_fun_brain_icon.Image = live ? icon_mic_chat : icon_mic_live;
    }

    private void show_idle()
    {
        if (img_mic_inp_home != null) img_mic_inp_home.Color = idle_tint;
        if (img_mic_inp_home_icon != null) img_mic_inp_home_icon.Tint = UiKit.Text;
        panel_listening?.SetActive(false);
    }

    private void show_listening(string prompt)
    {
        if (panel_listening is null) return;
        panel_listening.SetActive(true);
        if (txt_listening != null) txt_listening.Text = prompt;
        show_level(0);
    }

    private void show_partial(string text)
    {
        if (txt_listening != null && text.Trim().Length > 0) txt_listening.Text = text;
    }

    /// <summary>The level bar fills from the left with the input level.</summary>
    private void show_level(float level)
    {
        if (img_listening_level is null) return;
        img_listening_level.Layout.AnchorMax = new(Math.Clamp(level, 0.02f, 1f), img_listening_level.Layout.AnchorMax.Y);
    }
}
