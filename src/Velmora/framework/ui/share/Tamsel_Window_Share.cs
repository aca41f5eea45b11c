/*
 * Shows a modal card with an editable link and a grid of platform buttons read from the store.
 * Open instantiates the tree that Build makes; Load must come next, since it sets the host the
 * other methods use. The platform list comes from an answer already held, from the server or,
 * offline or after a failed query, from the copy in the preferences, and each way ends in
 * Load_list_share, which rebuilds the grid. Update keeps the card's size in step with the screen
 * and the number of buttons.
 */
using Engine.Scene;
using Engine.UI;
using Velmora.framework.cloud;
using Velmora.framework.core;

namespace Velmora.framework.ui.share;

/// <summary>
/// The share window: the link in a field the user may edit or copy, and one button per sharing
/// platform of the store's "share" collection, each opening that platform's address for this
/// system with the link put in.
/// </summary>
public sealed class Tamsel_Window_Share : Component
{
    /// <summary>
    /// Null from Build until Load sets it, which is why Update tests it.
    /// </summary>
    public Tamsel tamsel = null!;
    public Tamsel_UI UI = null!;
    public Label txt_share_title = null!, txt_share_tip = null!;
    public TextField inp_link_share = null!;
    public Node area_all_item_share = null!;
    public NodeTemplate box_btn_item_template = new("box_btn_item_share", Tamsel_Box_Btn_Item.Build);
    public Tamsel_Button_Item btn_copy = null!, btn_close = null!;
    public Node card = null!;
    public Label txt_share_none = null!;

    /// <summary>The last answer of the platform query, "" until one came.</summary>
    public string s_data_json_share_offline = "";

    private const string KeptKey = "s_data_json_share_offline";
    private bool _closed;

    public bool is_closed => _closed;

    /// <summary>Opens a share window on the host's stack with the caller's link and tip.</summary>
    public static Tamsel_Window_Share Open(Tamsel host, string link, string tip)
    {
        var node = host.create_window(host.templates.window_share_template);
        node.Name = "window_share";
        var share = node.GetComponent<Tamsel_Window_Share>()!;
        share.Load(host);
        // Load has just started the platform list; a reload here would start it again and, with no
        // answer held yet, send the same query twice.
        share.Show_list_app_share(link, tip, reload: false);
        return share;
    }

    public void Load(Tamsel host)
    {
        tamsel = host;
        // Offline, the kept list goes into the field, so Get_and_load_list_share draws it without
        // a query. Online, a new window's field stays empty and the first load asks the server.
        if (host.is_offline()) s_data_json_share_offline = host.prefs.GetString(KeptKey);
        txt_share_title.Text = host.L("share", "Share");
        txt_share_tip.Text = host.L("share_tip", "Choose the platform below to share this great app with your friends or others");
        btn_copy.set_label(host.L("share_copy", "Copy"));
        btn_close.set_label(host.L("close", "Close"));
        UI.set_theme(host.color_highlight);
        if (host.type_control != TypeControl.None) host.game.set_list_btn_console(UI.get_list_btn(), 100);
        Get_and_load_list_share();
    }

    public void Get_and_load_list_share()
    {
        // A held answer is drawn again without a new query, so a window asks the server only until
        // a non-empty answer has come.
        if (s_data_json_share_offline.Length > 0) { Load_list_share(s_data_json_share_offline); return; }
        tamsel.server.Get_doc(new StructuredQuery("share").ToJson(), Get_list_share_done, Get_list_share_fail);
    }

    public void Get_list_share_done(string s_data)
    {
        // Field and preferences are written before Load_list_share tests the node, so an answer
        // that arrives after the window is gone can still serve a later one.
        s_data_json_share_offline = s_data;
        tamsel.prefs.SetString(KeptKey, s_data);
        Load_list_share(s_data);
    }

    public void Get_list_share_fail(string s_error)
    {
        tamsel.log("Share platforms could not be read: " + s_error);
        var kept = tamsel.prefs.GetString(KeptKey);
        // The list of an earlier success replaces the failed query. Load_list_share tests for a
        // destroyed node itself; Say_none does not, hence the test before it.
        if (kept.Length > 0) { s_data_json_share_offline = kept; Load_list_share(kept); }
        else if (!Node.IsDestroyed) Say_none();
    }

    // without platforms the link can still be copied; the window says so rather than look unfinished
    private void Say_none()
    {
        txt_share_none.Text = tamsel.L("share_none", "No sharing platforms can be shown now; copy the link instead.");
        txt_share_none.Node.SetActive(true);
    }

    public void Load_list_share(string s_data)
    {
        if (Node.IsDestroyed) return;
        // Without clearing, a reload would add the same platforms a second time.
        area_all_item_share.DestroyChildren();
        var fc = new Fire_Collection(s_data);
        if (fc.is_null || fc.fire_document.Count == 0) { Say_none(); return; }
        txt_share_none.Node.SetActive(false);
        // The current system's name in lower case is the document field that holds the platform's
        // address for that system.
        var field = tamsel.os_app.ToString().ToLowerInvariant();
        foreach (var doc in fc.fire_document)
        {
            var id = doc.Get_id();
            var btn = Create_btn();
            btn.Node.Name = "btn_share_" + id;
            var name = JsonText.Of(doc.Get_val("name"));
            // A name "mail" gives "M"; an empty one gives "?", because taking its first character
            // would throw.
            btn.set_glyph(name.Length > 0 ? name[..1].ToUpperInvariant() : "?");
            // the platform's name under its icon, so an unfamiliar icon still says where it shares to
            btn.icon.Node.Layout.AnchorMin = new(0.5f, 0); btn.icon.Node.Layout.AnchorMax = new(0.5f, 0);
            btn.icon.Node.Layout.OffsetMin = new(-22, 8); btn.icon.Node.Layout.OffsetMax = new(22, 52);
            var label = UiKit.Label(btn.Node, "txt_name", name, 13, UiKit.Text, TextAlign.Center);
            label.Wrap = false;
            UiKit.BottomBand(label.Node, 4, 20, 2, 2);
            btn.set_icon(tamsel.icons.sp_icon_share);
            btn.set_icon_color(Color4.White);
            // With no address for this system the one under "window" is tried; if that is empty
            // too, the button stays in the grid without an action.
            var address = JsonText.Of(doc.Get_val(field));
            if (address.Length == 0) address = JsonText.Of(doc.Get_val("window"));
            var key = "share_" + id;
            if (tamsel.tool.get_texture_to_prefs(key) is { } kept) btn.set_icon(kept);
            else
            {
                var icon = JsonText.Of(doc.Get_val("icon"));
                // Downloaded only when no picture is kept under the key. By the time it arrives a
                // reload may have destroyed this button, so the callback tests the node first.
                if (icon.Length > 0) tamsel.get_img_and_save_prefs(tamsel.server.resolve_address(icon), null, key, p => { if (!btn.Node.IsDestroyed) btn.set_icon(p); }, null);
            }
            if (address.Length == 0) continue;
            if (!ShareAddress.IsUsable(address, out var reason))
            {
                tamsel.log("Share platform " + id + " is left without action: " + reason);
                continue;
            }
            // The variable belongs to this pass of the loop, so each handler holds its own
            // platform's address, still with the placeholder in it.
            btn.set_act(() => act_click_btn_share(address));
        }
        // The buttons were just replaced, so the list handed over in Load no longer matches the
        // grid.
        if (tamsel.type_control != TypeControl.None) tamsel.game.set_list_btn_console(UI.get_list_btn(), 100);
    }

    public Tamsel_Box_Btn_Item Create_btn()
    {
        var n = box_btn_item_template.Instantiate(area_all_item_share);
        var b = n.GetComponent<Tamsel_Box_Btn_Item>()!;
        b.set_color(tamsel.get_color_highlight_blur(50));
        return b;
    }

    public void act_click_btn_share(string url)
    {
        tamsel.play_sound_click();
        // The field is read at the click, so edits are shared: "a b&c" goes in as "a%20b%26c".
        var address = ShareAddress.Fill(url, inp_link_share.Text, out var reason);
        if (address is null) { tamsel.log("Share address not opened: " + reason); return; }
        if (tamsel.model_app == ModelApp.Develope) tamsel.log("Share open link:" + address);
        tamsel.open_address(address, tamsel.L("share", "Share"));
    }

    /// <summary>Copies the link as it stands in the field, edited or not.</summary>
    public void btn_copy_link()
    {
        tamsel.play_sound_click();
        var link = inp_link_share.Text;
        tamsel.engine.Platform.Clipboard.SetText(link);
        tamsel.log("Share link copied: " + link);
        btn_copy.set_label(tamsel.L("share_copied", "Copied"));
    }

    public void Show_list_app_share(string link_customer, string s_share_tip) => Show_list_app_share(link_customer, s_share_tip, reload: true);

    private void Show_list_app_share(string link_customer, string s_share_tip, bool reload)
    {
        // An empty tip keeps the text Load set, while a null link empties the field. Load has to
        // run before this, or it would overwrite the caller's tip.
        if (!string.IsNullOrEmpty(s_share_tip)) txt_share_tip.Text = s_share_tip;
        inp_link_share.Text = link_customer ?? "";
        if (reload) Get_and_load_list_share();
    }

    public void close()
    {
        if (_closed) return;
        _closed = true;
        UI.close();
    }

    protected override void Update(float deltaTime)
    {
        if (tamsel is null) return;
        var screen = tamsel.engine.Screen;
        // For the division below, 48 is the area's side insets of 20 plus the scroll padding of 4,
        // both twice, and 10 is added because the last button needs no gap. A width of 640 gives
        // 602 / 94, so 6 per row; a screen 400 wide gives 368 and 3 per row.
        float w = MathF.Min(640, screen.Width * 0.92f);
        // tall enough for the rows of platform buttons there are (one row while none are shown)
        int perRow = Math.Max(1, (int)((w - 48 + 10) / (84 + 10)));
        // Rounds up: 7 buttons at 6 per row give (7 + 5) / 6 = 2 rows.
        int rows = Math.Max(1, (area_all_item_share.Children.Count + perRow - 1) / perRow);
        // Two rows need 190 + 188 + 92 = 470. Four would need 658 and are held to 580, where the
        // scroll view takes over.
        float h = MathF.Min(MathF.Min(190 + rows * 94 + 92, 580), screen.Height * 0.9f);
        UiKit.Centre(card, w, h);
    }

    /// <summary>
    /// Builds the tree with empty texts and no host; Load supplies both.
    /// </summary>
    public static Node Build()
    {
        var root = new Node("window_share");
        root.AddComponent(new Panel { Color = UiKit.Dim });
        root.AddComponent(new ModalRoot());
        var ui = root.AddComponent(new Tamsel_UI());
        var w = root.AddComponent(new Tamsel_Window_Share { UI = ui });
        w.card = UiKit.Panel(root, "card", UiKit.Surface, UiKit.CardRadius);
        var header = UiKit.WindowHeader(w.card, ui, 56);
        var icon = UiKit.Image(header, "img_icon", TamselIconFiles.Get("sp_icon_share"));
        icon.Node.Layout.Fixed(16, 12, 32, 32);
        w.txt_share_title = UiKit.Label(header, "txt_share_title", "", 22, Color4.White);
        w.txt_share_title.Wrap = false;
        w.txt_share_title.Node.Layout.Stretch(58, 0, 16, 0);
        w.txt_share_tip = UiKit.Label(w.card, "txt_share_tip", "", 18, UiKit.Muted);
        UiKit.TopBand(w.txt_share_tip.Node, 66, 52, 20, 20);

        var linkRow = w.card.AddChild("link_row");
        UiKit.TopBand(linkRow, 126, 50, 20, 20);
        var field = UiKit.Panel(linkRow, "inp_link_share", UiKit.FieldBack, UiKit.FieldRadius, true);
        field.Layout.Stretch(0, 0, 130, 0);
        field.GetComponent<Panel>()!.BorderColor = UiKit.Border;
        field.GetComponent<Panel>()!.BorderWidth = 1;
        w.inp_link_share = field.AddComponent(new TextField { FontSize = 18, TextColor = UiKit.Text, Padding = 12 });
        w.inp_link_share.Submitted += _ => w.btn_copy_link();
        var copy = Tamsel_Button_Item.Build();
        copy.Name = "btn_copy_link";
        linkRow.AddChild(copy);
        copy.Layout.AnchorMin = new(1, 0); copy.Layout.AnchorMax = new(1, 1);
        copy.Layout.OffsetMin = new(-120, 0); copy.Layout.OffsetMax = new(0, 0);
        w.btn_copy = copy.GetComponent<Tamsel_Button_Item>()!;
        w.btn_copy.set_act_click(w.btn_copy_link);
        ui.emp_theme.Add(w.btn_copy.img_bk);

        var list = w.card.AddChild("area_share");
        // Update's arithmetic repeats these insets, the scroll padding and the grid's cell size
        // and spacing; change them together, or the card's height no longer fits its rows.
        list.Layout.Stretch(20, 190, 20, 84);
        list.AddComponent(new ScrollView { Padding = 4, Spacing = 8 });
        w.area_all_item_share = list.AddChild("area_all_item_share");
        w.area_all_item_share.AddComponent(new GridLayout { CellSize = new System.Numerics.Vector2(84, 84), Spacing = 10 });
        // The area is registered rather than its buttons, since those are replaced on each load.
        ui.area_btns.Add(w.area_all_item_share);
        w.txt_share_none = UiKit.Label(w.card, "txt_share_none", "", 18, UiKit.Muted, TextAlign.Center);
        UiKit.TopBand(w.txt_share_none.Node, 200, 60, 24, 24);
        w.txt_share_none.Node.SetActive(false);

        var buttons = w.card.AddChild("area_btns");
        UiKit.BottomBand(buttons, 18, 50, 20, 20);
        var close = Tamsel_Button_Item.Build();
        close.Name = "btn_close";
        buttons.AddChild(close);
        w.btn_close = close.GetComponent<Tamsel_Button_Item>()!;
        w.btn_close.set_bk_color(UiKit.Muted);
        w.btn_close.set_act_click(w.close);
        UiKit.Row(buttons, 12);
        ui.area_btns.Add(buttons);
        return root;
    }
}
