using Raylib_cs;

namespace Engine.Desktop;

/// <summary>The code points baked into the font atlas: Latin with its extensions (Vietnamese), Greek, Cyrillic, punctuation.</summary>
public static class FontRanges
{
    private static readonly (int from, int to)[] Ranges =
    {
        (0x20, 0x7E), (0xA0, 0x24F), (0x300, 0x36F), (0x370, 0x3FF), (0x400, 0x52F),
        (0x1E00, 0x1EFF), (0x2000, 0x206F), (0x2200, 0x22FF), (0x2600, 0x26FF), (0x2700, 0x27BF), (0x20A0, 0x20BF), (0x2100, 0x214F), (0x2190, 0x21FF), (0x2022, 0x2022), (0x25A0, 0x25FF),
    };

    public static int[] Codepoints() => Ranges.SelectMany(r => Enumerable.Range(r.from, r.to - r.from + 1)).Distinct().ToArray();

    public static bool Covers(int codepoint) => Ranges.Any(r => codepoint >= r.from && codepoint <= r.to);

    /// <summary>
    /// The code points a TTF file has no outline for. Only the font file is read (on the CPU), so
    /// this works without a window; the app uses it to tell which characters would draw as boxes.
    /// </summary>
    public static unsafe List<int> MissingGlyphs(string fontPath, IReadOnlyList<int> codepoints)
    {
        var data = File.ReadAllBytes(fontPath);
        var missing = new List<int>();
        if (codepoints.Count == 0) return missing;
        var cps = codepoints.ToArray();
        fixed (byte* bytes = data)
        fixed (int* cp = cps)
        {
            var glyphs = Raylib.LoadFontData(bytes, data.Length, 32, cp, cps.Length, FontType.Default);
            if (glyphs == null) return cps.ToList();
            for (int i = 0; i < cps.Length; i++)
            {
                bool blank = cps[i] is 0x20 or 0xA0 || (cps[i] >= 0x2000 && cps[i] <= 0x200F);
                if (glyphs[i].AdvanceX == 0 && !(cps[i] >= 0x300 && cps[i] <= 0x36F) || (!blank && glyphs[i].Image.Width == 0)) missing.Add(cps[i]);
            }
            Raylib.UnloadFontData(glyphs, cps.Length);
        }
        return missing;
    }
}
