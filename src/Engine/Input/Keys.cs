namespace Engine.Input;

/// <summary>The keys the app reacts to; backends map their own key codes onto these.</summary>
public enum Key
{
    None, Enter, Escape, Backspace, Delete, Left, Right, Up, Down, Home, End, Tab, PageUp, PageDown,
    A, C, V, X, Space, F1, F2, F12,
}
