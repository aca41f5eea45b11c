/*
 * Checks the scene's lists against the seed files that the embedded store is filled from, so the
 * expected rows are computed and not written down. A test calls the list method directly, steps
 * the runner until the box is open, and compares row texts with the ids or fields of the seed. The
 * owners (icon, environment, action) put each new box in the same field, so a test closes the old
 * box or keeps its reference before waiting for the next. The costume test starts a second app on
 * the first one's folder, and the action test takes its package from a loopback server.
 */
using System.Text.Json.Nodes;
using Velmora.framework.ui;
using Velmora.Tests.Support;

namespace Velmora.Tests.Character;

/// <summary>
/// The lists of the scene read from the real store: the icon picker with its categories and its
/// search, the costume and head lists, the background, floor and colour lists, and the boxes of
/// the character's actions.
/// </summary>
public class SceneListsTests
{
    /// <summary>
    /// Reads a collection's seed as the expected data. A missing file or a document that is not an
    /// array throws, so a test cannot pass on an empty expectation by accident.
    /// </summary>
    private static JsonArray Seed(string collection) =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "seed", collection + ".json")))!.AsArray();

    /// <summary>
    /// A missing document, field group or field gives an empty string, which simply matches none of
    /// the names looked for; a field that is not text throws.
    /// </summary>
    private static string Field(JsonNode? doc, string name) => doc?["fields"]?[name]?.GetValue<string>() ?? "";

    /// <summary>
    /// False for null, for a closed box and for one whose node is destroyed, so it can be polled
    /// while the box is still on its way.
    /// </summary>
    private static bool Open(Tamsel_Box? box) => box is { is_closed: false } && !box.Node.IsDestroyed;

    /// <summary>
    /// Waits for the first reply and insists on being online, so a store that did not start fails
    /// here and not later as an empty list. The caller disposes the app.
    /// </summary>
    private static TestApp Online()
    {
        var t = new TestApp(o => o.EmbeddedStore = true);
        t.WaitReplies(1);
        Assert.True(t.App.Tamsel.is_online());
        return t;
    }

    [Fact]
    public void The_icon_picker_lists_the_store_s_icons_by_category_and_finds_them_by_name()
    {
        using var t = Online();
        var icon = t.App.App.icon;
        var seed = Seed("icon");
        icon.Btn_show_list_emoji_and_color(null);
        Assert.True(t.Runner.RunUntil(() => Open(icon.box_list_icon), 10), t.Log);
        var rows = icon.box_list_icon!.items().ToList();
        // With 80 seeded icons 50 rows are expected, with 30 all 30. Which icons make the cut is
        // left open, so the next checks ask just for known ids without repeats.
        Assert.Equal(Math.Min(50, seed.Count), rows.Count); // the query's limit
        var ids = seed.Select(d => d!["id"]!.GetValue<string>()).ToHashSet();
        Assert.All(rows, r => Assert.Contains(r.txt_name.Text, ids));
        Assert.Equal(rows.Count, rows.Select(r => r.txt_name.Text).Distinct().Count());
        Assert.Null(t.App.Game.Root.Find("window_loading"));

        // categories: one row each; a click lists that category's icons only
        icon.List_category_icon();
        Assert.True(t.Runner.RunUntil(() => Open(icon.box_list_icon_category), 10), t.Log);
        var categories = icon.box_list_icon_category!.items().Select(r => r.txt_name.Text).ToList();
        // The rows are compared in order with the ordinally sorted keys, which works as long as
        // the keys sort the same way as the ids.
        Assert.Equal(Seed("icon_category").Select(d => Field(d, "key")).Order(StringComparer.Ordinal), categories); // in id order, as the store answers
        // The old box may still be open when the category is clicked; waiting for a different
        // reference keeps the check from reading the old rows.
        var before = icon.box_list_icon;
        t.Runner.Click(icon.box_list_icon_category.items().Single(r => r.txt_name.Text == "love").Node);
        Assert.True(t.Runner.RunUntil(() => icon.box_list_icon != before && Open(icon.box_list_icon), 10), t.Log);
        // Both sides are sorted, so this compares which icons are listed and not their order.
        Assert.Equal(seed.Where(d => Field(d, "category") == "love").Select(d => d!["id"]!.GetValue<string>()).Order(),
            icon.box_list_icon!.items().Select(r => r.txt_name.Text).Order());

        // search: by part of the name, among the icons seen so far whose picture is kept
        var hearts = icon.list_icon_name.Where(n => n.Contains("heart")).ToList();
        Assert.NotEmpty(hearts);
        // The search offers an icon once its picture is kept, so searching earlier could leave out
        // hearts that are expected below.
        Assert.True(t.Runner.RunUntil(() => hearts.All(h => icon.pictures.Get(h) != null), 10), "the icon pictures were not kept");
        icon.Done_act_search("heart");
        // Read straight after the call with no frame in between: the search works on what is
        // already in memory.
        Assert.Equal(hearts.Order(), icon.box_list_icon!.items().Select(r => r.txt_name.Text).Order());
        int windows = t.App.Tamsel.list_Window.Count;
        icon.Done_act_search("no icon has this name");
        // A search without a hit adds one window, the message, and no empty box.
        Assert.Equal(windows + 1, t.App.Tamsel.list_Window.Count);
        Assert.Equal("None", t.App.Tamsel.list_Window.Last().GetComponent<Tamsel_Window_Msg>()!.msg_txt.Text);
    }

    /// <summary>
    /// The first app fills the data folder from the store; the second starts on the same folder
    /// without the embedded store and must show the same numbers.
    /// </summary>
    [Fact]
    public void The_costume_and_head_lists_show_the_live_model_s_styles_and_come_back_from_the_device_offline()
    {
        var folder = Path.Combine(Path.GetTempPath(), "velmora-test-" + Guid.NewGuid().ToString("N"));
        var fashion = Seed("character_fashion");
        int costumes = fashion.Count(d => Field(d, "type") == "costume_girl"), heads = fashion.Count(d => Field(d, "type") == "head_girl");
        // With no costumes or heads in the seed, empty lists would match and the test would prove
        // nothing.
        Assert.True(costumes > 0 && heads > 0);
        // Destroyed children are skipped because they can still hang in the tree. A missing list
        // gives -1, which no expected count can equal.
        int Shown(Engine.Scene.Node? list) => list?.Children.Count(c => !c.IsDestroyed) ?? -1;
        // The block disposes the first app before the second one opens the same folder.
        using (var t = new TestApp(o => o.EmbeddedStore = true, folder))
        {
            CharacterAppTests.WaitModel(t);
            var girl = t.App.App.get_character();
            girl.Reload_ui_character();
            Assert.True(t.Runner.RunUntil(() => Shown(girl.body_all_item_costumes_style) == costumes && Shown(girl.body_all_item_head_style) == heads, 10),
                $"costumes {Shown(girl.body_all_item_costumes_style)}/{costumes}, heads {Shown(girl.body_all_item_head_style)}/{heads}\n" + t.Log);
            Assert.True(girl.panel_costumes!.ActiveSelf && girl.panel_head!.ActiveSelf);
        }
        using var offline = new TestApp(dataFolder: folder);
        CharacterAppTests.WaitModel(offline);
        var again = offline.App.App.get_character();
        again.Reload_ui_character();
        // Two frames are enough here because nothing is waited for from the network; the lists
        // come from the device.
        offline.Runner.Step(2);
        Assert.Equal(costumes, Shown(again.body_all_item_costumes_style));
        Assert.Equal(heads, Shown(again.body_all_item_head_style));
    }

    [Fact]
    public void The_background_floor_and_colour_lists_offer_the_store_s_pictures_and_a_choice_is_kept()
    {
        using var t = Online();
        var env = t.App.Characters.Environment;
        env.show_list_background_image();
        Assert.True(t.Runner.RunUntil(() => Open(env.box_list), 10), t.Log);
        Assert.Equal(Seed("background").Count, env.box_list!.items().Count());
        // The floor list uses the same field; if this box stayed open, the next wait would end at
        // once on the backgrounds.
        env.box_list.close();

        env.show_list_floor();
        Assert.True(t.Runner.RunUntil(() => Open(env.box_list), 10), t.Log);
        var floors = env.box_list!.items().ToList();
        Assert.Equal(Seed("floor").Count, floors.Count);
        var box = env.box_list;
        // Index 1 here and floors[1] below are the same floor because both follow id order: seeded
        // as c, a, b, the second is b.
        var second = Seed("floor").Select(d => d!["id"]!.GetValue<string>()).Order(StringComparer.Ordinal).ElementAt(1); // the store answers in id order
        // The click below is checked without running more frames, so the picture has to be in the
        // cache before it.
        Assert.True(t.Runner.RunUntil(() => env.pictures.Get(second) != null, 10), "the floor pictures were not kept");
        t.Runner.Click(floors[1].Node);
        Assert.Equal(second, t.App.Platform.Preferences.GetString("s_id_floor"));
        Assert.True(box.Node.IsDestroyed || box.is_closed);
        Assert.NotNull(t.App.Characters.Scene.FloorPicture);

        env.btn_show_list_color_bk();
        // No waiting: the colour list opens within the call and needs no answer from the store.
        Assert.True(Open(env.box_list));
        var colours = env.box_list!.items().ToList();
        Assert.Equal(25, colours.Count);
        t.Runner.Click(colours[2].Node);
        // The preference may be stored with or without the leading sign; both "#5C6BC0" and
        // "5C6BC0" expect a tip ending in " - #5C6BC0".
        Assert.EndsWith(" - #" + t.App.Platform.Preferences.GetString("s_color_bk").TrimStart('#'), colours[2].txt_tip.Text);
    }

    /// <summary>
    /// Goes through categories, moves and dances on one downloaded package and counts the requests
    /// at the end.
    /// </summary>
    [Fact]
    public void The_action_boxes_list_the_package_s_categories_and_moves_and_the_dance_box_keeps_the_chosen_dance()
    {
        var real = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "seed", "files", "animations", "velmora_animations.pkg"));
        using var files = new LoopbackFiles();
        files.Add("a.pkg", real);
        using var t = new TestApp();
        CharacterAppTests.WaitModel(t);
        var act = t.App.App.action;
        act.url = files.Url("a.pkg");

        act.show_list_category();
        // The first list has to wait for the download; the later boxes are read right after their
        // click or call because the package is then held.
        Assert.True(t.Runner.RunUntil(() => Open(act.box_list), 10), t.Log);
        var categories = act.box_list!.items().ToList();
        Assert.Equal(act.list_category_animations!.Count, categories.Count);
        var first = (JsonObject)act.list_category_animations[0]!;
        Assert.Equal(first["name"]!.ToString(), categories[0].txt_name.Text);
        t.Runner.Click(categories[0].Node);
        var moves = act.box_list!.items().ToList();
        Assert.Equal(((JsonArray)first["data"]!).Count, moves.Count);
        t.Runner.Click(moves[0].Node); // from this box a move is tried out at once
        Assert.True(t.App.App.panel_inp_command_test.ActiveSelf);
        // The move box is hidden while the move is tried, so it has to be closed by hand before
        // the dance box takes over the field.
        Assert.False(act.box_list!.Node.ActiveSelf);
        act.box_list.close();

        act.show_list_animtion_dance();
        Assert.True(Open(act.box_list));
        var dances = act.box_list!.items().ToList();
        Assert.Equal(((JsonArray)act.obj_list_dance_animation!["data"]!).Count, dances.Count);
        // A dance other than the current one, otherwise the checks below would hold without the
        // click doing anything.
        var other = dances.First(d => d.txt_name.Text != act.s_act_animation_dance);
        // Taken before the click, because choosing a dance closes the box that owns this row.
        var name = other.txt_name.Text;
        t.Runner.Click(other.Node);
        Assert.Equal(name, act.s_act_animation_dance);
        Assert.Equal(name, t.App.Platform.Preferences.GetString("act_animation_dance"));
        // All three lists were served by a single download.
        Assert.Equal(1, files.Requests);
    }
}
