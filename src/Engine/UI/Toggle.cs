/*
 * Keeps an on/off state and draws it as a rounded track with a knob at one end. A click calls
 * Flip, which assigns IsOn, so clicks and code raise Changed through the same setter, and only on
 * a real change.
 */
using Engine.Scene;

namespace Engine.UI;

/// <summary>An on/off switch, flipped by a click.</summary>
public class Toggle : Component, IDrawnWidget, IPointerWidget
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
        // Only Flip checks these conditions; assigning IsOn works on a disabled or hidden toggle
        // too.
        if (Interactable && Node.ActiveInHierarchy) IsOn = !IsOn;
    }

    bool IPointerWidget.TakesPointer => true;
    bool IPointerWidget.Clickable => Interactable;

    bool IPointerWidget.OnClick(WidgetInputContext ctx)
    {
        Flip();
        return false;
    }

    public void Draw(WidgetDrawContext ctx, RectF rect)
    {
        var r = ctx.Renderer;
        float h = MathF.Min(rect.Height, 32), w = MathF.Min(rect.Width, h * 1.8f);
        var track = new RectF(rect.X, rect.Y + (rect.Height - h) / 2, w, h);
        r.FillRect(track, IsOn ? OnColor : OffColor, h / 2);
        // Leaves 3 on each side of the knob: a track 32 high gets a knob of 26.
        float k = h - 6;
        float kx = IsOn ? track.Right - k - 3 : track.X + 3;
        r.FillRect(new RectF(kx, track.Y + 3, k, k), Color4.White, k / 2);
    }
}
