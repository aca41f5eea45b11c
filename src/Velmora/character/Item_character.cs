using Engine.Graphics3D;
using Engine.Scene;
using Engine.UI;
using Velmora.framework.ui;

namespace Velmora.character;

/// <summary>One item of the character, costume or head list: a coloured background and a picture.</summary>
public sealed class Item_character : Component
{
    public string s_id = "";
    public Panel bk = null!;
    public ImageView icon = null!;
    public Action? act;
    public Picture? picture { get; private set; }

    public void click() { act?.Invoke(); }
    public void set_act(Action act_set) => act = act_set;

    public void set_icon(Picture? icon_set)
    {
        picture = icon_set;
        icon.Image = icon_set;
    }

    public void set_color_bk(Color4 color_set) => bk.Color = color_set;

    public Color4 bk_color => bk.Color;

    /// <summary>The list item template: a rounded tile with a picture that runs the item's click.</summary>
    public static Node Build(Node parent, string name)
    {
        var n = parent.AddChild(name);
        n.Layout.Fixed(0, 0, 96, 96);
        var bk = n.AddComponent(new Panel { Color = Color4.White, CornerRadius = UiKit.TileRadius, BorderColor = UiKit.Border, BorderWidth = 1 });
        var pic = n.AddChild("icon");
        pic.Layout.Stretch(8, 8, 8, 8);
        var iv = pic.AddComponent(new ImageView());
        var item = n.AddComponent(new Item_character { bk = bk, icon = iv });
        var btn = n.AddComponent(new Button());
        btn.Clicked += item.click;
        return n;
    }
}
