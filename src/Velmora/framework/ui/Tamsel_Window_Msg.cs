using Engine.Graphics;
using Engine.Scene;
using Engine.UI;
using Velmora.framework.core;

namespace Velmora.framework.ui;

/// <summary>The message window: an optional title, a text, an icon and any number of buttons.</summary>
public sealed class Tamsel_Window_Msg : Component
{
    public Tamsel_UI UI = null!;
    public Tamsel tamsel = null!;
    public ImageSource? icon_msg_alert = TamselIconFiles.Get("icon_msg_alert");
    public ImageSource? icon_msg_error, icon_msg_success, icon_msg_question;
    public ImageView icon_msg_img = null!;
    public Label icon_msg_glyph = null!;
    public Label msg_title = null!;
    public Label msg_txt = null!;
    public Node panel_msg_btn = null!;
    public NodeTemplate item_btn_msg_template = new("item_btn_msg", Tamsel_Button_Item.Build);
    public Msg_Icon shown_icon = Msg_Icon.Alert;
    public Node card = null!;
    public ScrollView scroll_txt = null!;

    /// <summary>
    /// The answer a back press gives. A question has one: it then closes only through its buttons
    /// or the back key, never through a stray click beside it that would answer neither way.
    /// </summary>
    public Action? act_back;

    private bool _closed;

    public void load(Tamsel host)
    {
        tamsel = host;
        icon_msg_error = host.icons.icon_msg_error ?? TamselIconFiles.Get("icon_msg_error");
        icon_msg_success = host.icons.icon_msg_success ?? TamselIconFiles.Get("icon_msg_success");
        icon_msg_question = host.icons.icon_msg_question ?? TamselIconFiles.Get("icon_msg_question");
        if (host.icons.icon_msg_alert != null) icon_msg_alert = host.icons.icon_msg_alert;
        Show(icon_msg_alert, "!", UiKit.AlertOrange);
        UI.set_theme(host.color_highlight);
        Place();
    }

    public void set_title(string s)
    {
        msg_title.Text = s ?? "";
        msg_title.Node.SetActive(true);
        Place();
    }

    public void set_msg(string s)
    {
        msg_txt.Text = s ?? "";
        Place();
    }

    public void set_icon(Msg_Icon icon)
    {
        shown_icon = icon;
        switch (icon)
        {
            case Msg_Icon.Error: Show(icon_msg_error, "✖", UiKit.ErrorRed); break;
            case Msg_Icon.Success: Show(icon_msg_success, "✔", UiKit.SuccessGreen); break;
            case Msg_Icon.Question: Show(icon_msg_question, "?", tamsel.color_highlight); break;
            default: break; // the alert icon is the window's own
        }
    }

    public void set_icon_customer(ImageSource? sp)
    {
        if (sp is null) return;
        icon_msg_img.Image = sp;
        icon_msg_img.Tint = UiKit.IconTint(sp, tamsel?.color_highlight ?? UiKit.Text);
        icon_msg_glyph.Node.SetActive(false);
    }

    private void Show(ImageSource? image, string glyph, Color4 color)
    {
        icon_msg_img.Image = image;
        icon_msg_img.Tint = UiKit.IconTint(image, color);
        icon_msg_glyph.Node.SetActive(image is null);
        icon_msg_glyph.Text = glyph;
        icon_msg_glyph.Color = color;
    }

    /// <summary>Adds a button whose only action is act; the window stays open until the caller closes it.</summary>
    public Node add_btn_msg(string txt, Action act)
    {
        panel_msg_btn.SetActive(true);
        var n = item_btn_msg_template.Instantiate(panel_msg_btn);
        n.Name = "btn_msg_" + (panel_msg_btn.Children.Count - 1);
        var b = n.GetComponent<Tamsel_Button_Item>()!;
        b.set_label(txt);
        b.set_act_click(act);
        b.set_bk_color(tamsel.color_highlight);
        UI.emp_theme.Add(b.img_bk);
        UiKit.Row(panel_msg_btn, 10);
        Place();
        return n;
    }

    public void update_btns_gamepad_console()
    {
        if (tamsel.type_control != TypeControl.None) tamsel.game.set_list_btn_console(UI.get_list_btn(), 100);
    }

    /// <summary>The back key: a question hears its "No"; a plain message just closes.</summary>
    public void back()
    {
        if (_closed || Node.IsDestroyed) return;
        act_back?.Invoke();
        if (!Node.IsDestroyed) close(); // the back key always takes the window away, whatever the answer did
    }

    private void backdrop_click()
    {
        if (act_back is null) close();
    }

    public void close()
    {
        if (_closed) return;
        _closed = true;
        UI.close();
    }

    private string? _measuredText;
    private float _measuredWidth, _measuredHeight;

    protected override void Update(float deltaTime) => Place();

    // The card grows with its text up to most of the screen; longer texts scroll inside it. It is
    // placed whenever its content changes, so it never moves under a pointer between two frames.
    private void Place()
    {
        if (tamsel is null) return;
        var screen = tamsel.engine.Screen;
        float w = MathF.Min(620, screen.Width * 0.9f);
        float top = 20 + 64 + 10;
        float titleH = msg_title.Node.ActiveSelf ? 44 : 0;
        UiKit.TopBand(msg_title.Node, top, 40, 24, 24);
        top += titleH;
        float buttons = panel_msg_btn.ActiveSelf ? 76 : 16;
        float textWidth = MathF.Max(1, w - 36 - 2 * scroll_txt.Padding);
        if (_measuredText != msg_txt.Text || _measuredWidth != textWidth)
        {
            var measure = tamsel.engine.Ui.Measure;
            var lines = TextWrap.Lines(msg_txt.Text, msg_txt.FontSize, textWidth - 16, (s, z) => measure(s, z).X, 400);
            _measuredHeight = lines.Count * msg_txt.FontSize * 1.25f + 16 + 2 * scroll_txt.Padding;
            _measuredText = msg_txt.Text;
            _measuredWidth = textWidth;
        }
        float text = MathF.Max(40, MathF.Min(_measuredHeight, screen.Height * 0.62f - top - buttons));
        scroll_txt.Node.Layout.Stretch(18, top, 18, buttons);
        float height = MathF.Min(top + text + buttons, MathF.Max(0, screen.Height - 8));
        UiKit.Centre(card, w, height);
    }

    /// <summary>Builds the window's nodes: a dimmed backdrop and a centred card.</summary>
    public static Node Build()
    {
        var root = new Node("window_msg");
        root.AddComponent(new Panel { Color = UiKit.Dim });
        root.AddComponent(new ModalRoot());
        var ui = root.AddComponent(new Tamsel_UI());
        var m = new Tamsel_Window_Msg { UI = ui };
        m.card = UiKit.Panel(root, "card", UiKit.Surface, UiKit.CardRadius);
        m.card.Layout.Anchors(0.08f, 0.3f, 0.92f, 0.7f);
        var bar = UiKit.Panel(m.card, "bar", UiKit.Surface, 0, false);
        UiKit.TopBand(bar, 0, 6, 16, 16);
        ui.emp_theme.Add(bar.GetComponent<Panel>()!);
        root.AddComponent(m);
        m.icon_msg_img = UiKit.Image(m.card, "icon", null);
        m.icon_msg_img.Node.Layout.AnchorMin = new(0.5f, 0); m.icon_msg_img.Node.Layout.AnchorMax = new(0.5f, 0);
        m.icon_msg_img.Node.Layout.OffsetMin = new(-32, 20); m.icon_msg_img.Node.Layout.OffsetMax = new(32, 84);
        m.icon_msg_glyph = UiKit.Label(m.icon_msg_img.Node, "glyph", "!", 46, UiKit.AlertOrange, TextAlign.Center);
        m.icon_msg_glyph.Wrap = false;
        m.msg_title = UiKit.Label(m.card, "title", "", 25, UiKit.Text, TextAlign.Center);
        m.msg_title.Wrap = false;
        m.msg_title.Node.SetActive(false);
        var text = m.card.AddChild("text_area");
        m.scroll_txt = text.AddComponent(new ScrollView { Padding = 2, Spacing = 0 });
        var content = text.AddChild("content");
        var row = content.AddChild("text");
        row.AddComponent(new PreferredSize { Height = 30 });
        m.msg_txt = row.AddComponent(new Label { FontSize = 20, Color = UiKit.Text, Align = TextAlign.Center, VerticalAlign = TextAlign.Start, AutoHeight = true });
        m.panel_msg_btn = m.card.AddChild("panel_msg_btn");
        UiKit.BottomBand(m.panel_msg_btn, 16, 50, 20, 20);
        m.panel_msg_btn.SetActive(false);
        ui.area_btns.Add(m.panel_msg_btn);
        // a click on the backdrop outside the card closes a plain message, as desktop dialogs do
        var backdrop = root.AddComponent(new Button { HoverTint = Color4.White, PressedTint = Color4.White });
        backdrop.Clicked += m.backdrop_click;
        return root;
    }
}
