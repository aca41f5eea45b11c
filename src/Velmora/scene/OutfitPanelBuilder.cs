/*
 * Fills the character function panel: the sex switch at the top right, two arrows beside the
 * scrolling model list, then an outfit section and a head section that start hidden. Build creates
 * one set of tile containers through Grid and Section and hands the same nodes to both managers,
 * so boy and girl share what is on screen. The titles are bound to their language keys last,
 * because PanelTexts.Bind finds them by node name and they must exist by then.
 */
using System.Numerics;
using Engine.Scene;
using Engine.UI;
using Velmora.character;
using Velmora.framework.core;
using Velmora.framework.ui;

namespace Velmora.scene;

/// <summary>
/// Builds the character function panel: the girl/boy switch, the model list with its arrows, and
/// the outfit and head lists, handed to both character managers to fill.
/// </summary>
public static class OutfitPanelBuilder
{
    public static void Build(Node panel, app.App app, character_manager boy, character_manager girl, Tamsel host)
    {
        // Removes what the panel held before, so the new controls are not laid over older ones.
        panel.DestroyChildren();
        UiKit.Label(panel, "title_characters", host.L("character", "Character"), 18, UiKit.Muted).Node.Layout.Fixed(0, 0, 300, 24);
        var sex = panel.AddChild("character_sex_switch");
        // Both anchors sit on the right edge, so the offsets make a fixed box 196 wide and 30 high
        // that follows that edge when the panel's width changes.
        sex.Layout.AnchorMin = new Vector2(1, 0); sex.Layout.AnchorMax = new Vector2(1, 0);
        sex.Layout.OffsetMin = new Vector2(-196, 0); sex.Layout.OffsetMax = new Vector2(0, 30);
        var sexSwitch = sex.AddComponent(new CharacterSexSwitch
        {
            app = app,
            btn_character_sex_girl = UiKit.Button(sex, "btn_character_sex_girl", host.L("girl", "Girl"), CharacterSexSwitch.Off, Color4.White, 16),
            btn_character_sex_boy = UiKit.Button(sex, "btn_character_sex_boy", host.L("boy", "Boy"), CharacterSexSwitch.Off, Color4.White, 16),
        });
        // The handlers call the switch itself, so they are attached only after it exists; "1"
        // stands for the girl and "0" for the boy.
        sexSwitch.btn_character_sex_girl.Clicked += () => sexSwitch.act_change_character_sex("1");
        sexSwitch.btn_character_sex_boy.Clicked += () => sexSwitch.act_change_character_sex("0");
        // Shares the width among the node's children, so it has to run after both buttons are
        // added.
        UiKit.Row(sex, 6);
        var prev = UiKit.Button(panel, "btn_prev_character", "‹", UiKit.Accent, Color4.White, 22);
        prev.Node.Layout.Fixed(0, 36, 40, 68);
        // The character is asked for at each click, not captured here, so the arrows act on
        // whichever one is current then.
        prev.Clicked += () => app.get_character().prev_character();
        var next = UiKit.Button(panel, "btn_next_character", "›", UiKit.Accent, Color4.White, 22);
        next.Node.Layout.Fixed(48, 36, 40, 68);
        next.Clicked += () => app.get_character().next_character();
        var chars = Grid(panel, "body_all_item_fashion_style", 36, 72, 68);
        // Grid starts its area at the left edge; this moves it past the arrows, which end at 48 +
        // 40 = 88, leaving a gap of 8. The 36 repeats the top given to Grid, so change both
        // together.
        chars.Parent!.Layout.OffsetMin = new Vector2(96, 36);
        var costumes = Section(panel, "panel_costumes", 116, 98);
        UiKit.Label(costumes, "title_costumes", host.L("costumes", "Outfits"), 18, UiKit.Muted).Node.Layout.Fixed(0, 0, 300, 22);
        var costumeItems = Grid(costumes, "body_all_item_costumes_style", 26, 70, 66);
        var heads = Section(panel, "panel_head", 222, 98);
        UiKit.Label(heads, "title_heads", host.L("heads", "Heads"), 18, UiKit.Muted).Node.Layout.Fixed(0, 0, 300, 22);
        var headItems = Grid(heads, "body_all_item_head_style", 26, 70, 66);
        foreach (var m in new[] { boy, girl })
        {
            m.body_all_item_fashion_style = chars; m.body_all_item_costumes_style = costumeItems; m.body_all_item_head_style = headItems;
            m.panel_costumes = costumes; m.panel_head = heads;
        }
        costumes.SetActive(false); heads.SetActive(false);
        PanelTexts.Bind(panel, host, ("title_characters", "character"), ("title_costumes", "costumes"), ("title_heads", "heads"));
    }

    // A list of tiles that wraps into rows and scrolls when they do not fit; the returned node
    // holds the tiles (the managers' containers), its parent is the scroll area.
    private static Node Grid(Node parent, string name, float top, float height, float cell)
    {
        var area = parent.AddChild("scroll_" + name);
        area.Layout.AnchorMin = new Vector2(0, 0); area.Layout.AnchorMax = new Vector2(1, 0);
        // The area spans the parent's width at a fixed height: the model list runs from 36 to 108,
        // which leaves 8 before the outfit section at 116.
        area.Layout.OffsetMin = new Vector2(0, top); area.Layout.OffsetMax = new Vector2(0, top + height);
        // One wheel step is one row, the cell plus the 6 of spacing (70 gives 76), so it must
        // change with the grid's Spacing below.
        area.AddComponent(new ScrollView { Padding = 2, Spacing = 6, WheelStep = cell + 6 });
        var n = area.AddChild(name);
        n.AddComponent(new GridLayout { CellSize = new Vector2(cell, cell), Spacing = 6 });
        return n;
    }

    /// <summary>
    /// A full-width strip at a fixed height; the outfits end at 116 + 98 = 214 and the heads start
    /// at 222.
    /// </summary>
    private static Node Section(Node panel, string name, float top, float height)
    {
        var n = panel.AddChild(name);
        n.Layout.AnchorMin = new Vector2(0, 0); n.Layout.AnchorMax = new Vector2(1, 0);
        n.Layout.OffsetMin = new Vector2(0, top); n.Layout.OffsetMax = new Vector2(0, top + height);
        return n;
    }
}
