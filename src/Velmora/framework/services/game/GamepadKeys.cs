/*
 * Translates between engine input and integer key codes, and between those codes and text names.
 * Build fills the code-to-name table once when the class is initialised, and the name-to-code
 * table is that table inverted, so a name added there can be looked up both ways. Pressed goes the
 * other way in: it turns one frame's keyboard, pointer and pad input into codes, using KeyCodes
 * for keys and PadCode for pad buttons. Nothing is changed after initialisation, and the two code
 * tables must be kept in step by hand.
 */
using Engine.Input;

namespace Velmora.framework.services;

/// <summary>
/// The key codes gamepads are mapped with, and their names as the preferences store them
/// ("UpArrow", "Return", "W", "JoystickButton0"): every keyboard key, the mouse buttons, the
/// buttons of any pad and those of each of the first four pads.
/// </summary>
public static class GamepadKeys
{
    /// <summary>
    /// Also what TryCode leaves in its out parameter for an unknown name, so only its return value
    /// tells that apart from the name "None", which is found and gives 0 too.
    /// </summary>
    public const int None = 0;
    public const int Mouse0 = 323;
    public const int JoystickButton0 = 330;
    public const int Joystick1Button0 = 350;
    /// <summary>
    /// The width of each pad's block of codes. A button number must stay below it: number 20 on the
    /// first pad would give 350 + 20 = 370, which is the second pad's button 0.
    /// </summary>
    public const int ButtonsPerPad = 20;

    /// <summary>
    /// Must stay above Codes: static fields are initialised in textual order, and Codes reads this
    /// one.
    /// </summary>
    private static readonly Dictionary<int, string> Names = Build();
    /// <summary>
    /// Grouping by name lets two codes share a name without ToDictionary throwing on the repeated
    /// key; the lowest code wins. Matching is ordinal, so "return" does not find "Return".
    /// </summary>
    private static readonly Dictionary<string, int> Codes = Names.GroupBy(p => p.Value, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.Min(p => p.Key), StringComparer.Ordinal);

    /// <summary>
    /// A key missing here is ignored by Pressed, even if its code has a name. Each code used here
    /// also needs a name in Build, or Name answers "None" for it: Key.Enter gives 13, which is
    /// named "Return".
    /// </summary>
    private static readonly Dictionary<Key, int> KeyCodes = new()
    {
        [Key.Backspace] = 8, [Key.Tab] = 9, [Key.Enter] = 13, [Key.Pause] = 19, [Key.Escape] = 27, [Key.Space] = 32,
        [Key.Apostrophe] = 39, [Key.Comma] = 44, [Key.Minus] = 45, [Key.Period] = 46, [Key.Slash] = 47,
        [Key.Digit0] = 48, [Key.Digit1] = 49, [Key.Digit2] = 50, [Key.Digit3] = 51, [Key.Digit4] = 52,
        [Key.Digit5] = 53, [Key.Digit6] = 54, [Key.Digit7] = 55, [Key.Digit8] = 56, [Key.Digit9] = 57,
        [Key.Semicolon] = 59, [Key.Equals] = 61, [Key.LeftBracket] = 91, [Key.Backslash] = 92, [Key.RightBracket] = 93, [Key.Backquote] = 96,
        [Key.A] = 97, [Key.B] = 98, [Key.C] = 99, [Key.D] = 100, [Key.E] = 101, [Key.F] = 102, [Key.G] = 103, [Key.H] = 104,
        [Key.I] = 105, [Key.J] = 106, [Key.K] = 107, [Key.L] = 108, [Key.M] = 109, [Key.N] = 110, [Key.O] = 111, [Key.P] = 112,
        [Key.Q] = 113, [Key.R] = 114, [Key.S] = 115, [Key.T] = 116, [Key.U] = 117, [Key.V] = 118, [Key.W] = 119, [Key.X] = 120,
        [Key.Y] = 121, [Key.Z] = 122, [Key.Delete] = 127,
        [Key.Keypad0] = 256, [Key.Keypad1] = 257, [Key.Keypad2] = 258, [Key.Keypad3] = 259, [Key.Keypad4] = 260,
        [Key.Keypad5] = 261, [Key.Keypad6] = 262, [Key.Keypad7] = 263, [Key.Keypad8] = 264, [Key.Keypad9] = 265,
        [Key.KeypadPeriod] = 266, [Key.KeypadDivide] = 267, [Key.KeypadMultiply] = 268, [Key.KeypadMinus] = 269, [Key.KeypadPlus] = 270,
        [Key.Up] = 273, [Key.Down] = 274, [Key.Right] = 275, [Key.Left] = 276, [Key.Insert] = 277, [Key.Home] = 278, [Key.End] = 279,
        [Key.PageUp] = 280, [Key.PageDown] = 281,
        [Key.F1] = 282, [Key.F2] = 283, [Key.F3] = 284, [Key.F4] = 285, [Key.F5] = 286, [Key.F6] = 287, [Key.F7] = 288, [Key.F8] = 289,
        [Key.F9] = 290, [Key.F10] = 291, [Key.F11] = 292, [Key.F12] = 293,
        [Key.NumLock] = 300, [Key.CapsLock] = 301, [Key.ScrollLock] = 302, [Key.RightShift] = 303, [Key.LeftShift] = 304,
        [Key.RightControl] = 305, [Key.LeftControl] = 306, [Key.RightAlt] = 307, [Key.LeftAlt] = 308, [Key.PrintScreen] = 316, [Key.Menu] = 319,
    };

    private static Dictionary<int, string> Build()
    {
        // Codes may have gaps: 314 has no entry, so Name(314) falls back to "None".
        var names = new Dictionary<int, string>
        {
            [0] = "None", [8] = "Backspace", [9] = "Tab", [12] = "Clear", [13] = "Return", [19] = "Pause", [27] = "Escape", [32] = "Space",
            [33] = "Exclaim", [34] = "DoubleQuote", [35] = "Hash", [36] = "Dollar", [37] = "Percent", [38] = "Ampersand", [39] = "Quote",
            [40] = "LeftParen", [41] = "RightParen", [42] = "Asterisk", [43] = "Plus", [44] = "Comma", [45] = "Minus", [46] = "Period",
            [47] = "Slash", [58] = "Colon", [59] = "Semicolon", [60] = "Less", [61] = "Equals", [62] = "Greater", [63] = "Question", [64] = "At",
            [91] = "LeftBracket", [92] = "Backslash", [93] = "RightBracket", [94] = "Caret", [95] = "Underscore", [96] = "BackQuote",
            [123] = "LeftCurlyBracket", [124] = "Pipe", [125] = "RightCurlyBracket", [126] = "Tilde", [127] = "Delete",
            [266] = "KeypadPeriod", [267] = "KeypadDivide", [268] = "KeypadMultiply", [269] = "KeypadMinus", [270] = "KeypadPlus",
            [271] = "KeypadEnter", [272] = "KeypadEquals", [273] = "UpArrow", [274] = "DownArrow", [275] = "RightArrow", [276] = "LeftArrow",
            [277] = "Insert", [278] = "Home", [279] = "End", [280] = "PageUp", [281] = "PageDown",
            [300] = "Numlock", [301] = "CapsLock", [302] = "ScrollLock", [303] = "RightShift", [304] = "LeftShift", [305] = "RightControl",
            [306] = "LeftControl", [307] = "RightAlt", [308] = "LeftAlt", [309] = "RightCommand", [310] = "LeftCommand", [311] = "LeftWindows",
            [312] = "RightWindows", [313] = "AltGr", [315] = "Help", [316] = "Print", [317] = "SysReq", [318] = "Break", [319] = "Menu",
        };
        for (int d = 0; d <= 9; d++) { names[48 + d] = "Alpha" + d; names[256 + d] = "Keypad" + d; }
        // The codes are those of the lower-case letters while the names are upper case: 'C' is 97
        // + 2 = 99, matching Key.C in KeyCodes.
        for (char c = 'A'; c <= 'Z'; c++) names[97 + (c - 'A')] = c.ToString();
        // F1 is 281 + 1 = 282 and F15 is 296. KeyCodes stops at F12, so the last three can be
        // named but are not reported by Pressed.
        for (int f = 1; f <= 15; f++) names[281 + f] = "F" + f;
        // Fills 323 to 329, ending just below JoystickButton0.
        for (int m = 0; m <= 6; m++) names[Mouse0 + m] = "Mouse" + m;
        for (int b = 0; b < ButtonsPerPad; b++)
        {
            names[JoystickButton0 + b] = "JoystickButton" + b;
            // Pads count from 0 in the code but from 1 in the name: pad 1, button 3 is 350 + 20 +
            // 3 = 373, "Joystick2Button3".
            for (int pad = 0; pad < GamepadInput.MaxPads; pad++) names[Joystick1Button0 + pad * ButtonsPerPad + b] = "Joystick" + (pad + 1) + "Button" + b;
        }
        return names;
    }

    /// <summary>The name of a code; the code of no key is "None".</summary>
    public static string Name(int code) => Names.TryGetValue(code, out var name) ? name : "None";

    /// <summary>The first code of that name; false for a name no key has.</summary>
    public static bool TryCode(string name, out int code) => Codes.TryGetValue(name ?? "", out code);

    public static IReadOnlyCollection<string> AllNames => Codes.Keys;

    /// <summary>The codes that went down this frame: keyboard keys, the main mouse button, then each connected pad's buttons.</summary>
    public static List<int> Pressed(InputState input)
    {
        var codes = new List<int>();
        foreach (var key in input.PressedKeys)
            if (KeyCodes.TryGetValue(key, out var code) && !codes.Contains(code)) codes.Add(code);
        if (input.PointerPressed) codes.Add(Mouse0);
        var pads = input.Gamepads;
        for (int pad = 0; pad < GamepadInput.MaxPads; pad++)
        {
            foreach (var button in pads.Pressed(pad))
            {
                int code = PadCode(button);
                // Tells real pad buttons from the d-pad, whose arrow codes 273 to 276 lie below
                // 330 and have no per-pad version. Button 3 on pad 1 adds 373, then 333; d-pad up
                // adds just 273.
                if (code >= JoystickButton0)
                {
                    // a pad's own button first, the any-pad code last: what a capture ends on works with every pad
                    Add(codes, Joystick1Button0 + pad * ButtonsPerPad + (code - JoystickButton0));
                    Add(codes, code);
                }
                else Add(codes, code);
            }
        }
        return codes;
    }

    /// <summary>
    /// Keeps a code at its first position when it comes again, so the up arrow key and a d-pad up
    /// in the same frame give a single 273.
    /// </summary>
    private static void Add(List<int> codes, int code)
    {
        if (!codes.Contains(code)) codes.Add(code);
    }

    /// <summary>A pad button as a code: the d-pad is the arrow keys, every other button JoystickButton + its number.</summary>
    public static int PadCode(PadButton button) => button switch
    {
        PadButton.DpadUp => 273,
        PadButton.DpadDown => 274,
        PadButton.DpadRight => 275,
        PadButton.DpadLeft => 276,
        _ => JoystickButton0 + (int)button,
    };
}
