using System.Numerics;
using Engine.Graphics;
using Engine.Scene;
using Engine.UI;

/// <summary>A renderer that draws nothing and counts the drawing calls: the app's own work per frame, without a window.</summary>
sealed class CountingRenderer : IRenderer2D
{
    public int Calls;
    public Vector2 MeasureText(string text, float size) => FixedTextMetrics.Measure(text, size);
    public void FillRect(RectF rect, Color4 color, float cornerRadius = 0) => Calls++;
    public void StrokeRect(RectF rect, Color4 color, float thickness, float cornerRadius = 0) => Calls++;
    public void DrawText(string text, Vector2 position, float size, Color4 color) => Calls++;
    public void DrawImage(ImageSource image, RectF rect, Color4 tint) => Calls++;
    public void PushClip(RectF rect) { }
    public void PopClip() { }
}
