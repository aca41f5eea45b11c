/*
 * Lays out the question whether to leave the app, with a cancel and an exit button and a list of
 * other apps. Build creates the nodes and wires the buttons: cancel goes through btn_close to
 * UI.close, exit goes to the host's app_exit. The message and list title start empty for the
 * caller to fill, and create_item adds list entries. Whether the list panel is active decides the
 * card's height, which Update sets on each frame.
 */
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
    public NodeTemplate item_app_other_exit_template = new("item_app_other_exit", Tamsel_Button_Item.Build);
    public Tamsel_Button_Item btn_exit = null!;
    public Tamsel_Button_Item btn_cancel = null!;
    public Node card = null!;

    /// <summary>The window's fixed labels (cancel, exit) as language texts.</summary>
    public Tamsel_lang_show lang_show = null!;

    /// <summary>
    /// Set on the first close, so a second click or call does not close the UI again.
    /// </summary>
    private bool _closed;

    public void btn_close()
    {
        if (_closed) return;
        _closed = true;
        UI.close();
    }

    /// <summary>
    /// Does nothing while the UI has no host.
    /// </summary>
    public void btn_exit_app() => UI.host?.app_exit();

    public Tamsel_Button_Item create_item()
    {
        var n = item_app_other_exit_template.Instantiate(area_list_app);
        // Anchors the entry to the full width of the list area, with both vertical anchors on the
        // same edge.
        n.Layout.AnchorMin = new(0, 0); n.Layout.AnchorMax = new(1, 0);
        return n.GetComponent<Tamsel_Button_Item>()!;
    }

    protected override void Update(float deltaTime)
    {
        var screen = Node.Rect;
        float w = MathF.Min(600, screen.Width * 0.88f);
        // With the list shown, a screen 600 high gives 480 and one 800 high stops at the cap of
        // 560. Without it the card is 250 high.
        float h = panel_list_app_other.ActiveSelf ? MathF.Min(screen.Height * 0.8f, 560) : 250;
        UiKit.Centre(card, w, h);
    }

    public static Node Build()
    {
        var root = new Node("window_exit");
        root.AddComponent(new Panel { Color = UiKit.Dim });
        root.AddComponent(new ModalRoot());
        var ui = root.AddComponent(new Tamsel_UI());
        var w = root.AddComponent(new Tamsel_Window_Exit { UI = ui });
        w.card = UiKit.Panel(root, "card", UiKit.Surface, UiKit.CardRadius);
        w.card.Layout.AnchorMin = new(0.5f, 0.5f); w.card.Layout.AnchorMax = new(0.5f, 0.5f);
        // A starting size of 560 by 250, until Update computes the real one.
        w.card.Layout.OffsetMin = new(-280, -125); w.card.Layout.OffsetMax = new(280, 125);
        var bar = UiKit.Panel(w.card, "bar", UiKit.Surface, 0, false);
        UiKit.TopBand(bar, 0, 6, 16, 16);
        ui.emp_theme.Add(bar.GetComponent<Panel>()!);
        w.txt_exit_msg = UiKit.Label(w.card, "txt_exit_msg", "", 21, UiKit.Text, TextAlign.Center);
        UiKit.TopBand(w.txt_exit_msg.Node, 24, 120, 24, 24);
        w.panel_list_app_other = w.card.AddChild("panel_list_app_other");
        // The message ends at 144 and the buttons take the lowest 70, so insets of 150 and 84 keep
        // the list clear of both.
        w.panel_list_app_other.Layout.Stretch(16, 150, 16, 84);
        w.txt_title_app_other = UiKit.Label(w.panel_list_app_other, "txt_title_app_other", "", 18, UiKit.Muted, TextAlign.Center);
        UiKit.TopBand(w.txt_title_app_other.Node, 0, 30);
        ui.emp_theme_txt.Add(w.txt_title_app_other);
        var list = w.panel_list_app_other.AddChild("list");
        list.Layout.Stretch(0, 34, 0, 0);
        list.AddComponent(new ScrollView { Spacing = 8 });
        w.area_list_app = list.AddChild("area_list_app");
        ui.scrollRect = list.GetComponent<ScrollView>();
        var buttons = w.card.AddChild("buttons");
        UiKit.BottomBand(buttons, 18, 52, 20, 20);
        var close = Tamsel_Button_Item.Build();
        close.Name = "btn_close";
        buttons.AddChild(close);
        w.btn_cancel = close.GetComponent<Tamsel_Button_Item>()!;
        w.btn_cancel.set_label("Cancel");
        w.btn_cancel.set_bk_color(UiKit.Muted);
        w.btn_cancel.set_act_click(w.btn_close);
        var exit = Tamsel_Button_Item.Build();
        exit.Name = "btn_exit_app";
        buttons.AddChild(exit);
        w.btn_exit = exit.GetComponent<Tamsel_Button_Item>()!;
        w.btn_exit.set_label("Exit");
        w.btn_exit.set_bk_color(UiKit.ErrorRed);
        w.btn_exit.set_act_click(w.btn_exit_app);
        UiKit.Row(buttons, 12);
        ui.area_btns.Add(buttons);
        w.lang_show = root.AddComponent(new Tamsel_lang_show());
        // Ties the labels to language keys; the English texts set above stand until a language is
        // loaded.
        w.lang_show.bind("cancel", w.btn_cancel.txt_val);
        w.lang_show.bind("exit", w.btn_exit.txt_val);
        return root;
    }
}
