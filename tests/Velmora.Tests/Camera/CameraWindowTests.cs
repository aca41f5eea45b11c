/*
 * Drives the camera window, photo library, editor and picture chooser through a whole TestApp,
 * mostly by clicking the nodes a user would. Capturing, decoding and saving finish some frames
 * after the click, so the tests step the app with RunUntil until the result shows. A photo lives
 * in a numbered slot of the preferences, and an edited one also in a file of the data folder; the
 * tests read both back. The helpers at the top open the screens, find the pattern's grey strip to
 * tell which way up a picture is, and wait for the background.
 */
using System.Buffers.Binary;
using Engine.Camera;
using Engine.Graphics3D;
using Velmora.framework.core;
using Velmora.framework.ui;
using Velmora.framework.ui.camera;
using Velmora.Tests.Support;
using Velmora.Tests.Ui;

namespace Velmora.Tests.Camera;

/// <summary>
/// The camera window on the pattern camera, the photo library, the editor and the Pictures
/// folder, reached from the environment screen's Camera and Photos buttons as a user does, each
/// ending in the background picture of the scene.
/// </summary>
public class CameraWindowTests
{
    private static TestApp WithCamera(string camera = "pattern") => new(o => o.Camera = camera);

    /// <summary>
    /// Closes what is open before choosing the menu entry, then runs one frame so that the screen
    /// is there for the caller's click.
    /// </summary>
    private static void OpenEnvironment(TestApp t)
    {
        t.CloseWindows();
        t.App.App.sel_menu_func_app(4);
        t.Runner.Step();
    }

    /// <summary>
    /// The new window is the last of the list. It is returned once it shows a picture, because
    /// shown is null until the first frame arrives.
    /// </summary>
    private static Tamsel_Window_Camera OpenCamera(TestApp t)
    {
        OpenEnvironment(t);
        t.Click("btn_camera");
        var w = t.Host().list_Window[^1].GetComponent<Tamsel_Window_Camera>()!;
        Assert.True(t.Runner.RunUntil(() => w.shown != null, 10), "no camera picture\n" + t.Log);
        return w;
    }

    /// <summary>
    /// Pixels lie row by row, four bytes each: in a picture 640 wide, (2, 1) starts at byte 2568.
    /// The fourth byte is left out.
    /// </summary>
    private static (byte, byte, byte) Colour(Picture p, int x, int y)
    {
        int i = (y * p.Width + x) * 4;
        return (p.Pixels[i], p.Pixels[i + 1], p.Pixels[i + 2]);
    }

    // which edge of the picture carries the pattern's grey strip
    private static string Strip(Picture p)
    {
        // One pixel is looked at near the middle of each edge, and it must match exactly. The
        // first match wins, in the order top, bottom, right, left.
        var grey = ((byte)128, (byte)128, (byte)128);
        if (Colour(p, p.Width / 2, 1) == grey) return "top";
        if (Colour(p, p.Width / 2, p.Height - 2) == grey) return "bottom";
        if (Colour(p, p.Width - 2, p.Height / 2) == grey) return "right";
        if (Colour(p, 1, p.Height / 2) == grey) return "left";
        return "none";
    }

    /// <summary>
    /// The cast holds for tests that run with a pattern setting; with "none" it would throw.
    /// </summary>
    private static PatternCameras Pattern(TestApp t) => (PatternCameras)t.Host().camera_pro.devices;

    /// <summary>
    /// Both are needed: the file shows that the picture was saved, and the empty list that the
    /// windows have closed.
    /// </summary>
    private static bool Background(TestApp t) => t.Runner.RunUntil(() => File.Exists(Path.Combine(t.DataFolder, "background")) && t.Host().list_Window.Count == 0, 10);

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_photo_is_the_frame_on_screen_turned_or_upside_down_kept_in_the_next_slot_and_made_the_background(bool rotation, bool mirror)
    {
        using var t = WithCamera();
        var w = OpenCamera(t);
        Assert.False(w.btn_photo_libary.Node.ActiveSelf); // no photo yet
        if (rotation) t.ClickNode(w.btn_rotation.Node);
        if (mirror) t.ClickNode(w.btn_mirror.Node);
        // The picture on screen may date from before the click, so wait for one that shows the
        // change: a quarter turn makes 640 by 480 into 480 wide and moves the strip from top to
        // right.
        Assert.True(t.Runner.RunUntil(() => w.shown is { } s && (rotation ? s.Width == 480 : s.Width == 640) && Strip(s) == (rotation ? "right" : mirror ? "bottom" : "top"), 10), "the preview did not follow\n" + t.Log);
        // A condition that is never true simply lets the app run for 0.3 s, so the photo is taken
        // from a running preview.
        t.Runner.RunUntil(() => false, 0.3);

        t.ClickNode(w.btn_take_photo.Node);
        Assert.True(Background(t), "no background\n" + t.Log);
        Assert.True(w.is_closed);
        Assert.Null(w.tex);
        Assert.Equal(1, t.App.Platform.Preferences.GetInt("leng_img_photo"));
        Assert.NotEqual("", t.App.Platform.Preferences.GetString("tamsel_name_photo_0"));
        // The count and name are there by now, but the encoded picture may be written later, so it
        // is waited for.
        Assert.True(t.Runner.RunUntil(() => PictureKeys.Read(t.App.Platform.Preferences, "tamsel_img_photo_0").Length > 0, 10));
        var kept = PictureCodec.Decode(Convert.FromBase64String(PictureKeys.Read(t.App.Platform.Preferences, "tamsel_img_photo_0")));
        Assert.Equal(rotation ? (480, 640) : (640, 480), (kept.Width, kept.Height));
        // Equal byte for byte, so a lossy format for the kept photo would fail here.
        Assert.Equal(kept.Pixels, t.App.Characters.Scene.BackgroundPicture!.Pixels);
        // the pattern's grey strip runs along its top edge: turned it is on the right, upside down at the bottom
        Assert.Equal(rotation ? "right" : mirror ? "bottom" : "top", Strip(kept));

        // the next camera window offers the library
        w = t.Host().camera_pro.Show_camera();
        Assert.True(w.btn_photo_libary.Node.ActiveSelf);
        w.close();
    }

    [Fact]
    public void The_library_skips_deleted_photos_keeps_the_count_and_the_editor_saves_into_the_photos_own_slot()
    {
        using var t = WithCamera();
        var camera = t.Host().camera_pro;
        // The reds are 40, 80 and 120, which tells the slots apart; the editor below works on the
        // 120 of slot 2.
        for (int i = 0; i < 3; i++) camera.Add_photo(Picture.Solid(64, 48, (byte)(40 * i + 40), 90, 90));
        Assert.True(t.Runner.RunUntil(() => camera.Filled_slots().Count == 3, 10));
        OpenEnvironment(t);
        t.Click("btn_photos");
        var box = t.TopBox();
        Assert.Equal("List Photo Cameras", box.txt_title.Text);
        Assert.Equal(3, box.items().Count());
        // the tile's small buttons sit above its photo, never over it
        t.App.Game.Ui.Layout(t.App.Game.Root, t.App.Game.Screen);
        var tile = box.items().First();
        // A height of zero allows a button to touch the photo's edge but not to cover it.
        foreach (var button in tile.area_all_btn_extension.Children)
            Assert.Equal(0f, tile.img_icon.Node.Rect.Intersect(button.Rect).Height);
        t.ClickNode(box.items().First().Node.Find("btn_delete_photo")!);
        t.Runner.Step();
        Assert.Equal(2, box.items().Count());
        // Deleting empties the slot and leaves the count at 3, so the other photos keep their
        // numbers.
        Assert.Equal(3, t.App.Platform.Preferences.GetInt("leng_img_photo"));
        Assert.Equal("", PictureKeys.Read(t.App.Platform.Preferences, "tamsel_img_photo_0"));
        Assert.Equal("", t.App.Platform.Preferences.GetString("tamsel_name_photo_0"));

        // the photo of slot 2 in the editor: brightness starts at 50, and 60 is saved to slot 2 and its file
        t.ClickNode(box.items().Last().Node);
        Assert.True(t.Runner.RunUntil(() => t.Host().list_Window[^1].Name == "window_photoshop", 10), t.Log);
        var editor = t.Host().list_Window[^1].GetComponent<Tamsel_Window_Photoshop>()!;
        // The second tile left is slot 2, not 1: the editor goes by slot number and not by place
        // in the list.
        Assert.Equal(2, editor.index_photo_edit);
        t.ClickNode(editor.btn_tools[0].Node);
        Assert.Equal((50f, 30f, 60f), (editor.slider_edit_photo.Value, editor.slider_edit_photo.Min, editor.slider_edit_photo.Max));
        editor.slider_edit_photo.Value = 60;
        // Ten above the middle of the slider adds 51 to the photo's red: 120 becomes 171, still
        // under the limit of 255.
        Assert.True(t.Runner.RunUntil(() => !editor.is_working && editor.shown.Pixels[0] == 120 + 51, 10), "the brightness was not shown\n" + t.Log);
        t.ClickNode(editor.btn_save.Node);
        Assert.True(t.Runner.RunUntil(() => !editor.is_saving, 10));
        // The file carries the slot's number. A save under the wrong index would leave img_photo_0
        // behind, which the next check rules out.
        Assert.True(File.Exists(Path.Combine(t.DataFolder, "img_photo_2")));
        Assert.False(File.Exists(Path.Combine(t.DataFolder, "img_photo_0")));
        Assert.Equal(171, PictureCodec.Decode(File.ReadAllBytes(Path.Combine(t.DataFolder, "img_photo_2"))).Pixels[0]);
        Assert.Equal(171, PictureCodec.Decode(Convert.FromBase64String(PictureKeys.Read(t.App.Platform.Preferences, "tamsel_img_photo_2"))).Pixels[0]);

        // a tint starts at 0 and reaches every pixel; Cancel goes back to the saved photo
        t.ClickNode(editor.btn_tools[4].Node);
        Assert.Equal(0f, editor.slider_edit_photo.Value);
        editor.slider_edit_photo.Value = 1;
        // The third byte is the first pixel's blue, which the tint drives up while the other tests
        // of this photo watch red.
        Assert.True(t.Runner.RunUntil(() => !editor.is_working && editor.shown.Pixels[2] > 200, 10));
        t.ClickNode(editor.btn_cancel.Node);
        // 171 and not 120: Cancel returns to the last save, not to the photo as it was first
        // opened.
        Assert.Equal(171, editor.shown.Pixels[0]);
        // choosing a tool sets its slider and leaves the photo as it is until the slider moves
        var before = editor.shown;
        t.ClickNode(editor.btn_tools[1].Node);
        Assert.Equal(0.5f, editor.slider_edit_photo.Value);
        Assert.False(editor.is_working);
        // The very same object, so choosing the tool did not even start a new picture.
        Assert.Same(before, editor.shown);
        t.ClickNode(editor.btn_cancel.Node);

        // the edited photo becomes the background; the next photo goes into a new slot
        t.ClickNode(editor.btn_use.Node);
        Assert.True(Background(t), t.Log);
        Assert.Equal(171, t.App.Characters.Scene.BackgroundPicture!.Pixels[0]);
        camera.Add_photo(Picture.Solid(8, 8, 1, 2, 3));
        // The new photo gets slot 3 and the count becomes 4; the gap left at slot 0 is not filled.
        Assert.Equal(4, t.App.Platform.Preferences.GetInt("leng_img_photo"));
    }

    [Fact]
    public void A_damaged_photo_of_the_library_is_said_and_the_back_key_stops_the_camera()
    {
        using var t = WithCamera();
        t.App.Platform.Preferences.SetInt("leng_img_photo", 1);
        // Called again because the count was changed directly in the preferences.
        t.Host().camera_pro.On_load();
        // Forty characters are valid base64 for 30 bytes, so the text decodes and the failure
        // comes from the PNG, which breaks off inside its header chunk.
        PictureKeys.Write(t.App.Platform.Preferences, "tamsel_img_photo_0", Convert.ToBase64String(PictureCodec.EncodePng(Picture.Solid(50, 50, 1, 1, 1)))[..40]);
        OpenEnvironment(t);
        t.Click("btn_photos");
        var box = t.TopBox();
        t.ClickNode(box.items().Single().Node);
        Assert.True(t.Runner.RunUntil(() => t.MessageWindows().Count == 1, 10), t.Log);
        Assert.Equal("This photo could not be read.", t.MessageWindows()[0].msg_txt.Text);
        t.CloseWindows();

        var w = t.Host().camera_pro.Show_camera();
        // The camera must be running before the key is pressed, or the checks after it would prove
        // nothing.
        Assert.True(t.Runner.RunUntil(() => w.tex != null, 10), t.Log);
        t.Runner.Press(Engine.Input.Key.Escape);
        Assert.Empty(t.Stack());
        Assert.Null(w.tex);
        var feed = Pattern(t).LastFeed!;
        int frames = feed.Frames;
        t.Runner.RunUntil(() => false, 0.5); // half a second in which a running camera takes a dozen frames
        // One more frame is allowed, as one may have been under way when the camera was stopped.
        Assert.True(feed.Frames <= frames + 1, "the camera still runs");
    }

    [Fact]
    public void A_camera_unplugged_while_it_shows_stops_and_the_user_is_told_with_another_way_offered()
    {
        using var t = WithCamera();
        var w = OpenCamera(t);
        Pattern(t).LastFeed!.Unplug();
        // The window must close and the message appear; waiting for both avoids depending on which
        // comes first.
        Assert.True(t.Runner.RunUntil(() => w.is_closed && t.MessageWindows().Count == 1, 10), t.Log);
        var msg = t.MessageWindows()[0];
        Assert.Equal("The camera stopped working: the camera was disconnected", msg.msg_txt.Text);
        Assert.Contains(t.Host().list_log, l => l.Contains("The camera stopped: the camera was disconnected", StringComparison.Ordinal));
        Assert.Null(w.tex);
        Assert.NotNull(msg.panel_msg_btn.Find("btn_msg_0"));
    }

    // a PNG whose header says 20,000 by 20,000 pixels, and a real PNG cut short
    private static byte[] HugePngHeader()
    {
        var png = PictureCodec.EncodePng(Picture.Solid(4, 4, 1, 2, 3));
        // Width and height are big-endian at bytes 16 and 20, after the 8-byte signature and the
        // header chunk's length and type. The file stays tiny and its checksum is not renewed, so
        // the size has to be refused from the header.
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(16), 20_000);
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(20), 20_000);
        return png;
    }

    /// <summary>
    /// All the files are there in each run; the row says which one is picked. The text for cut.png
    /// stops before the decoder's own words.
    /// </summary>
    [Theory]
    [InlineData("good.png", "")]
    [InlineData("huge.png", "huge.png cannot be used: picture too large (20000 x 20000; at most 8192 x 8192)")]
    [InlineData("cut.png", "cut.png cannot be used: ")]
    public void Without_a_camera_a_picture_of_the_Pictures_folder_is_the_way_and_a_bad_one_is_refused(string name, string refusal)
    {
        using var t = WithCamera("none");
        var folder = Directory.CreateDirectory(Path.Combine(t.DataFolder, "Pictures")).FullName;
        var good = PictureCodec.EncodePng(Picture.Solid(300, 200, 10, 200, 30));
        File.WriteAllBytes(Path.Combine(folder, "good.png"), good);
        File.WriteAllBytes(Path.Combine(folder, "huge.png"), HugePngHeader());
        // Half the file keeps the header whole, so the size reads well and the fault shows up in
        // the picture data.
        File.WriteAllBytes(Path.Combine(folder, "cut.png"), good[..(good.Length / 2)]);
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "not a picture");
        // Set before the window opens, so the chooser lists this folder and not the user's own.
        t.Host().camera_pro.pictures_folder = () => folder;

        OpenEnvironment(t);
        t.Click("btn_camera");
        Assert.True(t.Runner.RunUntil(() => t.MessageWindows().Count == 1, 10), t.Log);
        var msg = t.MessageWindows()[0];
        Assert.Equal("No camera was found on this computer. You can choose a picture from your Pictures folder instead.", msg.msg_txt.Text);
        t.ClickNode(msg.panel_msg_btn.Find("btn_msg_0")!);
        var box = t.TopBox();
        Assert.Equal("Choose a picture", box.txt_title.Text);
        // Three and not four: notes.txt is left out, while the two bad pictures are listed.
        Assert.True(t.Runner.RunUntil(() => box.items().Count() == 3, 10), t.Log);
        // Waits until the small pictures are settled, which also shows that one unreadable file
        // does not keep the others from loading.
        Assert.True(t.Runner.RunUntil(() => box.items().Single(i => i.txt_name.Text == "good.png").img_icon.Image != null
                                            && box.items().Single(i => i.txt_name.Text == "huge.png").txt_tip.Text == "Cannot be read", 10), t.Log);

        t.ClickNode(box.items().Single(i => i.txt_name.Text == name).Node);
        if (refusal.Length == 0)
        {
            Assert.True(Background(t), t.Log);
            Assert.Equal((300, 200), (t.App.Characters.Scene.BackgroundPicture!.Width, t.App.Characters.Scene.BackgroundPicture.Height));
            return;
        }
        Assert.True(t.Runner.RunUntil(() => t.MessageWindows().Count == 1, 10), t.Log);
        Assert.StartsWith(refusal, t.MessageWindows()[0].msg_txt.Text);
        // The chooser stays open after a refusal, so another picture can be picked, and no loading
        // sign is left over it.
        Assert.False(box.is_closed);
        Assert.Null(t.Host().get_loading_cur());
    }
}
