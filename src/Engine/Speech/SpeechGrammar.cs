using System.Text;

namespace Engine.Speech;

/// <summary>
/// A JSGF grammar of the phrases the app knows. A phrase is lower-cased and its punctuation taken
/// out ("how are you?" is heard as "how are you", and handed back as the phrase first given);
/// a phrase with a word the dictionary does not know (digits, names, other languages) is left
/// out, since one unknown word makes the decoder refuse the whole grammar.
/// </summary>
public sealed class SpeechGrammar
{
    private readonly Dictionary<string, string> _original = new(StringComparer.Ordinal);

    private SpeechGrammar() { }

    /// <summary>The JSGF text, or null when no phrase could be kept.</summary>
    public string? Jsgf { get; private set; }

    /// <summary>How many phrases it holds, and how many were left out.</summary>
    public int Count => _original.Count;
    public int LeftOut { get; private set; }

    /// <summary>The phrases as the grammar holds them.</summary>
    public IEnumerable<string> Phrases => _original.Keys;

    /// <summary>The phrase as the app gave it, for what the grammar heard; null for a text it does not hold.</summary>
    public string? Phrase(string heard) => _original.TryGetValue(Normalise(heard), out var p) ? p : null;

    public static SpeechGrammar Build(IEnumerable<string> phrases, Func<string, bool> knows)
    {
        var grammar = new SpeechGrammar();
        var known = new Dictionary<string, bool>(StringComparer.Ordinal);
        foreach (var phrase in phrases)
        {
            var words = Normalise(phrase);
            if (words.Length == 0) continue;
            if (grammar._original.TryGetValue(words, out var kept))
            {
                // of "how are you?" and "how are you", the plain one is handed back
                if (kept != words && string.Equals(phrase.Trim().ToLowerInvariant(), words, StringComparison.Ordinal)) grammar._original[words] = phrase;
                continue;
            }
            bool ok = true;
            foreach (var w in words.Split(' '))
            {
                if (!known.TryGetValue(w, out var k)) known[w] = k = IsToken(w) && knows(w);
                if (!k) { ok = false; break; }
            }
            if (ok) grammar._original[words] = phrase;
            else grammar.LeftOut++;
        }
        if (grammar._original.Count > 0)
        {
            var sb = new StringBuilder("#JSGF V1.0;\ngrammar keys;\npublic <key> = ");
            bool first = true;
            foreach (var words in grammar._original.Keys)
            {
                if (!first) sb.Append("\n  | ");
                sb.Append(words);
                first = false;
            }
            sb.Append(";\n");
            grammar.Jsgf = sb.ToString();
        }
        return grammar;
    }

    /// <summary>Lower case, punctuation out (an apostrophe inside a word stays: "i'm"), single spaces.</summary>
    public static string Normalise(string text)
    {
        var sb = new StringBuilder(text.Length);
        var t = text.ToLowerInvariant();
        for (int i = 0; i < t.Length; i++)
        {
            char c = t[i];
            bool inner = c == '\'' && i > 0 && char.IsLetter(t[i - 1]) && i + 1 < t.Length && char.IsLetter(t[i + 1]);
            sb.Append(char.IsLetterOrDigit(c) || inner ? c : ' ');
        }
        return string.Join(' ', sb.ToString().Split(' ', StringSplitOptions.RemoveEmptyEntries));
    }

    // what a JSGF token may be here: plain letters with inner apostrophes, nothing the grammar reads as syntax
    private static bool IsToken(string w)
    {
        foreach (var c in w) if (!(c is >= 'a' and <= 'z' || c == '\'')) return false;
        return w.Length > 0;
    }
}
