namespace Engine.Audio;

/// <summary>
/// The audio source of a machine without sound output: it says why once, through the report
/// callback, and plays nothing; a clip given to it is over at once.
/// </summary>
public sealed class SilentAudioSink : IAudioSink
{
    private readonly string _reason;
    private readonly Action<string> _report;
    private bool _reported;

    public SilentAudioSink(string reason, Action<string> report)
    {
        _reason = reason;
        _report = report;
    }

    public void Play(PcmClip clip, float pitch)
    {
        if (_reported) return;
        _reported = true;
        _report(_reason);
    }

    public void Stop() { }
    public bool IsPlaying => false;
    public double Position => 0;
    public double Length => 0;
    public PcmClip? Clip => null;
}
