using Engine.Scene;

namespace Engine.UI;

/// <summary>A component that can hold the keyboard focus and handles the keys while it does.</summary>
public interface IKeyboardWidget
{
    Node Node { get; }

    /// <summary>Whether a press or Tab may give it the focus now.</summary>
    bool AcceptsFocus { get; }

    void FocusChanged(bool focused);

    /// <summary>Tab moved the focus here (also when it was here already).</summary>
    void TabbedInto();

    /// <summary>This frame's keys and typed text, while it holds the focus.</summary>
    void KeyInput(WidgetInputContext ctx);
}
