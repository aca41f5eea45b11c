/*
 * Tests the offline recogniser at three levels: the decoder with a recorded phrase, the grammar
 * builder with a made-up dictionary, and the whole listening session with a model path that does
 * not exist. The decoder tests need the clip tools and the recogniser installed and are skipped
 * without them; the other two run anywhere.
 */
using Engine.Core;
using Engine.Desktop.Speech;
using Engine.Speech;

namespace Velmora.Tests.Voice;

/// <summary>The device recogniser on its own: grammars of any size or spelling start, and a missing model is a reason, not a crash.</summary>
public class OfflineRecogniserTests
{
    private static short[] Samples(string wav)
    {
        using var capture = new WavFileMicrophone(wav).Open();
        var buffer = new short[16000 * 20];
        // Cuts the buffer to the number of samples read, so the decoder does not get the unused
        // zeros at its end. A longer clip is limited to the buffer's size.
        return buffer[..capture.Read(buffer)];
    }

    private static IEnumerable<string> ManyKeys(int count)
    {
        string[] a = { "red", "blue", "green", "happy", "small", "big", "old", "new", "good", "bad", "warm", "cold", "fast", "slow", "soft", "loud", "dark", "bright", "sweet", "quiet" };
        string[] b = { "cat", "dog", "house", "car", "tree", "book", "song", "game", "river", "road", "cup", "door", "bird", "fish", "star", "moon", "cake", "shoe", "hat", "boat" };
        string[] c = { "today", "now", "again", "here", "there", "please", "too", "soon", "later", "tonight", "outside", "inside", "always", "never", "maybe", "often", "first", "last", "once", "twice", "together", "alone", "early", "late", "away" };
        // The lists hold 20, 20 and 25 words, which makes exactly 10,000 different phrases. The
        // last word changes fastest, and nothing more is yielded once count reaches zero.
        foreach (var x in a) foreach (var y in b) foreach (var z in c) if (count-- > 0) yield return x + " " + y + " " + z;
    }

    public static TheoryData<string, int> Grammars => new() { { "no keys", 0 }, { "10,000 keys", 10_000 }, { "digits and punctuation", 6 } };

    [SkippableTheory]
    [MemberData(nameof(Grammars))]
    public void The_decoder_starts_with_any_grammar_and_still_hears(string kind, int count)
    {
        Skip.IfNot(VoiceClips.HaveTools && VoiceClips.HaveRecogniser, VoiceClips.Missing);
        // "how are you" is added to the generated keys because none of them matches the clip that
        // is played.
        IReadOnlyCollection<string> keys = kind switch
        {
            "no keys" => Array.Empty<string>(),
            "10,000 keys" => ManyKeys(count).Append("how are you").ToList(),
            _ => new[] { "how are you?", "call 911", "r2d2", "C-3PO!!", "what's up; <tag> | [x]", "how are you" },
        };
        using var recogniser = new OfflineRecogniser();
        recogniser.SetPhrases(keys);
        var heard = recogniser.Recognise(Samples(VoiceClips.Speech("how are you")), "en-US", CancellationToken.None);
        Assert.NotNull(heard);
        // Without keys there is no phrase to compare with, so the test asks only that something
        // was heard and that the grammar is empty.
        if (kind == "no keys") Assert.Equal(0, recogniser.GrammarPhrases);
        else
        {
            // The text is normalised first because a key comes back in its given spelling, which
            // may be "how are you?" with the question mark.
            Assert.Equal(("how are you", "grammar"), (SpeechGrammar.Normalise(heard!.Text), heard.Source));
            if (kind != "10,000 keys") Assert.Equal(3, recogniser.GrammarLeftOut); // "911", "r2d2" and "3po" are no words the dictionary knows
        }
    }

    [Fact]
    public void Punctuation_leaves_the_grammar_and_the_key_comes_back_as_given()
    {
        // The function says which words the dictionary knows. One unknown word drops the whole
        // key: "tag" the second and "911" the third, so one is kept and two are left out.
        var grammar = SpeechGrammar.Build(new[] { "How are you?", "what's up; <tag> | [x]", "call 911" }, w => w is not "911" and not "tag" and not "x");
        Assert.Equal((1, 2), (grammar.Count, grammar.LeftOut)); // "tag" and "911" are no words of the dictionary
        Assert.Equal("How are you?", grammar.Phrase("how are you"));
        // Holds the key in lower case without its question mark, while Phrase still leads back to
        // the given spelling.
        Assert.Equal("#JSGF V1.0;\ngrammar keys;\npublic <key> = how are you;\n", grammar.Jsgf);
    }

    [Fact]
    public void A_missing_model_is_said_as_a_reason_and_the_listening_ends()
    {
        var main = new MainThreadQueue();
        using var stt = new SpeechRecogniser(main, new WavFileMicrophone(VoiceClips.HaveTools ? VoiceClips.Speech("hello") : "/nonexistent.wav"),
            new IPhraseRecogniser[] { new OfflineRecogniser("/nonexistent/model") });
        SpeechFailure? failure = null;
        stt.Error += f => failure = f;
        stt.Start("Say something");
        var until = DateTime.UtcNow.AddSeconds(10);
        // The failure is awaited by draining the main queue on this thread, as no app loop is
        // there to do it. The deadline keeps a lost failure from hanging the test.
        while (failure is null && DateTime.UtcNow < until) { main.Drain(_ => { }); Thread.Sleep(10); }
        Assert.NotNull(failure);
        if (VoiceClips.HaveTools)
        {
            Assert.Equal(SpeechFailureKind.Recogniser, failure!.Kind);
            Assert.StartsWith("The offline speech model is not installed", failure.Detail);
        }
        else Assert.Equal(SpeechFailureKind.Microphone, failure!.Kind);
        // Holds for both kinds of failure: without the clip tools the missing sound file fails as
        // a microphone before the model matters.
        Assert.False(stt.IsListening);
    }
}
