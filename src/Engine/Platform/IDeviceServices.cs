using Engine.Audio;
using Engine.Core;
using Engine.Speech;

namespace Engine.Platform;

/// <summary>
/// What the machine itself plays, speaks and hears with, and keeps secrets in: the sound card, the speech engine, the
/// microphone and the recogniser on the device, and the keyring. The
/// desktop program passes its own; headless runs use <see cref="Backends.HeadlessDeviceServices"/>. The
/// app that is given them disposes them with itself.
/// </summary>
public interface IDeviceServices : IDisposable
{
    /// <summary>An audio source on the sound card; a card that cannot be opened is said through report.</summary>
    IAudioSink CreateSoundSink(Action<string> report);

    /// <summary>The speech engine (its program named by engine), whose voice plays through voice.</summary>
    ITextToSpeech CreateTextToSpeech(MainThreadQueue main, IAudioSink voice, Action<string> report, string engine);

    /// <summary>
    /// The microphone a setting names (see <see cref="MicrophoneChoice.FromSetting"/>); one this
    /// machine cannot give is a <see cref="NoMicrophone"/> that says why at each opening.
    /// </summary>
    IMicrophone CreateMicrophone(string setting);

    /// <summary>The recogniser that hears phrases on the device, whose lines go to diagnostic; null, said once through diagnostic, when the machine has none.</summary>
    IPhraseRecogniser? CreateOfflineRecogniser(Action<string> diagnostic);

    /// <summary>
    /// The desktop's media keys and sound menu for a player named identity (its commands are posted
    /// to main); a run without a desktop has none, and a desktop without a session bus says why through report, once.
    /// </summary>
    IMediaSession CreateMediaSession(Core.MainThreadQueue main, string identity, Action<string> report) => new NoMediaSession();
    /// <summary>The cameras a setting names (see <see cref="Camera.CameraChoice.FromSetting"/>); a run without a camera of its own has the pattern camera only when asked.</summary>
    Camera.ICameraDevices CreateCameras(string setting) => Camera.CameraChoice.FromSetting(setting, null);

    /// <summary>The desktop's keyring for the user's secrets (a <see cref="KeyringOpener"/>); a run without a desktop has none.</summary>
    ISecretBackend? OpenKeyring(string application, string profile, out string reason)
    {
        reason = "this run has no desktop keyring";
        return null;
    }
}
