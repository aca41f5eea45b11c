/*
 * Builds list boxes, grid boxes, input windows and buttons from templates. A window comes from
 * create_window, its component is fetched from the node, and load(this) ties it to this host
 * before titles, icons or values are set. The longer overloads call the shorter ones and add to
 * the result, so a change in Create_Box() reaches the grid and titled boxes too.
 */
using Engine.Graphics;
using Engine.Scene;
using Velmora.framework.ui;

namespace Velmora.framework.core;

public sealed partial class Tamsel
{
    public Tamsel_Box Create_Box()
    {
        var window = create_window(templates.window_box_template);
        window.Name = "Window Box";
        var box = window.GetComponent<Tamsel_Box>()!;
        box.load(this);
        return box;
    }

    public Tamsel_Box Create_Box(string s_title)
    {
        var box = Create_Box();
        box.set_title(s_title);
        return box;
    }

    public Tamsel_Box Create_Box(string s_title, ImageSource? icon)
    {
        var box = Create_Box(s_title);
        box.set_icon(icon);
        return box;
    }

    public Tamsel_Box show_grid()
    {
        var box = Create_Box();
        box.set_type(Tamsel_Box_Type.Grid_Box);
        return box;
    }

    public Tamsel_Box show_grid(ImageSource? icon)
    {
        var box = show_grid();
        box.set_icon(icon);
        return box;
    }

    public Tamsel_Window_Input show_input(string s_title, string s_tip, string s_txt, Window_Input_value_Type type_val)
    {
        var window = create_window(templates.window_input_template);
        window.Name = "Window Input";
        var input = window.GetComponent<Tamsel_Window_Input>()!;
        input.load(this);
        input.set_icon(icons.icon_tamsel_write);
        input.set_title(s_title);
        input.set_tip(s_tip);
        input.set_inp_type(type_val);
        input.set_val(s_txt);
        if (type_val == Window_Input_value_Type.input_field) engine.Ui.Focus(input.inp_text);
        // With a control type set, the window's buttons go to the game service as its console
        // button list.
        if (type_control != TypeControl.None) game.set_list_btn_console(input.UI.get_list_btn(), 100);
        return input;
    }

    /// <summary>
    /// Reuses show_input with an empty text field, so the field gets the focus; the search icon
    /// then replaces the writing icon set there.
    /// </summary>
    public Tamsel_Window_Input show_search(Action<string> act_done_search, string s_search_tip)
    {
        var input = show_input(L("search", "Search"), s_search_tip, "", Window_Input_value_Type.input_field);
        input.set_icon(icons.icon_tamsel_search);
        input.set_act_done(act_done_search);
        return input;
    }

    public Tamsel_Button_Item create_button(string s_text)
    {
        var n = templates.tamsel_btn_template.Instantiate();
        var b = n.GetComponent<Tamsel_Button_Item>()!;
        b.set_label(s_text);
        b.set_bk_color(color_highlight);
        return b;
    }

    public Tamsel_Button_Item create_button(string s_text, Node tr_father)
    {
        var b = create_button(s_text);
        tr_father.AddChild(b.Node);
        // The anchors span the parent's full width at its zero edge and the offsets give a height
        // of 52: a parent 300 wide gets a button of 300 by 52.
        b.Node.Layout.AnchorMin = new(0, 0); b.Node.Layout.AnchorMax = new(1, 0);
        b.Node.Layout.OffsetMin = new(0, 0); b.Node.Layout.OffsetMax = new(0, 52);
        return b;
    }
}
