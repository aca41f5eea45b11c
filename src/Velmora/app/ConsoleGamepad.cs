using Velmora.framework.core;
using Velmora.framework.services;

namespace Velmora.app;

/// <summary>
/// The app's own gamepad in a pad or direction-pad build: up and down (keys or stick) move the
/// selection through the open window's buttons, select and start press the selected one.
/// </summary>
public static class ConsoleGamepad
{
    public const string Id = "gamepad_1";

    /// <summary>Makes the gamepad when the build is driven by a pad and has none yet (also after all data was deleted).</summary>
    public static Tamsel_Gamepad? Ensure(Tamsel host)
    {
        if (host.type_control == TypeControl.None) return null;
        var game = host.game;
        var pad = game.get_list_gamepad().FirstOrDefault(p => p.id_gamepad == Id) ?? game.create_gamepad(Id);
        pad.set_gamepad_keydown_up(game.gamepad_keydown_up_console);
        pad.set_gamepad_keydown_down(game.gamepad_keydown_down_console);
        pad.set_gamepad_keydown_select(game.gamepad_keydown_enter_console);
        pad.set_gamepad_keydown_start(game.gamepad_keydown_enter_console);
        pad.set_gamepad_Joystick_up(game.gamepad_keydown_up_console);
        pad.set_gamepad_Joystick_down(game.gamepad_keydown_down_console);
        return pad;
    }
}
