// tuning pass (replaced by the benchmark below)
using System.Diagnostics;
using System.Text.Json.Nodes;
using Engine.Speech;

var seed = JsonNode.Parse(File.ReadAllText(args[0]))!.AsArray();
var keys = seed.Select(d => d!["fields"]!).Where(f => (string?)f["sex_user"] == "0" && (string?)f["sex_character"] == "1").Select(f => (string)f["key"]!).Distinct().ToList();
var rec = new OfflineRecogniser { Threshold = int.Parse(args[1]) };
keys = keys.Where(Velmora.ai.VoiceKeys.is_spoken).ToList();
rec.SetPhrases(keys);
rec.Warm();
Console.WriteLine($"start {rec.DecoderStart.TotalMilliseconds} ms, {rec.GrammarPhrases} phrases, {rec.GrammarLeftOut} left out");
string[] known = { "tell me a joke", "how are you", "good morning", "what is your name", "do you like music", "i am hungry", "play music", "thank you", "how old are you", "i love you", "sing a song", "good night", "i am bored", "what time is it", "can you dance" };
string[] unknown = { "open the door please", "do you like cats", "the weather in paris is cold", "my brother plays the guitar", "where did i leave my keys", "turn off the kitchen lights", "buy some milk tomorrow", "the train is late again", "send an email to john", "how far is the moon" };
var dir = Directory.CreateTempSubdirectory("vb").FullName;
foreach (var (list, kind) in new[] { (known, "K"), (unknown, "U") })
foreach (var p in list)
{
    var raw = Path.Combine(dir, "a.wav"); var wav = Path.Combine(dir, "b.wav");
    Process.Start("espeak-ng", new[] { "-w", raw, p })!.WaitForExit();
    Process.Start("sox", new[] { raw, "-r", "16000", "-c", "1", "-b", "16", wav })!.WaitForExit();
    using var cap = new WavFileMicrophone(wav).Open();
    var buf = new short[16000 * 20]; int n = cap.Read(buf);
    var sw = Stopwatch.StartNew();
    var ps = rec.Decode(buf[..n], true);
    Console.WriteLine($"{kind} {p,-30} | G {ps.Grammar,-22} | L {ps.General,-26} | K {ps.Spotted,-30} m {(ps.GrammarScore-ps.GeneralScore)*1.0/ps.Frames:F1} acc {rec.Accepts(ps)}");
}
