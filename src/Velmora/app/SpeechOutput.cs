using System.Collections;
using System.Globalization;
using Engine.Audio;
using Engine.Core;
using Engine.Scene;

namespace Velmora.app;

/// <summary>
/// The character's voice: the clip player that online voice and reply clips play on, and the
/// device speech engine. Both are platform services chosen by the composition root (a sound card
/// on the desktop, a recording sink headless). Missing services are said once in the activity log.
/// It chooses the engine for a reply text and fetches the clips that the clip player plays.
/// </summary>
public sealed class SpeechOutput : Component
{
    public required App app { get; init; }

    /// <summary>The clip player of replies and of the online voice.</summary>
    public IAudioSink sound_command = null!;

    /// <summary>The device engine; it plays through its own source, so it can speak beside a clip.</summary>
    public ITextToSpeech tts = null!;

    /// <summary>The source the device engine's voice plays on.</summary>
    public IAudioSink voice_output = null!;

    /// <summary>The speech language set with the recognition language; empty means the interface language.</summary>
    public string s_lang_speech = "";

    /// <summary>Pitch of the clip player, set at start-up and with every clip from the voice setting.</summary>
    public float pitch_sound_command = 1;

    /// <summary>Base address of the online voice (translate-voice endpoint); a deployment setting.</summary>
    public string url_online_voice = "";

    /// <summary>
    /// Largest voice clip fetched: a short spoken clip is a few hundred kilobytes, and anything far
    /// bigger would only be held in memory and decoded for nothing.
    /// </summary>
    public const long max_voice_clip_bytes = 5L << 20;

    private readonly HashSet<string> _said = new();

    /// <summary>Sets the device engine's language, pitch and rate (the voice input does so with the recognition language).</summary>
    public void configure(string s_lang, float pitch, float rate)
    {
        s_lang_speech = s_lang ?? "";
        tts.Configure(speech_language(), pitch, rate);
    }

    public string speech_language() => s_lang_speech.Length > 0 ? s_lang_speech : app.tamsel.lang.s_lang_key;

    /// <summary>Speaks with the device engine, in the speech language, at the current voice pitch and rate 1.</summary>
    public void speak(string text)
    {
        tts.Configure(speech_language(), app.setting.voice_speech, 1);
        tts.Speak(text);
    }

    public void stop() => tts.Stop();

    public void play_clip(PcmClip clip, float pitch)
    {
        pitch_sound_command = pitch;
        sound_command.Play(clip, pitch);
    }

    /// <summary>Puts a reply's clip on the clip player at the voice pitch of this moment; a clip still playing is replaced.</summary>
    public void play_reply_clip(PcmClip clip) => play_clip(clip, app.setting.voice_speech);

    /// <summary>Speaks a reply text with the engine the voice type chooses.</summary>
    public void speak_reply(string s_chat)
    {
        var type = app.setting.s_tts_type;
        if (type == "0" && !app.tamsel.is_online()) { speak(s_chat); return; }
        if (type == "2") { speak(s_chat); return; }
        // a deployment without an online voice speaks on the device rather than failing each time
        if (url_online_voice.Length == 0) { speak(s_chat); return; }
        online_voice(s_chat, app.tamsel.lang.s_lang_key);
    }

    /// <summary>
    /// The online voice's address for a text. The text and the language are escaped: a reply with
    /// "&amp;", "#" or "+" would otherwise cut the query or change its meaning.
    /// </summary>
    public static string online_voice_address(string base_address, string txt_chat, string s_lang) =>
        base_address.TrimEnd('/') + "/translate_tts?ie=UTF-8&total=1&idx=0&textlen=" + txt_chat.Length.ToString(CultureInfo.InvariantCulture)
        + "&client=tw-ob&q=" + Uri.EscapeDataString(txt_chat) + "&tl=" + Uri.EscapeDataString(s_lang);

    /// <summary>Downloads the online voice's clip of the text and plays it; on any failure the device engine speaks.</summary>
    public Routine online_voice(string txt_chat, string s_lang) =>
        app.tamsel.engine.Routines.Start(OnlineVoice(txt_chat, s_lang), Node, "get_audio_chat_form_txt");

    private IEnumerator OnlineVoice(string txt_chat, string s_lang)
    {
        var job = new ClipDownload();
        yield return job.Run(app.tamsel.engine, online_voice_address(url_online_voice, txt_chat, s_lang), "voice");
        if (job.Clip != null) { play_reply_clip(job.Clip); yield break; }
        app.tamsel.log("Online voice failed: " + job.Error);
        speak(txt_chat);
    }

    /// <summary>
    /// Downloads a reply's voice clip and plays it; a clip that fails is logged and skipped. The
    /// address comes from a reply anyone may have written, so only web addresses are fetched, and
    /// only up to <see cref="max_voice_clip_bytes"/>; both refusals are also handed to
    /// <paramref name="tell_not_played"/> for the chat log.
    /// </summary>
    public Routine reply_clip(string s_url_audio, Action<string> tell_not_played) =>
        app.tamsel.engine.Routines.Start(ReplyClip(s_url_audio, tell_not_played), Node, "get_audio_chat_form_url");

    private IEnumerator ReplyClip(string s_url_audio, Action<string> tell_not_played)
    {
        if (!is_web_address(s_url_audio))
        {
            app.tamsel.log("Voice clip " + s_url_audio + " refused: only http and https addresses are fetched");
            yield return null; // said after the reply's own row of the chat log
            tell_not_played(app.tamsel.L("voice_clip_not_web", "This reply's voice clip was not played: its address is not a web address."));
            yield break;
        }
        var job = new ClipDownload();
        yield return job.Run(app.tamsel.engine, s_url_audio, "mp3");
        if (job.Clip != null) { play_reply_clip(job.Clip); yield break; }
        app.tamsel.log("Voice clip " + s_url_audio + " failed: " + job.Error);
        if (job.TooLarge)
            tell_not_played(app.tamsel.L("voice_clip_too_large", "This reply's voice clip was not played: it is larger than 5 MB."));
    }

    private static bool is_web_address(string s_url) =>
        Uri.TryCreate(s_url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0;

    /// <summary>Writes a platform's missing-service message to the activity log the first time it comes.</summary>
    public void report(string message)
    {
        if (_said.Add(message)) app.tamsel.log(message);
    }

    protected override void Update(float deltaTime) => tts?.Update();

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
            var decode = WorkerJob<PcmClip>.Run(engine.Workers, engine.MainThread, () => Mp3Decoder.Decode(bytes, name));
            yield return decode;
            Clip = decode.Succeeded ? decode.Result : null;
            Error = decode.Error;
        }
    }
}
