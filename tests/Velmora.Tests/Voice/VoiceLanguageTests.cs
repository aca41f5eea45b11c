/*
 * Drives the whole app through a switch to Vietnamese and checks that the one choice reaches the
 * saved preference, the recogniser and the speaking voice, then that the microphone button
 * explains itself in the new language.
 */
using Velmora.framework.ui;
using Velmora.Tests.Support;

namespace Velmora.Tests.Voice;

public class VoiceLanguageTests
{
    [Fact]
    public void Choosing_vietnamese_makes_it_the_recognition_and_speech_language_and_the_microphone_says_what_it_needs()
    {
        using var t = new TestApp(o => { o.EmbeddedStore = true; o.VoiceInputDevice = "none"; });
        t.WaitReplies(1);
        var voice = t.App.App.voice;
        Assert.Equal("en", voice.speech_to_text.Language); // the built-in English has no text of its own: the default
        t.App.App.btn_show_list_lang();
        Assert.True(t.Runner.RunUntil(() => t.App.Tamsel.lang.box_lang != null, 10));
        int loads = t.Replies.Count;
        t.App.Tamsel.lang.Select_lang("vi");
        // The switch is complete once replies have arrived beyond the count taken before it and
        // the key is vi; without waiting for both, the checks below could run too early.
        Assert.True(t.Runner.RunUntil(() => t.Replies.Count > loads && t.App.Tamsel.lang.s_lang_key == "vi", 15), t.Log);

        Assert.Equal("vi-VN", t.App.Platform.Preferences.GetString("key_voice"));
        Assert.Equal("vi-VN", voice.speech_to_text.Language);
        Assert.Equal("vi-vn", ((Engine.Desktop.Audio.EspeakTextToSpeech)t.App.App.speech.tts).Language);
        t.CloseWindows();
        t.App.App.show_chat_function();
        t.Click("btn_mic_inp_home");
        var message = Assert.Single(t.MessageWindows());
        Assert.Equal(("Nhập bằng giọng nói", "Nhập giọng nói bằng Tiếng Việt cần một dịch vụ nhận dạng trực tuyến"), (message.msg_title.Text, message.msg_txt.Text));
    }
}
