using System.Numerics;

namespace Engine.Scene;

/// <summary>
/// Placement of a node inside its parent's rectangle: anchors are fractions of the parent,
/// offsets are pixels added to the anchored corners (min = top-left, max = bottom-right).
/// </summary>
public sealed class RectLayout
{
    public Vector2 AnchorMin { get; set; } = Vector2.Zero;
    public Vector2 AnchorMax { get; set; } = Vector2.One;
    public Vector2 OffsetMin { get; set; } = Vector2.Zero;
    public Vector2 OffsetMax { get; set; } = Vector2.Zero;

    public void Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One;
        OffsetMin = new(left, top); OffsetMax = new(-right, -bottom);
    }

    /// <summary>Anchors in fractions of the parent (x0, y0, x1, y1) with optional pixel insets.</summary>
    public void Anchors(float x0, float y0, float x1, float y1, float inset = 0)
    {
        AnchorMin = new(x0, y0); AnchorMax = new(x1, y1);
        OffsetMin = new(inset, inset); OffsetMax = new(-inset, -inset);
    }

    /// <summary>A fixed-size box at a pixel position relative to the parent's top-left.</summary>
    public void Fixed(float x, float y, float width, float height)
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.Zero;
        OffsetMin = new(x, y); OffsetMax = new(x + width, y + height);
    }

    public RectF Resolve(RectF parent)
    {
        float x0 = parent.X + parent.Width * AnchorMin.X + OffsetMin.X;
        float y0 = parent.Y + parent.Height * AnchorMin.Y + OffsetMin.Y;
        float x1 = parent.X + parent.Width * AnchorMax.X + OffsetMax.X;
        float y1 = parent.Y + parent.Height * AnchorMax.Y + OffsetMax.Y;
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
