namespace Engine.Speech;

/// <summary>
/// The microphone a setting names (the machine's own sources come from its device services).
/// <see cref="Current"/> can be replaced between phrases (the headless run hears a file per press).
/// </summary>
public sealed class MicrophoneChoice(IMicrophone current) : IMicrophone
{
    public IMicrophone Current { get; set; } = current;

    public string Name => Current.Name;

    public IAudioCapture Open() => Current.Open();

    /// <summary>
    /// "none", the path of a .wav file, or a source of the machine's own that device makes from the
    /// setting (null when the setting names none of its sources).
    /// </summary>
    public static IMicrophone FromSetting(string? setting, Func<string, IMicrophone?> device)
    {
        var s = (setting ?? "").Trim();
        if (device(s) is { } own) return own;
        if (s.Equals("none", StringComparison.OrdinalIgnoreCase)) return new NoMicrophone("no microphone is set (VoiceInputDevice is none)");
        if (s.EndsWith(".wav", StringComparison.OrdinalIgnoreCase)) return new WavFileMicrophone(s);
        return new NoMicrophone("the microphone setting \"" + s + "\" names no source (auto, pulse:SOURCE, alsa:DEVICE, none or a .wav file)");
    }
}
