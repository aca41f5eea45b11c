/*
 * Builds and runs a collapsible header row for a box. Build makes the nodes, wires the button to
 * btn_collect and calls on_load last; rows created elsewhere are then handed to add_item, which
 * records them without moving their nodes. The flag is_collect_true is shared by adding, toggling
 * and the fold icon, so all three agree on whether the rows are shown.
 */
using Engine.Graphics;
using Engine.Scene;
using Engine.UI;

namespace Velmora.framework.ui;

/// <summary>A group header in a box: its button opens and closes the rows registered in the group.</summary>
public sealed class Tamsel_Box_Item_group : Component
{
    public ImageView img_icon = null!;
    public ImageView img_icon_collect = null!;
    public Label txt_name = null!;
    public Label txt_collect_glyph = null!;
    public ImageSource? sp_icon_collect_true = TamselIconFiles.Get("icon_collect_closed");
    public ImageSource? sp_icon_collect_false = TamselIconFiles.Get("icon_collect_open");
    /// <summary>
    /// True means open: rows are visible and a click will fold them away.
    /// </summary>
    public bool is_collect_true = true;
    public List<Tamsel_Box_Item> list_box_item = new();
    public Panel bk = null!;

    public void on_load()
    {
        list_box_item = new List<Tamsel_Box_Item>();
        is_collect_true = true;
        ShowCollectIcon();
    }

    public void add_item(Tamsel_Box_Item box_item)
    {
        list_box_item.Add(box_item);
        // A row added while the group is closed is hidden at once, so it matches the rows already
        // there.
        box_item.Node.SetActive(is_collect_true);
    }

    public void set_icon(ImageSource? sp_icon)
    {
        img_icon.Image = sp_icon;
        img_icon.Tint = UiKit.IconTint(sp_icon, highlight);
        img_icon.Node.SetActive(sp_icon != null);
        // The icon spans 14 to 42, so the title starts at 54 beside it, or at 14 when there is no
        // icon.
        txt_name.Node.Layout.Stretch(sp_icon != null ? 54 : 14, 0, 52, 0);
    }

    public void set_title(string s_title) => txt_name.Text = s_title ?? "";

    /// <summary>The language key of the title, read again after a change of language ("" when the title is no language text).</summary>
    public string s_lang_title = "";

    public void btn_collect()
    {
        is_collect_true = !is_collect_true;
        act_show_all_child(is_collect_true);
        ShowCollectIcon();
    }

    public void act_show_all_child(bool is_show)
    {
        // Destroyed rows stay in the list, so they are skipped here rather than switched.
        foreach (var item in list_box_item)
            if (!item.Node.IsDestroyed) item.Node.SetActive(is_show);
    }

    // an open group shows "collect false" (fold up), a closed one "collect true" (fold down)
    private void ShowCollectIcon()
    {
        img_icon_collect.Image = is_collect_true ? sp_icon_collect_false : sp_icon_collect_true;
        txt_collect_glyph.Text = is_collect_true ? "▴" : "▾";
        // The text glyph stands in only when the chosen fold icon has no image.
        txt_collect_glyph.Node.SetActive(img_icon_collect.Image is null);
    }

    private Color4 highlight = UiKit.Accent;

    internal void Theme(Color4 highlight)
    {
        // Kept so that a later set_icon tints the new icon with the same colour.
        this.highlight = highlight;
        bk.Color = UiKit.Stripe(highlight);
        img_icon.Tint = UiKit.IconTint(img_icon.Image, highlight);
        img_icon_collect.Tint = highlight;
        txt_collect_glyph.Color = highlight;
        txt_name.Color = highlight;
    }

    public static Node Build()
    {
        var n = new Node("box_item_group");
        n.AddComponent(new PreferredSize { Height = 46 });
        var g = new Tamsel_Box_Item_group();
        g.bk = n.AddComponent(new Panel { Color = UiKit.GroupBack, CornerRadius = UiKit.ItemRadius });
        var button = n.AddComponent(new Button());
        n.AddComponent(g);
        g.img_icon = UiKit.Image(n, "img_icon", null);
        g.img_icon.Node.Layout.Fixed(14, 9, 28, 28);
        g.img_icon.Node.SetActive(false);
        g.txt_name = UiKit.Label(n, "txt_name", "", 19, UiKit.Text);
        g.txt_name.Wrap = false;
        g.txt_name.Node.Layout.Stretch(14, 0, 52, 0);
        g.img_icon_collect = UiKit.Image(n, "img_icon_collect", null);
        g.img_icon_collect.Node.Layout.AnchorMin = new(1, 0.5f); g.img_icon_collect.Node.Layout.AnchorMax = new(1, 0.5f);
        // Gives a 26 by 26 square ending 14 from the right edge; the title's right inset of 52
        // stays clear of it.
        g.img_icon_collect.Node.Layout.OffsetMin = new(-40, -13); g.img_icon_collect.Node.Layout.OffsetMax = new(-14, 13);
        g.txt_collect_glyph = UiKit.Label(g.img_icon_collect.Node, "glyph", "▴", 22, UiKit.Text, TextAlign.Center);
        g.txt_collect_glyph.Wrap = false;
        g.txt_collect_glyph.Node.Layout.Stretch(-6, -6, -6, -6);
        button.Clicked += g.btn_collect;
        // Must follow the creation of the fold icon and glyph, because on_load writes to both.
        g.on_load();
        return n;
    }
}
