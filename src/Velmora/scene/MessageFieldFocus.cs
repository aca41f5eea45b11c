using Engine.Scene;
using Velmora.app;

namespace Velmora.scene;

/// <summary>
/// Hands the keyboard to the message field each time the field comes into view with no window
/// over it: when the first reply shows the chat, when the chat comes back from the functions and
/// when the last window over the chat closes. Typing then needs no click first.
/// </summary>
public sealed class MessageFieldFocus : Component
{
    public required Command command { get; init; }

    private bool _wasHidden = true;

    protected override void Update(float deltaTime)
    {
        bool hidden = command.app.tamsel.list_Window.Count > 0 || !command.inp_command.Node.ActiveInHierarchy;
        // a field of a window that just closed may still hold the keyboard until the next frame
        var focused = command.app.tamsel.engine.Ui.Focused;
        if (_wasHidden && !hidden && (focused is null || !focused.Node.ActiveInHierarchy)) command.focus_input();
        _wasHidden = hidden;
    }
}
