using System.Globalization;
using System.Text;

namespace Velmora.app;

/// <summary>
/// The plain form of a typed message: what people add around the words ("how are you?", "hi!!",
/// "thanks 😊") taken away, so that the reply stored for the words can answer it. Punctuation inside
/// the words ("what's up", "c'est") stays: it is part of how the key was taught.
/// </summary>
public static class MessageFold
{
    public static string Fold(string message)
    {
        var kept = new StringBuilder(message.Length);
        foreach (var rune in message.EnumerateRunes())
            kept.Append(IsEmoji(rune) ? ' ' : rune.ToString());
        var text = string.Join(' ', kept.ToString().Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
        int start = 0, end = text.Length;
        while (start < end && IsAround(text[start])) start++;
        while (end > start && IsAround(text[end - 1])) end--;
        return text[start..end];
    }

    private static bool IsAround(char c) => char.IsWhiteSpace(c) || char.IsPunctuation(c) || char.IsSymbol(c);

    private static bool IsEmoji(Rune r)
    {
        int v = r.Value;
        return v is >= 0x1F000 and <= 0x1FAFF      // pictographs, faces, flags, skin tones
            or >= 0x2600 and <= 0x27BF             // symbols and dingbats (♥ ☺ ✨)
            or >= 0x2B00 and <= 0x2BFF             // stars and arrows (⭐)
            or >= 0xE0020 and <= 0xE007F           // tag letters of subdivision flags
            or 0x200D or 0xFE0E or 0xFE0F or 0x20E3 // joiners, presentation selectors, keycaps
            || (v is >= 0x2190 and <= 0x23FF && Rune.GetUnicodeCategory(r) == UnicodeCategory.OtherSymbol);
    }
}
