/*
 * Guards the characters the app can show in two separate steps. One test asks FontRanges whether
 * each sample character is among the code points meant for the atlas, the other whether the font
 * file has a glyph for it. Both walk the samples through Runes, and either can fail alone.
 */
using Engine.Desktop;

namespace Velmora.Tests.Ui;

/// <summary>The bundled font and its atlas cover every script the app must draw.</summary>
public class FontCoverageTests
{
    /// <summary>
    /// GlyphAtlasTests draws these samples too, so a line added here is also compared there pixel
    /// by pixel.
    /// </summary>
    internal static readonly string[] Texts =
    {
        "The quick brown fox jumps over the lazy dog 0123456789 !?@#%&*()[]{}",
        "Zażółć gęślą jaźń Čeština Ærøskøbing Şişli Ğ ß ÿ Œ",
        "Xin chào, tôi là người bạn đồng hành. Ước mơ đường phố thưởng thức Ả Ẵ Ệ Ộ Ữ Ỹ ỳ",
        "Γειά σου κόσμε, καλημέρα, ευχαριστώ πολύ ΆΈΉΊΌΎΏ ΐ ΰ ς",
        "Привет, мир! Съешь же ещё этих мягких французских булок Ґ Ї Є Ў Ђ Љ Ѣ",
        "€ £ ¥ № ™ ← → ↑ ↓ • … ✓ ✕ ♥ ★ ❄ ☾ ✦ ▾ ▴ — «»",
    };

    public static TheoryData<string> Samples()
    {
        var data = new TheoryData<string>();
        foreach (var t in Texts) data.Add(t);
        return data;
    }

    [Theory]
    [MemberData(nameof(Samples))]
    public void Every_character_of_the_scripts_is_in_the_atlas(string text)
    {
        // Spaces and control characters are left out, as they have nothing to draw.
        var missing = Runes(text).Where(r => r > ' ' && !FontRanges.Covers(r)).ToList();
        Assert.True(missing.Count == 0, "not in the atlas: " + string.Join(" ", missing.Select(c => "U+" + c.ToString("X4", System.Globalization.CultureInfo.InvariantCulture))));
    }

    [Fact]
    public void The_bundled_font_has_a_glyph_for_every_character_of_the_samples()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans.ttf");
        Assert.True(File.Exists(path), "the font is copied beside the program");
        var codepoints = Texts.SelectMany(Runes).Where(c => c > ' ').Distinct().ToList();
        var missing = FontRanges.MissingGlyphs(path, codepoints);
        Assert.True(missing.Count == 0, "the font draws nothing for: " + string.Join(" ", missing.Select(c => "U+" + c.ToString("X4", System.Globalization.CultureInfo.InvariantCulture))));
        // the check itself sees a character the font does not have
        Assert.Equal(new[] { 0x4E00 }, FontRanges.MissingGlyphs(path, new[] { 0x41, 0x4E00 }));
    }

    private static IEnumerable<int> Runes(string s)
    {
        // Runes join surrogate pairs, so a character beyond U+FFFF counts as one code point and
        // not two.
        foreach (var r in s.EnumerateRunes()) yield return r.Value;
    }
}
