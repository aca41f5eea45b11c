using Engine.Speech;
using Velmora.app;
using Velmora.scene;

namespace Velmora.ai;

/// <summary>
/// Makes voice input: the microphone and recognisers the settings choose, the speech-to-text
/// service over them, and <see cref="Voice_Command"/>, whose callbacks are registered here once.
/// </summary>
public static class VoiceInstaller
{
    public static Voice_Command Install(App app, VelmoraOptions options)
    {
        var platform = app.tamsel.engine.Platform;
        var engine = (options.VoiceInputEngine ?? "auto").Trim().ToLowerInvariant();
        var microphone = new MicrophoneChoice(engine == "off"
            ? new NoMicrophone("voice input is switched off in the settings (VoiceInputEngine is off)")
            : MicrophoneChoice.FromSetting(options.VoiceInputDevice));
        var recognisers = new List<IPhraseRecogniser>();
        var main = platform.MainThread;
        if (engine is "auto" or "offline") recognisers.Add(new OfflineRecogniser { Diagnostic = line => main.Post(() => app.tamsel.log(line)) });
        if (engine is "auto" or "online" && options.VoiceInputBaseAddress.Trim().Length > 0)
        {
            var key = options.VoiceInputKey;
            recognisers.Add(new OnlineTranscriber(options.VoiceInputBaseAddress.Trim(), options.VoiceInputModel, () => key, options.HttpTimeout));
        }
        var stt = new SpeechRecogniser(platform.MainThread, microphone, recognisers);
        var voice = new Voice_Command { app = app, speech_to_text = stt, keys = new VoiceKeys { app = app, prefs = platform.Preferences }, microphone = microphone };
        voice.register();
        app.voice = voice;
        return voice;
    }
}
