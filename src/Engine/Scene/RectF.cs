/*
 * Stores a rectangle as corner and size, deriving the far edges that its point test and overlap
 * share.
 */
namespace Engine.Scene;

public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    /// <summary>
    /// Far edges are excluded: with X 0 and Width 10, 0 is inside and 10 is not.
    /// </summary>
    public bool Contains(float px, float py) => px >= X && py >= Y && px < Right && py < Bottom;

    public RectF Intersect(RectF o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y);
        float x1 = MathF.Min(Right, o.Right), y1 = MathF.Min(Bottom, o.Bottom);
        // Without overlap the difference is negative and becomes zero: 0 to 10 against 20 to 30
        // gives X 20, Width 0.
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
