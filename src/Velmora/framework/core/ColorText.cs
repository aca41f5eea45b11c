/*
 * Turns a hex colour text into a Color4, answering false on null or malformed input instead of
 * throwing.
 */
using System.Globalization;
using Engine.UI;

namespace Velmora.framework.core;

/// <summary>HTML colour texts: #RGB, #RGBA, #RRGGBB and #RRGGBBAA.</summary>
public static class ColorText
{
    public static bool TryParse(string text, out Color4 color)
    {
        // The caller gets white whenever parsing fails.
        color = Color4.White;
        if (text is null) return false;
        var s = text.Trim();
        if (!s.StartsWith('#')) return false;
        s = s[1..];
        // Short forms double each digit: #F80 becomes FF8800, giving 255, 136, 0.
        if (s.Length is 3 or 4) s = string.Concat(s.Select(ch => new string(ch, 2)));
        if (s.Length is not (6 or 8) || !s.All(Uri.IsHexDigit)) return false;
        byte P(int i) => byte.Parse(s.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        color = new Color4(P(0), P(2), P(4), s.Length == 8 ? P(6) : (byte)255);
        return true;
    }
}
