using System.Runtime.InteropServices;
using Engine.Speech;

namespace Engine.Desktop.Speech;

/// <summary>
/// libpocketsphinx (Debian's 0.8 line) reached by P/Invoke: one decoder with the general language
/// model as the search "general" and, when set, a grammar as the search "keys". Not thread-safe:
/// one worker uses it at a time. Every pointer the library hands back is checked, since it returns
/// NULL for a missing model, a word outside its dictionary or a grammar it cannot read.
/// </summary>
public sealed partial class PocketsphinxDecoder : IDisposable
{
    public const string DefaultModelFolder = "/usr/share/pocketsphinx/model/en-us";
    public const string GeneralSearch = "general";
    public const string GrammarSearch = "keys";
    public const string SpotSearch = "spot";

    private const string Ps = "libpocketsphinx.so.3";
    private const string Sb = "libsphinxbase.so.3";

    [LibraryImport(Ps)] private static partial IntPtr ps_args();
    [LibraryImport(Ps)] private static partial IntPtr ps_init(IntPtr config);
    [LibraryImport(Ps)] private static partial int ps_free(IntPtr ps);
    [LibraryImport(Ps, StringMarshalling = StringMarshalling.Utf8)] private static partial IntPtr ps_lookup_word(IntPtr ps, string word);
    [LibraryImport(Ps, StringMarshalling = StringMarshalling.Utf8)] private static partial int ps_set_jsgf_string(IntPtr ps, string name, string jsgf);
    [LibraryImport(Ps, StringMarshalling = StringMarshalling.Utf8)] private static partial int ps_set_lm_file(IntPtr ps, string name, string path);
    [LibraryImport(Ps, StringMarshalling = StringMarshalling.Utf8)] private static partial int ps_set_kws(IntPtr ps, string name, string keyfile);
    [LibraryImport(Ps, StringMarshalling = StringMarshalling.Utf8)] private static partial int ps_set_search(IntPtr ps, string name);
    [LibraryImport(Ps, StringMarshalling = StringMarshalling.Utf8)] private static partial int ps_unset_search(IntPtr ps, string name);
    [LibraryImport(Ps)] private static partial int ps_start_utt(IntPtr ps);
    [LibraryImport(Ps)] private static unsafe partial int ps_process_raw(IntPtr ps, short* data, nuint samples, int noSearch, int fullUtt);
    [LibraryImport(Ps)] private static partial int ps_end_utt(IntPtr ps);
    [LibraryImport(Ps)] private static partial IntPtr ps_get_hyp(IntPtr ps, out int score);
    [LibraryImport(Ps)] private static partial int ps_get_prob(IntPtr ps);
    [LibraryImport(Sb)] private static partial IntPtr cmd_ln_parse_r(IntPtr inout, IntPtr defn, int argc, IntPtr[] argv, int strict);
    [LibraryImport(Sb)] private static partial int cmd_ln_free_r(IntPtr config);
    [LibraryImport(Sb)] private static partial void ckd_free(IntPtr p);

    private IntPtr _ps;
    private IntPtr _config;
    private bool _hasGrammar;

    /// <summary>How long the decoder took to start, for the benchmark.</summary>
    public TimeSpan StartTime { get; }

    public PocketsphinxDecoder(string modelFolder = DefaultModelFolder)
    {
        var started = System.Diagnostics.Stopwatch.StartNew();
        string hmm = Path.Combine(modelFolder, "en-us"), lm = Path.Combine(modelFolder, "en-us.lm.bin"), dict = Path.Combine(modelFolder, "cmudict-en-us.dict");
        foreach (var needed in new[] { hmm, lm, dict })
            if (!File.Exists(needed) && !Directory.Exists(needed)) throw new SpeechEngineException("The offline speech model is not installed (" + needed + " is missing; the package is pocketsphinx-en-us)");
        // the first argument is the program's name, as on a command line
        string[] args = { "velmora", "-hmm", hmm, "-lm", lm, "-dict", dict, "-logfn", "/dev/null" };
        var argv = args.Select(Marshal.StringToCoTaskMemUTF8).ToArray();
        try
        {
            _config = cmd_ln_parse_r(IntPtr.Zero, ps_args(), argv.Length, argv, 1);
            if (_config == IntPtr.Zero) throw new SpeechEngineException("The offline recogniser refused its settings");
            _ps = ps_init(_config);
            if (_ps == IntPtr.Zero) throw new SpeechEngineException("The offline recogniser did not start (its model in " + modelFolder + " could not be loaded)");
            // the language model given at start is the search "_default"; name it so the passes can switch
            if (ps_set_lm_file(_ps, GeneralSearch, lm) != 0) throw new SpeechEngineException("The offline recogniser could not load its general model");
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            throw new SpeechEngineException("The offline recogniser is not installed (libpocketsphinx.so.3 is missing; the package is pocketsphinx)");
        }
        finally
        {
            foreach (var p in argv) Marshal.FreeCoTaskMem(p);
            if (_ps == IntPtr.Zero) Dispose();
        }
        StartTime = started.Elapsed;
    }

    /// <summary>Whether the dictionary knows the word; a grammar with one unknown word makes the decoder refuse it.</summary>
    public bool Knows(string word)
    {
        var phones = ps_lookup_word(_ps, word);
        if (phones == IntPtr.Zero) return false;
        ckd_free(phones);
        return true;
    }

    public bool HasGrammar => _hasGrammar;

    private bool _hasSpotter;
    public bool HasSpotter => _hasSpotter;

    /// <summary>Sets the phrases to spot (a file of "phrase /threshold/" lines), or none with null.</summary>
    public bool SetSpotter(string? keyfile)
    {
        if (_hasSpotter) { ps_set_search(_ps, GeneralSearch); ps_unset_search(_ps, SpotSearch); _hasSpotter = false; }
        if (keyfile is null) return true;
        _hasSpotter = ps_set_kws(_ps, SpotSearch, keyfile) == 0;
        return _hasSpotter;
    }

    /// <summary>Sets the grammar (JSGF text), or takes it away with null; false when the library refused it.</summary>
    public bool SetGrammar(string? jsgf)
    {
        if (_hasGrammar) { ps_set_search(_ps, GeneralSearch); ps_unset_search(_ps, GrammarSearch); _hasGrammar = false; }
        if (jsgf is null) return true;
        _hasGrammar = ps_set_jsgf_string(_ps, GrammarSearch, jsgf) == 0;
        return _hasGrammar;
    }

    /// <summary>One pass over a whole phrase with a search: the text ("" for nothing heard), its score and its posterior (log).</summary>
    public unsafe (string text, int score, int prob) Decode(string search, short[] samples)
    {
        if (search == GrammarSearch && !_hasGrammar) return ("", 0, 0);
        if (ps_set_search(_ps, search) != 0) throw new SpeechEngineException("The offline recogniser has no search " + search);
        if (ps_start_utt(_ps) != 0) throw new SpeechEngineException("The offline recogniser could not start a phrase");
        fixed (short* p = samples)
        {
            if (ps_process_raw(_ps, p, (nuint)samples.Length, 0, 1) < 0) { _ = ps_end_utt(_ps); throw new SpeechEngineException("The offline recogniser could not read the sound"); }
        }
        if (ps_end_utt(_ps) < 0) throw new SpeechEngineException("The offline recogniser could not finish the phrase");
        var hyp = ps_get_hyp(_ps, out int score);
        var text = hyp == IntPtr.Zero ? "" : (Marshal.PtrToStringUTF8(hyp) ?? "").Trim();
        return (text, score, text.Length > 0 ? ps_get_prob(_ps) : 0);
    }

    public void Dispose()
    {
        // the decoder holds its own reference to the settings; ours is let go after it
        if (_ps != IntPtr.Zero) { _ = ps_free(_ps); _ps = IntPtr.Zero; }
        if (_config != IntPtr.Zero) { _ = cmd_ln_free_r(_config); _config = IntPtr.Zero; }
    }
}
