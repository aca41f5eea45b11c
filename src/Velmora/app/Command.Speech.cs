using Engine.Audio;
using Engine.Core;
using Engine.UI;

namespace Velmora.app;

public sealed partial class Command
{
    /// <summary>The clip player of replies and of the online voice.</summary>
    public IAudioSink sound_command => app.speech.sound_command;

    /// <summary>Speaks a reply text with the engine the voice type chooses.</summary>
    public void play_text_audio(string s_chat) => app.speech.speak_reply(s_chat);

    /// <summary>Downloads the online voice's clip of the text and plays it; on any failure the device engine speaks.</summary>
    public Routine get_audio_chat_form_txt(string txt_chat, string s_lang) => app.speech.online_voice(txt_chat, s_lang);

    /// <summary>Downloads a reply's voice clip and plays it; a clip that is refused is also said in the chat log.</summary>
    public Routine get_audio_chat_form_url(string s_url_audio) => app.speech.reply_clip(s_url_audio, tell_clip_not_played);

    private void tell_clip_not_played(string text) => chat_rows.Tip(text);

    /// <summary>Puts the clip on the clip player at the voice pitch of this moment; a clip still playing is replaced.</summary>
    public void play_sound_chat(PcmClip audio_clip) => app.speech.play_reply_clip(audio_clip);

    public void act_start_speech() => is_tts = true;

    public void act_done_speech() => is_tts = false;
}
