/*
 * Splits text into paragraphs at newlines and each paragraph into lines. Lines asks FitCount for
 * the longest piece that fits, moves the break back to a space when there is one, and goes on from
 * there; FitCount returns at least 1, so the loop always advances.
 */
namespace Engine.UI;

/// <summary>Breaks text into lines that fit a width, at spaces where it can and anywhere when a word is too long.</summary>
public static class TextWrap
{
    public static List<string> Lines(string text, float size, float width, Func<string, float, float> measureWidth, int maxLines = int.MaxValue)
    {
        var lines = new List<string>();
        if (width <= size) width = size;
        foreach (var paragraph in text.Replace("\r", "").Split('\n'))
        {
            if (lines.Count >= maxLines) break;
            if (paragraph.Length == 0) { lines.Add(""); continue; }
            int start = 0;
            while (start < paragraph.Length && lines.Count < maxLines)
            {
                int fit = FitCount(paragraph, start, size, width, measureWidth);
                int end = start + fit;
                if (end < paragraph.Length)
                {
                    // With 8 characters of "hello world" fitting, the space at 5 ends the line as
                    // "hello" and the next one starts at 6.
                    int space = paragraph.LastIndexOf(' ', end - 1, fit);
                    if (space > start) end = space + 1;
                }
                lines.Add(paragraph[start..end].TrimEnd());
                start = end;
            }
        }
        return lines;
    }

    // Binary search on the prefix length keeps long texts cheap to lay out.
    private static int FitCount(string s, int start, float size, float width, Func<string, float, float> measure)
    {
        int lo = 1, hi = s.Length - start;
        if (measure(s.Substring(start, hi), size) <= width) return hi;
        // Limits the search to what fits if characters are a fifth of the size wide.
        hi = Math.Min(hi, (int)(width / Math.Max(1, size * 0.2f)) + 1);
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (measure(s.Substring(start, mid), size) <= width) lo = mid; else hi = mid - 1;
        }
        // Avoids splitting a surrogate pair, unless that would leave nothing.
        if (start + lo < s.Length && char.IsLowSurrogate(s[start + lo])) lo = Math.Max(1, lo - 1);
        return Math.Max(1, lo);
    }
}
