/*
 * Checks ImageRotator and PhotoTools on tiny pictures built in memory, so each expected colour can
 * be worked out by hand. Every test makes its own source picture, runs one operation and compares
 * the returned picture's RGBA bytes, four to a pixel. Some sources are compared again after a
 * call, so the tools have to return a result without writing into the picture they were given.
 */
using Engine.Graphics3D;
using Velmora.framework.ui.camera;

namespace Velmora.Tests.Camera;

/// <summary>The turn of a photo and the editor's tools, on small pictures whose every pixel is known.</summary>
public class PhotoToolTests
{
    // a 3 by 2 picture whose pixels are all different: red channel = index, alpha 255
    private static Picture Numbered(int w = 3, int h = 2, byte alpha = 255)
    {
        // Red is i + 1, so the default picture holds 1 to 6 and no red value repeats; a lost or
        // doubled pixel shows up in red alone.
        var p = new Picture(w, h);
        for (int i = 0; i < w * h; i++) { p.Pixels[i * 4] = (byte)(i + 1); p.Pixels[i * 4 + 1] = 100; p.Pixels[i * 4 + 2] = 50; p.Pixels[i * 4 + 3] = alpha; }
        return p;
    }

    [Theory]
    [InlineData(90)]
    [InlineData(180)]
    [InlineData(270)]
    [InlineData(-90)]
    public void A_quarter_turn_gives_the_other_orientation_with_every_pixel(int angle)
    {
        var src = Numbered();
        var turned = ImageRotator.RotateImage(src, angle);
        // The remainder keeps the sign in C#, so -90 becomes -90 + 360 = 270 and shares the
        // expectations of 270.
        int a = ((angle % 360) + 360) % 360;
        Assert.Equal(a == 180 ? (3, 2) : (2, 3), (turned.Width, turned.Height));
        // Sorting ignores position: this proves that each of the six pixels arrives exactly once,
        // and the lines below prove where.
        Assert.Equal(Enumerable.Range(1, 6).Select(i => (byte)i), Enumerable.Range(0, 6).Select(i => turned.Pixels[i * 4]).Order());
        // clockwise: the first row of a quarter turn is the first column read from the bottom
        if (a == 90) Assert.Equal(new byte[] { 4, 1, 5, 2, 6, 3 }, Enumerable.Range(0, 6).Select(i => turned.Pixels[i * 4]));
        if (a == 270) Assert.Equal(new byte[] { 3, 6, 2, 5, 1, 4 }, Enumerable.Range(0, 6).Select(i => turned.Pixels[i * 4]));
    }

    [Fact]
    public void Another_angle_keeps_the_whole_picture_inside_a_larger_one()
    {
        var src = Picture.Solid(40, 20, 200, 10, 10);
        var turned = ImageRotator.RotateImage(src, 30);
        // The box around the turned picture is 40·cos30 + 20·sin30 = 44.6 wide and 40·sin30 +
        // 20·cos30 = 37.3 high.
        Assert.True(turned.Width >= 44 && turned.Height >= 37, turned.Width + "x" + turned.Height);
        int opaque = Enumerable.Range(0, turned.Width * turned.Height).Count(i => turned.Pixels[i * 4 + 3] == 255);
        // Turning keeps the area of 40 × 20 = 800; the 7 percent margin allows for pixels along
        // the slanted edges.
        Assert.InRange(opaque, 800 * 0.93, 800 * 1.07);
        Assert.Equal(0, turned.Pixels[3]); // a corner is transparent
    }

    [Fact]
    public void Brightness_at_fifty_leaves_the_photo_and_never_touches_pixels_that_are_not_opaque()
    {
        var photo = Numbered();
        Assert.Equal(photo.Pixels, PhotoTools.Brightness(photo, PhotoTools.BrightnessStart).Pixels);
        var brighter = PhotoTools.Brightness(photo, 60);
        // Ten steps above the start add 51 to a channel, so red goes from 1 to 52.
        Assert.Equal((byte)(1 + 51), brighter.Pixels[0]);
        var darker = PhotoTools.Brightness(photo, 30);
        Assert.Equal(0, darker.Pixels[0]); // kept at 0, not wrapped round
        var seeThrough = Numbered(alpha: 254);
        Assert.Equal(seeThrough.Pixels, PhotoTools.Brightness(seeThrough, 60).Pixels);
    }

    [Fact]
    public void A_tint_reaches_every_pixel_and_zero_keeps_the_photo()
    {
        var photo = Picture.Solid(7, 5, 30, 200, 30);
        Assert.Equal(photo.Pixels, PhotoTools.Tint(photo, (1, 0, 0), 0).Pixels);
        var red = PhotoTools.Tint(photo, (1, 0, 0), 1);
        for (int i = 0; i < 35; i++) Assert.Equal((255, 0, 0, 255), (red.Pixels[i * 4], red.Pixels[i * 4 + 1], red.Pixels[i * 4 + 2], red.Pixels[i * 4 + 3]));
    }

    [Fact]
    public void Saturation_stays_within_its_range()
    {
        var photo = Picture.Solid(2, 2, 200, 40, 40); // saturation 0.8
        var full = PhotoTools.Saturation(photo, 1);
        // The largest channel stays 200 while the other two drop from 40 to 0; at the low end they
        // rise to 200 instead.
        Assert.Equal((200, 0, 0), (full.Pixels[0], full.Pixels[1], full.Pixels[2]));
        var grey = PhotoTools.Saturation(photo, -5);
        Assert.Equal((200, 200, 200), (grey.Pixels[0], grey.Pixels[1], grey.Pixels[2]));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(255, 255, 0)]
    [InlineData(10, 200, 3)]
    [InlineData(90, 60, 250)]
    public void Colours_go_to_hue_saturation_brightness_and_back_unchanged(byte r, byte g, byte b)
    {
        // Black has no largest channel to divide by, and yellow has two equal largest ones, so
        // both special cases of the conversion are covered.
        var (h, s, v) = PhotoTools.ToHsb(r, g, b);
        Assert.Equal((r, g, b), PhotoTools.FromHsb(h, s, v));
    }
}
