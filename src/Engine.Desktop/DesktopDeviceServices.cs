using Engine.Audio;
using Engine.Core;
using Engine.Desktop.Audio;
using Engine.Desktop.Speech;
using Engine.Platform;
using Engine.Speech;

namespace Engine.Desktop;

/// <summary>
/// The desktop's sound card (opened on the first sound, so a run that plays nothing never opens
/// it), its espeak-ng speech engine, its microphones (PulseAudio, else ALSA), its cameras (Video4Linux2), pocketsphinx as the
/// recogniser on the device, and its keyring (the Secret Service on the session bus).
/// </summary>
public sealed class DesktopDeviceServices : IDeviceServices
{
    private RaylibAudioDevice? _audio;

    public IAudioSink CreateSoundSink(Action<string> report) => (_audio ??= new RaylibAudioDevice(report)).CreateSink();

    public ITextToSpeech CreateTextToSpeech(MainThreadQueue main, IAudioSink voice, Action<string> report, string engine) =>
        new EspeakTextToSpeech(main, voice, report, engine);

    public IMicrophone CreateMicrophone(string setting) => DesktopMicrophones.FromSetting(setting);

    public IPhraseRecogniser? CreateOfflineRecogniser(Action<string> diagnostic) => new OfflineRecogniser { Diagnostic = diagnostic };

    public IMediaSession CreateMediaSession(MainThreadQueue main, string identity, Action<string> report) =>
        new MprisMediaSession(main, identity, identity.ToLowerInvariant(), report);
    public Engine.Camera.ICameraDevices CreateCameras(string setting) => Engine.Camera.CameraChoice.FromSetting(setting, () => new Camera.V4l2Cameras());

    public ISecretBackend? OpenKeyring(string application, string profile, out string reason) => SecretServiceSecrets.Open(application, profile, out reason);

    public void Dispose() => _audio?.Dispose();
}
