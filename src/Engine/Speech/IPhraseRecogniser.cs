namespace Engine.Speech;

/// <summary>Turns one phrase of 16 kHz mono sound into text, on a worker; null when nothing was heard.</summary>
public interface IPhraseRecogniser
{
    string Name { get; }
    bool Supports(string language);
    void SetPhrases(IReadOnlyCollection<string> phrases);

    /// <summary>Gets ready for a phrase (loads a model, builds a grammar); called on a worker while the phrase is captured.</summary>
    void Prepare();

    SpeechHeard? Recognise(short[] samples, string language, CancellationToken cancel);
}

/// <summary>A recogniser that cannot work here (not installed, no model, refused input), with a reason a user can read.</summary>
public sealed class SpeechEngineException(string message) : Exception(message);
