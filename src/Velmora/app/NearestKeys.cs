using System.Globalization;
using System.Text;

namespace Velmora.app;

/// <summary>
/// The known keys nearest to a message nobody could answer, so the user can pick the one meant
/// ("what is your name, dear?" offers "what's your name"). Words are compared case-folded, without
/// punctuation and with accents folded ("cómo estás" is "como estas"), by how many words the two
/// share against the longer of them. The app's own keys (the greetings by hour, the idle tip, the
/// touch) are never offered.
/// </summary>
public static class NearestKeys
{
    /// <summary>The share of shared words a key needs to be offered.</summary>
    public const double Threshold = 0.5;

    public const int MaxOffered = 3;

    private static readonly HashSet<string> AppKeys = new(StringComparer.Ordinal) { "tip", "hit" };

    /// <summary>
    /// False for what no one types: the app's own keys (the greeting of the hour, the tip, the
    /// touch) and text without a word; the keys are then not read at all.
    /// </summary>
    public static bool IsTyped(string message) =>
        !message.Contains('_', StringComparison.Ordinal) && !AppKeys.Contains(message) && Words(message).Count > 0;

    public static IReadOnlyList<string> Find(string message, IEnumerable<string> keys)
    {
        var words = Words(message);
        if (words.Count == 0) return Array.Empty<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var scored = new List<(string key, double score, int order)>();
        int order = 0;
        foreach (var key in keys)
        {
            order++;
            if (key.Contains('_', StringComparison.Ordinal) || AppKeys.Contains(key)) continue;
            var keyWords = Words(key);
            if (keyWords.Count == 0 || !seen.Add(string.Join(' ', keyWords))) continue; // "xin chào" and "xin chao" are one offer
            int shared = keyWords.Intersect(words).Count();
            if (shared == 0) continue;
            double score = (double)shared / Math.Max(keyWords.Count, words.Count);
            if (score >= Threshold) scored.Add((key, score, order));
        }
        return scored.OrderByDescending(s => s.score).ThenBy(s => s.order).Take(MaxOffered).Select(s => s.key).ToList();
    }

    // English contractions in full, so "what's your name" and "what is your name" share every word
    private static readonly (string short_form, string full)[] Contractions =
    {
        ("n't", " not"), ("'re", " are"), ("'m", " am"), ("'ll", " will"), ("'ve", " have"), ("'d", " would"), ("'s", " is"),
    };

    /// <summary>The distinct words of a text in their plain form.</summary>
    public static List<string> Words(string text)
    {
        var lower = text.ToLowerInvariant().Replace('’', '\'').Replace('ʼ', '\'');
        foreach (var (short_form, full) in Contractions) lower = lower.Replace(short_form, full, StringComparison.Ordinal);
        var plain = new StringBuilder(lower.Length);
        foreach (var c in lower.Normalize(NormalizationForm.FormD))
        {
            if (CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.NonSpacingMark) continue;
            if (c == '\'') continue;
            if (c == 'đ') plain.Append('d');
            else plain.Append(char.IsLetterOrDigit(c) ? c : ' ');
        }
        return plain.ToString().Split(' ', StringSplitOptions.RemoveEmptyEntries).Distinct().ToList();
    }
}
