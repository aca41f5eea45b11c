using Engine.Speech;

namespace Engine.Desktop.Speech;

/// <summary>
/// The desktop's own sound inputs a microphone setting names, chosen again at each opening: by
/// default a PulseAudio server (PipeWire's too) when one answers, else ALSA's default device, else
/// none with both reasons.
/// </summary>
public static class DesktopMicrophones
{
    /// <summary>"" or "auto", "pulse[:SOURCE]", "alsa[:DEVICE]", "none", or the path of a .wav file.</summary>
    public static IMicrophone FromSetting(string? setting) => MicrophoneChoice.FromSetting(setting, Device);

    private static IMicrophone? Device(string s)
    {
        if (s.Length == 0 || s.Equals("auto", StringComparison.OrdinalIgnoreCase)) return new FirstThatOpens();
        if (s.StartsWith("pulse", StringComparison.OrdinalIgnoreCase)) return new PulseMicrophone(After(s));
        if (s.StartsWith("alsa", StringComparison.OrdinalIgnoreCase)) return new AlsaMicrophone(After(s));
        return null;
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
