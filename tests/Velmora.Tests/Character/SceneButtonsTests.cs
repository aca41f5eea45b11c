/*
 * Clicks the character and the buttons of function panels 3 (character) and 4 (environment), then
 * reads the boxes and message windows that open. The helpers from TestModeTests build on each
 * other: Ready, then OpenPanel, then ClickShown, then WaitBox for the title. Tests that need a
 * certain package or store answer put it on a LoopbackFiles server and point the app there before
 * anything asks for it. What a picked animation does depends on how its box was opened: it is
 * tried in test mode, written into a row, or saved as the dance.
 */
using System.Numerics;
using Velmora.framework.ui;
using Velmora.Tests.Support;
using static Velmora.Tests.Character.TestModeTests;

namespace Velmora.Tests.Character;

/// <summary>
/// The character's buttons reach what they name: the animation list, the dance choice and the
/// dance, each box with its picture; the background list says when it is empty; a touch puts the
/// character and the camera back.
/// </summary>
public class SceneButtonsTests
{
    /// <summary>
    /// Model and camera are moved off their places first, so the final equalities can hold only if
    /// the click itself restored them.
    /// </summary>
    [Fact]
    public void Touching_the_character_puts_the_model_back_in_its_place_and_the_camera_back_in_front()
    {
        using var t = new TestApp();
        var npc = CharacterAppTests.WaitModel(t);
        var cam = t.App.Characters.Scene.Camera;
        // the model has drifted a little and the camera was turned
        npc.Position = new Vector3(0.05f, 0, 0);
        cam.Position = new Vector3(0.3f, 1.9f, 9.5f);
        cam.Euler = new Vector3(5, 175, 0);
        // Runs a frame with the moved model and the turned camera, so the chest is projected from
        // the pose that is on screen when the click lands.
        t.Runner.Step();
        // The click point is the chest bone projected through the turned camera into the view's
        // rectangle; a fixed screen point could miss the body once the camera has moved.
        var chest = cam.WorldToScreen(t.App.Characters.View.Node.Rect, npc.BonePosition("Chest"))!.Value;
        t.Runner.ClickAt(chest);
        // A touch that puts things back is not counted as a hit.
        Assert.Equal(0, t.App.App.count_hit);
        Assert.Equal(Vector3.Zero, npc.Position);
        Assert.Equal(new Vector3(0, 1.8f, 10), cam.Position);
        Assert.Equal(new Vector3(2, 180, 0), cam.Euler);
    }

    /// <summary>
    /// Leaves the category box open in the mode where a picked animation is tried out, because it
    /// is opened from the panel and no row is handed over to receive a name. The app must be able
    /// to get its animations, hence Online in the caller.
    /// </summary>
    private static Tamsel_Box OpenCategories(TestApp t)
    {
        Ready(t);
        OpenPanel(t, 3);
        ClickShown(t, "btn_show_list_category");
        return WaitBox(t, "List Action Category");
    }

    /// <summary>
    /// Walks the whole path: categories, one category's animations, back through the header button,
    /// another category, and a pick. The last pick proves that going back did not lose the trying
    /// mode.
    /// </summary>
    [Fact]
    public void The_animations_button_lists_the_categories_and_each_category_its_animations_with_pictures_and_a_way_back()
    {
        using var t = Online();
        var categories = OpenCategories(t);
        var act = t.App.App.action;
        var store = t.App.App.command_storage;
        Assert.NotNull(store.sp_icon_action);
        // Assert.Same compares references, so an equal copy of the picture would fail. The null
        // check before it matters, since two nulls would also count as the same.
        Assert.Same(store.sp_icon_action, categories.img_icon.Image);
        var rows = categories.items().ToList();
        Assert.Equal(act.list_category_animations!.Count, rows.Count);
        for (int i = 0; i < rows.Count; i++)
        {
            var cat = act.list_category_animations[i]!;
            // Rows follow the order of the package's array, and the node name carries the index:
            // the third category is item_cat_2.
            Assert.Equal("item_cat_" + i, rows[i].Node.Name);
            Assert.Equal(cat["name"]!.ToString(), rows[i].txt_name.Text);
            // The tip is the number of entries in the category's data followed by a fixed word, so
            // one entry reads "1 Action" and twelve read "12 Action".
            Assert.Equal(((System.Text.Json.Nodes.JsonArray)cat["data"]!).Count + " Action", rows[i].txt_tip.Text);
            Assert.Same(t.App.Tamsel.icons.icon_tamsel_all_category, rows[i].img_icon.Image);
        }

        // The second category is clicked, not the first, so a handler that opened index 0 for
        // every row would be caught. The package therefore needs at least two categories.
        t.Runner.Click(rows[1].Node);
        var second = act.list_category_animations[1]!["name"]!.ToString();
        var box = WaitBox(t, second);
        Assert.True(categories.is_closed);
        Assert.Same(store.sp_icon_action, box.img_icon.Image);
        var anims = box.items().ToList();
        Assert.NotEmpty(anims);
        Assert.All(anims, a =>
        {
            Assert.Same(store.sp_icon_action, a.img_icon.Image);
            // Assert.Single also returns the child it found, so this line both proves there is
            // exactly one button beside the animation and hands it over for the picture check.
            var test = Assert.Single(a.area_all_btn_extension.Children).GetComponent<Tamsel_Box_Btn_Item>()!;
            Assert.NotNull(t.App.App.player_music.icon_play);
            Assert.Same(t.App.App.player_music.icon_play, test.icon.Image);
        });
        // the header's category button goes back to the list of categories, still for trying animations
        var back = Assert.Single(box.area_btn_header.Children);
        t.Runner.Click(back);
        var again = WaitBox(t, "List Action Category");
        Assert.True(box.is_closed);
        t.Runner.Click(again.items().First().Node);
        var first = WaitBox(t, act.list_category_animations[0]!["name"]!.ToString());
        // The row itself is clicked here, not the play button beside it; in the trying mode that
        // too must bring up the test bar.
        t.Runner.Click(first.items().First().Node);
        Assert.True(t.Find("panel_inp_command_test").ActiveInHierarchy, "an animation picked after going back was not tried");
    }

    /// <summary>
    /// Follows a dance from the list to the saved preference and then to the animator, checking
    /// that choosing and playing stay two separate steps.
    /// </summary>
    [Fact]
    public void The_dance_box_shows_only_the_dance_category_marks_the_current_dance_and_a_choice_is_kept_without_playing()
    {
        using var t = Online();
        Ready(t);
        OpenPanel(t, 3); // which puts a fresh instance of the model in the scene
        var npc = CharacterAppTests.WaitModel(t);
        ClickShown(t, "btn_show_list_dance");
        var box = WaitBox(t, "Dance");
        var act = t.App.App.action;
        Assert.Empty(box.area_btn_header.Children); // no way back to the categories from the dance choice
        var rows = box.items().ToList();
        Assert.Equal(((System.Text.Json.Nodes.JsonArray)act.obj_list_dance_animation!["data"]!).Count, rows.Count);
        // Relies on 002_SIM01_Final being the dance a fresh app starts with. Single throws when
        // the name is missing or listed twice.
        var current = rows.Single(r => r.txt_name.Text == "002_SIM01_Final");
        Assert.Equal(2, current.area_all_btn_extension.Children.Count); // the mark and the test button
        // The mark comes first and the test button after it; code that picks the test button by
        // position has to allow for this on the current dance's row.
        Assert.Same(t.App.Tamsel.icons.icon_tamsel_done, current.area_all_btn_extension.Children[0].GetComponent<Tamsel_Box_Btn_Item>()!.icon.Image);
        Assert.All(rows.Where(r => r != current), r => Assert.Single(r.area_all_btn_extension.Children));

        var other = rows.First(r => r != current);
        var state = npc.Animator.CurrentState();
        t.Runner.Click(other.Node);
        Assert.True(box.is_closed);
        // The choice lands in two places, the live field and the stored preference; both are
        // checked because the field alone would be lost with the app.
        Assert.Equal(other.txt_name.Text, act.s_act_animation_dance);
        Assert.Equal(other.txt_name.Text, t.App.Platform.Preferences.GetString("act_animation_dance"));
        // A few frames give a dance that was wrongly started by the choice time to show up in the
        // animator.
        t.Runner.Step(3);
        Assert.NotEqual("Run", npc.Animator.CurrentState()); // no song plays, so the new dance waits for one

        // the dance button plays the chosen dance
        ClickShown(t, "btn_play_animation_dance");
        Assert.True(t.Runner.RunUntil(() => npc.Animator.CurrentState() == "Run", 10), t.Log);
        // The state is called "Run" whichever dance is playing, so the clip inside it has to be
        // checked to know that the chosen one plays.
        Assert.Equal(other.txt_name.Text, npc.Animator.State("Run")!.Clip.Name);
    }

    /// <summary>
    /// Both ways out of the same list are tried on one row: clicking an animation writes its name
    /// and closes the box, while the button beside it tries the animation and leaves the row alone.
    /// </summary>
    [Fact]
    public void Picking_an_animation_for_the_editor_writes_its_name_into_the_field_and_the_test_button_beside_it_tries_it_instead()
    {
        using var t = Online();
        CharacterAppTests.WaitModel(t);
        // the editor's action row (the editor itself is not built yet, so a box row stands in for it)
        var editor = t.App.Tamsel.Create_Box("editor");
        var row = editor.create_item("item_action");
        // Handing over the row is what makes the following boxes write into it instead of trying
        // the animation.
        t.App.App.action.btn_show_category(row);
        var categories = WaitBox(t, "List Action Category");
        t.Runner.Click(categories.items().First().Node);
        var first = t.App.App.action.list_category_animations![0]!["name"]!.ToString();
        var box = WaitBox(t, first);
        var anims = box.items().ToList();
        t.Runner.Click(anims[1].Node);
        Assert.True(box.is_closed);
        // The row was created without a type; choosing an animation turns it into a text value,
        // which get_val then returns.
        Assert.Equal(Box_Item_Type.box_value_txt, row.type);
        Assert.Equal(anims[1].txt_name.Text, row.get_val());

        t.App.App.action.btn_show_category(row);
        t.Runner.Click(WaitBox(t, "List Action Category").items().First().Node);
        box = WaitBox(t, first);
        var test = box.items().First().area_all_btn_extension.Children[0];
        t.Runner.Click(test);
        Assert.False(box.is_closed);
        // Hidden but not closed: the box stays alive during the test so that it can be shown again
        // afterwards.
        Assert.False(box.Node.ActiveSelf);
        Assert.True(t.Find("panel_inp_command_test").ActiveInHierarchy);
        Assert.Equal(anims[1].txt_name.Text, row.get_val()); // trying is not choosing
    }

    /// <summary>
    /// Loads a good package, makes the next fetch fail, and checks that the same package object is
    /// held before, during and after the failure.
    /// </summary>
    [Fact]
    public void A_refetch_for_a_missing_animation_keeps_the_package_it_has_until_a_whole_new_one_arrives()
    {
        var real = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "seed", "files", "animations", "velmora_animations.pkg"));
        using var files = new LoopbackFiles();
        files.Add("a.pkg", real);
        using var t = new TestApp();
        var npc = CharacterAppTests.WaitModel(t);
        var act = t.App.App.action;
        // Set before the first dance is asked for, because that request is what starts the
        // download.
        act.url = files.Url("a.pkg");
        act.play_animation_dance();
        Assert.True(t.Runner.RunUntil(() => npc.Animator.CurrentState() == "Run", 10), t.Log);
        var package = act.bundle!;
        // the copy on the device is gone and the server now fails: the refetch cannot complete
        File.Delete(act.CacheFile());
        // Replaces the good answer under the same name, so the address the app already holds now
        // gives an error page with status 503.
        files.Add("a.pkg", "<html>503</html>"u8.ToArray(), "text/html", 503);
        act.play_act_anim("Nonexistent_Move");
        // No frame has run since the request, so this looks at the moment when dropping the old
        // package too early would show.
        Assert.Same(package, act.bundle); // while the refetch runs
        // The log line marks the end of the failed fetch; without waiting for it, the next check
        // would merely repeat the one above.
        Assert.True(t.Runner.RunUntil(() => t.App.Tamsel.list_log.Any(l => l.StartsWith("Animation package:", StringComparison.Ordinal)), 10), t.Log);
        Assert.Same(package, act.bundle);
        // what the package has still plays at once, without asking again
        int requests = files.Requests;
        // The animator may still be in "Run" from the first dance, which would let the check below
        // pass without anything new being played.
        npc.Animator.Play("idle_1");
        act.play_act_anim("002_SIM01_Final");
        Assert.Equal("Run", npc.Animator.CurrentState());
        Assert.Equal(requests, files.Requests);
    }

    [Fact]
    public void An_empty_background_answer_says_the_list_is_empty_instead_of_opening_an_empty_box()
    {
        using var store = new LoopbackFiles();
        // the document store's own answer when nothing matched: one entry with only the read time
        store.Add("v1/projects/velmora/databases/(default)/documents:runQuery", "[{\"readTime\":\"2026-12-24T00:00:00Z\"}]"u8.ToArray(), "application/json");
        using var t = new TestApp(o => { o.StoreBaseAddress = store.Url(""); o.Online = null; });
        Ready(t);
        OpenPanel(t, 4);
        ClickShown(t, "btn_list_background");
        // The answer arrives over several frames, so the wait is for the message window itself;
        // Single below then fails if the message was shown twice.
        Assert.True(t.Runner.RunUntil(() => t.App.Tamsel.list_Window.Any(w => w.GetComponent<Tamsel_Window_Msg>() != null), 10), t.Log);
        var msg = t.MessageWindows().Single();
        Assert.Equal("List is empty, no items found!", msg.msg_txt.Text);
        Assert.Empty(OpenBoxes(t));
        // The loading window has to go on the empty path as well, not just when a box opens.
        Assert.Null(t.App.Tamsel.get_loading_cur());
    }

    [Fact]
    public void The_background_floor_and_colour_buttons_open_their_lists_each_with_its_picture()
    {
        using var t = Online();
        Ready(t);
        var env = t.App.Characters.Environment;
        // Both pictures are checked for null first, as the Same checks below would accept a
        // missing picture on both sides.
        Assert.NotNull(env.icon_list_background);
        Assert.NotNull(env.icon_floor);
        OpenPanel(t, 4);
        ClickShown(t, "btn_list_background");
        var backgrounds = WaitBox(t, "List of background images");
        Assert.Same(env.icon_list_background, backgrounds.img_icon.Image);
        backgrounds.close();
        ClickShown(t, "btn_list_floor");
        var floors = WaitBox(t, "List Floor");
        Assert.Same(env.icon_floor, floors.img_icon.Image);
        floors.close();
        ClickShown(t, "btn_color_bk");
        var colours = WaitBox(t, "Color Select");
        Assert.NotNull(colours.img_icon.Image);
        // The plain and the mixed colour box share one title, so the first must be closed before
        // the second is awaited by that title.
        colours.close();
        ClickShown(t, "btn_color_bk_mix");
        // The done button tells the mixed box apart from the plain one.
        Assert.NotNull(WaitBox(t, "Color Select").Node.Find("btn_done"));
    }

    /// <summary>
    /// Runs once for each of the three buttons that need the package. The same failure is met
    /// twice, first from a reply, which must stay silent, then from the user's click, which must
    /// explain itself.
    /// </summary>
    [Theory]
    [InlineData("btn_show_list_category")]
    [InlineData("btn_show_list_dance")]
    [InlineData("btn_play_animation_dance")]
    public void A_button_whose_animations_cannot_be_downloaded_says_so_and_a_reply_that_needs_them_only_logs(string button)
    {
        using var files = new LoopbackFiles();
        files.Add("a.pkg", "<html>503 Service Unavailable</html>"u8.ToArray(), "text/html", 503);
        using var t = new TestApp();
        Ready(t);
        var act = t.App.App.action;
        act.url = files.Url("a.pkg");
        // a reply's animation that needs the package: nothing to say to the user, a line in the log
        act.play_act_anim("003_Shuffle");
        Assert.True(t.Runner.RunUntil(() => t.App.Tamsel.list_log.Any(l => l.StartsWith("Animation package:", StringComparison.Ordinal)), 10), t.Log);
        // Checked after the log line has appeared, since before the failure is handled the absence
        // of a message would prove nothing.
        Assert.DoesNotContain(t.App.Tamsel.list_Window, w => w.GetComponent<Tamsel_Window_Msg>() != null);

        OpenPanel(t, 3);
        ClickShown(t, button);
        Assert.True(t.Runner.RunUntil(() => t.App.Tamsel.list_Window.Any(w => w.GetComponent<Tamsel_Window_Msg>() != null), 10), t.Log);
        var msg = t.MessageWindows().Single();
        Assert.Equal("Animations unavailable", msg.msg_title.Text);
        Assert.Contains("could not be downloaded", msg.msg_txt.Text);
        Assert.Null(t.App.Tamsel.get_loading_cur());
        Assert.Empty(OpenBoxes(t));
        // One line from the reply and one from the button: a failed download is not remembered, so
        // the click asks the server again.
        Assert.Equal(2, t.App.Tamsel.list_log.Count(l => l.StartsWith("Animation package:", StringComparison.Ordinal)));
    }
}
