using Engine.Graphics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// A 2D sprite shown in a node: as large as fits the node's rectangle with its proportions kept,
/// and placed there by the sprite's pivot (a lower-left pivot sits in the lower-left corner, a
/// centred one in the middle), tinted by Color.
/// </summary>
public class SpriteRenderer : Component, IDrawnWidget
{
    public Sprite? Sprite { get; set; }
    public Color4 Color { get; set; } = Color4.White;

    /// <summary>Where the sprite is drawn inside an area; empty when there is nothing to draw.</summary>
    public RectF DrawRect(RectF area)
    {
        if (Sprite is not { Width: > 0, Height: > 0 } s || area.Width <= 0 || area.Height <= 0) return new RectF(area.X, area.Y, 0, 0);
        float scale = MathF.Min(area.Width / s.Width, area.Height / s.Height);
        float w = s.Width * scale, h = s.Height * scale;
        // the pivot is measured from the lower left; the screen's y grows downwards
        float x = area.X + (area.Width - w) * Math.Clamp(s.Pivot.X, 0, 1);
        float y = area.Y + (area.Height - h) * (1 - Math.Clamp(s.Pivot.Y, 0, 1));
        return new RectF(x, y, w, h);
    }

    public void Draw(WidgetDrawContext ctx, RectF rect)
    {
        if (Sprite != null && rect.Width > 0 && rect.Height > 0) ctx.Renderer.DrawImage(Sprite.Image, DrawRect(rect), Color);
    }
}
