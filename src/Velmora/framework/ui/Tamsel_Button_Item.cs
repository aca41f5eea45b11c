using Engine.Graphics;
using Engine.Scene;
using Engine.UI;

namespace Velmora.framework.ui;

/// <summary>A wide button with a label and an optional icon (button panels, the exit window's app list, the host's create_button).</summary>
public sealed class Tamsel_Button_Item : Component
{
    /// <summary>A window button: in the window's theme colour, or muted for the ones that only close or cancel.</summary>
    public static Tamsel_Button_Item Add(Node parent, string name, Action act, Velmora.framework.core.Tamsel_UI ui, bool themed)
    {
        var n = Build();
        n.Name = name;
        parent.AddChild(n);
        var b = n.GetComponent<Tamsel_Button_Item>()!;
        b.set_act_click(act);
        if (themed) ui.emp_theme.Add(b.img_bk);
        else b.set_bk_color(UiKit.Muted);
        return b;
    }

    public Label txt_val = null!;
    public ImageView img_icon = null!;
    public Panel img_bk = null!;
    public Action? act;

    public void set_label(string s_txt) => txt_val.Text = s_txt ?? "";

    public void set_icon(ImageSource? sp_icon)
    {
        img_icon.Image = sp_icon;
        img_icon.Tint = UiKit.IconTint(sp_icon, txt_val.Color);
        Place();
    }

    public void set_icon_white(ImageSource? sp_icon)
    {
        img_icon.Image = sp_icon;
        img_icon.Tint = Color4.White;
        Place();
    }

    public void set_bk_color(Color4 color_bk) => img_bk.Color = color_bk;

    public void set_label_color(Color4 color_label)
    {
        txt_val.Color = color_label;
        img_icon.Tint = color_label;
    }

    public void set_act_click(Action act_event) => act = act_event;

    public void on_click() => act?.Invoke();

    // with an icon the label moves right of it; without one it is centred in the whole button
    private void Place()
    {
        bool icon = img_icon.Image != null;
        img_icon.Node.SetActive(icon);
        txt_val.Node.Layout.Stretch(icon ? 44 : 8, 0, 8, 0);
    }

    public static Node Build()
    {
        var n = new Node("tamsel_btn");
        n.AddComponent(new PreferredSize { Height = 52 });
        var item = new Tamsel_Button_Item();
        item.img_bk = n.AddComponent(new Panel { Color = UiKit.Accent, CornerRadius = UiKit.FieldRadius });
        var button = n.AddComponent(new Button());
        n.AddComponent(item);
        item.img_icon = UiKit.Image(n, "img_icon", null);
        item.img_icon.Node.Layout.AnchorMin = new(0, 0.5f); item.img_icon.Node.Layout.AnchorMax = new(0, 0.5f);
        item.img_icon.Node.Layout.OffsetMin = new(12, -13); item.img_icon.Node.Layout.OffsetMax = new(38, 13);
        item.img_icon.Node.SetActive(false);
        item.txt_val = UiKit.Label(n, "txt_val", "", 19, Color4.White, TextAlign.Center);
        item.txt_val.Wrap = false;
        item.txt_val.Node.Layout.Stretch(8, 0, 8, 0);
        button.Clicked += item.on_click;
        return n;
    }
}
