using System.Text.Json.Nodes;
using Engine.Graphics3D;
using StbImageWriteSharp;
using Velmora.Tests.Images;
using Velmora.Tests.Support;

namespace Velmora.Tests.Character;

/// <summary>The pictures kept on the device for icons, lists and outfits: what is stored, and what happens to a damaged entry.</summary>
public class PictureCacheTests
{
    private const string PngBase64Start = "iVBORw0KGgo"; // Base64 of the PNG signature

    private static byte[] Jpeg(Picture p)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(p.Pixels, p.Width, p.Height, ColorComponents.RedGreenBlueAlpha, ms, 95);
        return ms.ToArray();
    }

    private static JsonObject IconReply(string icon)
    {
        var record = TestApp.Record("i1", "k", "with an icon");
        record["icon"] = icon;
        return record;
    }

    public static TheoryData<string> Damaged()
    {
        var png = PictureCodec.EncodePng(Picture.Solid(16, 16, 250, 80, 120));
        return new TheoryData<string>
        {
            "this is %% not base64",
            Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes("<html>Please sign in</html>")),
            Convert.ToBase64String(png.AsSpan(0, 40).ToArray()), // a PNG cut off after its header
        };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_stored_icon_is_dropped_and_the_reply_fetches_it_again_and_plays_it(string damaged)
    {
        using var t = new TestApp(o => { o.EmbeddedStore = true; o.Online = null; });
        t.WaitReplies(1);
        var prefs = t.App.Platform.Preferences;
        var pictures = t.App.App.icon.pictures;
        prefs.SetString("heart_red", damaged);
        var started = new List<string>();
        t.App.App.icon.EffectStarted += started.Add;

        t.App.Command.act_chat(IconReply("heart_red"), false);

        Assert.True(t.Runner.RunUntil(() => started.Count == 1, 10), "the icon effect did not play\n" + t.Log);
        Assert.StartsWith(PngBase64Start, prefs.GetString("heart_red"));
        Assert.Contains(t.App.Tamsel.list_log, l => l.StartsWith("Stored picture heart_red ") && l.Contains("dropped"));
        Assert.True(pictures.Has("heart_red"));
    }

    [Fact]
    public void Has_answers_false_for_a_damaged_entry_and_removes_it()
    {
        using var t = new TestApp();
        var prefs = t.App.Platform.Preferences;
        var pictures = t.App.App.icon.pictures;
        prefs.SetString("floor_wood", "not a picture at all");
        Assert.False(pictures.Has("floor_wood"));
        Assert.False(prefs.HasKey("floor_wood"));
        Assert.Null(pictures.Get("floor_wood"));
        Assert.False(pictures.Has(""));
    }

    [Fact]
    public void An_entry_stored_before_as_the_downloaded_jpeg_still_plays_from_the_device()
    {
        using var t = new TestApp(o => { o.EmbeddedStore = true; o.Online = null; });
        t.WaitReplies(1);
        var prefs = t.App.Platform.Preferences;
        prefs.SetString("star_old", Convert.ToBase64String(Jpeg(Picture.Solid(20, 12, 255, 200, 0))));
        t.App.Tamsel.server.base_address = "http://127.0.0.1:9"; // nothing to fetch from: it must come from the device
        var started = new List<string>();
        t.App.App.icon.EffectStarted += started.Add;

        t.App.Command.act_chat(IconReply("star_old"), false);

        Assert.Equal(new[] { "star_old" }, started);
        var kept = t.App.App.icon.pictures.Get("star_old")!;
        Assert.Equal((20, 12), (kept.Width, kept.Height));
        Assert.True(prefs.HasKey("star_old"));
    }

    [Fact]
    public void A_picture_downloaded_as_jpeg_is_kept_as_png_of_the_same_size()
    {
        using var server = new LoopbackServer();
        server.MapBytes("/star.jpg", "image/jpeg", Jpeg(Picture.Solid(30, 18, 40, 160, 255)));
        using var t = new TestApp();
        var started = new List<string>();
        t.App.App.icon.EffectStarted += started.Add;

        t.App.App.icon.play_effect("star_jpeg", server.BaseAddress + "/star.jpg");

        Assert.True(t.Runner.RunUntil(() => started.Count == 1, 10), "the icon effect did not play\n" + t.Log);
        var stored = t.App.Platform.Preferences.GetString("star_jpeg");
        Assert.StartsWith(PngBase64Start, stored);
        var decoded = PictureCodec.Decode(Convert.FromBase64String(stored));
        Assert.Equal((30, 18), (decoded.Width, decoded.Height));
        Assert.InRange(decoded.Pixels[2], 230, 255); // blue channel of the first pixel survived the round trip
    }
}
