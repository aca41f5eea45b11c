using System.Numerics;
using Engine.Graphics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>What the UI needs from a backend to draw itself and to measure text.</summary>
public interface IRenderer2D
{
    Vector2 MeasureText(string text, float size);
    void FillRect(RectF rect, Color4 color, float cornerRadius = 0);
    void StrokeRect(RectF rect, Color4 color, float thickness, float cornerRadius = 0);
    void DrawText(string text, Vector2 position, float size, Color4 color);
    void DrawImage(ImageSource image, RectF rect, Color4 tint);
    void PushClip(RectF rect);
    void PopClip();
}

/// <summary>Text measurement without a font, for headless runs: a fixed advance per character.</summary>
public sealed class FixedTextMetrics
{
    public static Vector2 Measure(string text, float size)
    {
        var lines = text.Split('\n');
        float width = 0;
        foreach (var line in lines) width = MathF.Max(width, new System.Globalization.StringInfo(line).LengthInTextElements * size * 0.5f);
        return new Vector2(width, lines.Length * size * 1.2f);
    }
}
