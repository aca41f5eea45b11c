using System.Globalization;
using System.Numerics;
using Engine.UI;
using Velmora.framework.ui;

namespace Velmora.framework.core;

/// <summary>The kinds of colour chooser; the name of each is what the preference keeps.</summary>
public enum Tamsel_Theme_List_Type { list = 0, grid = 1, mix = 2 }

/// <summary>
/// The colour chooser: a list of random colours, a fixed grid of shades or a red-green-blue mixer,
/// opened for a caller whose action receives the chosen colour. The kind the user last switched to
/// is remembered. It also reads colour texts for the rest of the app.
/// </summary>
public sealed class Tamsel_Theme
{
    /// <summary>The grid's shades, row by row: each row runs through these values from light to dark.</summary>
    public static readonly byte[] grid_shades = { 220, 185, 150, 115, 80, 45, 10 };

    public Tamsel tamsel = null!;
    public Tamsel_Box? box_list;
    public Action<Color4>? Act_done;
    public Tamsel_Theme_List_Type type = Tamsel_Theme_List_Type.list;
    public Color4 color_mix = Color4.White;
    public Tamsel_Box_Item? item_color_preview, item_color_r, item_color_g, item_color_b;

    /// <summary>Draws the list's colours (the host's shared random source).</summary>
    public required Random random { get; init; }

    /// <summary>What a colour chosen from the settings box's theme row does; the app's settings apply it as their highlight colour.</summary>
    public Action<Color4>? act_theme_selected;

    public void load(Tamsel host) => On_load(host);

    public void On_load(Tamsel cr)
    {
        tamsel = cr;
        type = cr.prefs.GetString("theme_box_color_type") switch
        {
            "grid" => Tamsel_Theme_List_Type.grid,
            "mix" => Tamsel_Theme_List_Type.mix,
            _ => Tamsel_Theme_List_Type.list,
        };
    }

    public Tamsel_Box Show_box_change_color(Action<Color4>? act_done, string s_color_default) => type switch
    {
        Tamsel_Theme_List_Type.grid => Show_box_grid_item_color(act_done),
        Tamsel_Theme_List_Type.mix => Show_mix_color(act_done, s_color_default),
        _ => Show_box_list_item_color(act_done),
    };

    public Tamsel_Box Show_box_list_item_color(Action<Color4>? act_done)
    {
        var box = Open_box(act_done, Tamsel_Theme_List_Type.list);
        for (int i = 1; i <= 25; i++)
        {
            var c = new Color4((byte)random.Next(5, 255), (byte)random.Next(5, 255), (byte)random.Next(5, 255), 255);
            var item = box.create_item("item_color_" + i);
            item.set_icon(tamsel.icons.sp_icon_theme_color);
            item.img_icon.Tint = c;
            item.set_fill_color(c);
            item.set_title("Color " + i);
            item.set_tip(string.Format(CultureInfo.InvariantCulture, "RGBA({0}, {1}, {2}, {3})", c.R, c.G, c.B, c.A) + " - " + c.ToHex());
            item.set_act(() => Act_select_color_item(c));
        }
        box.set_item_size(new Vector2(50, 50));
        box.update_color_table_row();
        box.update_gamepad_cosonle_control();
        return box;
    }

    /// <summary>The grid's 49 shades: red, green, blue, yellow, cyan, magenta and grey rows.</summary>
    public static IEnumerable<Color4> grid_colors()
    {
        foreach (var row in new Func<byte, Color4>[]
        {
            v => new(255, v, v), v => new(v, 255, v), v => new(v, v, 255), v => new(255, 255, v),
            v => new(v, 255, 255), v => new(255, v, 255), v => new(v, v, v),
        })
            foreach (var v in grid_shades) yield return row(v);
    }

    public Tamsel_Box Show_box_grid_item_color(Action<Color4>? act_done)
    {
        var box = Open_box(act_done, Tamsel_Theme_List_Type.grid);
        box.set_item_size(new Vector2(60, 60));
        box.Set_grid_col(7);
        foreach (var c in grid_colors()) Create_item_grid_color(box, c);
        box.update_gamepad_cosonle_control();
        return box;
    }

    public Tamsel_Box_Item Create_item_grid_color(Tamsel_Box box, Color4 color)
    {
        var item = box.create_item("item_color");
        // the tile is the swatch: no picture, only its colour
        item.set_icon(null);
        item.img_icon.Tint = color;
        item.bk.Color = color;
        item.set_act(() => Act_select_color_item(color));
        return item;
    }

    public Tamsel_Box Show_mix_color(Action<Color4>? act_done, string s_color_default)
    {
        var text = (s_color_default ?? "").Trim();
        color_mix = Get_color_by_string(text);
        var box = Open_box(act_done, Tamsel_Theme_List_Type.mix);

        item_color_preview = box.create_item("preview");
        item_color_preview.set_icon(tamsel.icons.sp_icon_theme_color);
        item_color_preview.set_title(tamsel.L("color_preview", "Preview"));
        item_color_preview.set_tip(tamsel.L("color_preview_tip", "Color preview"));
        item_color_preview.set_type(Box_Item_Type.box_value_txt);
        Show_preview(ColorText.TryParse(text.StartsWith('#') ? text : "#" + text, out _) ? "#" + text.TrimStart('#') : color_mix.ToHex());

        item_color_r = Slider_row(box, "R", tamsel.L("color_red_tip", "Red attribute"), color_mix.R);
        item_color_g = Slider_row(box, "G", tamsel.L("color_green_tip", "Green attribute"), color_mix.G);
        item_color_b = Slider_row(box, "B", tamsel.L("color_blue_tip", "Blue attribute"), color_mix.B);

        var panel = box.create_panel_btn();
        var done = panel.create_btn("btn_done", tamsel.icons.icon_tamsel_done, tamsel.L("done", "Done"), Act_done_color_mix);
        var cancel = panel.create_btn("btn_cancel", tamsel.icons.icon_tamsel_cancel, tamsel.L("cancel", "Cancel"), act_close_box);
        box.update_gamepad_cosonle_control();
        return box;
    }

    private Tamsel_Box_Item Slider_row(Tamsel_Box box, string name, string tip, byte value)
    {
        var item = box.create_item(name);
        item.set_icon(tamsel.icons.sp_icon_picker_color);
        item.set_title(name);
        item.set_tip(tip);
        item.set_type(Box_Item_Type.box_value_slider);
        item.slider_val.Min = 0;
        item.slider_val.Max = 255;
        item.slider_val.WholeNumbers = true;
        item.slider_val.FillColor = tamsel.color_highlight;
        item.slider_val.Value = value;
        item.txt_slider_val.Text = value.ToString(CultureInfo.InvariantCulture);
        item.slider_val.Changed += Change_val_color_mix;
        return item;
    }

    public void Change_val_color_mix(float value)
    {
        if (item_color_r is null || item_color_g is null || item_color_b is null) return;
        static byte Channel(Tamsel_Box_Item row) => (byte)Math.Clamp((int)MathF.Round(row.slider_val.Value), 0, 255);
        color_mix = new Color4(Channel(item_color_r), Channel(item_color_g), Channel(item_color_b), 255);
        Show_preview(color_mix.ToHex());
    }

    private void Show_preview(string text)
    {
        if (item_color_preview is null) return;
        item_color_preview.set_val(text);
        item_color_preview.txt_val.Color = color_mix;
    }

    public void Act_done_color_mix()
    {
        var act = Act_done;
        var c = color_mix;
        act_close_box();
        act?.Invoke(c);
    }

    public void Act_select_color_item(Color4 color)
    {
        var act = Act_done;
        act_close_box();
        act?.Invoke(color);
    }

    public void act_close_box()
    {
        Act_done = null;
        box_list?.close();
        box_list = null;
    }

    public void Act_head_btn_change_type_show(Tamsel_Theme_List_Type type_show)
    {
        tamsel.play_sound_click();
        type = type_show;
        tamsel.prefs.SetString("theme_box_color_type", type_show.ToString());
        Show_box_change_color(Act_done, "#FFFFFF");
    }

    /// <summary>Reads "#RRGGBB", "RRGGBBAA" and the short forms; anything else is the host's highlight colour.</summary>
    public Color4 Get_color_by_string(string s_color)
    {
        var text = (s_color ?? "").Trim();
        if (!text.Contains('#')) text = "#" + text;
        return ColorText.TryParse(text, out var c) ? c : tamsel.color_highlight;
    }

    /// <summary>The settings box's theme row: the preferred chooser, the colour applied as the highlight colour.</summary>
    public Tamsel_Box show_list_theme() =>
        Show_box_change_color(act_theme_selected ?? (c => tamsel.set_color(c)), tamsel.color_highlight.ToHex());

    private Tamsel_Box Open_box(Action<Color4>? act_done, Tamsel_Theme_List_Type kind)
    {
        bool grid = kind == Tamsel_Theme_List_Type.grid;
        // the previous chooser closes without forgetting the action: it is handed on to this one
        var previous = box_list;
        box_list = null;
        previous?.close();
        Act_done = act_done;
        var box = grid ? tamsel.show_grid(tamsel.icons.sp_icon_picker_color) : tamsel.Create_Box(tamsel.L("setting_color", "Color Select"), tamsel.icons.sp_icon_picker_color);
        box.set_title(tamsel.L("setting_color", "Color Select"));
        box.Node.Name = "Window Color";
        box_list = box;
        // closed any other way (its close button, the back key): the caller is not told later
        box.Node.Destroyed += _ => { if (box_list == box) { box_list = null; Act_done = null; } };
        item_color_preview = item_color_r = item_color_g = item_color_b = null;
        Header_menu_box(box, kind);
        return box;
    }

    public void Header_menu_box(Tamsel_Box box) => Header_menu_box(box, type);

    /// <summary>The header: restore on the left; list, mixer and grid on the right, the shown kind standing out.</summary>
    public void Header_menu_box(Tamsel_Box box, Tamsel_Theme_List_Type shown)
    {
        var restore = box.create_btn_menu_header(tamsel.icons.sp_icon_restore, true);
        restore.Node.Name = "btn_restore";
        restore.set_glyph("↺");
        restore.set_act(() => { tamsel.play_sound_click(); Show_box_change_color(Act_done, "#ffffff"); });
        // the right side is laid out from the right edge: the last made stands leftmost
        Header_button(box, "btn_grid", tamsel.icons.sp_icon_table_color, "▦", Tamsel_Theme_List_Type.grid, shown);
        Header_button(box, "btn_mix", tamsel.icons.sp_icon_mixer_color, "◐", Tamsel_Theme_List_Type.mix, shown);
        Header_button(box, "btn_list", tamsel.icons.sp_icon_theme_color, "☰", Tamsel_Theme_List_Type.list, shown);
    }

    private void Header_button(Tamsel_Box box, string name, Engine.Graphics.ImageSource? icon, string glyph, Tamsel_Theme_List_Type kind, Tamsel_Theme_List_Type shown)
    {
        var b = box.create_btn_menu_header(icon, false);
        b.Node.Name = name;
        b.set_glyph(glyph);
        // on the highlight-coloured header the shown kind's button is the one that stands out
        if (kind == shown) { b.set_color(Color4.White); b.set_icon_color(tamsel.color_highlight); }
        b.set_act(() => Act_head_btn_change_type_show(kind));
    }
}
