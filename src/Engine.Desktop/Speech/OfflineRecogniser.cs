using Engine.Speech;

namespace Engine.Desktop.Speech;

/// <summary>
/// Hears a phrase on the device with pocketsphinx and US English: first against the grammar of
/// the app's phrases, then with the general model. The grammar alone forces any speech onto the
/// nearest phrase ("open the door please" came out as "how old are you"), so its hit needs a
/// second opinion: the keyword spotter found the same phrase, or the general pass heard its
/// words, or the grammar's path scores clearly above the general pass's (a margin per 10 ms
/// frame). Otherwise the general pass's words are the answer. Used from one worker at a time.
/// </summary>
public sealed class OfflineRecogniser : IPhraseRecogniser, IDisposable
{
    private readonly string _modelFolder;
    private readonly object _gate = new();
    private PocketsphinxDecoder? _decoder;
    private SpeechGrammar? _grammar;
    private IReadOnlyCollection<string>? _pendingPhrases;
    private string _startError = "";

    public OfflineRecogniser(string modelFolder = PocketsphinxDecoder.DefaultModelFolder) => _modelFolder = modelFolder;

    public string Name => "pocketsphinx";

    /// <summary>Receives a line per phrase with what each pass heard (called on the worker).</summary>
    public Action<string>? Diagnostic { get; init; }

    /// <summary>The only model Debian has: US English, good for any English.</summary>
    public bool Supports(string language)
    {
        var tag = language.Trim().ToLowerInvariant().Replace('_', '-');
        return tag == "en" || tag.StartsWith("en-", StringComparison.Ordinal);
    }


    public void SetPhrases(IReadOnlyCollection<string> phrases)
    {
        lock (_gate) _pendingPhrases = phrases;
    }

    /// <summary>How long the decoder took to start, and the grammar's size (for the benchmark and the log).</summary>
    public TimeSpan DecoderStart { get; private set; }
    public int GrammarPhrases => _grammar?.Count ?? 0;
    public int GrammarLeftOut => _grammar?.LeftOut ?? 0;

    /// <summary>Both passes over a phrase, before the choice between them (the benchmark measures the choice).</summary>
    public sealed record Passes(string Grammar, int GrammarScore, string Spotted, string General, int GeneralScore, int Frames);

    /// <summary>The passes a phrase needs: the general one is skipped when the spotter already backs the grammar.</summary>
    public Passes Decode(short[] samples, bool allPasses = false)
    {
        var decoder = Ready();
        var g = decoder.HasGrammar ? decoder.Decode(PocketsphinxDecoder.GrammarSearch, samples) : ("", 0, 0);
        var k = decoder.HasSpotter && g.Item1.Length > 0 ? decoder.Decode(PocketsphinxDecoder.SpotSearch, samples) : ("", 0, 0);
        var p = new Passes(g.Item1, g.Item2, k.Item1, "", 0, samples.Length / 160);
        if (!allPasses && Spotted(p)) return p;
        var l = decoder.Decode(PocketsphinxDecoder.GeneralSearch, samples);
        return p with { General = l.text, GeneralScore = l.score };
    }

    /// <summary>Score margin per frame by which the grammar must beat the general pass when nothing else backs it.</summary>
    public double MarginPerFrame { get; init; } = 15;

    /// <summary>Spotting threshold per word of a phrase, as a power of ten.</summary>
    public int Threshold { get; init; } = -10;

    public SpeechHeard? Recognise(short[] samples, string language, CancellationToken cancel)
    {
        var passes = Decode(samples);
        var heard = Choose(passes);
        Diagnostic?.Invoke(FormattableString.Invariant($"Voice passes over {passes.Frames / 100.0:0.00} s: grammar \"{passes.Grammar}\" ({passes.GrammarScore}), spotted \"{passes.Spotted}\", general \"{passes.General}\" ({passes.GeneralScore}) -> {heard?.Source ?? "nothing"}"));
        return heard;
    }

    /// <summary>The grammar's phrase when the general pass backs it, else the general pass's words, else nothing.</summary>
    public SpeechHeard? Choose(Passes p)
    {
        if (Accepts(p)) return new SpeechHeard(_grammar?.Phrase(p.Grammar) ?? p.Grammar, "grammar");
        return p.General.Length > 0 ? new SpeechHeard(p.General, "general") : null;
    }

    // One word is backed by the general pass only: over a long stretch of other speech the spotter
    // finds short words anywhere, and one ("why" for "my brother plays the guitar") can outscore
    // the general pass's poor guess.
    public bool Accepts(Passes p) =>
        p.Grammar.Length > 0 && (Spotted(p) || Agrees(p.Grammar, p.General)
            || (p.Frames > 0 && p.Grammar.Contains(' ') && (double)(p.GrammarScore - p.GeneralScore) / p.Frames >= MarginPerFrame));

    private static bool Spotted(Passes p)
    {
        if (p.Grammar.Length == 0 || p.Spotted.Length == 0 || !p.Grammar.Contains(' ')) return false;
        // the spotter lists what it found, phrases separated by two spaces
        return p.Spotted.Split("  ", StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Contains(p.Grammar, StringComparer.Ordinal);
    }

    private static bool Agrees(string grammar, string general)
    {
        var heard = new HashSet<string>(general.Split(' ', StringSplitOptions.RemoveEmptyEntries), StringComparer.Ordinal);
        var words = grammar.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        int shared = words.Count(heard.Contains);
        // every word of a short phrase, all but one of a long one: "what are you" does not back "how are you"
        return words.Length > 0 && shared >= words.Length - (words.Length >= 4 ? 1 : 0);
    }

    // The decoder starts at the first phrase (not with the app) and takes the newest phrases then.
    private PocketsphinxDecoder Ready()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_decoder is null)
        {
            if (_startError.Length > 0) throw new SpeechEngineException(_startError);
            try { _decoder = new PocketsphinxDecoder(_modelFolder); }
            catch (SpeechEngineException ex) { _startError = ex.Message; throw; }
            DecoderStart = _decoder.StartTime;
        }
        IReadOnlyCollection<string>? phrases;
        lock (_gate) { phrases = _pendingPhrases; _pendingPhrases = null; }
        if (phrases != null)
        {
            var grammar = SpeechGrammar.Build(phrases, _decoder.Knows);
            // a grammar the library refuses leaves the general model alone rather than no recogniser
            if (!_decoder.SetGrammar(grammar.Jsgf)) grammar = SpeechGrammar.Build(Array.Empty<string>(), _ => false);
            SetSpotter(grammar);
            _grammar = grammar;
        }
        return _decoder;
    }

    /// <summary>Starts the decoder and takes the newest phrases now: done while the user speaks, not after.</summary>
    public void Warm() => Ready();

    public void Prepare() => Warm();

    // the library reads the phrases to spot from a file only; it is read at once and removed
    private void SetSpotter(SpeechGrammar grammar)
    {
        if (grammar.Count == 0) { _decoder!.SetSpotter(null); return; }
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllLines(file, grammar.Phrases.Select(p => p + " /1e" + (Threshold * p.Split(' ').Length).ToString(System.Globalization.CultureInfo.InvariantCulture) + "/"));
            _decoder!.SetSpotter(file);
        }
        finally { File.Delete(file); }
    }

    private bool _disposed;

    public void Dispose()
    {
        _disposed = true;
        _decoder?.Dispose();
        _decoder = null;
    }
}
