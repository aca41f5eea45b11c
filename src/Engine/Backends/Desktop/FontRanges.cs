namespace Engine.Backends.Desktop;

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
}
