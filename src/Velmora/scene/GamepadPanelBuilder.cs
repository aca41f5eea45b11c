/*
 * Builds a gamepad's settings panel once and hands its parts to the Tamsel_Gamepad, whose methods
 * answer the clicks. Build makes a dimmed root, a centred card in it, a scroll area with a
 * fixed-height sheet, and a header that stays outside the scrolling. Two loops over the same slot
 * numbers make the drawing's parts and the key buttons, so Parts, DefaultName and the pad's arrays
 * must agree on slot order. After that only FitCard keeps working, resizing the card on each
 * update.
 */
using System.Numerics;
using Engine.Scene;
using Engine.UI;
using Velmora.framework.core;
using Velmora.framework.services;
using Velmora.framework.ui;

namespace Velmora.scene;

/// <summary>
/// The settings panel of a gamepad ("Window_Gamepad" when shown): a drawing of the pad whose
/// parts darken while pressed, one button per game function labelled with its key, edit-all,
/// done and reset, and the capture panel that waits for the new key.
/// </summary>
public static class GamepadPanelBuilder
{
    /// <summary>
    /// These are also the measures the sheet is laid out in. Down the sheet, the key buttons end at
    /// 780, the capture panel fills 790 to 1000 and the bottom buttons come after it, so a taller
    /// section means moving what follows and raising CardHeight.
    /// </summary>
    private const float CardWidth = 640, CardHeight = 1100;

    // where each function sits on the drawing, in the drawing's 600x240 frame
    private static readonly (float x, float y, float w, float h)[] Parts =
    {
        (90, 40, 50, 50), (140, 90, 50, 50), (40, 90, 50, 50), (90, 140, 50, 50),
        (240, 110, 50, 30), (310, 110, 50, 30),
        (470, 30, 56, 56), (410, 90, 56, 56), (470, 150, 56, 56), (530, 90, 56, 56),
    };

    /// <summary>
    /// The pad's slot arrays must have room for Slots entries, and its glyphs and unset colour must
    /// be filled in, because they are read here. Slots may not exceed the ten entries of Parts. The
    /// root is left active on return; hiding it is up to the caller or the pad.
    /// </summary>
    public static void Build(Tamsel_Gamepad pad, Node canvas)
    {
        var root = canvas.AddChild("gamepad_panel");
        root.Layout.Stretch();
        root.AddComponent(new Panel { Color = UiKit.Dim });
        root.AddComponent(new ModalRoot());
        var ui = root.AddComponent(new Tamsel_UI { is_not_destroy = true });
        root.AddComponent(new GamepadWindowMark());
        pad.UI = ui;
        pad.panel_gamepad = root;

        var card = UiKit.Panel(root, "card", UiKit.Surface, UiKit.CardRadius);
        card.Layout.AnchorMin = new(0.5f, 0.5f); card.Layout.AnchorMax = new(0.5f, 0.5f);
        // The anchors sit at the middle of the root, so half the size on either side centres the
        // card. FitCard later rewrites only these offsets and relies on the anchors staying as
        // they are.
        card.Layout.OffsetMin = new(-CardWidth / 2, -CardHeight / 2); card.Layout.OffsetMax = new(CardWidth / 2, CardHeight / 2);
        root.AddComponent(new FitCard { card = card });
        // a window shorter than the panel scrolls it under the fixed header
        var scrollNode = card.AddChild("scroll_gamepad");
        scrollNode.Layout.Stretch(0, 0, 0, 0);
        var scroll = scrollNode.AddComponent(new ScrollView { Padding = 0, Spacing = 0 });
        ui.scrollRect = scroll;
        var sheet = scrollNode.AddChild("content").AddChild("sheet");
        // The sheet keeps the full height even when FitCard shrinks the card, and that difference
        // is what there is to scroll.
        sheet.AddComponent(new PreferredSize { Height = CardHeight });

        // A child of the card and not of the sheet, so it does not scroll. It covers the top 64
        // units, which is why the sheet's first line starts at 70.
        var head = UiKit.Panel(card, "head", UiKit.Accent, UiKit.CardRadius);
        UiKit.TopBand(head, 0, 64);
        ui.emp_theme.Add(head.GetComponent<Panel>()!);
        var title = UiKit.Label(head, "title", "Gamepad", 24, Engine.UI.Color4.White);
        title.Node.Layout.Stretch(20, 0, 200, 0);
        title.Wrap = false;
        pad.Text_id_gamepad = UiKit.Label(head, "Text_id_gamepad", "", 18, Engine.UI.Color4.White, TextAlign.End);
        pad.Text_id_gamepad.Node.Layout.Stretch(200, 0, 70, 0);
        pad.Text_id_gamepad.Wrap = false;
        var closeArea = head.AddChild("area_btn_close");
        closeArea.Layout.Stretch();
        var close = UiKit.Button(closeArea, "btn_close_gamepad", "✕", UiKit.Leave);
        // The button spans 582 to 626 of the card's 640 width. The id label ends at 570 thanks to
        // its right inset of 70, so the two do not meet.
        Place(close.Node, CardWidth - 58, 10, 44, 44);
        close.Clicked += pad.close_setting_gamepad;
        ui.area_btns.Add(closeArea);

        var buttons = sheet.AddChild("area_btn_gamepad");
        buttons.Layout.Stretch(0, 0, 0, 0);

        pad.txt_gamepad_name = UiKit.Label(sheet, "txt_gamepad_name", "", 18, UiKit.Muted, TextAlign.Center);
        UiKit.TopBand(pad.txt_gamepad_name.Node, 70, 28, 20, 20);
        pad.txt_gamepad_name.Node.SetActive(false);

        var drawing = UiKit.Panel(sheet, "img_gamepad", new Engine.UI.Color4(52, 56, 66), 60, false);
        Place(drawing, 20, 104, 600, 240);
        for (int i = 0; i < Tamsel_Gamepad.Slots; i++)
        {
            var (x, y, w, h) = Parts[i];
            // Slots 6 to 9 are the square face buttons: half of their width of 56 gives a radius
            // of 28 and so a circle. The others only get rounded corners.
            var part = UiKit.Panel(drawing, "img_gamepad_mapping_" + i, Engine.UI.Color4.White, i >= 6 ? w / 2 : 8, false);
            Place(part, x, y, w, h);
            pad.img_gamepad_mapping[i] = part.GetComponent<Panel>()!;
            var glyph = UiKit.Label(part, "glyph", pad.sp_icon_func_gamepad[i], 20, new Engine.UI.Color4(120, 124, 134), TextAlign.Center);
            glyph.Wrap = false;
            glyph.Node.Layout.Stretch();
        }

        for (int i = 0; i < Tamsel_Gamepad.Slots; i++)
        {
            // Two columns, filled row by row. Slot 7 gives column 1 and row 3, so x is 325 and y
            // is 618; its button runs from 646 to 694, and the next row starts at 704.
            int col = i % 2, row = i / 2;
            float x = 20 + col * 305, y = 360 + row * 86;
            var meaning = UiKit.Label(sheet, "txt_func_" + i, pad.sp_icon_func_gamepad[i] + "  " + DefaultName(i), 17, UiKit.Muted);
            Place(meaning.Node, x, y, 295, 26);
            meaning.Wrap = false;
            // The button goes into its own area while its caption sits on the sheet. The same
            // coordinates fit both because that area covers the sheet without insets.
            var b = UiKit.Button(buttons, "btn_gamepad_" + i, "", pad.color_no_set_gamepad, Engine.UI.Color4.White, 19);
            Place(b.Node, x, y + 28, 295, 48);
            pad.btn_gamepad[i] = b.Node.GetComponent<Panel>()!;
            pad.txt_btn_gamepad[i] = b.Node.GetComponentInChildren<Label>()!;
            // Each handler needs its own copy; a captured i would have reached Slots by the time
            // of a click.
            int slot = i;
            b.Clicked += () => pad.setup_button_gamepad(slot);
        }

        var bottom = sheet.AddChild("area_btn_edit");
        UiKit.BottomBand(bottom, 24, 56, 20, 20);
        var editAll = UiKit.Button(bottom, "btn_edit_all_gamepad", "Edit all", UiKit.Accent);
        editAll.Clicked += pad.btn_edit_all_gamepad;
        pad.obj_btn_edit_all = editAll.Node;
        var done = UiKit.Button(bottom, "btn_edit_all_done_gamepad", "Done", UiKit.SuccessGreen);
        done.Clicked += pad.btn_edit_all_done_gamepad;
        pad.obj_btn_edit_all_done = done.Node;
        var reset = UiKit.Button(bottom, "btn_set_default_gamepad", "Reset", UiKit.Muted);
        reset.Clicked += pad.btn_set_default_gamepad;
        pad.obj_btn_set_default = reset.Node;
        // Only the edit-all button shows at first. The pad holds both nodes and can swap them.
        done.Node.SetActive(false);
        UiKit.Row(bottom, 10);
        ui.area_btns.Add(buttons);
        ui.area_btns.Add(bottom);

        var capture = UiKit.Panel(sheet, "panel_setup_button_gamepad", UiKit.Surface, 24);
        Place(capture, 20, 790, 600, 210);
        capture.GetComponent<Panel>()!.BorderColor = UiKit.Accent;
        capture.GetComponent<Panel>()!.BorderWidth = 3;
        pad.panel_setup_button_gamepad = capture;
        pad.img_icon_func_gamepad = UiKit.Label(capture, "img_icon_func_gamepad", "", 40, UiKit.Accent, TextAlign.Center);
        Place(pad.img_icon_func_gamepad.Node, 20, 20, 80, 80);
        pad.txt_gamepad_name_func_game = UiKit.Label(capture, "txt_gamepad_name_func_game", "", 24, UiKit.Text);
        Place(pad.txt_gamepad_name_func_game.Node, 110, 26, 470, 34);
        pad.txt_gamepad_name_func_menu = UiKit.Label(capture, "txt_gamepad_name_func_menu", "", 17, UiKit.Muted);
        Place(pad.txt_gamepad_name_func_menu.Node, 110, 64, 470, 28);
        var hint = UiKit.Label(capture, "txt_press_key", "Press a key or a pad button", 17, UiKit.Muted, TextAlign.Center);
        Place(hint.Node, 20, 110, 560, 26);
        pad.Text_set_gamepad_name = UiKit.Label(capture, "Text_set_gamepad_name", "", 30, UiKit.Text, TextAlign.Center);
        Place(pad.Text_set_gamepad_name.Node, 20, 142, 560, 50);
        // Stays hidden until a key is to be captured; its labels are empty until the pad fills
        // them.
        capture.SetActive(false);
    }

    /// <summary>
    /// Follows the order of Parts: slot 0 is the top of the cross, slot 8 the lowest face button.
    /// Any number outside 0 to 8 gives "B", so an added slot needs its own case.
    /// </summary>
    private static string DefaultName(int slot) => slot switch
    {
        0 => "Up", 1 => "Right", 2 => "Left", 3 => "Down", 4 => "Select", 5 => "Start", 6 => "Y", 7 => "X", 8 => "A", _ => "B",
    };

    /// <summary>
    /// With both anchors at zero the offsets count from the parent's top left corner, so the node
    /// keeps its size and place when the parent is resized.
    /// </summary>
    private static void Place(Node n, float x, float y, float w, float h)
    {
        n.Layout.AnchorMin = Vector2.Zero; n.Layout.AnchorMax = Vector2.Zero;
        n.Layout.OffsetMin = new(x, y); n.Layout.OffsetMax = new(x + w, y + h);
    }

    /// <summary>Keeps the card inside the window: as tall as the panel, or the window less a margin.</summary>
    private sealed class FitCard : Component
    {
        public Node card = null!;

        protected override void Update(float deltaTime)
        {
            var screen = Node.Parent?.Rect ?? Node.Rect;
            // A window 900 high gives a card of 884, and one of 1300 gives the full 1100. The
            // floor of 200 wins in very low windows, where the card may then reach past the edge.
            // The width is not adapted.
            float h = MathF.Min(CardHeight, MathF.Max(200, screen.Height - 16));
            card.Layout.OffsetMin = new(-CardWidth / 2, -h / 2);
            card.Layout.OffsetMax = new(CardWidth / 2, h / 2);
        }
    }

    /// <summary>The panel is kept while its gamepad lives: a close hides it.</summary>
    private sealed class GamepadWindowMark : Component, IGamepadWindow { }
}
