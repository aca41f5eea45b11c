using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Marks a window. The topmost shown window takes the keyboard: a text field in a window beneath
/// it loses its focus, and pointer input reaches only the top window's elements.
/// </summary>
public class ModalRoot : Component
{
}
