namespace Engine.Speech;

/// <summary>
/// The microphone a setting names, chosen again at each opening: by default a PulseAudio server
/// (PipeWire's too) when one answers, else ALSA's default device, else none with both reasons.
/// <see cref="Current"/> can be replaced between phrases (the headless run hears a file per press).
/// </summary>
public sealed class MicrophoneChoice(IMicrophone current) : IMicrophone
{
    public IMicrophone Current { get; set; } = current;

    public string Name => Current.Name;

    public IAudioCapture Open() => Current.Open();

    /// <summary>"" or "auto", "pulse[:SOURCE]", "alsa[:DEVICE]", "none", or the path of a .wav file.</summary>
    public static IMicrophone FromSetting(string? setting)
    {
        var s = (setting ?? "").Trim();
        if (s.Length == 0 || s.Equals("auto", StringComparison.OrdinalIgnoreCase)) return new FirstThatOpens();
        if (s.Equals("none", StringComparison.OrdinalIgnoreCase)) return new NoMicrophone("no microphone is set (VoiceInputDevice is none)");
        if (s.StartsWith("pulse", StringComparison.OrdinalIgnoreCase)) return new PulseMicrophone(After(s));
        if (s.StartsWith("alsa", StringComparison.OrdinalIgnoreCase)) return new AlsaMicrophone(After(s));
        if (s.EndsWith(".wav", StringComparison.OrdinalIgnoreCase)) return new WavFileMicrophone(s);
        return new NoMicrophone("the microphone setting \"" + s + "\" names no source (auto, pulse:SOURCE, alsa:DEVICE, none or a .wav file)");
    }

    private static string After(string s) => s.IndexOf(':') is int i and >= 0 ? s[(i + 1)..].Trim() : "";

    /// <summary>PulseAudio when a server answers, else ALSA; the reasons of both when neither opens.</summary>
    private sealed class FirstThatOpens : IMicrophone
    {
        private IMicrophone _last = new PulseMicrophone();
        public string Name => _last.Name;

        public IAudioCapture Open()
        {
            var pulse = new PulseMicrophone();
            try { _last = pulse; return pulse.Open(); }
            catch (MicrophoneException viaPulse)
            {
                var alsa = new AlsaMicrophone();
                try { _last = alsa; return alsa.Open(); }
                catch (MicrophoneException viaAlsa) { throw new MicrophoneException(viaPulse.Message + "; " + viaAlsa.Message); }
            }
        }
    }
}
