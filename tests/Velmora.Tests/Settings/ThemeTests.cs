/*
 * Checks the colour chooser by opening it in a test app, clicking or dragging as a user would, and
 * comparing the colours that reach the caller's callback. The callback is usually the Add method
 * of a list, so the list shows both which colours came back and how often. The chooser's kind and
 * the chosen colours are also followed into the preferences, once across a restart on the same
 * data folder. The last two tests enter through the scene panel and the settings box instead of
 * calling the theme directly.
 */
using Engine.Input;
using Engine.UI;
using Velmora.framework.core;
using Velmora.framework.ui;
using Velmora.Tests.Support;
using Velmora.Tests.Ui;
using static Velmora.Tests.Settings.SettingsKit;

namespace Velmora.Tests.Settings;

/// <summary>The colour chooser: its three kinds, the kind it remembers, the colours it hands back and the texts it reads.</summary>
public class ThemeTests
{
    private static readonly Color4 Orange = new(255, 128, 0);

    [Fact]
    public void The_list_opens_first_and_the_grid_chosen_in_the_header_opens_next_time_and_after_a_restart()
    {
        // Both apps of this test share this folder, and its random name keeps it apart from other
        // runs. The first app is disposed at the end of its block, before the second one reads
        // what it left.
        var folder = Path.Combine(Path.GetTempPath(), "velmora-theme-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var t = new TestApp(dataFolder: folder))
            {
                var theme = t.Host().theme;
                var chosen = new List<Color4>();
                theme.Show_box_change_color(chosen.Add, "#FFFFFF");
                var list = t.TopBox();
                Assert.Equal("Color Select", list.txt_title.Text);
                var rows = list.items().ToList();
                Assert.Equal(Enumerable.Range(1, 25).Select(i => "item_color_" + i), rows.Select(r => r.Node.Name));
                Assert.Equal("Color 7", rows[6].txt_name.Text);
                var c = rows[6].img_icon.Tint;
                Assert.Equal($"RGBA({c.R}, {c.G}, {c.B}, 255) - #{c.R:X2}{c.G:X2}{c.B:X2}FF", rows[6].txt_tip.Text);
                // The smallest of the three channels must lie from 5 to 254, both included. That
                // rules out pure white, where it would be 255, and any colour with a channel below
                // 5.
                Assert.All(rows, r => Assert.InRange(Math.Min(r.img_icon.Tint.R, Math.Min(r.img_icon.Tint.G, r.img_icon.Tint.B)), 5, 254));

                t.ClickNode(list.area_btn_header_right.Find("btn_grid")!);
                Assert.Equal("grid", t.App.Platform.Preferences.GetString("theme_box_color_type"));
                Assert.Equal(Tamsel_Box_Type.Grid_Box, t.TopBox().box_type);
                Assert.Single(t.Stack(), "Window Color"); // the list made way for the grid
                // the chooser switched kind for the same caller: a tile still reaches it
                t.ClickNode(t.TopBox().items().First().Node);
                Assert.Equal(new[] { new Color4(255, 220, 220) }, chosen);
            }
            using var again = new TestApp(dataFolder: folder);
            again.Host().theme.Show_box_change_color(_ => { }, "#FFFFFF");
            Assert.Equal(Tamsel_Box_Type.Grid_Box, again.TopBox().box_type);
        }
        finally { try { Directory.Delete(folder, true); } catch (IOException) { } }
    }

    [Fact]
    public void The_grid_holds_seven_rows_of_seven_shades_from_light_red_to_near_black()
    {
        using var t = new TestApp();
        var box = t.Host().theme.Show_box_grid_item_color(_ => { });
        var tiles = box.items().ToList();
        Assert.Equal(49, tiles.Count);
        Assert.All(tiles, tile => Assert.Equal("item_color", tile.Node.Name));
        Assert.Equal(7, box.grid_layout.Columns);
        Assert.Equal(new Color4(255, 220, 220), tiles[0].bk.Color);
        Assert.Equal(new Color4(220, 255, 220), tiles[7].bk.Color);
        // Tiles run row by row, so index 27 is 3 × 7 + 6: the last shade of the fourth row.
        // Likewise 48 is 6 × 7 + 6, the last tile of the last row.
        Assert.Equal(new Color4(255, 255, 10), tiles[27].bk.Color);
        Assert.Equal(new Color4(10, 10, 10), tiles[48].bk.Color);
    }

    /// <summary>
    /// A red value of -1 marks a text that can't be read, for which the highlight colour is
    /// expected. Readable texts may have spaces around them, one leading # or none, and three, six
    /// or eight digits: 0f0 doubles to 00ff00, and a missing alpha becomes 255. A second # makes
    /// the text unreadable.
    /// </summary>
    [Theory]
    [InlineData("ff0000", 255, 0, 0, 255)]
    [InlineData("#ff0000", 255, 0, 0, 255)]
    [InlineData("FF8000FF", 255, 128, 0, 255)]
    [InlineData("#FF800080", 255, 128, 0, 128)]
    [InlineData(" #0f0 ", 0, 255, 0, 255)]
    [InlineData("#12", -1, 0, 0, 0)]
    [InlineData("zz", -1, 0, 0, 0)]
    [InlineData("", -1, 0, 0, 0)]
    [InlineData("##FF0000", -1, 0, 0, 0)]
    public void Colour_texts_read_as_colours_and_anything_else_as_the_highlight_colour(string text, int r, int g, int b, int a)
    {
        // The app is not started here, so On_load is called by hand before the theme is used. The
        // highlight is set afterwards to a colour that no readable case yields, which keeps a
        // fallback from passing as a parsed colour.
        using var t = new TestApp(start: false);
        t.Host().theme.On_load(t.Host());
        var highlight = new Color4(12, 34, 56);
        t.Host().set_color(highlight);
        var expected = r < 0 ? highlight : new Color4((byte)r, (byte)g, (byte)b, (byte)a);
        Assert.Equal(expected, t.Host().theme.Get_color_by_string(text));
    }

    [Theory]
    [InlineData("FF8000FF")]
    [InlineData("#FF8000FF")]
    public void The_mixer_starts_at_the_given_colour_follows_its_sliders_and_hands_back_only_on_done(string start)
    {
        using var t = new TestApp();
        var theme = t.Host().theme;
        var chosen = new List<Color4>();
        var box = theme.Show_mix_color(chosen.Add, start);
        Assert.Equal("#FF8000FF", Row(box, "preview").txt_val.Text);
        Assert.Equal(new[] { 255f, 128f, 0f }, new[] { "R", "G", "B" }.Select(n => Row(box, n).slider_val.Value));
        Assert.All(new[] { "R", "G", "B" }, n => Assert.True(Row(box, n).slider_val.WholeNumbers));

        // the blue slider dragged to its right end
        var blue = Row(box, "B").slider_val;
        t.Runner.Step(2);
        // The drag keeps the slider's middle height, begins 2 inside its left edge and ends 40
        // beyond its right edge. Overshooting shows that the value stops at 255, which turns the
        // blue pair of the preview from 00 to FF.
        t.Drag(UiTestKit.Centre(blue.Node) with { X = blue.Node.Rect.X + 2 }, UiTestKit.Centre(blue.Node) with { X = blue.Node.Rect.Right + 40 });
        Assert.Equal(255f, blue.Value);
        Assert.Equal("#FF80FFFF", Row(box, "preview").txt_val.Text);
        Assert.Equal(new Color4(255, 128, 255), Row(box, "preview").txt_val.Color);

        t.ClickNode(box.Node.Find("btn_cancel")!);
        Assert.Empty(chosen);
        Assert.Null(theme.Act_done);

        // Starts from a text with neither # nor alpha. Done hands back the untouched colour
        // exactly once and closes the mixer.
        box = theme.Show_mix_color(chosen.Add, "00FF00");
        t.ClickNode(box.Node.Find("btn_done")!);
        Assert.Equal(new[] { new Color4(0, 255, 0) }, chosen);
        Assert.Empty(t.Stack());
    }

    [Fact]
    public void A_chooser_closed_by_the_back_key_forgets_its_caller_so_a_later_choice_reaches_only_the_new_one()
    {
        using var t = new TestApp();
        var theme = t.Host().theme;
        var first = new List<Color4>();
        theme.Show_box_list_item_color(first.Add);
        t.Runner.Step(2);
        t.Key(Key.Escape);
        Assert.Empty(t.Stack());
        Assert.Null(theme.Act_done);

        var second = new List<Color4>();
        var grid = theme.Show_box_grid_item_color(second.Add);
        t.ClickNode(grid.items().Last().Node);
        Assert.Empty(first);
        Assert.Equal(new[] { new Color4(10, 10, 10) }, second);
    }

    [Fact]
    public void The_scene_panel_s_mixer_starts_at_the_background_colour_and_its_colour_becomes_the_background()
    {
        using var t = new TestApp();
        var env = t.App.Characters.Environment;
        env.act_sel_color_bk(new Color4(40, 50, 60));
        env.btn_show_mix_color_bk();
        var mixer = t.TopBox();
        // 40, 50 and 60 are 28, 32 and 3C in hexadecimal, and the alpha is FF. Setting green to
        // 200 changes its pair to C8, and the preference stores the text without the #.
        Assert.Equal("#28323CFF", Row(mixer, "preview").txt_val.Text);
        Row(mixer, "G").slider_val.Value = 200;
        t.ClickNode(mixer.Node.Find("btn_done")!);
        Assert.Equal("28C83CFF", t.App.Platform.Preferences.GetString("s_color_bk"));
        Assert.Equal(new Color4(40, 200, 60), t.App.Characters.Scene.BackgroundColor);
    }

    [Fact]
    public void The_settings_theme_row_opens_the_preferred_chooser_and_its_colour_becomes_the_highlight_colour()
    {
        using var t = Start();
        // The app is already running, so the changed preference counts only after On_load has read
        // it again.
        t.App.Platform.Preferences.SetString("theme_box_color_type", "grid");
        t.Host().theme.On_load(t.Host());
        var box = OpenFromHome(t);
        Tap(t, Row(box, "theme").Node);
        var grid = t.TopBox();
        Assert.Equal(Tamsel_Box_Type.Grid_Box, grid.box_type);
        Assert.NotEmpty(grid.items()); // never an empty box
        // The third tile of the first row is the third shade of red. Its 150 is 96 in hexadecimal,
        // hence FF9696FF in the preference.
        t.ClickNode(grid.items().ElementAt(2).Node);
        Assert.Equal(new Color4(255, 150, 150), t.Host().color_highlight);
        Assert.Equal("FF9696FF", t.App.Platform.Preferences.GetString("color_select"));
    }
}
