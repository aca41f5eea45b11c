using System.Numerics;
using Engine.Input;
using Engine.Platform;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// What a widget needs to handle input: this frame's input, the keyboard focus, the open pop-up,
/// the clipboard and text measuring. One is kept per UI system and reused every frame.
/// </summary>
public sealed class WidgetInputContext
{
    private readonly UiSystem _ui;

    internal WidgetInputContext(UiSystem ui) => _ui = ui;

    public InputState Input { get; internal set; } = null!;

    public Vector2 PointerPosition => Input.PointerPosition;

    /// <summary>How far the pointer moved since the previous frame of a drag.</summary>
    public Vector2 PointerMoved { get; internal set; }

    public RectF Screen => _ui.Screen;

    public IKeyboardWidget? Focused => _ui.Focused;

    public void Focus(IKeyboardWidget? widget) => _ui.Focus(widget);

    /// <summary>Moves the focus to the next (or previous) widget of the top window that accepts it.</summary>
    public void FocusNext(IKeyboardWidget? from, bool backwards) => _ui.FocusNext(from, backwards);

    public void OpenPopup(IPopup popup) => _ui.OpenPopup(popup);

    public void ClosePopup() => _ui.ClosePopup();

    public IClipboard Clipboard => _ui.Clipboard;

    /// <summary>The clipboard's text, or nothing when the desktop's clipboard cannot be read.</summary>
    public string ClipboardText()
    {
        try { return _ui.Clipboard.GetText() ?? ""; }
        catch (Exception) { return ""; }
    }

    public Vector2 Measure(string text, float size) => _ui.Measure(text, size);
}
