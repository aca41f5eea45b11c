/*
 * Asks for one value, typed in a field or picked on a slider, and passes it as text to an action.
 * After Build, load must run before the window is used: it stores the host, applies colour and
 * language and selects the text field. The caller then picks the type, sets a value and registers
 * the action. The done button and the field's submit event both lead to inp_done_act, which reads
 * get_val and leaves closing to the caller. Place recomputes the layout on each frame.
 */
using System.Globalization;
using Engine.Graphics;
using Engine.Scene;
using Engine.UI;
using Velmora.framework.core;

namespace Velmora.framework.ui;

/// <summary>The input window: one text field or a slider, with a done action that receives the value.</summary>
public sealed class Tamsel_Window_Input : Component
{
    public Tamsel_UI UI = null!;
    public Label title = null!;
    public Label tip = null!;
    public ImageView img_icon = null!;
    public TextField inp_text = null!;
    public Slider inp_slider = null!;
    public Label txt_slider_val = null!;
    public Action<string>? act_done;
    public Tamsel tamsel = null!;
    public Window_Input_value_Type type_input = Window_Input_value_Type.input_field;
    public Tamsel_Button_Item btn_done = null!;
    public Tamsel_Button_Item btn_cancel = null!;
    public Node card = null!;

    /// <summary>The window's fixed labels (done, cancel, the field's hint) as language texts.</summary>
    public Tamsel_lang_show lang_show = null!;

    /// <summary>
    /// Makes close take effect once and lets callers ask through is_closed.
    /// </summary>
    private bool _closed;

    public bool is_closed => _closed;

    public void load(Tamsel cr)
    {
        tamsel = cr;
        UI.set_theme(cr.color_highlight);
        inp_slider.FillColor = cr.color_highlight;
        // Resets the type to the text field, so a slider has to be chosen after load, not before.
        set_inp_type(Window_Input_value_Type.input_field);
        lang_show.load_lang_emp(cr.lang);
        Place();
    }

    public void set_inp_type(Window_Input_value_Type t)
    {
        type_input = t;
        inp_text.Node.SetActive(false);
        // The slider's parent is switched, not the slider, because the value label sits beside it
        // in the same area and must vanish with it.
        inp_slider.Node.Parent!.SetActive(false);
        if (t == Window_Input_value_Type.input_field) inp_text.Node.SetActive(true);
        else inp_slider.Node.Parent!.SetActive(true);
    }

    public void set_icon(ImageSource? sp_icon)
    {
        img_icon.Image = sp_icon;
        img_icon.Tint = Color4.White;
        img_icon.Node.SetActive(sp_icon != null);
    }

    public void set_title(string s_title) => title.Text = s_title ?? "";

    public void set_tip(string s_tip)
    {
        tip.Text = s_tip ?? "";
        // An empty tip is hidden, and Place then closes the gap it would leave.
        tip.Node.SetActive(tip.Text.Length > 0);
        Place();
    }

    /// <summary>
    /// Writes to the control of the current type, so the type must be set first.
    /// </summary>
    public void set_val(string s_val)
    {
        if (type_input == Window_Input_value_Type.slider)
        {
            // Parsing ignores the user's locale: " 1.25 " sets 1.25, while "1,25" or an empty text
            // fails and leaves the slider where it was.
            if (float.TryParse((s_val ?? "").Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) inp_slider.Value = v;
        }
        else inp_text.Text = s_val ?? "";
    }

    /// <summary>
    /// The slider's number is written with a dot in any locale, so set_val can read it back.
    /// </summary>
    public string get_val() => type_input == Window_Input_value_Type.slider
        ? inp_slider.Value.ToString(CultureInfo.InvariantCulture)
        : inp_text.Text;

    public void set_act_done(Action<string> act) => act_done = act;

    /// <summary>Hands the value to the done action; the window stays open and the caller closes it.</summary>
    public void inp_done_act() => act_done?.Invoke(get_val());

    public void close()
    {
        // A repeated call returns before the click sound, so the sound plays once. The first call
        // needs the host from load.
        if (_closed) return;
        _closed = true;
        tamsel.play_sound_click();
        UI.close();
    }

    protected override void Update(float deltaTime) => Place();

    private void Place()
    {
        // Update may run before load has supplied the host, and there is no screen size to work
        // with until then.
        if (tamsel is null) return;
        var screen = tamsel.engine.Screen;
        float w = MathF.Min(600, screen.Width * 0.9f);
        // With a tip the height is 64 + 62 + 60 + 90 = 276, without one 64 + 16 + 60 + 90 = 230.
        // The field then starts at 126 or 80.
        float h = 64 + (tip.Node.ActiveSelf ? 62 : 16) + 60 + 90;
        UiKit.Centre(card, w, h);
        float y = 64 + (tip.Node.ActiveSelf ? 62 : 16);
        UiKit.TopBand(inp_text.Node, y, 52, 20, 20);
        // The slider area takes the same band as the text field, as one of the two is hidden at
        // any time.
        UiKit.TopBand(inp_slider.Node.Parent!, y, 52, 20, 20);
        // The label is rounded for display: a slider at 1.256 shows 1.26, while the action still
        // receives 1.256.
        txt_slider_val.Text = inp_slider.Value.ToString("0.##", CultureInfo.InvariantCulture);
    }

    public static Node Build()
    {
        var root = new Node("window_input");
        root.AddComponent(new Panel { Color = UiKit.Dim });
        root.AddComponent(new ModalRoot());
        var ui = root.AddComponent(new Tamsel_UI());
        var w = root.AddComponent(new Tamsel_Window_Input { UI = ui });
        w.card = UiKit.Panel(root, "card", UiKit.Surface, UiKit.CardRadius);
        var header = UiKit.WindowHeader(w.card, ui, 56);
        w.img_icon = UiKit.Image(header, "img_icon", null);
        w.img_icon.Node.Layout.Fixed(16, 12, 32, 32);
        w.img_icon.Node.SetActive(false);
        w.title = UiKit.Label(header, "title", "", 22, Color4.White);
        w.title.Wrap = false;
        // The left inset of 58 clears the icon, which ends at 48, and stays the same when there is
        // no icon.
        w.title.Node.Layout.Stretch(58, 0, 16, 0);
        w.tip = UiKit.Label(w.card, "tip", "", 18, UiKit.Muted);
        UiKit.TopBand(w.tip.Node, 64, 54, 20, 20);
        w.tip.Node.SetActive(false);
        var field = UiKit.Panel(w.card, "inp_text", UiKit.FieldBack, UiKit.FieldRadius, true);
        field.GetComponent<Panel>()!.BorderColor = UiKit.Border;
        field.GetComponent<Panel>()!.BorderWidth = 1;
        w.inp_text = field.AddComponent(new TextField { FontSize = 20, TextColor = UiKit.Text, Padding = 12 });
        // Submitting the field does the same as pressing the done button.
        w.inp_text.Submitted += _ => w.inp_done_act();
        var sliderArea = w.card.AddChild("slider_area");
        var slider = sliderArea.AddChild("inp_slider");
        // Leaves 80 on the right for the value label, which is 72 wide, so 8 remain between them.
        slider.Layout.Stretch(0, 0, 80, 0);
        w.inp_slider = slider.AddComponent(new Slider());
        w.txt_slider_val = UiKit.Label(sliderArea, "txt_slider_val", "0", 19, UiKit.Text, TextAlign.End);
        w.txt_slider_val.Wrap = false;
        w.txt_slider_val.Node.Layout.AnchorMin = new(1, 0); w.txt_slider_val.Node.Layout.AnchorMax = new(1, 1);
        w.txt_slider_val.Node.Layout.OffsetMin = new(-72, 0);
        var buttons = w.card.AddChild("area_btns");
        UiKit.BottomBand(buttons, 18, 52, 20, 20);
        var cancelNode = Tamsel_Button_Item.Build();
        cancelNode.Name = "btn_cancel";
        buttons.AddChild(cancelNode);
        w.btn_cancel = cancelNode.GetComponent<Tamsel_Button_Item>()!;
        w.btn_cancel.set_bk_color(UiKit.Muted);
        w.btn_cancel.set_act_click(w.close);
        var doneNode = Tamsel_Button_Item.Build();
        doneNode.Name = "btn_done";
        buttons.AddChild(doneNode);
        w.btn_done = doneNode.GetComponent<Tamsel_Button_Item>()!;
        w.btn_done.set_act_click(w.inp_done_act);
        // Puts the done button among the panels that follow the theme colour, while cancel keeps
        // its muted one.
        ui.emp_theme.Add(w.btn_done.img_bk);
        w.btn_done.set_label("Done");
        w.btn_cancel.set_label("Cancel");
        w.inp_text.Placeholder = "Enter your data here ...";
        w.lang_show = root.AddComponent(new Tamsel_lang_show());
        // The English texts above remain until load_lang_emp runs in load.
        w.lang_show.bind("done", w.btn_done.txt_val);
        w.lang_show.bind("cancel", w.btn_cancel.txt_val);
        w.lang_show.bind_placeholder("inp_tip", w.inp_text);
        UiKit.Row(buttons, 12);
        ui.area_btns.Add(buttons);
        return root;
    }
}
