using Engine.Audio;
using Engine.Core;
using Engine.Desktop.Audio;
using Engine.Platform;

namespace Engine.Desktop;

/// <summary>
/// The desktop's sound card (opened on the first sound, so a run that plays nothing never opens
/// it) and its espeak-ng speech engine.
/// </summary>
public sealed class DesktopDeviceServices : IDeviceServices
{
    private RaylibAudioDevice? _audio;

    public IAudioSink CreateSoundSink(Action<string> report) => (_audio ??= new RaylibAudioDevice(report)).CreateSink();

    public ITextToSpeech CreateTextToSpeech(MainThreadQueue main, IAudioSink voice, Action<string> report, string engine) =>
        new EspeakTextToSpeech(main, voice, report, engine);

    public void Dispose() => _audio?.Dispose();
}
