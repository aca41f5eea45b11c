/*
 * Drives the outfit screen as a user would, through panel switches, tile clicks and buttons, and
 * reads the result from the character manager, the scene and the stored preferences. Most tests
 * start from WithStore and OpenOutfits, which wait for the model, the greeting and the pictures,
 * since these arrive over several frames. The lists live in two places, as text held for the run
 * and as a copy on the device, and the tests set or reuse either to choose where the screen builds
 * from. Tests of what survives a restart open a second app on the same folder after the first is
 * disposed.
 */
using Engine.Scene;
using Engine.UI;
using Velmora.character;
using Velmora.Tests.Support;

namespace Velmora.Tests.Character;

/// <summary>
/// The outfit screen (function panel 3) in the running app: the model, costume and head lists
/// from the embedded store or the device, the ‹ › buttons, and the girl/boy switch.
/// </summary>
public class OutfitScreenTests
{
    /// <summary>
    /// Online stays null so that the app works out for itself whether the store answers. Passing
    /// the same folder to two apps carries the preferences from one run to the next.
    /// </summary>
    private static TestApp WithStore(string? folder = null) => new(o => { o.EmbeddedStore = true; o.Online = null; }, folder);

    // the greeting's reply brings the chat panel back; the outfit screen is opened after it
    private static void AfterGreeting(TestApp t)
    {
        CharacterAppTests.WaitModel(t);
        t.WaitReplies(1);
        // Both flags must be down: a text still showing or on its way out could yet change the
        // panel.
        Assert.True(t.Runner.RunUntil(() => !t.App.Command.is_show_text && !t.App.Command.is_hide_text, 15));
    }

    /// <summary>
    /// Returns the manager of the character now in use. After a switch of sex that is another
    /// object, so tests must ask for it again and not go on with this one.
    /// </summary>
    private static character_manager OpenOutfits(TestApp t)
    {
        AfterGreeting(t);
        t.App.App.sel_menu_func_app(3);
        var c = t.App.App.get_character();
        // All is true for an empty sequence, so the count of heads keeps the wait from ending
        // before anything has arrived.
        Assert.True(t.Runner.RunUntil(() => c.list_head.Count > 0 && c.list_costumes.Concat(c.list_head).All(i => i.picture != null), 20),
            "the costume and head lists did not arrive with their pictures\n" + t.Log);
        // Tiles were added after the last layout; without this pass their Rects could be stale
        // when a test measures them.
        t.App.Game.Ui.Layout(t.App.Game.Root, t.App.Game.Screen);
        return c;
    }

    /// <summary>
    /// Half a unit of overlap is let through in each direction, so neighbours that only touch, or
    /// round to 0.4 over each other, do not count as meeting.
    /// </summary>
    private static bool Meet(RectF a, RectF b) { var i = a.Intersect(b); return i.Width > 0.5f && i.Height > 0.5f; }

    private static Color4 ButtonColour(TestApp t, string name) => t.Find(name).GetComponent<Panel>()!.Color;

    [Fact]
    public void The_lists_of_the_models_type_arrive_from_the_store_side_by_side_below_their_labels_and_are_kept_for_the_run()
    {
        using var t = WithStore();
        var c = OpenOutfits(t);
        // Sorted first, so the order in which the store lists them does not matter.
        Assert.Equal(new[] { "girl_dress_mint", "girl_dress_rose", "girl_sailor_berry", "girl_sailor_blue" }, c.list_costumes.Select(i => i.s_id).Order());
        Assert.All(c.list_head, i => Assert.StartsWith("girl_hair_", i.s_id));
        Assert.Equal(4, c.list_head.Count);
        Assert.All(c.list_costumes.Concat(c.list_head), i => Assert.True(t.App.Platform.Preferences.HasKey(Velmora.framework.core.PictureKeys.Of(i.s_id)), i.s_id + "'s picture is not kept"));
        // The device keeps the list as the text of a JSON array, which is what a later offline run
        // builds from.
        Assert.StartsWith("[", t.App.Platform.Preferences.GetString("s_data_json_costumes_offline"));
        Assert.Contains("girl_hair_", t.App.Characters.Lists.s_data_json_head_temp);

        // The three lists are checked as one, so a costume tile lying over a head tile is found as
        // well as two in the same row.
        var tiles = c.list_character.Concat(c.list_costumes).Concat(c.list_head).Select(i => i.Node).ToList();
        var labels = new[] { "title_characters", "title_costumes", "title_heads" }.Select(n => t.Find(n).Rect).ToList();
        var panel = t.App.App.panel_fnc_box[3].Rect;
        foreach (var tile in tiles)
        {
            Assert.True(tile.ActiveInHierarchy && tile.Rect.Width >= 40, tile.Name + " is not shown");
            // The intersection equals the tile only when the tile lies wholly inside the panel.
            Assert.True(panel.Intersect(tile.Rect) == tile.Rect, tile.Name + " leaves the panel");
            Assert.DoesNotContain(labels, l => Meet(l, tile.Rect));
            Assert.DoesNotContain(tiles, o => o != tile && Meet(o.Rect, tile.Rect));
        }
        Assert.True(c.list_costumes.Max(i => i.Node.Rect.Bottom) <= labels[2].Y, "the outfit tiles reach into the Heads label");

        // opened again, the screen builds from the lists held for the run: at once, not after an answer
        var shownBefore = c.list_costumes[0];
        // Another panel has to come between, so that the outfit screen is really opened a second
        // time.
        t.App.App.sel_menu_func_app(0);
        t.Runner.Step();
        t.App.App.sel_menu_func_app(3);
        t.Runner.Step();
        Assert.Equal(4, c.list_costumes.Count);
        // A different tile object shows that the row was built anew and not just left standing.
        Assert.NotSame(shownBefore, c.list_costumes[0]);
        Assert.True(c.panel_costumes!.ActiveSelf && c.panel_head!.ActiveSelf);
    }

    [Fact]
    public void A_costume_tile_puts_the_costume_on_marks_it_and_keeps_the_choice()
    {
        using var t = WithStore();
        var c = OpenOutfits(t);
        var npc = c.get_npc()!;
        var before = npc.current_costume;
        var tile = c.list_costumes.Single(i => i.s_id == "girl_sailor_blue");
        t.Runner.Click(tile.Node);
        // The choice is set only once the texture has arrived, so the test waits on it before
        // looking at the model.
        Assert.True(t.Runner.RunUntil(() => c.sel_costumes_style == "girl_sailor_blue", 10), t.Log);
        Assert.NotSame(before, npc.current_costume);
        Assert.Equal(t.App.Tamsel.color_highlight, tile.bk_color);
        // Just one tile may carry the mark; the others must be back to white.
        Assert.All(c.list_costumes.Where(i => i != tile), i => Assert.Equal(Color4.White, i.bk_color));
        // The key ends in the character's sex, so the girl's choice has an entry of its own.
        Assert.Equal("girl_sailor_blue", t.App.Platform.Preferences.GetString("sel_costumes_styleGirl"));
        // The texture's key joins the list type and the id: "costume_girl" + "_" +
        // "girl_sailor_blue". The type keeps it apart from the icon stored under the bare id.
        Assert.True(t.App.Platform.Preferences.HasKey(Velmora.framework.core.PictureKeys.Of("costume_girl_girl_sailor_blue")));
        Assert.Null(t.App.Tamsel.get_loading_cur());
    }

    /// <summary>
    /// Both buttons lead to index 1 because there are two models: next goes 0 to 1, and previous
    /// wraps from 0 to the last. A second click brings either back to 0.
    /// </summary>
    [Theory]
    [InlineData("btn_next_character", 1, "girl_2")]
    [InlineData("btn_prev_character", 1, "girl_2")]
    public void The_arrow_buttons_move_the_mark_with_the_model_shown(string button, int index, string model)
    {
        using var t = WithStore();
        var c = OpenOutfits(t);
        Assert.Equal(t.App.Tamsel.color_highlight, c.list_character[0].bk_color);
        t.Click(button);
        Assert.Equal(index, c.sel_character);
        // The index changes with the click, but the model has to load, so its name is waited for.
        Assert.True(t.Runner.RunUntil(() => c.get_npc()?.instance?.Data.Name == model, 10));
        for (int i = 0; i < c.list_character.Count; i++)
            Assert.Equal(i == index ? t.App.Tamsel.color_highlight : Color4.White, c.list_character[i].bk_color);
        t.Click(button);
        Assert.Equal(t.App.Tamsel.color_highlight, c.list_character[0].bk_color);
        Assert.Equal(Color4.White, c.list_character[1].bk_color);
    }

    [Fact]
    public void The_girl_boy_switch_stores_the_character_sex_shows_that_character_with_its_own_lists_and_is_kept()
    {
        // A folder of its own, shared by both runs below and deleted at the end; a file still in
        // use then does not fail the test.
        var folder = Path.Combine(Path.GetTempPath(), "velmora-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            // This app has to be disposed before the second one opens the same folder.
            using (var t = WithStore(folder))
            {
                var girl = OpenOutfits(t);
                Assert.Equal(t.App.Tamsel.color_highlight, ButtonColour(t, "btn_character_sex_girl"));
                Assert.Equal(CharacterSexSwitch.Off, ButtonColour(t, "btn_character_sex_boy"));
                t.Click("btn_character_sex_boy");
                var boy = t.App.App.get_character();
                Assert.NotSame(girl, boy);
                Assert.Equal("0", t.App.Platform.Preferences.GetString("character_sex"));
                Assert.Equal("0", t.App.App.setting.character_sex); // the next lookups ask for the boy's replies
                Assert.True(t.Runner.RunUntil(() => boy.get_npc()?.instance?.Data.Name == "boy_1", 10));
                Assert.True(boy.get_npc()!.instance!.Visible);
                Assert.False(girl.is_visible);
                // The pattern holds for a missing instance too: the girl may be unloaded or merely
                // hidden.
                Assert.True(girl.get_npc()?.instance is not { Visible: true }, "the girl still stands in the scene");
                Assert.True(t.Runner.RunUntil(() => boy.list_costumes.Count == 4 && boy.list_head.Count == 4, 10), t.Log);
                Assert.All(boy.list_costumes.Concat(boy.list_head), i => Assert.StartsWith("boy_", i.s_id));
                // Models come from the app's own set, one tile for each, while costumes and heads
                // come from the store.
                Assert.Equal(boy.obj_character_phone.Count, boy.list_character.Count);
                Assert.Equal(t.App.Tamsel.color_highlight, ButtonColour(t, "btn_character_sex_boy"));
                Assert.Equal(CharacterSexSwitch.Off, ButtonColour(t, "btn_character_sex_girl"));
            }
            using var again = WithStore(folder);
            // No button is pressed in this run, so the boy can only come from the stored choice.
            Assert.Equal("boy_1", CharacterAppTests.WaitModel(again).Data.Name);
            Assert.Equal(0, again.App.App.sel_character_sex);
        }
        finally { try { Directory.Delete(folder, true); } catch (IOException) { } }
    }

    [Fact]
    public void A_sex_switched_in_the_settings_brings_the_other_characters_own_lists_to_the_outfit_screen()
    {
        using var t = WithStore();
        var girl = OpenOutfits(t);
        // The girl's list must be held at this point; otherwise the test could not show that the
        // boy's screen refuses to reuse it.
        Assert.Contains("girl_hair_", t.App.Characters.Lists.s_data_json_head_temp);
        var box = Velmora.Tests.Settings.SettingsKit.OpenFromHome(t);
        var row = Velmora.Tests.Settings.SettingsKit.Row(box, "character_sex");
        Velmora.Tests.Settings.SettingsKit.Tap(t, Velmora.Tests.Settings.SettingsKit.Button(row, "btn_character_sex_boy"));
        var boy = t.App.App.get_character();
        Assert.NotSame(girl, boy);
        // The settings window has to go before the outfit panel is opened under it.
        t.CloseWindows();
        t.App.App.sel_menu_func_app(3);
        // Both sexes have four costumes and four heads, so the count alone would also pass with
        // the girl's tiles; the prefix tells them apart.
        Assert.True(t.Runner.RunUntil(() => boy.list_costumes.Count == 4 && boy.list_head.Count == 4
            && boy.list_costumes.Concat(boy.list_head).All(i => i.s_id.StartsWith("boy_", StringComparison.Ordinal)), 15),
            "the outfit screen shows " + string.Join(", ", boy.list_costumes.Concat(boy.list_head).Select(i => i.s_id)) + "\n" + t.Log);
        Assert.Contains("boy_", t.App.Characters.Lists.s_data_json_head_temp);
        // Ten more frames give a late second answer the chance to add its tiles again. Destroyed
        // nodes can still be among the children, so the counts leave them out.
        t.Runner.Step(10);
        // the screen opened while the switch's own request was out: its tiles are there once
        Assert.Equal(4, boy.body_all_item_costumes_style!.Children.Count(n => !n.IsDestroyed));
        Assert.Equal(4, boy.body_all_item_head_style!.Children.Count(n => !n.IsDestroyed));
        Assert.Equal(t.App.Tamsel.color_highlight, ButtonColour(t, "btn_character_sex_boy"));
    }

    [Fact]
    public void A_language_choice_that_gives_a_girl_user_the_boy_brings_his_own_lists_to_the_outfit_screen()
    {
        using var t = WithStore();
        var girl = OpenOutfits(t);
        // "1" makes the user a girl; with that, choosing "es" below has to change the character to
        // the boy, sex 0.
        t.App.App.setting.set_user_sex("1");
        t.App.App.btn_show_list_lang();
        Assert.True(t.Runner.RunUntil(() => t.App.Tamsel.lang.box_lang != null, 10), "the chooser did not open\n" + t.Log);
        t.Runner.Advance(0.5);
        t.Runner.Click(t.App.Tamsel.lang.box_lang!.items().Single(i => i.Node.Name == "es").Node);
        // The language and the character it brings are both awaited, since get_character would
        // otherwise still return the girl.
        Assert.True(t.Runner.RunUntil(() => t.App.Tamsel.lang.s_lang_key == "es" && t.App.App.sel_character_sex == 0, 10), t.Log);
        var boy = t.App.App.get_character();
        Assert.NotSame(girl, boy);
        t.App.App.sel_menu_func_app(3);
        Assert.True(t.Runner.RunUntil(() => boy.list_costumes.Count == 4 && boy.list_head.Count == 4
            && boy.list_costumes.Concat(boy.list_head).All(i => i.s_id.StartsWith("boy_", StringComparison.Ordinal)), 15),
            "the outfit screen shows " + string.Join(", ", boy.list_costumes.Concat(boy.list_head).Select(i => i.s_id)) + "\n" + t.Log);
    }

    [Fact]
    public void Offline_the_screen_builds_from_the_lists_kept_on_the_device_and_without_them_hides_both_sections()
    {
        var folder = Path.Combine(Path.GetTempPath(), "velmora-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The first run only fills the folder: opening the screen stores the lists and their
            // pictures there.
            using (var t = WithStore(folder)) OpenOutfits(t);
            // the store now cannot be reached: the app finds that out for itself
            using (var t = new TestApp(o => { o.StoreBaseAddress = "http://127.0.0.1:9"; o.Online = null; }, folder))
            {
                // Offline has to be known before the screen opens, so that the lists come from the
                // device and not from a request.
                Assert.True(t.Runner.RunUntil(() => t.App.Tamsel.is_offline(), 15), "the closed port was never found unreachable");
                // OpenOutfits also waits for the pictures, so this passes only if they were kept
                // along with the lists.
                var c = OpenOutfits(t);
                Assert.Equal(4, c.list_costumes.Count);
                Assert.Equal(4, c.list_head.Count);
            }
            // Without the first run's folder there are no kept lists to fall back on.
            using (var t = new TestApp(o => { o.StoreBaseAddress = "http://127.0.0.1:9"; o.Online = null; }))
            {
                Assert.True(t.Runner.RunUntil(() => t.App.Tamsel.is_offline(), 15), "the closed port was never found unreachable");
                AfterGreeting(t);
                t.App.App.sel_menu_func_app(3);
                // That nothing arrives cannot be waited for, so the app gets three seconds in
                // which tiles could wrongly appear.
                t.Runner.Advance(3);
                var c = t.App.App.get_character();
                Assert.False(c.panel_costumes!.ActiveSelf);
                Assert.False(c.panel_head!.ActiveSelf);
                Assert.Empty(c.body_all_item_costumes_style!.Children);
            }
        }
        finally { try { Directory.Delete(folder, true); } catch (IOException) { } }
    }

    [Fact]
    public void A_costume_without_a_texture_does_nothing_a_head_without_one_fails_its_download_and_an_empty_list_hides_its_section()
    {
        using var t = WithStore();
        AfterGreeting(t);
        // Both texts must be set before the panel opens, since the screen reads them then. Neither
        // entry names a texture: the costume has just an empty icon, the head not even that.
        var lists = t.App.Characters.Lists;
        // lists held for the run are used as they are, without asking the store
        lists.s_data_json_costumes_temp = "[{\"id\":\"plain\",\"type\":\"costume_girl\",\"icon\":\"\"}]";
        lists.s_data_json_head_temp = "[{\"id\":\"bald\",\"type\":\"head_girl\"}]";
        var c = t.App.App.get_character();
        t.App.App.sel_menu_func_app(3);
        t.Runner.Step();
        Assert.True(c.panel_costumes!.ActiveSelf && c.panel_head!.ActiveSelf);
        var costume = Assert.Single(c.list_costumes);
        costume.click();
        t.Runner.Step(3);
        // No loading window and no choice stored: the click ended before any download began.
        Assert.Null(t.App.Tamsel.get_loading_cur());
        Assert.Equal("", c.sel_costumes_style);
        // Remembered before the click, to show that the failed download leaves the old head on.
        var head = c.get_npc()!.current_head;
        Assert.Single(c.list_head).click();
        Assert.True(t.Runner.RunUntil(() => t.App.Tamsel.list_log.Any(l => l.Contains("Texture download failed")), 10), t.Log);
        Assert.NotNull(t.App.Tamsel.get_loading_cur()); // left for the user to close
        Assert.Same(head, c.get_npc()!.current_head);
        Assert.Equal("", c.sel_head_style);
        t.App.Tamsel.close();

        // An empty array is a valid list, unlike a missing one, so no request is made and both
        // sections hide. The panel must be left and opened again for the new texts to be read.
        lists.s_data_json_costumes_temp = "[]";
        lists.s_data_json_head_temp = "[]";
        t.App.App.sel_menu_func_app(0);
        t.Runner.Step();
        t.App.App.sel_menu_func_app(3);
        t.Runner.Step();
        Assert.False(c.panel_costumes.ActiveSelf);
        Assert.False(c.panel_head.ActiveSelf);
    }
}
