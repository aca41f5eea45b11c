using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Engine.Audio;
using Engine.Core;

namespace Engine.Desktop.Audio;

/// <summary>
/// Text to speech with espeak-ng run as a process: the text goes in on standard input (never as
/// an argument, so a text that starts with "-" cannot become an option), WAVE comes back on
/// standard output and is played through an audio sink. Synthesis runs on a worker; results and
/// callbacks arrive on the main thread.
/// </summary>
public sealed partial class EspeakTextToSpeech : ITextToSpeech, IDisposable
{
    private const int MaxTextLength = 5000;
    private const long MaxWaveBytes = 64L << 20;
    private static readonly TimeSpan SynthesisTimeout = TimeSpan.FromSeconds(30);

    private readonly MainThreadQueue _main;
    private readonly IAudioSink _sink;
    private readonly Action<string> _report;
    private readonly string _executable;
    private readonly object _gate = new();
    private Process? _running;
    private int _generation;
    private bool _pending;
    private bool _playing;
    private bool? _available;
    private bool _reportedMissing;

    public EspeakTextToSpeech(MainThreadQueue main, IAudioSink sink, Action<string> report, string executable = "espeak-ng")
    {
        _main = main;
        _sink = sink;
        _report = report;
        _executable = executable;
    }

    public string Language { get; private set; } = "en";
    public float Pitch { get; private set; } = 1;
    public float Rate { get; private set; } = 1;

    public event Action? Started;
    public event Action? Done;

    public bool IsSpeaking => _pending || _playing;

    /// <summary>The arguments of the last synthesis (for the diagnostic log and tests).</summary>
    public IReadOnlyList<string> LastArguments { get; private set; } = Array.Empty<string>();

    public void Configure(string language, float pitch, float rate)
    {
        Language = NormaliseLanguage(language);
        Pitch = float.IsFinite(pitch) && pitch > 0 ? pitch : 1;
        Rate = float.IsFinite(rate) && rate > 0 ? rate : 1;
    }

    /// <summary>Whether the engine exists on this machine (looked up once on the search path).</summary>
    public bool IsAvailable => _available ??= FindOnPath(_executable) != null;

    public void Speak(string text)
    {
        Stop();
        if (string.IsNullOrWhiteSpace(text)) return;
        if (!IsAvailable)
        {
            if (!_reportedMissing)
            {
                _reportedMissing = true;
                _report($"Device speech is unavailable: {_executable} is not installed; replies are shown but not spoken.");
            }
            // no voice will come, but a listener waiting for the end must still hear of it
            _main.Post(() => Done?.Invoke());
            return;
        }
        if (text.Length > MaxTextLength) text = text[..MaxTextLength];
        int generation = ++_generation;
        _pending = true;
        var args = Arguments(Language);
        LastArguments = args;
        string language = Language;
        // the worker waits on the engine process; give it its own thread so waiting speech never
        // holds up the shared pool that HTTP answers and the other workers come back on
        _ = Task.Factory.StartNew(() =>
        {
            PcmClip? clip = null;
            string error = "";
            try
            {
                clip = Synthesize(args, text, generation);
                // an unknown regional voice ("pt-XX") falls back to its language, then to English
                if (clip is null && generation == Volatile.Read(ref _generation) && language.Contains('-'))
                    clip = Synthesize(Arguments(language[..language.IndexOf('-')]), text, generation);
                if (clip is null && generation == Volatile.Read(ref _generation) && !language.StartsWith("en", StringComparison.Ordinal))
                    clip = Synthesize(Arguments("en"), text, generation);
                if (clip is null) error = _lastError;
            }
            catch (Exception ex) { error = ex.Message; }
            _main.Post(() => Finish(generation, clip, error));
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    private string _lastError = "";

    private void Finish(int generation, PcmClip? clip, string error)
    {
        if (generation != _generation) return; // stopped or replaced meanwhile; Done was already raised
        _pending = false;
        if (clip is null || clip.Frames == 0)
        {
            if (error.Length > 0) _report("Device speech failed: " + error);
            Done?.Invoke();
            return;
        }
        _sink.Play(clip, 1); // pitch and rate are already in the synthesized voice
        _playing = true;
        Started?.Invoke();
        // a sink without a device plays nothing; the utterance is then over at once
        if (!_sink.IsPlaying) Update();
    }

    public void Update()
    {
        if (!_playing || _sink.IsPlaying) return;
        _playing = false;
        Done?.Invoke();
    }

    public void Stop()
    {
        bool wasSpeaking = IsSpeaking;
        _generation++;
        _pending = false;
        lock (_gate)
        {
            try { if (_running is { HasExited: false }) _running.Kill(); }
            catch (Exception ex) when (ex is InvalidOperationException or Win32Exception) { }
        }
        if (_playing) _sink.Stop();
        _playing = false;
        if (wasSpeaking) Done?.Invoke();
    }

    private List<string> Arguments(string language) => new()
    {
        "--stdout", "--stdin", "-b", "1",
        "-v", language,
        "-p", Math.Clamp((int)MathF.Round(50 * Pitch), 0, 99).ToString(CultureInfo.InvariantCulture),
        "-s", Math.Clamp((int)MathF.Round(175 * Rate), 80, 450).ToString(CultureInfo.InvariantCulture),
    };

    private PcmClip? Synthesize(List<string> args, string text, int generation)
    {
        var psi = new ProcessStartInfo(_executable)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
            StandardInputEncoding = new UTF8Encoding(false),
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var process = new Process { StartInfo = psi };
        try { process.Start(); }
        catch (Win32Exception ex)
        {
            _available = false;
            _lastError = _executable + " could not be started: " + ex.Message;
            return null;
        }
        lock (_gate)
        {
            if (generation != Volatile.Read(ref _generation)) { TryKill(process); return null; }
            _running = process;
        }
        try
        {
            var output = new MemoryStream();
            var readOut = Task.Factory.StartNew(() => CopyBounded(process.StandardOutput.BaseStream, output), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
            var readErr = process.StandardError.ReadToEndAsync();
            // espeak reads a line at a time; newlines inside a reply would make separate pauses only
            process.StandardInput.Write(text.Replace('\r', ' ').Replace('\n', ' '));
            process.StandardInput.Close();
            if (!process.WaitForExit(SynthesisTimeout))
            {
                TryKill(process);
                _lastError = "the speech engine took longer than " + SynthesisTimeout.TotalSeconds + " s";
                return null;
            }
            readOut.Wait(SynthesisTimeout);
            var stderr = readErr.Wait(TimeSpan.FromSeconds(2)) ? readErr.Result.Trim() : "";
            if (generation != Volatile.Read(ref _generation)) return null;
            if (process.ExitCode != 0 || output.Length < 44)
            {
                _lastError = stderr.Length > 0 ? stderr : "the speech engine ended with code " + process.ExitCode;
                return null;
            }
            return WavDecoder.Decode(output.ToArray(), "speech");
        }
        catch (Exception ex) when (ex is IOException or AudioFormatException or InvalidOperationException or AggregateException)
        {
            _lastError = ex.Message;
            return null;
        }
        finally
        {
            lock (_gate) { if (_running == process) _running = null; }
        }
    }

    private static void CopyBounded(Stream from, MemoryStream to)
    {
        var buffer = new byte[65536];
        int read;
        while ((read = from.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (to.Length + read > MaxWaveBytes) throw new IOException("the speech engine produced more than 64 MB");
            to.Write(buffer, 0, read);
        }
    }

    private static void TryKill(Process p)
    {
        try { if (!p.HasExited) p.Kill(); }
        catch (Exception ex) when (ex is InvalidOperationException or Win32Exception) { }
    }

    /// <summary>"en-US" → "en-us"; anything that is not a plain language tag becomes "en".</summary>
    public static string NormaliseLanguage(string language)
    {
        var tag = (language ?? "").Trim().Replace('_', '-').ToLowerInvariant();
        return LanguageTag().IsMatch(tag) ? tag : "en";
    }

    [GeneratedRegex("^[a-z]{2,3}(-[a-z0-9]{2,8}){0,2}$")]
    private static partial Regex LanguageTag();

    private static string? FindOnPath(string executable)
    {
        if (executable.Contains(Path.DirectorySeparatorChar)) return File.Exists(executable) ? executable : null;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, executable);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    public void Dispose() => Stop();
}
