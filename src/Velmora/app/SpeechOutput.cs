using Engine.Audio;
using Engine.Scene;

namespace Velmora.app;

/// <summary>
/// The character's voice: the clip player that online voice and reply clips play on, and the
/// device speech engine. Both are platform services chosen by the composition root (a sound card
/// on the desktop, a recording sink headless). Missing services are said once in the activity log.
/// </summary>
public sealed class SpeechOutput : Component
{
    public App app = null!;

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

    /// <summary>Writes a platform's missing-service message to the activity log the first time it comes.</summary>
    public void report(string message)
    {
        if (_said.Add(message)) app.tamsel.log(message);
    }

    protected override void Update(float deltaTime) => tts?.Update();
}
