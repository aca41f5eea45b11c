/*
 * Covers pictures on their way through the app: downloaded, shown, kept in preferences or files,
 * and read back, and below that the pixel operations of PixelImage. The first class builds small
 * sources with Pattern, Jpeg and PngHeaderOnly, serves them from a loopback server and waits on
 * callbacks while the runner is pumped. The second class needs no app and calls PixelImage
 * directly. Both rely on known colours at known places, so a wrong crop, scale or byte order shows
 * up in single pixels.
 */
using System.Buffers.Binary;
using System.Text;
using Engine.Graphics;
using Engine.UI;
using StbImageWriteSharp;
using Velmora.Tests.Support;

namespace Velmora.Tests.Images;

public class ImageToolTests
{
    /// <summary>
    /// Red rises from 0 at the left to 255 at the right and green likewise from top to bottom, so a
    /// pixel tells its position. In a 37 by 21 picture the last pixel has red 36 * 255 / 36 = 255.
    /// Math.Max avoids a division by zero when a side is 1.
    /// </summary>
    private static PixelImage Pattern(int w, int h)
    {
        var image = new PixelImage(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int o = (y * w + x) * 4;
                image.Pixels[o] = (byte)(x * 255 / Math.Max(1, w - 1));
                image.Pixels[o + 1] = (byte)(y * 255 / Math.Max(1, h - 1));
                image.Pixels[o + 2] = 128;
                image.Pixels[o + 3] = 255;
            }
        return image;
    }

    /// <summary>
    /// Lossy even at quality 95, so colours read back from it can be compared only within a
    /// tolerance.
    /// </summary>
    private static byte[] Jpeg(PixelImage image)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(image.Pixels, image.Width, image.Height, ColorComponents.RedGreenBlueAlpha, ms, 95);
        return ms.ToArray();
    }

    /// <summary>A valid PNG signature and header that announces a picture of the given size, and no pixels.</summary>
    private static byte[] PngHeaderOnly(int width, int height)
    {
        // The eight signature bytes are followed by the header's data length, 13, as a big-endian
        // number.
        var bytes = new List<byte> { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 };
        // Four bytes of chunk type and 13 of data: width at 4, height at 8, then depth and colour
        // type. The last three bytes stay zero.
        var chunk = new byte[17];
        "IHDR"u8.CopyTo(chunk);
        BinaryPrimitives.WriteInt32BigEndian(chunk.AsSpan(4), width);
        BinaryPrimitives.WriteInt32BigEndian(chunk.AsSpan(8), height);
        chunk[12] = 8; chunk[13] = 6; // 8-bit RGBA
        bytes.AddRange(chunk);
        bytes.AddRange(new byte[4]); // CRC, not checked by the size probe
        return bytes.ToArray();
    }

    [Theory]
    [InlineData("png")]
    [InlineData("jpeg")]
    public void A_downloaded_picture_is_shown_kept_in_the_preferences_and_read_back_with_its_size(string format)
    {
        using var server = new LoopbackServer();
        var source = Pattern(37, 21);
        server.MapBytes("/icon", "image/" + format, format == "png" ? source.EncodePng() : Jpeg(source));
        using var t = new TestApp();
        // Starts black so that the white asserted later must have been set by the download.
        var img = new ImageView { Tint = Color4.Black };
        PixelImage? done = null;
        string? failed = null;

        t.App.Tamsel.get_img_and_save_prefs(server.BaseAddress + "/icon", img, "icon_heart", p => done = p, e => failed = e);

        // Either callback ends the wait, so a failure is reported at once and not as a timeout.
        Assert.True(t.Runner.RunUntil(() => done != null || failed != null, 10));
        Assert.Null(failed);
        Assert.Same(done, img.Image);
        Assert.Equal(Color4.White, img.Tint);
        var stored = t.App.Platform.Preferences.GetString(Velmora.framework.core.PictureKeys.Of("icon_heart"));
        Assert.StartsWith("iVBORw0KGgo", stored); // Base64 of the PNG signature, whatever came over the wire

        var sprite = t.App.Tamsel.tool.get_sprite_to_prefs("icon_heart");
        Assert.NotNull(sprite);
        Assert.Equal((37, 21), (sprite!.Width, sprite.Height));
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), sprite.Pivot);
        // PNG is lossless and must match byte for byte. For JPEG the last pixel's red, 255 in the
        // source, may be off by up to 24.
        if (format == "png") Assert.Equal(source.Pixels, sprite.Image.Pixels);
        else Assert.InRange(Math.Abs(sprite.Image.GetPixel(36, 20).R - 255), 0, 24);
        Assert.Null(t.App.Tamsel.tool.get_sprite_to_prefs("icon_never_stored"));
    }

    [Theory]
    [InlineData("html")]      // a web page answered with 200
    [InlineData("missing")]   // 404
    [InlineData("enormous")]  // a header announcing 100000 x 100000 pixels
    [InlineData("closed")]    // nothing listens
    [InlineData("garbage")]
    public void A_download_that_is_no_usable_picture_calls_fail_and_logs_without_touching_image_or_store(string kind)
    {
        using var server = new LoopbackServer();
        server.MapBytes("/html", "text/html", Encoding.UTF8.GetBytes("<!DOCTYPE html><html><body>Please sign in</body></html>"));
        server.MapBytes("/enormous", "image/png", PngHeaderOnly(100_000, 100_000));
        var garbage = new byte[2048];
        new Random(3).NextBytes(garbage);
        // The seed makes the bytes the same in every run, and this first byte rules out a PNG or
        // JPEG signature, which begin with 0x89 and 0xFF.
        garbage[0] = 0x01;
        server.MapBytes("/garbage", "image/png", garbage);
        // "missing" is mapped nowhere on the server and so gets the 404; "closed" goes to a port
        // with no listener.
        var url = kind == "closed" ? $"http://127.0.0.1:{LoopbackServer.ClosedPort()}/x.png" : server.BaseAddress + "/" + kind;
        using var t = new TestApp();
        var before = new PixelImage(1, 1);
        var img = new ImageView { Image = before };
        string? failed = null;
        bool doneCalled = false;
        // Starts as a picture, so the null asserted below must have been passed by the callback.
        PixelImage? downloaded = new PixelImage(2, 2);
        bool downloadReported = false;

        // Both ways of downloading are tried with the same address. This one reports through its
        // fail callback, while the next has a single callback and reports failure as null.
        t.App.Tamsel.get_img_and_save_prefs(url, img, "icon_bad", _ => doneCalled = true, e => failed = e);
        t.App.Tamsel.get_img(url, p => { downloaded = p; downloadReported = true; });

        Assert.True(t.Runner.RunUntil(() => failed != null && downloadReported, 10));
        Assert.False(doneCalled);
        Assert.NotEqual("", failed);
        Assert.Same(before, img.Image);
        Assert.Null(downloaded);
        Assert.False(t.App.Platform.Preferences.HasKey(Velmora.framework.core.PictureKeys.Of("icon_bad")));
        // One line from each of the two calls, so neither fails silently.
        Assert.Equal(2, t.App.Tamsel.list_log.Count(l => l.StartsWith("Picture " + url + " failed:", StringComparison.Ordinal)));
        if (kind == "enormous") Assert.Contains("at most 8192x8192", failed);
        if (kind == "html") Assert.Contains("web page", failed);
    }

    [Fact]
    public void The_host_wrappers_ignore_an_empty_address_except_the_one_that_always_answers()
    {
        using var t = new TestApp();
        // An ignored call must not even start a routine, so the count is compared before and
        // after.
        int routines = t.App.Game.Routines.Count;
        t.App.Tamsel.get_img("", new ImageView());
        t.App.Tamsel.get_img("", _ => { }, _ => { });
        t.App.Tamsel.get_img_and_save_prefs("", null, "k", null, null);
        Assert.Equal(routines, t.App.Game.Routines.Count);

        bool answered = false;
        PixelImage? got = new PixelImage(1, 1);
        // With one callback and no fail callback the caller would wait for ever if an empty
        // address were ignored, so null is delivered instead.
        t.App.Tamsel.get_img("", p => { got = p; answered = true; });
        Assert.True(t.Runner.RunUntil(() => answered, 5));
        Assert.Null(got);
    }

    [Fact]
    public void A_picture_saved_to_a_file_loads_back_cropped_to_a_square()
    {
        using var server = new LoopbackServer();
        server.MapBytes("/bk.png", "image/png", Pattern(200, 100).EncodePng());
        using var t = new TestApp();
        var tool = t.App.Tamsel.tool;
        var shown = new ImageView();

        t.App.Tamsel.get_img_and_save_file(server.BaseAddress + "/bk.png", shown, "backgrounds/bk.png");

        // The file's existence is the sign of completion here, as the call is given no callback.
        Assert.True(t.Runner.RunUntil(() => tool.check_file_exist("backgrounds/bk.png"), 10));
        Assert.Equal(Path.Combine(t.DataFolder, "backgrounds", "bk.png"), tool.get_file_path("backgrounds/bk.png"));
        var square = new ImageView();
        // The size makes a 50 by 50 picture out of the 200 by 100 one by cropping to the middle,
        // not by squeezing it.
        tool.load_file_img("backgrounds/bk.png", square, 50);
        var picture = Assert.IsType<PixelImage>(square.Image);
        Assert.Equal((50, 50), (picture.Width, picture.Height));
        // Without a target the picture is returned as a sprite with its pivot in the corner,
        // unlike those from the preferences, whose pivot is the centre.
        Assert.Equal(System.Numerics.Vector2.Zero, tool.load_file_img("backgrounds/bk.png")!.Pivot);

        tool.delete_file("backgrounds/bk.png");
        tool.delete_file("backgrounds/bk.png"); // a missing file is nothing to do
        Assert.False(tool.check_file_exist("backgrounds/bk.png"));
        Assert.Null(tool.load_file_img("backgrounds/bk.png"));
        var untouched = new ImageView();
        // A missing file leaves the view as it was instead of clearing it.
        tool.load_file_img("backgrounds/bk.png", untouched, 50);
        Assert.Null(untouched.Image);
    }

    [Fact]
    public void A_file_shown_on_a_sprite_renderer_is_drawn_white_whole_and_from_its_lower_left_corner()
    {
        using var t = new TestApp();
        var tool = t.App.Tamsel.tool;
        Assert.True(tool.save_file("background", Pattern(200, 100).EncodePng()));
        var node = t.App.Game.Root.AddChild("sprite_background");
        node.Layout.Fixed(40, 60, 300, 300);
        var renderer = node.AddComponent(new SpriteRenderer { Color = Color4.Black });

        tool.load_file_img("background", renderer);

        Assert.Equal(Color4.White, renderer.Color);
        Assert.Equal((200, 100), (renderer.Sprite!.Width, renderer.Sprite.Height));
        Assert.Equal(System.Numerics.Vector2.Zero, renderer.Sprite.Pivot);
        // Found by reference to the picture, so other images drawn in the same frame do not
        // matter.
        var drawn = Velmora.Tests.Ui.UiTestKit.Draw(t).Images.Single(i => ReferenceEquals(i.image, renderer.Sprite.Image));
        // as wide as the node, half as tall, resting on the node's lower edge
        Assert.Equal(new Engine.Scene.RectF(40, 210, 300, 150), drawn.rect);

        var shown = renderer.Sprite;
        tool.load_file_img("no_such_file", renderer);
        Assert.Same(shown, renderer.Sprite);
    }

    /// <summary>
    /// The last name would resolve to a place inside the data folder and is refused all the same:
    /// the rule looks at the name, not at where it leads.
    /// </summary>
    [Theory]
    [InlineData("../outside.png")]
    [InlineData("pics/../../outside.png")]
    [InlineData("..\\outside.png")]
    [InlineData("/tmp/outside.png")]
    [InlineData("pics/../inside-but-dotted.png")]
    public void File_names_with_dot_dot_or_a_root_are_refused_and_logged(string name)
    {
        using var t = new TestApp();
        var tool = t.App.Tamsel.tool;
        var outside = Path.GetFullPath(Path.Combine(t.DataFolder, "..", "outside.png"));

        Assert.False(tool.save_file(name, new byte[] { 1, 2, 3 }));
        tool.create_folder(name);
        tool.delete_file(name);

        Assert.False(tool.check_file_exist(name));
        Assert.Equal("", tool.get_file_path(name));
        Assert.False(File.Exists(outside));
        // A file of that name may belong to something else on the machine, so only one with
        // exactly these three bytes counts as a failure.
        Assert.False(File.Exists("/tmp/outside.png") && File.ReadAllBytes("/tmp/outside.png").SequenceEqual(new byte[] { 1, 2, 3 }));
        // Saving, creating a folder and deleting account for three lines; the two lookups may add
        // more.
        Assert.True(t.App.Tamsel.list_log.Count(l => l.StartsWith("File name not allowed: " + name, StringComparison.Ordinal)) >= 3);
    }

    [Fact]
    public void Bytes_and_pictures_round_trip_through_the_preferences_and_damaged_text_reads_as_none()
    {
        using var t = new TestApp();
        var tool = t.App.Tamsel.tool;
        var data = Encoding.UTF8.GetBytes("ID3 not really an mp3");
        tool.Prefs_Save_by_data("music_1_mp3", data);
        Assert.Equal(data, tool.get_data_to_prefs("music_1_mp3"));

        var picture = Pattern(5, 4);
        tool.Prefs_Save_texture("avatar_user_u1", picture);
        Assert.Equal(picture.Pixels, tool.get_texture_to_prefs("avatar_user_u1")!.Pixels);
        // a picture kept before pictures had keys of their own is still found, and moved
        t.App.Platform.Preferences.SetString("avatar_user_u4", Convert.ToBase64String(picture.EncodePng()));
        // The old entry lies under the bare name. Reading it must return the picture and remove
        // that key, as the next line checks.
        Assert.Equal(picture.Pixels, tool.get_texture_to_prefs("avatar_user_u4")!.Pixels);
        Assert.False(t.App.Platform.Preferences.HasKey("avatar_user_u4"));

        // Two kinds of damage: text that does not decode from Base64, and text that decodes to
        // bytes that are no picture. Both must read as null and not throw.
        t.App.Platform.Preferences.SetString(Velmora.framework.core.PictureKeys.Of("avatar_user_u2"), "this is %% not base64");
        t.App.Platform.Preferences.SetString(Velmora.framework.core.PictureKeys.Of("avatar_user_u3"), Convert.ToBase64String(data));
        Assert.Null(tool.get_texture_to_prefs("avatar_user_u2"));
        Assert.Null(tool.get_sprite_to_prefs("avatar_user_u3"));
        Assert.Null(tool.get_data_to_prefs("never_set"));
        Assert.Contains(t.App.Tamsel.list_log, l => l.Contains("avatar_user_u3") && l.Contains("damaged"));
    }

    [Fact]
    public void Shuffle_keeps_every_entry_and_leaves_short_lists_alone()
    {
        using var t = new TestApp();
        var tool = t.App.Tamsel.tool;
        var empty = new List<int>();
        Assert.Same(empty, tool.Shuffle_Ilist(empty));
        Assert.Empty(empty);
        var one = new List<string> { "a" };
        Assert.Equal(new[] { "a" }, tool.Shuffle_Ilist(one));

        var list = Enumerable.Range(0, 20).ToList();
        bool moved = false;
        // A shuffle may by chance return the sorted order, so up to five are tried and a single
        // changed order is enough.
        for (int i = 0; i < 5 && !moved; i++) moved = !tool.Shuffle_Ilist(list).SequenceEqual(Enumerable.Range(0, 20).OrderBy(x => x).ToList()) || moved;
        // Sorting the result shows that no number was lost or doubled.
        Assert.Equal(Enumerable.Range(0, 20), list.OrderBy(x => x));
        Assert.True(moved, "five shuffles of 20 entries never changed the order");
    }
}

/// <summary>
/// Tests the pixel operations alone: cropping, scaling, and the size limit that applies to new and
/// decoded pictures.
/// </summary>
public class PixelImageTests
{
    /// <summary>
    /// For a width of 200, x below 50 is red, x from 150 on is blue, and the 100 columns between
    /// are green.
    /// </summary>
    private static PixelImage Bands(int w, int h)
    {
        // left quarter red, middle half green, right quarter blue
        var image = new PixelImage(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = x < w / 4 ? new Rgba(255, 0, 0, 255) : x >= w * 3 / 4 ? new Rgba(0, 0, 255, 255) : new Rgba(0, 255, 0, 255);
                int o = (y * w + x) * 4;
                (image.Pixels[o], image.Pixels[o + 1], image.Pixels[o + 2], image.Pixels[o + 3]) = (c.R, c.G, c.B, c.A);
            }
        return image;
    }

    [Fact]
    public void ResampleAndCrop_of_200_by_100_to_50_by_50_keeps_the_middle_square()
    {
        // The largest centred square of 200 by 100 covers x 50 to 149, exactly the green band.
        // Green in all four corners shows that neither neighbour was included or blended in.
        var square = Bands(200, 100).ResampleAndCrop(50, 50);
        Assert.Equal((50, 50), (square.Width, square.Height));
        foreach (var (x, y) in new[] { (0, 0), (49, 0), (0, 49), (49, 49), (25, 25) })
            Assert.Equal(new Rgba(0, 255, 0, 255), square.GetPixel(x, y));

        // a tall source is cropped top and bottom instead
        var tall = new PixelImage(10, 30);
        // Only rows 10 to 19 are opaque, the middle square of a picture 10 wide and 30 tall, so
        // any transparent pixel in the result would betray a wrong crop.
        for (int y = 0; y < 30; y++) for (int x = 0; x < 10; x++) tall.Pixels[(y * 10 + x) * 4 + 3] = (byte)(y is >= 10 and < 20 ? 255 : 0);
        var crop = tall.ResampleAndCrop(5, 5);
        Assert.All(Enumerable.Range(0, 25), i => Assert.Equal(255, crop.Pixels[i * 4 + 3]));
    }

    [Fact]
    public void Resize_is_bilinear_and_crop_clips_to_the_picture()
    {
        var two = new PixelImage(2, 1, new byte[] { 0, 0, 0, 255, 200, 200, 200, 255 });
        var wide = two.Resize(8, 1);
        var reds = Enumerable.Range(0, 8).Select(x => (int)wide.GetPixel(x, 0).R).ToArray();
        Assert.Equal(0, reds[0]);
        Assert.Equal(200, reds[7]);
        // Blending between 0 and 200 must never step back, and the next line asks for at least one
        // value in between, which copying the nearest pixel would not give.
        Assert.True(reds.Zip(reds.Skip(1)).All(p => p.First <= p.Second), "not monotonic: " + string.Join(",", reds));
        Assert.Contains(reds, r => r is > 0 and < 200);
        // Resizing to the same size must leave the bytes exactly as they were.
        Assert.Equal(two.Pixels, two.Resize(2, 1).Pixels);

        var bands = Bands(8, 2);
        // From x 6 only two columns and two rows remain of the 8 by 2 picture, so the 10 by 10
        // request shrinks to 2 by 2. Its pixel (1, 1) is column 7 of the source, which is blue.
        var right = bands.Crop(6, 0, 10, 10);
        Assert.Equal((2, 2), (right.Width, right.Height));
        Assert.Equal(new Rgba(0, 0, 255, 255), right.GetPixel(1, 1));
        // A rectangle wholly outside gives an empty picture, not an exception.
        Assert.Equal((0, 0), (bands.Crop(20, 20, 5, 5).Width, bands.Crop(20, 20, 5, 5).Height));
    }

    [Fact]
    public void Pictures_beyond_the_limit_are_refused_before_any_pixel_memory_is_taken()
    {
        // The first two break the limit on one side, 8193 by a single pixel. In the third both
        // sides are below 8192, but together they make 64,000,000 pixels, so the total is bounded
        // as well.
        foreach (var (w, h) in new[] { (8193, 10), (10, 100_000), (8000, 8000) })
        {
            var ex = Assert.Throws<ImageFormatException>(() => new PixelImage(w, h));
            Assert.Contains($"{w}x{h}", ex.Message);
        }
        var png = new PixelImage(3, 3).EncodePng();
        // Eight bytes of signature, four of length and four of chunk type come before the width,
        // hence offset 16.
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 60000); // width in IHDR
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<ImageFormatException>(() => PixelImage.Decode(png));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, "the decoder allocated for the announced size");
    }
}
