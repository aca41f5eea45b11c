using System.Globalization;

namespace Velmora.ai;

/// <summary>The border colour of an AI reply: any hue, full saturation, a value from half to full, opaque.</summary>
public static class AiReplyColor
{
    /// <summary>"#" + RRGGBBAA in upper-case hexadecimal; AA is always FF.</summary>
    public static string Random(Random random)
    {
        double h = random.NextDouble(), v = 0.5 + random.NextDouble() * 0.5;
        var (r, g, b) = FromHsv(h, 1, v);
        return "#" + r.ToString("X2", CultureInfo.InvariantCulture) + g.ToString("X2", CultureInfo.InvariantCulture) + b.ToString("X2", CultureInfo.InvariantCulture) + "FF";
    }

    public static (byte r, byte g, byte b) FromHsv(double h, double s, double v)
    {
        double sector = (h - Math.Floor(h)) * 6;
        int i = (int)Math.Floor(sector) % 6;
        double f = sector - Math.Floor(sector);
        double p = v * (1 - s), q = v * (1 - f * s), t = v * (1 - (1 - f) * s);
        var (r, g, b) = i switch
        {
            0 => (v, t, p),
            1 => (q, v, p),
            2 => (p, v, t),
            3 => (p, q, v),
            4 => (t, p, v),
            _ => (v, p, q),
        };
        static byte B(double x) => (byte)Math.Clamp((int)Math.Round(x * 255), 0, 255);
        return (B(r), B(g), B(b));
    }
}
