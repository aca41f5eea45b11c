/*
 * Copies the state of each pad slot from raylib into the engine's GamepadInput, and holds the
 * table of extra keyboard keys that the window loop reads. RaylibDesktopRunner calls Poll at the
 * end of its input polling, before the game's frame runs, so the game sees this frame's sticks and
 * presses. For each slot Poll first settles whether a pad is there, then writes the four stick
 * axes, then forwards button presses through ButtonMap. MoreKeys takes no part in that: the runner
 * joins it to its own KeyMap once, when its static fields are set up, and walks the joined table
 * every frame.
 */
using Engine.Input;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Reads the window's game pads into the engine's pad state once a frame. Raylib knows pads only
/// while its window is open, so this runs in the window loop and nowhere else.
/// </summary>
internal static class RaylibGamepads
{
    /// <summary>
    /// Raylib names the face buttons by where they sit, the engine by letter, so the lower
    /// right-hand button becomes A and the upper one Y. The second pair of triggers is passed on
    /// here as plain buttons; Poll reads no trigger axis. A button missing from this table never
    /// reaches the engine.
    /// </summary>
    private static readonly (GamepadButton rl, PadButton pad)[] ButtonMap =
    {
        (GamepadButton.RightFaceDown, PadButton.A), (GamepadButton.RightFaceRight, PadButton.B),
        (GamepadButton.RightFaceLeft, PadButton.X), (GamepadButton.RightFaceUp, PadButton.Y),
        (GamepadButton.LeftTrigger1, PadButton.LeftBumper), (GamepadButton.RightTrigger1, PadButton.RightBumper),
        (GamepadButton.MiddleLeft, PadButton.Back), (GamepadButton.MiddleRight, PadButton.Start),
        (GamepadButton.LeftThumb, PadButton.LeftStick), (GamepadButton.RightThumb, PadButton.RightStick),
        (GamepadButton.Middle, PadButton.Guide), (GamepadButton.LeftTrigger2, PadButton.LeftTrigger),
        (GamepadButton.RightTrigger2, PadButton.RightTrigger),
        (GamepadButton.LeftFaceUp, PadButton.DpadUp), (GamepadButton.LeftFaceDown, PadButton.DpadDown),
        (GamepadButton.LeftFaceLeft, PadButton.DpadLeft), (GamepadButton.LeftFaceRight, PadButton.DpadRight),
    };

    /// <summary>
    /// Needs an open raylib window, and one call per frame, because raylib's pressed state lasts a
    /// single frame: a second call in the same frame would report the same presses again.
    /// </summary>
    public static void Poll(GamepadInput pads)
    {
        // The slot number is the same on both sides, so raylib's pad 1 is the engine's pad 1, and
        // an empty slot 0 does not shift the others down.
        for (int i = 0; i < GamepadInput.MaxPads; i++)
        {
            if (!Raylib.IsGamepadAvailable(i))
            {
                // Disconnect is sent only while the engine still counts the pad as connected, so a
                // slot that stays empty costs two checks a frame and sends nothing.
                if (pads.IsConnected(i)) pads.Disconnect(i);
                // An empty slot has no axes or buttons worth reading, and going on would reach the
                // Connect call below.
                continue;
            }
            // the name is read once per connection, not every frame
            if (!pads.IsConnected(i)) pads.Connect(i, Raylib.GetGamepadName_(i) ?? "");
            // Axes are levels, not events, so they are written every frame, even when unchanged,
            // and as raylib gives them: no dead zone is applied here.
            pads.SetAxis(i, PadAxis.LeftX, Raylib.GetGamepadAxisMovement(i, GamepadAxis.LeftX));
            // raylib's vertical axes grow downward; the engine's grow upward
            pads.SetAxis(i, PadAxis.LeftY, -Raylib.GetGamepadAxisMovement(i, GamepadAxis.LeftY));
            pads.SetAxis(i, PadAxis.RightX, Raylib.GetGamepadAxisMovement(i, GamepadAxis.RightX));
            // Negated like the left stick: pushed fully up, raylib reads -1 and the engine gets 1.
            pads.SetAxis(i, PadAxis.RightY, -Raylib.GetGamepadAxisMovement(i, GamepadAxis.RightY));
            // Presses come after Connect, so a button that goes down in the frame a pad appears
            // lands on a connected slot.
            foreach (var (rl, pad) in ButtonMap)
                if (Raylib.IsGamepadButtonPressed(i, rl)) pads.Press(i, pad);
        }
    }

    /// <summary>The keyboard keys beyond those the UI itself uses, for keys a player assigns to game functions.</summary>
    public static readonly (KeyboardKey rl, Key key)[] MoreKeys =
    {
        (KeyboardKey.B, Key.B), (KeyboardKey.D, Key.D), (KeyboardKey.E, Key.E), (KeyboardKey.F, Key.F), (KeyboardKey.G, Key.G),
        (KeyboardKey.H, Key.H), (KeyboardKey.I, Key.I), (KeyboardKey.J, Key.J), (KeyboardKey.K, Key.K), (KeyboardKey.L, Key.L),
        (KeyboardKey.M, Key.M), (KeyboardKey.N, Key.N), (KeyboardKey.O, Key.O), (KeyboardKey.P, Key.P), (KeyboardKey.Q, Key.Q),
        (KeyboardKey.R, Key.R), (KeyboardKey.S, Key.S), (KeyboardKey.T, Key.T), (KeyboardKey.U, Key.U), (KeyboardKey.W, Key.W),
        (KeyboardKey.Y, Key.Y), (KeyboardKey.Z, Key.Z),
        (KeyboardKey.Zero, Key.Digit0), (KeyboardKey.One, Key.Digit1), (KeyboardKey.Two, Key.Digit2), (KeyboardKey.Three, Key.Digit3),
        (KeyboardKey.Four, Key.Digit4), (KeyboardKey.Five, Key.Digit5), (KeyboardKey.Six, Key.Digit6), (KeyboardKey.Seven, Key.Digit7),
        (KeyboardKey.Eight, Key.Digit8), (KeyboardKey.Nine, Key.Digit9),
        (KeyboardKey.F3, Key.F3), (KeyboardKey.F4, Key.F4), (KeyboardKey.F5, Key.F5), (KeyboardKey.F6, Key.F6), (KeyboardKey.F7, Key.F7),
        (KeyboardKey.F8, Key.F8), (KeyboardKey.F9, Key.F9), (KeyboardKey.F10, Key.F10), (KeyboardKey.F11, Key.F11),
        (KeyboardKey.Insert, Key.Insert), (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
        (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl), (KeyboardKey.LeftAlt, Key.LeftAlt),
        (KeyboardKey.RightAlt, Key.RightAlt), (KeyboardKey.CapsLock, Key.CapsLock), (KeyboardKey.Minus, Key.Minus), (KeyboardKey.Equal, Key.Equals),
        (KeyboardKey.LeftBracket, Key.LeftBracket), (KeyboardKey.RightBracket, Key.RightBracket), (KeyboardKey.Backslash, Key.Backslash),
        (KeyboardKey.Semicolon, Key.Semicolon), (KeyboardKey.Apostrophe, Key.Apostrophe), (KeyboardKey.Comma, Key.Comma),
        (KeyboardKey.Period, Key.Period), (KeyboardKey.Slash, Key.Slash), (KeyboardKey.Grave, Key.Backquote),
        (KeyboardKey.Kp0, Key.Keypad0), (KeyboardKey.Kp1, Key.Keypad1), (KeyboardKey.Kp2, Key.Keypad2), (KeyboardKey.Kp3, Key.Keypad3),
        (KeyboardKey.Kp4, Key.Keypad4), (KeyboardKey.Kp5, Key.Keypad5), (KeyboardKey.Kp6, Key.Keypad6), (KeyboardKey.Kp7, Key.Keypad7),
        (KeyboardKey.Kp8, Key.Keypad8), (KeyboardKey.Kp9, Key.Keypad9), (KeyboardKey.KpDecimal, Key.KeypadPeriod),
        (KeyboardKey.KpDivide, Key.KeypadDivide), (KeyboardKey.KpMultiply, Key.KeypadMultiply), (KeyboardKey.KpSubtract, Key.KeypadMinus),
        (KeyboardKey.KpAdd, Key.KeypadPlus), (KeyboardKey.NumLock, Key.NumLock), (KeyboardKey.ScrollLock, Key.ScrollLock),
        (KeyboardKey.Pause, Key.Pause), (KeyboardKey.PrintScreen, Key.PrintScreen), (KeyboardKey.KeyboardMenu, Key.Menu),
    };
}
