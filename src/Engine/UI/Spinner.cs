/*
 * Draws dots on a circle inside the rectangle, each with an alpha taken from how long ago a moving
 * phase passed it. Nothing is kept between draws: the picture follows from ctx.Time and the
 * properties.
 */
using Engine.Scene;

namespace Engine.UI;

/// <summary>A busy indicator: a ring of dots whose brightest dot goes round once a second.</summary>
public class Spinner : Component, IDrawnWidget
{
    public Color4 Color { get; set; } = WidgetColors.Accent;
    public int Dots { get; set; } = 10;
    public float Speed { get; set; } = 1;

    public void Draw(WidgetDrawContext ctx, RectF rect)
    {
        float size = MathF.Min(rect.Width, rect.Height);
        if (size <= 0 || Dots <= 0) return;
        var r = ctx.Renderer;
        float dot = MathF.Max(3, size * 0.12f);
        float radius = size / 2 - dot / 2;
        float cx = rect.X + rect.Width / 2, cy = rect.Y + rect.Height / 2;
        double phase = ctx.Time * Speed % 1.0;
        for (int i = 0; i < Dots; i++)
        {
            double f = (double)i / Dots;
            // How far the phase has moved past this dot, wrapped at 1: phase 0.1 and f 0.9 give
            // 0.2, so an alpha of about 212.
            double age = (phase - f + 1) % 1.0;
            byte alpha = (byte)(40 + 215 * (1 - age));
            // The quarter turn taken off puts dot 0 at the top.
            double a = f * Math.PI * 2 - Math.PI / 2;
            float x = cx + (float)Math.Cos(a) * radius, y = cy + (float)Math.Sin(a) * radius;
            r.FillRect(new RectF(x - dot / 2, y - dot / 2, dot, dot), Color.WithAlpha(alpha), dot / 2);
        }
    }
}
