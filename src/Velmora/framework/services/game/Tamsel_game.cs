using System.Collections;
using Engine.Audio;
using Engine.Core;
using Engine.Scene;
using Engine.UI;
using Velmora.framework.core;

namespace Velmora.framework.services;

/// <summary>
/// The game service: console navigation through a window's buttons with a pad or the direction
/// keys, detection of connected pads and the gamepads made for them, the background soundtrack
/// chosen from the store and kept as a file, and the player ranking of the app catalogue.
/// </summary>
public sealed partial class Tamsel_game
{
    public const float DetectionSeconds = 2.5f;

    public Tamsel tamsel = null!;

    /// <summary>Plays the soundtrack; given once by the sound wiring.</summary>
    public IAudioSink sound_bk_game = null!;

    /// <summary>Plays a soundtrack's preview; given once by the sound wiring.</summary>
    public IAudioSink sound_bk_game_test = null!;

    public List<Tamsel_Gamepad> list_gamepad = new();
    public Action<bool>? act_handle_detection;

    // the routines and gamepads of the service live here, not under the host's own routines,
    // which stop_all_act ends: detection runs for the whole run
    private Node _node = null!;
    private bool _detecting;

    public void load(Tamsel host) => Load_tamsel_game(host);

    public void Load_tamsel_game(Tamsel host)
    {
        tamsel = host;
        if (_node is null || _node.IsDestroyed) _node = host.Node.AddChild("game service");
        if (host.type_control != TypeControl.None)
        {
            if (list_gamepad.Count == 0) list_gamepad = new List<Tamsel_Gamepad>();
            // the selection of console navigation is the only one: Tab moving the focus elsewhere would be a second
            host.engine.Ui.TabNavigation = false;
            if (!_detecting)
            {
                _detecting = true;
                host.engine.Routines.Start(Detection(), _node, "gamepad detection");
            }
        }
        color_sel_item_btn_gamepad = Lighter(host.color_highlight);
        color_nomal_item_btn_gamepad = Color4.White;
        list_rank_type = new List<tamsel_game_rank_type>();
        // the fallback is read whatever the network: asking it here, before the first probe answered, would tell nothing
        s_data_offline_rank_player = host.prefs.GetString("s_data_offline_rank_player");
        if (sound_bk_game != null) load_bk_music(sound_bk_game);
    }

    /// <summary>Each of red, green and blue capped at 155 and raised by 100, opaque.</summary>
    public static Color4 Lighter(Color4 c) =>
        new((byte)(Math.Min(c.R, (byte)155) + 100), (byte)(Math.Min(c.G, (byte)155) + 100), (byte)(Math.Min(c.B, (byte)155) + 100), 255);

    private Engine.Core.Routine Start(IEnumerator body, string name) => tamsel.engine.Routines.Start(body, _node, name);

    // ------------------------------------------------------------ pads

    private IEnumerator Detection()
    {
        while (true)
        {
            check_connect_gamepad();
            yield return Wait.Seconds(DetectionSeconds);
        }
    }

    public void check_connect_gamepad()
    {
        var names = tamsel.engine.Input.Gamepads.ConnectedNames;
        if (names.Count == 0) { act_handle_detection?.Invoke(false); return; }
        for (int i = list_gamepad.Count - 1; i >= 0; i--)
        {
            var pad = list_gamepad[i];
            // a pad found again keeps its stick's rest: marking it anew would let a held stick repeat early
            if (pad.is_joystick != i < names.Count) pad.set_joystick_enable_play(i < names.Count);
            if (i < names.Count) pad.set_name_joystick(names[i]);
        }
        act_handle_detection?.Invoke(true);
    }

    public void set_act_handle_detection(Action<bool> act) => act_handle_detection = act;

    public Tamsel_Gamepad create_gamepad(string s_id_gamepad)
    {
        var pad = Tamsel_Gamepad.Create(tamsel, _node, s_id_gamepad, list_gamepad.Count);
        list_gamepad.Add(pad);
        return pad;
    }

    public List<Tamsel_Gamepad> get_list_gamepad() => list_gamepad;

    /// <summary>The settings box's rows of the gamepads, the last made first: each opens its keys, its button switches its use.</summary>
    public List<Velmora.framework.ui.Tamsel_Box_Item> create_setting_rows(Velmora.framework.ui.Tamsel_Box box)
    {
        var rows = new List<Velmora.framework.ui.Tamsel_Box_Item>();
        for (int i = list_gamepad.Count - 1; i >= 0; i--)
        {
            var pad = list_gamepad[i];
            var row = box.create_item("gamepad_control");
            row.set_icon(tamsel.type_control == TypeControl.D_pad ? tamsel.icons.icon_tamsel_d_pad : tamsel.icons.icon_tamsel_gamepad);
            row.set_title("Customize Gamepad (" + pad.id_gamepad + ")");
            row.set_tip("Change the handle keys");
            row.set_act(pad.show_setting_gamepad);
            var use = row.create_item();
            use.Node.Name = "btn_use_gamepad";
            use.set_color(tamsel.color_highlight);
            use.set_icon(pad.is_use_gamepad ? tamsel.icons.icon_tamsel_gamepad_off : tamsel.icons.icon_tamsel_gamepad_on);
            use.set_act(() => pad.change_status_use_gamepad(use));
            rows.Add(row);
        }
        return rows;
    }

    public void Destroy_all_gamepad()
    {
        foreach (var pad in list_gamepad) pad.destroy();
        list_gamepad = new List<Tamsel_Gamepad>();
    }

    /// <summary>Deleting all data forgets the gamepads; their stored keys went with the preferences.</summary>
    public void remove_all_gamepad() => Destroy_all_gamepad();

    /// <summary>The host hides the settings panel of a gamepad instead of destroying it.</summary>
    public void hide_gamepad_panel(Node window) => window.SetActive(false);
}
