/*
 * Follows a picture through the device's preferences, where it is kept as Base64 text under the
 * key that Of makes from its id. Tests write an entry by hand, or let one be downloaded, then ask
 * the icon cache for it or send a chat reply that plays it, and look at what the preferences hold
 * afterwards. EffectStarted serves as the sign that a picture was usable. Damaged entries under a
 * picture key are dropped, while texts under a bare key are left alone unless they are a whole
 * picture.
 */
using System.Text.Json.Nodes;
using Engine.Graphics3D;
using StbImageWriteSharp;
using Velmora.Tests.Images;
using Velmora.Tests.Support;
using static Velmora.framework.core.PictureKeys;

namespace Velmora.Tests.Character;

/// <summary>The pictures kept on the device for icons, lists and outfits: what is stored, and what happens to a damaged entry.</summary>
public class PictureCacheTests
{
    private const string PngBase64Start = "iVBORw0KGgo"; // Base64 of the PNG signature

    /// <summary>
    /// JPEG loses detail, so tests built on this compare sizes exactly but colours only within a
    /// range.
    /// </summary>
    private static byte[] Jpeg(Picture p)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(p.Pixels, p.Width, p.Height, ColorComponents.RedGreenBlueAlpha, ms, 95);
        return ms.ToArray();
    }

    /// <summary>
    /// A chat record whose only special part is the icon id; act_chat plays the icon when it shows
    /// the reply.
    /// </summary>
    private static JsonObject IconReply(string icon)
    {
        var record = TestApp.Record("i1", "k", "with an icon");
        record["icon"] = icon;
        return record;
    }

    /// <summary>
    /// Each entry fails at a later stage: the first is no Base64, the second decodes to a web page,
    /// the third starts as a PNG. Its 40 bytes hold the 8-byte signature, the 25-byte header chunk
    /// and 7 bytes of what follows.
    /// </summary>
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
        // The greeting has to be over before the listener is attached, so that the one effect
        // counted belongs to this reply.
        t.WaitReplies(1);
        var prefs = t.App.Platform.Preferences;
        var pictures = t.App.App.icon.pictures;
        prefs.SetString(Of("heart_red"), damaged);
        var started = new List<string>();
        t.App.App.icon.EffectStarted += started.Add;

        t.App.Command.act_chat(IconReply("heart_red"), false);

        Assert.True(t.Runner.RunUntil(() => started.Count == 1, 10), "the icon effect did not play\n" + t.Log);
        // The damaged text has been overwritten by the fetched picture, not merely skipped.
        Assert.StartsWith(PngBase64Start, prefs.GetString(Of("heart_red")));
        Assert.Contains(t.App.Tamsel.list_log, l => l.StartsWith("Stored picture heart_red ", StringComparison.Ordinal) && l.Contains("dropped"));
        Assert.True(pictures.Has("heart_red"));
    }

    [Fact]
    public void Has_answers_false_for_a_damaged_entry_and_removes_it()
    {
        using var t = new TestApp();
        var prefs = t.App.Platform.Preferences;
        var pictures = t.App.App.icon.pictures;
        prefs.SetString(Of("floor_wood"), "not a picture at all");
        // Has must decode the entry to answer; looking for the key alone would say true here.
        Assert.False(pictures.Has("floor_wood"));
        Assert.False(prefs.HasKey(Of("floor_wood")));
        Assert.Null(pictures.Get("floor_wood"));
        Assert.False(pictures.Has(""));
    }

    [Fact]
    public void An_entry_stored_before_under_the_bare_id_as_the_downloaded_jpeg_still_plays_from_the_device_and_moves_to_the_picture_keys()
    {
        using var t = new TestApp(o => { o.EmbeddedStore = true; o.Online = null; });
        t.WaitReplies(1);
        var prefs = t.App.Platform.Preferences;
        // The older form: the id itself as key, and the JPEG bytes as they were downloaded.
        prefs.SetString("star_old", Convert.ToBase64String(Jpeg(Picture.Solid(20, 12, 255, 200, 0))));
        t.App.Tamsel.server.base_address = "http://127.0.0.1:9"; // nothing to fetch from: it must come from the device
        var started = new List<string>();
        t.App.App.icon.EffectStarted += started.Add;

        t.App.Command.act_chat(IconReply("star_old"), false);

        // Checked without running a frame: a picture on the device plays within the act_chat call
        // itself.
        Assert.Equal(new[] { "star_old" }, started);
        var kept = t.App.App.icon.pictures.Get("star_old")!;
        Assert.Equal((20, 12), (kept.Width, kept.Height));
        Assert.False(prefs.HasKey("star_old"));
        Assert.StartsWith("/9j/", prefs.GetString(Of("star_old"))); // moved as it was: Base64 of the JPEG signature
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
        var stored = t.App.Platform.Preferences.GetString(Of("star_jpeg"));
        Assert.StartsWith(PngBase64Start, stored);
        var decoded = PictureCodec.Decode(Convert.FromBase64String(stored));
        Assert.Equal((30, 18), (decoded.Width, decoded.Height));
        // The source blue is 255; the range down to 230 leaves room for what the JPEG lost.
        Assert.InRange(decoded.Pixels[2], 230, 255); // blue channel of the first pixel survived the round trip
    }

    [Theory]
    [InlineData("ten_user", "Ann")]
    [InlineData("character_sex", "0")]
    public void A_store_icon_named_like_a_setting_is_kept_apart_and_leaves_the_setting_alone(string id, string setting)
    {
        using var t = new TestApp(o => { o.EmbeddedStore = true; o.Online = null; });
        t.WaitReplies(1);
        var prefs = t.App.Platform.Preferences;
        prefs.SetString(id, setting);
        // The store entry has the setting's name as its id but points to a picture that exists, so
        // the download succeeds and only the keys could clash.
        var doc = new JsonObject { ["fields"] = new JsonObject { ["id"] = new JsonObject { ["stringValue"] = id }, ["icon"] = new JsonObject { ["stringValue"] = "files/icons/heart_red.png" } } };
        bool added = false;
        // A refused write throws at once instead of letting the wait below run out.
        t.App.Tamsel.server.Add_Document_To_Collection("icon", id, doc.ToJsonString(), _ => added = true, e => throw new InvalidOperationException(e));
        Assert.True(t.Runner.RunUntil(() => added, 10));
        var started = new List<string>();
        t.App.App.icon.EffectStarted += started.Add;

        t.App.Command.act_chat(IconReply(id), false);
        Assert.True(t.Runner.RunUntil(() => started.Count == 1, 10), "the icon effect did not play\n" + t.Log);
        t.App.Command.act_chat(IconReply(id), false); // the second time from the device
        // No frame runs after the second reply, so its picture came from the device.
        Assert.Equal(2, started.Count);

        Assert.Equal(setting, prefs.GetString(id));
        Assert.StartsWith(PngBase64Start, prefs.GetString(Of(id)));
        // Such a log line would mean that the setting's text had been taken for a damaged picture.
        Assert.DoesNotContain(t.App.Tamsel.list_log, l => l.StartsWith("Stored picture " + id, StringComparison.Ordinal));
        // The name placeholder reads the same preference and must still find Ann there, not
        // picture data.
        if (id == "ten_user") Assert.Equal("Ann :)", t.App.App.s_rep_key("{ten_user}:)"));
    }

    [Fact]
    public void Texts_under_a_bare_key_that_are_no_picture_are_never_read_as_one_nor_dropped()
    {
        using var t = new TestApp();
        var prefs = t.App.Platform.Preferences;
        var pictures = t.App.App.icon.pictures;
        var song = Convert.ToBase64String(System.Text.Encoding.ASCII.GetBytes("ID3\u0004 an mp3 kept by the music list, long enough to be read"));
        // 20 bytes keep the PNG signature but end inside the header chunk, after the width, so a
        // look at the first bytes alone would be fooled.
        var truncatedPng = Convert.ToBase64String(PictureCodec.EncodePng(Picture.Solid(16, 16, 1, 2, 3)).AsSpan(0, 20).ToArray());
        var kept = new Dictionary<string, string> { ["ten_user"] = "Ann", ["s_data_icon_temp"] = "[\"heart_red\"]", ["music_1_mp3"] = song, ["half_png"] = truncatedPng };
        foreach (var (k, v) in kept) prefs.SetString(k, v);

        foreach (var k in kept.Keys)
        {
            Assert.False(pictures.Has(k), k);
            Assert.Null(t.App.Tamsel.tool.get_texture_to_prefs(k));
        }

        // Unlike a damaged entry under a picture key, these stay: under a bare key the text may
        // belong to something else.
        foreach (var (k, v) in kept) Assert.Equal(v, prefs.GetString(k));
        // Nothing was copied to a picture key either.
        Assert.DoesNotContain(prefs.Keys, k => k.StartsWith(Prefix, StringComparison.Ordinal));
    }
}
