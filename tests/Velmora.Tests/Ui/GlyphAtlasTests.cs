/*
 * Compares GlyphAtlas, which is told of each text through Ensure before it is drawn, with a font
 * loaded with the full list of code points. Each text is measured and drawn with both at two sizes
 * into the same render target, and the pixels are read back and compared. The size of the atlas is
 * checked last, when it has served all the texts.
 */
using System.Numerics;
using Engine.Desktop;
using Raylib_cs;
using Velmora.Tests.Character;

namespace Velmora.Tests.Ui;

/// <summary>
/// Glyphs baked as texts need them draw and measure every script exactly as the atlas of every
/// code point did, in a fraction of its memory.
/// </summary>
[Collection("raylib in process")]
public class GlyphAtlasTests
{
    [WithDisplayFact]
    public void Every_script_draws_and_measures_as_with_the_whole_atlas_and_the_atlas_stays_small()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans.ttf");
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // Fonts and render textures live on the graphics card, so the window and its context must
        // exist before they are loaded.
        Raylib.InitWindow(1400, 120, "glyphs");
        var cps = FontRanges.Codepoints();
        var whole = Raylib.LoadFontEx(path, 48, cps, cps.Length);
        Raylib.SetTextureFilter(whole.Texture, TextureFilter.Bilinear);
        var atlas = GlyphAtlas.Load(path, 48)!;
        var target = Raylib.LoadRenderTexture(1400, 120);
        try
        {
            // a character outside the ranges (CJK) and an emoji draw as '?' in both
            var texts = FontCoverageTests.Texts.Concat(new[] { "一 😀 x", "e\u0301 a\u0300 combining marks" });
            foreach (var text in texts)
                foreach (var size in new[] { 24f, 33f })
                {
                    atlas.Ensure(text);
                    Assert.Equal(Raylib.MeasureTextEx(whole, text, size, 0), Raylib.MeasureTextEx(atlas.Font, text, size, 0));
                    var expected = Draw(target, whole, text, size);
                    var drawn = Draw(target, atlas.Font, text, size);
                    int differ = 0;
                    // A difference of up to 2 of 255 levels is let pass as rounding; a single
                    // pixel beyond that fails the text.
                    for (int i = 0; i < expected.Length; i++) if (Math.Abs(expected[i] - drawn[i]) > 2) differ++;
                    Assert.True(differ == 0, $"{differ} pixels differ drawing \"{text}\" at {size}");
                    // Two blank pictures would match as well, so more than 40 dark pixels are
                    // required.
                    Assert.True(expected.Count(b => b < 128) > 40, $"\"{text}\" drew nothing");
                }
            Assert.True(atlas.AtlasBytes <= 1024 * 1024, $"the atlas holds {atlas.AtlasBytes} bytes for {atlas.GlyphCount} glyphs");
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
            atlas.Dispose();
            Raylib.UnloadFont(whole);
            // Closing the window destroys the graphics context, so it comes after everything has
            // been unloaded.
            Raylib.CloseWindow();
        }
    }

    // the red channel of the text drawn black on white
    private static byte[] Draw(RenderTexture2D target, Font font, string text, float size)
    {
        // Texture read-back comes out upside down in OpenGL, which does no harm because both
        // pictures are flipped alike.
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Color.White);
        Raylib.DrawTextEx(font, text, new Vector2(4.3f, 20.6f), size, 0, Color.Black);
        Raylib.EndTextureMode();
        var image = Raylib.LoadImageFromTexture(target.Texture);
        var red = new byte[image.Width * image.Height];
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++) red[y * image.Width + x] = Raylib.GetImageColor(image, x, y).R;
        Raylib.UnloadImage(image);
        return red;
    }
}
