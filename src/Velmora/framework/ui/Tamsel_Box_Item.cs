/*
 * Shows one row of a box, or one tile of a grid box, and exchanges its value as text whatever
 * control holds it. The two Build methods create the value controls up front, all hidden; set_type
 * stores the kind and check_type shows the matching control. set_val and get_val choose the
 * control by that stored kind, so the kind must be set before the value. on_load belongs before
 * set_type, because check_type reads the placeholder, button icon and colour from the host. In
 * list rows, Relayout recomputes the text margins after texts, icon or small buttons change.
 */
using System.Globalization;
using Engine.Graphics;
using Engine.Scene;
using Engine.UI;
using Velmora.framework.core;

namespace Velmora.framework.ui;

/// <summary>The kind of a box row: what it shows and whether the row itself stays clickable.</summary>
public enum Box_Item_Type
{
    box_nomal = 0,
    box_value_txt = 1,
    box_value_input = 2,
    box_number_input = 3,
    box_email_input = 4,
    box_password_input = 5,
    box_value_slider = 6,
    box_value_dropdown = 7,
}

/// <summary>
/// A row of a box (or a tile of a grid box): icon, title, tip, small buttons on the right, and one
/// value control chosen by the row's kind.
/// </summary>
public sealed class Tamsel_Box_Item : Component
{
    public const float HeightNormal = 50;
    /// <summary>
    /// Leaves room for the value control under the title: in a list row it starts at 52 and is 40
    /// high, so it ends at 92 with 8 to spare.
    /// </summary>
    public const float HeightValue = 100;

    public ImageView img_icon = null!;
    public Panel img_fill_bar = null!;
    public Label txt_name = null!;
    public Label txt_tip = null!;
    public Label txt_val = null!;
    public TextField inp_val = null!;
    public Dropdown dropdown_val = null!;
    public Slider slider_val = null!;
    public Label txt_slider_val = null!;
    public Node area_all_btn_extension = null!;
    public NodeTemplate item_extension_template = new("box_btn_item", Tamsel_Box_Btn_Item.Build);
    /// <summary>
    /// Null until on_load. The code here allows for that: Highlight falls back to UiKit.Accent, L
    /// to the English text, and icons to none, which makes the glyphs show.
    /// </summary>
    public Tamsel tamsel = null!;
    public Action? act_click;
    public string s_lang_title = "";
    public string s_lang_tip = "";
    /// <summary>
    /// Kept for callers: set_val and the controls do not set it, so whoever tracks edits must call
    /// set_change_status.
    /// </summary>
    public bool is_change;
    public Box_Item_Type type = Box_Item_Type.box_nomal;
    /// <summary>
    /// Set only while the row is a password row. The reference is kept so that check_type can
    /// destroy the button when the kind changes or is applied again.
    /// </summary>
    public Tamsel_Box_Btn_Item? btn_password_visible;

    /// <summary>The row's own button; input, slider and drop-down rows have it switched off so clicks reach their control.</summary>
    public Button btn_row = null!;
    public Panel bk = null!;
    public PreferredSize size = null!;

    /// <summary>True for a tile of a grid box, false for a list row.</summary>
    public bool is_grid;

    public string txt_placeholder_tip
    {
        get => inp_val.Placeholder;
        set => inp_val.Placeholder = value ?? "";
    }

    public void on_load(Tamsel cr) => tamsel = cr;

    // ------------------------------------------------------------ kind

    public void set_type(Box_Item_Type type_set)
    {
        type = type_set;
        check_type();
    }

    /// <summary>A kind given as the code stored with user-defined fields; an unknown code keeps the kind.</summary>
    public void set_type(string s_type)
    {
        // These codes are not the enum's numbers: "2" gives a drop-down here, while enum value 2
        // is the plain input. Casting between the two would pick the wrong kind.
        switch (s_type)
        {
            case "1": type = Box_Item_Type.box_value_input; break;
            case "2": type = Box_Item_Type.box_value_dropdown; break;
            case "3": type = Box_Item_Type.box_password_input; break;
            case "4": type = Box_Item_Type.box_number_input; break;
            case "5": type = Box_Item_Type.box_email_input; break;
        }
        // Runs for an unknown code too, so the current kind is applied afresh; on a password row
        // that rebuilds the eye button and masks the text again.
        check_type();
    }

    public void check_type()
    {
        // Pins a list row to the top of its parent at full width, with its current height;
        // SetHeight below then moves the lower edge. A tile's own layout is left alone.
        if (!is_grid)
        {
            Node.Layout.AnchorMin = new(0, 0); Node.Layout.AnchorMax = new(1, 0);
            Node.Layout.OffsetMin = new(0, 0); Node.Layout.OffsetMax = new(0, size.Height);
        }
        // Everything is hidden first, so each case below only has to switch on its own control and
        // nothing remains from the previous kind.
        txt_val.Node.SetActive(false);
        inp_val.Node.SetActive(false);
        dropdown_val.Node.SetActive(false);
        // The parent is switched rather than the slider, because it also holds the number label
        // beside it.
        slider_val.Node.Parent!.SetActive(false);
        if (type != Box_Item_Type.box_password_input) RemovePasswordButton();
        switch (type)
        {
            case Box_Item_Type.box_nomal:
                SetRowButton(true);
                SetHeight(HeightNormal);
                // Returns early to skip the taller height set after the switch, which is meant for
                // rows with a value.
                return;
            case Box_Item_Type.box_value_txt:
                txt_val.Node.SetActive(true);
                SetRowButton(true);
                break;
            case Box_Item_Type.box_value_input:
            case Box_Item_Type.box_number_input:
            case Box_Item_Type.box_email_input:
            case Box_Item_Type.box_password_input:
                inp_val.Node.SetActive(true);
                inp_val.ContentType = type switch
                {
                    Box_Item_Type.box_number_input => ContentType.IntegerNumber,
                    Box_Item_Type.box_email_input => ContentType.EmailAddress,
                    Box_Item_Type.box_password_input => ContentType.Password,
                    _ => ContentType.Standard,
                };
                inp_val.Text = inp_val.Text; // what was typed before is filtered by the new kind
                // Replaces any placeholder set earlier, so a custom txt_placeholder_tip has to be
                // assigned after set_type.
                txt_placeholder_tip = L("inp_tip", "Enter your data here ...");
                SetRowButton(false);
                if (type == Box_Item_Type.box_password_input)
                {
                    // The check above the switch spares password rows, so applying this kind twice
                    // would otherwise leave two eye buttons.
                    RemovePasswordButton();
                    // Starts masked, to agree with the "off" icon and glyph given to the new
                    // button below.
                    inp_val.RevealPassword = false;
                    btn_password_visible = create_item();
                    btn_password_visible.Node.Name = "btn_password_visible";
                    btn_password_visible.set_icon(tamsel?.icons.icon_tamsel_visible_off);
                    // Visible only when the line above found no icon, for instance because on_load
                    // has not run.
                    btn_password_visible.set_glyph("◉");
                    btn_password_visible.set_icon_color(Color4.White);
                    btn_password_visible.set_color(Highlight);
                    btn_password_visible.set_act(on_or_off_visible_password);
                }
                break;
            case Box_Item_Type.box_value_dropdown:
                dropdown_val.Node.SetActive(true);
                SetRowButton(false);
                break;
            case Box_Item_Type.box_value_slider:
                slider_val.Node.Parent!.SetActive(true);
                SetRowButton(false);
                break;
        }
        SetHeight(HeightValue);
    }

    private void SetRowButton(bool on)
    {
        btn_row.Enabled = on;
    }

    private void SetHeight(float h)
    {
        // Tiles keep the height from BuildGridTile whatever their kind. For rows, the preferred
        // size and the layout offset must change together, since check_type rebuilds the offset
        // from size.Height.
        if (is_grid) return;
        size.Height = h;
        Node.Layout.OffsetMax = new(0, h);
    }

    private void RemovePasswordButton()
    {
        if (btn_password_visible == null) return;
        // Destroyed before Relayout, which skips destroyed nodes when counting buttons, so the
        // title gets the freed width back.
        btn_password_visible.Node.Destroy();
        btn_password_visible = null;
        Relayout();
    }

    /// <summary>Whether the row still has its own button (rows with a value control do not).</summary>
    public bool has_row_button => btn_row.Enabled;

    // ------------------------------------------------------------ texts and icon

    public void set_title(string s_title)
    {
        txt_name.Text = s_title ?? "";
        Relayout();
    }

    public void set_tip(string s_tip)
    {
        txt_tip.Text = s_tip ?? "";
        Relayout();
    }

    public void set_icon(ImageSource? sp_icon)
    {
        img_icon.Image = sp_icon;
        img_icon.Tint = UiKit.IconTint(sp_icon, Highlight);
        Relayout();
    }

    public void set_icon_white(ImageSource? sp_icon)
    {
        img_icon.Image = sp_icon;
        img_icon.Tint = Color4.White;
        Relayout();
    }

    /// <summary>
    /// Only stores the key; the visible text stays the same until load_lang_data runs.
    /// </summary>
    public void set_key_lang_title(string s_key_lang) => s_lang_title = s_key_lang ?? "";
    public void set_key_lang_tip(string s_key_lang) => s_lang_tip = s_key_lang ?? "";

    public void set_lang_data(string s_key_title, string s_key_tip)
    {
        set_key_lang_title(s_key_title);
        set_key_lang_tip(s_key_tip);
    }

    /// <summary>Re-reads title and tip from their language keys (after a change of language).</summary>
    public void load_lang_data()
    {
        if (s_lang_title.Length > 0)
        {
            // Asks with an empty fallback, so that a key without a text yields "" and the title
            // already shown is kept instead of being blanked.
            var t = L(s_lang_title, "");
            if (t.Length > 0) set_title(t);
        }
        if (s_lang_tip.Length > 0)
        {
            var t = L(s_lang_tip, "");
            if (t.Length > 0) set_tip(t);
        }
    }

    // ------------------------------------------------------------ click

    public void set_act(Action act) => act_click = act;
    public Action? get_act_click() => act_click;
    /// <summary>
    /// Runs the action even when btn_row is disabled, since that switch only affects the engine
    /// button and not calls from code.
    /// </summary>
    public void click() => act_click?.Invoke();

    // ------------------------------------------------------------ values

    public void set_val(string s_val)
    {
        s_val ??= "";
        // The text goes to the control of the current kind only. A plain row drops it, and a later
        // change of kind does not carry it over to the new control.
        switch (type)
        {
            case Box_Item_Type.box_nomal: break;
            case Box_Item_Type.box_value_txt: txt_val.Text = s_val; break;
            case Box_Item_Type.box_value_input:
            case Box_Item_Type.box_number_input:
            case Box_Item_Type.box_email_input:
            case Box_Item_Type.box_password_input:
                inp_val.Text = s_val;
                break;
            case Box_Item_Type.box_value_slider:
                // text that is not a whole number leaves the slider where it is
                if (int.TryParse(s_val.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var sv)) slider_val.Value = sv;
                break;
            case Box_Item_Type.box_value_dropdown:
                // The number is an option's index, not its text: "2" picks the third option. Text
                // that does not parse leaves the selection unchanged.
                if (int.TryParse(s_val.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var dv)) dropdown_val.Value = dv;
                break;
        }
    }

    public string get_val() => type switch
    {
        Box_Item_Type.box_nomal => "",
        Box_Item_Type.box_value_txt => txt_val.Text,
        Box_Item_Type.box_value_slider => slider_val.Value.ToString(CultureInfo.InvariantCulture),
        Box_Item_Type.box_value_dropdown => dropdown_val.Value.ToString(CultureInfo.InvariantCulture),
        _ => inp_val.Text,
    };

    /// <summary>Fills a drop-down row: option i is the stored text under key i, or English text i when none is stored.</summary>
    public void set_val_dropdown(IList<string> list_val, IList<string> list_en, int index_sel)
    {
        // Does nothing for other kinds, so set_type must have made this a drop-down first.
        if (type != Box_Item_Type.box_value_dropdown) return;
        dropdown_val.Options.Clear();
        var prefs = tamsel?.prefs;
        // The longer list decides the number of options, and the shorter one is padded below. With
        // keys "a", "b" and English "A" only, nothing stored, the options are "A" and "b": the
        // second falls back to its key.
        int count = Math.Max(list_val?.Count ?? 0, list_en?.Count ?? 0);
        for (int i = 0; i < count; i++)
        {
            string key = list_val != null && i < list_val.Count ? list_val[i] ?? "" : "";
            string en = list_en != null && i < list_en.Count ? list_en[i] ?? "" : key;
            string stored = key.Length > 0 && prefs != null ? prefs.GetString(key) : "";
            dropdown_val.Options.Add(stored.Length > 0 ? stored : en);
        }
        // Assigned after the options are in place, and replaces any index set before through
        // set_val. It is not checked here against the number of options.
        dropdown_val.Value = index_sel;
        dropdown_val.RefreshShownValue();
    }

    public bool get_change_status() => is_change;
    public void set_change_status(bool is_update) => is_change = is_update;

    public void set_fill_color(Color4 color_fill)
    {
        img_fill_bar.Color = color_fill;
        // The bar is built hidden, so the first colour also makes it appear; no method here hides
        // it again.
        img_fill_bar.Node.SetActive(true);
    }

    public void on_or_off_visible_password()
    {
        // Decides by the field's present state rather than a flag of its own, so the button stays
        // right after check_type has masked the text again.
        if (inp_val.Masked)
        {
            inp_val.RevealPassword = true;
            btn_password_visible?.set_icon(tamsel?.icons.icon_tamsel_visible_on);
            btn_password_visible?.set_glyph("○");
        }
        else
        {
            inp_val.RevealPassword = false;
            btn_password_visible?.set_icon(tamsel?.icons.icon_tamsel_visible_off);
            btn_password_visible?.set_glyph("◉");
        }
    }

    // ------------------------------------------------------------ small buttons

    public Tamsel_Box_Btn_Item create_item()
    {
        // Returns the button without icon or action, for the caller to fill in. The colours are
        // taken from the host now, and Theme does not update them later.
        var n = item_extension_template.Instantiate(area_all_btn_extension);
        var b = n.GetComponent<Tamsel_Box_Btn_Item>()!;
        b.set_color(Highlight);
        b.set_icon_color(Color4.White);
        Relayout();
        return b;
    }

    public Node add_item_extension(NodeTemplate item_obj)
    {
        var n = item_obj.Instantiate(area_all_btn_extension);
        // Relayout reserves a width of 44 for each node here, whatever the template's real size,
        // so a wider one would reach into the title's space.
        Relayout();
        return n;
    }

    // ------------------------------------------------------------ layout

    private Color4 Highlight => tamsel?.color_highlight ?? UiKit.Accent;

    private string L(string key, string en) => tamsel != null ? tamsel.L(key, en) : en;

    /// <summary>Places title and tip between the icon and the small buttons.</summary>
    public void Relayout()
    {
        if (is_grid) return;
        // Hidden buttons take no space, but toggling one has no effect on the texts until Relayout
        // is called again.
        int buttons = area_all_btn_extension.Children.Count(c => c.ActiveSelf && !c.IsDestroyed);
        // The 44 is the button width, 8 the area's side margin and 6 the stack's spacing, used
        // once more as a gap before the text. No buttons give 8, one gives 58, two give 8 + 88 + 6
        // + 6 = 108.
        float right = 8 + (buttons > 0 ? buttons * 44 + (buttons - 1) * 6 + 6 : 0);
        // The icon spans 12 to 44, so 56 leaves a gap of 12 after it; without an icon the text
        // moves left to 14.
        float left = img_icon.Image != null ? 56 : 14;
        bool tip = txt_tip.Text.Length > 0;
        // With a tip, the title takes 4 to 28 and the tip 27 to 47; without one, the title has the
        // full 50 of a normal row.
        if (tip)
        {
            UiKit.TopBand(txt_name.Node, 4, 24, left, right);
            UiKit.TopBand(txt_tip.Node, 27, 20, left, right);
        }
        else UiKit.TopBand(txt_name.Node, 0, 50, left, right);
        txt_tip.Node.SetActive(tip);
    }

    public static Node BuildListRow()
    {
        var n = new Node("Item_Box");
        var item = new Tamsel_Box_Item();
        item.size = n.AddComponent(new PreferredSize { Height = HeightNormal });
        item.bk = n.AddComponent(new Panel { Color = Color4.White, CornerRadius = UiKit.ItemRadius });
        item.btn_row = n.AddComponent(new Button());
        n.AddComponent(item);
        item.img_fill_bar = UiKit.Panel(n, "img_fill_bar", Color4.White, 2, false).GetComponent<Panel>()!;
        item.img_fill_bar.Node.Layout.AnchorMin = new(0, 0); item.img_fill_bar.Node.Layout.AnchorMax = new(0, 1);
        item.img_fill_bar.Node.Layout.OffsetMin = new(0, 6); item.img_fill_bar.Node.Layout.OffsetMax = new(5, -6);
        item.img_fill_bar.Node.SetActive(false);
        item.img_icon = UiKit.Image(n, "img_icon", null);
        item.img_icon.Node.Layout.Fixed(12, 9, 32, 32);
        item.txt_name = UiKit.Label(n, "txt_name", "", 19, UiKit.Text);
        item.txt_name.Wrap = false;
        item.txt_tip = UiKit.Label(n, "txt_tip", "", 15, UiKit.Muted);
        item.txt_tip.Wrap = false;
        item.area_all_btn_extension = n.AddChild("area_all_btn_extension");
        item.area_all_btn_extension.AddComponent(new StackLayout { FromRight = true, Spacing = 6 });
        UiKit.TopBand(item.area_all_btn_extension, 3, 44, 8, 8);
        AddValueControls(item, n, 52, 40);
        item.btn_row.Clicked += item.click;
        // Must come last, as it reads the icon, both labels and the button area created above.
        item.Relayout();
        return n;
    }

    public static Node BuildGridTile()
    {
        var n = new Node("Item_Box");
        // is_grid is set at creation because check_type, SetHeight and Relayout all test it to
        // leave the tile's fixed layout untouched.
        var item = new Tamsel_Box_Item { is_grid = true };
        item.size = n.AddComponent(new PreferredSize { Height = 150 });
        item.bk = n.AddComponent(new Panel { Color = Color4.White, CornerRadius = UiKit.TileRadius, BorderColor = UiKit.Border, BorderWidth = 1 });
        item.btn_row = n.AddComponent(new Button());
        n.AddComponent(item);
        item.img_fill_bar = UiKit.Panel(n, "img_fill_bar", Color4.White, 2, false).GetComponent<Panel>()!;
        UiKit.TopBand(item.img_fill_bar.Node, 0, 6, 10, 10);
        item.img_fill_bar.Node.SetActive(false);
        item.img_icon = UiKit.Image(n, "img_icon", null);
        item.img_icon.Node.Layout.AnchorMin = new(0.5f, 0.1f); item.img_icon.Node.Layout.AnchorMax = new(0.5f, 0.1f);
        item.img_icon.Node.Layout.OffsetMin = new(-26, 0); item.img_icon.Node.Layout.OffsetMax = new(26, 52);
        item.txt_name = UiKit.Label(n, "txt_name", "", 17, UiKit.Text, TextAlign.Center);
        item.txt_name.Node.Layout.AnchorMin = new(0, 1); item.txt_name.Node.Layout.AnchorMax = new(1, 1);
        // Ends 24 above the bottom edge, just where the tip's band, 4 to 24 above it, begins.
        // Relayout does not run for tiles, so the two must be kept apart by these numbers.
        item.txt_name.Node.Layout.OffsetMin = new(6, -62); item.txt_name.Node.Layout.OffsetMax = new(-6, -24);
        item.txt_tip = UiKit.Label(n, "txt_tip", "", 13, UiKit.Muted, TextAlign.Center);
        item.txt_tip.Wrap = false;
        UiKit.BottomBand(item.txt_tip.Node, 4, 20, 6, 6);
        item.area_all_btn_extension = n.AddChild("area_all_btn_extension");
        item.area_all_btn_extension.AddComponent(new StackLayout { FromRight = true, Spacing = 4 });
        UiKit.TopBand(item.area_all_btn_extension, 4, 32, 4, 4);
        // In a tile the value control lies at the top, unlike a list row, where it goes under the
        // title.
        AddValueControls(item, n, 4, 32);
        item.btn_row.Clicked += item.click;
        return n;
    }

    private static void AddValueControls(Tamsel_Box_Item item, Node n, float top, float height)
    {
        item.txt_val = UiKit.Label(n, "txt_val", "", 18, UiKit.Text);
        item.txt_val.Wrap = false;
        UiKit.TopBand(item.txt_val.Node, top, height, 14, 14);
        item.txt_val.Node.SetActive(false);

        var inp = UiKit.Panel(n, "inp_val", UiKit.FieldBack, UiKit.ItemRadius, true);
        inp.GetComponent<Panel>()!.BorderColor = UiKit.Border;
        inp.GetComponent<Panel>()!.BorderWidth = 1;
        UiKit.TopBand(inp, top, height, 12, 12);
        item.inp_val = inp.AddComponent(new TextField { FontSize = 18, TextColor = UiKit.Text });
        inp.SetActive(false);

        var drop = n.AddChild("dropdown_val");
        UiKit.TopBand(drop, top, height, 12, 12);
        item.dropdown_val = drop.AddComponent(new Dropdown { FontSize = 18 });
        drop.SetActive(false);

        var sliderArea = n.AddChild("slider_area");
        UiKit.TopBand(sliderArea, top, height, 12, 12);
        var slider = sliderArea.AddChild("slider_val");
        // The right margin of 76 keeps the slider clear of the number label, which is 70 wide,
        // with a gap of 6.
        slider.Layout.Stretch(0, 0, 76, 0);
        item.slider_val = slider.AddComponent(new Slider());
        item.txt_slider_val = UiKit.Label(sliderArea, "txt_slider_val", "0", 17, UiKit.Text, TextAlign.End);
        item.txt_slider_val.Wrap = false;
        item.txt_slider_val.Node.Layout.AnchorMin = new(1, 0); item.txt_slider_val.Node.Layout.AnchorMax = new(1, 1);
        item.txt_slider_val.Node.Layout.OffsetMin = new(-70, 0); item.txt_slider_val.Node.Layout.OffsetMax = new(0, 0);
        // Keeps the label in step with the slider. The slider itself is passed on, not just the
        // new value, because the format depends on its range and WholeNumbers.
        item.slider_val.Changed += v => item.txt_slider_val.Text = FormatSlider(item.slider_val);
        sliderArea.SetActive(false);
    }

    /// <summary>
    /// Whole-number sliders and ranges wider than 20 show a rounded number, others up to two
    /// decimals: 42.6 on 0 to 100 gives "43", 0.456 on 0 to 1 gives "0.46". Only the label is
    /// rounded; get_val returns the slider's own value.
    /// </summary>
    private static string FormatSlider(Slider s) =>
        s.WholeNumbers || MathF.Abs(s.Max - s.Min) > 20 ? MathF.Round(s.Value).ToString(CultureInfo.InvariantCulture) : s.Value.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>
    /// Colours the value controls with the highlight colour of the host. Only a list row's tip takes
    /// it: a grid tile keeps its template's colours, and its background takes the row stripes.
    /// </summary>
    internal void Theme(Color4 highlight)
    {
        // Colours are copied, so Theme has to be called again after the host's highlight changes.
        if (!is_grid) txt_tip.Color = highlight;
        slider_val.FillColor = highlight;
        dropdown_val.HighlightColor = highlight;
    }
}
