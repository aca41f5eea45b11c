/*
 * Builds and runs a titled window with header buttons and a scrolling body of rows or tiles. Build
 * makes the whole node tree without a host, then load supplies the host, the theme and the first
 * layout. The layout type decides which container area_all_item points to, and the create and add
 * methods for body content put their nodes there, so set the type before adding any. Update lays
 * out the header again and again, so callers may add or hide buttons freely. close runs the
 * registered callbacks while the rows still exist, and only then closes the window through UI.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Scene;
using Engine.UI;
using Velmora.framework.core;

namespace Velmora.framework.ui;

public enum Tamsel_Box_Type { List_Box = 0, Grid_Box = 1 }

/// <summary>
/// A box: a window with a title, an icon, header buttons on both sides, a scrolling body of rows
/// (list layout) or tiles (grid layout) and a close button. Callers add rows, read their values
/// back and close it; the host's stack keeps it like any other window.
/// </summary>
public sealed class Tamsel_Box : Component
{
    private const float HeaderHeight = 64;
    /// <summary>
    /// Side of a header button. Width, Place and the close button in Build all rely on it, so the
    /// button template has to agree with it.
    /// </summary>
    private const float HeaderButton = 44;

    /// <summary>
    /// Null until load has run; Place allows for that, but creating rows does not.
    /// </summary>
    public Tamsel tamsel = null!;
    public Tamsel_Box_Type box_type = Tamsel_Box_Type.List_Box;
    public Label txt_title = null!;
    public ImageView img_icon = null!;
    public Node obj_list = null!, obj_grid = null!;
    public Node area_list_contain = null!, area_grid_contain = null!;
    /// <summary>
    /// The container in use, either area_list_contain or area_grid_contain. Changing the type
    /// redirects it and leaves existing rows behind in the hidden one.
    /// </summary>
    public Node area_all_item = null!;
    public NodeTemplate box_list_item_template = new("box_list_item", Tamsel_Box_Item.BuildListRow);
    public NodeTemplate box_grid_item_template = new("box_grid_item", Tamsel_Box_Item.BuildGridTile);
    public NodeTemplate box_item_group_template = new("box_item_group", Tamsel_Box_Item_group.Build);
    public NodeTemplate box_item_panel_btn_template = new("box_item_panel_btn", Tamsel_Box_Btn_Panel.Build);
    public NodeTemplate box_btn_item_template = new("box_btn_item", Tamsel_Box_Btn_Item.Build);
    public Tamsel_Box_Btn_Item btn_close = null!;
    public Tamsel_UI UI = null!;
    public Action? act_close;
    /// <summary>
    /// Gets the node names of the rows marked as changed; the list is empty when there are none.
    /// </summary>
    public Action<List<string>>? act_close_change_parameter;
    public Node obj_hat_noel = null!, obj_hat_halloween = null!, obj_hat_new_year = null!, obj_hat_valentine = null!;

    /// <summary>The list's scroll area; its bar handle takes the highlight colour.</summary>
    public ScrollView img_scroll_handl = null!;
    public ScrollView scroll_grid = null!;
    public GridLayout grid_layout = null!;
    public Node area_btn_header = null!, area_btn_header_right = null!;
    public Node card = null!;
    public Label txt_empty = null!;

    /// <summary>
    /// Set at the first close and never cleared, so a closed box cannot be used again.
    /// </summary>
    private bool _closed;

    public bool is_closed => _closed;

    /// <summary>
    /// Call once after instantiating and before adding rows, since these take their host and
    /// highlight colour from here.
    /// </summary>
    public void load(Tamsel tamsel)
    {
        this.tamsel = tamsel;
        apply_season(DateTime.Now.Month);
        Check_type_box();
        UI.set_theme(tamsel.color_highlight);
        img_scroll_handl.BarColor = tamsel.color_highlight.WithAlpha(150);
        scroll_grid.BarColor = tamsel.color_highlight.WithAlpha(150);
        txt_empty.Text = tamsel.L("box_empty", "Nothing to show here yet");
        // Lays the box out at once instead of leaving its first layout to Update.
        Place();
    }

    /// <summary>Shows the seasonal decoration of a month (1 to 12), or none.</summary>
    public void apply_season(int month)
    {
        // All four are set either way, so a call for another month also hides the earlier hat: 11
        // shows only obj_hat_noel, and 5 shows none.
        obj_hat_noel.SetActive(month is 11 or 12);
        obj_hat_halloween.SetActive(month == 10);
        obj_hat_new_year.SetActive(month == 1);
        obj_hat_valentine.SetActive(month == 2);
    }

    public void set_type(Tamsel_Box_Type type)
    {
        box_type = type;
        Check_type_box();
    }

    /// <summary>
    /// Makes the visible area, the row container and the scroll target agree with box_type;
    /// set_type and load both rely on it.
    /// </summary>
    public void Check_type_box()
    {
        bool grid = box_type == Tamsel_Box_Type.Grid_Box;
        obj_list.SetActive(!grid);
        obj_grid.SetActive(grid);
        area_all_item = grid ? area_grid_contain : area_list_contain;
        UI.scrollRect = grid ? scroll_grid : img_scroll_handl;
        // Refilled from empty because this runs more than once per box; otherwise the header areas
        // would be listed twice and the old container would stay in.
        UI.area_btns.Clear();
        UI.area_btns.Add(area_btn_header);
        UI.area_btns.Add(area_btn_header_right);
        UI.area_btns.Add(area_all_item);
    }

    public void set_title(string s_title) => txt_title.Text = s_title ?? "";

    public void set_icon(ImageSource? sp_icon)
    {
        img_icon.Image = sp_icon;
        img_icon.Tint = Color4.White; // the header is the highlight colour; glyphs are white on it
        // A hidden icon also gives its 48 units back to the title, because Place looks at this
        // node's active state.
        img_icon.Node.SetActive(sp_icon != null);
    }

    public void set_icon_white(ImageSource? sp_icon)
    {
        set_icon(sp_icon);
        img_icon.Tint = Color4.White;
    }

    // ------------------------------------------------------------ rows

    public Tamsel_Box_Item create_item(string s_name)
    {
        bool grid = box_type == Tamsel_Box_Type.Grid_Box;
        // The template and area_all_item both follow box_type, so a type changed without
        // Check_type_box would put tiles into the list container.
        var n = (grid ? box_grid_item_template : box_list_item_template).Instantiate(area_all_item);
        var item = n.GetComponent<Tamsel_Box_Item>()!;
        item.on_load(tamsel);
        if (!grid) item.check_type();
        item.Theme(tamsel.color_highlight);
        // This is the name close reports for a changed row, so rows sharing a name cannot be told
        // apart there.
        n.Name = s_name;
        return item;
    }

    /// <summary>
    /// Each call goes to the very top, so creating A and then B leaves B above A.
    /// </summary>
    public Tamsel_Box_Item create_item_of_top(string s_name)
    {
        var item = create_item(s_name);
        item.Node.SetSiblingIndex(0);
        return item;
    }

    public Node add_item(NodeTemplate item_obj)
    {
        var n = item_obj.Instantiate(area_all_item);
        // Stretched over the full width with both vertical anchors at 0, so the node's height
        // comes from its offsets.
        n.Layout.AnchorMin = new(0, 0); n.Layout.AnchorMax = new(1, 0);
        return n;
    }

    /// <summary>
    /// The one string serves as both node name and visible title, so a translated title changes the
    /// node's name too.
    /// </summary>
    public Tamsel_Box_Item_group add_item_group(string s_name_group)
    {
        var n = box_item_group_template.Instantiate(area_all_item);
        n.Name = s_name_group;
        var g = n.GetComponent<Tamsel_Box_Item_group>()!;
        g.on_load();
        g.set_title(s_name_group);
        g.Theme(tamsel.color_highlight);
        return g;
    }

    public Tamsel_Box_Btn_Panel create_panel_btn()
    {
        var n = box_item_panel_btn_template.Instantiate(area_all_item);
        var p = n.GetComponent<Tamsel_Box_Btn_Panel>()!;
        p.highlight = tamsel.color_highlight;
        return p;
    }

    /// <summary>
    /// No layout call is needed afterwards: Place counts the active buttons and makes room for
    /// them.
    /// </summary>
    public Tamsel_Box_Btn_Item create_btn_menu_header(ImageSource? sp_icon, bool is_left)
    {
        var n = box_btn_item_template.Instantiate(is_left ? area_btn_header : area_btn_header_right);
        var b = n.GetComponent<Tamsel_Box_Btn_Item>()!;
        b.set_icon(sp_icon);
        b.set_icon_color(Color4.White);
        return b;
    }

    public Node add_btn_header(NodeTemplate item_obj, bool is_head_left) => item_obj.Instantiate(is_head_left ? area_btn_header : area_btn_header_right);

    /// <summary>Grid layout: the cell size. List layout: the size of every row there is now.</summary>
    public void set_item_size(Vector2 size_cell)
    {
        // A grid takes the size as a setting, so tiles added later follow it too.
        if (box_type == Tamsel_Box_Type.Grid_Box) { grid_layout.CellSize = size_cell; return; }
        foreach (var child in area_all_item.Children)
        {
            var pref = child.GetComponent<PreferredSize>() ?? child.AddComponent(new PreferredSize());
            pref.Height = size_cell.Y;
            // Only the height is used for rows: with a Y of 80, a row whose top offset is 10 ends
            // at 90 and keeps its width.
            child.Layout.OffsetMax = new(child.Layout.OffsetMax.X, child.Layout.OffsetMin.Y + size_cell.Y);
        }
    }

    /// <summary>
    /// Zero or a negative number becomes one column.
    /// </summary>
    public void Set_grid_col(int col) => grid_layout.Columns = Math.Max(1, col);

    /// <summary>
    /// The two overloads fill separate slots, so a box can have both callbacks and close runs this
    /// one first. Setting the same kind again replaces the earlier callback.
    /// </summary>
    public void set_act_before_closing(Action act) => act_close = act;
    public void set_act_before_closing(Action<List<string>> act) => act_close_change_parameter = act;
    public Action? get_act_before_closing() => act_close;
    public Action<List<string>>? get_act_before_closing_change() => act_close_change_parameter;

    /// <summary>Every second shown row that still has its own button takes the light stripe colour.</summary>
    public void update_color_table_row()
    {
        int counted = 0;
        var stripe = UiKit.Stripe(tamsel.color_highlight);
        foreach (var child in area_all_item.Children)
        {
            // Hidden rows are skipped before counting, so the stripes alternate over what is seen:
            // with five shown rows, the second and fourth are coloured.
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            var item = child.GetComponent<Tamsel_Box_Item>();
            if (item is null || !item.has_row_button) continue;
            counted++;
            if (counted % 2 == 0) item.bk.Color = stripe;
        }
    }

    public void update_gamepad_cosonle_control()
    {
        if (tamsel.type_control == TypeControl.None) return;
        // The buttons are collected at the moment of the call, so call this again after adding or
        // removing rows.
        tamsel.game.set_list_btn_console(UI.get_list_btn(), 100);
        if (UI.scrollRect != null) tamsel.game.set_scrollRect_console(UI.scrollRect);
    }

    /// <summary>The rows of the box in container order (groups and panels left out).</summary>
    public IEnumerable<Tamsel_Box_Item> items()
    {
        // Read lazily from the live children, so copy the result before adding or removing rows
        // inside a loop over it. Hidden rows are included, unlike in update_color_table_row.
        foreach (var child in area_all_item.Children)
        {
            var item = child.GetComponent<Tamsel_Box_Item>();
            if (item != null && !child.IsDestroyed) yield return item;
        }
    }

    public void close() => close(with_sound: true);

    /// <summary>Closes the box; the back key has played its own click already.</summary>
    public void close(bool with_sound)
    {
        if (_closed) return; // a second close (a double click, a late callback) must not close another window
        // Set before the callbacks run, so a callback that calls close again returns at once
        // instead of recursing.
        _closed = true;
        if (with_sound) tamsel.play_sound_click();
        try
        {
            // Runs before the window goes, so the callback can still read values from the rows.
            act_close?.Invoke();
            if (act_close_change_parameter != null)
            {
                var changed = new List<string>();
                foreach (var child in area_all_item.Children)
                {
                    var item = child.GetComponent<Tamsel_Box_Item>();
                    if (item is { is_change: true }) changed.Add(child.Name);
                }
                act_close_change_parameter(changed);
            }
        }
        finally
        {
            // The window closes even when a callback throws; the exception then carries on to the
            // caller.
            UI.close();
        }
    }

    protected override void Update(float deltaTime) => Place();

    private void Place()
    {
        // Before load there is no host to ask for the screen, so the node's own rectangle stands
        // in.
        var screen = tamsel?.engine.Screen ?? Node.Rect;
        // A square screen counts as portrait.
        bool portrait = screen.Height >= screen.Width;
        UiKit.CentreCard(card, screen, portrait ? 900 : 820, screen.Width * 0.04f, screen.Height * (portrait ? 0.05f : 0.04f), screen.Height * (portrait ? 0.05f : 0.04f));
        // title between the icon and left buttons, and the right buttons and close button
        int left = ActiveCount(area_btn_header), right = ActiveCount(area_btn_header_right);
        // Running left edge. With an icon and two left buttons it starts at 60, the buttons take
        // 94 and a gap of 10 follows, so the title begins at 164.
        float x = 12 + (img_icon.Node.ActiveSelf ? 48 : 0);
        area_btn_header.Layout.AnchorMin = new(0, 0); area_btn_header.Layout.AnchorMax = new(0, 1);
        area_btn_header.Layout.OffsetMin = new(x, 10); area_btn_header.Layout.OffsetMax = new(x + Width(left), -10);
        x += Width(left) + (left > 0 ? 10 : 0);
        // The same from the right: 64 is reserved for the close button and its margins. One right
        // button takes 44 and a gap of 8, so the title ends 116 from the edge.
        float r = 12 + HeaderButton + 8;
        area_btn_header_right.Layout.AnchorMin = new(1, 0); area_btn_header_right.Layout.AnchorMax = new(1, 1);
        area_btn_header_right.Layout.OffsetMin = new(-r - Width(right), 10); area_btn_header_right.Layout.OffsetMax = new(-r, -10);
        r += Width(right) + (right > 0 ? 8 : 0);
        txt_title.Node.Layout.Stretch(x, 0, r, 0);
        // Any active child counts, groups and panels included, so a box holding only a group does
        // not show the empty text.
        txt_empty.Node.SetActive(!area_all_item.Children.Any(c => c.ActiveSelf && !c.IsDestroyed));
    }

    private static int ActiveCount(Node n)
    {
        int c = 0;
        foreach (var child in n.Children) if (child.ActiveSelf && !child.IsDestroyed) c++;
        return c;
    }

    /// <summary>
    /// Buttons plus the gaps between them: 0 gives 0, 1 gives 44 and 3 give 144. The 6 has to match
    /// the Spacing of both header stacks in Build.
    /// </summary>
    private static float Width(int buttons) => buttons == 0 ? 0 : buttons * HeaderButton + (buttons - 1) * 6;

    /// <summary>
    /// Makes the tree with neutral colours and empty texts, because no host is known yet; load
    /// fills these in.
    /// </summary>
    public static Node Build()
    {
        var root = new Node("window_box");
        root.AddComponent(new Panel { Color = UiKit.Dim });
        root.AddComponent(new ModalRoot());
        var ui = root.AddComponent(new Tamsel_UI());
        var box = root.AddComponent(new Tamsel_Box { UI = ui });
        box.card = UiKit.Panel(root, "card", UiKit.BoxBack, UiKit.CardRadius);
        box.card.Layout.Anchors(0.04f, 0.05f, 0.96f, 0.95f);

        var header = UiKit.Panel(box.card, "header", UiKit.Accent, UiKit.CardRadius, false);
        UiKit.TopBand(header, 0, HeaderHeight);
        ui.emp_theme.Add(header.GetComponent<Panel>()!);
        // squares off the header's lower corners against the body
        var headerFoot = UiKit.Panel(header, "foot", UiKit.Accent, 0, false);
        UiKit.BottomBand(headerFoot, 0, 16);
        // The foot is registered for theming like the header itself, or it would keep the accent
        // colour as a strip under a recoloured header.
        ui.emp_theme.Add(headerFoot.GetComponent<Panel>()!);

        box.img_icon = UiKit.Image(header, "img_icon", null);
        box.img_icon.Node.Layout.Fixed(14, 14, 36, 36);
        box.img_icon.Node.SetActive(false);
        box.area_btn_header = header.AddChild("area_btn_header");
        box.area_btn_header.AddComponent(new StackLayout { Spacing = 6 });
        box.area_btn_header_right = header.AddChild("area_btn_header_right");
        box.area_btn_header_right.AddComponent(new StackLayout { Spacing = 6, FromRight = true });
        box.txt_title = UiKit.Label(header, "txt_title", "", 23, Color4.White);
        box.txt_title.Wrap = false;
        // Starting insets only; Place replaces them as soon as it runs.
        box.txt_title.Node.Layout.Stretch(60, 0, 64, 0);

        // A direct child of the header and not of the right button area, so ActiveCount leaves it
        // out and Place reserves its room separately.
        var closeNode = box.box_btn_item_template.Instantiate(header);
        closeNode.Name = "btn_close";
        closeNode.Layout.AnchorMin = new(1, 0); closeNode.Layout.AnchorMax = new(1, 0);
        // Placed 12 from the right edge and 10 from the top, which centres 44 units in the
        // header's 64.
        closeNode.Layout.OffsetMin = new(-12 - HeaderButton, 10); closeNode.Layout.OffsetMax = new(-12, 10 + HeaderButton);
        box.btn_close = closeNode.GetComponent<Tamsel_Box_Btn_Item>()!;
        box.btn_close.set_glyph("✕");
        box.btn_close.set_icon(TamselIconFiles.Get("icon_close"));
        // As a plain action this binds to the close without parameters, so the button plays the
        // click sound.
        box.btn_close.set_act(box.close);
        // Registered by itself because the button lies outside the areas that Check_type_box puts
        // into area_btns.
        ui.obj_gamepad.Add(closeNode);

        // All hats share one place and start hidden; apply_season shows at most one of them.
        box.obj_hat_noel = Hat(box.card, "obj_hat_noel", "❄", Color4.White);
        box.obj_hat_halloween = Hat(box.card, "obj_hat_halloween", "☾", UiKit.HalloweenHat);
        box.obj_hat_new_year = Hat(box.card, "obj_hat_new_year", "✦", UiKit.NewYearHat);
        box.obj_hat_valentine = Hat(box.card, "obj_hat_valentine", "♥", UiKit.ValentineHat);

        var body = box.card.AddChild("body");
        body.Layout.Stretch(8, HeaderHeight + 8, 8, 10);
        box.obj_list = body.AddChild("obj_list");
        box.obj_list.Layout.Stretch();
        // The scroll view sits on the outer node and the rows go into its child, so rows must
        // never be added to obj_list itself.
        box.img_scroll_handl = box.obj_list.AddComponent(new ScrollView { Padding = 4, Spacing = 6, WheelStep = 60 });
        box.area_list_contain = box.obj_list.AddChild("area_list_contain");
        box.obj_grid = body.AddChild("obj_grid");
        box.obj_grid.Layout.Stretch();
        box.scroll_grid = box.obj_grid.AddComponent(new ScrollView { Padding = 6, Spacing = 8, WheelStep = 80 });
        box.area_grid_contain = box.obj_grid.AddChild("area_grid_contain");
        box.grid_layout = box.area_grid_contain.AddComponent(new GridLayout { CellSize = new Vector2(150, 150), Spacing = 10 });
        // The starting state matches box_type's default of List_Box; Check_type_box sets it again
        // in load.
        box.obj_grid.SetActive(false);
        box.area_all_item = box.area_list_contain;

        box.txt_empty = UiKit.Label(body, "txt_empty", "", 18, UiKit.Muted, TextAlign.Center);
        UiKit.TopBand(box.txt_empty.Node, 20, 40);
        box.txt_empty.Node.SetActive(false);
        return root;
    }

    private static Node Hat(Node card, string name, string glyph, Color4 color)
    {
        var l = UiKit.Label(card, name, glyph, 30, color, TextAlign.Center);
        l.Wrap = false;
        // The negative offsets let the hat stick out over the card's corner.
        l.Node.Layout.Fixed(-16, -20, 36, 36);
        l.Node.SetActive(false);
        return l.Node;
    }
}
