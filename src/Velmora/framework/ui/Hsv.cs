namespace Velmora.framework.ui;

/// <summary>Hue, saturation and value (each 0 to 1, the hue wrapping round) to red, green and blue bytes.</summary>
public static class Hsv
{
    public static (byte r, byte g, byte b) ToRgb(float h, float s, float v)
    {
        h = (h % 1 + 1) % 1 * 6;
        int sector = (int)MathF.Floor(h) % 6;
        float f = h - MathF.Floor(h);
        float p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        var (r, g, b) = sector switch
        {
            0 => (v, t, p),
            1 => (q, v, p),
            2 => (p, v, t),
            3 => (p, q, v),
            4 => (t, p, v),
            _ => (v, p, q),
        };
        return (To8(r), To8(g), To8(b));
    }

    private static byte To8(float c) => (byte)Math.Clamp((int)MathF.Round(c * 255), 0, 255);
}
