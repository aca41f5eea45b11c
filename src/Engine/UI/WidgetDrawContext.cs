using System.Numerics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// What a widget needs to draw itself: the renderer, the frame's time, text measuring, and the
/// opaque card over it. One is kept per UI system and reused every frame.
/// </summary>
public sealed class WidgetDrawContext
{
    private readonly UiSystem _ui;

    internal WidgetDrawContext(UiSystem ui) => _ui = ui;

    public IRenderer2D Renderer { get; internal set; } = null!;
    public double Time { get; internal set; }

    public RectF Screen => _ui.Screen;

    public Vector2 Measure(string text, float size) => _ui.Measure(text, size);

    public string FitText(string text, float size, float width) => _ui.FitText(text, size, width);

    /// <summary>The opaque card that lies over part of a rectangle, when one is still to be drawn above it.</summary>
    public RectF? CoverOver(RectF rect) => _ui.CoverOver(rect);

    /// <summary>Fills a rectangle except where the cover lies: the strips above, below, left and right of it.</summary>
    public void FillAround(RectF rect, RectF cover, Color4 color)
    {
        foreach (var part in UiSystem.Around(rect, cover)) Renderer.FillRect(part, color);
    }

    // draws a shape clipped to each part of its area that the cover leaves showing
    public void DrawAround(RectF area, RectF cover, Action draw)
    {
        foreach (var part in UiSystem.Around(area, cover)) { Renderer.PushClip(WholePixels(part)); draw(); Renderer.PopClip(); }
    }

    public static RectF Grown(RectF r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    // A clip ends on whole pixels; grown outwards, a strip never leaves a seam beside the card that covers the rest.
    private static RectF WholePixels(RectF r)
    {
        float x = MathF.Floor(r.X), y = MathF.Floor(r.Y);
        return new RectF(x, y, MathF.Ceiling(r.Right) - x, MathF.Ceiling(r.Bottom) - y);
    }
}
