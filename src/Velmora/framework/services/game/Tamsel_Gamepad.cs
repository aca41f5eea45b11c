/*
 * Turns the keys and stick pushes of one pad into the actions a game registers, and lets the
 * player reassign the keys. Create builds the panel, sets host and id and loads the keys; after
 * that Update does the work. It tries the stick first, then passes pressed keys to Capture while a
 * slot waits for a new key, and otherwise draws the mapping and runs the actions of matching
 * slots. Capture stores the key, and after a short wait act_done_edit_gamepad closes the prompt or
 * moves on to the next slot.
 */
using System.Collections;
using Engine.Core;
using Engine.Graphics;
using Engine.Input;
using Engine.Scene;
using Engine.UI;
using Velmora.framework.core;
using Velmora.framework.ui;

namespace Velmora.framework.services;

/// <summary>
/// One gamepad: ten game functions and four stick directions mapped to keys, the actions a game
/// registers for them, run once a frame, and the settings panel where the player assigns each
/// function another key. The assignment is kept per gamepad in the preferences.
/// </summary>
public sealed class Tamsel_Gamepad : Component
{
    /// <summary>
    /// The arrays of this length are parallel and share one order: up, right, left, down, select,
    /// start, Y, X, A, B. The slot number is also part of the preference key, so reordering the
    /// slots would attach stored keys to other functions.
    /// </summary>
    public const int Slots = 10;
    /// <summary>Sticks of worn pads rarely reach the end of their travel; half way is a push.</summary>
    public const float StickThreshold = 0.5f;
    /// <summary>
    /// A stick held over the threshold repeats its action about twice a second, since StickRest
    /// reopens the gate after this time.
    /// </summary>
    public const float StickRepeatSeconds = 0.5f;
    /// <summary>
    /// How long the prompt shows the captured key before it closes or, when editing all, moves to
    /// the next slot.
    /// </summary>
    public const float CaptureEndSeconds = 0.3f;
    private const int MaxLoggedName = 60;

    /// <summary>
    /// Key codes in slot order, for example 13 for slot 5 (start) and 119 for slot 6 (Y). Instances
    /// work on clones, so this array stays as it is.
    /// </summary>
    public static readonly int[] DefaultKeys = { 273, 275, 276, 274, GamepadKeys.Joystick1Button0, 13, 119, 100, 115, 97 };

    public Tamsel tamsel = null!;
    /// <summary>
    /// Prefix of the preference keys. Two gamepads with the same id would read and overwrite each
    /// other's assignment.
    /// </summary>
    public string id_gamepad = "";
    /// <summary>The pad slot whose sticks this gamepad reads (its place in the game service's list).</summary>
    public int pad_index;

    public Tamsel_UI UI = null!;
    public Node panel_gamepad = null!, panel_setup_button_gamepad = null!;
    public Node obj_btn_edit_all = null!, obj_btn_edit_all_done = null!, obj_btn_set_default = null!;
    public Label txt_gamepad_name = null!, txt_gamepad_name_func_game = null!, txt_gamepad_name_func_menu = null!;
    public Label Text_set_gamepad_name = null!, Text_id_gamepad = null!;
    public Label img_icon_func_gamepad = null!;
    public string[] s_tip_gamepad_func_game = new string[Slots];
    public string[] s_tip_gamepad_func_menu = new string[Slots];
    public Panel[] btn_gamepad = new Panel[Slots];
    public Label[] txt_btn_gamepad = new Label[Slots];
    public Panel[] img_gamepad_mapping = new Panel[Slots];
    /// <summary>
    /// Where a symbol equals the function's name, as with "Y", set_tamsel shows it once instead of
    /// twice.
    /// </summary>
    public string[] sp_icon_func_gamepad = { "▲", "▶", "◀", "▼", "⊙", "≡", "Y", "X", "A", "B" };
    public Color4 color_no_set_gamepad = new(70, 74, 84);

    public Action?[] on_button_gamepad = new Action?[Slots];
    public Action? on_joystick_right, on_joystick_left, on_joystick_up, on_joystick_down;

    /// <summary>
    /// The key of each slot; GamepadKeys.None marks a slot without one, which Update and Draw skip.
    /// </summary>
    public int[] key_code_gamepad = new int[Slots];
    public int[] KeyCode_default = (int[])DefaultKeys.Clone();
    public bool is_use_gamepad = true;
    /// <summary>
    /// True while a slot waits for its new key: Update then gives pressed keys to Capture and runs
    /// no slot action.
    /// </summary>
    public bool is_setup_gamepad;
    public bool is_mapping;
    public bool is_joystick;
    /// <summary>
    /// The gate for both sticks and keys: while it is false, Update runs no slot action either.
    /// Joystick closes it after a push and StickRest opens it again.
    /// </summary>
    public bool is_joystick_press = true;
    public bool is_edit_all_gamepad;
    /// <summary>
    /// The slot that Capture writes to. The next field is the progress of editing all, which
    /// act_done_edit_gamepad counts up.
    /// </summary>
    public int index_setup_gamepad;
    public int index_button_setup_gamepad;

    /// <summary>
    /// Set from a capture until its wait is over, so a key still held or pressed in that time
    /// doesn't overwrite the one just taken.
    /// </summary>
    private bool _capture_ending;
    private string _joystick_name = "";

    /// <summary>Makes a gamepad for the given slot: its logic on an always-running node, its panel hidden under the canvas.</summary>
    internal static Tamsel_Gamepad Create(Tamsel host, Node owner, string id, int pad_index)
    {
        // The order matters. set_tamsel writes labels into the panel, so Build comes before it;
        // load_gamepad_data reads the preferences through the host under keys that start with the
        // id, so both must be set by then.
        var node = owner.AddChild("gamepad " + id);
        var pad = node.AddComponent(new Tamsel_Gamepad { pad_index = pad_index });
        Velmora.scene.GamepadPanelBuilder.Build(pad, host.Canvas);
        pad.set_tamsel(host);
        pad.set_id_gamepad(id);
        pad.load_gamepad_data();
        pad.panel_gamepad.SetActive(false);
        return pad;
    }

    public void set_tamsel(Tamsel host)
    {
        tamsel = host;
        // Puts the built-in defaults back, so a game's own set_KeyCode_default has to come after
        // this call.
        KeyCode_default = (int[])DefaultKeys.Clone();
        string press = host.L("gamepad_menu_press", "Press the selected item");
        string[] game =
        {
            host.L("gamepad_up", "Up"), host.L("gamepad_right", "Right"), host.L("gamepad_left", "Left"), host.L("gamepad_down", "Down"),
            host.L("gamepad_select", "Select"), host.L("gamepad_start", "Start"), "Y", "X", "A", "B",
        };
        string[] menu =
        {
            host.L("gamepad_menu_prev", "Previous item"), "", "", host.L("gamepad_menu_next", "Next item"), press, press, "", "", "", "",
        };
        for (int i = 0; i < Slots; i++)
        {
            // Only empty tips are filled, so texts a game has already put in are kept.
            if (string.IsNullOrEmpty(s_tip_gamepad_func_game[i])) s_tip_gamepad_func_game[i] = game[i];
            if (string.IsNullOrEmpty(s_tip_gamepad_func_menu[i])) s_tip_gamepad_func_menu[i] = menu[i];
            // Slot 0 becomes "▲  Up", while slot 6, whose name and symbol are both "Y", becomes
            // just "Y".
            Text(panel_gamepad.Find("txt_func_" + i), game[i] == sp_icon_func_gamepad[i] ? game[i] : sp_icon_func_gamepad[i] + "  " + game[i]);
        }
        Text(obj_btn_edit_all, host.L("gamepad_edit_all", "Edit all"));
        Text(obj_btn_edit_all_done, host.L("done", "Done"));
        Text(obj_btn_set_default, host.L("gamepad_reset", "Reset"));
        Text(panel_setup_button_gamepad.Find("txt_press_key"), host.L("gamepad_press_key", "Press a key or a pad button"));
        Text(panel_gamepad.Find("title"), host.L("gamepad", "Gamepad"));
    }

    /// <summary>
    /// A missing node or one without a label is passed over, so a panel may leave out some of these
    /// texts.
    /// </summary>
    private static void Text(Node? n, string text)
    {
        if (n?.GetComponentInChildren<Label>() is { } label) label.Text = text;
    }

    public void set_KeyCode_default(int[] defaults)
    {
        // Null or an array of another length is ignored, because load_gamepad_data and
        // btn_set_default_gamepad index it for each slot.
        if (defaults is null || defaults.Length != Slots) return;
        KeyCode_default = (int[])defaults.Clone();
        // Loading again lets the new defaults reach slots with nothing stored; slots with a stored
        // name keep the player's key.
        load_gamepad_data();
    }

    public void set_id_gamepad(string s_id)
    {
        // Changes only the id and its label. The keys in use stay those of the former id until
        // load_gamepad_data runs.
        id_gamepad = s_id ?? "";
        Text_id_gamepad.Text = id_gamepad;
    }

    public string get_id_gamepad() => id_gamepad;

    /// <summary>
    /// With the id "p1", slot 3 is stored under "p1_gamepad_3".
    /// </summary>
    private string PrefKey(int slot) => id_gamepad + "_gamepad_" + slot;

    public void load_gamepad_data()
    {
        for (int i = 0; i < Slots; i++)
        {
            var name = tamsel.prefs.GetString(PrefKey(i));
            // Nothing stored means the default. A slot that Capture emptied has the name of None
            // stored instead, so it does not come back here with its default.
            if (name.Length == 0) { key_code_gamepad[i] = KeyCode_default[i]; continue; }
            if (GamepadKeys.TryCode(name, out var code)) { key_code_gamepad[i] = code; continue; }
            // An unknown name leaves the slot without a key instead of taking the default; the
            // stored text is not touched, and the log tells which slot it was.
            key_code_gamepad[i] = GamepadKeys.None;
            tamsel.log("Gamepad " + id_gamepad + ": slot " + i + " has the stored key name \"" + Shorten(name) + "\", which names no key; the slot has no key");
        }
        label_buttons();
    }

    private static string Shorten(string s) => s.Length > MaxLoggedName ? s[..MaxLoggedName] + "… (" + s.Length + " characters)" : s;

    // ------------------------------------------------------------ registration

    public void set_gamepad_keydown_up(Action act) => on_button_gamepad[0] = act;
    public void set_gamepad_keydown_right(Action act) => on_button_gamepad[1] = act;
    public void set_gamepad_keydown_left(Action act) => on_button_gamepad[2] = act;
    public void set_gamepad_keydown_down(Action act) => on_button_gamepad[3] = act;
    public void set_gamepad_keydown_select(Action act) => on_button_gamepad[4] = act;
    public void set_gamepad_keydown_start(Action act) => on_button_gamepad[5] = act;
    public void set_gamepad_keydown_y(Action act) => on_button_gamepad[6] = act;
    public void set_gamepad_keydown_x(Action act) => on_button_gamepad[7] = act;
    public void set_gamepad_keydown_a(Action act) => on_button_gamepad[8] = act;
    public void set_gamepad_keydown_b(Action act) => on_button_gamepad[9] = act;
    public void set_gamepad_Joystick_right(Action act) => on_joystick_right = act;
    public void set_gamepad_Joystick_left(Action act) => on_joystick_left = act;
    public void set_gamepad_Joystick_up(Action act) => on_joystick_up = act;
    public void set_gamepad_Joystick_down(Action act) => on_joystick_down = act;

    public void set_list_tip_gamepad(string[] s_list_tip)
    {
        if (s_list_tip is null) return;
        // A shorter list changes only the first slots and a longer one is cut at Slots. A null
        // entry becomes an empty text, which a later set_tamsel would fill again.
        for (int i = 0; i < Slots && i < s_list_tip.Length; i++) s_tip_gamepad_func_game[i] = s_list_tip[i] ?? "";
    }

    public void set_joystick_enable_play(bool is_play)
    {
        is_joystick = is_play;
        // The gate follows the switch, so turning play off stops the key actions as well, and
        // turning it on ends a running stick rest early.
        is_joystick_press = is_play;
        if (!is_play) txt_gamepad_name.Node.SetActive(false);
    }

    internal void set_name_joystick(string name)
    {
        _joystick_name = name;
        txt_gamepad_name.Text = name;
        txt_gamepad_name.Node.SetActive(name.Length > 0);
    }

    // ------------------------------------------------------------ each frame

    protected override void Update(float deltaTime)
    {
        // The component is on its node before Create has called set_tamsel, hence the test for
        // null.
        if (!is_use_gamepad || tamsel is null) return;
        var input = tamsel.engine.Input;
        // A stick push that ran an action uses up the frame: no key is captured, drawn or run in
        // it.
        if (Joystick(input.Gamepads)) return;
        var codes = GamepadKeys.Pressed(input);
        // the panel went away (the back key, say) while it waited: the key that closed it is no capture
        if (is_setup_gamepad && !panel_gamepad.ActiveInHierarchy) { is_setup_gamepad = false; is_edit_all_gamepad = false; _capture_ending = false; is_mapping = false; return; }
        // Returning here keeps a key pressed for the prompt from also running the action it is
        // assigned to.
        if (is_setup_gamepad) { Capture(codes); return; }
        if (codes.Count == 0 || !is_joystick_press) return;
        if (is_mapping) Draw(codes);
        // No early exit: with several keys down, each matching slot runs its action, in slot
        // order.
        for (int i = 0; i < Slots; i++)
            if (key_code_gamepad[i] != GamepadKeys.None && codes.Contains(key_code_gamepad[i])) on_button_gamepad[i]?.Invoke();
    }

    private bool Joystick(GamepadInput pads)
    {
        if (!is_joystick || !is_joystick_press) return false;
        float x = pads.Axis(pad_index, PadAxis.LeftX), y = pads.Axis(pad_index, PadAxis.LeftY);
        // One direction per push, with horizontal before vertical: x = 0.6 and y = 0.9 count as
        // right. The direction is chosen before looking at its action, so if nothing is registered
        // for right, up is not tried in its place.
        Action? act = x >= StickThreshold ? on_joystick_right
            : x <= -StickThreshold ? on_joystick_left
            : y >= StickThreshold ? on_joystick_up
            : y <= -StickThreshold ? on_joystick_down
            : null;
        if (act is null) return false;
        // Closed before the action runs, so that an action calling set_joystick_enable_play has
        // the last word on the gate.
        is_joystick_press = false;
        act();
        tamsel.engine.Routines.Start(StickRest(), Node, "stick rest");
        return true;
    }

    private IEnumerator StickRest()
    {
        yield return Wait.Seconds(StickRepeatSeconds);
        // The game may have turned the sticks off during the wait; opening the gate regardless
        // would undo that.
        if (is_joystick) is_joystick_press = true;
    }

    private void Capture(List<int> codes)
    {
        if (_capture_ending) return;
        // The left mouse button is left out, or the click that works the panel would be taken as
        // the new key.
        var keys = codes.Where(c => c != GamepadKeys.Mouse0).ToList();
        if (keys.Count == 0) return;
        int slot = index_setup_gamepad;
        // With several keys down at once, each is assigned in turn and the last one stays.
        foreach (var code in keys)
        {
            // A key belongs to one slot at a time. Giving slot 4 the key 119, by default that of
            // slot 6, leaves slot 6 without a key, in memory, in the preferences and on its
            // button.
            for (int i = 0; i < Slots; i++)
            {
                if (i == slot || key_code_gamepad[i] != code) continue;
                key_code_gamepad[i] = GamepadKeys.None;
                // kept as "no key": a deleted name would bring the slot's default back at the next start, the same key twice
                tamsel.prefs.SetString(PrefKey(i), GamepadKeys.Name(GamepadKeys.None));
                txt_btn_gamepad[i].Text = GamepadKeys.Name(GamepadKeys.None);
            }
            var name = GamepadKeys.Name(code);
            Text_set_gamepad_name.Text = name;
            Text_set_gamepad_name.Color = UiKit.ErrorRed;
            txt_btn_gamepad[slot].Text = name;
            txt_btn_gamepad[slot].Color = UiKit.ErrorRed;
            key_code_gamepad[slot] = code;
            // Stored at once by name, not by code, since load_gamepad_data reads names; closing
            // the panel during the wait loses nothing.
            tamsel.prefs.SetString(PrefKey(slot), name);
        }
        reset_color_buttons();
        _capture_ending = true;
        tamsel.engine.Routines.Start(EndCapture(), Node, "capture end");
    }

    private IEnumerator EndCapture()
    {
        yield return Wait.Seconds(CaptureEndSeconds);
        act_done_edit_gamepad();
    }

    private void Draw(List<int> codes)
    {
        // Paints each slot's picture black while its key is among the pressed ones and white
        // otherwise, so the player sees which function a key hits.
        for (int i = 0; i < Slots; i++)
            img_gamepad_mapping[i].Color = key_code_gamepad[i] != GamepadKeys.None && codes.Contains(key_code_gamepad[i]) ? Color4.Black : Color4.White;
    }

    // ------------------------------------------------------------ panel

    public void setup_button_gamepad(int index_btn)
    {
        // An index outside 0 to 9 is ignored before any state changes.
        if (index_btn is < 0 or >= Slots) return;
        tamsel.play_sound_click();
        // Stops the drawing of pressed keys while the prompt waits; act_done_edit_gamepad turns it
        // on again.
        is_mapping = false;
        reset_color_buttons();
        btn_gamepad[index_btn].Color = tamsel.color_highlight;
        txt_gamepad_name_func_game.Text = s_tip_gamepad_func_game[index_btn];
        txt_gamepad_name_func_menu.Text = s_tip_gamepad_func_menu[index_btn];
        img_icon_func_gamepad.Text = sp_icon_func_gamepad[index_btn];
        Text_set_gamepad_name.Text = GamepadKeys.Name(key_code_gamepad[index_btn]);
        Text_set_gamepad_name.Color = new Color4(40, 110, 230);
        index_setup_gamepad = index_btn;
        // Cleared so that Capture accepts a key for this slot, also when editing all comes here
        // straight from the slot before.
        _capture_ending = false;
        is_setup_gamepad = true;
        panel_setup_button_gamepad.SetActive(true);
    }

    public void act_done_edit_gamepad()
    {
        _capture_ending = false;
        is_mapping = true;
        panel_setup_button_gamepad.SetActive(false);
        if (is_edit_all_gamepad)
        {
            index_button_setup_gamepad++;
            // After slot 3 the counter is 4 and the prompt opens again with is_setup_gamepad still
            // true; after slot 9 it is 10, and editing all ends below.
            if (index_button_setup_gamepad < Slots) { setup_button_gamepad(index_button_setup_gamepad); return; }
            is_edit_all_gamepad = false;
            ShowEditButtons(true);
        }
        is_setup_gamepad = false;
        label_buttons();
    }

    public void btn_edit_all_gamepad()
    {
        is_edit_all_gamepad = true;
        index_button_setup_gamepad = 0;
        ShowEditButtons(false);
        setup_button_gamepad(0);
    }

    /// <summary>Ends editing all before the last slot; the keys set so far stay.</summary>
    public void btn_edit_all_done_gamepad()
    {
        is_edit_all_gamepad = false;
        is_setup_gamepad = false;
        _capture_ending = false;
        panel_setup_button_gamepad.SetActive(false);
        ShowEditButtons(true);
        is_mapping = true;
        label_buttons();
    }

    private void ShowEditButtons(bool show)
    {
        obj_btn_edit_all.SetActive(show);
        obj_btn_set_default.SetActive(show);
        obj_btn_edit_all_done.SetActive(!show);
        // The row is laid out again because the set of visible buttons has changed.
        if (obj_btn_edit_all.Parent is { } row) UiKit.Row(row, 10);
    }

    public void btn_set_default_gamepad()
    {
        tamsel.play_sound_click();
        reset_color_buttons();
        for (int i = 0; i < Slots; i++)
        {
            key_code_gamepad[i] = KeyCode_default[i];
            // Deleting the stored name, rather than storing the default's, lets the slot follow a
            // later set_KeyCode_default.
            tamsel.prefs.DeleteKey(PrefKey(i));
        }
        label_buttons();
        panel_setup_button_gamepad.SetActive(false);
    }

    public void show_setting_gamepad()
    {
        // Opening the settings turns the gamepad on again, since Update does nothing while it is
        // off and could capture no key.
        is_use_gamepad = true;
        panel_gamepad.SetActive(true);
        panel_setup_button_gamepad.SetActive(false);
        reset_color_buttons();
        label_buttons();
        is_setup_gamepad = false;
        _capture_ending = false;
        ShowEditButtons(true);
        var names = tamsel.engine.Input.Gamepads.ConnectedNames;
        // Of several connected pads, the last one in the list gives the name shown.
        if (names.Count > 0) set_name_joystick(names[^1]);
        else txt_gamepad_name.Node.SetActive(false);
        panel_gamepad.Name = "Window_Gamepad";
        // The panel is reused, so it is added only if it is not among the open windows already.
        if (!tamsel.list_Window.Contains(panel_gamepad)) tamsel.add_window(panel_gamepad);
        is_mapping = true;
        // Comes after the panel and its buttons are shown, because the console list keeps only
        // elements active at that moment.
        if (tamsel.type_control != TypeControl.None) tamsel.game.set_list_button_gamepad_console(UI.get_list_btn(), 100);
    }

    public void close_setting_gamepad()
    {
        // The flags are cleared before the panel goes, so that Update neither captures nor draws
        // for a closed panel.
        is_mapping = false;
        is_setup_gamepad = false;
        is_edit_all_gamepad = false;
        _capture_ending = false;
        // The window list decides whether there is a window to close, so a call without an open
        // panel only hides it.
        if (tamsel.list_Window.Contains(panel_gamepad)) UI.close();
        panel_gamepad.SetActive(false);
    }

    public void change_status_use_gamepad(Tamsel_Box_Btn_Item? item_btn_extension)
    {
        // The former state is kept because the message is chosen after the flip. The switch is
        // held in memory only.
        bool was = is_use_gamepad;
        is_use_gamepad = !is_use_gamepad;
        tamsel.Show_msg(tamsel.L("gamepad", "Gamepad"),
            was ? tamsel.L("gamepad_disable", "Disabled and do not use this handle!") : tamsel.L("gamepad_enable", "Enabled and used this gamepad!"), Msg_Icon.Alert);
        item_btn_extension?.set_icon(is_use_gamepad ? tamsel.icons.icon_tamsel_gamepad_off : tamsel.icons.icon_tamsel_gamepad_on);
    }

    public bool get_status_use_gampead() => is_use_gamepad;

    private void reset_color_buttons()
    {
        for (int i = 0; i < Slots; i++)
        {
            btn_gamepad[i].Color = color_no_set_gamepad;
            txt_btn_gamepad[i].Color = Color4.White;
            img_gamepad_mapping[i].Color = Color4.White;
        }
    }

    private void label_buttons()
    {
        for (int i = 0; i < Slots; i++) txt_btn_gamepad[i].Text = GamepadKeys.Name(key_code_gamepad[i]);
    }

    internal void destroy()
    {
        // The panel hangs under the canvas and not under this node, so it needs its own Destroy;
        // it leaves the window list first, so the list holds no destroyed node.
        tamsel.list_Window.Remove(panel_gamepad);
        panel_gamepad.Destroy();
        Node.Destroy();
    }
}
