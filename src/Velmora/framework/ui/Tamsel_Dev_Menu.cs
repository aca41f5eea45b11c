/*
 * Offers a menu of demos and opens them by name. Update watches for F2 and calls show, which makes
 * one row per entry of Demos; a click on a row passes its name to open, which picks the matching
 * demo. The demo methods are static and take the host as a parameter, so open can also be called
 * directly without the menu. Most of the state lives in the windows themselves; the exception here
 * is last_build_ms, which LongList writes after timing its rows.
 */
using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Engine.Graphics;
using Engine.Input;
using Engine.Scene;
using Engine.UI;
using Velmora.framework.core;

namespace Velmora.framework.ui;

/// <summary>
/// The developer menu: demo boxes with every row kind, the standard windows, a grid and a long
/// list, for trying the framework's windows by hand, for smoke pictures and for the benchmark.
/// F2 opens it in the developer model; the activity log box has a button for it too.
/// </summary>
public sealed class Tamsel_Dev_Menu : Component
{
    /// <summary>
    /// The names serve as row titles, as part of the row node names and as keys for open and
    /// Describe. A new name needs a case in both: without one in open its row does nothing, and
    /// without one in Describe its tip is empty.
    /// </summary>
    public static readonly string[] Demos =
    {
        "rows", "grid", "msg", "loading", "input", "input-slider", "search", "stack", "unicode", "list1000", "list1000-scroll", "log", "info",
        "soundtracks", "rankings", "gamepads",
    };

    public required Tamsel host { get; init; }

    protected override void Update(float deltaTime)
    {
        // Nothing is read from the keyboard until the host is ready, since show needs its icons
        // and boxes. The key also works only while the app model is Develope.
        if (!host.is_ready) return;
        if (host.engine.Input.WasPressed(Key.F2) && host.model_app == ModelApp.Develope) show(host);
    }

    public static Tamsel_Box show(Tamsel host)
    {
        var box = host.Create_Box("Developer menu", host.icons.sp_icon_dev);
        foreach (var name in Demos)
        {
            var item = box.create_item("demo_" + name);
            item.set_icon(host.icons.icon_tamsel_app);
            item.set_title(name);
            item.set_tip(Describe(name));
            var demo = name;
            item.set_act(() => open(host, demo));
        }
        // Both updates run after the loop, when the rows they work on exist.
        box.update_color_table_row();
        box.update_gamepad_cosonle_control();
        return box;
    }

    private static string Describe(string name) => name switch
    {
        "rows" => "A box with one row of every kind, a group, buttons",
        "grid" => "A grid box of tiles",
        "msg" => "A question with an icon and two buttons",
        "loading" => "A loading window with a progress bar",
        "input" => "An input window with a text field",
        "input-slider" => "An input window with a slider",
        "search" => "The search window",
        "stack" => "A box, a message over it: Escape closes from the top",
        "unicode" => "Latin, Vietnamese, Greek and Cyrillic texts",
        "list1000" => "A list box of 1,000 rows",
        "list1000-scroll" => "The same list scrolling by itself",
        "log" => "The activity log",
        "info" => "The host's configuration",
        "soundtracks" => "The background soundtracks of the store",
        "rankings" => "The player ranking of this app",
        "gamepads" => "The gamepads and their keys",
        _ => "",
    };

    /// <summary>Opens the named demo; false when there is none of that name.</summary>
    public static bool open(Tamsel host, string name)
    {
        // Accepts the names in Demos and also "menu", which is not listed there and opens the menu
        // itself. Names are matched exactly, including case.
        switch (name)
        {
            case "menu": show(host); return true;
            case "rows": Rows(host); return true;
            case "grid": Grid(host); return true;
            case "msg":
                // Both buttons look up host.msg when clicked, not when the message is built, and
                // do nothing if it is null by then.
                host.Show_msg("Save your changes?", "You edited three replies. Save them to this device before leaving the editor?", () => host.msg?.close(), () => host.msg?.close());
                return true;
            case "loading": Loading(host); return true;
            case "input":
                var input = host.show_input("Your name", "How should your companion call you?", "Ngọc Ánh", Window_Input_value_Type.input_field);
                // Done does not close an input window by itself, so the action closes it first and
                // then shows the greeting.
                input.set_act_done(v => { input.close(); host.Show_msg("Hello", "Nice to meet you, " + v + "!", Msg_Icon.Success); });
                return true;
            case "input-slider":
                var slider = host.show_input("Speech rate", "Drag the slider, then press Done", "", Window_Input_value_Type.slider);
                // The range is set before the value, so 1.25 is applied against 0.5 to 2 and not
                // against the slider's earlier range.
                slider.inp_slider.Min = 0.5f; slider.inp_slider.Max = 2f;
                slider.set_val("1.25");
                slider.set_act_done(v => { slider.close(); host.Show_msg("Speech rate", v, Msg_Icon.Success); });
                return true;
            case "search":
                // Declared before the call because the action refers to the window that the call
                // returns; a single declaration would use the variable before it is assigned. The
                // null check covers an action that runs before the assignment.
                Tamsel_Window_Input? search = null;
                search = host.show_search(v => { search?.close(); host.Show_msg(host.L("search", "Search"), "You searched for: " + v); }, "Type a word and press Enter");
                return true;
            case "stack":
                // The box has to be opened before the message, so that the message is the one on
                // top and Escape reaches it first.
                Rows(host);
                host.Show_msg("On top", "Press Escape: this message closes first, then the box beneath it.", Msg_Icon.Alert);
                return true;
            case "unicode": Unicode(host); return true;
            case "list1000": LongList(host, 1000, false); return true;
            case "list1000-scroll": LongList(host, 1000, true); return true;
            case "log": host.show_log(); return true;
            case "info": host.Show_box_dev_info(); return true;
            case "soundtracks": host.game.show_list_music_game(null); return true;
            case "rankings": host.game.Show_List_Top_player(); return true;
            case "gamepads": Gamepads(host); return true;
            default: return false;
        }
    }

    // each gamepad opens its keys; its small button switches its use
    private static void Gamepads(Tamsel host)
    {
        var pads = host.game.get_list_gamepad();
        if (pads.Count == 0) host.game.create_gamepad("gamepad_1");
        var box = host.Create_Box(host.L("gamepad", "Gamepad"), host.icons.icon_tamsel_gamepad);
        box.Node.Name = "box_list_gamepad";
        // The index goes into the row's node name, so rows stay distinct even if two gamepads
        // share an id.
        for (int i = 0; i < pads.Count; i++)
        {
            var pad = pads[i];
            var item = box.create_item("item_gamepad_" + i);
            item.set_icon(host.icons.icon_tamsel_gamepad);
            item.set_title(pad.get_id_gamepad());
            item.set_tip(pad.is_joystick ? "Connected" : "Keyboard");
            // The row itself opens the gamepad's keys, while the small button made below has its
            // own action for switching use.
            item.set_act(pad.show_setting_gamepad);
            var use = item.create_item();
            use.Node.Name = "btn_use_gamepad";
            // The starting icon shows what a click leads to: a gamepad in use gets the "off" icon,
            // an unused one the "on" icon. The button is passed to change_status_use_gamepad
            // together with the click.
            use.set_icon(pad.get_status_use_gampead() ? host.icons.icon_tamsel_gamepad_off : host.icons.icon_tamsel_gamepad_on);
            use.set_color(host.color_highlight);
            use.set_icon_color(Color4.White);
            use.set_act(() => pad.change_status_use_gamepad(use));
        }
        box.update_color_table_row();
        box.update_gamepad_cosonle_control();
    }

    /// <summary>
    /// Subscribes to the text field, the slider and the dropdown whatever the row's type is, so one
    /// helper serves all rows; it relies on each row having all three controls. An edit in any of
    /// them sets the row's change status.
    /// </summary>
    private static void MarkOnEdit(Tamsel_Box_Item item)
    {
        item.inp_val.Changed += _ => item.set_change_status(true);
        item.slider_val.Changed += _ => item.set_change_status(true);
        item.dropdown_val.Changed += _ => item.set_change_status(true);
    }

    /// <summary>
    /// Builds the box in display order: header buttons, one row per type, a group and a button
    /// panel. The change tracking is attached at the end, and the box is returned to the caller.
    /// </summary>
    private static Tamsel_Box Rows(Tamsel host)
    {
        var icons = host.icons;
        var box = host.Create_Box("Every row kind", icons.sp_icon_setting);
        // The last argument picks the side of the header: true puts the button on the left, false
        // on the right.
        var add = box.create_btn_menu_header(icons.icon_tamsel_add, true);
        add.Node.Name = "btn_header_add";
        add.set_act(() => host.Show_msg("Header", "The left header button was clicked."));
        var info = box.create_btn_menu_header(icons.icon_tamsel_support, false);
        info.Node.Name = "btn_header_info";
        info.set_act(() => host.Show_msg("Header", "The right header button was clicked."));

        var plain = box.create_item("row_plain");
        plain.set_icon(icons.icon_tamsel_nomal);
        plain.set_title("Plain row");
        plain.set_tip("Title, tip and icon; click it");
        plain.set_act(() => host.Show_msg("Plain row", "The row was clicked."));
        // Calling create_item on a row, not on the box, adds a small button inside that row with a
        // click action of its own.
        var small = plain.create_item();
        small.set_icon(icons.icon_tamsel_link);
        small.set_act(() => host.Show_msg("Small button", "A row's own small button."));

        var value = box.create_item("row_value");
        // The type is set before the value here and in the rows below, so that set_val fills the
        // control that belongs to the type.
        value.set_type(Box_Item_Type.box_value_txt);
        value.set_icon(icons.icon_tamsel_database);
        value.set_title("Value text");
        value.set_tip("Read-only value under the title");
        value.set_val("Velmora 1.0 — desktop");

        var text = box.create_item("row_input");
        text.set_type(Box_Item_Type.box_value_input);
        text.set_icon(icons.icon_tamsel_avatar);
        text.set_title("Your name");
        text.set_tip("Any text, any script");
        text.set_val("Ngọc Ánh");

        var number = box.create_item("row_number");
        number.set_type(Box_Item_Type.box_number_input);
        number.set_icon(icons.icon_tamsel_advanced);
        number.set_title("Age");
        number.set_tip("Whole numbers only");
        number.set_val("27");

        var mail = box.create_item("row_email");
        mail.set_type(Box_Item_Type.box_email_input);
        mail.set_icon(icons.icon_tamsel_mail);
        mail.set_title("E-mail");
        mail.set_tip("No spaces");
        mail.set_val("anh@example.org");

        var password = box.create_item("row_password");
        password.set_type(Box_Item_Type.box_password_input);
        password.set_icon(icons.icon_tamsel_visible_off);
        password.set_title("Password");
        password.set_tip("The eye shows or hides it");
        password.set_val("correct horse");

        var volume = box.create_item("row_slider");
        volume.set_type(Box_Item_Type.box_value_slider);
        volume.set_icon(icons.sp_icon_sound_on);
        volume.set_title("Volume");
        volume.set_tip("Drag the handle");
        // Limits and whole-number mode come before set_val, so 60 is set on a scale of 0 to 100.
        volume.slider_val.Min = 0; volume.slider_val.Max = 100; volume.slider_val.WholeNumbers = true;
        volume.set_val("60");

        var lang = box.create_item("row_dropdown");
        lang.set_type(Box_Item_Type.box_value_dropdown);
        lang.set_icon(icons.icon_tamsel_location);
        lang.set_title("Language");
        lang.set_tip("Opens a list; Escape closes it");
        lang.set_val_dropdown(["", "", "", ""], ["English", "Tiếng Việt", "Ελληνικά", "Русский"], 1);

        var group = box.add_item_group("More settings");
        group.set_icon(icons.icon_tamsel_all_category);
        for (int i = 1; i <= 2; i++)
        {
            var row = box.create_item("row_group_" + i);
            row.set_icon(icons.icon_tamsel_done);
            row.set_title("Grouped row " + i);
            row.set_tip("Hidden when the group is closed");
            // The row is created in the box first and then registered in the group. The group
            // starts open, so both rows are visible until its header is clicked.
            group.add_item(row);
        }

        var panel = box.create_panel_btn();
        var ok = panel.create_btn("btn_panel_ok");
        ok.set_label("Done");
        ok.set_icon_white(icons.icon_tamsel_done);
        ok.set_act_click(box.close);
        var reset = panel.create_btn("btn_panel_reset");
        reset.set_label("Reset");
        reset.set_bk_color(UiKit.Muted);
        reset.set_icon_white(icons.icon_tamsel_cancel);
        // Clears the four typed rows and leaves the slider and the dropdown as they are.
        reset.set_act_click(() => { text.set_val(""); number.set_val(""); mail.set_val(""); password.set_val(""); });

        // Runs after the starting values are in place, so filling the rows above does not mark
        // them as changed.
        foreach (var item in box.items()) MarkOnEdit(item);
        box.set_act_before_closing(changed =>
        {
            // Closing without edits shows no message. Otherwise the entries are joined into one
            // line, for example two entries a and b as "a, b".
            if (changed.Count > 0) host.Show_msg("Changed rows", string.Join(", ", changed), Msg_Icon.Success);
        });
        box.update_color_table_row();
        box.update_gamepad_cosonle_control();
        return box;
    }

    private static void Grid(Tamsel host)
    {
        var icons = host.icons;
        var box = host.show_grid(icons.icon_tamsel_all_category);
        box.set_title("Backgrounds");
        box.set_item_size(new Vector2(200, 170));
        // Nine tiles in three columns make three full rows.
        box.Set_grid_col(3);
        (ImageSource? icon, string name)[] tiles =
        {
            (icons.sp_icon_theme_color, "Sunset"), (icons.sp_icon_picker_color, "Forest"), (icons.sp_icon_mixer_color, "Ocean"),
            (icons.sp_icon_table_color, "Desert"), (icons.sp_icon_bk_music, "Concert"), (icons.icon_tamsel_location, "City"),
            (icons.icon_tamsel_game, "Arcade"), (icons.sp_icon_rate, "Night sky"), (icons.icon_tamsel_download, "Download more"),
        };
        for (int i = 0; i < tiles.Length; i++)
        {
            var tile = box.create_item("tile_" + i);
            tile.set_icon(tiles[i].icon);
            tile.set_title(tiles[i].name);
            // Alternates by index: tile_0 is "Free", tile_1 is "Online", tile_2 is "Free" again.
            tile.set_tip(i % 2 == 0 ? "Free" : "Online");
            // The name is copied because the loop shares one i between all the click actions.
            // Reading tiles[i] at click time would use the final value 9, past the last index 8,
            // and throw.
            var name = tiles[i].name;
            tile.set_act(() => host.Show_msg("Background", name, Msg_Icon.Success));
        }
    }

    private static void Loading(Tamsel host)
    {
        // The routine must be passed to the call that creates the window, so it cannot receive the
        // window directly. It gets a function that reads this variable later, once the assignment
        // has been made.
        Tamsel_Window_Loading? window = null;
        window = host.show_loading_with_process_bar(Progress(() => window));
        window.set_process(0.62f);
    }

    /// <summary>
    /// Moves the bar by 0.01 every 0.1 seconds. From 0.62 it takes about four seconds to pass 1 and
    /// start again at 0; a full run takes about ten. The loop has no end of its own, so it lasts
    /// until the routine running it is stopped.
    /// </summary>
    private static IEnumerator Progress(Func<Tamsel_Window_Loading?> window)
    {
        // Matches the value that Loading sets first, so the bar continues from there without a
        // jump.
        float p = 0.62f;
        while (true)
        {
            yield return Wait.Seconds(0.1);
            p += 0.01f;
            if (p > 1) p = 0;
            // Asks for the window on each step and skips the step while there is none.
            window()?.set_process(p);
        }
    }

    private static void Unicode(Tamsel host)
    {
        var box = host.Create_Box("Scripts", host.icons.icon_tamsel_write);
        string[] texts =
        {
            "Latin: The quick brown fox jumps over the lazy dog",
            "Latin Extended: Zażółć gęślą jaźń — Čeština, Ærøskøbing, Şişli",
            "Tiếng Việt: Xin chào, tôi là người bạn đồng hành của bạn. Ước mơ, đường phố, thưởng thức",
            "Ελληνικά: Γειά σου κόσμε, καλημέρα, ευχαριστώ πολύ",
            "Русский: Привет, мир! Съешь же ещё этих мягких французских булок",
            "Українська: Ґанок, їжак, європейський",
            "Symbols: € £ ¥ № ™ ← → ↑ ↓ • … ✓ ✕ ♥ ★",
        };
        for (int i = 0; i < texts.Length; i++)
        {
            var row = box.create_item("script_" + i);
            row.set_type(Box_Item_Type.box_value_txt);
            // Splits at the first colon: in "Latin: The quick" it is at index 5, so the title is
            // "Latin" and the value starts at 7, after the colon and the space. Each text needs a
            // colon, since an index of -1 would make the range throw.
            row.set_title(texts[i][..texts[i].IndexOf(':')]);
            row.set_val(texts[i][(texts[i].IndexOf(':') + 2)..]);
        }
        box.update_color_table_row();
    }

    /// <summary>
    /// Creates the rows in one go within a single call, with no pause between them, so the time it
    /// takes is felt as one delay.
    /// </summary>
    private static void LongList(Tamsel host, int count, bool autoScroll)
    {
        var sw = Stopwatch.StartNew();
        var box = host.Create_Box("1,000 rows", host.icons.icon_tamsel_database);
        for (int i = 0; i < count; i++)
        {
            var row = box.create_item("row_" + i);
            row.set_icon(host.icons.icon_tamsel_nomal);
            row.set_title("Row " + (i + 1));
            row.set_tip("Reply " + (i + 1) + " of the device store");
        }
        box.update_color_table_row();
        box.update_gamepad_cosonle_control();
        // The figure covers creating the box, its rows and both updates. It is taken before the
        // scroller is added, and each run overwrites the last one.
        last_build_ms = sw.Elapsed.TotalMilliseconds;
        if (autoScroll) box.Node.AddComponent(new AutoScroll { scroll = box.img_scroll_handl });
    }

    /// <summary>Milliseconds the last long-list demo took to build its rows (read by the benchmark).</summary>
    public static double last_build_ms { get; private set; }

    /// <summary>Scrolls a list up and down by itself, as a user dragging it would, for frame-time figures.</summary>
    private sealed class AutoScroll : Component
    {
        public ScrollView scroll = null!;
        /// <summary>
        /// Direction of travel: 1 towards the end of the list, -1 back to the start.
        /// </summary>
        private float _dir = 1;

        protected override void Update(float deltaTime)
        {
            // Switched off on each frame so that the view does not hold itself at the end while
            // the scroller moves away from it.
            scroll.StickToBottom = false;
            // The step is a fixed 37 per frame and ignores deltaTime, so the speed follows the
            // frame rate: 60 frames a second give 2,220 units a second.
            scroll.ScrollBy(_dir * 37);
            // With nothing to scroll, Offset and MaxOffset are both 0 and the first test would
            // pass by itself. The second test keeps the direction at 1 until there is a real end
            // to reach.
            if (scroll.Offset >= scroll.MaxOffset && scroll.MaxOffset > 0) _dir = -1;
            else if (scroll.Offset <= 0) _dir = 1;
        }
    }
}
