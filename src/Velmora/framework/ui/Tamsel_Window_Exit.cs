using Engine.Scene;
using Engine.UI;
using Velmora.framework.core;

namespace Velmora.framework.ui;

/// <summary>The exit window: a confirmation to leave, with room for the maker's other apps.</summary>
public sealed class Tamsel_Window_Exit : Component
{
    public Tamsel_UI UI = null!;
    public Label txt_exit_msg = null!;
    public Label txt_title_app_other = null!;
    public Node area_list_app = null!;
    public Node panel_list_app_other = null!;

    public void btn_close() => UI.close();

    public void btn_exit_app()
    {
        var root = Node;
        while (root.Parent != null) root = root.Parent;
        root.Find("Tamsel")?.GetComponent<Tamsel>()?.app_exit();
    }

    public Node create_item()
    {
        var item = area_list_app.AddChild("item_app");
        item.AddComponent(new PreferredSize { Height = 56 });
        return item;
    }

    public static Node Build()
    {
        var root = new Node("window_exit");
        root.AddComponent(new Panel { Color = UiKit.Dim });
        var ui = root.AddComponent(new Tamsel_UI());
        var card = UiKit.Panel(root, "card", UiKit.Surface, 14);
        card.Layout.Anchors(0.08f, 0.25f, 0.92f, 0.75f);
        var w = root.AddComponent(new Tamsel_Window_Exit { UI = ui });
        w.txt_exit_msg = UiKit.Label(card, "txt_exit_msg", "", 22, UiKit.Text, TextAlign.Center);
        w.txt_exit_msg.Node.Layout.AnchorMin = new(0, 0); w.txt_exit_msg.Node.Layout.AnchorMax = new(1, 0);
        w.txt_exit_msg.Node.Layout.OffsetMin = new(20, 20); w.txt_exit_msg.Node.Layout.OffsetMax = new(-20, 130);
        w.panel_list_app_other = card.AddChild("panel_list_app_other");
        w.panel_list_app_other.Layout.Stretch(16, 140, 16, 80);
        w.txt_title_app_other = UiKit.Label(w.panel_list_app_other, "txt_title_app_other", "", 18, UiKit.Muted, TextAlign.Center);
        w.txt_title_app_other.Node.Layout.AnchorMin = new(0, 0); w.txt_title_app_other.Node.Layout.AnchorMax = new(1, 0);
        w.txt_title_app_other.Node.Layout.OffsetMax = new(0, 30);
        var list = w.panel_list_app_other.AddChild("list");
        list.Layout.Stretch(0, 34, 0, 0);
        list.AddComponent(new ScrollView());
        w.area_list_app = list.AddChild("area_list_app");
        var buttons = card.AddChild("buttons");
        buttons.Layout.AnchorMin = new(0, 1); buttons.Layout.AnchorMax = new(1, 1);
        buttons.Layout.OffsetMin = new(20, -66); buttons.Layout.OffsetMax = new(-20, -16);
        var close = UiKit.Button(buttons, "btn_close", "Cancel", new Color4(108, 117, 125));
        close.Clicked += w.btn_close;
        var exit = UiKit.Button(buttons, "btn_exit_app", "Exit", new Color4(220, 53, 69));
        exit.Clicked += w.btn_exit_app;
        UiKit.Row(buttons);
        ui.area_btns.Add(buttons);
        return root;
    }
}
