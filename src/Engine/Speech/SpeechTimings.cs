namespace Engine.Speech;

/// <summary>When a phrase is over. Silence is timed by the wall clock: a source that stops sending (a
/// pulse monitor with nothing playing hands over no silence at all) must still end the phrase.</summary>
public sealed record SpeechTimings
{
    public TimeSpan EndSilence { get; init; } = TimeSpan.FromMilliseconds(500);
    public TimeSpan MaxPhrase { get; init; } = TimeSpan.FromSeconds(15);
    public TimeSpan NoSpeech { get; init; } = TimeSpan.FromSeconds(8);

    /// <summary>Level (RMS, 0..1) above which a 100 ms piece may be speech.</summary>
    public float SpeechLevel { get; init; } = 0.01f;

    /// <summary>Above this share of sign changes a loud piece is noise, not a voice (white noise is about 0.5).</summary>
    public float NoiseCrossings { get; init; } = 0.35f;
}
