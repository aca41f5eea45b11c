namespace Engine.Speech;

/// <summary>Why a phrase gave no text: the kind lets the app say it in its language, the detail is for the log.</summary>
public enum SpeechFailureKind { NothingHeard, TooLong, Microphone, Recogniser, Service, Language }

public sealed record SpeechFailure(SpeechFailureKind Kind, string Detail);

/// <summary>What a recogniser made of one phrase: the text, and which pass heard it ("grammar", "general", "online").</summary>
public sealed record SpeechHeard(string Text, string Source);

/// <summary>
/// The device's speech-to-text service: one phrase per start. Every event is raised on the main
/// thread. A phrase ends with exactly one of <see cref="FinalResult"/> or <see cref="Error"/>,
/// unless it was stopped or replaced by a new start, which drops whatever it would have given.
/// </summary>
public interface ISpeechToText
{
    /// <summary>The recognition language, a tag such as "en-US".</summary>
    string Language { get; }

    void SetLanguage(string tag);

    /// <summary>Whether the current language can be heard at all (a model on the device or a service).</summary>
    bool CanHear(string tag);

    /// <summary>The phrases the app expects to hear; a recogniser with a grammar listens for them first.</summary>
    void SetPhrases(IReadOnlyCollection<string> phrases);

    bool IsListening { get; }

    /// <summary>Starts listening; the prompt is handed back through <see cref="Listening"/> for the screen.</summary>
    void Start(string prompt);

    /// <summary>Stops listening; nothing of this phrase is delivered.</summary>
    void Stop();

    event Action<string>? Listening;
    event Action<SpeechHeard>? FinalResult;
    /// <summary>Text heard so far; only for showing.</summary>
    event Action<string>? PartialText;
    event Action<SpeechFailure>? Error;
    /// <summary>The input level, 0..1, a few times a second while listening.</summary>
    event Action<float>? Level;
}
