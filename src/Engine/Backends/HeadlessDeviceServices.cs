using Engine.Audio;
using Engine.Core;
using Engine.Platform;

namespace Engine.Backends;

/// <summary>The device services of a run without a desktop: nothing is heard, and each says so once.</summary>
public sealed class HeadlessDeviceServices : IDeviceServices
{
    public IAudioSink CreateSoundSink(Action<string> report) =>
        new SilentAudioSink("No audio device in this run; replies are shown but not heard.", report);

    public ITextToSpeech CreateTextToSpeech(MainThreadQueue main, IAudioSink voice, Action<string> report, string engine) =>
        new SilentTextToSpeech(main, "Device speech is unavailable in this run; replies are shown but not spoken.", report);

    public void Dispose() { }
}
