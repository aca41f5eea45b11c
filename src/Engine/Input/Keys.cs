namespace Engine.Input;

/// <summary>The keys the app reacts to; backends map their own key codes onto these.</summary>
public enum Key
{
    None, Enter, Escape, Backspace, Delete, Left, Right, Up, Down, Home, End, Tab, PageUp, PageDown,
    A, C, V, X, Space, F1, F2, F12,
    // the rest of the keyboard, for keys a player assigns to game functions
    B, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, W, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F3, F4, F5, F6, F7, F8, F9, F10, F11, Insert, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    CapsLock, Minus, Equals, LeftBracket, RightBracket, Backslash, Semicolon, Apostrophe, Comma, Period, Slash, Backquote,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadPeriod, KeypadDivide, KeypadMultiply, KeypadMinus, KeypadPlus, NumLock, ScrollLock, Pause, PrintScreen, Menu,
}
