using System.Diagnostics;

namespace Velmora.Tests.Voice;

/// <summary>
/// Spoken phrases as WAVE files, made once a run with espeak-ng (the voice) and sox (rate,
/// channels, bits, noise): what a microphone would have heard, in every form the input meets.
/// </summary>
public static class VoiceClips
{
    private static readonly string Folder = Directory.CreateTempSubdirectory("velmora-voice-").FullName;
    private static readonly object Gate = new();

    public static bool HaveTools => OnPath("espeak-ng") && OnPath("sox");
    public static bool HaveRecogniser => File.Exists("/usr/share/pocketsphinx/model/en-us/en-us.lm.bin") && File.Exists("/usr/lib/x86_64-linux-gnu/libpocketsphinx.so.3");
    public const string Missing = "espeak-ng, sox or pocketsphinx is not installed (scripts/setup.sh installs them)";

    /// <summary>The phrase spoken, as 16 kHz mono 16-bit.</summary>
    public static string Speech(string text) => Make("speech " + text, raw => Sox(raw, "-r", "16000", "-c", "1", "-b", "16"), text);

    /// <summary>The phrase as a sound card records it at its own rate: 44.1 kHz stereo.</summary>
    public static string Speech44kStereo(string text) => Make("stereo " + text, raw => Sox(raw, "-r", "44100", "-c", "2", "-b", "16"), text);

    public static string EightBit(string text) => Make("8bit " + text, raw => Sox(raw, "-r", "16000", "-c", "1", "-b", "8", "-e", "unsigned-integer"), text);

    public static string Silence(double seconds) => Make("silence " + seconds, _ => Generate("-n", "-r", "16000", "-c", "1", "-b", "16", "{out}", "trim", "0", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    public static string WhiteNoise(double seconds) => Make("noise " + seconds, _ => Generate("-n", "-r", "16000", "-c", "1", "-b", "16", "{out}", "synth", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "whitenoise", "vol", "0.5"));

    /// <summary>Speech without a pause for the given time: a long text, cut to length.</summary>
    public static string LongSpeech(double seconds) => Make("long " + seconds, raw => Sox(raw, "-r", "16000", "-c", "1", "-b", "16", "trim", "0", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        string.Concat(Enumerable.Repeat("and then we walked along the river talking about everything we saw there, ", 12)), "-g", "0");

    /// <summary>A file that ends inside its header.</summary>
    public static string TruncatedHeader()
    {
        var whole = Speech("hello");
        return Make("truncated", path => File.WriteAllBytes(path, File.ReadAllBytes(whole)[..30]));
    }

    private static string Make(string what, Action<string> build, string? spoken = null, params string[] espeakArgs)
    {
        lock (Gate)
        {
            var path = Path.Combine(Folder, Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(what)))[..16] + ".wav");
            if (File.Exists(path)) return path;
            _target = path;
            if (spoken != null)
            {
                _raw = path + ".raw.wav";
                var args = new List<string> { "-w", _raw };
                args.AddRange(espeakArgs);
                args.Add(spoken);
                Run("espeak-ng", args);
            }
            build(spoken != null ? _raw! : path);
            if (!File.Exists(path)) throw new InvalidOperationException("could not make " + what);
            return path;
        }
    }

    private static string? _target, _raw;

    private static void Sox(string raw, params string[] format)
    {
        var args = new List<string> { raw };
        int effects = Array.IndexOf(format, "trim");
        args.AddRange(effects < 0 ? format : format[..effects]);
        args.Add(_target!);
        if (effects >= 0) args.AddRange(format[effects..]);
        Run("sox", args);
    }

    private static void Generate(params string[] args) => Run("sox", args.Select(a => a == "{out}" ? _target! : a).ToList());

    private static void Run(string program, List<string> args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException(program + " failed: " + err);
    }

    private static bool OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, name)));
}
