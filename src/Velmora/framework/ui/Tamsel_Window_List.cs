/*
 * Builds a card over a dimmed backdrop and lets callers fill it with rows. Build lays out the node
 * tree and hands its parts to the component's fields; Open asks the host for a window from its
 * list template, finds the component on that root, and sets title, icon and theme. Rows then go
 * into area_body through add_item, in call order, and closing is passed on to the Tamsel_UI on the
 * same root.
 */
using Engine.Scene;
using Engine.UI;
using Velmora.framework.core;

namespace Velmora.framework.ui;

/// <summary>A plain scrolling list window with a title and rows of title and tip (activity log, developer info).</summary>
public sealed class Tamsel_Window_List : Component
{
    public Tamsel_UI UI = null!;
    public Label txt_title = null!;
    public ImageView img_icon = null!;
    public Node area_body = null!;
    public ScrollView scroll = null!;

    public static Tamsel_Window_List Open(Tamsel host, string title, object? icon)
    {
        var window = host.create_window(host.templates.window_list_template);
        window.Name = "Window Box";
        var list = window.GetComponent<Tamsel_Window_List>()!;
        list.set_title(title);
        list.img_icon.Image = icon;
        list.UI.set_theme(host.color_highlight);
        return list;
    }

    public void set_title(string s) => txt_title.Text = s;

    public Node add_item(string name, string title, string tip)
    {
        // The colour is picked before the new row is counted: the first row sees 0 children and
        // gets the pale tint, the second sees 1 and gets UiKit.Surface, the third sees 2 and is
        // tinted again.
        var row = UiKit.Panel(area_body, name, area_body.Children.Count % 2 == 0 ? new Color4(246, 247, 250) : UiKit.Surface, 6, false);
        var label = row.AddChild("Text").AddComponent(new Label { Text = title + "\n" + tip, FontSize = 18, Color = UiKit.Text, AutoHeight = true, VerticalAlign = TextAlign.Center });
        label.Node.Layout.Stretch(8, 6, 8, 6);
        row.AddComponent(new PreferredSize { Height = 48 });
        return row;
    }

    public void close() => UI.close();

    public static Node Build()
    {
        var root = new Node("window_box");
        root.AddComponent(new Panel { Color = UiKit.Dim });
        var ui = root.AddComponent(new Tamsel_UI());
        var card = UiKit.Panel(root, "card", UiKit.Surface, 14);
        card.Layout.Anchors(0.05f, 0.08f, 0.95f, 0.92f);
        var w = root.AddComponent(new Tamsel_Window_List { UI = ui });
        var header = UiKit.Panel(card, "header", new Color4(92, 107, 192), 14, false);
        // Both anchors sit on the card's top edge, so 56 is the header's height whatever the
        // card's size; body starts at 64, which leaves a gap of 8.
        header.Layout.AnchorMin = new(0, 0); header.Layout.AnchorMax = new(1, 0); header.Layout.OffsetMax = new(0, 56);
        ui.emp_theme.Add(header.GetComponent<Panel>()!);
        w.img_icon = UiKit.Image(header, "icon", null);
        w.img_icon.Node.Layout.Fixed(12, 10, 36, 36);
        w.txt_title = UiKit.Label(header, "title", "", 22, Color4.White);
        w.txt_title.Node.Layout.Stretch(56, 0, 60, 0);
        var close = UiKit.Button(header, "btn_close", "✕", new Color4(255, 255, 255, 40));
        close.Node.Layout.AnchorMin = new(1, 0); close.Node.Layout.AnchorMax = new(1, 1);
        // Spans from 52 to 8 left of the header's right edge; the title stops at 60, so 8 stays
        // free between them.
        close.Node.Layout.OffsetMin = new(-52, 8); close.Node.Layout.OffsetMax = new(-8, -8);
        close.Clicked += w.close;
        var body = card.AddChild("body");
        body.Layout.Stretch(8, 64, 8, 8);
        w.scroll = body.AddComponent(new ScrollView());
        ui.scrollRect = w.scroll;
        w.area_body = body.AddChild("area_body");
        return root;
    }
}
