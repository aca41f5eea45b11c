using Engine.Audio;
using Engine.Core;
using Engine.Platform;
using Engine.Speech;

namespace Engine.Backends;

/// <summary>The device services of a run without a desktop: nothing is heard and nothing heard but a sound file, and each says so once.</summary>
public sealed class HeadlessDeviceServices : IDeviceServices
{
    public IAudioSink CreateSoundSink(Action<string> report) =>
        new SilentAudioSink("No audio device in this run; replies are shown but not heard.", report);

    public ITextToSpeech CreateTextToSpeech(MainThreadQueue main, IAudioSink voice, Action<string> report, string engine) =>
        new SilentTextToSpeech(main, "Device speech is unavailable in this run; replies are shown but not spoken.", report);

    // a file to hear is the one input any run has; the devices a setting names are not here
    public IMicrophone CreateMicrophone(string setting) => MicrophoneChoice.FromSetting(setting, s =>
        s.Equals("none", StringComparison.OrdinalIgnoreCase) || s.EndsWith(".wav", StringComparison.OrdinalIgnoreCase)
            ? null
            : new NoMicrophone("this run has no microphone; VoiceInputDevice can name a .wav file to hear instead"));

    public IPhraseRecogniser? CreateOfflineRecogniser(Action<string> diagnostic)
    {
        diagnostic("Voice recognition on the device is unavailable in this run; only a transcription service can hear.");
        return null;
    }

    public void Dispose() { }
}
