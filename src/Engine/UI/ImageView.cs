/*
 * Passes the image, its tint and the node's rectangle to the renderer, drawing nothing without an
 * image or when the rectangle has no area.
 */
using Engine.Graphics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>A picture drawn over the node's rectangle.</summary>
public class ImageView : Component, IDrawnWidget
{
    public ImageSource? Image { get; set; }
    public Color4 Tint { get; set; } = Color4.White;

    public void Draw(WidgetDrawContext ctx, RectF rect)
    {
        if (Image != null && rect.Width > 0 && rect.Height > 0) ctx.Renderer.DrawImage(Image, rect, Tint);
    }
}
