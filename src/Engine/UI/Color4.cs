/*
 * Immutable colour value whose blending works channel by channel, alpha included, and drops
 * fractions.
 */
namespace Engine.UI;

/// <summary>A colour of four 8-bit channels.</summary>
public readonly record struct Color4(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color4 White = new(255, 255, 255);
    public static readonly Color4 Black = new(0, 0, 0);
    public static readonly Color4 Transparent = new(0, 0, 0, 0);
    public static readonly Color4 Red = new(255, 0, 0);

    public Color4 WithAlpha(byte a) => new(R, G, B, a);

    /// <summary>
    /// Treats 255 as one: white leaves a colour unchanged, and 128 times 128 gives 64.
    /// </summary>
    public Color4 Multiply(Color4 o) => new((byte)(R * o.R / 255), (byte)(G * o.G / 255), (byte)(B * o.B / 255), (byte)(A * o.A / 255));

    public Color4 Lerp(Color4 o, float t)
    {
        t = Math.Clamp(t, 0, 1);
        // Halfway from 0 to 255 gives 127, since the cast truncates.
        return new((byte)(R + (o.R - R) * t), (byte)(G + (o.G - G) * t), (byte)(B + (o.B - B) * t), (byte)(A + (o.A - A) * t));
    }

    public string ToHex() => $"#{R:X2}{G:X2}{B:X2}{A:X2}";
}
