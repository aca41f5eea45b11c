using Engine.Scene;

namespace Engine.UI;

/// <summary>A filled rectangle; with BlocksInput it keeps clicks from reaching what lies beneath.</summary>
public class Panel : Component, IDrawnWidget, IPointerWidget
{
    public Color4 Color { get; set; } = Color4.White;
    public Color4 BorderColor { get; set; } = Color4.Transparent;
    public float BorderWidth { get; set; }
    public float CornerRadius { get; set; }
    public bool BlocksInput { get; set; } = true;

    bool IPointerWidget.TakesPointer => BlocksInput;
    bool IPointerWidget.Clickable => false;

    // of a rounded card only the band between the rounded corners counts; a button's face is no card
    RectF? IDrawnWidget.OpaqueArea(RectF rect)
    {
        if (Color.A != 255 || Node.GetComponent<Button>() != null) return null;
        float radius = Math.Clamp(CornerRadius, 0, MathF.Min(rect.Width, rect.Height) / 2);
        return new RectF(rect.X, rect.Y + radius, rect.Width, rect.Height - 2 * radius);
    }

    public void Draw(WidgetDrawContext ctx, RectF rect)
    {
        var r = ctx.Renderer;
        // the button of the same node tints the panel it clicks on
        var button = Node.GetComponent<Button>();
        var color = Color;
        if (button is { Enabled: true, Interactable: true }) color = button.IsPressed ? color.Multiply(button.PressedTint) : button.IsHovered ? color.Multiply(button.HoverTint) : color;
        else if (button is { Enabled: true, Interactable: false }) color = color.WithAlpha((byte)(color.A / 2));
        // reaching out from under the card: only the parts that show are drawn
        var under = ctx.CoverOver(rect);
        if (color.A > 0)
        {
            if (under is not { } uc) r.FillRect(rect, color, CornerRadius);
            else if (CornerRadius <= 0) ctx.FillAround(rect, uc, color);
            else ctx.DrawAround(rect, uc, () => r.FillRect(rect, color, CornerRadius));
        }
        if (BorderWidth > 0 && BorderColor.A > 0)
        {
            if (under is not { } ub) r.StrokeRect(rect, BorderColor, BorderWidth, CornerRadius);
            // a stroke reaches out past its rectangle by its width
            else ctx.DrawAround(WidgetDrawContext.Grown(rect, BorderWidth + 1), ub, () => r.StrokeRect(rect, BorderColor, BorderWidth, CornerRadius));
        }
    }
}
