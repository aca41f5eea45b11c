using System.Numerics;

namespace Engine.Graphics;

/// <summary>
/// A picture with a pivot, given as a fraction of its size measured from the lower left
/// ((0.5, 0.5) is the centre). Drawn like its picture wherever an image is accepted.
/// </summary>
public sealed class Sprite
{
    public Sprite(PixelImage image, Vector2 pivot)
    {
        Image = image;
        Pivot = pivot;
    }

    public PixelImage Image { get; }
    public Vector2 Pivot { get; }
    public int Width => Image.Width;
    public int Height => Image.Height;

    public static Sprite LowerLeft(PixelImage image) => new(image, Vector2.Zero);
    public static Sprite Centred(PixelImage image) => new(image, new Vector2(0.5f, 0.5f));
}
