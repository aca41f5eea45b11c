using Engine.Scene;
using Engine.UI;
using Velmora.framework.core;

namespace Velmora.framework.ui;

/// <summary>The message window: an optional title, a text, an icon and any number of buttons.</summary>
public sealed class Tamsel_Window_Msg : Component
{
    public Tamsel_UI UI = null!;
    public Tamsel tamsel = null!;
    public ImageView icon_msg_img = null!;
    public Label icon_msg_glyph = null!;
    public Label msg_title = null!;
    public Label msg_txt = null!;
    public Node panel_msg_btn = null!;
    public Msg_Icon shown_icon = Msg_Icon.Alert;

    public void load(Tamsel host)
    {
        tamsel = host;
        UI.set_theme(host.color_highlight);
    }

    public void set_title(string s)
    {
        msg_title.Text = s;
        msg_title.Node.SetActive(true);
    }

    public void set_msg(string s) => msg_txt.Text = s;

    public void set_icon(Msg_Icon icon)
    {
        shown_icon = icon;
        var icons = tamsel.icons;
        switch (icon)
        {
            case Msg_Icon.Error: Show(icons.icon_msg_error, "✖", new Color4(220, 53, 69)); break;
            case Msg_Icon.Success: Show(icons.icon_msg_success, "✔", new Color4(40, 167, 69)); break;
            case Msg_Icon.Question: Show(icons.icon_msg_question, "?", tamsel.color_highlight); break;
            default: break; // the alert icon is the window's own
        }
    }

    public void set_icon_customer(object? sp)
    {
        if (sp != null) { icon_msg_img.Image = sp; icon_msg_glyph.Node.SetActive(false); }
    }

    private void Show(object? image, string glyph, Color4 color)
    {
        icon_msg_img.Image = image;
        icon_msg_glyph.Node.SetActive(image is null);
        icon_msg_glyph.Text = glyph;
        icon_msg_glyph.Color = color;
    }

    public Node add_btn_msg(string txt, Action act)
    {
        panel_msg_btn.SetActive(true);
        var b = UiKit.Button(panel_msg_btn, "btn_msg_" + panel_msg_btn.Children.Count, txt, tamsel.color_highlight);
        b.Clicked += act;
        UI.emp_theme.Add(b.Node.GetComponent<Panel>()!);
        UiKit.Row(panel_msg_btn);
        return b.Node;
    }

    public void update_btns_gamepad_console()
    {
        if (tamsel.type_control != TypeControl.None) tamsel.game.set_list_btn_console(UI.get_list_btn(), 100);
    }

    public void close() => UI.close();

    /// <summary>Builds the window's nodes: a dimmed backdrop and a centred card.</summary>
    public static Node Build()
    {
        var root = new Node("window_msg");
        root.AddComponent(new Panel { Color = UiKit.Dim });
        var ui = root.AddComponent(new Tamsel_UI());
        var card = UiKit.Panel(root, "card", UiKit.Surface, 14);
        card.Layout.Anchors(0.08f, 0.3f, 0.92f, 0.7f);
        var bar = UiKit.Panel(card, "bar", UiKit.Surface, 0, false);
        bar.Layout.AnchorMin = new(0, 0); bar.Layout.AnchorMax = new(1, 0); bar.Layout.OffsetMin = new(0, 0); bar.Layout.OffsetMax = new(0, 6);
        ui.emp_theme.Add(bar.GetComponent<Panel>()!);
        var m = root.AddComponent(new Tamsel_Window_Msg { UI = ui });
        m.icon_msg_img = UiKit.Image(card, "icon", null);
        m.icon_msg_img.Node.Layout.AnchorMin = new(0.5f, 0); m.icon_msg_img.Node.Layout.AnchorMax = new(0.5f, 0);
        m.icon_msg_img.Node.Layout.OffsetMin = new(-28, 18); m.icon_msg_img.Node.Layout.OffsetMax = new(28, 74);
        m.icon_msg_glyph = UiKit.Label(m.icon_msg_img.Node, "glyph", "!", 44, new Color4(255, 152, 0), TextAlign.Center);
        m.msg_title = UiKit.Label(card, "title", "", 26, UiKit.Text, TextAlign.Center);
        m.msg_title.Node.Layout.AnchorMin = new(0, 0); m.msg_title.Node.Layout.AnchorMax = new(1, 0);
        m.msg_title.Node.Layout.OffsetMin = new(20, 80); m.msg_title.Node.Layout.OffsetMax = new(-20, 120);
        m.msg_title.Node.SetActive(false);
        m.msg_txt = UiKit.Label(card, "text", "", 20, UiKit.Text, TextAlign.Center);
        m.msg_txt.Node.Layout.Stretch(24, 124, 24, 84);
        m.msg_txt.VerticalAlign = TextAlign.Start;
        m.panel_msg_btn = card.AddChild("panel_msg_btn");
        m.panel_msg_btn.Layout.AnchorMin = new(0, 1); m.panel_msg_btn.Layout.AnchorMax = new(1, 1);
        m.panel_msg_btn.Layout.OffsetMin = new(20, -70); m.panel_msg_btn.Layout.OffsetMax = new(-20, -18);
        m.panel_msg_btn.SetActive(false);
        ui.area_btns.Add(m.panel_msg_btn);
        // a click on the backdrop outside the card closes the message, as desktop dialogs do
        var backdrop = root.AddComponent(new Button { HoverTint = Color4.White, PressedTint = Color4.White });
        backdrop.Clicked += () => ui.close();
        return root;
    }
}
