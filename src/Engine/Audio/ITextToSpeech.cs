namespace Engine.Audio;

/// <summary>
/// The device's speech engine. Started and Done are raised on the main thread: Started when the
/// voice begins to sound, Done when it ended, was stopped or could not be produced, so that a
/// "speaking" flag driven by them always returns to false.
/// </summary>
public interface ITextToSpeech
{
    /// <summary>Language tag ("en", "vi", "en-US"); pitch and rate 1 are the engine's normal voice.</summary>
    void Configure(string language, float pitch, float rate);

    void Speak(string text);

    void Stop();

    bool IsSpeaking { get; }

    event Action? Started;
    event Action? Done;

    /// <summary>Called once a frame on the main thread; notices the end of the voice.</summary>
    void Update();
}
