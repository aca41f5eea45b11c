using Engine.Core;

namespace Engine.Audio;

/// <summary>
/// The speech engine of a run that has none: it says why once, through the report callback, and
/// speaks nothing; each utterance is over at once, so a "speaking" flag returns to false.
/// </summary>
public sealed class SilentTextToSpeech : ITextToSpeech
{
    private readonly MainThreadQueue _main;
    private readonly string _reason;
    private readonly Action<string> _report;
    private bool _reported;

    public SilentTextToSpeech(MainThreadQueue main, string reason, Action<string> report)
    {
        _main = main;
        _reason = reason;
        _report = report;
    }

    // nothing is ever heard, so nothing starts
    public event Action? Started { add { } remove { } }
    public event Action? Done;

    public bool IsSpeaking => false;

    public void Configure(string language, float pitch, float rate) { }

    public void Speak(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return;
        if (!_reported)
        {
            _reported = true;
            _report(_reason);
        }
        // raised later, as a real engine would, so a caller that sets its flag after Speak still sees it cleared
        _main.Post(() => Done?.Invoke());
    }

    public void Stop() { }

    public void Update() { }
}
