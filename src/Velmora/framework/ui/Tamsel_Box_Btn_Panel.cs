using Engine.Scene;
using Engine.UI;

namespace Velmora.framework.ui;

/// <summary>A row of wide buttons in a box, sharing the row's width equally.</summary>
public sealed class Tamsel_Box_Btn_Panel : Component
{
    public NodeTemplate btn_template = new("tamsel_btn", Tamsel_Button_Item.Build);
    public Node area_btns = null!;
    internal Color4 highlight = UiKit.Accent;

    public Tamsel_Button_Item create_btn(string s_name)
    {
        var n = btn_template.Instantiate(area_btns);
        n.Name = s_name;
        var b = n.GetComponent<Tamsel_Button_Item>()!;
        b.set_bk_color(highlight);
        UiKit.Row(area_btns, 8);
        return b;
    }

    /// <summary>A button in the highlight colour with a white icon and label that runs the action.</summary>
    public Tamsel_Button_Item create_btn(string s_name, Engine.Graphics.ImageSource? icon, string label, Action act)
    {
        var b = create_btn(s_name);
        b.set_icon_white(icon);
        b.set_label(label);
        b.set_act_click(act);
        return b;
    }

    public static Node Build()
    {
        var n = new Node("box_item_panel_btn");
        n.AddComponent(new PreferredSize { Height = 60 });
        var p = n.AddComponent(new Tamsel_Box_Btn_Panel());
        p.area_btns = n.AddChild("area_btns");
        p.area_btns.Layout.Stretch(4, 4, 4, 4);
        return n;
    }
}
