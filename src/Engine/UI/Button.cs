using Engine.Scene;

namespace Engine.UI;

/// <summary>A clickable area. A click is a press and a release inside it, as on every desktop.</summary>
public class Button : Component, IPointerWidget
{
    public bool Interactable { get; set; } = true;
    public Color4 HoverTint { get; set; } = WidgetColors.Hover;
    public Color4 PressedTint { get; set; } = WidgetColors.Pressed;
    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }

    public event Action? Clicked;

    /// <summary>Runs the click handlers as a pointer click would (also used by keyboard and tests).</summary>
    public void Click()
    {
        if (Enabled && Interactable && Node.ActiveInHierarchy) Clicked?.Invoke();
    }

    public void ClearClickHandlers() => Clicked = null;

    bool IPointerWidget.TakesPointer => true;
    bool IPointerWidget.Clickable => Interactable;
    void IPointerWidget.SetHovered(bool hovered) => IsHovered = hovered;
    void IPointerWidget.SetPressed(bool pressed) => IsPressed = pressed;

    bool IPointerWidget.OnClick(WidgetInputContext ctx)
    {
        Click();
        return false;
    }
}
