// Voice input benchmark: the app with the seed's keys on the device hears a table of spoken
// phrases through a microphone that plays WAVE files in real time, and prints how long it takes
// from the phrase's last sample to send_chat, how long the decoder takes to start and to decode a
// phrase, and how often known keys and other speech are heard right.
//
//   dotnet run -c Release --project bench/Voice.Bench [-- --rounds N]
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Engine.Backends;
using Engine.Desktop;
using Engine.Desktop.Speech;
using Engine.Speech;
using Velmora.scene;

// The option counts only as the first argument with a value after it; anything else leaves one
// round. One round speaks each phrase of both tables once.
int rounds = args.Length >= 2 && args[0] == "--rounds" ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1;
string[] known = { "tell me a joke", "how are you", "good morning", "what is your name", "do you like music", "i am hungry", "how old are you", "i love you", "sing a song", "i am bored" };
string[] unknown = { "open the door please", "do you like cats", "the weather in paris is cold", "my brother plays the guitar", "where did i leave my keys", "turn off the kitchen lights", "buy some milk tomorrow", "the train is late again", "send an email to john", "how far is the moon" };

var root = FindRoot();
// Takes the seed keys for one pairing of user and character, the same two values the commands get
// when they are added below. Several documents can share a key, so duplicates are dropped and each
// key becomes one command.
var keys = JsonNode.Parse(File.ReadAllText(Path.Combine(root, "src", "DocStore", "seed", "chat-en.json")))!.AsArray()
    .Select(d => d!["fields"]!).Where(f => (string?)f["sex_user"] == "0" && (string?)f["sex_character"] == "1")
    .Select(f => (string)f["key"]!).Distinct().ToList();
// Holds the app's data directory and the generated WAVE files, so a run starts with no stored data
// and can be removed as a whole at the end.
var folder = Directory.CreateTempSubdirectory("velmora-voice-bench-").FullName;

// decoder start, on its own: a fresh decoder each time
var starts = new List<double>();
// The decoder is disposed at the end of each pass, so no two of these are alive together and one
// start does not compete with another.
for (int i = 0; i < 5; i++) { using var d = new PocketsphinxDecoder(); starts.Add(d.StartTime.TotalMilliseconds); }

// Offline, without the embedded store and with a fixed random seed, so that runs are comparable.
// No real voice device is opened; the loop below plugs in a file microphone for each phrase.
var options = new VelmoraOptions { DataDirectory = Path.Combine(folder, "data"), EmbeddedStore = false, Online = false, Language = "en", RandomSeed = 1, VoiceInputDevice = "none" };
using var app = VelmoraApp.Create(options, new DesktopDeviceServices());
var runner = new HeadlessRunner(app.Game);
app.Start();
// Commands are added only once the app reports that it has loaded; the number limits the wait.
runner.RunUntil(() => app.App.is_loaded, 20);
int n = 0;
// Ids run bench0, bench1 and so on, one for each key. The reply repeats the key, so it shows which
// command was matched.
foreach (var key in keys)
    app.App.command_storage.add_command_offline(new JsonObject { ["id"] = "bench" + n++, ["key"] = key, ["msg"] = "You said " + key, ["status"] = "passed", ["sex_user"] = "0", ["sex_character"] = "1" });
var voice = app.App.voice;
var stt = (SpeechRecogniser)voice.speech_to_text;
SpeechHeard? heard = null;
long heardAt = 0;
bool ended = false;
// The time is taken inside the handler, so the steps that follow in the loop add nothing to the
// latency. The flag is set last, after the result it announces.
voice.Heard += h => { heard = h; heardAt = Stopwatch.GetTimestamp(); ended = true; };
// Ends the wait but leaves the result null, which the loop counts as "nothing".
voice.NotHeard += (_, _) => ended = true;

var latencies = new List<double>();
var decodes = new List<double>();
int exact = 0, wrongKnown = 0, nothingKnown = 0, forced = 0, otherHeard = 0, nothingOther = 0;
// Only keys that count as spoken are kept, in normalised form. The text heard is normalised the
// same way before the lookup, so spelling differences that normalising removes do not matter.
var spokenKeys = new HashSet<string>(keys.Where(Velmora.ai.VoiceKeys.is_spoken).Select(SpeechGrammar.Normalise));
for (int r = 0; r < rounds; r++)
    foreach (var (phrase, isKey) in known.Select(p => (p, true)).Concat(unknown.Select(p => (p, false))))
    {
        // Synthesis finishes before listening starts, so its cost stays out of the timings.
        var wav = Speak(phrase);
        var mic = new WavFileMicrophone(wav, realTime: true);
        voice.microphone!.Current = mic;
        // Must be cleared before the button is pressed: a flag left from the phrase before would
        // end the wait at once and score the old result again.
        heard = null; ended = false;
        while (app.Tamsel.list_Window.Count > 0) app.Tamsel.list_Window[^1].Destroy();
        voice.btn_start();
        runner.RunUntil(() => ended, 30);
        // Lets the reply to this phrase arrive before the next one starts, so two phrases do not
        // overlap.
        runner.RunUntil(() => app.Command.awaiting_reply == 0, 5);
        if (heard != null)
        {
            // Stopwatch ticks become milliseconds: at 10,000,000 ticks a second, a difference of
            // 5,000,000 gives 500 ms. Phrases that were not heard add no sample, so the medians
            // cover heard phrases only.
            latencies.Add((heardAt - mic.LastSampleTimestamp) * 1000.0 / Stopwatch.Frequency);
            decodes.Add((stt.LastDecoded - stt.LastEndNoticed) * 1000.0 / Stopwatch.Frequency);
        }
        bool asKey = heard != null && spokenKeys.Contains(SpeechGrammar.Normalise(heard.Text));
        string verdict;
        // A known phrase must come back as itself, so another key counts as wrong. For other
        // speech the text does not matter, only whether it was taken for a key.
        if (isKey) verdict = heard is null ? "nothing" : Same(phrase, heard.Text) ? "exact" : "wrong";
        else verdict = heard is null ? "nothing" : asKey ? "heard as a key" : "other words";
        // Each phrase raises exactly one counter, so the three counters of a group add up to its
        // table length times the rounds.
        if (isKey) { if (verdict == "exact") exact++; else if (verdict == "wrong") wrongKnown++; else nothingKnown++; }
        else { if (asKey) forced++; else if (heard is null) nothingOther++; else otherHeard++; }
        Console.WriteLine(FormattableString.Invariant($"{(isKey ? "key  " : "other")} {phrase,-30} -> {(heard is null ? "(nothing)" : heard.Text + " [" + heard.Source + "]"),-40} {verdict}"));
        // For a misheard phrase, the last log line about the voice passes is printed as well, to
        // show how the result came about.
        if (verdict is "wrong" or "heard as a key") Console.WriteLine("      " + app.Tamsel.list_log.LastOrDefault(l => l.StartsWith("Voice passes", StringComparison.Ordinal)));
    }

Console.WriteLine();
// The load average comes from the Linux proc file system. It is printed because a busy machine
// stretches the timings.
Console.WriteLine(FormattableString.Invariant($"load: {File.ReadAllText("/proc/loadavg").Trim()}; {Environment.ProcessorCount} cores; {keys.Count} seed keys"));
Console.WriteLine(FormattableString.Invariant($"last speech sample to send_chat: median {Pct(latencies, 50):F0} ms, p90 {Pct(latencies, 90):F0} ms (goal at most 800 ms; {latencies.Count} phrases)"));
Console.WriteLine(FormattableString.Invariant($"decoder start: median {Pct(starts, 50):F0} ms, p90 {Pct(starts, 90):F0} ms ({starts.Count} starts)"));
Console.WriteLine(FormattableString.Invariant($"decode per phrase: median {Pct(decodes, 50):F0} ms, p90 {Pct(decodes, 90):F0} ms"));
Console.WriteLine($"known keys: {exact} exact, {wrongKnown} wrong, {nothingKnown} nothing of {known.Length * rounds} (goal at least 8 of 10 exact)");
Console.WriteLine($"other speech: {forced} heard as a key, {otherHeard} as other words, {nothingOther} nothing of {unknown.Length * rounds} (goal at most 1 of 10 as a key)");
// Clean-up is best effort: a file still in use must not turn a finished run into a failure.
try { Directory.Delete(folder, true); } catch (IOException) { }
return 0;

// Turns text into a 16 kHz, mono, 16-bit WAVE file in two steps. Removing the extension takes off
// only ".wav", so "x.raw.wav" becomes "x.raw.16k.wav" and the two files never collide.
string Speak(string text)
{
    var raw = Path.Combine(folder, Guid.NewGuid().ToString("N") + ".raw.wav");
    var wav = Path.ChangeExtension(raw, null) + ".16k.wav";
    Run("espeak-ng", "-w", raw, text);
    Run("sox", raw, "-r", "16000", "-c", "1", "-b", "16", wav);
    return wav;
}

// Runs a tool to its end and throws with its error output on a non-zero exit code. Arguments go in
// as a list, so a phrase with spaces stays one argument without quoting.
static void Run(string program, params string[] a)
{
    var psi = new ProcessStartInfo(program) { RedirectStandardError = true, UseShellExecute = false };
    foreach (var x in a) psi.ArgumentList.Add(x);
    using var p = Process.Start(psi)!;
    p.WaitForExit();
    if (p.ExitCode != 0) throw new InvalidOperationException(program + " failed: " + p.StandardError.ReadToEnd());
}

// Nearest-rank percentile: it returns a measured value and does not interpolate. With 10 values,
// p90 gives ceil(9) - 1 = 8, the ninth smallest, and p50 gives index 4, the lower of the two
// middle ones. An empty list gives NaN.
static double Pct(List<double> values, int p)
{
    if (values.Count == 0) return double.NaN;
    var s = values.OrderBy(v => v).ToList();
    return s[Math.Clamp((int)Math.Ceiling(p / 100.0 * s.Count) - 1, 0, s.Count - 1)];
}

// Compares after normalising and spelling out "i am". The space put in front lets a contraction at
// the very start match too: " im hungry" becomes " i am hungry" and is then trimmed.
static bool Same(string said, string heard)
{
    static string E(string s) => (" " + SpeechGrammar.Normalise(s)).Replace(" i'm ", " i am ").Replace(" im ", " i am ").Trim();
    return E(said) == E(heard);
}

// Climbs from the folder of the binary until one holds the solution file, so the working directory
// does not matter.
static string FindRoot()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Velmora.sln"))) return d.FullName;
    throw new DirectoryNotFoundException("run the benchmark inside the repository");
}
