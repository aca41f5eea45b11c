using System.Collections.Concurrent;
using System.Diagnostics;
using Engine.Core;

namespace Engine.Speech;

/// <summary>
/// Speech to text from a microphone: a phrase is captured on a thread of its own, ended by the
/// wall clock after a short silence, and handed to the recogniser for its language (on the device
/// or a service). Results come back on the main thread; one stopped or replaced by a new start is
/// dropped. The sound stays in memory and goes no further than the recogniser chosen.
/// </summary>
public sealed class SpeechRecogniser : ISpeechToText, IDisposable
{
    private const int Piece = SpeechAudio.Rate / 10;

    private readonly MainThreadQueue _main;
    private readonly IMicrophone _microphone;
    private readonly IReadOnlyList<IPhraseRecogniser> _recognisers;
    private readonly SpeechTimings _timings;
    private readonly object _decoding = new();
    private int _generation;

    public SpeechRecogniser(MainThreadQueue main, IMicrophone microphone, IReadOnlyList<IPhraseRecogniser> recognisers, SpeechTimings? timings = null)
    {
        _main = main;
        _microphone = microphone;
        _recognisers = recognisers;
        _timings = timings ?? new SpeechTimings();
    }

    public string Language { get; private set; } = "en-US";
    public bool IsListening { get; private set; }
    public IMicrophone Microphone => _microphone;

    /// <summary>When the last phrase's end was noticed and when its text was ready (Stopwatch ticks), for the benchmark.</summary>
    public long LastEndNoticed { get; private set; }
    public long LastDecoded { get; private set; }

    public event Action<string>? Listening;
    public event Action<SpeechHeard>? FinalResult;
    // the recognisers here hear a phrase whole, so there is no partial text to show
    public event Action<string>? PartialText { add { } remove { } }
    public event Action<SpeechFailure>? Error;
    public event Action<float>? Level;

    public void SetLanguage(string tag) => Language = string.IsNullOrWhiteSpace(tag) ? "en-US" : tag.Trim();

    public bool CanHear(string tag) => For(tag) != null;

    private IPhraseRecogniser? For(string tag) => _recognisers.FirstOrDefault(r => r.Supports(tag));

    public void SetPhrases(IReadOnlyCollection<string> phrases)
    {
        foreach (var r in _recognisers) r.SetPhrases(phrases);
    }

    public void Start(string prompt)
    {
        int generation = ++_generation;
        var recogniser = For(Language);
        IsListening = true;
        Listening?.Invoke(prompt);
        if (recogniser is null)
        {
            Fail(generation, new SpeechFailure(SpeechFailureKind.Language, Language));
            return;
        }
        string language = Language;
        _ = Task.Factory.StartNew(() => Run(generation, recogniser, language), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    public void Stop()
    {
        _generation++;
        IsListening = false;
    }

    private bool Current(int generation) => Volatile.Read(ref _generation) == generation;

    private void Run(int generation, IPhraseRecogniser recogniser, string language)
    {
        // the decoder starts and the grammar is built while the user speaks; a failure here is
        // met again, and said, when the phrase is decoded
        new Thread(() =>
        {
            try { lock (_decoding) recogniser.Prepare(); }
            catch (Exception ex) when (ex is SpeechEngineException or ObjectDisposedException or DllNotFoundException or EntryPointNotFoundException or IOException) { }
        }) { IsBackground = true, Name = "recogniser start" }.Start();
        short[]? phrase;
        try { phrase = Capture(generation); }
        catch (MicrophoneException ex) { Fail(generation, new SpeechFailure(SpeechFailureKind.Microphone, ex.Message)); return; }
        catch (PhraseTooLongException) { Fail(generation, new SpeechFailure(SpeechFailureKind.TooLong, "")); return; }
        LastEndNoticed = Stopwatch.GetTimestamp();
        if (phrase is null) return; // stopped
        if (phrase.Length == 0) { Fail(generation, new SpeechFailure(SpeechFailureKind.NothingHeard, "")); return; }
        SpeechHeard? heard;
        try
        {
            lock (_decoding)
            {
                if (!Current(generation)) return;
                heard = recogniser.Recognise(phrase, language, CancellationToken.None);
            }
        }
        catch (SpeechEngineException ex) { Fail(generation, new SpeechFailure(SpeechFailureKind.Recogniser, ex.Message)); return; }
        catch (SpeechServiceException ex) { Fail(generation, new SpeechFailure(SpeechFailureKind.Service, ex.Message)); return; }
        catch (ObjectDisposedException) { return; } // the run is closing
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or IOException)
        {
            Fail(generation, new SpeechFailure(SpeechFailureKind.Recogniser, ex.Message));
            return;
        }
        LastDecoded = Stopwatch.GetTimestamp();
        if (heard is null || heard.Text.Trim().Length == 0) { Fail(generation, new SpeechFailure(SpeechFailureKind.NothingHeard, "")); return; }
        _main.Post(() =>
        {
            if (!Current(generation)) return;
            IsListening = false;
            FinalResult?.Invoke(heard);
        });
    }

    private void Fail(int generation, SpeechFailure failure) => _main.Post(() =>
    {
        if (!Current(generation)) return;
        IsListening = false;
        Error?.Invoke(failure);
    });

    /// <summary>
    /// Captures one phrase: null when stopped, empty when no speech came, else the speech with a
    /// little sound either side. The reads run on a thread of their own, so a source that stops
    /// sending cannot hold the end of the phrase back.
    /// </summary>
    private short[]? Capture(int generation)
    {
        var capture = _microphone.Open();
        var pieces = new BlockingCollection<short[]>();
        var stop = new CancellationTokenSource();
        Exception? readFailure = null;
        var reader = new Thread(() =>
        {
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    var buffer = new short[Piece];
                    int n = capture.Read(buffer);
                    if (n <= 0) break;
                    pieces.Add(n == buffer.Length ? buffer : buffer[..n]);
                }
            }
            catch (Exception ex) { readFailure = ex; }
            finally
            {
                pieces.CompleteAdding();
                capture.Dispose();
            }
        }) { IsBackground = true, Name = "microphone" };
        reader.Start();

        var sound = new List<short>();
        var clock = Stopwatch.StartNew();
        int firstVoiced = -1, lastVoiced = -1;
        TimeSpan lastVoicedAt = TimeSpan.Zero;
        long maxSamples = (long)(_timings.MaxPhrase.TotalSeconds * SpeechAudio.Rate);
        try
        {
            while (true)
            {
                if (!Current(generation)) return null;
                if (pieces.TryTake(out var piece, 50))
                {
                    float level = SpeechAudio.Rms(piece);
                    bool voiced = level >= _timings.SpeechLevel && SpeechAudio.ZeroCrossings(piece) < _timings.NoiseCrossings;
                    if (voiced)
                    {
                        if (firstVoiced < 0) firstVoiced = sound.Count;
                        lastVoiced = sound.Count + piece.Length;
                        lastVoicedAt = clock.Elapsed;
                    }
                    sound.AddRange(piece);
                    _main.Post(() => { if (Current(generation)) Level?.Invoke(Math.Min(1, level * 4)); });
                    if (firstVoiced >= 0 && sound.Count - firstVoiced > maxSamples) throw new PhraseTooLongException();
                }
                else if (pieces.IsCompleted) break;
                if (firstVoiced >= 0 && clock.Elapsed - lastVoicedAt >= _timings.EndSilence) break;
                if (firstVoiced < 0 && clock.Elapsed >= _timings.NoSpeech) break;
            }
        }
        finally { stop.Cancel(); }
        if (readFailure is MicrophoneException mic) throw mic;
        if (readFailure != null && firstVoiced < 0) throw new MicrophoneException(readFailure.Message);
        if (firstVoiced < 0) return Array.Empty<short>();
        int from = Math.Max(0, firstVoiced - 3 * Piece), to = Math.Min(sound.Count, lastVoiced + 3 * Piece);
        return sound.GetRange(from, to - from).ToArray();
    }

    public void Dispose()
    {
        Stop();
        // a phrase still being decoded finishes first: the decoder is freed only when nobody uses it
        lock (_decoding) foreach (var r in _recognisers) (r as IDisposable)?.Dispose();
    }

    private sealed class PhraseTooLongException : Exception;
}

/// <summary>An online recognition service failed (unreachable, refused, timed out), with a reason a user can read.</summary>
public sealed class SpeechServiceException(string message) : Exception(message);
