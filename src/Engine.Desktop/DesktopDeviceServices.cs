using Engine.Audio;
using Engine.Core;
using Engine.Desktop.Audio;
using Engine.Platform;

namespace Engine.Desktop;

/// <summary>
/// The desktop's sound card (opened on the first sound, so a run that plays nothing never opens
/// it), its espeak-ng speech engine and its keyring (the Secret Service on the session bus).
/// </summary>
public sealed class DesktopDeviceServices : IDeviceServices
{
    private RaylibAudioDevice? _audio;

    public IAudioSink CreateSoundSink(Action<string> report) => (_audio ??= new RaylibAudioDevice(report)).CreateSink();

    public ITextToSpeech CreateTextToSpeech(MainThreadQueue main, IAudioSink voice, Action<string> report, string engine) =>
        new EspeakTextToSpeech(main, voice, report, engine);

    public ISecretBackend? OpenKeyring(string application, string profile, out string reason) => SecretServiceSecrets.Open(application, profile, out reason);

    public void Dispose() => _audio?.Dispose();
}
