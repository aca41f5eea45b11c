using Engine.Scene;

namespace Engine.UI;

/// <summary>An on/off switch, flipped by a click.</summary>
public class Toggle : Component
{
    private bool _isOn;

    public bool Interactable { get; set; } = true;
    public Color4 OnColor { get; set; } = WidgetColors.Accent;
    public Color4 OffColor { get; set; } = WidgetColors.Off;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            Changed?.Invoke(value);
        }
    }

    public event Action<bool>? Changed;

    public void Flip()
    {
        if (Interactable && Node.ActiveInHierarchy) IsOn = !IsOn;
    }
}
