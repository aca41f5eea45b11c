using System.Text.Json.Nodes;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Voice;

/// <summary>
/// The seed's keys on the device and a table of spoken phrases: keys are heard as themselves, and
/// phrases that are no key are not forced onto one (the grammar alone heard "open the door please"
/// as "how old are you").
/// </summary>
public class VoiceTableTests(ITestOutputHelper output)
{
    public static readonly string[] Known =
    {
        "tell me a joke", "how are you", "good morning", "what is your name", "do you like music",
        "i am hungry", "how old are you", "i love you", "sing a song", "i am bored",
    };

    public static readonly string[] Unknown =
    {
        "open the door please", "do you like cats", "the weather in paris is cold", "my brother plays the guitar", "where did i leave my keys",
        "turn off the kitchen lights", "buy some milk tomorrow", "the train is late again", "send an email to john", "how far is the moon",
    };

    /// <summary>The seed's keys of the English partition the tests run in (a boy talking to a girl).</summary>
    public static IEnumerable<string> SeedKeys()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var file = Path.Combine(dir.FullName, "src", "DocStore", "seed", "chat-en.json");
            if (!File.Exists(file)) continue;
            return JsonNode.Parse(File.ReadAllText(file))!.AsArray().Select(d => d!["fields"]!)
                .Where(f => (string?)f["sex_user"] == "0" && (string?)f["sex_character"] == "1")
                .Select(f => (string)f["key"]!).Distinct().ToList();
        }
        throw new FileNotFoundException("the seed chat-en.json was not found");
    }

    /// <summary>"i'm hungry" and "i am hungry" are both keys with the same answers: either is the phrase.</summary>
    public static bool Same(string said, string heard) =>
        Expand(said) == Expand(heard);

    private static string Expand(string s) => (" " + Engine.Speech.SpeechGrammar.Normalise(s)).Replace(" i'm ", " i am ").Replace(" im ", " i am ").Trim();

    [SkippableFact]
    public void Known_keys_are_heard_as_themselves_and_unknown_speech_is_not_forced_onto_a_key()
    {
        Skip.IfNot(VoiceClips.HaveTools && VoiceClips.HaveRecogniser, VoiceClips.Missing);
        var keys = SeedKeys().ToList();
        var spoken = new HashSet<string>(keys.Where(Velmora.ai.VoiceKeys.is_spoken).Select(k => Engine.Speech.SpeechGrammar.Normalise(k)));
        using var run = new VoiceRun(storeKeys: keys);
        int exact = 0, wrongKnown = 0, forced = 0;
        foreach (var (list, known) in new[] { (Known, true), (Unknown, false) })
            foreach (var phrase in list)
            {
                int heardBefore = run.Heard.Count;
                run.Press(VoiceClips.Speech(phrase));
                run.T.CloseWindows();
                var heard = run.Heard.Count > heardBefore ? run.Heard[^1] : null;
                bool asKey = heard != null && spoken.Contains(Engine.Speech.SpeechGrammar.Normalise(heard.Text));
                output.WriteLine($"{(known ? "key" : "other"),-5} {phrase,-30} -> {(heard is null ? "(nothing)" : heard.Text + " [" + heard.Source + "]")}{(!known && asKey ? " (a key)" : "")}");
                if (known && heard != null && Same(phrase, heard.Text)) exact++;
                else if (known) wrongKnown++;
                if (!known && asKey) forced++;
            }
        output.WriteLine($"keys heard exactly {exact} of {Known.Length}; other phrases heard as a key {forced} of {Unknown.Length}");
        Assert.True(exact >= 8, $"only {exact} of {Known.Length} keys were heard exactly");
        Assert.True(forced <= 1, $"{forced} of {Unknown.Length} other phrases were heard as a key");
    }
}
