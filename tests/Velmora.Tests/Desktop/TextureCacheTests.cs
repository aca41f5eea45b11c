/*
 * Exercises PixelTextureCache against a real graphics context, since its textures live on the GPU.
 * One test walks a single cache through collected images, an edited picture, a large image left
 * undrawn and a missing file. The steps share that cache, so later counts and byte totals build on
 * what earlier steps left in it.
 */
using System.Runtime.CompilerServices;
using Engine.Desktop;
using Engine.Graphics;
using Engine.Graphics3D;
using Engine.UI;
using Raylib_cs;
using Velmora.Tests.Character;

namespace Velmora.Tests.Desktop;

/// <summary>The renderer's GPU copies of the images it draws, in a real (hidden) window.</summary>
[Collection("raylib in process")]
public class TextureCacheTests
{
    [WithDisplayFact]
    public void Images_replaced_every_frame_leave_no_textures_behind_an_edited_picture_is_shown_as_edited_and_an_undrawn_large_one_is_let_go()
    {
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "textures");
        try
        {
            Assert.True(Raylib.IsWindowReady(), "no window");
            using var cache = new PixelTextureCache();

            // a thumbnail whose picture is replaced on every frame, as a live preview does
            for (int i = 0; i < 2000; i++) DrawFresh(cache, i);
            // The first collection finds the dropped images, the wait lets finalizers run, and the
            // second reclaims what those released. Sweep comes last so that it meets images
            // already gone.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            cache.Sweep();
            int kept = cache.Count;
            Assert.InRange(kept, 0, 1);

            var picture = Picture.Solid(4, 4, 255, 0, 0);
            Assert.True(cache.TryGet(picture, out var red));
            Assert.Equal((255, 0, 0), Pixel(red));
            // Pixels holds four bytes each, red first: clearing byte 0 and setting byte 2 turns
            // red into blue and leaves alpha alone.
            for (int p = 0; p < picture.Pixels.Length; p += 4) { picture.Pixels[p] = 0; picture.Pixels[p + 2] = 255; }
            picture.Touch();
            Assert.True(cache.TryGet(picture, out var blue));
            Assert.Equal((0, 0, 255), Pixel(blue));
            Assert.Equal(kept + 1, cache.Count); // one texture for the picture, made again, not a second one

            // a large picture left undrawn (a closed panel's thumbnail) gives its texture back; an icon keeps its own
            var large = Picture.Solid(300, 300, 0, 200, 0);
            var icon = PixelImage.Filled(8, 8, new Rgba(1, 2, 3, 255));
            Assert.True(cache.TryGet(large, out _));
            Assert.True(cache.TryGet(icon, out _));
            long held = cache.Bytes;
            for (int f = 0; f < 900; f++) cache.FrameDone();
            // Only the large image's 300 × 300 × 4 = 360,000 bytes may go. The small picture and
            // the icon went undrawn for the same 900 frames and must stay.
            Assert.Equal(held - 300 * 300 * 4, cache.Bytes);
            Assert.True(cache.TryGet(large, out var shownAgain));
            Assert.Equal((0, 200, 0), Pixel(shownAgain));
            Assert.Equal(held, cache.Bytes);

            var missing = new ImageHandle(Path.Combine(Path.GetTempPath(), "no-such-icon-" + Guid.NewGuid().ToString("N") + ".png"));
            // Asked twice, because a failed load must keep answering false on later frames too.
            Assert.False(cache.TryGet(missing, out _));
            Assert.False(cache.TryGet(missing, out _));
            Assert.NotNull(missing.Problem);
        }
        finally { Raylib.CloseWindow(); }
    }

    /// <summary>
    /// Kept out of line so that no reference to the image lingers in the caller's frame, where it
    /// could keep the image from being collected.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DrawFresh(PixelTextureCache cache, int i) =>
        Assert.True(cache.TryGet(PixelImage.Filled(16, 16, new Rgba((byte)i, 0, 0, 255)), out _));

    private static (int r, int g, int b) Pixel(Texture2D texture)
    {
        var image = Raylib.LoadImageFromTexture(texture);
        try
        {
            var c = Raylib.GetImageColor(image, 1, 1);
            return (c.R, c.G, c.B);
        }
        finally { Raylib.UnloadImage(image); }
    }
}
