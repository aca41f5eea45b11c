/*
 * Holds a number between two bounds and lets the pointer change it. A press and each later drag
 * turn the pointer's x into a fraction of the track and assign it to Value, whose setter clamps,
 * rounds and raises Changed. Draw uses the same HandleSize as the pointer maths, so the handle's
 * centre lands where the pointer is.
 */
using Engine.Scene;

namespace Engine.UI;

/// <summary>A value between Min and Max picked by dragging a handle along a track.</summary>
public class Slider : Component, IDrawnWidget, IPointerWidget, IPointerGrab
{
    private float _value;

    public float Min { get; set; }
    public float Max { get; set; } = 1;
    public bool WholeNumbers { get; set; }
    public bool Interactable { get; set; } = true;
    public Color4 TrackColor { get; set; } = WidgetColors.Track;
    public Color4 FillColor { get; set; } = WidgetColors.Accent;
    public Color4 HandleColor { get; set; } = Color4.White;
    public bool IsDragging { get; internal set; }

    public float Value
    {
        get => _value;
        set
        {
            // Only assignments clamp: a later change to Min, Max or WholeNumbers leaves the stored
            // value as it is. Changed fires after the field is set, so a handler reads the new
            // value.
            var v = Clamp(value);
            if (v == _value) return;
            _value = v;
            Changed?.Invoke(v);
        }
    }

    /// <summary>The value as a fraction of the track, 0 at Min and 1 at Max.</summary>
    public float Normalized => Max > Min ? (_value - Min) / (Max - Min) : 0;

    public event Action<float>? Changed;

    private float Clamp(float v)
    {
        // Math.Clamp lets NaN through, and NaN never equals the stored value, so Changed would
        // fire on each such assignment.
        if (float.IsNaN(v)) v = Min;
        // Math.Clamp throws when its lower bound is above the upper one, so reversed bounds are
        // sorted first.
        float lo = MathF.Min(Min, Max), hi = MathF.Max(Min, Max);
        v = Math.Clamp(v, lo, hi);
        return WholeNumbers ? MathF.Round(v) : v;
    }

    /// <summary>Sets the value from a pointer x inside the given track rectangle.</summary>
    public void SetFromPointer(float x, RectF rect)
    {
        // The handle's centre travels the width less one handle. At width 200 and height 20 the
        // handle is 16, so an x 100 past the left edge gives (100 - 8) / 184 = 0.5.
        float inner = MathF.Max(1, rect.Width - HandleSize(rect));
        float t = Math.Clamp((x - rect.X - HandleSize(rect) / 2) / inner, 0, 1);
        Value = Min + (Max - Min) * t;
    }

    public static float HandleSize(RectF rect) => MathF.Min(28, MathF.Max(12, rect.Height * 0.8f));

    bool IPointerWidget.TakesPointer => true;
    bool IPointerWidget.Clickable => false;

    // the handle follows the pointer from the press to the release
    IPointerGrab? IPointerWidget.Press(WidgetInputContext ctx)
    {
        if (!Interactable) return null;
        IsDragging = true;
        SetFromPointer(ctx.PointerPosition.X, Node.Rect);
        return this;
    }

    void IPointerGrab.Drag(WidgetInputContext ctx) => SetFromPointer(ctx.PointerPosition.X, Node.Rect);

    void IPointerGrab.Release(WidgetInputContext ctx) => IsDragging = false;

    public void Draw(WidgetDrawContext ctx, RectF rect)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var r = ctx.Renderer;
        float handle = HandleSize(rect);
        float trackH = MathF.Max(4, rect.Height * 0.18f);
        float cy = rect.Y + rect.Height / 2;
        var track = new RectF(rect.X + handle / 2, cy - trackH / 2, MathF.Max(0, rect.Width - handle), trackH);
        r.FillRect(track, TrackColor, trackH / 2);
        // Normalized can leave 0 to 1 when the bounds changed after the value was set; the clamp
        // keeps the handle on its track.
        float hx = track.X + track.Width * Math.Clamp(Normalized, 0, 1);
        r.FillRect(new RectF(track.X, track.Y, hx - track.X, trackH), Interactable ? FillColor : FillColor.WithAlpha(120), trackH / 2);
        var knob = new RectF(hx - handle / 2, cy - handle / 2, handle, handle);
        r.FillRect(knob, HandleColor, handle / 2);
        r.StrokeRect(knob, FillColor, IsDragging ? 3 : 2, handle / 2);
    }
}
