using Engine.Platform;
using Engine.Speech;
using Velmora.app;
using Velmora.scene;

namespace Velmora.ai;

/// <summary>
/// Makes voice input: the microphone and recognisers the settings choose (the machine's own from
/// its device services), the speech-to-text service over them, and <see cref="Voice_Command"/>, whose callbacks are registered here once.
/// </summary>
public static class VoiceInstaller
{
    /// <summary>Where the transcription service's key is kept in the secret store.</summary>
    public const string VoiceKeyName = "key_api_voice_input";

    public static Voice_Command Install(App app, VelmoraOptions options, IDeviceServices devices)
    {
        var platform = app.tamsel.engine.Platform;
        var engine = (options.VoiceInputEngine ?? "auto").Trim().ToLowerInvariant();
        var microphone = new MicrophoneChoice(engine == "off"
            ? new NoMicrophone("voice input is switched off in the settings (VoiceInputEngine is off)")
            : devices.CreateMicrophone(options.VoiceInputDevice));
        var recognisers = new List<IPhraseRecogniser>();
        var main = platform.MainThread;
        if (engine is "auto" or "offline" && devices.CreateOfflineRecogniser(line => main.Post(() => app.tamsel.log(line))) is { } offline) recognisers.Add(offline);
        if (engine is "auto" or "online" && options.VoiceInputBaseAddress.Trim().Length > 0)
        {
            // a key the user keeps in the secret store wins over one given to this run
            var key = options.VoiceInputKey;
            var secrets = app.tamsel.secrets;
            recognisers.Add(new OnlineTranscriber(options.VoiceInputBaseAddress.Trim(), options.VoiceInputModel,
                () => secrets.Get(VoiceKeyName) is { Length: > 0 } kept ? kept : key, options.HttpTimeout));
        }
        var stt = new SpeechRecogniser(platform.MainThread, microphone, recognisers);
        var voice = new Voice_Command { app = app, speech_to_text = stt, keys = new VoiceKeys { app = app, prefs = platform.Preferences }, microphone = microphone };
        voice.register();
        app.voice = voice;
        return voice;
    }
}
