using System.Collections;
using System.Globalization;
using Engine.Audio;
using Engine.Core;
using Engine.UI;

namespace Velmora.app;

public sealed partial class Command
{
    /// <summary>Base address of the online voice (translate-voice endpoint); a deployment setting.</summary>
    public string url_online_voice = "";

    /// <summary>The clip player of replies and of the online voice.</summary>
    public IAudioSink sound_command => app.speech.sound_command;

    /// <summary>Speaks a reply text with the engine the voice type chooses.</summary>
    public void play_text_audio(string s_chat)
    {
        var type = app.setting.s_tts_type;
        if (type == "0" && !app.tamsel.is_online()) { app.speech.speak(s_chat); return; }
        if (type == "2") { app.speech.speak(s_chat); return; }
        // a deployment without an online voice speaks on the device rather than failing each time
        if (url_online_voice.Length == 0) { app.speech.speak(s_chat); return; }
        get_audio_chat_form_txt(s_chat, app.tamsel.lang.s_lang_key);
    }

    /// <summary>
    /// The online voice's address for a text. The text and the language are escaped: a reply with
    /// "&amp;", "#" or "+" would otherwise cut the query or change its meaning.
    /// </summary>
    public static string online_voice_address(string base_address, string txt_chat, string s_lang) =>
        base_address.TrimEnd('/') + "/translate_tts?ie=UTF-8&total=1&idx=0&textlen=" + txt_chat.Length.ToString(CultureInfo.InvariantCulture)
        + "&client=tw-ob&q=" + Uri.EscapeDataString(txt_chat) + "&tl=" + Uri.EscapeDataString(s_lang);

    /// <summary>Downloads the online voice's clip of the text and plays it; on any failure the device engine speaks.</summary>
    public Routine get_audio_chat_form_txt(string txt_chat, string s_lang) =>
        app.tamsel.engine.Routines.Start(OnlineVoice(txt_chat, s_lang), Node, "get_audio_chat_form_txt");

    private IEnumerator OnlineVoice(string txt_chat, string s_lang)
    {
        var job = new ClipDownload();
        yield return job.Run(app.tamsel.engine, online_voice_address(url_online_voice, txt_chat, s_lang), "voice");
        if (job.Clip != null) { play_sound_chat(job.Clip); yield break; }
        app.tamsel.log("Online voice failed: " + job.Error);
        app.speech.speak(txt_chat);
    }

    /// <summary>
    /// Largest voice clip fetched: a short spoken clip is a few hundred kilobytes, and anything far
    /// bigger would only be held in memory and decoded for nothing.
    /// </summary>
    public const long max_voice_clip_bytes = 5L << 20;

    /// <summary>
    /// Downloads a reply's voice clip and plays it; a clip that fails is logged and skipped. The
    /// address comes from a reply anyone may have written, so only web addresses are fetched, and
    /// only up to <see cref="max_voice_clip_bytes"/>; both refusals are also said in the chat log.
    /// </summary>
    public Routine get_audio_chat_form_url(string s_url_audio) =>
        app.tamsel.engine.Routines.Start(ReplyClip(s_url_audio), Node, "get_audio_chat_form_url");

    private IEnumerator ReplyClip(string s_url_audio)
    {
        if (!is_web_address(s_url_audio))
        {
            app.tamsel.log("Voice clip " + s_url_audio + " refused: only http and https addresses are fetched");
            yield return null; // said after the reply's own row of the chat log
            tell_clip_not_played(app.tamsel.L("voice_clip_not_web", "This reply's voice clip was not played: its address is not a web address."));
            yield break;
        }
        var job = new ClipDownload();
        yield return job.Run(app.tamsel.engine, s_url_audio, "mp3");
        if (job.Clip != null) { play_sound_chat(job.Clip); yield break; }
        app.tamsel.log("Voice clip " + s_url_audio + " failed: " + job.Error);
        if (job.TooLarge)
            tell_clip_not_played(app.tamsel.L("voice_clip_too_large", "This reply's voice clip was not played: it is larger than 5 MB."));
    }

    private static bool is_web_address(string s_url) =>
        Uri.TryCreate(s_url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0;

    private void tell_clip_not_played(string text) => Row("item_log_tip", text, new Color4(255, 243, 205), TextAlign.Start);

    /// <summary>Puts the clip on the clip player at the voice pitch of this moment; a clip still playing is replaced.</summary>
    public void play_sound_chat(PcmClip audio_clip) => app.speech.play_clip(audio_clip, app.setting.voice_speech);

    public void act_start_speech() => is_tts = true;

    public void act_done_speech() => is_tts = false;

    /// <summary>An MPEG clip fetched over HTTP and decoded on a worker; Clip stays empty when either step failed.</summary>
    private sealed class ClipDownload
    {
        public PcmClip? Clip { get; private set; }
        public string Error { get; private set; } = "";
        public bool TooLarge { get; private set; }

        public IEnumerator Run(Engine.Game engine, string url, string name)
        {
            var op = engine.Platform.Http.Get(url, new Dictionary<string, string> { ["Accept"] = "audio/mpeg" }, max_voice_clip_bytes);
            yield return op;
            if (!op.Succeeded)
            {
                TooLarge = op.TooLarge;
                Error = op.Error.Length > 0 ? op.Error : "HTTP " + op.StatusCode;
                yield break;
            }
            var bytes = op.Bytes;
            var decode = WorkerJob<PcmClip>.Run(engine.MainThread, () => Mp3Decoder.Decode(bytes, name));
            yield return decode;
            Clip = decode.Succeeded ? decode.Result : null;
            Error = decode.Error;
        }
    }
}
