/*
 * Drives the running app through its environment panel and checks the background and floor lists,
 * what a choice changes in the scene, and what stays on the device. OpenEnvironment must come
 * first, since it waits for the model and the greeting before it switches panels; OpenList then
 * clicks a button and waits for a filled box. RowShows checks the layout of the button row, which
 * gains a delete button while a background is set. Tests that need a second start give both apps
 * the same temporary folder, which carries the kept data from one to the other.
 */
using Engine.Scene;
using Velmora.framework.ui;
using Velmora.Tests.Support;

namespace Velmora.Tests.Character;

/// <summary>
/// The environment screen (function panel 4) in the running app: the background and floor lists
/// from the embedded store, taking and removing a background, choosing a floor, and the lists
/// without the store.
/// </summary>
public class EnvironmentListTests
{
    /// <summary>
    /// Ids of the backgrounds the embedded store is expected to list. They serve as the expected
    /// count and, through PictureKeys.Of, as the preference keys of the kept pictures.
    /// </summary>
    private static readonly string[] Backgrounds = { "sky", "sunset", "night", "beach", "forest", "city", "candy" };
    /// <summary>
    /// The full set of buttons in the row. RowShows expects those not named by its caller to be
    /// switched off.
    /// </summary>
    private static readonly string[] RowButtons = { "btn_list_background", "btn_list_floor", "btn_camera", "btn_photos", "btn_color_bk", "btn_color_bk_mix", "btn_delete_bk" };

    /// <summary>
    /// Passing the same folder to a second app lets it start with the data the first one left.
    /// </summary>
    private static TestApp WithStore(string? folder = null) => new(o => { o.EmbeddedStore = true; o.Online = null; }, folder);

    private static void OpenEnvironment(TestApp t)
    {
        CharacterAppTests.WaitModel(t);
        t.WaitReplies(1); // the greeting's reply brings the chat panel back; the screen is opened after it
        // The chat text must be neither showing nor on its way out before the panel is switched.
        Assert.True(t.Runner.RunUntil(() => !t.App.Command.is_show_text && !t.App.Command.is_hide_text, 15));
        t.App.App.sel_menu_func_app(4);
        t.Runner.Step();
    }

    private static Tamsel_Box OpenList(TestApp t, string button)
    {
        t.Click(button);
        var env = t.App.Characters.Environment;
        // The list fills while the app runs, so an open box alone is not enough: it must also hold
        // an item. The is_closed test keeps a box left from an earlier opening from being taken
        // for the new one.
        Assert.True(t.Runner.RunUntil(() => env.box_list is { is_closed: false } b && b.items().Any(), 10), button + " opened no list\n" + t.Log);
        return env.box_list!;
    }

    /// <summary>
    /// Two rectangles meet only if they overlap by more than half a pixel in both directions, so
    /// neighbours that share an edge or are off by rounding do not count.
    /// </summary>
    private static bool Meet(RectF a, RectF b) { var i = a.Intersect(b); return i.Width > 0.5f && i.Height > 0.5f; }

    private static void RowShows(TestApp t, params string[] shown)
    {
        // The layout is computed here so that the rectangles read below match the buttons now
        // shown.
        t.App.Game.Ui.Layout(t.App.Game.Root, t.App.Game.Screen);
        var row = t.Find("env_row_lists").Rect;
        var nodes = shown.Select(t.Find).ToList();
        foreach (var n in nodes)
        {
            Assert.True(n.ActiveInHierarchy, n.Name + " is hidden");
            // Each button must get about an equal share of the row, with 10 units allowed for
            // gaps. In a row 420 wide, six buttons need at least 60 each and seven at least 50.
            Assert.True(n.Rect.Width >= row.Width / shown.Length - 10, n.Name + " is squeezed to " + n.Rect.Width);
            Assert.DoesNotContain(nodes, o => o != n && Meet(o.Rect, n.Rect));
        }
        foreach (var name in RowButtons.Except(shown)) Assert.False(t.Find(name).ActiveSelf, name + " is shown");
    }

    [Fact]
    public void A_background_from_the_list_is_taken_kept_as_a_file_and_removed_again_and_the_row_keeps_every_button()
    {
        using var t = WithStore();
        OpenEnvironment(t);
        var env = t.App.Characters.Environment;
        RowShows(t, "btn_list_background", "btn_list_floor", "btn_camera", "btn_photos", "btn_color_bk", "btn_color_bk_mix");
        var box = OpenList(t, "btn_list_background");
        Assert.Equal("List of background images", box.txt_title.Text);
        Assert.Equal(Backgrounds.Length, box.items().Count());
        // The box opens before its pictures have arrived, so their keys are waited for separately.
        Assert.True(t.Runner.RunUntil(() => Backgrounds.All(b => t.App.Platform.Preferences.HasKey(Velmora.framework.core.PictureKeys.Of(b))), 10), "the list pictures were not kept\n" + t.Log);
        Assert.Contains("sunset", t.App.Platform.Preferences.GetString("s_data_json_bk_offline"));

        t.Runner.Click(box.items().Single(i => i.Node.Name == "sunset").Node);
        Assert.True(t.Runner.RunUntil(() => env.background_picture != null, 10), t.Log);
        var file = t.App.Platform.Data.Resolve(Velmora.character.Environment.BackgroundFile);
        Assert.True(File.Exists(file));
        Assert.Equal(0x89, File.ReadAllBytes(file)[0]); // kept as PNG
        Assert.Same(env.background_picture, t.App.Characters.Scene.BackgroundPicture);
        // Taking a background must leave no window open, neither the list nor a loading window.
        Assert.Empty(t.App.Tamsel.list_Window);
        t.Runner.Step(2);
        RowShows(t, RowButtons);

        t.Click("btn_delete_bk");
        Assert.True(t.Runner.RunUntil(() => env.background_picture is null, 10));
        Assert.False(File.Exists(file));
        Assert.Null(t.App.Characters.Scene.BackgroundPicture);
        t.Runner.Step(2);
        RowShows(t, "btn_list_background", "btn_list_floor", "btn_camera", "btn_photos", "btn_color_bk", "btn_color_bk_mix");

        // the answer is held for the run: the list opens again without waiting for the store
        t.Click("btn_list_background");
        Assert.Equal(Backgrounds.Length, env.box_list!.items().Count());
    }

    [Fact]
    public void A_floor_from_the_list_goes_on_the_floor_is_kept_and_lies_there_again_at_the_next_start()
    {
        var folder = Path.Combine(Path.GetTempPath(), "velmora-test-" + Guid.NewGuid().ToString("N"));
        string chosen;
        try
        {
            // The first app is disposed at the end of this block, before the second one starts on
            // the same folder.
            using (var t = WithStore(folder))
            {
                OpenEnvironment(t);
                var box = OpenList(t, "btn_list_floor");
                Assert.Equal("List Floor", box.txt_title.Text);
                Assert.Equal(7, box.items().Count());
                // The picture of the chosen floor is checked right after the click, without
                // running further frames, so the pictures must already be on the device.
                Assert.True(t.Runner.RunUntil(() => new[] { "wood", "tiles", "grass", "stone", "carpet", "marble", "sand" }.All(f => t.App.Platform.Preferences.HasKey(Velmora.framework.core.PictureKeys.Of(f))), 10), t.Log);
                t.Runner.Click(box.items().First().Node);
                chosen = t.App.Platform.Preferences.GetString("s_id_floor");
                Assert.Contains(chosen, new[] { "wood", "tiles", "grass", "stone", "carpet", "marble", "sand" });
                Assert.NotNull(t.App.Characters.Scene.FloorPicture);
                Assert.NotNull(t.App.Characters.Environment.img_icon_floor!.Image);
                Assert.True(box.is_closed);
            }
            // Nothing is chosen in this second run; the floor can only come from what the first
            // one kept.
            using var again = WithStore(folder);
            CharacterAppTests.WaitModel(again);
            Assert.True(again.Runner.RunUntil(() => again.App.Characters.Scene.FloorPicture != null, 5), "the chosen floor is not laid at start");
            Assert.Equal(again.App.Characters.Pictures.Get(chosen)!.Width, again.App.Characters.Scene.FloorPicture!.Width);
        }
        finally { try { Directory.Delete(folder, true); } catch (IOException) { } }
    }

    [Theory]
    [InlineData("btn_list_background", 7)]
    [InlineData("btn_list_floor", 7)]
    public void Without_the_store_a_list_is_built_from_the_answer_kept_on_the_device_or_says_what_went_wrong(string button, int items)
    {
        var folder = Path.Combine(Path.GetTempPath(), "velmora-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            // This run is only there to leave the store's answer and the pictures in the folder.
            using (var t = WithStore(folder)) { OpenEnvironment(t); OpenList(t, button); }
            // the store now cannot be reached: the start finds out, says so, and the lists come from the device
            using (var t = new TestApp(o => { o.StoreBaseAddress = "http://127.0.0.1:9"; o.Online = null; }, folder))
            {
                t.CloseWindows(); // the lost-connection message
                OpenEnvironment(t);
                var box = OpenList(t, button);
                Assert.Equal(items, box.items().Count());
            }
            // This app is started without the folder, so it has neither a store nor a kept answer,
            // and the click must end in a message.
            using (var t = new TestApp(o => { o.StoreBaseAddress = "http://127.0.0.1:9"; o.Online = null; }))
            {
                t.CloseWindows();
                OpenEnvironment(t);
                t.Click(button);
                Assert.True(t.Runner.RunUntil(() => t.App.Tamsel.list_Window.Any(w => w.GetComponent<Tamsel_Window_Msg>() != null), 15), "no message\n" + t.Log);
                var msg = t.App.Tamsel.list_Window.Select(w => w.GetComponent<Tamsel_Window_Msg>()).Last(m => m != null)!;
                Assert.False(string.IsNullOrWhiteSpace(msg.msg_txt.Text));
                Assert.Null(t.App.Tamsel.get_loading_cur());
                // The box may never have been made or may have been closed again; both are
                // accepted, an open one is not.
                Assert.True(t.App.Characters.Environment.box_list is null or { is_closed: true });
            }
        }
        finally { try { Directory.Delete(folder, true); } catch (IOException) { } }
    }
}
