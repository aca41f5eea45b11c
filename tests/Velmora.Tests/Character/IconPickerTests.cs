/*
 * Tests choosing an icon and its colour: the picker box filled from the store, the category box,
 * the search over icons already seen, and the editor's random draw. OpenPicker is the usual way
 * in; it opens the box for an editor row and waits until the listed pictures are on the device.
 * Opening it also fills list_icon_name, which the search and the random draw work on, so those
 * tests open the picker first. A choice ends in command_storage as an id and a colour text, and in
 * the editor row as its value, picture and text colour.
 */
using Engine.UI;
using Velmora.framework.core;
using Velmora.framework.ui;
using Velmora.Tests.Support;
using static Velmora.Tests.Character.TestModeTests;

namespace Velmora.Tests.Character;

/// <summary>
/// The icon picker against the built-in store: the icon box, its categories and its search; the
/// pictures kept on the device; the choice written into the reply being edited.
/// </summary>
public class IconPickerTests
{
    /// <summary>The editor's icon row; the editor box is not built yet, so a box row of the same kind stands in for it.</summary>
    private static Tamsel_Box_Item EditorIconRow(TestApp t)
    {
        var editor = t.App.Tamsel.Create_Box("editor");
        var row = editor.create_item("item_icon");
        // The row needs a value text, because a choice writes the id there and colours it.
        row.set_type(Box_Item_Type.box_value_txt);
        return row;
    }

    /// <summary>Opens the picker and waits until every listed picture is on the device.</summary>
    private static Tamsel_Box OpenPicker(TestApp t, Tamsel_Box_Item row)
    {
        t.App.App.icon.Btn_show_list_emoji_and_color(row);
        var box = WaitBox(t, "Icons and colors");
        var icon = t.App.App.icon;
        // A row's name text is the icon id, and the pictures are looked up by that same id.
        Assert.True(t.Runner.RunUntil(() => box.items().All(i => icon.pictures.Has(i.txt_name.Text)), 20), "the icon pictures were not stored\n" + t.Log);
        return box;
    }

    [Fact]
    public void The_picker_lists_the_icons_keeps_their_pictures_and_ids_and_a_choice_goes_to_the_reply_being_edited()
    {
        using var t = Online();
        Ready(t);
        var icon = t.App.App.icon;
        var row = EditorIconRow(t);
        // A fresh device has seen no icon yet; the missing search button further down depends on
        // this.
        Assert.Equal(0, icon.Count_icon_name());
        var box = OpenPicker(t, row);
        Assert.NotNull(icon.sp_icon_icons);
        Assert.Same(icon.sp_icon_icons, box.img_icon.Image);
        var rows = box.items().ToList();
        Assert.Equal(50, rows.Count); // the query asks for at most 50
        Assert.All(rows, r => Assert.Equal("Item_Box", r.Node.Name));
        Assert.Empty(box.area_btn_header_right.Children); // nothing to search before any icon was seen
        Assert.Single(box.area_btn_header.Children);
        var ids = rows.Select(r => r.txt_name.Text).ToList();
        // The seen ids are held in the order of the rows and written to the preferences as a JSON
        // array, from which a later start can read them.
        Assert.Equal(ids, icon.list_icon_name);
        Assert.Equal(System.Text.Json.JsonSerializer.Serialize(ids), t.App.Platform.Preferences.GetString("s_data_icon_temp"));
        // the seed's first icon carries a colour: the tip shows it, in that colour
        var first = rows[0];
        Assert.True(ColorText.TryParse(first.txt_tip.Text, out var colour), first.txt_tip.Text);
        Assert.Equal(colour, first.txt_tip.Color);

        t.Runner.Click(rows[2].Node);
        Assert.True(box.is_closed);
        var store = t.App.App.command_storage;
        Assert.Equal(ids[2], store.s_id_icon);
        // The colour is passed on as the text in the row's tip, and the editor row then shows the
        // id in the parsed colour.
        Assert.Equal(rows[2].txt_tip.Text, store.s_color);
        Assert.Equal(ids[2], row.get_val());
        Assert.NotNull(row.img_icon.Image);
        Assert.True(ColorText.TryParse(store.s_color, out var chosen));
        Assert.Equal(chosen, row.txt_val.Color);

        // a second opening adds no id twice and offers the search
        box = OpenPicker(t, row);
        Assert.Equal(50, icon.Count_icon_name());
        Assert.Single(box.area_btn_header_right.Children);
    }

    [Fact]
    public void The_category_box_lists_the_categories_and_a_category_shows_only_its_icons()
    {
        using var t = Online();
        Ready(t);
        var box = OpenPicker(t, EditorIconRow(t));
        t.Runner.Click(box.area_btn_header.Children[0]);
        var categories = WaitBox(t, "Bundle of object styles");
        var keys = categories.items().Select(i => i.txt_name.Text).ToList();
        // The keys are sorted before comparing, so the order in which the store gives them does
        // not matter.
        Assert.Equal(new[] { "faces", "food", "love", "nature", "shapes", "stars" }, keys.Order());
        Assert.All(categories.items(), i => Assert.Equal(i.txt_name.Text, i.txt_tip.Text));
        Assert.All(categories.items(), i => Assert.Same(t.App.App.icon.sp_icon_icons, i.img_icon.Image));
        t.Runner.Click(categories.items().Single(i => i.txt_name.Text == "love").Node);
        // The category's icons open in a new box with the same title as the first one. Waiting for
        // the first to close keeps it from being mistaken for the new one.
        Assert.True(t.Runner.RunUntil(() => box.is_closed && OpenBoxes(t).Any(b => b.txt_title.Text == "Icons and colors"), 10), t.Log);
        var love = OpenBoxes(t).Single(b => b.txt_title.Text == "Icons and colors").items().Select(i => i.txt_name.Text).ToList();
        Assert.NotEmpty(love);
        Assert.All(love, id => Assert.StartsWith("heart_", id));
    }

    /// <summary>
    /// Works the open search window as a user would: the field is emptied, clicked to take the
    /// typing, filled, and confirmed with the done button. The window must be open when this is
    /// called.
    /// </summary>
    private static void Search(TestApp t, string text)
    {
        var window = t.App.App.icon.box_search_icon!;
        Assert.False(window.is_closed);
        window.inp_text.Text = "";
        t.Runner.Click(window.inp_text.Node);
        t.Runner.Type(text);
        t.Runner.Click(window.btn_done.Node);
    }

    [Fact]
    public void The_search_finds_ids_by_part_leaves_out_those_without_a_picture_and_says_None_when_nothing_matches()
    {
        // The app is created without being started, so that the seen icon can be put in the
        // preferences before the start reads them.
        using var t = new TestApp(o => { o.EmbeddedStore = true; o.Online = null; }, start: false);
        // an icon seen in an earlier run whose picture is no longer on the device
        t.App.Platform.Preferences.SetString("s_data_icon_temp", "[\"heart_from_before\"]");
        t.App.Start();
        Assert.True(t.Runner.RunUntil(() => t.App.App.is_loaded, 15));
        Ready(t);
        var icon = t.App.App.icon;
        var row = EditorIconRow(t);
        var box = OpenPicker(t, row);
        // The search button is there on the first opening this time, because one id was known
        // beforehand.
        t.Runner.Click(Assert.Single(box.area_btn_header_right.Children));
        Assert.NotNull(icon.box_search_icon);

        Search(t, "no-such-icon");
        Assert.Contains(t.App.Tamsel.list_Window, w => w.GetComponent<Tamsel_Window_Msg>()?.msg_txt.Text == "None");
        // A search without a match leaves the search window open, so the next text can be entered
        // in it; a search with matches closes it along with the picker.
        Assert.False(icon.box_search_icon!.is_closed);
        t.App.Tamsel.list_Window.Last().GetComponent<Tamsel_Window_Msg>()!.close();

        Search(t, "heart");
        var results = WaitBox(t, "Icon search results");
        Assert.True(icon.box_search_icon.is_closed);
        Assert.True(box.is_closed);
        Assert.Same(t.App.App.command_storage.icon_list_command, results.img_icon.Image);
        var found = results.items().ToList();
        // The expected rows are worked out from the seen ids in their own order: the id must
        // contain the text and its picture must be on the device. The id planted above passes the
        // first condition and fails the second.
        var expected = icon.list_icon_name.Where(id => id.Contains("heart") && icon.pictures.Has(id)).ToList();
        Assert.Equal(expected, found.Select(f => f.txt_name.Text));
        Assert.DoesNotContain("heart_from_before", found.Select(f => f.txt_name.Text));
        Assert.All(found, f =>
        {
            // The tip must be a colour with alpha in upper-case hex: eight digits after the sign.
            Assert.Matches("^#[0-9A-F]{8}$", f.txt_tip.Text);
            Assert.True(ColorText.TryParse(f.txt_tip.Text, out var c));
            Assert.Equal(c, f.txt_tip.Color);
        });
        // The second result is picked rather than the first, so a choice that always took the
        // first row would be noticed.
        t.Runner.Click(found[1].Node);
        Assert.Equal(found[1].txt_name.Text, t.App.App.command_storage.s_id_icon);
        Assert.Equal(found[1].txt_tip.Text, t.App.App.command_storage.s_color);
        Assert.Equal(found[1].txt_name.Text, row.get_val());
        Assert.True(results.is_closed);
    }

    [Theory]
    [InlineData("icons")]
    [InlineData("categories")]
    public void A_list_the_store_cannot_give_ends_the_loading_window_and_says_why(string which)
    {
        using var store = new LoopbackFiles();
        // The local server answers the query address with status 500 and an error body, so the
        // store is reachable but gives no list.
        store.Add("v1/projects/velmora/databases/(default)/documents:runQuery",
            "{\"error\":{\"code\":500,\"message\":\"backend unavailable\",\"status\":\"INTERNAL\"}}"u8.ToArray(), "application/json", 500);
        using var t = new TestApp(o => { o.StoreBaseAddress = store.Url(""); o.Online = null; });
        Ready(t);
        var icon = t.App.App.icon;
        if (which == "icons") icon.Btn_show_list_emoji_and_color(EditorIconRow(t));
        else icon.List_category_icon();
        Assert.True(t.Runner.RunUntil(() => t.App.Tamsel.list_Window.Any(w => w.GetComponent<Tamsel_Window_Msg>() != null), 10), t.Log);
        // Single also proves that the failure is reported once and not in several windows.
        var msg = t.MessageWindows().Single();
        Assert.Contains("The icons could not be loaded.", msg.msg_txt.Text);
        Assert.Null(t.App.Tamsel.get_loading_cur());
        Assert.DoesNotContain(OpenBoxes(t), b => b.txt_title.Text is "Icons and colors" or "Bundle of object styles");
        // The message is the same for both lists; the log line tells by its beginning which of
        // them failed.
        Assert.Contains(t.App.Tamsel.list_log, l => l.StartsWith(which == "icons" ? "Icon list:" : "Icon categories:", StringComparison.Ordinal));
    }

    [Fact]
    public void The_editors_random_icon_draws_a_bright_saturated_colour_and_one_of_the_seen_icons()
    {
        using var t = Online();
        Ready(t);
        var icon = t.App.App.icon;
        // Opening the picker fills the list of seen icons from which the random button draws. The
        // windows are then closed so that the editor can be opened and clicked.
        OpenPicker(t, EditorIconRow(t));
        t.CloseWindows();
        var store = t.App.App.command_storage;
        store.show_add_command_new();
        store.act_box_add_model_advanced();
        var seen = new HashSet<string>();
        for (int i = 0; i < 20; i++)
        {
            t.Runner.Click(t.Find("btn_random_icon"));
            Assert.Matches("^#[0-9A-F]{6}FF$", store.s_color);
            // Takes the six colour digits without the sign and the alpha. From #FF8000FF this
            // gives the bytes 255, 128 and 0, whose smallest is 0 and largest 255.
            var c = Convert.FromHexString(store.s_color[1..7]);
            // saturation 1: one channel is off; value from 0.5: the brightest is at least half on
            Assert.Equal(0, c.Min());
            // Half of 255 is 127.5, so the lower limit is 127 to allow for rounding down.
            Assert.InRange(c.Max(), 127, 255);
            Assert.Contains(store.s_id_icon, icon.list_icon_name);
            Assert.Equal(store.s_id_icon, store.item_icon!.get_val());
            Assert.True(ColorText.TryParse(store.s_color, out var drawn));
            Assert.Equal(drawn, store.item_icon.txt_val.Color);
            Assert.NotNull(store.item_icon.img_icon.Image); // the icon's stored picture
            seen.Add(store.s_color);
        }
        // Twenty draws may repeat a colour now and then, so more than ten different ones are
        // enough.
        Assert.True(seen.Count > 10, "the colours were not drawn anew: " + string.Join(", ", seen));
        // The colour of the last draw must also reach the data built for the reply, not just the
        // row on the screen.
        Assert.Equal(store.s_color, store.get_data_chat()["color"]!.GetValue<string>());
    }
}
