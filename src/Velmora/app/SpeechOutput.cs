namespace Velmora.app;

/// <summary>Speaks reply texts and plays voice clips; the device engine is attached by the platform.</summary>
public sealed class SpeechOutput
{
    public string last_spoken = "";
    public string last_clip = "";
    public bool is_speaking;

    public void speak(string text) => last_spoken = text;
    public void play_clip(string address) => last_clip = address;
    public void stop() => is_speaking = false;
}
