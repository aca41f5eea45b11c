/*
 * Builds a 44 by 44 button that shows a picture, or a short text when no picture is set. Build
 * wires the engine button to click, which looks up the stored action at that moment, so set_act
 * may come later or replace an earlier action. set_icon and set_glyph each check both picture and
 * text, so they work in either order.
 */
using Engine.Graphics;
using Engine.Scene;
using Engine.UI;

namespace Velmora.framework.ui;

/// <summary>A small square button with an icon, on a row or in a box's header.</summary>
public sealed class Tamsel_Box_Btn_Item : Component
{
    public ImageView icon = null!;
    public Panel bk = null!;
    public Label glyph = null!;
    public Action? act_click;

    public void set_icon(ImageSource? sp)
    {
        icon.Image = sp;
        glyph.Node.SetActive(sp is null && glyph.Text.Length > 0);
    }

    public void set_icon_color(Color4 color)
    {
        icon.Tint = color;
        glyph.Color = color;
    }

    public void set_color(Color4 color) => bk.Color = color;

    public void set_act(Action act_click) => this.act_click = act_click;

    public void click() => act_click?.Invoke();

    /// <summary>A text shown instead of the icon when the build has no picture for it.</summary>
    public void set_glyph(string text)
    {
        glyph.Text = text;
        glyph.Node.SetActive(icon.Image is null && text.Length > 0);
    }

    public static Node Build()
    {
        var n = new Node("box_btn_item");
        n.AddComponent(new PreferredSize { Width = 44, Height = 44 });
        var item = new Tamsel_Box_Btn_Item();
        item.bk = n.AddComponent(new Panel { Color = UiKit.Veil, CornerRadius = UiKit.ItemRadius });
        var button = n.AddComponent(new Button());
        n.AddComponent(item);
        item.icon = UiKit.Image(n, "icon", null);
        item.icon.Node.Layout.Stretch(9, 9, 9, 9);
        item.glyph = UiKit.Label(item.icon.Node, "glyph", "", 22, Color4.White, TextAlign.Center);
        item.glyph.Wrap = false;
        // The label sits inside the icon node, itself inset by 9, so these negative margins bring
        // it to 3 from the button's edge.
        item.glyph.Node.Layout.Stretch(-6, -6, -6, -6);
        item.glyph.Node.SetActive(false);
        button.Clicked += item.click;
        return n;
    }
}
