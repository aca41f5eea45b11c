/*
 * Pins down how boxes and their rows behave, from what each row kind shows to what a closing box
 * reports. Every test, and every case of a theory, builds its own headless app, so no box, stored
 * text or colour passes from one to the next. Boxes come from the host, rows from the box, and a
 * row takes its kind before its value. Positions and sizes are read only after the runner has
 * stepped, because layout has to run first. Clicks go through nodes on screen, so they also prove
 * that the control can be reached.
 */
using System.Numerics;
using Engine.UI;
using Velmora.framework.core;
using Velmora.framework.ui;
using Velmora.Tests.Support;

namespace Velmora.Tests.Ui;

/// <summary>The box builder's rules: kinds, values, stripes, groups, sizes and the closing callbacks.</summary>
public class BoxTests
{
    /// <summary>
    /// November and December share one hat, October, January and February have their own, and the
    /// two other months tried show none.
    /// </summary>
    [Theory]
    [InlineData(12, "obj_hat_noel")]
    [InlineData(11, "obj_hat_noel")]
    [InlineData(10, "obj_hat_halloween")]
    [InlineData(1, "obj_hat_new_year")]
    [InlineData(2, "obj_hat_valentine")]
    [InlineData(3, null)]
    [InlineData(7, null)]
    public void The_seasonal_decoration_follows_the_month(int month, string? shown)
    {
        using var t = new TestApp();
        var box = t.Host().Create_Box("Season");
        // The month is passed in, so the result does not depend on the day the tests run.
        box.apply_season(month);
        var hats = new[] { box.obj_hat_noel, box.obj_hat_halloween, box.obj_hat_new_year, box.obj_hat_valentine };
        // Compares the whole list of active hats: month 10 must give just obj_hat_halloween, so a
        // second hat left on fails as surely as a missing one.
        Assert.Equal(shown is null ? Array.Empty<string>() : new[] { shown }, hats.Where(h => h.ActiveSelf).Select(h => h.Name).ToArray());
    }

    /// <summary>
    /// A plain row is 50 high and the kinds with a value are 100. Only the plain and the text kind
    /// keep the row button; the editable kinds lose it, so a click meant for the control cannot
    /// also fire the row's action.
    /// </summary>
    [Theory]
    [InlineData(Box_Item_Type.box_nomal, 50, true, null)]
    [InlineData(Box_Item_Type.box_value_txt, 100, true, "txt_val")]
    [InlineData(Box_Item_Type.box_value_input, 100, false, "inp_val")]
    [InlineData(Box_Item_Type.box_number_input, 100, false, "inp_val")]
    [InlineData(Box_Item_Type.box_email_input, 100, false, "inp_val")]
    [InlineData(Box_Item_Type.box_password_input, 100, false, "inp_val")]
    [InlineData(Box_Item_Type.box_value_slider, 100, false, "slider_area")]
    [InlineData(Box_Item_Type.box_value_dropdown, 100, false, "dropdown_val")]
    public void Each_kind_shows_its_control_has_its_height_and_keeps_or_loses_the_row_button(Box_Item_Type kind, float height, bool clickable, string? control)
    {
        using var t = new TestApp();
        var box = t.Host().Create_Box("Kinds");
        var row = box.create_item("row");
        row.set_type(kind);
        t.Runner.Step();

        Assert.Equal(height, row.Node.Rect.Height);
        Assert.Equal(clickable, row.has_row_button);
        var controls = new[] { "txt_val", "inp_val", "slider_area", "dropdown_val" };
        // Find must return the hidden controls too: they exist in the row whatever its kind, and
        // the kind only switches them on or off.
        Assert.Equal(control is null ? Array.Empty<string>() : new[] { control }, controls.Where(c => row.Node.Find(c)!.ActiveSelf).ToArray());
        int clicks = 0;
        // Setting an action on a row without a button must be harmless; the click below then
        // leaves the count at 0.
        row.set_act(() => clicks++);
        t.ClickNode(row.txt_name.Node);
        Assert.Equal(clickable ? 1 : 0, clicks);
    }

    [Theory]
    [InlineData("1", Box_Item_Type.box_value_input)]
    [InlineData("2", Box_Item_Type.box_value_dropdown)]
    [InlineData("3", Box_Item_Type.box_password_input)]
    [InlineData("4", Box_Item_Type.box_number_input)]
    [InlineData("5", Box_Item_Type.box_email_input)]
    [InlineData("9", Box_Item_Type.box_value_txt)]
    [InlineData("", Box_Item_Type.box_value_txt)]
    public void Kind_codes_as_text_set_the_kind_and_unknown_codes_keep_it(string code, Box_Item_Type expected)
    {
        using var t = new TestApp();
        var row = t.Host().Create_Box().create_item("row");
        // Starts from a known kind, so that the unknown codes "9" and "" can be seen to leave it
        // alone.
        row.set_type(Box_Item_Type.box_value_txt);
        row.set_type(code);
        Assert.Equal(expected, row.type);
    }

    [Fact]
    public void Input_kinds_set_the_content_kind_and_placeholder()
    {
        using var t = new TestApp();
        var box = t.Host().Create_Box();
        (Box_Item_Type kind, ContentType content)[] cases =
        {
            (Box_Item_Type.box_value_input, ContentType.Standard), (Box_Item_Type.box_number_input, ContentType.IntegerNumber),
            (Box_Item_Type.box_email_input, ContentType.EmailAddress), (Box_Item_Type.box_password_input, ContentType.Password),
        };
        foreach (var (kind, content) in cases)
        {
            var row = box.create_item(kind.ToString());
            row.set_type(kind);
            Assert.Equal(content, row.inp_val.ContentType);
            // The placeholder is the same for the four input kinds; only the content kind differs.
            Assert.Equal("Enter your data here ...", row.inp_val.Placeholder);
        }
    }

    [Fact]
    public void The_password_button_toggles_masking_and_setting_the_kind_twice_leaves_one_button()
    {
        using var t = new TestApp();
        var host = t.Host();
        var row = host.Create_Box().create_item("pw");
        row.set_type(Box_Item_Type.box_password_input);
        // The repeated call is the point: adding the visibility button without checking for an
        // earlier one would leave two in the extension area.
        row.set_type(Box_Item_Type.box_password_input);
        row.set_val("hunter2");
        t.Runner.Step();
        Assert.Single(row.area_all_btn_extension.Children);
        Assert.True(row.inp_val.Masked);
        // One dot for each of the seven characters; the mask changes DisplayText only.
        Assert.Equal("•••••••", row.inp_val.DisplayText);
        // The icon shows the present state, not what a click would do: "off" while the text is
        // masked.
        Assert.Same(host.icons.icon_tamsel_visible_off, row.btn_password_visible!.icon.Image);

        t.ClickNode(row.btn_password_visible.Node);
        Assert.False(row.inp_val.Masked);
        Assert.Equal("hunter2", row.inp_val.DisplayText);
        Assert.Same(host.icons.icon_tamsel_visible_on, row.btn_password_visible.icon.Image);

        t.ClickNode(row.btn_password_visible.Node);
        Assert.True(row.inp_val.Masked);
        Assert.Same(host.icons.icon_tamsel_visible_off, row.btn_password_visible.icon.Image);

        // Leaving the password kind must remove the button and clear the reference to it, or the
        // plain field would keep a masking switch.
        row.set_type(Box_Item_Type.box_value_input);
        Assert.Empty(row.area_all_btn_extension.Children);
        Assert.Null(row.btn_password_visible);
    }

    /// <summary>
    /// Input a kind cannot take is filtered or ignored, never an error: "4a2b" loses its letters
    /// and becomes "42", the email field drops the space, and "seven" or "x" leaves the slider at 3
    /// and the drop-down at 1. A plain row has no value and reads back as empty text.
    /// </summary>
    [Theory]
    [InlineData(Box_Item_Type.box_nomal, "abc", "")]
    [InlineData(Box_Item_Type.box_value_txt, "Version 2", "Version 2")]
    [InlineData(Box_Item_Type.box_value_input, "Ngọc Ánh", "Ngọc Ánh")]
    [InlineData(Box_Item_Type.box_number_input, "42", "42")]
    [InlineData(Box_Item_Type.box_number_input, "4a2b", "42")]
    [InlineData(Box_Item_Type.box_email_input, "a b@c.d", "ab@c.d")]
    [InlineData(Box_Item_Type.box_password_input, "p w", "p w")]
    [InlineData(Box_Item_Type.box_value_slider, "7", "7")]
    [InlineData(Box_Item_Type.box_value_slider, "seven", "3")]
    [InlineData(Box_Item_Type.box_value_dropdown, "3", "3")]
    [InlineData(Box_Item_Type.box_value_dropdown, "x", "1")]
    public void Values_are_set_and_read_back_by_kind(Box_Item_Type kind, string set, string expected)
    {
        using var t = new TestApp();
        var row = t.Host().Create_Box().create_item("row");
        row.set_type(kind);
        // The same start values are given whatever the kind, so a refused value shows up as the
        // old one: 3 for the slider, 1 for the drop-down. The maximum goes first to make room for
        // 3 and 7.
        row.slider_val.Max = 10;
        row.slider_val.Value = 3;
        row.set_val_dropdown(new string[5], new[] { "a", "b", "c", "d", "e" }, 1);
        row.set_val(set);
        Assert.Equal(expected, row.get_val());
    }

    [Fact]
    public void A_slider_at_one_half_reads_as_0_5_and_a_drop_down_set_to_3_selects_the_fourth_option()
    {
        using var t = new TestApp();
        var box = t.Host().Create_Box();
        var slider = box.create_item("s");
        slider.set_type(Box_Item_Type.box_value_slider);
        slider.slider_val.Value = 0.5f;
        // The fraction is written with a point, not a comma.
        Assert.Equal("0.5", slider.get_val());

        var drop = box.create_item("d");
        drop.set_type(Box_Item_Type.box_value_dropdown);
        drop.set_val_dropdown(new[] { "", "", "", "", "" }, new[] { "Zero", "One", "Two", "Three", "Four" }, 0);
        // A drop-down's value is the zero-based index as text, not the option's wording.
        drop.set_val("3");
        Assert.Equal("Three", drop.dropdown_val.SelectedText);
    }

    [Fact]
    public void Drop_down_options_come_from_stored_texts_with_the_english_text_where_none_is_stored()
    {
        using var t = new TestApp();
        var prefs = t.App.Platform.Preferences;
        // Stored before the options are set, since that is when the texts are looked up.
        prefs.SetString("lang_name_vi", "Tiếng Việt");
        var row = t.Host().Create_Box().create_item("lang");
        row.set_type(Box_Item_Type.box_value_dropdown);
        row.set_val_dropdown(new[] { "lang_name_en", "lang_name_vi" }, new[] { "English", "Vietnamese" }, 1);
        // Only the second key has a stored text, which replaces "Vietnamese"; the first falls back
        // to the given "English".
        Assert.Equal(new[] { "English", "Tiếng Việt" }, row.dropdown_val.Options);
        Assert.Equal("1", row.get_val());

        var plain = t.Host().Create_Box().create_item("plain");
        plain.set_val_dropdown(new[] { "k" }, new[] { "K" }, 0); // only drop-down rows take options
        Assert.Empty(plain.dropdown_val.Options);
    }

    [Fact]
    public void Five_shown_rows_stripe_the_second_and_fourth_and_hidden_rows_and_rows_without_a_button_are_not_counted()
    {
        using var t = new TestApp();
        var host = t.Host();
        host.set_color(new Color4(30, 120, 40));
        // The stripe is a pale form of the host colour and equals each channel plus 200, capped at
        // 255: 30 gives 230, 120 gives 255, 40 gives 240.
        var stripe = new Color4(230, 255, 240);
        var box = host.Create_Box();
        var rows = Enumerable.Range(0, 5).Select(i => box.create_item("r" + i)).ToArray();
        box.update_color_table_row();
        Assert.Equal(new[] { false, true, false, true, false }, rows.Select(r => r.bk.Color == stripe).ToArray());

        var box2 = host.Create_Box();
        var r2 = Enumerable.Range(0, 5).Select(i => box2.create_item("r" + i)).ToArray();
        r2[1].Node.SetActive(false);
        // An input row has no row button, so it drops out of the count although it is still shown.
        r2[2].set_type(Box_Item_Type.box_value_input);
        box2.update_color_table_row();
        // counted: r0 (1st), r3 (2nd), r4 (3rd)
        Assert.Equal(new[] { false, false, false, true, false }, r2.Select(r => r.bk.Color == stripe).ToArray());
    }

    [Fact]
    public void Closing_reports_the_changed_rows_in_container_order_and_an_empty_list_when_nothing_changed()
    {
        using var t = new TestApp();
        var host = t.Host();
        var box = host.Create_Box();
        foreach (var n in new[] { "a", "b", "c" }) box.create_item(n);
        // Starts as null, so that a callback that never ran can be told from one that got an empty
        // list.
        List<string>? reported = null;
        bool closed = false;
        box.set_act_before_closing(list => reported = list);
        // The two overloads are kept side by side: setting this one must not replace the one that
        // takes the list.
        box.set_act_before_closing(() => closed = true);
        box.close();
        Assert.True(closed);
        Assert.Equal(Array.Empty<string>(), reported);

        var box2 = host.Create_Box();
        var rows = new[] { "name", "age", "mail" }.Select(n => box2.create_item(n)).ToArray();
        // Marked in reverse order on purpose: the report must follow the rows' places in the box,
        // not the order of the changes.
        rows[2].set_change_status(true);
        rows[0].set_change_status(true);
        box2.set_act_before_closing(list => reported = list);
        // Closes with the button this time, which must report just as a direct call to close does.
        t.ClickNode(box2.btn_close.Node);
        Assert.Equal(new[] { "name", "mail" }, reported);
        Assert.True(box2.Node.IsDestroyed);
    }

    [Fact]
    public void Groups_hide_and_show_their_rows_and_switch_the_collapse_icon()
    {
        using var t = new TestApp();
        var box = t.Host().Create_Box();
        var group = box.add_item_group("Voices");
        var rows = Enumerable.Range(0, 3).Select(i => box.create_item("v" + i)).ToArray();
        // A row joins the group only through add_item; "other" is created after the header too but
        // stays visible when the group closes.
        foreach (var r in rows) group.add_item(r);
        var outside = box.create_item("other");
        Assert.True(group.is_collect_true);
        // The icon names run against the flag: the open group shows the "false" icon and the
        // closed one the "true" icon.
        Assert.Same(group.sp_icon_collect_false, group.img_icon_collect.Image);

        t.ClickNode(group.Node);
        Assert.False(group.is_collect_true);
        Assert.All(rows, r => Assert.False(r.Node.ActiveSelf));
        Assert.True(outside.Node.ActiveSelf);
        Assert.Same(group.sp_icon_collect_true, group.img_icon_collect.Image);

        t.ClickNode(group.Node);
        Assert.All(rows, r => Assert.True(r.Node.ActiveSelf));
    }

    [Fact]
    public void Language_keys_stay_on_rows_and_are_read_again()
    {
        using var t = new TestApp();
        var host = t.Host();
        var row = host.Create_Box().create_item("sound");
        row.set_title("Sound");
        row.set_tip("Click sounds");
        row.set_lang_data("sound", "sound_tip");
        // The new language data has a text for the title's key only, so one reload shows both the
        // replaced and the kept case.
        host.lang.data_lang_value = new System.Text.Json.Nodes.JsonObject { ["sound"] = "Âm thanh" };
        row.load_lang_data();
        Assert.Equal("Âm thanh", row.txt_name.Text);
        Assert.Equal("Click sounds", row.txt_tip.Text); // no text for that key: the tip stays
        // The keys must outlast the reload, or a later change of language could not find the texts
        // again.
        Assert.Equal(("sound", "sound_tip"), (row.s_lang_title, row.s_lang_tip));
    }

    [Fact]
    public void Grid_boxes_place_tiles_in_columns_and_item_sizes_apply_to_cells_and_rows()
    {
        using var t = new TestApp();
        var host = t.Host();
        var grid = host.show_grid(host.icons.icon_tamsel_app);
        Assert.True(grid.obj_grid.ActiveSelf);
        Assert.False(grid.obj_list.ActiveSelf);
        grid.set_item_size(new Vector2(120, 90));
        grid.Set_grid_col(3);
        // Seven tiles in three columns fill rows of 3, 3 and 1, so tile 2 ends the first row and
        // tile 3 starts the second, right below tile 0.
        var tiles = Enumerable.Range(0, 7).Select(i => grid.create_item("t" + i)).ToArray();
        t.Runner.Step();
        Assert.Equal(3, grid.grid_layout.ColumnsInUse);
        Assert.Equal(tiles[0].Node.Rect.Y, tiles[2].Node.Rect.Y);
        Assert.True(tiles[3].Node.Rect.Y > tiles[0].Node.Rect.Bottom);
        Assert.Equal(tiles[0].Node.Rect.X, tiles[3].Node.Rect.X);
        Assert.Equal((120f, 90f), (tiles[0].Node.Rect.Width, tiles[0].Node.Rect.Height));

        var list = host.Create_Box();
        var rows = Enumerable.Range(0, 3).Select(i => list.create_item("r" + i)).ToArray();
        list.set_item_size(new Vector2(0, 72));
        // On a list the size reaches the rows already there; one created afterwards keeps the
        // default height of 50.
        var later = list.create_item("later");
        t.Runner.Step();
        Assert.All(rows, r => Assert.Equal(72, r.Node.Rect.Height));
        Assert.Equal(50, later.Node.Rect.Height);
    }

    [Fact]
    public void Header_buttons_go_left_or_right_of_the_title_and_click()
    {
        using var t = new TestApp();
        var host = t.Host();
        var box = host.Create_Box("A title", host.icons.sp_icon_setting);
        var left = box.create_btn_menu_header(host.icons.icon_tamsel_add, true);
        var right = box.create_btn_menu_header(host.icons.icon_tamsel_search, false);
        int l = 0, r = 0;
        left.set_act(() => l++);
        right.set_act(() => r++);
        t.Runner.Step(2);
        var title = box.txt_title.Node.Rect;
        // Checks the order across the header: left button, title, right button, close button, with
        // none overlapping the next.
        Assert.True(left.Node.Rect.Right <= title.X);
        Assert.True(right.Node.Rect.X >= title.Right);
        Assert.True(right.Node.Rect.Right <= box.btn_close.Node.Rect.X);
        t.ClickNode(left.Node);
        t.ClickNode(right.Node);
        // Each counter is exactly 1, so neither button takes the other's click.
        Assert.Equal((1, 1), (l, r));
        Assert.Same(host.icons.sp_icon_setting, box.img_icon.Image);
    }

    [Fact]
    public void Rows_created_at_the_top_come_first_and_panels_hold_buttons_that_act()
    {
        using var t = new TestApp();
        var box = t.Host().Create_Box();
        box.create_item("second");
        box.create_item_of_top("first");
        Assert.Equal(new[] { "first", "second" }, box.area_all_item.Children.Select(c => c.Name).ToArray());

        var panel = box.create_panel_btn();
        int ok = 0;
        var b = panel.create_btn("btn_ok");
        b.set_label("OK");
        b.set_act_click(() => ok++);
        panel.create_btn("btn_other").set_label("Other");
        t.Runner.Step();
        // Buttons stand in the order they were created, so child 1 is btn_other and must begin
        // where btn_ok has ended or later.
        Assert.True(b.Node.Rect.Right <= panel.area_btns.Children[1].Rect.X);
        t.ClickNode(b.Node);
        Assert.Equal(1, ok);
    }

    [Fact]
    public void The_activity_log_and_the_developer_info_are_real_boxes()
    {
        using var t = new TestApp();
        var host = t.Host();
        host.log("first line");
        host.log("second line");
        host.show_log();
        var log = t.TopBox();
        Assert.Equal("Review the application activity log", log.txt_title.Text);
        var rows = log.items().ToList();
        Assert.Equal(host.list_log.Count, rows.Count);
        // The app may have logged lines of its own before these two, so the rows are checked from
        // the end, where the newest line stands.
        int last = rows.Count - 1;
        Assert.Equal("log_" + last, rows[last].Node.Name);
        Assert.Equal("Log " + last, rows[last].txt_name.Text);
        Assert.Equal("second line", rows[last].txt_tip.Text);
        Assert.Same(host.icons.icon_tamsel_bug, rows[last].img_icon.Image);

        host.key_api_rest_firestore = "AIzaSECRETKEY1234";
        host.Show_box_dev_info();
        var info = t.TopBox();
        Assert.Equal("Info", info.txt_title.Text);
        // ToDictionary throws on a repeated key, so this also requires each title in the info box
        // to be unique.
        var byName = info.items().ToDictionary(i => i.txt_name.Text, i => i.txt_tip.Text);
        Assert.Equal("Publish", byName["model_app"]);
        Assert.Equal("Null", byName["WindowUWP_ProductId"]);
        // The key's row must be there but must not reveal the middle of the key.
        Assert.DoesNotContain("SECRETKEY", byName["key_api_rest_firestore"]);
        // These rows share one node name, which is why they are looked up by title above.
        Assert.All(info.items(), i => Assert.Equal("Item_Box", i.Node.Name));
    }
}
